/*
 * Boots the game at many window sizes, and for some tests in each shipped language, then measures
 * where things land on screen. Sized sets the window, builds the ResultsWorld and puts the window
 * and language back afterwards. Each test steps the host after a change and only then reads
 * rectangles, since a rectangle read earlier may describe the previous layout. Readable picks the
 * nodes that matter, Ink narrows a text's box to its letters, and IndicatorPlacement.Overlaps
 * compares the results. Screen rectangles are in pixels with y growing upwards from the bottom
 * edge, where the banner lies.
 */
using System.Numerics;
using BrantioFramework.Runtime;
using com.brantio.pellun;
using Pellun.Content.UI;
using Pellun.Content.UI.Results;
using Pellun.Engine;

namespace Pellun.Game.Tests.Results;

/// <summary>
/// Reads the laid-out rectangles of the real screens at window sizes from the smallest to 4K: everything the
/// player must read or press lies inside the window and above the banner strip along the bottom edge.
/// </summary>
public class ScreenLayoutTests : InFreshWorld
{
    public static TheoryData<int, int> Sizes => new()
    {
        { 800, 600 }, { 1280, 720 }, { 1920, 1080 }, { 2560, 1440 }, { 3840, 2160 },
        { 2560, 600 },  // short and wide
        { 800, 1440 },  // tall and narrow
        { 500, 400 },   // below the least size, where a window manager ignores it: the least layout scaled down
    };

    /// <summary>Every size in each shipped language: English words are longer than Chinese ones.</summary>
    public static TheoryData<int, int, Language> SizesInEachLanguage
    {
        get
        {
            var data = new TheoryData<int, int, Language>();
            // Pairs each language with each size. The sizes repeat those in Sizes, so one added to
            // only one of the lists is missed by the tests that use the other.
            foreach (var language in Texts.Shipped)
                foreach (var (w, h) in new[] { (800, 600), (1280, 720), (1920, 1080), (2560, 1440), (3840, 2160), (2560, 600), (800, 1440), (500, 400) })
                    data.Add(w, h, language);
            return data;
        }
    }

    /// <summary>
    /// Read anew on each use because the strip depends on the window: it is 62 pixels at 500x400
    /// but BannerHeight at 1280x720.
    /// </summary>
    private static float Banner => BannerSafeArea.BannerPixels;

    private sealed class Sized : IDisposable
    {
        public readonly ResultsWorld World;

        public Sized(int w, int h, Language language = Texts.Default)
        {
            // The window is sized before the world boots, so the screens are first built at the
            // size under test.
            Screen.SetSize(w, h);
            World = new ResultsWorld();
            // The localization component belongs to the booted game, so the language can change
            // only after the world exists.
            if (language != Texts.Default) BrantioGame.Game.Localization!.ChangeLanguage(language);
            // One frame lets the interface settle with the new language before anything is
            // measured.
            World.Host.Step();
        }

        public void Dispose()
        {
            World.Dispose();
            // Changing the language may leave a saved setting, and the window size was changed for
            // the test; both are put back for whatever runs next.
            Prefs.DeleteKey(Constant.Setting.Language);
            Screen.SetSize(1280, 720);
        }
    }

    /// <summary>What a player reads or presses under a node: texts with something in them, and controls.</summary>
    private static IEnumerable<(string Path, Rect Rect)> Readable(Node root)
    {
        foreach (var n in root.SelfAndDescendants())
        {
            // ActiveInHierarchy also covers a hidden parent, so a node on a closed panel is
            // skipped even when it is active itself.
            if (!n.ActiveInHierarchy) continue;
            var text = n.GetComponent<Text>();
            // A disabled, blank or almost transparent text gives the player nothing to read and
            // does not count.
            bool reads = text != null && text.Enabled && !string.IsNullOrWhiteSpace(text.Content) && text.Color.A > 0.05f;
            var sel = n.GetComponent<Selectable>();
            // A control that cannot be pressed is ignored here, though a visible text on the same
            // node still counts.
            bool presses = sel != null && sel.Enabled && sel.Interactable;
            // A node that is both text and control is returned once, with its whole laid-out
            // rectangle rather than only its letters.
            if (reads || presses) yield return (n.Path, n.GetRectTransform().ScreenRect);
        }
    }

