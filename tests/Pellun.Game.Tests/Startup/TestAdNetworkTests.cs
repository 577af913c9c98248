/*
 * Checks the test ad network from two sides: the SDK object that reports to listeners, and the
 * native class that is called with a method name and loose arguments. A typical SDK test takes a
 * started SDK and an EventLog from Started, asks for a load, runs the host past the load delay,
 * shows the ad and compares the recorded events in order. The times given to Run are measured
 * against StartupFixture.Quick: 0.5 s to load, 2 s for a rewarded video and 1 s for an
 * interstitial. Two more tests cover the market class and quitting through it.
 */
using BrantioFramework.Runtime.Ads;
using BrantioFramework.Runtime.Market;
using Pellun.Engine;
using Pellun.Game.Standins.Ads;
using Pellun.Game.Standins.Market;
using Pellun.Game.Platform;

namespace Pellun.Game.Tests.Startup;

/// <summary>Writes down every rewarded-video and interstitial event in order.</summary>
internal sealed class EventLog : ITopOnRewardedVideoListener, ITopOnInterstitialListener
{
    /// <summary>
    /// Both ad kinds share one list so that their order relative to each other can be compared; the
    /// "i." prefix marks interstitial events. Unit ids and error codes are dropped, so a test that
    /// must tell two placements apart has to look elsewhere.
    /// </summary>
    public readonly List<string> Events = new();

    public void onRewardedVideoAdLoaded(string unitId) => Events.Add("loaded");
    public void onRewardedVideoAdLoadFail(string unitId, string code, string message) => Events.Add("loadfail " + message);
    public void onRewardedVideoAdPlayStart(string unitId) => Events.Add("start");
    public void onRewardedVideoAdPlayEnd(string unitId) => Events.Add("end");
    public void onRewardedVideoAdPlayFail(string unitId, string code, string message) => Events.Add("playfail " + message);
    public void onRewardedVideoAdPlayClicked(string unitId) => Events.Add("click");
    public void onReward(string unitId) => Events.Add("reward");
    public void onRewardedVideoAdPlayClosed(string unitId, bool isReward) => Events.Add("closed " + isReward);
    public void onInterstitialAdLoad(string unitId) => Events.Add("i.loaded");
    public void onInterstitialAdLoadFail(string unitId, string code, string message) => Events.Add("i.loadfail " + message);
    public void onInterstitialAdShow(string unitId) => Events.Add("i.show");
    public void onInterstitialAdClick(string unitId) => Events.Add("i.click");
    public void onInterstitialAdClose(string unitId) => Events.Add("i.close");
    public void onInterstitialAdStartPlayingVideo(string unitId) => Events.Add("i.start");
    public void onInterstitialAdEndPlayingVideo(string unitId) => Events.Add("i.end");
    public void onInterstitialAdFailedToPlayVideo(string unitId, string code, string message) => Events.Add("i.playfail");
    public void onInterstitialAdFailedToShow(string unitId) => Events.Add("i.showfail");
}

public class TestAdNetworkTests : InFreshWorld
{
    private sealed class Init : ITopOnInitListener
    {
        public void initSuccess() { }
        public void initFail(string message) { }
    }

    /// <summary>
    /// Init comes before any load, because an SDK that was not started answers loads with a
    /// failure. The fixture is handed over undisposed: the caller owns it and must put it in a
    /// using, or its log handler stays attached to EngineLog.
    /// </summary>
    private static (StartupFixture F, EventLog Log) Started()
    {
        var f = new StartupFixture();
        var log = new EventLog();
        f.Sdk.Init("app", new string('a', 32), new Init());
        f.Sdk.SetRewardedVideoListener(log);
        f.Sdk.SetInterstitialListener(log);
        return (f, log);
    }

    [Fact]
    public void A_placement_loads_after_the_delay_and_its_event_comes_from_a_later_frame()
    {
        var (f, log) = Started();
        using var _ = f;
        f.Sdk.LoadRewardedVideo("rv", ATVideo.RewardVideoExtras());
        // Nothing may be reported from inside the load call itself, even though the listener is
        // already set.
        Assert.Empty(log.Events);
        // 0.4 s is short of the 0.5 s load delay; the further 0.2 s brings the total to 0.6 s and
        // past it.
        f.Host.Run(0.4f);
        Assert.False(f.Sdk.HasRewardedVideoReady("rv"));
        f.Host.Run(0.2f);
        Assert.True(f.Sdk.HasRewardedVideoReady("rv"));
        Assert.Equal(new[] { "loaded" }, log.Events);
    }

