using BrantioFramework.Runtime;
using BrantioFramework.Runtime.Ads;
using BrantioFramework.Runtime.Market;
using Pellun.Engine;
using Pellun.Game.Platform;

namespace Pellun.Game.Tests.Startup;

public class DemoTests
{
    [Fact]
    public void The_ads_demo_sends_each_button_to_its_test_placement_and_shows_what_came_back()
    {
        using var f = new StartupFixture();
        var native = f.RecordNative();
        BrantioAdsSDK.Init(AdsPlatform.Vivo, "id");
        native.Calls.Clear();
        var node = new Node("Demo");
        var text = new Node("DebugText", node).AddComponent<Text>();
        node.AddComponent<BrantioFramework.Runtime.Ads.Demo>().DebugText = text;
        f.Host.Step();
        var buttons = node.GetComponentsInChildren<Button>();
        Assert.Equal(new[] { "激励视频", "插屏_大厅", "插屏_游戏内死亡", "展示顶部横幅", "展示底部横幅", "隐藏所有横幅", "展示全屏视频" },
            buttons.Select(b => b.Node.Name));
        foreach (var b in buttons) b.OnClick.Invoke();
        var ids = BuildConfiguration.Load()!.DemoPlacements;
        Assert.Equal(new[] { "showRewardAd", "showInterstitialAd", "showInterstitialAd", "showBannerAd", "showBannerAd", "hideBannerAd", "showFullScreenVideo" },
            native.Methods);
        Assert.Equal(new object?[] { ids.RewardVideo }, native.Calls[0].Args);
        Assert.Equal(new object?[] { ids.InterstitialDeath }, native.Calls[2].Args);
        Assert.Equal(new object?[] { ids.Banner, 400, 100, 0 }, native.Calls[3].Args);
        Assert.Equal(new object?[] { ids.FullScreenVideo, 2 }, native.Calls[6].Args);

        BrantioAdsReceiver.GetInstance.OnJavaCallback("{\"methodName\":\"InterstitialShow\",\"paramList\":[\"x\"]}");
        Assert.Equal("InterstitialShowCallback", text.Content);
        Assert.True(f.Logged("xInterstitialShowCallback"));
        BrantioAdsReceiver.GetInstance.OnJavaCallback("{\"methodName\":\"RewardVerifyComplete\",\"paramList\":[\"ok\"]}");
        Assert.Equal("RewardVerifyCompleteCallback", text.Content);
    }

    [Fact]
    public void The_market_demo_leaves_through_the_market()
    {
        using var f = new StartupFixture();
        var market = new RecordingNativeClass();
        NativeBridge.Register(BrantioMarketsManager.JavaClassName, () => market);
        var node = new Node("Demo");
        node.AddComponent<BrantioFramework.Runtime.Market.Demo>();
        f.Host.Step();
        var exit = node.GetComponentInChildren<Button>()!;
        Assert.Equal("退出游戏", exit.Node.Name);
        Assert.Equal(new System.Numerics.Vector2(320, -100), exit.Node.GetComponent<RectTransform>()!.AnchoredPosition);
        exit.OnClick.Invoke();
        Assert.Equal(new[] { "Exit" }, market.Methods);
    }
}