    private static void AssertAboveBanner(Node root, string screen)
    {
        // Counts what was checked, so that an empty or hidden screen fails below instead of
        // passing with nothing examined.
        int seen = 0;
        foreach (var (path, r) in Readable(root))
        {
            seen++;
            Assert.True(r.Width > 0f && r.Height > 0f, $"{screen}: '{path}' has no size on screen");
            // Half a pixel of slack absorbs rounding in the layout. With a banner of 62 pixels, a
            // bottom edge at 61.5 passes and one at 61 fails.
            Assert.True(r.Y >= Banner - 0.5f, $"{screen}: '{path}' reaches under the banner ({r.Y:0.#} px from the bottom) at {Screen.Width}x{Screen.Height}");
            Assert.True(r.X >= -0.5f && r.XMax <= Screen.Width + 0.5f && r.YMax <= Screen.Height + 0.5f,
                $"{screen}: '{path}' leaves the window ({r}) at {Screen.Width}x{Screen.Height}");
        }
        Assert.True(seen >= 1, $"{screen}: nothing to read or press was found");
        // and no text sits over another one
        var texts = root.SelfAndDescendants().Where(n => n.ActiveInHierarchy && n.GetComponent<Text>() is { Enabled: true } t && !string.IsNullOrWhiteSpace(t.Content))
            .Select(n => (n.Path, Rect: Ink(n.GetComponent<Text>()!))).ToList();
        // Starting b after a compares each pair once and never a text with itself.
        for (int a = 0; a < texts.Count; a++)
            for (int b = a + 1; b < texts.Count; b++)
                Assert.False(IndicatorPlacement.Overlaps(texts[a].Rect, texts[b].Rect),
                    $"{screen}: '{texts[a].Path}' and '{texts[b].Path}' overlap at {Screen.Width}x{Screen.Height}");
        // nor over a control that is not its own (a label runs into the switch beside it)
        var controls = root.SelfAndDescendants().Where(n => n.ActiveInHierarchy && n.GetComponent<Selectable>() is { Enabled: true, Interactable: true })
            .Select(n => (Node: n, Rect: n.GetRectTransform().ScreenRect)).ToList();
        foreach (var (path, ink) in texts)
            foreach (var (control, r) in controls)
            {
                // A label below a control in the tree is meant to lie on it. The added slash keeps
                // a control named "A" from claiming the texts of a neighbour named "AB".
                if (path.StartsWith(control.Path + "/", StringComparison.Ordinal)) continue;
                Assert.False(IndicatorPlacement.Overlaps(ink, r), $"{screen}: '{path}' ({ink}) runs into the control '{control.Path}' ({r}) at {Screen.Width}x{Screen.Height}");
            }
    }

    /// <summary>A text's letters stay inside the panel they are written on.</summary>
    private static void AssertInside(Node panel, Node text, string screen)
    {
        var r = panel.GetRectTransform().ScreenRect;
        // The letters are measured, not the text's box, so a box larger than the panel is fine as
        // long as the writing stays inside.
        var ink = Ink(text.GetComponent<Text>()!);
        Assert.True(ink.X >= r.X - 0.5f && ink.XMax <= r.XMax + 0.5f && ink.Y >= r.Y - 0.5f && ink.YMax <= r.YMax + 0.5f,
            $"{screen}: '{text.Path}' ({ink}) crosses the edge of '{panel.Path}' ({r}) at {Screen.Width}x{Screen.Height}");
    }

