/*
 * Serves the game's ad calls on the desktop. CallStatic takes a method name with boxed arguments,
 * checks them against that call's signature and runs the matching private method on a
 * TestAdNetwork. Full-screen ads go through LoadThenShow, which shows the placement from the
 * loaded callback; the banner does the same with its own load. Answers travel back as JSON to the
 * receiver node, and only the rewarded and interstitial calls send them. init has to come first:
 * until StartedPlatform is set, the show calls load nothing.
 */
using com.brantio.pellun;
using System.Text.Json;
using Pellun.Engine;
using Pellun.Game.Platform;

namespace Pellun.Game.Standins.Ads;

/// <summary>
/// The desktop's native ad class: the market networks' calls by method name, served by the test network and
/// answered with the JSON callback messages the game's receiver reads.
/// </summary>
public sealed class DesktopAdsNativeClass : INativeClass
{
    public const string ClassName = "com.brantio.ads.Manager";
    public const string ReceiverNode = "BrantioAdsReceiver";
    public const string ReceiverMethod = "OnJavaCallback";

    /// <summary>
    /// Matched exactly and with case, so "Vivo" is accepted and "vivo" makes init throw.
    /// </summary>
    private static readonly string[] s_Platforms = { "Upsdk", "Toutiao", "Vivo", "Oppo", "Mi", "TopOn" };

    private readonly TestAdNetwork m_Network;
    // the world that opened the class: its answers go there, whichever thread gives them
    private readonly EngineWorld m_World = EngineWorld.Current;

    public DesktopAdsNativeClass(TestAdNetwork network) => m_Network = network;

    /// <summary>The network the side was started for ("Vivo", "Oppo", "Mi"), or null before init.</summary>
    public string? StartedPlatform { get; private set; }

    public void CallStatic(string methodName, params object?[] args)
    {
        switch (methodName)
        {
            case "init":
                Expect(methodName, args, typeof(string), typeof(string));
                init((string)args[0]!, (string)args[1]!);
                break;
            // How long the splash runs comes from the network's SplashSeconds, not from the int in
            // the call.
            case "showSplashAd":
                Expect(methodName, args, typeof(string), typeof(string), typeof(string), typeof(int));
                showSplashAd((string)args[0]!, (string)args[1]!, (string)args[2]!);
                break;
            case "showRewardAd":
                Expect(methodName, args, typeof(string));
                showRewardAd((string)args[0]!);
                break;
            case "showInterstitialAd":
                Expect(methodName, args, typeof(string));
                showInterstitialAd((string)args[0]!);
                break;
            case "showBannerAd":
                Expect(methodName, args, typeof(string), typeof(int), typeof(int), typeof(int));
                showBannerAd((string)args[0]!, (int)args[1]!, (int)args[2]!, (int)args[3]!);
                break;
            // Needs no init: with no banner on the screen, HideBanner returns without doing
            // anything.
            case "hideBannerAd":
                Expect(methodName, args);
                m_Network.HideBanner();
                break;
            case "showFullScreenVideo":
                Expect(methodName, args, typeof(string), typeof(int));
                showFullScreenVideo((string)args[0]!);
                break;
            default:
                // An unlisted name throws instead of being ignored, so a new call needs its own
                // case and its own Expect signature.
                throw new MissingMethodException(ClassName, methodName);
        }
    }

