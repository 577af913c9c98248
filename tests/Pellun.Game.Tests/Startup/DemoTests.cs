/*
 * Checks the two developer demo screens, the ads demo and the market demo, each added as a
 * component to a bare node. A test builds a StartupFixture, adds the component, runs one frame and
 * then finds the buttons among the node's children and invokes their click events. What a press
 * did is read from a recording native class, from the demo's text line or from the log. Ad answers
 * are fed straight into BrantioAdsReceiver as JSON, with no frame in between. The last test puts
 * both demos on one node and checks the shared layout at two screen sizes.
 */
using BrantioFramework.Runtime;
using BrantioFramework.Runtime.Ads;
using BrantioFramework.Runtime.Market;
using Pellun.Engine;
using Pellun.Game.Platform;

namespace Pellun.Game.Tests.Startup;

public class DemoTests : InFreshWorld
{
    [Fact]
    public void The_ads_demo_sends_each_button_to_its_test_placement_and_shows_what_came_back()
    {
        using var f = new StartupFixture();
        var native = f.RecordNative();
        BrantioAdsSDK.Init(AdsPlatform.Vivo, "id");
        // Init makes a native call of its own. Clearing the record here makes Calls[0] the first
        // button's call, which the index checks below rely on.
        native.Calls.Clear();
        var node = new Node("Demo");
        var text = new Node("DebugText", node).AddComponent<Text>();
        node.AddComponent<BrantioFramework.Runtime.Ads.Demo>().DebugText = text;
        // DebugText is handed over before this frame, and the buttons are looked up after it.
        f.Host.Step();
        var buttons = node.GetComponentsInChildren<Button>();
        Assert.Equal(new[] { "激励视频", "插屏_大厅", "插屏_游戏内死亡", "展示顶部横幅", "展示底部横幅", "隐藏所有横幅", "展示全屏视频" },
            buttons.Select(b => b.Node.Name));
        // The first button is pressed alone so that its result text can be read before the other
        // six overwrite the line.
        buttons[0].OnClick.Invoke();
        Assert.Equal("激励视频：已发出请求", text.Content);
        foreach (var b in buttons.Skip(1)) b.OnClick.Invoke();
        var ids = BuildConfiguration.Load()!.DemoPlacements;
        Assert.Equal(new[] { "showRewardAd", "showInterstitialAd", "showInterstitialAd", "showBannerAd", "showBannerAd", "hideBannerAd", "showFullScreenVideo" },
            native.Methods);
        // Call n belongs to button n, because each button makes one native call in the order of
        // the names above. For the top banner the arguments are placement, 400, 100 and 0, where 0
        // is how Layout.Top is sent. The full-screen video ends in 2, the number sent for
        // Orientation.Horizontal.
        Assert.Equal(new object?[] { ids.RewardVideo }, native.Calls[0].Args);
        Assert.Equal(new object?[] { ids.InterstitialDeath }, native.Calls[2].Args);
        Assert.Equal(new object?[] { ids.Banner, 400, 100, 0 }, native.Calls[3].Args);
        Assert.Equal(new object?[] { ids.FullScreenVideo, 2 }, native.Calls[6].Args);

        BrantioAdsReceiver.GetInstance.OnJavaCallback("{\"methodName\":\"InterstitialShow\",\"paramList\":[\"x\"]}");
        Assert.Equal("InterstitialShowCallback", text.Content);
        // The logged line is the message's first parameter followed directly by the callback name,
        // so "x" gives "xInterstitialShowCallback".
        Assert.True(f.Logged("xInterstitialShowCallback"));
        BrantioAdsReceiver.GetInstance.OnJavaCallback("{\"methodName\":\"RewardVerifyComplete\",\"paramList\":[\"ok\"]}");
        Assert.Equal("RewardVerifyCompleteCallback", text.Content);
    }

