using BrantioFramework.Runtime.Market;
using Pellun.Engine;

namespace BrantioFramework.Runtime.Ads;

/// <summary>The ad network of a market family and its placement ids; one data asset per family under "Config/Ad/".</summary>
public sealed class AdConfig
{
    private static AdConfig? s_AdConfig;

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
    /// The ad configuration, loaded for the given market on the first call and kept for the process;
    /// later calls return it whatever they pass.
    /// </summary>
    public static AdConfig? Instance(MarketPlatform platform)
    {
        if (s_AdConfig != null) return s_AdConfig;
        if ((int)platform < 0 || (int)platform > 6)
            throw new ArgumentOutOfRangeException(nameof(platform), platform, "Market platform is out of range.");
        string? path = PathFor(platform);
        if (path != null)
        {
            s_AdConfig = Resources.Load<AdConfig>(path);
            if (s_AdConfig != null) s_AdConfig.name = path[(path.LastIndexOf('/') + 1)..];
        }
        Log.Debug(platform.ToString());
        if (s_AdConfig != null) Log.Debug(s_AdConfig.name);
        return s_AdConfig;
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

    internal static void ResetForTests() => s_AdConfig = null;

    internal static void SetForTests(AdConfig config) => s_AdConfig = config;
}
