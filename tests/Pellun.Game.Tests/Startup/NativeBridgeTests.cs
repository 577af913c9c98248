/*
 * Covers the traffic between the game and the native ad and market classes in both directions.
 * Outgoing calls go through the managers to a class registered with NativeBridge by name, and a
 * recording class shows the method names and arguments. Incoming answers are JSON messages that
 * BrantioAdsReceiver turns into calls of the BrantioAdsCallback slots. Some tests hand a message
 * straight to the receiver, which acts at once; others use NativeBridge.SendMessage, which queues
 * it until a later frame or DeliverPending. The receiver has to exist before a queued message can
 * find its node by name.
 */
using BrantioFramework.Runtime.Ads;
using BrantioFramework.Runtime.Market;
using Pellun.Engine;
using Pellun.Game.Standins.Ads;
using Pellun.Game.Platform;

namespace Pellun.Game.Tests.Startup;

public class NativeBridgeTests : InFreshWorld
{
    /// <summary>
    /// Puts a recorder in four callback slots and returns the list they write to, which fills up as
    /// messages arrive. A null parameter is written as "null", so it can be told from an empty
    /// text, which leaves nothing after the colon.
    /// </summary>
    private static List<string> Listen()
    {
        var heard = new List<string>();
        BrantioAdsCallback.RewardVerifyCompleteCallback = s => heard.Add("RewardVerifyComplete:" + (s ?? "null"));
        BrantioAdsCallback.InterstitialShowCallback = s => heard.Add("InterstitialShow:" + (s ?? "null"));
        BrantioAdsCallback.RewardVideoErrorCallback = s => heard.Add("RewardVideoError:" + (s ?? "null"));
        BrantioAdsCallback.RewardVideoFailedCallback = s => heard.Add("RewardVideoFailed:" + (s ?? "null"));
        return heard;
    }

    /// <summary>Message, the slot call it makes ("" = none), and a line it must log ("" = none in particular).</summary>
    [Theory]
    [InlineData("{\"methodName\":\"RewardVerifyComplete\",\"paramList\":[\"ok\"]}", "RewardVerifyComplete:ok", "参数数量1")]
    [InlineData("{\"methodName\":\"InterstitialShow\",\"paramList\":[\"\"]}", "InterstitialShow:", "InterstitialShow")]
    [InlineData("{\"methodName\":\"RewardVideoError\",\"paramList\":[\"no fill\",\"x\"]}", "RewardVideoError:no fill", "参数数量2")]
    [InlineData("{\"methodName\":\"RewardVideoFailed\",\"paramList\":[7]}", "RewardVideoFailed:null", "")]
    [InlineData("{\"methodName\":\"RewardVideoFailed\",\"paramList\":[null]}", "RewardVideoFailed:null", "")]
    [InlineData("{\"methodName\":\"RewardVerifyComplete\",\"paramList\":[]}", "", "参数数量0")]
    [InlineData("{\"methodName\":\"InterstitialShow\",\"paramList\":\"x\"}", "", "没有参数")]
    [InlineData("{\"methodName\":\"InterstitialShow\",\"paramList\":null}", "", "没有参数")]
    [InlineData("{\"methodName\":\"RewardVerifyComplete\"}", "", "RewardVerifyComplete")]
    [InlineData("{\"methodName\":\"SomethingElse\",\"paramList\":[\"a\"]}", "", "SomethingElse")]
    [InlineData("{\"paramList\":[\"a\"]}", "", "")]
    [InlineData("not json at all", "", "not json at all")]
    [InlineData("[\"RewardVerifyComplete\",\"ok\"]", "", "")]
    [InlineData("\"RewardVerifyComplete\"", "", "")]
    [InlineData("{\"methodName\":\"RewardVerifyComplete\",\"paramList\":[\"ok\"]", "", "")]
    [InlineData("", "", "")]
    public void Callback_messages_reach_their_slot(string message, string expected, string logged)
    {
        using var f = new StartupFixture();
        var heard = Listen();
        BrantioAdsReceiver.GetInstance.OnJavaCallback(message);
        // Joining with "|" also exposes a slot that was called twice or a second slot that was
        // called by mistake.
        Assert.Equal(expected, string.Join("|", heard));
        // The raw message is logged first, before it is parsed, so even an empty or malformed one
        // leaves a trace.
        Assert.Equal(message, f.Lines[0].Text);
        // This compares whole log lines, not parts of them. The parameter count is logged as its
        // own line, such as "参数数量2" for two parameters.
        if (logged.Length > 0) Assert.Contains(logged, f.At(LogLevel.Info));
    }

