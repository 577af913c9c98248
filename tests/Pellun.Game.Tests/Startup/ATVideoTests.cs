/*
 * Exercises the ATVideo class against a simulated ad network: loading and showing rewarded videos,
 * what closing one does to the game, banner placement and failure logging. Started brings up the
 * ads and puts a FakeRewardGame in ATVideo.Game, which records the order of the calls it receives.
 * Network results arrive as the host steps, so tests run it between a request and its checks.
 * ATVideo keeps its state in static members, so a test must begin in a fresh world.
 */
using BrantioFramework.Runtime;
using BrantioFramework.Runtime.Ads;
using Pellun.Engine;
using Pellun.Game.Standins.Ads;
using Pellun.Game.Platform;

namespace Pellun.Game.Tests.Startup;

/// <summary>Stands in for the bootstrap, profile and start screen, writing down what the video's close did.</summary>
internal sealed class FakeRewardGame : IRewardedVideoGame
{
    public readonly List<string> Steps = new();
    public int Exp;
    /// <summary>
    /// Holds the completion so that a test can look at the state between the reload request and its
    /// end, then finish the reload by calling this.
    /// </summary>
    public Action? PendingReload;

    public int CutExp { get; set; }

    public void AddExp(int exp)
    {
        Exp += exp;
        Steps.Add("exp " + exp);
    }

    public void SaveProfile() => Steps.Add("save");

    public void ReloadGameplay(Action completed)
    {
        Steps.Add("reload");
        PendingReload = completed;
    }

    public void ResetAndPrepare() => Steps.Add("reset");

    public void ShowTargetTier() => Steps.Add("tier");
}

public class ATVideoTests : InFreshWorld
{
    private const string Placement = "reward-TopOn";

    /// <summary>
    /// StartAds also begins a preload of the Placement video, which is not ready until the host has
    /// run. Game has to be set before a close reaches the listener.
    /// </summary>
    private static StartupFixture Started(out FakeRewardGame game)
    {
        var f = new StartupFixture();
        f.StartAds(StartupFixture.Config(AdsPlatform.TopOn));
        game = new FakeRewardGame();
        ATVideo.Game = game;
        return f;
    }

    /// <summary>
    /// A reward doubles CutExp and a plain close credits it once, in a single AddExp call: 10 gives
    /// 20 or 10. Zero still goes through the whole sequence and records "exp 0".
    /// </summary>
    [Theory]
    [InlineData(true, 10, 20)]
    [InlineData(false, 10, 10)]
    [InlineData(true, 0, 0)]
    [InlineData(false, 0, 0)]
    [InlineData(true, 5, 10)]
    public void Closing_a_video_credits_the_end_screen_experience_twice_once_or_not_at_all(bool isReward, int cutexp, int added)
    {
        using var f = Started(out var game);
        game.CutExp = cutexp;
        new ATVideo.ATCallbackListener().onRewardedVideoAdPlayClosed(Placement, isReward);
        Assert.Equal(added, game.Exp);
        Assert.Equal(new[] { "exp " + added, "save", "reload" }, game.Steps);
        // CutExp keeps its value until the reload completes; only then do the reset and tier steps
        // run and the value go to zero.
        Assert.Equal(cutexp, game.CutExp);
        game.PendingReload!();
        Assert.Equal(new[] { "exp " + added, "save", "reload", "reset", "tier" }, game.Steps);
        Assert.Equal(0, game.CutExp);
        Assert.Contains("Developer onRewardedVideoAdPlayClosed------isReward:" + (isReward ? "True" : "False"), f.At(LogLevel.Info));
    }

