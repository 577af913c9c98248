/*
 * Builds the node trees for a message box, its button and a toast in code. Register hands the
 * three builder methods to Resources under fixed paths, and each call of a builder returns a new
 * tree. The builders share the small private helpers at the end: Place or Fill sets a node's
 * rectangle, then Sliced or Label adds the picture or text. The white sprites are made on first
 * use, kept per world and coloured through each Image, so one shape serves many parts. Parts are
 * added back to front, shadow first and caption last.
 */
using System.Numerics;
using com.brantio.pellun;
using Pellun.Engine;

namespace Pellun.Content.UI;

/// <summary>The message box, its button and the toast: rounded panels with soft shadows and big bright buttons.</summary>
public sealed class ServiceTemplates : IContentModule
{
    public const string DialogPath = "UIPrefab/Dialog";
    public const string ButtonPath = "UIPrefab/Btn";
    public const string ToastPath = "UI/Toast";

    /// <summary>The message box's width: three buttons of <see cref="ButtonWidth"/> with their spacing, and a margin.</summary>
    public const float DialogWidth = 3 * ButtonWidth + 2 * ButtonSpacing + 100f;
    /// <summary>
    /// DialogWidth is derived from this and ButtonSpacing: 3 * 320 + 2 * 40 + 100 = 1140. A button
    /// wider by 10 makes the panel wider by 30, and the header and button row follow because they
    /// are sized from DialogWidth.
    /// </summary>
    public const float ButtonWidth = 320f;
    public const float ButtonSpacing = 40f;


    // sprites carry pixels a back end uploads: each world keeps its own
    private sealed class State { public Sprite? Rounded, Pill, Shadow; }
    /// <summary>
    /// Each field starts null and is filled by the ??= in its property, so a sprite is drawn at the
    /// first read in a world and reused by later reads there.
    /// </summary>
    private static readonly WorldLocal<State> s_state = new();

    /// <summary>A white rounded square, sliced; tinted per use.</summary>
    public static Sprite Rounded => s_state.Value.Rounded ??= SpriteFactory.RoundedRect(128, 128, 40f, Color.White, name: "UiRounded");

    /// <summary>A white shape with half-round ends, sliced.</summary>
    public static Sprite Pill => s_state.Value.Pill ??= SpriteFactory.RoundedRect(120, 120, 56f, Color.White, name: "UiPill");

    /// <summary>A soft dark shadow, sliced.</summary>
    public static Sprite SoftShadow => s_state.Value.Shadow ??= SpriteFactory.SoftShadow(160, 160, 44f, 24f, new Color(0f, 0f, 0f, 0.35f), "UiSoftShadow");

    /// <summary>
    /// The paths are the public constants, so code that loads a template can name the same constant
    /// instead of repeating the string.
    /// </summary>
    public void Register()
    {
        Resources.RegisterTemplate(DialogPath, BuildDialog);
        Resources.RegisterTemplate(ButtonPath, BuildButton);
        Resources.RegisterTemplate(ToastPath, BuildToast);
    }

    public static Node BuildDialog()
    {
        var root = new Node("Dialog");
        var rootRect = root.GetRectTransform();
        rootRect.SetAnchors(Vector2.Zero, Vector2.One);
        rootRect.Stretch();
        // Its alpha of 0.5 darkens what lies behind without hiding it. It is added before the
        // panel so that it comes first among the root's children.
        var dimNode = Fill(new Node("Dim", root), 0f, 0f, 0f, 0f);
        var dim = dimNode.AddComponent<Image>();
        dim.Color = new Color(0.05f, 0.04f, 0.12f, 0.5f);
        dim.RaycastTarget = true; // the dialog is modal: nothing behind it takes clicks
        // the panel is centred above the banner strip; the dim still covers the whole window
        var safe = root.AddComponent<com.brantio.pellun.BannerSafeArea>();
        safe.Bleed.Add(dimNode.GetRectTransform());

        // wide enough for three buttons side by side
        var panel = Place(new Node("Panel", root), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(DialogWidth, 600f));
        // Negative margins make the shadow larger than the panel: 1140 + 68 = 1208 wide and 600 +
        // 74 = 674 high. It reaches 52 below but only 22 above, so its centre lies 15 lower and
        // the panel seems lifted.
        var shadow = Fill(new Node("Shadow", panel), -34f, -52f, -34f, -22f);
        Sliced(shadow, SoftShadow, Color.White).RaycastTarget = false;
        Sliced(Fill(new Node("Bg", panel), 0f, 0f, 0f, 0f), Rounded, UiPalette.DialogCream);

        // The header's centre is 92 below the panel's top edge and it is 124 high, so it covers
        // the band from 30 to 154 below that edge, with 40 free on either side.
        var header = Place(new Node("Header", panel), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -92f), new Vector2(DialogWidth - 80f, 124f));
        // The lip reaches 8 below the face, which leaves a darker strip showing under it as a
        // raised edge.
        Sliced(Fill(new Node("Lip", header), 0f, -8f, 0f, 0f), Pill, UiPalette.HeaderLip);
        Sliced(Fill(new Node("Face", header), 0f, 0f, 0f, 0f), Pill, UiPalette.HeaderPink);
        var title = Label(Fill(new Node("Title", header), 24f, 6f, 24f, 0f), 58f, Color.White, rich: true);
        title.FontStyle = FontStyle.Bold;
        Outline(title.Node, new Color(0.55f, 0.18f, 0.25f, 0.85f), 3f);