    /// <summary>Where a text's letters are on screen: its laid-out lines placed in its box, less the line spacing above and below.</summary>
    internal static Rect Ink(Text t)
    {
        // This rectangle is in the text's own units and the next one in pixels; their ratio
        // converts the letters' position at the end.
        var box = t.RectTransform.Rect;
        var screen = t.RectTransform.ScreenRect;
        var size = t.GetLayout().Size;
        // An empty box has nowhere to place letters, and going on would divide by its zero width
        // or height. The default rectangle has no size.
        if (box.Width <= 0f || box.Height <= 0f) return default;
        // The alignment counts row by row in threes, from the upper left: 5 gives column 2 and row
        // 1, the right end of the middle row.
        int col = (int)t.Alignment % 3, row = (int)t.Alignment / 3;
        // Shares out the spare width: in a box of 200 with a line of 80, columns 0, 1 and 2 start
        // at 0, 60 and 120.
        float x = (box.Width - size.X) * col / 2f;
        float y = (box.Height - size.Y) * (2 - row) / 2f;   // from the bottom: upper rows sit at the top
        // A tenth of the font size comes off at both top and bottom, 2.8 units each at size 28, so
        // that touching line spacing does not count as touching letters.
        float lead = t.FontSize * 0.1f;
        float kx = screen.Width / box.Width, ky = screen.Height / box.Height;
        // The height is held at zero or more, in case the two trims exceed the text's height.
        return new Rect(screen.X + x * kx, screen.Y + (y + lead) * ky, size.X * kx, MathF.Max(0f, size.Y - 2 * lead) * ky);
    }

    [Theory]
    [MemberData(nameof(SizesInEachLanguage))]
    public void Every_screen_keeps_what_matters_above_the_banner(int w, int h, Language language)
    {
        // One world is walked through its screens in the order a player meets them, because each
        // step relies on the state the one before left.
        using var s = new Sized(w, h, language);
        var world = s.World;
        var ui = world.UI;
        var host = world.Host;

        Assert.True(ui.StartUI!.ActiveSelf);
        AssertAboveBanner(ui.StartUI, "start");

        world.Flow.OpenSkin();
        host.Step();
        AssertAboveBanner(ui.SkinChangeChooseButton!, "skins");
        // both rows of the chooser show in its window, and that window is above the banner
        var viewport = ui.SkinChangeChooseButton!.FindChild("Scroll View/Viewport")!.GetRectTransform().ScreenRect;
        Assert.True(viewport.Y >= Banner - 0.5f);
        // Each skin button must fit the viewport's height as the chooser opens, without scrolling.
        foreach (var b in world.Flow.SkinChoose!)
        {
            var r = b.Node.GetRectTransform().ScreenRect;
            Assert.True(r.Y >= viewport.Y - 0.5f && r.YMax <= viewport.YMax + 0.5f, $"skin '{b.Node.Name}' is cut off by the chooser's window at {w}x{h}");
        }
        world.Flow.SkinRetrun();
        host.Step();

        ui.OpenSettings();
        host.Step();
        AssertAboveBanner(ui.Settings!, "settings");
        ui.CloseSettings();

        world.Flow.StartGame!.OnClick.Invoke();
        // Asserting the result of RunUntil makes a screen that never appears fail here, instead of
        // the wrong screen being measured below.
        Assert.True(host.RunUntil(() => ui.LoadUI!.ActiveInHierarchy, 200));
        host.Step(10);
        AssertAboveBanner(ui.LoadUI!, "loading");

        Assert.True(host.RunUntil(() => UIShow.IsGameUIShow, 200));
        host.Step();
        AssertAboveBanner(ui.GameUI!, "countdown");
        Assert.True(host.RunUntil(() => UIShow.IsStart, 400));
        host.Step();
        AssertAboveBanner(ui.GameUI!, "match");

        // The panel is switched on by hand, so the test needs no death in the match, and is
        // switched off again before the match goes on.
        ui.ReBorn!.SetActive(true);
        // The name is filled in so that it has letters to measure; a blank text would be skipped.
        ui.RebornName!.Content = "玩家";
        host.Step();
        AssertAboveBanner(ui.ReBorn, "rebirth");
        ui.ReBorn.SetActive(false);

        // the last-minute notice and a promotion card, both put straight under the interface root
        var notice = Node.Instantiate(ui.TimeOut!, ui.UI!);
        // Checked at one and a half times the template's size, as the promotion card below is at
        // 1.2 times, so the room needed is larger than the template alone suggests.
        notice.LocalScale = new Vector3(1.5f);
        var promotion = Node.Instantiate(ui.LevelUpTemplate!, ui.UI!);
        promotion.LocalScale = new Vector3(1.2f);
        host.Step();
        AssertAboveBanner(notice, "last-minute notice");
        AssertAboveBanner(promotion, "promotion");
        Node.DestroyImmediate(notice);
        Node.DestroyImmediate(promotion);

        // Math.Min can only lower the value, so one already below 2 is kept.
        world.Flow.i = Math.Min(world.Flow.i, 2);
        Assert.True(host.RunUntil(() => UIShow.IsEndUIShow, 400));
        host.Step(3);
        AssertAboveBanner(ui.EndUI!, "end");
        // The generic check compares texts with the window, with controls and with one another,
        // but not with the card behind them, so the two reward texts are tested against it
        // separately.
        foreach (var path in new[] { "Reward/Text", "Reward/Label" }) AssertInside(ui.EndUI!.FindChild("Card")!, ui.EndUI.FindChild(path)!, "end");
    }

