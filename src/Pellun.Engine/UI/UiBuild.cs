using System.Numerics;

namespace Pellun.Engine;

/// <summary>Shorthands for building UI trees in code.</summary>
public static class UiBuild
{
    /// <summary>A node pinned to one anchor point of its parent, with a size and an offset from the anchor.</summary>
    public static Node Anchored(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var n = new Node(name, parent);
        var rt = n.AddComponent<RectTransform>();
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = pivot ?? anchor;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return n;
    }

    /// <summary>A node filling its parent, less an inset on every side.</summary>
    public static Node Stretched(Node parent, string name, float inset = 0f)
    {
        var n = new Node(name, parent);
        var rt = n.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.OffsetMin = new Vector2(inset, inset);
        rt.OffsetMax = new Vector2(-inset, -inset);
        return n;
    }

    /// <summary>A bold, centred one-line text that lets pointer presses through and may overflow its box.</summary>
    public static Text BoldLabel(Node node, string content, float size, Color color)
    {
        var t = node.AddComponent<Text>();
        t.Content = content;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = TextAnchor.MiddleCenter;
        t.FontStyle = FontStyle.Bold;
        t.RaycastTarget = false;
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        return t;
    }
}
