/*
 * Builds the node tree of the game's interface under a scene node and hands the finished parts on.
 * Build makes the canvas node first and then calls one private method per screen; each of those
 * adds a stretched child of that node and fills it with rects, labels and buttons from UiKit. A
 * screen is passed to AboveBanner only after its children exist, because the backgrounds that may
 * reach under the banner are looked up by path there. The ladder and online parts need the start
 * screen, and the results code needs the whole UiScreens record, so they run after the screens
 * they extend. Node names form the paths by which controls are found.
 */
using System.Numerics;
using com.brantio.pellun;
using Pellun.Engine;
using static com.brantio.pellun.UiPalette;
using static Pellun.Content.UI.UiKit;

namespace Pellun.Content.UI;

/// <summary>The screens the builder made, for the code that completes them.</summary>
public sealed record UiScreens(Node Ui, Node Start, Node Exp, Node Game, Node RankPanel, Node Layer, Node AIShow, Node Settings);

/// <summary>Builds the whole interface tree "_Scene/UI": start, loading, match HUD, end, settings and skin screens.</summary>
public static class GameUiBuilder
{
    /// <summary>
    /// Positions and sizes in the builders are in these units, not in window pixels: the scaler
    /// gets this size as its reference, and the root rect starts with it.
    /// </summary>
    public static readonly Vector2 Reference = new(1920, 1080);

    /// <summary>The least room a screen gets, in interface units: across the window, and up from the banner's top edge.</summary>
    public static readonly Vector2 MinimumUnits = new(1600, 920);

    /// <summary>The start screen's title keeps this far from both sides: the tier card's width and a gap.</summary>
    private const float TitleSideRoom = 580f;

    /// <summary>Keeps a screen above the banner strip; the listed backgrounds still fill the window.</summary>
    private static void AboveBanner(Node screen, params string[] bleed)
    {
        var safe = screen.AddComponent<BannerSafeArea>();
        // Paths are relative to the screen. One that finds no node, or a node without a
        // RectTransform, is passed over without an error, so renaming a background quietly takes
        // it off the list.
        foreach (var path in bleed)
            if (screen.FindChild(path)?.GetComponent<RectTransform>() is { } rt) safe.Bleed.Add(rt);
        // Runs after the loop so that the list of backgrounds is complete when the area is worked
        // out.
        safe.Apply();
    }

    /// <summary>The interface's scaling, for the interface itself and for labels in the world that grow with it.</summary>
    public static void ScaleLikeInterface(CanvasScaler scaler)
    {
        scaler.ReferenceResolution = Reference;
        // Halfway between following the window's width and following its height, so neither alone
        // decides the scale.
        scaler.MatchWidthOrHeight = 0.5f;
        // every screen is laid out for at least this much room above the banner, in any window shape
        scaler.MinimumUnits = MinimumUnits;
        // The height comes from BannerSafeArea, the component that also lifts the screens. With
        // one shared constant, the room the scaler reserves and the strip the screens keep clear
        // of stay equal.
        scaler.ReservedBottomPixels = BannerSafeArea.BannerHeight;
        scaler.SmallestScreen = BannerSafeArea.SmallestWindow;
    }

    /// <summary>
    /// Every screen is built active (the start of the match flow finds controls by scene path, which sees
    /// active nodes only); the first screen switch shows the start screen alone. Overlays start hidden.
    /// </summary>
    public static UiScreens Build(Node scene)
    {
        var ui = new Node("UI", scene);
        var rt = ui.AddComponent<RectTransform>();
        rt.SizeDelta = Reference;
        var canvas = ui.AddComponent<Canvas>();
        canvas.SortingOrder = 10;
        // The scaler goes on the same node as the canvas, and labels in the world get the same
        // settings through the same method, so a change to the scaling belongs there and not here.
        ScaleLikeInterface(ui.AddComponent<CanvasScaler>());

        // The order of these calls is also the order of the children under the root, and later
        // siblings are drawn over earlier ones. That is why the settings overlay is built after
        // the other screens.
        var (start, exp) = BuildStart(ui);
        var (game, rankPanel) = BuildGame(ui);
        BuildLoading(ui);
        var layer = Stretch(ui, "Canvas");
        var aiShow = Stretch(layer, "AIShow");
        BuildEnd(ui);
        BuildSkinChooser(ui);
        Ladder.LadderUiContent.Build(ui, start);
        Online.OnlineUiContent.Build(ui, start);
        var settings = BuildSettings(ui);
        // Gathered only now because the record needs nodes from several builders. The code that
        // completes the results and the HUD works from it instead of searching the tree again.
        var screens = new UiScreens(ui, start, exp, game, rankPanel, layer, aiShow, settings);
        // then the widgets, rows and tier card that live with the results and HUD code
        Results.ResultsUiContent.Complete(screens);
        return screens;
    }