    [Fact]
    public void A_window_below_the_least_size_gets_the_least_sizes_room_and_a_smaller_banner()
    {
        using var s = new Sized(500, 400);
        // as much room in interface units as at the least size, the banner strip taken off
        var canvas = s.World.UI.UI!.GetComponent<Canvas>()!;
        var units = canvas.SizeInUnits;
        Assert.True(units.X >= GameUiBuilder.MinimumUnits.X - 0.5f, $"{units.X} units across");
        // The banner is given in pixels, so it is divided by the canvas scale to subtract it from
        // a height in interface units.
        Assert.True(units.Y - BannerSafeArea.BannerPixels / canvas.ScaleFactor >= GameUiBuilder.MinimumUnits.Y - 0.5f, $"{units.Y} units up");
        // and the banner takes the share of the window it takes at the least size
        Assert.Equal(62, BannerSafeArea.BannerPixels);
        // Resizes the running world's window to show that the banner follows the window without a
        // restart.
        Screen.SetSize(1280, 720);
        Assert.Equal(BannerSafeArea.BannerHeight, BannerSafeArea.BannerPixels);
    }

    [Theory]
    [MemberData(nameof(SizesInEachLanguage))]
    public void Leaderboard_names_never_reach_their_scores(int w, int h, Language language)
    {
        using var s = new Sized(w, h, language);
        var world = s.World;
        world.StartMatch();
        // the widest names the tables can give, and a player's name of six wide letters
        var table = world.Init.nameDatabase!;
        var measurer = UiSystem.TextMeasurer;
        // Every first, second and third word combined, so the widest name the tables can compose
        // is certain to be among them.
        var composed = from a in table.FirstWord from b in table.SecondWord from c in table.ThirdWord select a + b + c;
        // Chinese names are taken whole from the table, other languages use the composed ones.
        // Both are sorted widest first at font size 28, so index 0 is the worst case.
        var names = (language == Language.ChineseSimplified ? table.ChineseSimplifiedValues : composed.ToList())
            .OrderByDescending(n => measurer.Measure(n, 28).X).ToList();
        int[] scores = { 0, 7, 130, 45, 999, 3, 0 };
        var all = CharacterBase.pellun;
        for (int k = 0; k < all.Count; k++)
        {
            // Rivals take turns with the three widest names, while the player gets six wide
            // characters in the script being tested.
            all[k].Node.Name = all[k].IsAI ? names[k % 3] : (language == Language.ChineseSimplified ? "鼹鼹鼹鼹鼹鼹" : "WWWWWW");
            all[k].gradeSum = scores[k % scores.Length];
        }
        // The scores add up to 1184, which makes this 1185; the extra 1 keeps the total above zero
        // whatever scores are listed.
        CharacterBase.Sum = 1 + scores.Sum();
        var panel = world.Init.PlayerRankPanel!;
        // the player first among the upper rows, then pinned in the last row
        foreach (int playerScore in new[] { 5000, 0 })
        {
            all.Single(c => !c.IsAI).gradeSum = playerScore;
            panel.Refresh();
            world.Host.Step();
            var rows = panel.m_PlayerList.Where(r => r.ActiveInHierarchy).ToList();
            // The last row shows only when the player is pinned, so one row fewer is expected
            // while the player leads.
            Assert.Equal(ResultsUiContent.LeaderboardRows - (playerScore > 0 ? 1 : 0), rows.Count);
            foreach (var row in rows)
            {
                var name = row.FindChild("Name")!.GetComponent<Text>()!;
                var kill = row.FindChild("Kill")!.GetComponent<Text>()!;
                var bar = row.GetRectTransform().ScreenRect;
                var ink = Ink(name);
                // Letters are compared rather than boxes, since the boxes may meet without the
                // writing touching.
                Assert.False(IndicatorPlacement.Overlaps(ink, Ink(kill)), $"'{name.ShownText}' ({ink}) runs into '{kill.Content}' ({Ink(kill)}) at {w}x{h}");
                Assert.True(ink.XMax <= bar.XMax + 0.5f, $"'{name.ShownText}' ({ink}) runs past its bar ({bar}) at {w}x{h}");
                // The name has a neighbour on both sides, so it must clear the place as well as
                // the score.
                Assert.False(IndicatorPlacement.Overlaps(ink, Ink(row.FindChild("Rank")!.GetComponent<Text>()!)), $"'{name.ShownText}' runs into its place at {w}x{h}");
                // a cut name still shows its start
                Assert.StartsWith(name.ShownText.TrimEnd('…')[..1], name.Content);
                // A shortened name must keep at least one letter beside its ellipsis.
                Assert.True(name.ShownText.Length >= 2, $"'{name.Content}' shows as '{name.ShownText}' at {w}x{h}");
            }
        }
    }