    /// <summary>
    /// Closing after 2.1 s of a 2 s video gives end, reward and "closed True"; closing after 1.5 s
    /// gives neither end nor reward, and "closed False".
    /// </summary>
    [Theory]
    [InlineData(true, "loaded,start,end,reward,closed True")]
    [InlineData(false, "loaded,start,closed False")]
    public void A_rewarded_video_rewards_only_when_watched_to_the_end(bool toTheEnd, string expected)
    {
        var (f, log) = Started();
        using var _ = f;
        f.Sdk.LoadRewardedVideo("rv", ATVideo.RewardVideoExtras());
        f.Host.Run(1f);
        f.Sdk.ShowRewardedVideo("rv");
        var video = f.Network.Showing!;
        Assert.Equal((2, 2), (video.SecondsLeft, (int)video.Duration));
        // Showing uses up the loaded ad, so the placement is no longer ready while its video is
        // still on the screen.
        Assert.False(f.Sdk.HasRewardedVideoReady("rv"));
        f.Host.Run(toTheEnd ? 2.1f : 1.5f);
        // Seconds left are rounded up: after 1.5 s of 2 s, half a second remains and reads as 1,
        // so 0 appears only when the video is really over.
        Assert.Equal(toTheEnd ? 0 : 1, video.SecondsLeft);
        video.Close();
        // The second call must change nothing; a repeated "closed" would show up in the joined
        // list below.
        video.Close();
        Assert.Null(f.Network.Showing);
        f.Host.Step();
        Assert.Equal(expected, string.Join(",", log.Events));
    }

    [Fact]
    public void Showing_what_is_not_loaded_or_over_another_ad_fails()
    {
        var (f, log) = Started();
        using var _ = f;
        // This show comes before any load, so its failure heads the expected list. Both loads then
        // finish within the same second, the interstitial first because it was asked for first.
        f.Sdk.ShowRewardedVideo("rv");
        f.Sdk.LoadInterstitial("in", ATVideo.InterstitialExtras());
        f.Sdk.LoadRewardedVideo("rv", ATVideo.RewardVideoExtras());
        f.Host.Run(1f);
        f.Sdk.ShowInterstitial("in");
        // The rewarded video is loaded by now, so the failure comes from the interstitial already
        // showing, which must stay up.
        f.Sdk.ShowRewardedVideo("rv");
        f.Host.Step();
        Assert.Equal(new[] { "playfail no ad loaded for rv", "i.loaded", "loaded", "i.show", "i.start", "playfail another ad is on the screen" },
            log.Events);
        Assert.Equal(TestAdKind.Interstitial, f.Network.Showing!.Kind);
    }

    /// <summary>
    /// Init is left out on purpose here. Running for 1 s, twice the load delay, shows that the
    /// interstitial is not merely late but was never loaded.
    /// </summary>
    [Fact]
    public void Before_start_up_every_request_fails_and_nothing_loads()
    {
        using var f = new StartupFixture();
        var log = new EventLog();
        f.Sdk.SetRewardedVideoListener(log);
        f.Sdk.SetInterstitialListener(log);
        f.Sdk.LoadRewardedVideo("rv", ATVideo.RewardVideoExtras());
        f.Sdk.LoadInterstitial("in", ATVideo.InterstitialExtras());
        f.Host.Run(1f);
        Assert.Equal(new[] { "loadfail SDK not started", "i.loadfail SDK not started" }, log.Events);
        Assert.False(f.Sdk.HasInterstitialReady("in"));
    }

    [Fact]
    public void A_placement_without_fill_fails_its_load()
    {
        var settings = StartupFixture.Quick();
        // The refusal goes by placement name, so this must be the same string as the one passed to
        // LoadRewardedVideo.
        settings.NoFillPlacements.Add("empty");
        using var f = new StartupFixture(settings);
        var log = new EventLog();
        f.Sdk.Init("app", new string('b', 32), new Init());
        f.Sdk.SetRewardedVideoListener(log);
        f.Sdk.LoadRewardedVideo("empty", ATVideo.RewardVideoExtras());
        f.Host.Run(1f);
        Assert.Equal(new[] { "loadfail no fill" }, log.Events);
    }

    [Fact]
    public void Self_playing_mode_closes_an_ad_once_it_has_run_to_its_end()
    {
        var (f, log) = Started();
        using var _ = f;
        // With this set the network closes the ad by itself: the test never calls Close, and 1.2 s
        // is enough for the 1 s interstitial to end.
        f.Network.AutoClose = true;
        f.Sdk.LoadInterstitial("in", ATVideo.InterstitialExtras());
        f.Host.Run(1f);
        f.Sdk.ShowInterstitial("in");
        f.Host.Run(1.2f);
        Assert.Null(f.Network.Showing);
        Assert.Equal("i.loaded,i.show,i.start,i.end,i.close", string.Join(",", log.Events));
    }

    /// <summary>
    /// Layout 0 is the top and 1 the bottom. In a 1280x720 window a 400x100 banner gets x = (1280 -
    /// 400) / 2 = 440, and y = 0 or 720 - 100 = 620.
    /// </summary>
    [Theory]
    [InlineData(0, 440, 0)]
    [InlineData(1, 440, 620)]
    public void The_native_side_shows_market_banners_centred_at_the_top_or_bottom(int layout, int x, int y)
    {
        using var f = new StartupFixture();
        Screen.SetSize(1280, 720);
        var side = new DesktopAdsNativeClass(f.Network);
        side.CallStatic("init", "Vivo", "id");
        side.CallStatic("showBannerAd", "bn", 400, 100, layout);
        // The banner has to load before it can appear, so its rectangle is read only after the 0.5
        // s delay has passed.
        f.Host.Run(1f);
        Assert.Equal((x, y, 400, 100), (f.Network.Banner!.X, f.Network.Banner.Y, f.Network.Banner.Width, f.Network.Banner.Height));
        side.CallStatic("hideBannerAd");
        Assert.Null(f.Network.Banner);
    }