    /// <summary>
    /// The tier card is returned beside the screen because Build passes it on in UiScreens. The
    /// remaining controls are reached through their names.
    /// </summary>
    private static (Node Start, Node Exp) BuildStart(Node ui)
    {
        var start = Stretch(ui, "Start");

        // Title
        // between the tier card and the settings gear, centred; it gets smaller in a narrow window
        var title = Rect(start, "Title", Top, new Vector2(0, -40), new Vector2(900, 150));
        var titleRect = title.GetComponent<RectTransform>()!;
        // Anchoring to both top corners replaces the fixed width of 900 given above: the title now
        // spans the window less 580 on each side. That is 760 units in a 1920 wide layout and 440
        // in the least width of 1600. The offsets -190 and -40 keep the height at 150.
        titleRect.SetAnchors(new Vector2(0f, 1f), new Vector2(1f, 1f));
        titleRect.OffsetMin = new Vector2(TitleSideRoom, -190);
        titleRect.OffsetMax = new Vector2(-TitleSideRoom, -40);
        var titleText = Label(title, "Text", Key("Start.Title"), 104, Yellow, TextAnchor.MiddleCenter, Center, Vector2.Zero, new Vector2(900, 150));
        // The label's own 900 by 150 is replaced as well: it fills the title's rect, and best fit
        // then picks a font size between 40 and 104 for whatever width is left.
        titleText.RectTransform.SetAnchors(Vector2.Zero, Vector2.One);
        titleText.RectTransform.Stretch();
        titleText.ResizeTextForBestFit = true;
        titleText.MinSize = 40;
        titleText.MaxSize = 104;
        Label(title, "Sub", Key("Start.Subtitle"), 38, Color.White, TextAnchor.MiddleCenter, Bottom, new Vector2(0, -28), new Vector2(700, 50));

        // Tier ladder card
        var exp = Panel(start, "Exp", TopLeft, new Vector2(40, -40), new Vector2(520, 190), Paper);
        // With the pivot in the top left corner, (40, -40) is where the card's own corner lies.
        // The card then ends at 40 + 520 = 560, which leaves 20 units before the title's side room
        // of 580 begins. Widening the card means raising TitleSideRoom too.
        exp.GetComponent<RectTransform>()!.Pivot = TopLeft;
        exp.AddComponent<RankUI>();
        var iconBg = Disc(exp, "IconBg", Left, new Vector2(92, 0), 140, PaperDim);
        iconBg.GetComponent<RectTransform>()!.Pivot = Center;
        var icon = Rect(exp, "Icon", Left, new Vector2(92, 0), new Vector2(120, 120), Center);
        var iconImg = icon.AddComponent<Image>();
        // The Bronze picture, the empty division, the single star and 0/60 are only starting
        // contents, so the card has a complete look before a real rank is put in.
        iconImg.Sprite = Resources.Load<Sprite>("UI/Tiers/Bronze");
        iconImg.RaycastTarget = false;
        Label(exp, "Division", "", 44, Ink, TextAnchor.MiddleLeft, TopLeft, new Vector2(190, -22), new Vector2(300, 56), outline: false)
            .RectTransform.Pivot = TopLeft;
        var stars = Rect(exp, "Stars", TopLeft, new Vector2(190, -84), new Vector2(300, 40), TopLeft);
        for (int k = 0; k < 5; k++)
        {
            // Star centres lie 46 apart from x = 20, so stars 40 wide have gaps of 6, and the
            // fifth ends at 20 + 4 * 46 + 20 = 224 inside the 300 wide row.
            var s = Rect(stars, "Star" + k, Left, new Vector2(20 + k * 46, 0), new Vector2(40, 40), Center);
            var img = s.AddComponent<Image>();
            img.Sprite = Resources.Load<Sprite>("UI/Tiers/Star_Bronze");
            img.RaycastTarget = false;
            // All five nodes exist from the start and are shown or hidden by their active flag;
            // only the first is on here.
            s.SetActive(k < 1);
        }
        var slider = Rect(exp, "Slider", TopLeft, new Vector2(190, -140), new Vector2(290, 30), TopLeft);
        Fill(Stretch(slider, "Background"), PaperDim, Rounded(14));
        var fillArea = Stretch(slider, "Fill Area");
        var fill = Stretch(fillArea, "Fill");
        Fill(fill, Green, Rounded(14));
        // A slider used as a progress bar: it has no handle, takes no input and has no transition,
        // so it does not take on a disabled look. The slider sizes the rect given as FillRect to
        // match its value.
        var s1 = slider.AddComponent<Slider>();
        s1.FillRect = fill.GetComponent<RectTransform>();
        s1.Interactable = false;
        s1.Transition = SelectableTransition.None;
        Label(slider, "Progress", "0/60", 24, Color.White, TextAnchor.MiddleCenter, Center, Vector2.Zero, new Vector2(290, 30));

        // Best score pill
        var gradeBg = Panel(start, "GradeBg", Top, new Vector2(0, -230), new Vector2(520, 86), new Color(0.15f, 0.1f, 0.35f, 0.55f), 43, shadow: false);
        var grade = Label(gradeBg, "Grade", UIShow.BestScoreLine(0), 40, Color.White, TextAnchor.MiddleCenter, Center, Vector2.Zero, new Vector2(520, 86));
        grade.RichText = true;

        // Settings gear
        var setUp = Rect(start, "SetUp", TopRight, new Vector2(-40, -40), new Vector2(120, 120), TopRight);
        var gearImg = Rect(setUp, "Image", Center, Vector2.Zero, new Vector2(120, 120));
        var gear = Button(gearImg, "Button", "", Blue, Center, Vector2.Zero, new Vector2(120, 120), 40, 60);
        var cog = Rect(gear.Node, "Cog", Center, new Vector2(0, 2), new Vector2(76, 76));
        var cogImg = cog.AddComponent<Image>();
        cogImg.Sprite = Gear;
        // The cog lies over the button, so it must not catch the pointer; a press on the picture
        // goes to the button beneath it.
        cogImg.RaycastTarget = false;

        // Skin button at the right
        var skin = Rect(start, "Skin", Right, new Vector2(-80, 40), new Vector2(220, 240), Right);
        var skinButton = Button(skin, "Button", "", Pink, Center, Vector2.Zero, new Vector2(220, 240), 44, 50);
        Disc(skinButton.Node, "Blob", Center, new Vector2(0, 26), 110, Color.White);
        Disc(skinButton.Node, "EyeL", Center, new Vector2(-20, 36), 22, Ink);
        Disc(skinButton.Node, "EyeR", Center, new Vector2(20, 36), 22, Ink);
        Label(skinButton.Node, "Text", Key("Start.Skin"), 46, Color.White, TextAnchor.MiddleCenter, Bottom, new Vector2(0, 40), new Vector2(200, 60));

        // Name field
        var changeName = Rect(start, "ChangeName", Bottom, new Vector2(0, 236), new Vector2(600, 104), Bottom);
        var bg = Panel(changeName, "Bg", Center, Vector2.Zero, new Vector2(600, 104), Paper, 52);
        Label(bg, "Hint", Key("Start.NameHint"), 34, Color.FromBytes(150, 140, 175), TextAnchor.MiddleLeft, Left, new Vector2(36, 0), new Vector2(100, 60), outline: false).RectTransform.Pivot = Left;
        // Moved 50 to the right of the middle to make room for the hint. In the 600 wide panel the
        // field runs from 300 + 50 - 210 = 140 to 560, while the hint runs from 36 to 136.
        var fieldNode = Rect(bg, "InputField", Center, new Vector2(50, 0), new Vector2(420, 80));
        var fieldImg = fieldNode.AddComponent<Image>();
        fieldImg.Sprite = Rounded(30);
        fieldImg.Type = ImageType.Sliced;
        // Almost clear, so the paper panel shows through, yet the image still gives the field a
        // surface that can be pressed.
        fieldImg.Color = new Color(1f, 1f, 1f, 0.01f);
        var textNode = Stretch(fieldNode, "Text");
        var text = textNode.AddComponent<Text>();
        text.FontSize = 44;
        text.Color = Ink;
        text.Alignment = TextAnchor.MiddleCenter;
        text.FontStyle = FontStyle.Bold;
        // A typed name is shown letter for letter: angle brackets in it do not turn into markup.
        text.RichText = false;
        text.RaycastTarget = false;
        var phNode = Stretch(fieldNode, "Placeholder");
        var ph = phNode.AddComponent<Text>();
        TextLocalizer.Attach(ph, "Start.NamePlaceholder");
        ph.FontSize = 40;
        ph.Color = Color.FromBytes(170, 160, 190);
        ph.Alignment = TextAnchor.MiddleCenter;
        ph.RaycastTarget = false;
        var field = fieldNode.AddComponent<InputField>();
        // The field writes into the first text and shows the second while it is empty, so both
        // nodes have to be made before this point.
        field.TextComponent = text;
        field.Placeholder = ph;
        field.CaretColor = Ink;

        // Main action, just above the banner
        Button(start, "GameStart", Key("Start.GameStart"), Orange, Bottom, new Vector2(0, 70), new Vector2(560, 150), 70, 56)
            .Node.GetComponent<RectTransform>()!.Pivot = Bottom;
        // No backgrounds are listed because this method makes none that fills the window.
        AboveBanner(start);
        return (start, exp);
    }

