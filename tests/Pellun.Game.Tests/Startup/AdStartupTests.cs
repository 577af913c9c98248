/*
 * Covers the start of the ad side: which network SplashComponent brings up for a configuration,
 * and how the build's market selects that configuration. Market networks are reached through
 * native calls, which RecordNative captures, while TopOn goes through its own SDK object and
 * answers a listener once the host steps. The recorder has to be in place before StartAds, or the
 * first calls would be missed. The outcome is read from static members of SplashComponent, so a
 * test must not inherit them from another.
 */
using BrantioFramework.Runtime;
using BrantioFramework.Runtime.Ads;
using BrantioFramework.Runtime.Market;
using Pellun.Engine;
using Pellun.Game.Hosting;
using Pellun.Game.Standins.Ads;

namespace Pellun.Game.Tests.Startup;

public class AdStartupTests : InFreshWorld
{
    /// <summary>
    /// The init call must come first, then the splash if the configuration asks for one: two calls
    /// with it, one without. AdInitSuccess is set at once, with no host step.
    /// </summary>
    [Theory]
    [InlineData(AdsPlatform.Vivo, true)]
    [InlineData(AdsPlatform.Oppo, false)]
    [InlineData(AdsPlatform.Mi, true)]
    public void A_market_network_is_started_through_the_native_side(AdsPlatform platform, bool showSplash)
    {
        using var f = new StartupFixture();
        var native = f.RecordNative();
        f.StartAds(StartupFixture.Config(platform, showSplash));
        Assert.Equal("init", native.Calls[0].Method);
        Assert.Equal(new object?[] { platform.ToString(), "app-" + platform }, native.Calls[0].Args);
        if (showSplash)
            Assert.Equal(new object?[] { "splash-" + platform, Application.ProductName, "爆红的休闲游戏", 2 }, native.Calls[1].Args);
        Assert.Equal(showSplash ? 2 : 1, native.Calls.Count);
        Assert.True(SplashComponent.AdInitSuccess);
        Assert.False(f.Sdk.IsStarted);
        Assert.Contains("<color=#888888>m_CurrentAdsPlatform" + platform + "</color>", f.At(LogLevel.Info));
    }

    [Fact]
    public void TopOn_starts_with_the_build_settings_and_preloads_a_video_without_showing_it()
    {
        using var f = new StartupFixture();
        var native = f.RecordNative();
        f.StartAds(StartupFixture.Config(AdsPlatform.TopOn));
        var build = BuildConfiguration.Load()!;
        Assert.True(f.Sdk.IsStarted);
        Assert.True(f.Sdk.DebugLog);
        Assert.Equal(build.TopOnChannel, f.Sdk.Channel);
        Assert.Equal("test_data", f.Sdk.CustomMap[build.TopOnCustomMapKey]);
        Assert.Single(f.Sdk.CustomMap);
        Assert.Empty(native.Calls);
        // AdInitSuccess belongs to the native route, so it stays false here although the SDK has
        // started.
        Assert.False(SplashComponent.AdInitSuccess);

        // Start-up success and the preload arrive as the host runs; the video must then be ready
        // but not on screen.
        f.Host.Run(1f);
        Assert.True(f.Logged("Developer Develop callback SDK initSuccess"));
        Assert.Equal("reward-TopOn", ATVideo.mPlacementId_rewardvideo_all);
        Assert.True(f.Network.IsReady(TestAdKind.RewardedVideo, "reward-TopOn"));
        Assert.Null(f.Network.Showing);
        // The app key must not end up in a log line.
        Assert.DoesNotContain(f.Lines, l => l.Text.Contains(build.TopOnAppKey));
    }

