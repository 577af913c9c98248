/*
 * Checks what the player sees of the test ads: the full-screen card with its countdown and close
 * button, and the banner with its close mark. The tests load and show ads on the network, step the
 * host so the overlay catches up, then read the overlay's texts and rectangles or invoke its
 * buttons. Most of them use a StartupFixture; the text-fitting test builds a results world instead
 * and reaches the network through TestAdNetwork.Shared. Window size is shared state, so tests that
 * change it set it before placing anything and put 1280x720 back where they leave another size.
 */
using Pellun.Engine;
using Pellun.Game.Standins.Ads;

namespace Pellun.Game.Tests.Startup;

public class TestAdOverlayTests : InFreshWorld
{
    [Fact]
    public void The_card_counts_down_and_its_close_button_closes_the_ad()
    {
        using var f = new StartupFixture();
        var closed = new List<bool>();
        // Loading straight on the network needs no SDK start-up, unlike loading through the SDK
        // object.
        f.Network.Load(TestAdKind.RewardedVideo, "rv", null, null);
        f.Host.Run(1f);
        var overlay = f.Network.Overlay!;
        Assert.False(overlay.CardShown);
        f.Network.Show(TestAdKind.RewardedVideo, "rv", new TestAdSessionEvents { Closed = closed.Add }, "激励视频");
        f.Host.Step();
        Assert.True(overlay.CardShown);
        Assert.Equal("2", overlay.CountdownText);
        Assert.Equal("看完整段视频即可获得奖励", overlay.StatusText);
        // 2.1 s takes the 2 s video past its end, which is when the status changes from asking the
        // player to watch to saying the reward is earned.
        f.Host.Run(2.1f);
        Assert.Equal("奖励已获得！点击关闭领取", overlay.StatusText);
        overlay.CloseButton!.OnClick.Invoke();
        f.Host.Step();
        Assert.False(overlay.CardShown);
        // Exactly one close is reported, and its value is true because the video had run to its
        // end.
        Assert.Equal(new[] { true }, closed);
        Assert.Same(SceneManager.PersistentScene, overlay.Node.Scene);
    }

    [Theory]
    [InlineData(BrantioFramework.Runtime.Language.ChineseSimplified, 800, 600)]
    [InlineData(BrantioFramework.Runtime.Language.English, 800, 600)]
    [InlineData(BrantioFramework.Runtime.Language.English, 2560, 1440)]
    public void The_cards_words_stay_inside_the_countdown_circle_and_the_close_button(BrantioFramework.Runtime.Language language, int w, int h)
    {
        Screen.SetSize(w, h);
        try
        {
            using var world = new Pellun.Game.Tests.Results.ResultsWorld();
            // The default language needs no change, so only the other rows go through
            // ChangeLanguage.
            if (language != com.brantio.pellun.Texts.Default) BrantioGame.Game.Localization!.ChangeLanguage(language);
            var network = TestAdNetwork.Shared;
            // the end screen's double-reward video, as a player asks for it
            world.Flow.DoubleReward!.OnClick.Invoke();
            Assert.True(world.Host.RunUntil(() => network.Showing is { Kind: TestAdKind.RewardedVideo }, 600), "No rewarded video came up.");
            world.Host.Step();
            var overlay = network.Overlay!;
            Assert.True(overlay.CardShown);
            var card = overlay.Node.FindChild("AdCanvas/Fullscreen/Card")!;
            // The margin is a share of the box's height, applied in full at the sides and by half
            // at the top and bottom. For a box 40 pixels high, 0.25 keeps the ink 10 pixels from
            // the sides and 5 from the top and bottom. Single also makes the test fail if the box
            // holds no text or more than one.
            void Inside(string box, float margin)
            {
                var node = card.FindChild(box)!;
                var text = node.GetComponentsInChildren<Text>().Single(t => t.Content.Length > 0);
                var ink = Pellun.Game.Tests.Results.ScreenLayoutTests.Ink(text);
                var r = node.GetRectTransform().ScreenRect;
                float m = margin * r.Height;
                Assert.True(ink.X >= r.X + m && ink.XMax <= r.XMax - m && ink.Y >= r.Y + m * 0.5f && ink.YMax <= r.YMax - m * 0.5f,
                    $"'{text.Content}' ({ink}) is not well inside '{box}' ({r}) at {w}x{h}");
            }
            // while it plays the button closes without the reward; the circle then says it is done
            Assert.Contains(card.FindChild("Close")!.GetComponentsInChildren<Text>(), t => t.Content == com.brantio.pellun.Texts.Script("Ad.CloseNoReward"));
            Inside("Close", 0.25f);
            // Running just past the ad's own duration makes the circle swap its number for the
            // "done" word, which is longer and so the harder one to fit.
            world.Host.Run(network.Showing!.Duration + 0.2f);
            Assert.Equal(com.brantio.pellun.Texts.Script("Ad.Done"), overlay.CountdownText);
            // within the circle's inner square
            Inside("Countdown", 0.15f);
            overlay.CloseButton!.OnClick.Invoke();
        }
        finally
        {
            // The language setting and window size are static state outside the results world, so
            // they are put back even when an assertion fails.
            Prefs.DeleteKey(BrantioFramework.Runtime.Constant.Setting.Language);
            Screen.SetSize(1280, 720);
        }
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
        // The banner is placed from the top-left but its anchored position counts up from the
        // bottom: 720 - 620 - 100 = 0.
        Assert.Equal(new System.Numerics.Vector2(0, 0), rect.AnchoredPosition);
        Assert.Equal(new System.Numerics.Vector2(1280, 100), rect.SizeDelta);
        overlay.BannerCloseButton!.OnClick.Invoke();
        f.Host.Step();
        Assert.False(overlay.BannerShown);
        Assert.True(closed);
    }

    [Theory]
    // placed at (x, y, w, h) in a 1280x720 window; where it sits once the window is 800x600 (pixels from the top-left)
    [InlineData(0, 620, 1280, 100, 0, 500, 800, 100)]   // the game's banner: along the bottom, full width
    [InlineData(440, 620, 400, 100, 200, 500, 400, 100)] // centred along the bottom
    [InlineData(440, 0, 400, 100, 200, 0, 400, 100)]     // centred along the top
    [InlineData(10, 40, 300, 90, 10, 40, 300, 90)]       // anywhere else stays put
    public void A_banner_keeps_to_its_edge_when_the_window_changes_size(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        using var f = new StartupFixture();
        // The size must be set before ShowBanner, since the edge a banner belongs to is judged in
        // the window it was placed in: y 620 plus height 100 touches the bottom only at 720.
        Screen.SetSize(1280, 720);
        f.Network.Load(TestAdKind.Banner, "bn", null, null);
        f.Host.Run(1f);
        f.Network.ShowBanner("bn", x, y, w, h);
        f.Host.Step();
        Screen.SetSize(800, 600);
        f.Host.Step();
        var rect = f.Network.Overlay!.Node.FindChild("BannerCanvas/Banner")!.GetComponent<RectTransform>()!;
        // The expected y is turned from top-left to bottom-up: the bottom banners give 600 - 500 -
        // 100 = 0, the top one 600 - 0 - 100 = 500, and the free one 600 - 40 - 90 = 470.
        Assert.Equal(new System.Numerics.Vector2(ex, 600 - ey - eh), rect.AnchoredPosition);
        Assert.Equal(new System.Numerics.Vector2(ew, eh), rect.SizeDelta);
        Screen.SetSize(1280, 720);
    }
}