    /// <summary>
    /// Three stretched layers lie over one another: GameIn with the running HUD, Panel with the
    /// countdown, and Reborn on top. Only Reborn is switched off here; the others stay active so
    /// that they can be found by path.
    /// </summary>
    private static (Node Game, Node RankPanel) BuildGame(Node ui)
    {
        var game = Stretch(ui, "Game");
        var gameIn = Stretch(game, "GameIn");

        var timeImg = Panel(gameIn, "TimeImg", Top, new Vector2(0, -28), new Vector2(280, 100), new Color(0.12f, 0.08f, 0.3f, 0.6f), 50, shadow: false);
        timeImg.GetComponent<RectTransform>()!.Pivot = Top;
        Disc(timeImg, "Clock", Left, new Vector2(50, 0), 46, Yellow).GetComponent<RectTransform>()!.Pivot = Center;
        Label(timeImg, "Time", "02:00", 60, Color.White, TextAnchor.MiddleCenter, Center, new Vector2(22, 0), new Vector2(200, 100));

        // the last seconds take the clock's place at the top, larger and red, so the player in the middle stays in view
        var endTime = Panel(gameIn, "EndTime", Top, new Vector2(0, -18), new Vector2(230, 190), new Color(0.3f, 0.06f, 0.12f, 0.7f), 60, shadow: false);
        endTime.GetComponent<RectTransform>()!.Pivot = Top;
        Label(endTime, "Time_Big", "5", 170, Color.FromBytes(255, 110, 96), TextAnchor.MiddleCenter, Center, new Vector2(0, 4), new Vector2(230, 190));

        // The top row is laid out from the middle of the window. The clock reaches 140 to either
        // side, the kills run from 185 to 355 and the level from 375 to 545, so widening one of
        // them means moving those further out.
        var kill = Panel(gameIn, "Kill", Top, new Vector2(270, -38), new Vector2(170, 80), new Color(0.12f, 0.08f, 0.3f, 0.6f), 40, shadow: false);
        kill.GetComponent<RectTransform>()!.Pivot = Top;
        Label(kill, "KillNumber", Texts.Format("Hud.Kills", 0), 46, Color.FromBytes(255, 120, 110), TextAnchor.MiddleCenter, Center, Vector2.Zero, new Vector2(170, 80));
        // the player's level, beside the kills
        var level = Panel(gameIn, "Level", Top, new Vector2(460, -38), new Vector2(170, 80), new Color(0.12f, 0.08f, 0.3f, 0.6f), 40, shadow: false);
        level.GetComponent<RectTransform>()!.Pivot = Top;
        Label(level, "LevelNumber", Texts.Format("Hud.Level", 1), 46, Yellow, TextAnchor.MiddleCenter, Center, Vector2.Zero, new Vector2(170, 80));

        // Only the area and its component are made here, without rows. The node goes back to
        // Build, which passes it on in UiScreens.
        var rank = Rect(gameIn, "RankPanel", TopLeft, new Vector2(30, -30), new Vector2(440, 420), TopLeft);
        rank.AddComponent<PlayerRankPanel>();

        // Countdown
        var panel = Stretch(game, "Panel");
        Fill(Stretch(panel, "Dim"), new Color(0.08f, 0.05f, 0.2f, 0.35f), Pixel);
        // the count stands above the player and its name, the call to get ready below it
        var ring = Disc(panel, "Ring", Center, new Vector2(0, 265), 290, new Color(1f, 1f, 1f, 0.18f));
        // Disc supplies the node, size and colour; swapping its sprite turns the filled disc into
        // a ring.
        ring.GetComponent<Image>()!.Sprite = ThickRing;
        var count = Label(panel, "Time", "3", 200, Yellow, TextAnchor.MiddleCenter, Center, new Vector2(0, 265), new Vector2(300, 260));
        // Ring and number start at the same point and are both handed over, so the component can
        // keep them together. Changing the position of one here means changing the other.
        var place = panel.AddComponent<CountdownPlacement>();
        place.Ring = ring.GetComponent<RectTransform>();
        place.Count = count.RectTransform;
        Label(panel, "Ready", Key("Hud.Ready"), 56, Color.White, TextAnchor.MiddleCenter, Center, new Vector2(0, -150), new Vector2(800, 84));
        var show = Rect(panel, "ShowOperation", Bottom, new Vector2(0, 40), new Vector2(600, 200), Bottom);
        var hand = Rect(show, "hand", Center, new Vector2(0, 40), new Vector2(120, 120));
        var handRing = hand.AddComponent<Image>();
        handRing.Sprite = RingSprite;
        handRing.Color = Color.White;
        handRing.RaycastTarget = false;
        Disc(hand, "Knob", Center, Vector2.Zero, 56, new Color(1f, 1f, 1f, 0.85f));
        Label(show, "Tip", Key("Hud.MoveTip"), 40, Color.White, TextAnchor.MiddleCenter, Bottom, new Vector2(0, 10), new Vector2(600, 60));

        // Rebirth overlay
        var reborn = Stretch(game, "Reborn");
        Fill(Stretch(reborn, "Dim"), new Color(0.1f, 0.04f, 0.12f, 0.45f), Pixel);
        var rbg = Disc(reborn, "BG", Center, new Vector2(0, 60), 300, new Color(0.1f, 0.06f, 0.25f, 0.75f));
        var fillNode = Rect(rbg, "Show", Center, Vector2.Zero, new Vector2(300, 300));
        var radial = fillNode.AddComponent<Image>();
        radial.Sprite = ThickRing;
        radial.Color = Yellow;
        // A ring filled by angle, starting at the top and running counter-clockwise. It starts
        // full; as FillAmount falls, the gap opens at twelve o'clock and grows clockwise. At 0.75,
        // for example, the upper right quarter is empty.
        radial.Type = ImageType.Filled;
        radial.FillMethod = FillMethod.Radial360;
        radial.FillOrigin = (int)Origin360.Top;
        radial.FillClockwise = false;
        radial.FillAmount = 1f;
        radial.RaycastTarget = false;
        Label(reborn, "Time", "3", 150, Color.White, TextAnchor.MiddleCenter, Center, new Vector2(0, 60), new Vector2(300, 300));
        var who = Label(reborn, "Name", "", 54, Color.White, TextAnchor.MiddleCenter, Center, new Vector2(0, -160), new Vector2(1000, 80));
        // markup colours the eater's name; only rivals swallow the player, and their names come from the tables
        who.RichText = true;
        Label(reborn, "Tip", Key("Hud.RebornTip"), 40, Color.FromBytes(255, 230, 160), TextAnchor.MiddleCenter, Center, new Vector2(0, -230), new Vector2(800, 60));
        reborn.SetActive(false);
        // Both dims are named by their path from the game screen, so moving one to another parent
        // means changing its path here.
        AboveBanner(game, "Panel/Dim", "Reborn/Dim");
        return (game, rank);
    }

