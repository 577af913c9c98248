using Pellun.Engine;
using Pellun.Game.Desktop.Ads;

namespace Pellun.Game.Tests.Startup;

public class TestAdOverlayTests
{
    [Fact]
    public void The_card_counts_down_and_its_close_button_closes_the_ad()
    {
        using var f = new StartupFixture();
        var closed = new List<bool>();
        f.Network.Load(TestAdKind.RewardedVideo, "rv", null, null);
        f.Host.Run(1f);
        var overlay = f.Network.Overlay!;
        Assert.False(overlay.CardShown);
        f.Network.Show(TestAdKind.RewardedVideo, "rv", new TestAdSessionEvents { Closed = closed.Add }, "激励视频");
        f.Host.Step();
        Assert.True(overlay.CardShown);
        Assert.Equal("2", overlay.CountdownText);
        Assert.Equal("看完整段视频即可获得奖励", overlay.StatusText);
        f.Host.Run(2.1f);
        Assert.Equal("奖励已获得！点击关闭领取", overlay.StatusText);
        overlay.CloseButton!.OnClick.Invoke();
        f.Host.Step();
        Assert.False(overlay.CardShown);
        Assert.Equal(new[] { true }, closed);
        Assert.Same(SceneManager.PersistentScene, overlay.Node.Scene);
    }

    [Fact]
    public void The_banner_sits_where_it_was_placed_and_its_mark_closes_it()
    {
        using var f = new StartupFixture();
        Screen.SetSize(1280, 720);
        bool closed = false;
        f.Network.Load(TestAdKind.Banner, "bn", null, null);
        f.Host.Run(1f);
        f.Network.ShowBanner("bn", 0, 620, 1280, 100, closed: () => closed = true);
        f.Host.Step();
        var overlay = f.Network.Overlay!;
        Assert.True(overlay.BannerShown);
        var rect = overlay.Node.FindChild("BannerCanvas/Banner")!.GetComponent<RectTransform>()!;
        Assert.Equal(new System.Numerics.Vector2(0, 0), rect.AnchoredPosition);
        Assert.Equal(new System.Numerics.Vector2(1280, 100), rect.SizeDelta);
        overlay.BannerCloseButton!.OnClick.Invoke();
        f.Host.Step();
        Assert.False(overlay.BannerShown);
        Assert.True(closed);
    }
}
