/*
 * Builds two node trees: the tier card inside the existing "Exp" node, and the detached promotion
 * banner used as a template. Build creates the pictures and texts first, then hands the ones that
 * change to RankUI and TierTitle, so the wiring must follow the creation. It loads its sprites by
 * path, so the "UI/Tiers/" resources have to be registered before it runs. Texts and pictures set
 * here are only starting values.
 */
using System.Numerics;
using com.brantio.pellun;
using Pellun.Engine;
using static com.brantio.pellun.UiPalette;
using static Pellun.Content.UI.UiKit;

namespace Pellun.Content.UI.Tier;

/// <summary>The tier card of the start screen and the promotion banner.</summary>
public static class TierCard
{
    /// <summary>Star slots under the badge: one per division above the first of the longest tier.</summary>
    public const int StarSlots = 4;

    /// <summary>Fills the card node "Exp" (which carries the tier display) with badge, stars, title and bar.</summary>
    public static void Build(Node exp)
    {
        // Loops over a copy, because destroying a child changes the list. "Shadow" and "Face" are
        // the names UiKit.Panel gives its layers, so the card's background survives.
        foreach (var c in exp.Children.ToArray())
            if (c.Name is not ("Shadow" or "Face")) Node.DestroyImmediate(c);
        // Reuses a display already on the card, so other holders of it keep a live reference.
        var rank = exp.GetComponent<RankUI>() ?? exp.AddComponent<RankUI>();

        var bg = Rect(exp, "BG", Left, new Vector2(96, 8), new Vector2(150, 150), Center);
        var disc = bg.AddComponent<Image>();
        disc.Sprite = DiscSprite;
        disc.Color = PaperDim;
        disc.RaycastTarget = false;
        var starBack = Resources.Load<Sprite>("UI/Tiers/StarEmpty");
        for (int k = 0; k < StarSlots; k++)
        {
            // Slots are added before the badge, which puts them behind it and its stars.
            var slot = Rect(bg, "Slot" + k, Bottom, StarPos(k), new Vector2(34, 34), Center);
            var img = slot.AddComponent<Image>();
            img.Sprite = starBack;
            img.RaycastTarget = false;
        }
        var icon = Rect(bg, "TierInco", Center, new Vector2(0, 8), new Vector2(136, 136), Center);
        var iconImg = icon.AddComponent<Image>();
        iconImg.Sprite = Resources.Load<Sprite>("UI/Tiers/Bronze");
        iconImg.RaycastTarget = false;
        for (int k = 0; k < StarSlots; k++)
        {
            // Children of the badge: the display lights them from the profile's division.
            var s = Rect(icon, "Star" + (k + 1), Bottom, StarPos(k) + new Vector2(0, -8), new Vector2(34, 34), Center);
            var img = s.AddComponent<Image>();
            img.Sprite = Resources.Load<Sprite>("UI/Tiers/Star_Bronze");
            img.RaycastTarget = false;
            // Starts unlit, leaving the empty slots to be seen.
            img.Enabled = false;
        }

        // the title ends where the caption at the card's corner begins; a long tier name is set smaller
        var title = Label(exp, "Division", "", 46, Ink, TextAnchor.MiddleLeft, TopLeft, new Vector2(196, -26), new Vector2(204, 60), outline: false);
        // Label takes no pivot, so it is set afterwards; the offset then places the box's top left
        // corner.
        title.RectTransform.Pivot = TopLeft;
        title.ShrinkToWidth = 0.55f;
        var titler = exp.AddComponent<TierTitle>();
        titler.Rank = rank;
        titler.Label = title;
        // Chosen by name prefix, which leaves out the badge "TierInco" under the same parent. The
        // slots must exist by now, as the list is taken once.
        titler.Slots = bg.Children.Where(c => c.Name.StartsWith("Slot", StringComparison.Ordinal)).ToList();
        var caption = Label(exp, "Caption", Key("Start.TierCaption"), 26, Color.FromBytes(150, 140, 175), TextAnchor.MiddleRight, TopRight, new Vector2(-24, -30), new Vector2(80, 40), outline: false);
        caption.RectTransform.Pivot = TopRight;
        caption.ShrinkToWidth = 0.6f;

        var slider = Rect(exp, "ExpSlider", TopLeft, new Vector2(196, -110), new Vector2(296, 40), TopLeft);
        Fill(Stretch(slider, "Background"), Color.FromBytes(222, 214, 240), Rounded(20));
        var fill = Stretch(slider, "Fill", 4f);
        var fillImg = fill.AddComponent<Image>();
        fillImg.Sprite = SpriteFactory.Gradient(64, 8, Color.FromBytes(120, 220, 90), Color.FromBytes(60, 190, 120), true, "ui.exp.fill");
        // A filled image shows the part given by FillAmount, here growing from the left and
        // starting empty.
        fillImg.Type = ImageType.Filled;
        fillImg.FillMethod = FillMethod.Horizontal;
        fillImg.FillOrigin = (int)OriginHorizontal.Left;
        fillImg.FillAmount = 0f;
        fillImg.RaycastTarget = false;
        // The slider only displays: it takes no input and has no pressed or hover look. Its range
        // of 0 to 1 matches a fill fraction.
        var bar = slider.AddComponent<Slider>();
        bar.MinValue = 0f;
        bar.MaxValue = 1f;
        bar.FillRect = fill.GetComponent<RectTransform>();
        bar.Interactable = false;
        bar.Transition = SelectableTransition.None;
        // Centred on the bar: 148 is half its width of 296, and -130 is midway between its top at
        // -110 and its foot at -150.
        var progress = Label(exp, "Text", "0/60", 28, Color.White, TextAnchor.MiddleCenter, TopLeft, new Vector2(196 + 148, -130), new Vector2(296, 40));
        progress.RectTransform.Pivot = Center;
        Label(exp, "ExpCaption", Key("Start.ExpCaption"), 24, Color.FromBytes(150, 140, 175), TextAnchor.MiddleLeft, TopLeft, new Vector2(200, -156), new Vector2(200, 30), outline: false)
            .RectTransform.Pivot = TopLeft;

        // The display gets the fill image itself, not the slider.
        rank.Fill = fillImg;
        rank.Division = title;
    }

