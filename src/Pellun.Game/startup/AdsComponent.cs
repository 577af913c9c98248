using System.Collections;
using BrantioFramework.Runtime.Ads;
using BrantioFramework.Runtime.Market;
using Pellun.Engine;

namespace BrantioFramework.Runtime;

/// <summary>
/// The framework's ad component: rewarded videos, interstitials and banners, each routed to the ad network of
/// the build (the native bridge of the market SDKs, or the rewarded-video wrapper).
/// </summary>
public sealed class AdsComponent : BrantioFrameworkComponent
{
    public const int BannerWidth = 400;
    public const int BannerHeight = 100;
    public const float BannerDelaySeconds = 5f;

    private AdsPlatform m_CurrentAdsPlatform = AdsPlatform.Upsdk;
    private float m_TimeSinceLastSawAd;
    private bool m_IsRemoveAds;

    /// <summary>The network requests go to; Upsdk (no requests) until start-up found a configuration.</summary>
    public AdsPlatform CurrentAdsPlatform => m_CurrentAdsPlatform;

    /// <summary>Seconds since the last ad that completed successfully.</summary>
    public float TimeSinceLastSawAd => m_TimeSinceLastSawAd;

    public bool IsRemoveAds => m_IsRemoveAds;

    protected override void Start()
    {
        var config = AdConfig.Instance(MarketPlatform.None);
        if (config == null)
        {
            Log.Error("AdConfig不存在");
            return;
        }
        m_CurrentAdsPlatform = config.AdsPlatform;
    }

    protected override void Update() => m_TimeSinceLastSawAd += Time.UnscaledDeltaTime;

    /// <summary>Shows a rewarded video; <paramref name="callBack"/> hears true once the reward is earned.</summary>
    public void ShowRewardVideo(Action<bool>? callBack = null)
    {
        if (m_IsRemoveAds || m_CurrentAdsPlatform == AdsPlatform.Upsdk) return;
        var config = AdConfig.Instance(MarketPlatform.None);
        if (config == null) return;
        switch (m_CurrentAdsPlatform)
        {
            case AdsPlatform.Vivo:
                ShowInterstitial(PassOn(callBack));
                break;
            case AdsPlatform.TopOn:
                ATVideo.RewardCallBack = () => Succeeded(callBack);
                if (ATVideo.isReady()) ATVideo.showVideo();
                else ATVideo.loadVideo(config.RewardVideoId, true);
                break;
            case AdsPlatform.Toutiao:
            case AdsPlatform.Oppo:
            case AdsPlatform.Mi:
                BrantioAdsCallback.RewardVerifyCompleteCallback = _ => Succeeded(callBack);
                if (m_CurrentAdsPlatform != AdsPlatform.Toutiao)
                    BrantioAdsCallback.RewardVideoErrorCallback = _ => ShowInterstitial(PassOn(callBack));
                BrantioAdsSDK.ShowRewardAd(config.RewardVideoId);
                break;
        }
    }

    /// <summary>Shows an interstitial through the native bridge; <paramref name="callback"/> hears true once it is shown.</summary>
    public void ShowInterstitial(Action<bool>? callback = null)
    {
        if (m_IsRemoveAds || m_CurrentAdsPlatform == AdsPlatform.Upsdk) return;
        var config = AdConfig.Instance(MarketPlatform.None);
        if (config == null) return;
        BrantioAdsCallback.InterstitialShowCallback = _ => Succeeded(callback);
        BrantioAdsSDK.ShowInterstitialAd(config.InterstitialId);
    }

    /// <summary>Shows the banner at the top or bottom. Removing ads does not remove banners.</summary>
    public void ShowBanner(Layout layout)
    {
        if (m_CurrentAdsPlatform == AdsPlatform.Upsdk) return;
        var config = AdConfig.Instance(MarketPlatform.None);
        if (config == null) return;
        BrantioAdsSDK.ShowBanner(config.BannerId, BannerWidth, BannerHeight, layout);
    }

    /// <summary>Shows the banner 5 seconds after the market's ad SDK has been started.</summary>
    public void StartShowBanner(Layout layout) => StartRoutine(ShowBannerWhenReady(layout));

    public bool IsRewardVideoReady() => true;

    /// <summary>Suppresses rewarded videos and interstitials for the rest of the process.</summary>
    public void RemoveAds() => m_IsRemoveAds = true;

    private IEnumerator ShowBannerWhenReady(Layout layout)
    {
        while (!SplashComponent.AdInitSuccess) yield return null;
        yield return new WaitForSeconds(BannerDelaySeconds);
        ShowBanner(layout);
    }

    private void Succeeded(Action<bool>? callback)
    {
        callback?.Invoke(true);
        m_TimeSinceLastSawAd = 0f;
    }

    /// <summary>Passes an interstitial's result on to a rewarded-video caller; only success resets the timer.</summary>
    private Action<bool> PassOn(Action<bool>? callBack) => result =>
    {
        callBack?.Invoke(result);
        if (result) m_TimeSinceLastSawAd = 0f;
    };
}