    /// <summary>A string with a lone surrogate escape cannot become text: only a member in use that holds one drops the message.</summary>
    [Theory]
    [InlineData("{\"methodName\":\"RewardVerifyComplete\",\"extra\":\"\\ud800\",\"paramList\":[\"ok\"]}", "RewardVerifyComplete:ok", "")]
    [InlineData("{\"methodName\":\"RewardVideoError\",\"paramList\":[\"no fill\",\"\\udc00x\"]}", "RewardVideoError:no fill", "")]
    [InlineData("{\"methodName\":\"SomethingElse\",\"paramList\":[\"\\ud800\"]}", "", "")]
    [InlineData("{\"methodName\":\"Reward\\ud800\",\"paramList\":[\"ok\"]}", "", "'methodName' that cannot be decoded")]
    [InlineData("{\"methodName\":\"InterstitialShow\",\"paramList\":[\"\\udfff\"]}", "", "'InterstitialShow' has a first parameter that cannot be decoded")]
    public void An_undecodable_string_fails_only_the_message_that_uses_it(string message, string expected, string warned)
    {
        using var f = new StartupFixture();
        var heard = Listen();
        BrantioAdsReceiver.GetInstance.OnJavaCallback(message);
        Assert.Equal(expected, string.Join("|", heard));
        var warnings = f.At(LogLevel.Warning).ToList();
        // Rows without an expected warning must log none at all: a broken string in an unused
        // member, a later parameter or an unknown method is no reason to complain.
        if (warned.Length > 0) Assert.Contains(warnings, l => l.Contains(warned));
        else Assert.Empty(warnings);
        // the next message is handled as ever
        BrantioAdsReceiver.GetInstance.OnJavaCallback("{\"methodName\":\"RewardVerifyComplete\",\"paramList\":[\"next\"]}");
        // The list may already hold an entry from the first message, so the last one is checked.
        Assert.Equal("RewardVerifyComplete:next", heard[^1]);
    }

    [Fact]
    public void A_slot_stays_set_and_an_empty_slot_is_skipped()
    {
        using var f = new StartupFixture();
        var heard = Listen();
        // With this slot empty, message "c" must pass without an exception and leave nothing in
        // the list.
        BrantioAdsCallback.InterstitialShowCallback = null;
        var receiver = BrantioAdsReceiver.GetInstance;
        receiver.OnJavaCallback("{\"methodName\":\"RewardVerifyComplete\",\"paramList\":[\"a\"]}");
        receiver.OnJavaCallback("{\"methodName\":\"RewardVerifyComplete\",\"paramList\":[\"b\"]}");
        receiver.OnJavaCallback("{\"methodName\":\"InterstitialShow\",\"paramList\":[\"c\"]}");
        // Two messages reached the same slot, so a call does not use the handler up.
        Assert.Equal(new[] { "RewardVerifyComplete:a", "RewardVerifyComplete:b" }, heard);
        Assert.NotNull(BrantioAdsCallback.RewardVerifyCompleteCallback);
    }

