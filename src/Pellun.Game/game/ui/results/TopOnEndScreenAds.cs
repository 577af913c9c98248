/*
 * Forwards the end screen's ad requests to the TopOn SDK, taking placement ids from the ad
 * configuration. UIShow registers a listener before the first load of each ad kind and keeps the
 * returned object so that later loads do not register again. Rewarded videos are loaded through
 * the SDK but shown through the framework's ad component.
 */
using BrantioFramework.Runtime;
using BrantioFramework.Runtime.Ads;
using BrantioFramework.Runtime.Market;
using Pellun.Game.Platform;

namespace com.brantio.pellun;

/// <summary>The end screen's ads on the TopOn network, with the placements of the build's ad configuration.</summary>
public sealed class TopOnEndScreenAds : IEndScreenAds
{
    /// <summary>
    /// Looked up on each access; when there is no configuration, the ids below become empty strings
    /// instead of failing.
    /// </summary>
    private static AdConfig? Config => AdConfig.Instance(MarketPlatform.None);

    public string InterstitialId => Config?.InterstitialId ?? string.Empty;
    public string RewardVideoId => Config?.RewardVideoId ?? string.Empty;
    public string BannerId => Config?.BannerId ?? string.Empty;

    public object RegisterInterstitialListener()
    {
        var listener = new ATVideo.InterstitialCallback();
        TopOnSdk.Current.SetInterstitialListener(listener);
        return listener;
    }

    public object RegisterRewardedListener(string placementId)
    {
        var listener = new ATVideo.ATCallbackListener();
        TopOnSdk.Current.SetRewardedVideoListener(listener);
        // Rewarded placements also need their settings added, which is why this registration takes
        // the placement id and the other two do not.
        TopOnSdk.Current.AddRewardedVideoSettings(placementId, ATVideo.addsetting());
        return listener;
    }

    public object RegisterBannerListener()
    {
        var listener = new ATVideo.BannerCallback();
        TopOnSdk.Current.SetBannerListener(listener);
        return listener;
    }

    public void LoadInterstitial(string placementId, IReadOnlyDictionary<string, string> extras)
        => TopOnSdk.Current.LoadInterstitial(placementId, extras);

    public void LoadRewardedVideo(string placementId, IReadOnlyDictionary<string, string> extras)
        => TopOnSdk.Current.LoadRewardedVideo(placementId, extras);

    /// <summary>
    /// Extras hold objects here because the banner's size is passed among them as a
    /// TopOnBannerSize.
    /// </summary>
    public void LoadBanner(string placementId, IReadOnlyDictionary<string, object> extras)
        => TopOnSdk.Current.LoadBanner(placementId, extras);

    public bool IsInterstitialReady(string placementId) => TopOnSdk.Current.HasInterstitialReady(placementId);

    public void ShowInterstitial(string placementId) => TopOnSdk.Current.ShowInterstitial(placementId);

    /// <summary>
    /// Does nothing when the ad component is absent. No callback is passed, as the reward comes
    /// from the listener registered above.
    /// </summary>
    public void ShowRewardVideo() => BrantioFramework.Runtime.Game.GetComponent<AdsComponent>()?.ShowRewardVideo(null);
}