    /// <summary>
    /// Centres the row on its parent, 36 apart: for four slots x is -54, -18, 18 and 54. Slots and
    /// lit stars both use it, so their columns agree.
    /// </summary>
    private static Vector2 StarPos(int k) => new((k - (StarSlots - 1) / 2f) * 36f, 2f);

    /// <summary>The promotion banner: the new tier's badge, star and name, and a button to close it.</summary>
    public static Node BuildTips()
    {
        var n = new Node("Tips");
        var rt = n.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(640, 560);
        // The scale applies to the children too: at 0.4 the 6000 wide dimmer covers 2400.
        n.LocalScale = new Vector3(0.4f);
        var dim = Rect(n, "Dim", Center, Vector2.Zero, new Vector2(6000, 6000));
        // Takes the pointer, so clicks beside the banner do not reach the screen beneath. Being
        // the first child, it lies behind the panel and the button.
        Fill(dim, new Color(0.06f, 0.04f, 0.16f, 0.5f), Pixel, raycast: true);
        Panel(n, "Bg", Center, Vector2.Zero, new Vector2(640, 560), Paper, 56);
        var ribbon = Panel(n, "Ribbon", Top, new Vector2(0, 44), new Vector2(460, 112), Orange, 56);
        // Hung from its top edge, the ribbon rises 44 above the panel and overlaps it by 68.
        ribbon.GetComponent<RectTransform>()!.Pivot = Top;
        CenterLabel(ribbon, "Title", Key("Tier.Promoted"), 58, Color.White);
        // Shares its centre with the icon; 220 against 190 leaves a ring of 15 showing round it.
        var glow = Disc(n, "Glow", Center, new Vector2(0, 76), 220, Color.FromBytes(255, 236, 170));
        glow.GetComponent<RectTransform>()!.Pivot = Center;
        var icon = Rect(n, "Icon", Center, new Vector2(0, 76), new Vector2(190, 190), Center);
        // No sprite yet for icon or star: the tier is unknown while the template is built.
        var iconImg = icon.AddComponent<Image>();
        iconImg.RaycastTarget = false;
        var star = Rect(icon, "Star", BottomRight, new Vector2(-6, 10), new Vector2(64, 64), Center);
        star.AddComponent<Image>().RaycastTarget = false;
        var text = Label(n, "Text", "", 60, Yellow, TextAnchor.MiddleCenter, Center, new Vector2(0, -84), new Vector2(560, 80));
        // Shows a tier name literally, without reading tags in it as markup.
        text.RichText = false;
        var yes = Button(n, "Yes", Key("Tier.OK"), Green, Bottom, new Vector2(0, 34), new Vector2(300, 100), 50, 46);
        // With the pivot at its foot, the button stands 34 above the panel's lower edge.
        yes.Node.GetComponent<RectTransform>()!.Pivot = Bottom;
        n.AddComponent<Tips>();
        return n;
    }
}