    [Fact]
    public void The_native_side_refuses_unknown_methods_and_wrong_arguments()
    {
        using var f = new StartupFixture();
        var side = new DesktopAdsNativeClass(f.Network);
        // An unknown name gives a different exception from bad arguments. The three argument cases
        // are a width passed as a string, a missing id, and a market name that is not accepted.
        Assert.Throws<MissingMethodException>(() => side.CallStatic("showNothing"));
        Assert.Throws<ArgumentException>(() => side.CallStatic("showBannerAd", "bn", "400", 100, 1));
        Assert.Throws<ArgumentException>(() => side.CallStatic("init", "Vivo"));
        Assert.Throws<ArgumentException>(() => side.CallStatic("init", "Huawei", "x"));
    }

    [Fact]
    public void A_rewarded_video_closed_early_on_the_native_side_reports_the_failure()
    {
        using var f = new StartupFixture();
        var failed = new List<string?>();
        // The failure is heard through the static callback rather than a listener, so this covers
        // the whole way from BrantioAdsSDK to the native class registered by the fixture and back.
        BrantioAdsCallback.RewardVideoFailedCallback = failed.Add;
        BrantioAdsSDK.Init(AdsPlatform.Mi, "id");
        BrantioAdsSDK.ShowRewardAd("rv");
        // No load was requested, so the show request has to load the ad first; the wait is limited
        // to 120 frames. Closing as soon as the ad appears is well short of its 2 s.
        Assert.True(f.Host.RunUntil(() => f.Network.Showing != null, 120));
        f.Network.Showing!.Close();
        f.Host.Step(2);
        Assert.Equal(new[] { "closed before the end" }, failed);
    }

    /// <summary>
    /// Among the digit ids, 19 digits start and 18 do not. Among the 32-character ids, lower-case
    /// hex starts and upper-case does not. The last row repeats the id that passed in the third, so
    /// there the refusal comes from the market name.
    /// </summary>
    [Theory]
    [InlineData("Mi", "1234567890123456789", true)]
    [InlineData("Mi", "123456789012345678", false)]
    [InlineData("Oppo", "0123456789abcdef0123456789abcdef", true)]
    [InlineData("Vivo", "0123456789ABCDEF0123456789ABCDEF", false)]
    [InlineData("IOS", "0123456789abcdef0123456789abcdef", false)]
    public void The_market_sdk_starts_only_with_a_well_formed_id_and_never_logs_it(string market, string appId, bool starts)
    {
        using var f = new StartupFixture();
        var side = new DesktopMarketNativeClass();
        side.CallStatic("Init", market, appId);
        Assert.Equal(starts ? market : null, side.StartedMarket);
        // Checked for accepted and refused ids alike, over the log lines the fixture has collected
        // since it was built.
        Assert.DoesNotContain(f.Lines, l => l.Text.Contains(appId));
    }

    [Fact]
    public void Exit_through_the_market_quits_the_game()
    {
        using var f = new StartupFixture();
        BrantioMarketsManager.Instance.Exit();
        // The exit is seen as a flag on the engine, so the test can check it and carry on.
        Assert.True(EngineCore.QuitRequested);
    }

    [Fact]
    public void After_its_node_is_destroyed_the_network_and_the_native_messages_work_again()
    {
        var (f, log) = Started();
        using var _ = f;
        BrantioAdsSDK.Init(AdsPlatform.Vivo, "id");
        f.Sdk.LoadInterstitial("in", ATVideo.InterstitialExtras());
        f.Host.Run(1f);
        f.Sdk.ShowInterstitial("in");
        Assert.NotNull(f.Network.Showing);

        // The node goes while an interstitial is still showing, the awkward case: a leftover
        // Showing would block the next ad with "another ad is on the screen".
        Node.Destroy(Node.Find("TestAdNetwork"));
        f.Host.Step();
        var heard = new List<string?>();
        BrantioAdsCallback.InterstitialShowCallback = heard.Add;
        BrantioAdsSDK.ShowInterstitialAd("in2");
        // Still null right after the request: the old ad went with its node, and "in2" has yet to
        // load. The wait below then needs both the network and the callback route to be working
        // again.
        Assert.Null(f.Network.Showing);
        Assert.True(f.Host.RunUntil(() => heard.Count > 0, 120));
        Assert.Equal(TestAdKind.Interstitial, f.Network.Showing!.Kind);
        Assert.Equal("in2", f.Network.Showing.PlacementId);
    }
}