    /// <summary>
    /// Init does not throw on a malformed key; the failure reaches InitListener on the next step
    /// and is logged as information.
    /// </summary>
    [Fact]
    public void A_bad_app_key_fails_the_start_up_and_it_is_only_logged()
    {
        using var f = new StartupFixture();
        var sdk = f.Sdk;
        sdk.Init("app", "not-a-key", new SplashComponent.InitListener());
        f.Host.Step();
        Assert.Contains(f.At(LogLevel.Info), l => l.StartsWith("Developer callback SDK initFail:", StringComparison.Ordinal));
        Assert.False(sdk.IsStarted);
    }

    /// <summary>
    /// For these two the chosen platform is logged and nothing else happens.
    /// </summary>
    [Theory]
    [InlineData(AdsPlatform.Upsdk)]
    [InlineData(AdsPlatform.Toutiao)]
    public void Networks_without_an_sdk_start_nothing(AdsPlatform platform)
    {
        using var f = new StartupFixture();
        var native = f.RecordNative();
        f.StartAds(StartupFixture.Config(platform));
        Assert.Empty(native.Calls);
        Assert.False(f.Sdk.IsStarted);
        Assert.False(SplashComponent.AdInitSuccess);
        Assert.Contains("<color=#888888>m_CurrentAdsPlatform" + platform + "</color>", f.At(LogLevel.Info));
    }

    [Theory]
    [InlineData(MarketPlatform.Vivo, AdsPlatform.Vivo)]
    [InlineData(MarketPlatform.AndroidDomestic, AdsPlatform.TopOn)]
    [InlineData(MarketPlatform.None, null)]
    public void The_build_market_picks_the_ad_configuration(MarketPlatform market, AdsPlatform? expected)
    {
        using var f = new StartupFixture();
        f.RecordNative();
        RunOptions.Use(new RunOptions { Market = market });
        SplashComponent.RuntimeInitializeLoad();
        // A repeated call must change nothing: the platform line is counted below and may appear
        // once, or not at all when the market is None and there is no configuration.
        SplashComponent.RuntimeInitializeLoad();
        Assert.Equal(market, SplashComponent.s_BuildConfiguration!.MarketPlatform);
        Assert.Equal(expected, SplashComponent.s_AdConfig?.AdsPlatform);
        Assert.Equal(expected == null ? 0 : 1, f.Lines.Count(l => l.Text.Contains("m_CurrentAdsPlatform")));
    }

    /// <summary>
    /// Only the form of the ids is checked, so replacing one with another of the same form needs no
    /// change here.
    /// </summary>
    [Fact]
    public void The_shipped_build_is_for_a_TopOn_market()
    {
        using var f = new StartupFixture();
        var build = BuildConfiguration.Load()!;
        Assert.Equal(AdsPlatform.TopOn, AdConfig.Instance(build.MarketPlatform)!.AdsPlatform);
        Assert.Matches("^[0-9a-f]{32}$", build.TopOnAppKey);
        Assert.Matches("^[0-9]{19}$", build.MiAppId);
        Assert.Matches("^[0-9a-f]{32}$", build.OppoAppId);
        Assert.Matches("^[0-9a-f]{32}$", build.VivoAppId);
        Assert.False(string.IsNullOrWhiteSpace(build.TopOnChannel));
        Assert.False(string.IsNullOrWhiteSpace(build.TopOnCustomMapKey));
    }

    /// <summary>
    /// Case and surrounding spaces are ignored. A bare number is refused, though Enum.TryParse
    /// would accept it, and a refused name leaves the result at None.
    /// </summary>
    [Theory]
    [InlineData("Mi", true, MarketPlatform.Mi)]
    [InlineData("vivo", true, MarketPlatform.Vivo)]
    [InlineData(" AndroidDomestic ", true, MarketPlatform.AndroidDomestic)]
    [InlineData("6", false, MarketPlatform.None)]
    [InlineData("Huawei", false, MarketPlatform.None)]
    [InlineData("", false, MarketPlatform.None)]
    public void Market_names_from_the_command_line(string name, bool ok, MarketPlatform market)
    {
        Assert.Equal(ok, BuildConfiguration.TryParseMarket(name, out var parsed));
        Assert.Equal(market, parsed);
    }
}
