using Pellun.Engine;
using Pellun.Game.Standins.Ads;

namespace Pellun.Game.Platform;

/// <summary>Hears the ad network's start-up.</summary>
public interface ITopOnInitListener
{
    void initSuccess();

    void initFail(string message);
}

/// <summary>Rewarded-video events, delivered on the main thread.</summary>
public interface ITopOnRewardedVideoListener
{
    void onRewardedVideoAdLoaded(string unitId);

    void onRewardedVideoAdLoadFail(string unitId, string code, string message);

    void onRewardedVideoAdPlayStart(string unitId);

    void onRewardedVideoAdPlayEnd(string unitId);

    void onRewardedVideoAdPlayFail(string unitId, string code, string message);

    void onRewardedVideoAdPlayClicked(string unitId);

    void onReward(string unitId);

    void onRewardedVideoAdPlayClosed(string unitId, bool isReward);
}

/// <summary>Interstitial events, delivered on the main thread.</summary>
public interface ITopOnInterstitialListener
{
    void onInterstitialAdLoad(string unitId);

    void onInterstitialAdLoadFail(string unitId, string code, string message);

    void onInterstitialAdShow(string unitId);

    void onInterstitialAdClick(string unitId);

    void onInterstitialAdClose(string unitId);

    void onInterstitialAdStartPlayingVideo(string unitId);

    void onInterstitialAdEndPlayingVideo(string unitId);

    void onInterstitialAdFailedToPlayVideo(string unitId, string code, string message);

    void onInterstitialAdFailedToShow(string unitId);
}

/// <summary>Banner events, delivered on the main thread.</summary>
public interface ITopOnBannerListener
{
    void onAdLoad(string unitId);

    void onAdLoadFail(string unitId, string code, string message);

    void onAdAutoRefresh(string unitId);

    void onAdAutoRefreshFail(string unitId, string code, string message);

    void onAdClick(string unitId);

    void onAdClose(string unitId);

    void onAdImpress(string unitId);
}

/// <summary>A banner's size as a load extra.</summary>
public readonly record struct TopOnBannerSize(int Width, int Height, bool UsesPixels = true);

/// <summary>
/// Where a banner goes: like the phone's own views, x and y count from the top-left corner of the screen,
/// in pixels when <see cref="UsesPixels"/> is set.
/// </summary>
public readonly record struct TopOnRect(int X, int Y, int Width, int Height, bool UsesPixels = true);

/// <summary>The ad network's SDK: start-up and the rewarded-video, interstitial and banner placements.</summary>
public interface ITopOnSdk
{
    void SetChannel(string channel);

    void SetCustomMap(IReadOnlyDictionary<string, string> map);

    void SetDebugLog(bool enabled);

    void Init(string appId, string appKey, ITopOnInitListener listener);

    void SetRewardedVideoListener(ITopOnRewardedVideoListener listener);

    void AddRewardedVideoSettings(string placementId, IReadOnlyDictionary<string, object> settings);

    void LoadRewardedVideo(string placementId, IReadOnlyDictionary<string, string> extras);

    bool HasRewardedVideoReady(string placementId);

    void ShowRewardedVideo(string placementId);

    void CleanRewardedVideo(string placementId);

    void SetInterstitialListener(ITopOnInterstitialListener listener);

    void LoadInterstitial(string placementId, IReadOnlyDictionary<string, string> extras);

    bool HasInterstitialReady(string placementId);

    void ShowInterstitial(string placementId);

    void SetBannerListener(ITopOnBannerListener listener);

    /// <summary>Extras carry the banner size under <see cref="TopOnSdk.BannerSizeKey"/> as a <see cref="TopOnBannerSize"/>.</summary>
    void LoadBanner(string placementId, IReadOnlyDictionary<string, object> extras);

    void ShowBanner(string placementId, TopOnRect rect);
}

/// <summary>The SDK in use: the desktop's test network unless a test puts its own in.</summary>
public static class TopOnSdk
{
    /// <summary>Extra key of a banner load that holds its <see cref="TopOnBannerSize"/>.</summary>
    public const string BannerSizeKey = "banner_size";

    private sealed class State { public ITopOnSdk? Current; }
    private static readonly WorldLocal<State> s_state = new();

    public static ITopOnSdk Current
    {
        get { var s = s_state.Value; return s.Current ??= new DesktopTopOnSdk(TestAdNetwork.Shared); }
        set => s_state.Value.Current = value;
    }

}