    /// <summary>The JSON callback message for an event and its one parameter.</summary>
    public static string Message(string methodName, string parameter)
    {
        using var buffer = new MemoryStream();
        // The inner using ends before ToArray because disposing the writer is what flushes it;
        // read earlier, the buffer would lack the JSON.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("methodName", methodName);
            // The parameter is wrapped in an array even though there is just one:
            // ("RewardVerifyComplete", "ok") gives
            // {"methodName":"RewardVerifyComplete","paramList":["ok"]}, and an empty parameter
            // gives [""].
            w.WriteStartArray("paramList");
            w.WriteStringValue(parameter);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    private void init(string platform, string appId)
    {
        // Checked before anything is stored, so a refused name leaves the earlier StartedPlatform
        // in place.
        if (Array.IndexOf(s_Platforms, platform) < 0)
            throw new ArgumentException("Unknown ad platform '" + platform + "'.", nameof(platform));
        // The application id is not logged.
        if (string.IsNullOrWhiteSpace(appId)) EngineLog.Warning("Ad side for " + platform + " started without an application id.");
        // A blank application id only warns and the side still starts. A second init simply
        // replaces the platform.
        StartedPlatform = platform;
        EngineLog.Log("Desktop ad side started for " + platform + ".");
    }

    private void showSplashAd(string splashId, string title, string desc)
    {
        if (!RequireStarted("showSplashAd")) return;
        // With no failure handler and no events set, a splash that cannot load or show ends
        // without a message to the game.
        LoadThenShow(TestAdKind.Splash, splashId, new TestAdSessionEvents(), title, desc, failed: null);
    }

    private void showRewardAd(string placeId)
    {
        if (StartedPlatform == null)
        {
            // Unlike the other show calls, which only log, this one answers, so a game waiting for
            // a reward hears that none will come.
            Send("RewardVideoError", "ad side not started");
            return;
        }
        // A shown video ends in one of two messages. The reward is sent when the countdown reaches
        // zero, not on closing; closing a 6 second video after 4 seconds sends RewardVideoFailed
        // instead, and closing it after the end sends nothing more.
        var events = new TestAdSessionEvents
        {
            Finished = () => Send("RewardVerifyComplete", "ok"),
            Closed = finished =>
            {
                if (!finished) Send("RewardVideoFailed", "closed before the end");
            },
        };
        LoadThenShow(TestAdKind.RewardedVideo, placeId, events, Texts.Script("Ad.Rewarded"), Texts.Script("Ad.TestVideo"),
            failed: message => Send("RewardVideoError", message));
    }

    private void showInterstitialAd(string placeId)
    {
        if (!RequireStarted("showInterstitialAd")) return;
        // Sent once the ad is on the screen, not when it has loaded.
        var events = new TestAdSessionEvents { Started = () => Send("InterstitialShow", "") };
        LoadThenShow(TestAdKind.Interstitial, placeId, events, Texts.Script("Ad.Interstitial"), Texts.Script("Ad.Test"), failed: null);
    }

    private void showBannerAd(string placeId, int width, int height, int layout)
    {
        if (!RequireStarted("showBannerAd")) return;
        m_Network.Load(TestAdKind.Banner, placeId, id =>
        {
            // Worked out when the banner has loaded, so the current window size counts. A 320 wide
            // banner in a 1280 wide window gets x = 480; one wider than the window starts at 0.
            int x = Math.Max(0, (Screen.Width - width) / 2);
            // Layout 0 is the top edge and any other value the bottom: height 50 in a 720 high
            // window gives y = 670.
            int y = layout == 0 ? 0 : Math.Max(0, Screen.Height - height);
            m_Network.ShowBanner(id, x, y, width, height);
        }, null);
    }

    private void showFullScreenVideo(string placeId)
    {
        if (!RequireStarted("showFullScreenVideo")) return;
        LoadThenShow(TestAdKind.FullScreenVideo, placeId, new TestAdSessionEvents(), Texts.Script("Ad.FullScreen"), Texts.Script("Ad.Test"), failed: null);
    }

    private void LoadThenShow(TestAdKind kind, string placeId, TestAdSessionEvents events, string title, string detail, Action<string>? failed)
    {
        // Load only queues the request; both callbacks run from a later Tick, so this method
        // returns before anything is shown or has failed.
        m_Network.Load(kind, placeId, id =>
        {
            if (m_Network.Show(kind, id, events, title, detail) == null)
            {
                // Show uses up a placement only when it succeeds. After a refusal the loaded entry
                // is removed here, so it does not stay ready for a request that has already been
                // reported as failed.
                m_Network.Discard(kind, id);
                failed?.Invoke("another ad is on the screen");
            }
        }, (_, _, message) => failed?.Invoke(message));
    }

    private bool RequireStarted(string method)
    {
        // Callers must return on false; the warning in the log is the only trace, as nothing is
        // sent to the game.
        if (StartedPlatform != null) return true;
        EngineLog.Warning("Desktop ad side: '" + method + "' before init was ignored.");
        return false;
    }

    // answers go through the world's inbox, from whichever thread called
    private void Send(string methodName, string parameter)
        => NativeBridge.SendMessage(m_World, ReceiverNode, ReceiverMethod, Message(methodName, parameter));

    /// <summary>
    /// Types must match exactly, with no conversion: a boxed long is refused where an int is
    /// expected, and so is null. The casts in CallStatic rely on this having run first.
    /// </summary>
    private static void Expect(string method, object?[] args, params Type[] types)
    {
        // The count comes first so the loop cannot index past the end of args. With no types
        // listed, as for hideBannerAd, args must be empty.
        if (args.Length != types.Length)
            throw new ArgumentException($"'{ClassName}.{method}' takes {types.Length} arguments, not {args.Length}.");
        for (int i = 0; i < types.Length; i++)
            if (args[i] == null || args[i]!.GetType() != types[i])
                throw new ArgumentException($"'{ClassName}.{method}' argument {i + 1} must be {types[i].Name}.");
    }
}
