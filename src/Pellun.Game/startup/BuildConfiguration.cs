using BrantioFramework.Runtime.Market;
using Pellun.Engine;

namespace BrantioFramework.Runtime;

/// <summary>
/// What this build is: its version, its app market and the ids and keys the market's SDKs are started with.
/// Read from the data asset "Config/BuildConfiguration".
/// </summary>
public sealed class BuildConfiguration
{
    public const string ResourcePath = "Config/BuildConfiguration";

    public int MainVer;
    public int SubVer;
    public int BuildVer;
    public MarketPlatform MarketPlatform;
    public bool ShowLog;

    /// <summary>Application ids of the market SDKs.</summary>
    public string MiAppId = string.Empty;
    public string OppoAppId = string.Empty;
    public string VivoAppId = string.Empty;

    /// <summary>The ad network's app key; handed to its SDK only, never written to a log.</summary>
    public string TopOnAppKey = string.Empty;

    /// <summary>Channel name and custom-data key the ad network is started with.</summary>
    public string TopOnChannel = string.Empty;
    public string TopOnCustomMapKey = string.Empty;

    /// <summary>Rewarded-video placement used until the ad configuration gives one.</summary>
    public string DefaultRewardVideoId = string.Empty;

    /// <summary>Test placements of the ads demo screen.</summary>
    public DemoPlacementIds DemoPlacements = new();

    /// <summary>The asset, with the market the run was started for applied to a copy; null when the build has none.</summary>
    public static BuildConfiguration? Load()
    {
        var config = Resources.Load<BuildConfiguration>(ResourcePath);
        if (config == null || Pellun.Game.Hosting.RunOptions.Current.Market is not { } market || market == config.MarketPlatform) return config;
        var copy = (BuildConfiguration)config.MemberwiseClone();
        copy.MarketPlatform = market;
        return copy;
    }

    /// <summary>The market SDK's application id for a market; empty for markets without one.</summary>
    public string AppIdFor(MarketPlatform market) => market switch
    {
        MarketPlatform.Mi => MiAppId,
        MarketPlatform.Oppo => OppoAppId,
        MarketPlatform.Vivo => VivoAppId,
        _ => string.Empty,
    };

    /// <summary>Reads a market by its member name, any case ("Mi", "vivo", "androiddomestic"); numbers are refused.</summary>
    public static bool TryParseMarket(string? name, out MarketPlatform market)
    {
        market = MarketPlatform.None;
        if (string.IsNullOrWhiteSpace(name)) return false;
        foreach (var m in Enum.GetValues<MarketPlatform>())
        {
            if (string.Equals(m.ToString(), name.Trim(), StringComparison.OrdinalIgnoreCase))
            {
                market = m;
                return true;
            }
        }
        return false;
    }

    /// <summary>The market names the command line accepts, for its help text.</summary>
    public static string MarketNames => string.Join(", ", Enum.GetNames<MarketPlatform>());
}

/// <summary>Placement ids the ads demo screen asks for.</summary>
public sealed class DemoPlacementIds
{
    public string RewardVideo = string.Empty;
    public string InterstitialLobby = string.Empty;
    public string InterstitialDeath = string.Empty;
    public string Banner = string.Empty;
    public string FullScreenVideo = string.Empty;
}