    [Fact]
    public void The_market_demo_leaves_through_the_market()
    {
        using var f = new StartupFixture();
        var market = new RecordingNativeClass();
        // The recorder must be registered before the demo runs, so that the exit press opens it in
        // place of another market class.
        NativeBridge.Register(BrantioMarketsManager.JavaClassName, () => market);
        var node = new Node("Demo");
        node.AddComponent<BrantioFramework.Runtime.Market.Demo>();
        f.Host.Step();
        var exit = node.GetComponentInChildren<Button>()!;
        Assert.Equal("退出游戏", exit.Node.Name);
        // in the demos' column at the left edge, above the ads demo's seven buttons
        var at = exit.Node.GetComponent<RectTransform>()!;
        Assert.Equal(8f, at.AnchoredPosition.X);
        // The ads demo's seven buttons fill rows 0 to 6, so the exit button sits on row 7: the
        // banner height, a margin of 8, then seven times button height plus gap. Adding or
        // removing an ads button changes the 7.
        Assert.Equal(com.brantio.pellun.BannerSafeArea.BannerPixels + 8 + 7 * (at.SizeDelta.Y + Pellun.Game.Startup.DemoButtons.Gap), at.AnchoredPosition.Y);
        exit.OnClick.Invoke();
        Assert.Equal(new[] { "Exit" }, market.Methods);
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    public void Both_demo_screens_together_leave_every_button_pressable_and_say_what_each_call_gave(int w, int h)
    {
        using var f = new StartupFixture();
        // The screen size is shared state that outlives the fixture, which is why the finally
        // block puts 1280x720 back even when an assertion fails.
        Screen.SetSize(w, h);
        try
        {
            var node = new Node("DevDemos");
            var ads = node.AddComponent<BrantioFramework.Runtime.Ads.Demo>();
            node.AddComponent<BrantioFramework.Runtime.Market.Demo>();
            f.Host.Step();
            var buttons = node.GetComponentsInChildren<Button>();
            Assert.Equal(8, buttons.Count);
            foreach (var b in buttons)
            {
                var r = b.Node.GetRectTransform().ScreenRect;
                Assert.True(r.Y >= com.brantio.pellun.BannerSafeArea.BannerPixels && r.XMax <= w, $"'{b.Node.Name}' ({r}) is off the screen or under the banner at {w}x{h}");
                // The topmost hit at the button's centre must lead up to that same button. The hit
                // may be a child such as the label, hence the search through the parents.
                var top = UiSystem.RaycastAll(r.Center);
                Assert.NotEmpty(top);
                Assert.Same(b, top[0].Node.GetComponentInParent<Button>());
            }
            // the game never hands the demo a text of its own: it makes one, and each press says what became of it
            Assert.NotNull(ads.DebugText);
            // The box measured is the text's parent node, not the text itself. Y grows upwards
            // here: the lower edge has to clear the banner, and the upper edge must stop 150
            // pixels below the top, which is 450 at a height of 600.
            var line = ads.DebugText!.Node.Parent!.GetRectTransform().ScreenRect;
            Assert.True(line.Y >= com.brantio.pellun.BannerSafeArea.BannerPixels && line.XMax <= w + 0.5f);
            // the column stays under the start screen's tier card at the top left
            Assert.True(line.YMax <= h - 150 + 0.5f, $"the demo column reaches {line.YMax} of {h} px, over the tier card");
            foreach (var b in buttons) Assert.False(IndicatorOverlap(line, b.Node.GetRectTransform().ScreenRect), $"the result line covers '{b.Node.Name}'");
            // This test does not call BrantioAdsSDK.Init, so the press reports that nothing was
            // sent, unlike the first test, where the same kind of press reports a request.
            buttons.First(b => b.Node.Name == "展示全屏视频").OnClick.Invoke();
            Assert.Equal("展示全屏视频：SDK未启动，未发出", ads.DebugText.Content);
            BrantioAdsReceiver.GetInstance.OnJavaCallback("{\"methodName\":\"InterstitialShow\",\"paramList\":[\"x\"]}");
            Assert.Equal("InterstitialShowCallback", ads.DebugText.Content);
        }
        finally
        {
            Screen.SetSize(1280, 720);
        }
    }

    private static bool IndicatorOverlap(Rect a, Rect b) => com.brantio.pellun.IndicatorPlacement.Overlaps(a, b);
}