    [Fact]
    public void Messages_are_delivered_by_node_name_on_a_later_frame_and_the_receiver_outlives_scene_loads()
    {
        using var f = new StartupFixture();
        var heard = Listen();
        SceneManager.Register(90, "Empty", () => new Node("Floor"));
        // The first access creates the receiver, and later ones return the same object. It is
        // created before the scene load to show that the load does not destroy it.
        var receiver = BrantioAdsReceiver.GetInstance;
        Assert.Same(receiver, BrantioAdsReceiver.GetInstance);
        Assert.NotNull(NativeBridge.Open(BrantioAdsManager.JavaClassName));
        SceneManager.LoadScene(90);
        f.Host.Step();
        // The message is addressed by node name and method name. The quote in the text checks that
        // Message escapes it and the receiver gets it back unchanged.
        NativeBridge.SendMessage("BrantioAdsReceiver", "OnJavaCallback", DesktopAdsNativeClass.Message("InterstitialShow", "q\"u"));
        // Sending just queues the message; it is delivered by the next frame.
        Assert.Empty(heard);
        f.Host.Step();
        Assert.Equal(new[] { "InterstitialShow:q\"u" }, heard);
        Assert.Same(receiver, BrantioAdsReceiver.GetInstance);
    }

    [Fact]
    public void An_answer_from_another_thread_reaches_the_world_that_opened_the_class_on_its_next_frame()
    {
        using var f = new StartupFixture();
        var heard = Listen();
        // Read for its side effect: it creates the node that the messages below are addressed to.
        _ = BrantioAdsReceiver.GetInstance;
        var native = (DesktopAdsNativeClass)NativeBridge.Open(BrantioAdsManager.JavaClassName)!;
        // Taken on the test's thread, because the other thread has no current world of its own and
        // must be given this one.
        var world = EngineWorld.Current;
        Exception? unnamed = null, fault = null;
        bool posted = false;
        var other = new Thread(() =>
        {
            // An exception that escaped from the thread would end the test process. It is kept
            // here and checked after Join, when the thread's writes can be read.
            fault = Record.Exception(() =>
            {
                // the native side's own thread: one answer names the world; one does not, and has no world to go to
                posted = NativeBridge.SendMessage(world, "BrantioAdsReceiver", "OnJavaCallback", DesktopAdsNativeClass.Message("InterstitialShow", "from afar"));
                unnamed = Record.Exception(() => NativeBridge.SendMessage("BrantioAdsReceiver", "OnJavaCallback", DesktopAdsNativeClass.Message("InterstitialShow", "lost")));
                // the desktop ad class answers into the world that opened it
                native.CallStatic("showRewardAd", "rv");
            });
        });
        other.Start();
        other.Join();
        Assert.Null(fault);
        Assert.True(posted);
        Assert.Contains("NativeBridge.SendMessage needs a world", Assert.IsType<NoWorldException>(unnamed).Message);
        // Answers sent from the other thread wait in the queue, so no callback has run outside the
        // world's own frame.
        Assert.Empty(heard);
        f.Host.Step();
        // Both answers arrive in the order they were sent. The second is an error because
        // showRewardAd was called without an init before it. The message that named no world
        // appears nowhere.
        Assert.Equal(new[] { "InterstitialShow:from afar", "RewardVideoError:ad side not started" }, heard);
        Assert.Equal(0, NativeBridge.PendingMessages);
    }

    [Fact]
    public void A_message_for_a_missing_node_or_method_is_reported_and_dropped()
    {
        using var f = new StartupFixture();
        _ = BrantioAdsReceiver.GetInstance;
        NativeBridge.SendMessage("Nobody", "OnJavaCallback", "{}");
        NativeBridge.SendMessage("BrantioAdsReceiver", "Missing", "{}");
        // Delivers the queue directly, without running a frame. Each of the two messages gives one
        // warning and is removed, so neither is tried again later.
        NativeBridge.DeliverPending();
        Assert.Equal(2, f.At(LogLevel.Warning).Count());
        Assert.Equal(0, NativeBridge.PendingMessages);
    }

