/*
 * Checks what AdsComponent does with requests for rewarded videos, interstitials and banners on
 * the different networks. Tests start the ads first and add the component afterwards, because it
 * takes its network from the configuration in force at that point. Some record the native calls
 * and compare their text; others leave the simulated network connected and step the host until an
 * ad shows or a callback arrives. The time since the last ad is checked too, as it restarts when
 * one is seen.
 */
using BrantioFramework.Runtime;
using BrantioFramework.Runtime.Ads;
using Pellun.Engine;

namespace Pellun.Game.Tests.Startup;

public class AdsComponentTests : InFreshWorld
{
    public enum Request
    {
        RewardVideo,
        Interstitial,
        Banner,
    }

    /// <summary>
    /// A banner has no result to report, so callback is not used for it.
    /// </summary>
    private static void Send(AdsComponent ads, Request request, Action<bool>? callback = null)
    {
        switch (request)
        {
            case Request.RewardVideo: ads.ShowRewardVideo(callback); break;
            case Request.Interstitial: ads.ShowInterstitial(callback); break;
            case Request.Banner: ads.ShowBanner(Layout.Bottom); break;
        }
    }

    /// <summary>What reaches the native ad class for each network and request ("" = nothing).</summary>
    [Theory]
    [InlineData(AdsPlatform.Vivo, Request.RewardVideo, false, "showInterstitialAd(inter-Vivo)")]
    [InlineData(AdsPlatform.Vivo, Request.Interstitial, false, "showInterstitialAd(inter-Vivo)")]
    [InlineData(AdsPlatform.Vivo, Request.Banner, false, "showBannerAd(banner-Vivo,400,100,1)")]
    [InlineData(AdsPlatform.Oppo, Request.RewardVideo, false, "showRewardAd(reward-Oppo)")]
    [InlineData(AdsPlatform.Oppo, Request.Interstitial, false, "showInterstitialAd(inter-Oppo)")]
    [InlineData(AdsPlatform.Mi, Request.RewardVideo, false, "showRewardAd(reward-Mi)")]
    [InlineData(AdsPlatform.Mi, Request.Banner, false, "showBannerAd(banner-Mi,400,100,1)")]
    [InlineData(AdsPlatform.Toutiao, Request.RewardVideo, false, "")]
    [InlineData(AdsPlatform.TopOn, Request.RewardVideo, false, "")]
    [InlineData(AdsPlatform.TopOn, Request.Interstitial, false, "")]
    [InlineData(AdsPlatform.TopOn, Request.Banner, false, "")]
    [InlineData(AdsPlatform.Upsdk, Request.RewardVideo, false, "")]
    [InlineData(AdsPlatform.Upsdk, Request.Banner, false, "")]
    [InlineData(AdsPlatform.Vivo, Request.RewardVideo, true, "")]
    [InlineData(AdsPlatform.Oppo, Request.RewardVideo, true, "")]
    [InlineData(AdsPlatform.Mi, Request.Interstitial, true, "")]
    [InlineData(AdsPlatform.Vivo, Request.Banner, true, "showBannerAd(banner-Vivo,400,100,1)")]
    public void Requests_go_to_the_builds_network(AdsPlatform platform, Request request, bool removeAds, string expected)
    {
        using var f = new StartupFixture();
        var native = f.RecordNative();
        f.StartAds(StartupFixture.Config(platform));
        var ads = f.AddAds();
        Assert.Equal(platform, ads.CurrentAdsPlatform);
        // Removing ads silences videos and interstitials, but a banner request still goes through.
        if (removeAds) ads.RemoveAds();
        // Start-up may already have made native calls, which must not be mixed with those of the
        // request.
        native.Calls.Clear();

        Send(ads, request);

        Assert.Equal(expected, string.Join(";", native.Calls.Select(c => c.Method + "(" + string.Join(",", c.Args) + ")")));
        // TopOn bypasses the native side, so its request shows in this flag instead. The host has
        // not run, so no video is ready and the request becomes a load asked to show.
        if (platform == AdsPlatform.TopOn)
            Assert.Equal(request == Request.RewardVideo && !removeAds, ATVideo.WillShowAD);
    }

    /// <summary>
    /// StartAds is not called, so the component finds no configuration, logs an error and is left
    /// on Upsdk. The callbacks are not even told false: heard is still null after five seconds.
    /// </summary>
    [Fact]
    public void Without_a_configuration_it_says_so_and_ignores_every_request()
    {
        using var f = new StartupFixture();
        var native = f.RecordNative();
        var ads = f.AddAds();
        Assert.Contains("AdConfig不存在", f.At(LogLevel.Error));
        Assert.Equal(AdsPlatform.Upsdk, ads.CurrentAdsPlatform);
        bool? heard = null;
        ads.ShowRewardVideo(r => heard = r);
        ads.ShowInterstitial(r => heard = r);
        ads.ShowBanner(Layout.Top);
        f.Host.Run(5f);
        Assert.Empty(native.Calls);
        Assert.Null(heard);
        Assert.Null(f.Network.Showing);
    }

    [Fact]
    public void Vivo_shows_an_interstitial_for_a_rewarded_video_and_reports_true_when_it_is_shown()
    {
        using var f = new StartupFixture();
        f.StartAds(StartupFixture.Config(AdsPlatform.Vivo));
        var ads = f.AddAds();
        f.Host.Run(3f);
        var results = new List<bool>();
        ads.ShowRewardVideo(results.Add);
        Assert.True(f.Host.RunUntil(() => f.Network.Showing != null, 120));
        Assert.Equal(Standins.Ads.TestAdKind.Interstitial, f.Network.Showing!.Kind);
        // Nothing has closed the ad or watched it through: on this network the interstitial
        // appearing is enough to report true.
        Assert.True(f.Host.RunUntil(() => results.Count > 0, 10));
        Assert.Equal(new[] { true }, results);
        Assert.True(ads.TimeSinceLastSawAd < 0.1f);
    }