    /// <summary>
    /// Returns nothing, since Build passes no part of this screen on; other code has to reach it by
    /// its path under the root.
    /// </summary>
    private static void BuildLoading(Node ui)
    {
        var load = Stretch(ui, "Loading");
        var bg = Stretch(load, "Bg");
        var grad = bg.AddComponent<Image>();
        grad.Sprite = SpriteFactory.Gradient(8, 256, Color.FromBytes(120, 190, 255), Color.FromBytes(190, 150, 255), false, "ui.loading.bg");
        Disc(load, "Blob", Center, new Vector2(0, 120), 220, Yellow);
        Disc(load, "EyeL", Center, new Vector2(-40, 150), 44, Ink);
        Disc(load, "EyeR", Center, new Vector2(40, 150), 44, Ink);
        Label(load, "Title", Key("Loading.Title"), 60, Color.White, TextAnchor.MiddleCenter, Center, new Vector2(0, -60), new Vector2(900, 90));

        var slider = Rect(load, "Slider", Bottom, new Vector2(0, 110), new Vector2(1100, 56), Bottom);
        var back = Stretch(slider, "Background");
        Fill(back, new Color(0.1f, 0.06f, 0.3f, 0.45f), Rounded(28));
        var fill = Stretch(slider, "Fill");
        Fill(fill, Yellow, Rounded(28));
        // A child of the fill, not of the track, so the shine's place follows the filled part as
        // it grows.
        var shine = Rect(fill, "Image", Center, Vector2.Zero, new Vector2(90, 40));
        Fill(shine, new Color(1f, 1f, 1f, 0.55f), Rounded(20));
        shine.AddComponent<LoadingAnimation>();
        var s = slider.AddComponent<Slider>();
        // From zero to one, so a load's progress as a fraction can be set without converting it.
        s.MinValue = 0f;
        s.MaxValue = 1f;
        s.FillRect = fill.GetComponent<RectTransform>();
        s.Interactable = false;
        s.Transition = SelectableTransition.None;
        Label(load, "Tips", Key("Loading.Tip"), 36, Color.White, TextAnchor.MiddleCenter, Bottom, new Vector2(0, 28), new Vector2(1100, 60));
        AboveBanner(load, "Bg");
    }

