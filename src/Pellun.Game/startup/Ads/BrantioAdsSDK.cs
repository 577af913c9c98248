/*
 * Passes the game's ad requests to one manager per world. Init raises the receiver, makes the
 * manager if there is none and starts the native SDK; later requests fetch the manager through a
 * property that also renews the receiver.
 */
using Pellun.Engine;
namespace BrantioFramework.Runtime.Ads;

/// <summary>The game's door to the native ad side. Every call but <see cref="Init"/> does nothing until Init made the manager.</summary>
public static class BrantioAdsSDK
{
    private sealed class State { public BrantioAdsManager? Manager; }
    private static readonly WorldLocal<State> s_state = new();

    public static void Init(AdsPlatform platform, string appId)
    {
        // Reading the property creates the receiver's node, so it stands before the native side is
        // started and can answer.
        _ = BrantioAdsReceiver.GetInstance;
        var s = s_state.Value;
        // A repeated Init keeps the manager but calls the native init again with the new
        // arguments.
        s.Manager ??= new BrantioAdsManager();
        s.Manager.Init(platform, appId);
    }

    public static void ShowSplashAd(string splashId, string title, string desc, Orientation orientation)
        => Manager?.ShowSplashAd(splashId, title, desc, orientation);

    public static void ShowRewardAd(string cpCustomId) => Manager?.ShowRewardAd(cpCustomId);

    public static void ShowInterstitialAd(string cpCustomId) => Manager?.ShowInterstitialAd(cpCustomId);

    public static void ShowBanner(string cpCustomId, int width, int height, Layout layout)
        => Manager?.ShowBannerAd(cpCustomId, width, height, layout);

    public static void HideBanner() => Manager?.HideBannerAd();

    public static void ShowFullScreenVideo(string cpPlaceId, Orientation orientation)
        => Manager?.ShowFullScreenVideo(cpPlaceId, orientation);

    /// <summary>The manager, with its receiver standing (it answers through it).</summary>
    private static BrantioAdsManager? Manager
    {
        get
        {
            var manager = s_state.Value.Manager;
            // Replaces a receiver that has been destroyed since the last request.
            if (manager != null) _ = BrantioAdsReceiver.GetInstance;
            return manager;
        }
    }

    /// <summary>
    /// Reads the state directly, so asking does not create a receiver.
    /// </summary>
    internal static bool HasManager => s_state.Value.Manager != null;

}
