/*
 * Adapts the test network to the ad SDK interface, turning network callbacks into listener calls.
 * Init has to succeed before loads and shows are passed on; until then Started posts a failure to
 * the listener, and a banner show is dropped. The usual path is to set the listener, load, check
 * readiness and then show, with the placement id linking the steps. Channel, custom map, reward
 * settings and banner sizes are held here for reading back and are not passed to the network.
 */
using com.brantio.pellun;
using Pellun.Engine;
using Pellun.Game.Platform;

namespace Pellun.Game.Standins.Ads;

/// <summary>
/// The ad network's SDK on the desktop, served by the test network. It keeps one listener per kind of placement
/// (the one set last hears the events) and refuses every request until it has been started.
/// </summary>
public sealed class DesktopTopOnSdk : ITopOnSdk
{
    private readonly TestAdNetwork m_Network;
    private readonly Dictionary<string, IReadOnlyDictionary<string, object>> m_RewardSettings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TopOnBannerSize> m_BannerSizes = new(StringComparer.Ordinal);
    /// <summary>
    /// Callbacks read these listener fields when they run, not when the request is made, so
    /// replacing a listener redirects the events of ads already loading or showing. With none set,
    /// events are dropped.
    /// </summary>
    private ITopOnRewardedVideoListener? m_RewardListener;
    private ITopOnInterstitialListener? m_InterstitialListener;
    private ITopOnBannerListener? m_BannerListener;

    public DesktopTopOnSdk(TestAdNetwork network) => m_Network = network;

    public bool IsStarted { get; private set; }
    public bool DebugLog { get; private set; }
    public string Channel { get; private set; } = string.Empty;
    public IReadOnlyDictionary<string, string> CustomMap { get; private set; } = new Dictionary<string, string>();

    /// <summary>Placement settings registered for a rewarded-video placement, or null.</summary>
    public IReadOnlyDictionary<string, object>? RewardSettingsFor(string placementId)
        => m_RewardSettings.TryGetValue(placementId, out var s) ? s : null;

    public TopOnBannerSize? BannerSizeFor(string placementId) => m_BannerSizes.TryGetValue(placementId, out var s) ? s : null;

    public void SetChannel(string channel) => Channel = channel ?? string.Empty;

    /// <summary>
    /// Copies the map, so later changes by the caller don't show here; a null map throws.
    /// </summary>
    public void SetCustomMap(IReadOnlyDictionary<string, string> map) => CustomMap = new Dictionary<string, string>(map);

    public void SetDebugLog(bool enabled) => DebugLog = enabled;

    /// <summary>
    /// A refused id or key leaves IsStarted as it was, so a failed call after a good one doesn't
    /// stop the SDK. Both outcomes reach the listener through the network's Post instead of a
    /// direct call.
    /// </summary>
    public void Init(string appId, string appKey, ITopOnInitListener listener)
    {
        // Neither the id nor the key is written anywhere.
        if (string.IsNullOrWhiteSpace(appId) || !IsAppKey(appKey))
        {
            m_Network.Post(() => listener.initFail("app id missing or app key not 32 hexadecimal digits"));
            return;
        }
        // Set before success is posted, so that a listener may load ads from within initSuccess.
        IsStarted = true;
        Trace("started on channel '" + Channel + "'");
        m_Network.Post(listener.initSuccess);
    }

    // ------------------------------------------------------------ rewarded video

    public void SetRewardedVideoListener(ITopOnRewardedVideoListener listener) => m_RewardListener = listener;

    /// <summary>
    /// Keeps the caller's dictionary itself, and a second registration for a placement replaces the
    /// first.
    /// </summary>
    public void AddRewardedVideoSettings(string placementId, IReadOnlyDictionary<string, object> settings)
        => m_RewardSettings[placementId] = settings;

    public void LoadRewardedVideo(string placementId, IReadOnlyDictionary<string, string> extras)
    {
        if (!Started(() => m_RewardListener?.onRewardedVideoAdLoadFail(placementId, NotStartedCode, NotStarted))) return;
        Trace("rewarded video load " + placementId);
        m_Network.Load(TestAdKind.RewardedVideo, placementId,
            id => m_RewardListener?.onRewardedVideoAdLoaded(id),
            (id, code, message) => m_RewardListener?.onRewardedVideoAdLoadFail(id, code, message));
    }

    public bool HasRewardedVideoReady(string placementId) => IsStarted && m_Network.IsReady(TestAdKind.RewardedVideo, placementId);

    public void ShowRewardedVideo(string placementId)
    {
        if (!Started(() => m_RewardListener?.onRewardedVideoAdPlayFail(placementId, NotStartedCode, NotStarted))) return;
        var events = new TestAdSessionEvents
        {
            Started = () => m_RewardListener?.onRewardedVideoAdPlayStart(placementId),
            Finished = () =>
            {
                // The end is announced before the reward. The reward depends on Finished, not on
                // Closed, whose flag is merely passed on to the listener.
                m_RewardListener?.onRewardedVideoAdPlayEnd(placementId);
                m_RewardListener?.onReward(placementId);
            },
            Clicked = () => m_RewardListener?.onRewardedVideoAdPlayClicked(placementId),
            Closed = finished => m_RewardListener?.onRewardedVideoAdPlayClosed(placementId, finished),
        };
        // Show gives null if nothing was put up, and the listener then hears a play failure with a
        // reason from ShowRefusal.
        if (m_Network.Show(TestAdKind.RewardedVideo, placementId, events, Texts.Script("Ad.Rewarded"), Texts.Script("Ad.TestVideo")) == null)
            m_Network.Post(() => m_RewardListener?.onRewardedVideoAdPlayFail(placementId, NotReadyCode, ShowRefusal(placementId)));
    }