    private static void BuildEnd(Node ui)
    {
        var end = Stretch(ui, "End");
        Fill(Stretch(end, "Dim"), new Color(0.08f, 0.05f, 0.2f, 0.45f), Pixel);
        // card, reward and buttons make one block centred above the banner; it fits the least room of 920 units
        var card = Panel(end, "Card", Center, new Vector2(0, 45), new Vector2(1160, 720), Paper, 48);
        var ribbon = Panel(card, "Ribbon", Top, new Vector2(0, 40), new Vector2(560, 120), Orange, 60);
        ribbon.GetComponent<RectTransform>()!.Pivot = Top;
        CenterLabel(ribbon, "Text", Key("End.Title"), 64, Color.White);
        BuildStory(card);

        var panel = Rect(end, "Panel", Center, new Vector2(0, 15), new Vector2(1040, 600));
        // The group places the rows added under this node one below another from the top, so rows
        // need no positions of their own.
        var layout = panel.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 6f;
        layout.ChildAlignment = TextAnchor.UpperCenter;

        // the reward line sits in the card's band below the rows, clear of its bottom edge
        var reward = Rect(end, "Reward", Center, new Vector2(260, -440), new Vector2(460, 219), Bottom);
        Label(reward, "Label", Key("End.ExpGained"), 40, Color.White, TextAnchor.MiddleRight, Top, new Vector2(-60, 0), new Vector2(260, 60));
        Label(reward, "Text", "0", 60, Yellow, TextAnchor.MiddleLeft, Top, new Vector2(190, 4), new Vector2(180, 70));
        Button(reward, "ReStart", Key("End.DoubleReward"), Blue, Bottom, new Vector2(0, 0), new Vector2(400, 120), 52, 48)
            .Node.GetComponent<RectTransform>()!.Pivot = Bottom;
        // Two buttons are called ReStart: this one directly under End, and the double reward one
        // under Reward. Only the path tells them apart, so neither may move to the other's parent.
        Button(end, "ReStart", Key("End.Continue"), Orange, Center, new Vector2(-260, -440), new Vector2(400, 120), 56, 48)
            .Node.GetComponent<RectTransform>()!.Pivot = Bottom;
        AboveBanner(end, "Dim");
    }