    [Fact]
    public void Oppo_falls_back_to_an_interstitial_when_the_rewarded_video_fails()
    {
        var settings = StartupFixture.Quick();
        // With no fill for the rewarded placement the network answers RewardVideoError, and the
        // interstitial takes its place. The caller hears a single true and nothing of the failure.
        settings.NoFillPlacements.Add("reward-Oppo");
        using var f = new StartupFixture(settings);
        f.StartAds(StartupFixture.Config(AdsPlatform.Oppo));
        var ads = f.AddAds();
        var results = new List<bool>();
        ads.ShowRewardVideo(results.Add);
        Assert.True(f.Host.RunUntil(() => f.Network.Showing != null, 200));
        Assert.Equal(Standins.Ads.TestAdKind.Interstitial, f.Network.Showing!.Kind);
        Assert.Contains(f.Lines, l => l.Text.Contains("\"RewardVideoError\""));
        Assert.True(f.Host.RunUntil(() => results.Count > 0, 10));
        Assert.Equal(new[] { true }, results);
    }

    /// <summary>
    /// Closing early gives an empty list, not a false: the callback is not called at all.
    /// </summary>
    [Theory]
    [InlineData(true, "True")]
    [InlineData(false, "")]
    public void Mi_reports_the_reward_only_for_a_video_watched_to_the_end(bool watchToEnd, string expected)
    {
        using var f = new StartupFixture();
        f.StartAds(StartupFixture.Config(AdsPlatform.Mi));
        var ads = f.AddAds();
        var results = new List<bool>();
        ads.ShowRewardVideo(results.Add);
        Assert.True(f.Host.RunUntil(() => f.Network.Showing != null, 120));
        var video = f.Network.Showing!;
        Assert.Equal(Standins.Ads.TestAdKind.RewardedVideo, video.Kind);
        if (watchToEnd) f.Host.RunUntil(() => video.Finished, 300);
        else f.Host.Step(10);
        video.Close();
        f.Host.Run(1f);
        Assert.Equal(expected, string.Join(",", results));
    }

    [Fact]
    public void With_ads_removed_a_rewarded_video_does_nothing_and_the_timer_runs_on()
    {
        using var f = new StartupFixture();
        f.StartAds(StartupFixture.Config(AdsPlatform.TopOn));
        var ads = f.AddAds();
        // Two seconds are enough for the preload, so a video is ready and only the removal holds
        // it back.
        f.Host.Run(2f);
        ads.RemoveAds();
        float before = ads.TimeSinceLastSawAd;
        bool called = false;
        ads.ShowRewardVideo(_ => called = true);
        f.Host.Run(4f);
        Assert.False(called);
        Assert.Null(f.Network.Showing);
        Assert.Null(ATVideo.RewardCallBack);
        // The timer stood at about 2 s before the request, so a restart would leave about 4 where
        // more than 5.9 is expected.
        Assert.True(ads.TimeSinceLastSawAd > before + 3.9f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TopOn_shows_a_ready_video_or_loads_one_to_show_and_the_reward_reaches_the_caller(bool preloaded)
    {
        using var f = new StartupFixture();
        f.StartAds(StartupFixture.Config(AdsPlatform.TopOn));
        var ads = f.AddAds();
        f.Host.Run(preloaded ? 2f : 0f);
        // Discard makes sure no preloaded video is left, which forces the route that loads first
        // and then shows.
        if (!preloaded) f.Network.Discard(Standins.Ads.TestAdKind.RewardedVideo, "reward-TopOn");
        var results = new List<bool>();
        ads.ShowRewardVideo(results.Add);
        Assert.Equal(!preloaded, ATVideo.WillShowAD);
        Assert.True(f.Host.RunUntil(() => f.Network.Showing != null, 120));
        var video = f.Network.Showing!;
        f.Host.RunUntil(() => video.Finished, 300);
        // The reward arrives while the video is still open; nothing here closes it.
        f.Host.Step(2);
        Assert.Equal(new[] { true }, results);
        Assert.True(ads.TimeSinceLastSawAd < 0.1f);
    }

    [Fact]
    public void The_timer_counts_real_time_even_while_the_game_is_paused()
    {
        using var f = new StartupFixture();
        var ads = f.AddAds();
        // A scale of zero stops scaled game time, so a timer summed from it would stay at zero.
        Time.TimeScale = 0f;
        f.Host.Run(1f);
        Assert.InRange(ads.TimeSinceLastSawAd, 0.95f, 1.1f);
    }

    /// <summary>
    /// The wait is pinned from both sides: nothing at 4.9 s, the banner by 5.1 s. TopOn leaves
    /// AdInitSuccess false, so no native banner call follows for it.
    /// </summary>
    [Theory]
    [InlineData(AdsPlatform.Vivo, true)]
    [InlineData(AdsPlatform.TopOn, false)]
    public void A_started_banner_waits_for_the_market_sdk_then_five_seconds(AdsPlatform platform, bool shows)
    {
        using var f = new StartupFixture();
        var native = f.RecordNative();
        f.StartAds(StartupFixture.Config(platform));
        var ads = f.AddAds();
        ads.StartShowBanner(Layout.Top);
        f.Host.Run(4.9f);
        Assert.DoesNotContain("showBannerAd", native.Methods);
        f.Host.Run(0.2f);
        Assert.Equal(shows, native.Methods.Contains("showBannerAd"));
        Assert.True(ads.IsRewardVideoReady());
    }
}
