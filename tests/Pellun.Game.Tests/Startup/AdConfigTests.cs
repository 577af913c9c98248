/*
 * Checks how AdConfig.Instance maps a market to its ad configuration asset and then holds on to
 * the first one found. That configuration is shared by the whole process, so each test needs to
 * begin with nothing cached.
 */
using BrantioFramework.Runtime.Ads;
using BrantioFramework.Runtime.Market;
using Pellun.Engine;

namespace Pellun.Game.Tests.Startup;

public class AdConfigTests : InFreshWorld
{
    /// <summary>
    /// Both Android markets share one asset, so the asset name cannot be derived from the market
    /// name alone.
    /// </summary>
    [Theory]
    [InlineData(MarketPlatform.IOS, "TopOnSDK_IOS", AdsPlatform.TopOn)]
    [InlineData(MarketPlatform.AndroidDomestic, "TopOnSDK_Android", AdsPlatform.TopOn)]
    [InlineData(MarketPlatform.AndroidForeign, "TopOnSDK_Android", AdsPlatform.TopOn)]
    [InlineData(MarketPlatform.Vivo, "Vivo", AdsPlatform.Vivo)]
    [InlineData(MarketPlatform.Oppo, "Oppo", AdsPlatform.Oppo)]
    [InlineData(MarketPlatform.Mi, "Mi", AdsPlatform.Mi)]
    public void Each_market_loads_its_shipped_configuration(MarketPlatform market, string asset, AdsPlatform network)
    {
        using var f = new StartupFixture();
        var config = AdConfig.Instance(market);
        Assert.NotNull(config);
        Assert.Equal(asset, config!.name);
        Assert.Equal(network, config.AdsPlatform);
        Assert.All(new[] { config.AppId, config.BannerId, config.InterstitialId, config.RewardVideoId, config.SplashId },
            id => Assert.False(string.IsNullOrWhiteSpace(id)));
        Assert.Contains("<color=#888888>" + market + "</color>", f.At(LogLevel.Info));
        Assert.Contains("<color=#888888>" + asset + "</color>", f.At(LogLevel.Info));
    }

    /// <summary>
    /// A null result is not cached: after None, the lookup for Vivo still loads its asset.
    /// </summary>
    [Fact]
    public void No_market_loads_nothing_and_the_next_lookup_may_still_load()
    {
        using var f = new StartupFixture();
        Assert.Null(AdConfig.Instance(MarketPlatform.None));
        Assert.Equal(AdsPlatform.Vivo, AdConfig.Instance(MarketPlatform.Vivo)!.AdsPlatform);
    }

    /// <summary>
    /// Once a configuration is loaded the market argument no longer matters, even None, which gives
    /// null on a first lookup.
    /// </summary>
    [Fact]
    public void The_first_lookup_decides_for_the_process()
    {
        using var f = new StartupFixture();
        var first = AdConfig.Instance(MarketPlatform.Vivo);
        Assert.Same(first, AdConfig.Instance(MarketPlatform.Mi));
        Assert.Same(first, AdConfig.Instance(MarketPlatform.None));
    }

    /// <summary>
    /// None is a valid market and gives null, but a number beyond either end of the enum throws.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void A_market_number_out_of_range_is_refused(int number)
    {
        using var f = new StartupFixture();
        Assert.Throws<ArgumentOutOfRangeException>(() => AdConfig.Instance((MarketPlatform)number));
    }
}