    // What the player swallowed, along the card's bottom left, and the new-best badge at its top right.
    private static void BuildStory(Node card)
    {
        // The line starts 40 from the card's left edge and may be 600 wide, so it ends at 640 of
        // 1160, just right of the middle, where the reward begins.
        var story = Rect(card, "Story", BottomLeft, new Vector2(40, 8), new Vector2(600, 50), BottomLeft);
        var line = Label(story, "Text", "", 30, Ink, TextAnchor.MiddleLeft, Left, Vector2.Zero, new Vector2(600, 50), outline: false);
        line.RectTransform.Pivot = Left;
        line.RichText = false;
        // a long kind name in English sets the line smaller rather than past the reward beside it
        line.ShrinkToWidth = 0.6f;
        var badge = Panel(card, "NewBest", TopRight, new Vector2(-36, 18), new Vector2(250, 76), Yellow, 38);
        badge.GetComponent<RectTransform>()!.Pivot = TopRight;
        var text = CenterLabel(badge, "Text", "", 42, Color.FromBytes(190, 70, 30), outline: false);
        badge.SetActive(false);
        // The view gets direct references because the badge hangs on the card, outside the story's
        // own node. Badge and story both start hidden, so the card carries no empty line or empty
        // badge before there is a result.
        var view = story.AddComponent<MatchStory>();
        view.Line = line;
        view.NewBest = badge;
        view.NewBestText = text;
        story.SetActive(false);
    }

    private static void BuildSkinChooser(Node ui)
    {
        var skin = Stretch(ui, "SkinChange");
        // a low panel, so the showcase blob above it stays in view
        var view = Panel(skin, "Scroll View", Bottom, new Vector2(0, 30), new Vector2(1500, 382), new Color(1f, 0.99f, 0.96f, 0.95f), 48);
        view.GetComponent<RectTransform>()!.Pivot = Bottom;
        Label(view, "Title", Key("Skin.Title"), 48, Ink, TextAnchor.MiddleCenter, Top, new Vector2(0, -46), new Vector2(600, 60), outline: false);
        var viewport = Rect(view, "Viewport", Bottom, new Vector2(0, 24), new Vector2(1420, 268), Bottom);
        // The mask cuts off what the content shows outside the viewport, which scrolling up and
        // down relies on.
        viewport.AddComponent<RectMask>();
        var content = Rect(viewport, "Content", TopLeft, Vector2.Zero, new Vector2(1420, 268), TopLeft);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Viewport = viewport.GetComponent<RectTransform>();
        scroll.Content = content.GetComponent<RectTransform>();
        scroll.Horizontal = false;
        scroll.Vertical = true;

        const int perRow = 5;
        const float w = 260, h = 112, gap = 16;
        for (int k = 0; k < CharacterBase.SkinCount; k++)
        {
            int row = k / perRow, col = k % perRow;
            // Buttons are 284 apart across and 128 down, and the position is that of their centre.
            // In the fifth column the centre is 4 * 284 + 130 + 10 = 1276 and the right edge 1406,
            // inside 1420. The second row ends at 198 + 56 = 254, inside 268; a third row would
            // need taller content.
            var pos = new Vector2(col * (w + 24) + w / 2 + 10, -(row * (h + gap) + h / 2 + 14));
            // Indexed by skin number, so SkinColours must have at least SkinCount entries; with
            // fewer, building the interface fails here with an index error.
            var colour = SkinColours[k];
            var b = Button(content, "Skin" + k, "", PaperDim, TopLeft, pos, new Vector2(w, h), 36, 32);
            b.Node.GetComponent<RectTransform>()!.Pivot = Center;
            // The negative inset makes the mark stand out 8 beyond the button all round, and its
            // corner radius of 40 is the button's 32 plus those 8, so the frame has an even width.
            var mark = Stretch(b.Node, "highlight", -8f);
            Fill(mark, Yellow, Rounded(40));
            // Moved to the front of the child list, so that the swatch and the label are drawn
            // over the mark and not under it.
            mark.SiblingIndex = 0;
            // Six wider than the blob on the same centre, which leaves a rim 3 wide that sets
            // light colours off from the button.
            Disc(b.Node, "Rim", Left, new Vector2(64, 4), 86, new Color(0.23f, 0.19f, 0.34f, 0.35f)).GetComponent<RectTransform>()!.Pivot = Center;
            Disc(b.Node, "Blob", Left, new Vector2(64, 4), 80, colour).GetComponent<RectTransform>()!.Pivot = Center;
            // Skin 6 is almost white, so white eyes would vanish on it. Reordering SkinColours
            // means changing this number too.
            var eye = k == 6 ? Ink : Color.White;
            Disc(b.Node, "EyeL", Left, new Vector2(52, 13), 15, eye).GetComponent<RectTransform>()!.Pivot = Center;
            Disc(b.Node, "EyeR", Left, new Vector2(76, 13), 15, eye).GetComponent<RectTransform>()!.Pivot = Center;
            var label = Label(b.Node, "Text", "", 32, Ink, TextAnchor.MiddleCenter, Right, new Vector2(-70, 0), new Vector2(150, 60), outline: false);
            label.RectTransform.Pivot = Center;
            mark.SetActive(false);
        }
        Button(view, "Return", Key("Skin.Return"), Blue, TopRight, new Vector2(-30, -14), new Vector2(190, 72), 40, 36)
            .Node.GetComponent<RectTransform>()!.Pivot = TopRight;
        AboveBanner(skin);
    }