        // The insets keep the text between header and buttons. The top inset of 180 clears the
        // header, which ends at 154, and the bottom inset of 170 clears the button row, which ends
        // at 165. Moving either neighbour means changing these numbers too.
        var text = Label(Fill(new Node("Label", panel), 70f, 170f, 70f, 180f), 44f, UiPalette.DialogInk, rich: true);
        text.LineSpacing = 1.15f;

        // The row starts without buttons. Its width of 1080 holds three buttons and two gaps, 3 *
        // 320 + 2 * 40 = 1040, with 40 to spare; its height of 130 takes buttons 120 high.
        var buttons = Place(new Node("DialogBtn", panel), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(DialogWidth - 60f, 130f));
        var row = buttons.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = ButtonSpacing;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        return root;
    }

    public static Node BuildButton()
    {
        var root = new Node("Btn");
        root.GetRectTransform().SizeDelta = new Vector2(ButtonWidth, 120f);
        Sliced(Fill(new Node("Shadow", root), -18f, -30f, -18f, -6f), SoftShadow, Color.White).RaycastTarget = false;
        var lip = Sliced(Fill(new Node("Lip", root), 0f, 0f, 0f, 0f), Pill, UiPalette.DialogOrangeLip);
        lip.RaycastTarget = true;
        // The bottom inset of 10 uncovers the lip beneath, which gives the button its thickness.
        var face = Sliced(Fill(new Node("Face", root), 0f, 10f, 0f, 0f), Pill, UiPalette.DialogOrange);
        face.RaycastTarget = true;
        // The insets leave a strip 268 wide and 120 - 70 - 12 = 38 high near the top, a faint
        // white highlight over the face.
        var shine = Sliced(Fill(new Node("Shine", root), 26f, 70f, 26f, 12f), Pill, new Color(1f, 1f, 1f, 0.28f));
        shine.RaycastTarget = false;
        // The bottom inset of 10 matches the face's, so the caption is centred on the face and not
        // on the whole button with its lip.
        var caption = Label(Fill(new Node("Text", root), 16f, 10f, 16f, 0f), 48f, Color.White, rich: true);
        caption.FontStyle = FontStyle.Bold;
        Outline(caption.Node, new Color(0.6f, 0.28f, 0.02f, 0.8f), 2.5f);

        var button = root.AddComponent<Button>();
        button.TargetGraphic = face;
        button.PressedScale = 0.92f;
        return root;
    }

    public static Node BuildToast()
    {
        // The toast is centred 160 below the middle of its parent. None of its pictures takes
        // clicks, so they do not block what is under them.
        var root = Place(new Node("Toast"), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -160f), new Vector2(820f, 110f));
        Sliced(Fill(new Node("Shadow", root), -22f, -34f, -22f, -10f), SoftShadow, Color.White).RaycastTarget = false;
        Sliced(Fill(new Node("Bg", root), 0f, 0f, 0f, 0f), Pill, UiPalette.ToastBackground).RaycastTarget = false;
        var label = Label(Fill(new Node("Label", root), 40f, 0f, 40f, 0f), 42f, Color.White, rich: false);
        // A message wider than the label's 820 - 2 * 40 = 740 runs on past it in one line instead
        // of wrapping, since the toast is only 110 high.
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var shadow = label.Node.AddComponent<Shadow>();
        shadow.EffectColor = new Color(0f, 0f, 0f, 0.6f);
        shadow.EffectDistance = new Vector2(2f, -2f);
        return root;
    }

    /// <summary>
    /// With the pivot in the middle, position is where the node's centre goes relative to the
    /// anchor. Callers pass equal anchors, so SizeDelta is the actual size and not a difference
    /// from the parent's.
    /// </summary>
    private static Node Place(Node node, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var rect = node.GetRectTransform();
        rect.SetAnchors(anchorMin, anchorMax);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return node;
    }

    /// <summary>Stretches the node over its parent, inset by the given margins (negative grows it).</summary>
    private static Node Fill(Node node, float left, float bottom, float right, float top)
    {
        var rect = node.GetRectTransform();
        rect.SetAnchors(Vector2.Zero, Vector2.One);
        rect.Stretch(left, bottom, right, top);
        return node;
    }

    /// <summary>
    /// Clicks are off by default here, so a part that should catch them has to switch RaycastTarget
    /// on through the returned Image.
    /// </summary>
    private static Image Sliced(Node node, Sprite sprite, Color color)
    {
        var image = node.AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    private static Text Label(Node node, float size, Color color, bool rich)
    {
        var text = node.AddComponent<Text>();
        text.FontSize = size;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RichText = rich;
        return text;
    }

    /// <summary>
    /// The vertical distance is negated because y grows upwards: the offset points right and down.
    /// </summary>
    private static void Outline(Node node, Color color, float width)
    {
        var outline = node.AddComponent<Outline>();
        outline.EffectColor = color;
        outline.EffectDistance = new Vector2(width, -width);
    }
}
