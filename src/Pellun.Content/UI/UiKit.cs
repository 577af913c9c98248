/*
 * Builds the interface from small layers. Rect and Stretch create placed nodes, Fill puts a tinted
 * image on one, and Panel, Label and Button combine these. The shape sprites are white and cached
 * per world, so one picture serves many sizes and colours through the image's tint. Later children
 * lie over earlier ones, so the order of calls inside a builder decides what is seen. Overloads
 * taking a TextKey build the same nodes and then attach the localizer.
 */
using System.Numerics;
using com.brantio.pellun;
using Pellun.Engine;
using static com.brantio.pellun.UiPalette;

namespace Pellun.Content.UI;

/// <summary>Small builders for the game's interface: rounded panels, outlined labels, big bright buttons.</summary>
internal static class UiKit
{
    // sprites carry pixels a back end uploads: each world keeps its own
    private sealed class State { public readonly Dictionary<string, Sprite> Sprites = new(); }
    private static readonly WorldLocal<State> s_state = new();

    /// <summary>
    /// Runs make only on the first request in a world. The key must name everything that changes
    /// the picture, such as the radius, or a different request gets the wrong sprite. Callers share
    /// the result, so tint the Image and leave the pixels alone.
    /// </summary>
    private static Sprite Cached(string key, Func<Sprite> make)
    {
        var sprites = s_state.Value.Sprites;
        if (!sprites.TryGetValue(key, out var s)) sprites[key] = s = make();
        return s;
    }

    /// <summary>White rounded rectangle, sliced so it tints and stretches to any size.</summary>
    public static Sprite Rounded(int radius = 28) => Cached("r" + radius, () => SpriteFactory.RoundedRect(radius * 2 + 8, radius * 2 + 8, radius, Color.White, name: "ui.rounded." + radius));

    public static Sprite Shadow(int radius = 28) => Cached("s" + radius, () =>
    {
        // 56 extra pixels give 28 on each side for the blur to fade out.
        var s = SpriteFactory.SoftShadow(radius * 2 + 56, radius * 2 + 56, radius, 22f, new Color(0.08f, 0.05f, 0.2f, 0.35f), "ui.shadow." + radius);
        // Corner plus fade, 56 for a radius of 28, so neither is stretched when the shadow is
        // sliced.
        s.Border = new Vector4(radius + 28, radius + 28, radius + 28, radius + 28);
        return s;
    });

    public static Sprite DiscSprite => Cached("disc", () => SpriteFactory.Circle(128, Color.White, "ui.disc"));
    public static Sprite RingSprite => Cached("ring", () => SpriteFactory.Ring(128, 12f, Color.White, "ui.ring"));
    public static Sprite ThickRing => Cached("ring2", () => SpriteFactory.Ring(256, 40f, Color.White, "ui.ring.thick"));
    /// <summary>
    /// For fills with square corners, such as a full-screen dimmer.
    /// </summary>
    public static Sprite Pixel => Cached("px", () => SpriteFactory.Solid(4, 4, Color.White, "ui.pixel"));