    /// <summary>Rows of the settings panel, from the top of its card, one row pitch apart.</summary>
    public const float SettingsFirstRow = -150f, SettingsRowPitch = 96f;

    private static Node BuildSettings(Node ui)
    {
        var settings = Stretch(ui, "Settings");
        var dim = Stretch(settings, "Dim");
        // The dim catches the pointer across the window, so presses beside the card do not reach
        // the screens behind it.
        Fill(dim, new Color(0.06f, 0.04f, 0.16f, 0.55f), Pixel, raycast: true);
        var bg = Panel(settings, "BG", Center, Vector2.Zero, new Vector2(820, 720 + SettingsRowPitch), Paper, 48);
        var ribbon = Panel(bg, "Ribbon", Top, new Vector2(0, 40), new Vector2(420, 110), Blue, 55);
        ribbon.GetComponent<RectTransform>()!.Pivot = Top;
        CenterLabel(ribbon, "Text", Key("Setting.Title"), 60, Color.White);
        // shown while the panel holds a match still
        var paused = Label(bg, "Paused", Key("Setting.Paused"), 38, Color.FromBytes(240, 120, 60), TextAnchor.MiddleCenter, Top, new Vector2(0, -78), new Vector2(600, 56), outline: false);
        paused.RectTransform.Pivot = Top;
        paused.Node.SetActive(false);

        // Five rows follow, at -150, -246, -342, -438 and -534. The last one's buttons end 608
        // below the card's top, and the quit button begins at 816 - 154 = 662. One more row
        // therefore needs the card taller by another pitch.
        float row = SettingsFirstRow;
        VolumeRow(bg, "Music", Key("Setting.Music"), row);
        SettingsLabel(bg, "VibrationLabel", Key("Setting.Vibration"), row - SettingsRowPitch);
        var vib = Rect(bg, "Vibration", TopLeft, new Vector2(SettingsControlsX, row - SettingsRowPitch + 2), new Vector2(150, 76), TopLeft);
        Fill(vib, Color.FromBytes(205, 200, 220), Rounded(38), raycast: true);
        Disc(vib, "Knob", Left, new Vector2(38, 0), 60, Color.White).GetComponent<RectTransform>()!.Pivot = Center;
        // The grey track and left knob underneath are the off look and stay in place. The toggle
        // shows this picture when it is on, and its opaque track covers them, so no part has to
        // move.
        var on = Stretch(vib, "On");
        var onImg = on.AddComponent<Image>();
        onImg.Sprite = SwitchOnSprite();
        onImg.RaycastTarget = false;
        var toggle = vib.AddComponent<Toggle>();
        toggle.Graphic = onImg;
        // Sets the starting state without raising the change event, so building the panel does not
        // count as the player's choice.
        toggle.SetIsOnWithoutNotify(false);

        // desktop rows below the phone's: effects volume and full screen (its switch is made with the vibration one)
        VolumeRow(bg, "Effect", Key("Setting.Sound"), row - 2 * SettingsRowPitch);
        SettingsLabel(bg, "FullScreenLabel", Key("Setting.FullScreen"), row - 3 * SettingsRowPitch);
        LanguageRow(bg, row - 4 * SettingsRowPitch);

        Button(bg, "Exit", Key("Setting.Quit"), Color.FromBytes(240, 96, 96), Bottom, new Vector2(0, 44), new Vector2(360, 110), 46, 44)
            .Node.GetComponent<RectTransform>()!.Pivot = Bottom;
        var close = Button(bg, "Return", "×", Color.FromBytes(240, 96, 96), TopRight, new Vector2(20, 20), new Vector2(100, 100), 64, 50);
        close.Node.GetComponent<RectTransform>()!.Pivot = TopRight;
        AboveBanner(settings, "Dim");
        settings.SetActive(false);
        return settings;
    }

    /// <summary>Where the settings rows' controls begin, from the card's left edge; the labels end a gap before.</summary>
    public const float SettingsControlsX = 300f;

    private static void SettingsLabel(Node bg, string name, TextKey text, float y)
    {
        // From 60 the label may take 300 - 60 - 16 = 224 units, which ends it 16 before the
        // controls.
        var label = Label(bg, name, text, 44, Ink, TextAnchor.MiddleLeft, TopLeft, new Vector2(60, y), new Vector2(SettingsControlsX - 60 - 16, 70), outline: false);
        label.RectTransform.Pivot = TopLeft;
        // a long word in some language is set smaller rather than into its control
        label.ShrinkToWidth = 0.6f;
    }

