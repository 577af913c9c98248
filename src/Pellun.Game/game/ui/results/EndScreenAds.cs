namespace com.brantio.pellun;

/// <summary>
/// What the end screen asks of the ad network: placements, listener registration, loads, the
/// interstitial check and the rewarded video (<see cref="UIShow.Ads"/>).
/// </summary>
public interface IEndScreenAds
{
    string InterstitialId { get; }
    string RewardVideoId { get; }
    string BannerId { get; }

    /// <summary>Creates the interstitial listener and registers it with the network.</summary>
    object RegisterInterstitialListener();
    /// <summary>Creates the rewarded-video listener, registers it and the placement's settings.</summary>
    object RegisterRewardedListener(string placementId);
    /// <summary>Creates the banner listener and registers it with the network.</summary>
    object RegisterBannerListener();

    void LoadInterstitial(string placementId, IReadOnlyDictionary<string, string> extras);
    void LoadRewardedVideo(string placementId, IReadOnlyDictionary<string, string> extras);
    void LoadBanner(string placementId, IReadOnlyDictionary<string, object> extras);

    bool IsInterstitialReady(string placementId);
    void ShowInterstitial(string placementId);

    /// <summary>Plays a rewarded video through the ad component; the network's listener grants the reward.</summary>
    void ShowRewardVideo();
}

/// <summary>No ad network: loads are dropped, nothing is ever ready.</summary>
public sealed class NoEndScreenAds : IEndScreenAds
{
    public static readonly NoEndScreenAds Instance = new();

    public string InterstitialId => string.Empty;
    public string RewardVideoId => string.Empty;
    public string BannerId => string.Empty;
    public object RegisterInterstitialListener() => new object();
    public object RegisterRewardedListener(string placementId) => new object();
    public object RegisterBannerListener() => new object();
    public void LoadInterstitial(string placementId, IReadOnlyDictionary<string, string> extras) { }
    public void LoadRewardedVideo(string placementId, IReadOnlyDictionary<string, string> extras) { }
    public void LoadBanner(string placementId, IReadOnlyDictionary<string, object> extras) { }
    public bool IsInterstitialReady(string placementId) => false;
    public void ShowInterstitial(string placementId) { }
    public void ShowRewardVideo() { }
}
