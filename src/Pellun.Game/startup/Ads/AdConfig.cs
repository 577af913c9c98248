using BrantioFramework.Runtime.Market;
using Pellun.Engine;

namespace BrantioFramework.Runtime.Ads;

/// <summary>The ad network of a market family and its placement ids; one data asset per family under "Config/Ad/".</summary>
public sealed class AdConfig
{
    private sealed class State { public AdConfig? Loaded; }
    private static readonly WorldLocal<State> s_state = new();

    /// <summary>Resource name of the loaded asset (set when loaded).</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public string name = string.Empty;

    public AdsPlatform AdsPlatform;
    public string AppId = string.Empty;
    public string AppKey = string.Empty;
    public string BannerId = string.Empty;
    public string InterstitialId = string.Empty;
    public string RewardVideoId = string.Empty;
    public bool ShowSplash;
    public string SplashId = string.Empty;

    /// <summary>
    /// The ad configuration, loaded for the given market on the first call and kept for the world;
    /// later calls return it whatever they pass.
    /// </summary>
    public static AdConfig? Instance(MarketPlatform platform)
    {
        var s = s_state.Value;
        if (s.Loaded != null) return s.Loaded;
        if ((int)platform < 0 || (int)platform > 6)
            throw new ArgumentOutOfRangeException(nameof(platform), platform, "Market platform is out of range.");
        string? path = PathFor(platform);
        if (path != null)
        {
            s.Loaded = Resources.Load<AdConfig>(path);
            if (s.Loaded != null) s.Loaded.name = path[(path.LastIndexOf('/') + 1)..];
        }
        Log.Debug(platform.ToString());
        if (s.Loaded != null) Log.Debug(s.Loaded.name);
        return s.Loaded;
    }

    /// <summary>Resource path of a market's ad configuration; null for <see cref="MarketPlatform.None"/>.</summary>
    public static string? PathFor(MarketPlatform platform) => platform switch
    {
        MarketPlatform.IOS => "Config/Ad/TopOnSDK_IOS",
        MarketPlatform.AndroidDomestic or MarketPlatform.AndroidForeign => "Config/Ad/TopOnSDK_Android",
        MarketPlatform.Vivo => "Config/Ad/Vivo",
        MarketPlatform.Oppo => "Config/Ad/Oppo",
        MarketPlatform.Mi => "Config/Ad/Mi",
        _ => null,
    };


    internal static void SetForTests(AdConfig config) => s_state.Value.Loaded = config;
}
