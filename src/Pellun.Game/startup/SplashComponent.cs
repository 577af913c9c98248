using BrantioFramework.Runtime.Ads;
using BrantioFramework.Runtime.Market;
using Pellun.Engine;
using Pellun.Game.Platform;

namespace BrantioFramework.Runtime;

/// <summary>
/// Shows the splash screen (the canvas on its own node) from its creation until the launcher hides it, and starts
/// the build's ad SDK once when the application loads.
/// </summary>
public sealed class SplashComponent : BrantioFrameworkComponent
{
    public const string SplashDescription = "爆红的休闲游戏";
    public const string TopOnCustomMapValue = "test_data";

    private sealed class State
    {
        public BuildConfiguration? BuildConfiguration;
        public AdConfig? AdConfig;
        public bool AdInitSuccess, AdsStarted;
    }

    private static readonly WorldLocal<State> s_state = new();
    private static State S => s_state.Value;

    public static BuildConfiguration? s_BuildConfiguration { get => S.BuildConfiguration; set => S.BuildConfiguration = value; }
    public static AdConfig? s_AdConfig { get => S.AdConfig; set => S.AdConfig = value; }

    /// <summary>Raised once a market's own ad SDK (Vivo, Oppo, Mi) has been started.</summary>
    public static bool AdInitSuccess { get => S.AdInitSuccess; set => S.AdInitSuccess = value; }

    private Canvas? m_Canvas;

    protected override void Awake()
    {
        base.Awake();
        m_Canvas = GetComponent<Canvas>();
        if (m_Canvas != null) m_Canvas.Enabled = true;
    }

    /// <summary>Whether the splash screen is up.</summary>
    public bool IsShowing => m_Canvas != null && m_Canvas.Enabled;

    public void HideSplash()
    {
        if (m_Canvas != null) m_Canvas.Enabled = false;
    }

    /// <summary>Application start: starts the ad SDK. Runs once per world; later calls do nothing.</summary>
    public static void RuntimeInitializeLoad()
    {
        var s = S;
        if (s.AdsStarted) return;
        s.AdsStarted = true;
        InitAds();
    }

    /// <summary>Starts the ad SDK of the build's ad network. Without a build or ad configuration nothing starts.</summary>
    public static void InitAds()
    {
        s_BuildConfiguration = BuildConfiguration.Load();
        if (s_BuildConfiguration == null) return;
        s_AdConfig = AdConfig.Instance(s_BuildConfiguration.MarketPlatform);
        if (s_AdConfig == null) return;
        var platform = s_AdConfig.AdsPlatform;
        switch (platform)
        {
            case AdsPlatform.Vivo:
            case AdsPlatform.Oppo:
            case AdsPlatform.Mi:
                BrantioAdsSDK.Init(platform, s_AdConfig.AppId);
                if (s_AdConfig.ShowSplash)
                    BrantioAdsSDK.ShowSplashAd(s_AdConfig.SplashId, Application.ProductName, SplashDescription, Orientation.Horizontal);
                AdInitSuccess = true;
                break;
            case AdsPlatform.TopOn:
                var sdk = TopOnSdk.Current;
                sdk.SetChannel(s_BuildConfiguration.TopOnChannel);
                sdk.SetCustomMap(new Dictionary<string, string> { [s_BuildConfiguration.TopOnCustomMapKey] = TopOnCustomMapValue });
                sdk.SetDebugLog(true);
                sdk.Init(s_AdConfig.AppId, s_BuildConfiguration.TopOnAppKey, new InitListener());
                break;
        }
        Log.Debug("m_CurrentAdsPlatform" + platform);
    }


    /// <summary>Hears the ad network's start-up; on success a rewarded video is preloaded, not shown.</summary>
    public sealed class InitListener : ITopOnInitListener
    {
        public void initSuccess()
        {
            EngineLog.Log("Developer Develop callback SDK initSuccess");
            var config = AdConfig.Instance(MarketPlatform.None);
            if (config != null) ATVideo.loadVideo(config.RewardVideoId, false);
        }

        public void initFail(string message) => EngineLog.Log("Developer callback SDK initFail:" + message);
    }
}