    /// <summary>The player on screen: its blob round its middle, and its name label.</summary>
    private static (Rect Blob, Rect Label) PlayerOnScreen(ResultsWorld world)
    {
        var me = world.Init.player!;
        var cam = world.Init.camera_main!;
        // The blob's height on screen is taken from two projected points, the creature's position
        // below and its crown above, so it follows the camera's distance.
        var low = cam.WorldToScreenPoint(me.Node.Position);
        var high = cam.WorldToScreenPoint(me.crown!.Position);
        // The half-width is 0.6 of that height, but at least 8 pixels: a height of 50 gives a
        // half-width of 30 and a blob 60 wide.
        float r = MathF.Max(8f, (high.Y - low.Y) * 0.6f);
        // A height of at least 1 keeps the rectangle from being empty, which could let an overlap
        // go unnoticed.
        var blob = new Rect(low.X - r, low.Y, 2 * r, MathF.Max(1f, high.Y - low.Y));
        return (blob, me.playerName!.RectTransform.ScreenRect);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_countdowns_leave_the_player_and_the_clock_in_view(int w, int h)
    {
        using var s = new Sized(w, h);
        var world = s.World;
        var ui = world.UI;
        world.Flow.StartGame!.OnClick.Invoke();
        Assert.True(world.Host.RunUntil(() => UIShow.IsGameUIShow, 400));
        // Measured a few frames after the match screen appears rather than on its very first
        // frame.
        world.Host.Step(30);
        var (blob, label) = PlayerOnScreen(world);
        Assert.True(label.Width > 0f && blob.Width > 0f);
        var panel = ui.GameUI!.FindChild("Panel")!;
        // The two texts are measured by their letters, while the ring, having none, counts with
        // its full rectangle.
        var covers = new List<(string, Rect)>
        {
            ("the count", Ink(panel.FindChild("Time")!.GetComponent<Text>()!)),
            ("its ring", panel.FindChild("Ring")!.GetRectTransform().ScreenRect),
            ("the call to get ready", Ink(panel.FindChild("Ready")!.GetComponent<Text>()!)),
        };
        foreach (var (what, r) in covers)
        {
            Assert.False(IndicatorPlacement.Overlaps(r, label), $"{what} ({r}) covers the player's name ({label}) at {w}x{h}");
            Assert.False(IndicatorPlacement.Overlaps(r, blob), $"{what} ({r}) covers the player ({blob}) at {w}x{h}");
        }

        Assert.True(world.Host.RunUntil(() => UIShow.IsStart, 400));
        world.Flow.i = Math.Min(world.Flow.i, 6);
        // Waits for the closing stretch, where the large count must be showing, as asserted below.
        Assert.True(world.Host.RunUntil(() => world.Flow.i <= 3, 400));
        world.Host.Step();
        (blob, label) = PlayerOnScreen(world);
        var big = ui.endtimeShow!;
        Assert.True(big.Node.ActiveInHierarchy);
        var count = Ink(big);
        Assert.False(IndicatorPlacement.Overlaps(count, label), $"the last seconds ({count}) cover the player's name ({label}) at {w}x{h}");
        Assert.False(IndicatorPlacement.Overlaps(count, blob), $"the last seconds ({count}) cover the player ({blob}) at {w}x{h}");
        // they stand where the clock stood, at the top
        var clock = ui.timeshowparent!.GetRectTransform().ScreenRect;
        // The count may hang at most one clock height below the clock's lower edge and must share
        // some of its width. For a clock at y 600 and 40 high, the count's bottom may be no lower
        // than 560.
        Assert.True(count.Y >= clock.Y - clock.Height && count.XMax > clock.X && count.X < clock.XMax, $"the last seconds ({count}) are not where the clock was ({clock}) at {w}x{h}");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Names_over_creatures_grow_with_the_interface_and_give_way_to_the_hud(int w, int h)
    {
        using var s = new Sized(w, h);
        var world = s.World;
        world.StartMatch();
        world.Host.Step(5);
        // as tall as a leaderboard row at every size, as on a 1280x720 window
        var me = world.Init.player!;
        // A leaderboard row serves as the yardstick: it scales with the interface, so no pixel
        // height has to be known for each window size.
        var row = world.Init.PlayerRankPanel!.m_PlayerList[0].GetRectTransform().ScreenRect;
        // Level 1 leaves the scale at 1; level 6 gives 0.85 to the fifth power, about 0.44, and
        // the label must still come out equally tall.
        foreach (int level in new[] { 1, 6 })
        {
            // as after five level-ups, which shrink the name
            me.playerName!.Node.LocalScale = new Vector3(MathF.Pow(0.85f, level - 1));
            world.Host.Step(2);
            var label = me.playerName.RectTransform.ScreenRect;
            float ratio = label.Height / row.Height;
            // A tenth either way is allowed: beside a row of 40 pixels the label may be 36 to 44
            // tall.
            Assert.True(ratio > 0.9f && ratio < 1.1f, $"the player's name at level {level} is {label.Height} px tall beside leaderboard rows of {row.Height} px at {w}x{h}");
        }

        // a rival whose label comes over the leaderboard fades out, and back in when it has gone
        var cam = world.Init.camera_main!;
        var rival = CharacterBase.pellun.First(c => c.IsAI);
        // The fading sits on the label's parent, so the alpha is read there and not on the text.
        var group = rival.playerName!.Node.Parent!.GetComponent<CanvasGroup>()!;
        var hud = new List<Rect>();
        IndicatorLayout.CollectHud(hud);
        // Relies on CollectHud listing the leaderboard first.
        var board = hud[0];
        bool over = false;
        // A label floats away from its creature's own position, so the right spot is searched for:
        // the aim moves down from the board's centre by 2% of the window height per try, up to
        // half the window.
        for (float dy = 0f; dy < 0.5f && !over; dy += 0.02f)
        {
            var ray = cam.ScreenPointToRay(new Vector2(board.Center.X, board.Center.Y - dy * h));
            // A ray that is level or points upwards never meets the ground ahead, and its tiny or
            // positive slope would spoil the division below.
            if (ray.Direction.Y > -1e-3f) continue;
            // Finds where the ray crosses the player's height. From height 20 down to 0 with a
            // slope of -0.5, the factor is -20 / -0.5 = 40 steps along the ray.
            rival.Node.Position = ray.Origin + ray.Direction * ((me.Node.Position.Y - ray.Origin.Y) / ray.Direction.Y);
            world.Host.Step();
            over = IndicatorPlacement.Overlaps(rival.playerName.Node.Parent!.GetRectTransform().ScreenRect, board);
        }
        Assert.True(over, $"no place put the rival's label over the leaderboard at {w}x{h}");
        // Half a second of game time lets the fade finish, so the alpha can be compared with
        // exactly 0.
        world.Host.Run(0.5f);
        Assert.Equal(0f, group.Alpha);
        // The player's own label must stay fully visible while the rival's is hidden.
        Assert.Equal(1f, me.playerName!.Node.Parent!.GetComponent<CanvasGroup>()!.Alpha);
        // Three units beside the player lies clear of the board, so the label must come back in
        // full.
        rival.Node.Position = me.Node.Position + new Vector3(3f, 0f, 0f);
        world.Host.Run(0.5f);
        Assert.Equal(1f, group.Alpha);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_dialog_kind_fits_its_panel_above_the_banner(int w, int h)
    {
        using var s = new Sized(w, h);
        var dialogs = BrantioGame.Game.Dialog!;
        // One caption per button for the largest kind; kinds with fewer buttons receive the same
        // array.
        var captions = new[] { "取消", "是", "否" };
        foreach (var kind in new[] { DialogButton.None, DialogButton.OK, DialogButton.OKCancel, DialogButton.YesNo, DialogButton.YesNoCancel })
        {
            var dialog = dialogs.Show("提示", "确定要离开小镇吗？", kind, null, captions)!;
            s.World.Host.Step();
            var panel = dialog.FindChild("Panel")!.GetRectTransform().ScreenRect;
            var buttons = dialog.FindChild("Panel/DialogBtn")!.Children.ToList();
            // Even the kind None must offer a button, and the loops below would pass without
            // testing anything if there were none.
            Assert.NotEmpty(buttons);
            foreach (var b in buttons)
            {
                var r = b.GetRectTransform().ScreenRect;
                Assert.True(r.X >= panel.X - 0.5f && r.XMax <= panel.XMax + 0.5f && r.Y >= panel.Y - 0.5f && r.YMax <= panel.YMax + 0.5f,
                    $"{kind}: button '{b.FindChild("Text")!.GetComponent<Text>()!.Content}' ({r}) sticks out of the panel ({panel}) at {w}x{h}");
            }
            // Only neighbours are compared, which relies on the buttons being laid out in the
            // order of the child list.
            for (int i = 1; i < buttons.Count; i++)
                Assert.False(IndicatorPlacement.Overlaps(buttons[i - 1].GetRectTransform().ScreenRect, buttons[i].GetRectTransform().ScreenRect),
                    $"{kind}: buttons {i - 1} and {i} overlap at {w}x{h}");
            AssertAboveBanner(dialog, kind + " dialog");
            // Removed before the next kind is shown, so that dialogs do not pile up over one
            // another.
            Node.DestroyImmediate(dialog);
        }
    }

    /// <summary>Window points out of view (fractions of the window, y up) where rivals are put: behind the leaderboard,
    /// above the clock and the kill counter, below the banner, and two side by side beyond the right edge.</summary>
    private static readonly Vector2[] s_OutOfView =
    {
        new(-0.25f, 0.92f), new(0.08f, 1.15f), new(0.5f, 1.2f), new(0.6f, 1.15f), new(0.5f, -0.4f), new(1.3f, 0.55f), new(1.32f, 0.58f),
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Arrows_keep_clear_of_the_match_hud_the_banner_and_each_other(int w, int h)
    {
        using var s = new Sized(w, h);
        var world = s.World;
        world.StartMatch();
        world.Host.Step();
        var me = world.Init.player!.Node;
        var cam = world.Init.camera_main!;
        var rivals = CharacterBase.pellun.Where(c => c.IsAI).Select(c => c.Node).ToList();
        int placed = 0;
        for (int k = 0; k < rivals.Count && k < s_OutOfView.Length; k++)
        {
            // Turns window fractions into pixels: (1.3, 0.55) in a 1280x720 window is (1664, 396),
            // beyond the right edge.
            var ray = cam.ScreenPointToRay(new Vector2(s_OutOfView[k].X * w, s_OutOfView[k].Y * h));
            // A point high above the window may look over the horizon, where no ground is hit;
            // that rival stays where it was and is not counted.
            if (ray.Direction.Y > -1e-3f) continue;
            var ground = ray.Origin + ray.Direction * ((me.Position.Y - ray.Origin.Y) / ray.Direction.Y);
            // Near the horizon the ground point can be extremely far off, so it is pulled in to
            // 110 units from the player along the same direction: one 200 away ends at 110.
            if (Vector3.Distance(ground, me.Position) > 110f) ground = me.Position + Vector3.Normalize(ground - me.Position) * 110f;
            rivals[k].Position = ground;
            placed++;
        }
        // Some points may be skipped for lack of ground, but with fewer than five the test would
        // say little about crowding. The message gives the camera and player positions needed to
        // see why.
        Assert.True(placed >= 5, $"placed {placed}; camera at {cam.Node.Position}, looking {Vector3.Transform(Vector3.UnitZ, cam.Node.Rotation)}, player at {me.Position}");
        // The arrows must react to the new positions before their footprints are read.
        world.Host.Step();

        var layout = world.UI.AIShow!.GetComponent<IndicatorLayout>()!;
        var hud = layout.HudRects;
        // every part that shows: the last seconds' count takes the clock's place later
        Assert.Equal(IndicatorLayout.HudParts.Count(p => world.UI.GameUI!.FindChild(p)!.ActiveInHierarchy), hud.Count);
        Assert.Equal(4, hud.Count);
        // Indicators whose arrow is hidden are left out, as they take no room on screen.
        var shown = world.UI.AIShow.Children.Select(c => c.GetComponent<LocationIndicator>()!)
            .Where(i => i.Arrow!.Node.ActiveInHierarchy).ToList();
        // Guards the loops below, which would pass unnoticed if hardly any arrow were shown.
        Assert.True(shown.Count >= 4, $"only {shown.Count} arrows showed at {w}x{h}");
        // The footprint is asked of the layout itself, so the test measures the same area the
        // layout works with.
        var feet = shown.Select(i => (i.Name!.Content, Rect: layout.Footprint(i))).ToList();
        foreach (var (name, r) in feet)
        {
            // No half pixel of slack here, unlike the screen checks: the footprint must clear the
            // banner and the window edges exactly.
            Assert.True(r.Y >= Banner, $"the arrow of {name} ({r}) is under the banner at {w}x{h}");
            Assert.True(r.X >= 0f && r.XMax <= w && r.YMax <= h, $"the arrow of {name} ({r}) leaves the window at {w}x{h}");
            foreach (var part in hud)
                Assert.False(IndicatorPlacement.Overlaps(r, part), $"the arrow of {name} ({r}) covers the HUD ({part}) at {w}x{h}");
        }
        for (int a = 0; a < feet.Count; a++)
            for (int b = a + 1; b < feet.Count; b++)
                Assert.False(IndicatorPlacement.Overlaps(feet[a].Rect, feet[b].Rect), $"the arrows of {feet[a].Content} and {feet[b].Content} overlap at {w}x{h}");
    }
}
