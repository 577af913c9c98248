namespace BrantioFramework.Runtime.Ads;

/// <summary>The game's door to the native ad side. Every call but <see cref="Init"/> does nothing until Init made the manager.</summary>
public static class BrantioAdsSDK
{
    private static BrantioAdsManager? s_BrantioAdsManager;

    public static void Init(AdsPlatform platform, string appId)
    {
        _ = BrantioAdsReceiver.GetInstance;
        s_BrantioAdsManager ??= new BrantioAdsManager();
        s_BrantioAdsManager.Init(platform, appId);
    }

    public static void ShowSplashAd(string splashId, string title, string desc, Orientation orientation)
        => s_BrantioAdsManager?.ShowSplashAd(splashId, title, desc, orientation);

    public static void ShowRewardAd(string cpCustomId) => s_BrantioAdsManager?.ShowRewardAd(cpCustomId);

    public static void ShowInterstitialAd(string cpCustomId) => s_BrantioAdsManager?.ShowInterstitialAd(cpCustomId);

    public static void ShowBanner(string cpCustomId, int width, int height, Layout layout)
        => s_BrantioAdsManager?.ShowBannerAd(cpCustomId, width, height, layout);

    public static void HideBanner() => s_BrantioAdsManager?.HideBannerAd();

    public static void ShowFullScreenVideo(string cpPlaceId, Orientation orientation)
        => s_BrantioAdsManager?.ShowFullScreenVideo(cpPlaceId, orientation);

    internal static bool HasManager => s_BrantioAdsManager != null;

    internal static void ResetForTests() => s_BrantioAdsManager = null;
}