    public void CleanRewardedVideo(string placementId) => m_Network.Discard(TestAdKind.RewardedVideo, placementId);

    // ------------------------------------------------------------ interstitial

    public void SetInterstitialListener(ITopOnInterstitialListener listener) => m_InterstitialListener = listener;

    public void LoadInterstitial(string placementId, IReadOnlyDictionary<string, string> extras)
    {
        if (!Started(() => m_InterstitialListener?.onInterstitialAdLoadFail(placementId, NotStartedCode, NotStarted))) return;
        Trace("interstitial load " + placementId);
        m_Network.Load(TestAdKind.Interstitial, placementId,
            id => m_InterstitialListener?.onInterstitialAdLoad(id),
            (id, code, message) => m_InterstitialListener?.onInterstitialAdLoadFail(id, code, message));
    }

    public bool HasInterstitialReady(string placementId) => IsStarted && m_Network.IsReady(TestAdKind.Interstitial, placementId);

    public void ShowInterstitial(string placementId)
    {
        // This listener method takes no code or message, so "not started" and "not shown" look
        // alike to the game.
        if (!Started(() => m_InterstitialListener?.onInterstitialAdFailedToShow(placementId))) return;
        var events = new TestAdSessionEvents
        {
            Started = () =>
            {
                // The network has one start event where the listener has two, so both are raised
                // from it, show first.
                m_InterstitialListener?.onInterstitialAdShow(placementId);
                m_InterstitialListener?.onInterstitialAdStartPlayingVideo(placementId);
            },
            Finished = () => m_InterstitialListener?.onInterstitialAdEndPlayingVideo(placementId),
            Clicked = () => m_InterstitialListener?.onInterstitialAdClick(placementId),
            Closed = _ => m_InterstitialListener?.onInterstitialAdClose(placementId),
        };
        if (m_Network.Show(TestAdKind.Interstitial, placementId, events, Texts.Script("Ad.Interstitial"), Texts.Script("Ad.Test")) == null)
            m_Network.Post(() => m_InterstitialListener?.onInterstitialAdFailedToShow(placementId));
    }

    // ------------------------------------------------------------ banner

    public void SetBannerListener(ITopOnBannerListener listener) => m_BannerListener = listener;

    public void LoadBanner(string placementId, IReadOnlyDictionary<string, object> extras)
    {
        if (!Started(() => m_BannerListener?.onAdLoadFail(placementId, NotStartedCode, NotStarted))) return;
        // Remembered only if the extra has the expected type; otherwise an earlier size for the
        // placement stays. It is stored before the load, so a failed load keeps it as well.
        if (extras.TryGetValue(TopOnSdk.BannerSizeKey, out var size) && size is TopOnBannerSize s) m_BannerSizes[placementId] = s;
        Trace("banner load " + placementId);
        m_Network.Load(TestAdKind.Banner, placementId,
            id => m_BannerListener?.onAdLoad(id),
            (id, code, message) => m_BannerListener?.onAdLoadFail(id, code, message));
    }

    public void ShowBanner(string placementId, TopOnRect rect)
    {
        // Unlike the other shows, a refusal here reaches no listener: before the start it returns
        // silently, and for a banner not loaded it leaves at most a trace line.
        if (!IsStarted) return;
        var shown = m_Network.ShowBanner(placementId, rect.X, rect.Y, rect.Width, rect.Height,
            impressed: () => m_BannerListener?.onAdImpress(placementId),
            refreshed: () => m_BannerListener?.onAdAutoRefresh(placementId),
            clicked: () => m_BannerListener?.onAdClick(placementId),
            closed: () => m_BannerListener?.onAdClose(placementId));
        if (shown == null) Trace("banner " + placementId + " is not loaded; nothing shown");
    }

    private const string NotStartedCode = "-1";
    private const string NotReadyCode = "-2";
    private const string NotStarted = "SDK not started";

    /// <summary>
    /// Guards a request: true lets it go on, false means the given refusal has been posted and the
    /// caller must return. Pass the failure callback that matches the request.
    /// </summary>
    private bool Started(Action refusal)
    {
        if (IsStarted) return true;
        m_Network.Post(refusal);
        return false;
    }

    /// <summary>
    /// An ad on the screen is named first, even if this placement has nothing loaded either.
    /// </summary>
    private string ShowRefusal(string placementId)
        => m_Network.Showing != null ? "another ad is on the screen" : "no ad loaded for " + placementId;

    private void Trace(string text)
    {
        // Silent unless SetDebugLog(true) came earlier; to see the start line, it must be called
        // before Init.
        if (DebugLog) EngineLog.Log("[test ads] " + text);
    }

    private static bool IsAppKey(string? key) => key is { Length: 32 } && key.All(Uri.IsHexDigit);
}