    /// <summary>A white cog: a ring with eight square teeth round a hole, for the settings button.</summary>
    public static Sprite Gear => Cached("gear", () =>
    {
        // The tip radius of 60 stays within the half size of 64, so no tooth touches the sprite's
        // edge.
        const int size = 128, teeth = 8;
        const float body = 44f, tip = 60f, hole = 19f;
        var s = new Sprite("ui.gear", size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float a = 0f;
                // three by three samples a pixel, for soft edges
                for (int sy = 0; sy < 3; sy++)
                    for (int sx = 0; sx < 3; sx++)
                    {
                        // Samples lie at 1/6, 1/2 and 5/6 of the pixel, measured from the sprite's
                        // centre.
                        float px = x + (sx + 0.5f) / 3f - size / 2f, py = y + (sy + 0.5f) / 3f - size / 2f;
                        float r = MathF.Sqrt(px * px + py * py);
                        // Position within one tooth's 45 degrees, from 0 to 1. C# keeps the sign
                        // in %, so 1 is added and % taken again: -10 degrees gives -0.22, then
                        // 0.78.
                        float turn = (DetMath.Atan2(py, px) / (2f * MathF.PI) * teeth % 1f + 1f) % 1f;
                        // The tooth takes the middle half, so teeth and gaps are equally wide.
                        bool tooth = turn > 0.25f && turn < 0.75f;
                        if (r >= hole && r <= (tooth ? tip : body)) a += 1f / 9f;
                    }
                // Only alpha varies, which lets the image's colour tint the cog.
                if (a > 0f) s.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        s.MarkChanged();
        return s;
    });

    public static Node Rect(Node parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
        => UiBuild.Anchored(parent, name, anchor, pos, size, pivot);

    /// <summary>
    /// A negative inset grows past the parent; shadows and highlights use that to show round its
    /// edge.
    /// </summary>
    public static Node Stretch(Node parent, string name, float inset = 0f) => UiBuild.Stretched(parent, name, inset);

    /// <summary>
    /// Adds a new Image each time, so call it once per node. Without a sprite it takes the rounded
    /// rectangle of radius 28. Raycast is off by default, so decoration lets clicks through.
    /// </summary>
    public static Image Fill(Node n, Color c, Sprite? sprite = null, bool raycast = false)
    {
        var img = n.AddComponent<Image>();
        img.Sprite = sprite ?? Rounded();
        img.Type = ImageType.Sliced;
        img.Color = c;
        img.RaycastTarget = raycast;
        return img;
    }

    /// <summary>A rounded panel with a soft drop shadow under it.</summary>
    public static Node Panel(Node parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color, int radius = 36, bool shadow = true)
    {
        var n = Rect(parent, name, anchor, pos, size);
        if (shadow)
        {
            // Created before the face so that it lies beneath. It reaches 26 beyond the panel and
            // is then moved 10 down.
            var sh = Stretch(n, "Shadow", -26f);
            sh.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -10);
            Fill(sh, Color.White, Shadow(radius));
        }
        // The face, not the panel node, carries the image and stops clicks. TierCard.Build keeps
        // children by the names "Shadow" and "Face".
        Fill(Stretch(n, "Face"), color, Rounded(radius), raycast: true);
        return n;
    }

    public static Text Label(Node parent, string name, string content, float size, Color color, TextAnchor align,
        Vector2 anchor, Vector2 pos, Vector2 box, bool outline = true, bool bold = true)
    {
        var n = Rect(parent, name, anchor, pos, box);
        var t = n.AddComponent<Text>();
        t.Content = content;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        t.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        t.RaycastTarget = false;
        // Text is neither wrapped nor cut at its box, which serves only for placing and alignment.
        // Callers with a tight column set ShrinkToWidth or Ellipsis on the result.
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        if (outline)
        {
            var o = n.AddComponent<Outline>();
            o.EffectColor = InkOutline;
            o.EffectDistance = new Vector2(3f, -3f);
            var s = n.AddComponent<Shadow>();
            s.EffectColor = new Color(0.1f, 0.05f, 0.25f, 0.45f);
            s.EffectDistance = new Vector2(0f, -6f);
        }
        return t;
    }

    /// <summary>A dictionary key where a builder would put a text: the label shows the current language's text.</summary>
    public readonly record struct TextKey(string Name);

    /// <summary>
    /// The wrapper type picks the overload: a plain string is shown as it is, a Key is looked up in
    /// the current language.
    /// </summary>
    public static TextKey Key(string name) => new(name);

    public static Text Label(Node parent, string name, TextKey key, float size, Color color, TextAnchor align,
        Vector2 anchor, Vector2 pos, Vector2 box, bool outline = true, bool bold = true)
        => TextLocalizer.Attach(Label(parent, name, "", size, color, align, anchor, pos, box, outline, bold), key.Name);

    public static Text CenterLabel(Node parent, string name, TextKey key, float size, Color color, bool outline = true)
        => TextLocalizer.Attach(CenterLabel(parent, name, "", size, color, outline), key.Name);

    public static Button Button(Node parent, string name, TextKey label, Color color, Vector2 anchor, Vector2 pos, Vector2 size, float fontSize = 56f, int radius = 40)
    {
        // The empty label makes the other overload skip its own text, so only the localized "Text"
        // child is added.
        var b = Button(parent, name, "", color, anchor, pos, size, fontSize, radius);
        CenterLabel(b.Node, "Text", label, fontSize, Color.White);
        return b;
    }

    /// <summary>A text filling its parent.</summary>
    public static Text CenterLabel(Node parent, string name, string content, float size, Color color, bool outline = true)
    {
        // Unlike Label, this has no box of its own and adds no drop shadow, only the outline.
        var n = Stretch(parent, name);
        var t = UiBuild.BoldLabel(n, content, size, color);
        if (outline)
        {
            var o = n.AddComponent<Outline>();
            o.EffectColor = InkOutline;
            o.EffectDistance = new Vector2(3f, -3f);
        }
        return t;
    }

    /// <summary>A big rounded button: a darker lip under a bright face, a label, a press-down effect.</summary>
    public static Button Button(Node parent, string name, string label, Color color, Vector2 anchor, Vector2 pos, Vector2 size, float fontSize = 56f, int radius = 40)
    {
        var n = Rect(parent, name, anchor, pos, size);
        var sh = Stretch(n, "Shadow", -22f);
        sh.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -12);
        Fill(sh, Color.White, Shadow(radius));
        var lip = Stretch(n, "Lip");
        // Lowered by 9, so only a strip of the lip shows under the face.
        lip.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -9);
        Fill(lip, Lip(color), Rounded(radius));
        // The only layer that takes the pointer; gloss and text above it let clicks through.
        var face = Fill(Stretch(n, "Face"), color, Rounded(radius), raycast: true);
        // A light band in the upper part. A 300 by 100 button gets 264 by 36, so the width must
        // exceed 36.
        var gloss = Rect(n, "Gloss", new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(size.X - 36, size.Y * 0.36f), new Vector2(0.5f, 1f));
        // Rounder buttons get a rounder gloss, but never below 8: radius 46 gives 32, radius 20
        // gives 8.
        Fill(gloss, new Color(1f, 1f, 1f, 0.22f), Rounded(Math.Max(8, radius - 14)));
        var b = n.AddComponent<Button>();
        b.TargetGraphic = face;
        b.Transition = SelectableTransition.Scale;
        b.PressedScale = 0.93f;
        // Skipped when empty, which the TextKey overload relies on.
        if (label.Length > 0) CenterLabel(n, "Text", label, fontSize, Color.White);
        return b;
    }

    public static Node Disc(Node parent, string name, Vector2 anchor, Vector2 pos, float diameter, Color color)
    {
        var n = Rect(parent, name, anchor, pos, new Vector2(diameter, diameter));
        var img = n.AddComponent<Image>();
        img.Sprite = UiKit.DiscSprite;
        img.Color = color;
        img.RaycastTarget = false;
        return n;
    }

    /// <summary>
    /// Fractions of a rectangle, x to the right and y upwards. They serve both as anchors on the
    /// parent and as pivots on the node itself.
    /// </summary>
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);
}