    [Fact]
    public void The_manager_calls_native_methods_by_name_with_arguments_in_order()
    {
        using var f = new StartupFixture();
        var native = f.RecordNative();
        // Init comes first because it creates the manager; the show calls do nothing until it
        // exists.
        BrantioAdsSDK.Init(AdsPlatform.Mi, "2000000000000000001");
        BrantioAdsSDK.ShowSplashAd("sp", "Pellun", "desc", Orientation.Horizontal);
        BrantioAdsSDK.ShowRewardAd("rv");
        BrantioAdsSDK.ShowInterstitialAd("in");
        BrantioAdsSDK.ShowBanner("bn", 400, 100, Layout.Top);
        BrantioAdsSDK.HideBanner();
        BrantioAdsSDK.ShowFullScreenVideo("fs", Orientation.Vertical);
        // Enum arguments travel in two forms: the platform as its name "Mi", the others as
        // numbers. Here Horizontal is 2, Vertical is 1 and Layout.Top is 0.
        var expected = new (string, object?[])[]
        {
            ("init", new object?[] { "Mi", "2000000000000000001" }),
            ("showSplashAd", new object?[] { "sp", "Pellun", "desc", 2 }),
            ("showRewardAd", new object?[] { "rv" }),
            ("showInterstitialAd", new object?[] { "in" }),
            ("showBannerAd", new object?[] { "bn", 400, 100, 0 }),
            ("hideBannerAd", Array.Empty<object?>()),
            ("showFullScreenVideo", new object?[] { "fs", 1 }),
        };
        // Comparing the counts first catches extra calls, which the loop would not see, and keeps
        // the loop's index within the recorded list.
        Assert.Equal(expected.Length, native.Calls.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].Item1, native.Calls[i].Method);
            Assert.Equal(expected[i].Item2, native.Calls[i].Args);
        }
        // The log line joins method name and placement with no space, so "rv" gives
        // "ShowRewardAdrv".
        Assert.Contains("s_BrantioAdsManager ShowRewardAdrv", f.At(LogLevel.Info));
        Assert.Contains("s_BrantioAdsManager ShowInterstitialAdin", f.At(LogLevel.Info));
        // Living in the persistent scene is what lets the receiver outlast scene loads.
        Assert.True(BrantioAdsReceiver.GetInstance.Node.Scene == SceneManager.PersistentScene);
    }

    [Fact]
    public void The_market_manager_starts_the_market_sdk_by_market_name()
    {
        using var f = new StartupFixture();
        var native = new RecordingNativeClass();
        // Registered before the first market call, so that the manager opens the recorder.
        NativeBridge.Register(BrantioMarketsManager.JavaClassName, () => native);
        BrantioMarketsManager.Instance.Init(MarketPlatform.Mi, "2000000000000000001");
        BrantioMarketsManager.Instance.Exit();
        Assert.Equal(new[] { "Init", "Exit" }, native.Methods);
        Assert.Equal(new object?[] { "Mi", "2000000000000000001" }, native.Calls[0].Args);
        Assert.Empty(native.Calls[1].Args);
    }

    [Fact]
    public void Calls_before_the_manager_exists_do_nothing_and_a_missing_class_is_an_error()
    {
        using var f = new StartupFixture();
        var native = f.RecordNative();
        // Before Init there is no manager to pass the calls on, and this counts as normal: nothing
        // reaches the native class and no error is logged.
        BrantioAdsSDK.ShowRewardAd("rv");
        BrantioAdsSDK.HideBanner();
        Assert.Empty(native.Calls);
        Assert.Empty(f.At(LogLevel.Error));

        // From here the class name leads nowhere. Init and the interstitial call each go through
        // without an exception, and the log holds two errors that name the class.
        NativeBridge.Unregister(BrantioAdsManager.JavaClassName);
        BrantioAdsSDK.Init(AdsPlatform.Vivo, "x");
        BrantioAdsSDK.ShowInterstitialAd("in");
        Assert.Equal(2, f.At(LogLevel.Error).Count(l => l.Contains("com.brantio.ads.Manager")));
    }
}
