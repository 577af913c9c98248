using com.brantio.pellun;
using Pellun.Engine;
using Pellun.Game.Startup;

namespace BrantioFramework.Runtime.Ads;

/// <summary>Development screen: buttons for every kind of ad on the test placements of the build, and a line saying what came back.</summary>
public sealed class Demo : Component
{
    public Text? DebugText;

    protected override void Start()
    {
        BrantioAdsCallback.InterstitialShowCallback = s =>
        {
            EngineLog.Log(s + "InterstitialShowCallback");
            if (DebugText != null) DebugText.Content = "InterstitialShowCallback";
        };
        BrantioAdsCallback.RewardVerifyCompleteCallback = s =>
        {
            EngineLog.Log(s + "RewardVerifyCompleteCallback");
            if (DebugText != null) DebugText.Content = "RewardVerifyCompleteCallback";
        };
        var ids = BuildConfiguration.Load()?.DemoPlacements ?? new DemoPlacementIds();
        var canvas = DemoButtons.Canvas(Node, "AdsDemo");
        // one column at the left edge, the market's exit and the line of results above these
        DebugText ??= DemoButtons.Line(canvas, "DebugText", DemoButtons.ResultSlot);
        Add(canvas, "激励视频", 6, () => BrantioAdsSDK.ShowRewardAd(ids.RewardVideo));
        Add(canvas, "插屏_大厅", 5, () => BrantioAdsSDK.ShowInterstitialAd(ids.InterstitialLobby));
        Add(canvas, "插屏_游戏内死亡", 4, () => BrantioAdsSDK.ShowInterstitialAd(ids.InterstitialDeath));
        Add(canvas, "展示顶部横幅", 3, () => BrantioAdsSDK.ShowBanner(ids.Banner, 400, 100, Layout.Top));
        Add(canvas, "展示底部横幅", 2, () => BrantioAdsSDK.ShowBanner(ids.Banner, 400, 100, Layout.Bottom));
        Add(canvas, "隐藏所有横幅", 1, BrantioAdsSDK.HideBanner);
        Add(canvas, "展示全屏视频", 0, () => BrantioAdsSDK.ShowFullScreenVideo(ids.FullScreenVideo, Orientation.Horizontal));
    }

    /// <summary>A button that makes its call and says at once what became of it; the answers arrive later through the callbacks.</summary>
    private void Add(Node canvas, string label, int slot, Action call)
    {
        DemoButtons.Add(canvas, label, slot, () =>
        {
            bool started = BrantioAdsSDK.HasManager;
            call();
            if (DebugText != null) DebugText.Content = DemoButtons.Caption(label) + Texts.Script(started ? "Demo.Requested" : "Demo.NotStarted");
        });
    }
}