    /// <summary>The language row: one button per shipped language, each named in its own language.</summary>
    private static void LanguageRow(Node bg, float y)
    {
        SettingsLabel(bg, "LanguageLabel", Key("Setting.Language"), y);
        var row = Rect(bg, "Language", TopLeft, new Vector2(SettingsControlsX, y + 2), new Vector2(460, 76), TopLeft);
        var chooser = row.AddComponent<LanguageChooser>();
        for (int k = 0; k < Texts.Shipped.Count; k++)
        {
            // Buttons are 220 wide and start 240 apart, so two fill the row's 460 exactly. A third
            // would end at 300 + 700 = 1000, beyond the 820 wide card, and would need a narrower
            // pitch or a second line.
            var language = Texts.Shipped[k];
            var b = Button(row, language.ToString(), LanguageChooser.OwnName(language), Blue, Left, new Vector2(k * 240, 0), new Vector2(220, 76), 38, 38);
            b.Node.GetComponent<RectTransform>()!.Pivot = Left;
            // The chooser is told which language belongs to which button, so it need not read that
            // from node names or captions.
            chooser.Add(language, b);
        }
    }

    /// <summary>A labelled volume slider (0 to 1) with a round knob.</summary>
    private static Slider VolumeRow(Node bg, string name, TextKey text, float y)
    {
        SettingsLabel(bg, name + "Label", text, y);
        // Lowered by 15 so that the middles agree: the label is 70 high with its middle 35 below
        // y, and the track's middle is at 15 + 20 = 35.
        var row = Rect(bg, name, TopLeft, new Vector2(SettingsControlsX, y - 15), new Vector2(430, 40), TopLeft);
        // a press anywhere on the track (and a little above and below it) moves the knob there
        var hit = Stretch(row, "Hit");
        // Sixteen more above and below make the 40 high track 72 high for the pointer.
        hit.GetComponent<RectTransform>()!.OffsetMin = new Vector2(0, -16);
        hit.GetComponent<RectTransform>()!.OffsetMax = new Vector2(0, 16);
        // Fully transparent but still a target for the pointer: this image gives the larger area
        // its effect without being seen.
        Fill(hit, Color.White.WithAlpha(0f), Pixel, raycast: true);
        Fill(Stretch(row, "Background"), PaperDim, Rounded(20));
        var fill = Stretch(row, "Fill");
        Fill(fill, Green, Rounded(20));
        var handle = Rect(row, "Handle", Left, Vector2.Zero, new Vector2(64, 64), Center);
        var hImg = handle.AddComponent<Image>();
        hImg.Sprite = UiKit.DiscSprite;
        hImg.Color = Color.White;
        var knobRing = Rect(handle, "Ring", Center, Vector2.Zero, new Vector2(64, 64));
        var kr = knobRing.AddComponent<Image>();
        kr.Sprite = RingSprite;
        kr.Color = Green;
        kr.RaycastTarget = false;
        var slider = row.AddComponent<Slider>();
        slider.FillRect = fill.GetComponent<RectTransform>();
        // The slider moves this rect along the track with its value, and the ring, being its
        // child, goes with it.
        slider.HandleRect = handle.GetComponent<RectTransform>();
        slider.Value = 1f;
        return slider;
    }

    /// <summary>A green switch track with its knob at the right, in one picture.</summary>
    private static Sprite SwitchOnSprite()
    {
        var s = SpriteFactory.RoundedRect(150, 76, 38, Green, name: "ui.switch.on");
        // The knob is painted into the picture, so the picture must scale as a whole; a sliced
        // border would stretch its middle and leave the corners.
        s.Border = System.Numerics.Vector4.Zero;
        // The mirror image of the off knob: that one is centred 38 from the left with a diameter
        // of 60, this one 150 - 38 = 112 from the left with a radius of 30. Changing the size of
        // the switch means changing both.
        const float cx = 112f, cy = 38f, r = 30f;
        for (int y = 0; y < s.Height; y++)
            for (int x = 0; x < s.Width; x++)
            {
                // Half a pixel is added because the distance is measured from the pixel's middle,
                // not its corner.
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                // The share of white in a pixel, for a smooth edge: 1 at a distance of 29.5 or
                // less, 0.5 at exactly 30 and 0 from 30.5 on. Pixels with 0 keep the green track
                // or the clear corner as drawn.
                float a = Math.Clamp(r - d + 0.5f, 0f, 1f);
                if (a > 0f) s.SetPixel(x, y, Color.Lerp(s.GetPixel(x, y), Color.White, a));
            }
        // Reports the pixels written after the sprite was made, and so comes after the loops.
        s.MarkChanged();
        return s;
    }

    /// <summary>The competitors' colours, for the skin swatches.</summary>
    public static readonly Color[] SkinColours =
    {
        Color.FromBytes(72, 235, 59), Color.FromBytes(255, 112, 0), Color.FromBytes(51, 166, 238), Color.FromBytes(166, 65, 232),
        Color.FromBytes(237, 57, 51), Color.FromBytes(166, 179, 186), Color.FromBytes(240, 243, 246), Color.FromBytes(254, 71, 162),
        Color.FromBytes(255, 208, 39), Color.FromBytes(35, 35, 35),
    };
}