    /// <summary>
    /// Stopping early still credits the 20 experience on close but raises no reward callback;
    /// watching to the end gives 40 and one callback.
    /// </summary>
    [Theory]
    [InlineData(true, 40, "reward")]
    [InlineData(false, 20, "")]
    public void A_video_rewards_only_when_watched_to_the_end(bool watchToEnd, int credited, string rewards)
    {
        using var f = Started(out var game);
        game.CutExp = 20;
        var heard = new List<string>();
        ATVideo.RewardCallBack = () => heard.Add("reward");
        // One second lets the start-up preload finish; without it isReady would be false.
        f.Host.Run(1f);
        Assert.True(ATVideo.isReady());
        ATVideo.showVideo();
        f.Host.Step();
        var video = f.Network.Showing!;
        Assert.Contains("Developer onRewardedVideoAdPlayStart------", f.At(LogLevel.Info));
        if (watchToEnd) Assert.True(f.Host.RunUntil(() => video.Finished, 200));
        else f.Host.Run(1f);
        video.Close();
        f.Host.Step();
        Assert.Equal(rewards, string.Join(",", heard));
        Assert.Equal(credited, game.Exp);
        Assert.Equal(watchToEnd, f.Logged("Developer onReward------"));
        Assert.Equal(watchToEnd, f.Logged("Developer onRewardedVideoAdPlayEnd------"));
        Assert.NotNull(ATVideo.RewardCallBack);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_load_asked_to_show_shows_when_it_completes_and_a_plain_load_only_logs(bool willShow)
    {
        using var f = Started(out _);
        f.Host.Run(1f);
        // The preloaded video is dropped so that loadVideo has to fetch one, and the log is
        // cleared so that the preload's own "loaded" line cannot satisfy the check below.
        f.Network.Discard(TestAdKind.RewardedVideo, Placement);
        f.Lines.Clear();
        ATVideo.loadVideo(Placement, willShow);
        Assert.Equal(willShow, ATVideo.WillShowAD);
        f.Host.Run(1f);
        Assert.True(f.Logged("Developer onRewardedVideoAdLoaded------"));
        Assert.Equal(willShow, f.Network.Showing != null);
        Assert.Equal(willShow, f.Logged("Developer show video...."));
    }

    [Fact]
    public void A_load_asked_to_show_shows_once_and_later_preloads_do_not_show()
    {
        using var f = Started(out var game);
        f.Host.Run(1f);
        f.Network.Discard(TestAdKind.RewardedVideo, Placement);
        ATVideo.loadVideo(Placement, true);
        Assert.True(f.Host.RunUntil(() => f.Network.Showing != null, 120));
        f.Network.Showing!.Close();
        f.Host.Step();
        // The flag is used up by the show. Were it still set, the next load to complete would open
        // a video by itself.
        Assert.False(ATVideo.WillShowAD);

        // The start screen's own preload after the restart.
        TopOnSdk.Current.LoadRewardedVideo(Placement, ATVideo.RewardVideoExtras());
        f.Host.Run(1f);
        Assert.Null(f.Network.Showing);
        Assert.True(ATVideo.isReady());
    }

    /// <summary>
    /// Ads are not started here, so loadVideo itself does the set-up. The second call makes p2 the
    /// current placement but reuses the listener, and only p1 receives settings.
    /// </summary>
    [Fact]
    public void The_first_load_registers_the_listener_and_the_settings_once()
    {
        using var f = new StartupFixture();
        ATVideo.loadVideo("p1", false);
        var listener = ATVideo.callbackListener;
        ATVideo.loadVideo("p2", false);
        Assert.Same(listener, ATVideo.callbackListener);
        Assert.Equal("p2", ATVideo.mPlacementId_rewardvideo_all);
        Assert.Equal(1, f.Lines.Count(l => l.Text.StartsWith("Developer init video....unitid:", StringComparison.Ordinal)));
        Assert.True(f.Logged("Developer init video....unitid:p1"));
        Assert.NotNull(f.Sdk.RewardSettingsFor("p1"));
        Assert.Null(f.Sdk.RewardSettingsFor("p2"));
    }

    [Fact]
    public void Readiness_is_asked_and_logged()
    {
        using var f = Started(out _);
        // The host has not stepped since the start, so the preload is still pending.
        Assert.False(ATVideo.isReady());
        Assert.Equal(new[] { "Developer isReady ?....", "Developer isReady video....False" },
            f.At(LogLevel.Info).Where(l => l.StartsWith("Developer isReady", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_default_placement_comes_from_the_build_configuration()
    {
        using var f = new StartupFixture();
        string id = ATVideo.mPlacementId_rewardvideo_all;
        Assert.Equal(BuildConfiguration.Load()!.DefaultRewardVideoId, id);
        Assert.Matches("^[0-9a-f]{14}$", id);
    }

    [Fact]
    public void Placement_settings_list_every_network_in_order_as_compact_json()
    {
        var map = ATVideo.addsetting();
        Assert.NotSame(map, ATVideo.addsetting());
        Assert.Equal(new[] { "2", "6", "5", "4", "3", "7", "9", "10", "11", "12", "13", "14", "15" }, map.Keys);
        // The first ten entries hold an empty object; 13, 14 and 15 carry settings. Comparing
        // whole strings pins the property order and the lack of spaces as well.
        Assert.All(map.Take(10), kv => Assert.Equal("{}", kv.Value));
        Assert.Equal("{\"orientation\":1,\"isSoundEnable\":true,\"isBackButtonImmediatelyEnable\":false}", map["13"]);
        Assert.Equal("{\"enableConfirmationDialog\":false,\"enableResultsDialog\":false}", map["14"]);
        Assert.Equal("{\"requirePermission\":true,\"orientation\":1,\"supportDeepLink\":true,\"rewardName\":\"金币\",\"rewardCount\":1}", map["15"]);
    }

    /// <summary>
    /// The loaded height is kept as the requested size, but the banner is placed at 720 - 100 = 620
    /// with the full width of 1280, whichever height was loaded.
    /// </summary>
    [Theory]
    [InlineData(118)]
    [InlineData(250)]
    public void A_loaded_banner_of_any_size_is_shown_100_pixels_high_across_the_bottom(int loadedHeight)
    {
        using var f = Started(out _);
        Screen.SetSize(1280, 720);
        var sdk = TopOnSdk.Current;
        // The listener must be in place before the load: the test makes no show request, so the
        // banner appears through the callback.
        sdk.SetBannerListener(new ATVideo.BannerCallback());
        sdk.LoadBanner("bn", ATVideo.BannerExtras(Screen.Width, loadedHeight));
        f.Host.Run(1f);
        var banner = f.Network.Banner;
        Assert.NotNull(banner);
        Assert.Equal((0, 620, 1280, 100), (banner!.X, banner.Y, banner.Width, banner.Height));
        Assert.Equal(loadedHeight, f.Sdk.BannerSizeFor("bn")!.Value.Height);
        Assert.True(f.Logged("<color=#888888>Develop callback   :bn</color>"));
        Assert.True(f.Logged("<color=#888888>Develop callback onAdImpress :bn</color>"));
    }

    /// <summary>
    /// The callbacks are called directly, with no network involved. Only the banner's load failure
    /// is logged as an error; the other three go out as information.
    /// </summary>
    [Fact]
    public void Listener_failures_are_logged_at_their_levels()
    {
        using var f = new StartupFixture();
        new ATVideo.BannerCallback().onAdLoadFail("bn", "3001", "no fill");
        new ATVideo.InterstitialCallback().onInterstitialAdFailedToPlayVideo("in", "5", "bad");
        new ATVideo.ATCallbackListener().onRewardedVideoAdLoadFail("rv", "7", "gone");
        new ATVideo.ATCallbackListener().onRewardedVideoAdPlayFail("rv", "8", "broken");
        Assert.Equal(new[] { "Develop callback onAdLoadFail : bn--code:3001--msg:no fill" }, f.At(LogLevel.Error));
        Assert.Contains("<color=#888888>Develop callback onInterstitialAdFailedToPlayVideo :in--code:5--msg:bad</color>", f.At(LogLevel.Info));
        Assert.Contains("Developer onRewardedVideoAdLoadFail------:code7--message:gone", f.At(LogLevel.Info));
        Assert.Contains("Developer onRewardedVideoAdPlayFail------code:8---message:broken", f.At(LogLevel.Info));
    }
}
