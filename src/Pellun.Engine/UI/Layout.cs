/*
 * Places and sizes UI rects from their children and content. Enabled groups and fitters register
 * themselves in UiSystem lists, and the work happens when Arrange or Fit is called on them.
 * Arrange gathers the participating children, works out sizes and offsets from the current rect,
 * and writes the results through Place. Preferred sizes are computed recursively: a group can ask
 * for a child's preferred size, and that child may be a group itself. Fit uses the same
 * measurement to resize its own node; it does not rearrange children, so they follow a new size
 * only on the next Arrange.
 */
using System.Numerics;

namespace Pellun.Engine;

/// <summary>Space inside a layout group's rect, in canvas units.</summary>
public struct RectOffset
{
    public float Left, Right, Top, Bottom;

    public RectOffset(float left, float right, float top, float bottom)
    {
        Left = left; Right = right; Top = top; Bottom = bottom;
    }

    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

/// <summary>Overrides how a child takes part in its parent's layout group.</summary>
public sealed class LayoutElement : Component
{
    public bool IgnoreLayout { get; set; }
    /// <summary>Preferred width; below 0 leaves it to the content.</summary>
    public float PreferredWidth { get; set; } = -1f;
    /// <summary>
    /// Works like PreferredWidth, independently per axis: a value below 0 falls through to the
    /// child's group, text or current size. GridLayoutGroup reads neither, since its cells have a
    /// fixed size.
    /// </summary>
    public float PreferredHeight { get; set; } = -1f;
}

/// <summary>Base of the layout groups: places the active children of this node inside its rect.</summary>
public abstract class LayoutGroup : Component
{
    /// <summary>
    /// A struct behind a property, so change it by assigning a whole new RectOffset; a single side
    /// cannot be set in place.
    /// </summary>
    public RectOffset Padding { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public RectTransform RectTransform => Node.GetRectTransform();

    /// <summary>
    /// Writes to the children only; the group's own rect is an input and stays as it is.
    /// </summary>
    internal abstract void Arrange();

    /// <summary>
    /// An override in a derived group must call the base method, or the group drops out of the
    /// registration.
    /// </summary>
    protected internal override void OnEnable() => UiSystem.Groups.Add(this);
    protected internal override void OnDisable() => UiSystem.Groups.Remove(this);

    /// <summary>Size this group needs for its children at the current size.</summary>
    public abstract Vector2 PreferredSize { get; }

    /// <summary>
    /// Returns direct children in node order. The list is new on each call, so callers may reorder
    /// it without touching the node.
    /// </summary>
    protected List<RectTransform> LayoutChildren()
    {
        var list = new List<RectTransform>();
        foreach (var c in Node.Children)
        {
            if (!c.ActiveSelf || c.IsDestroyed) continue;
            var le = c.GetComponent<LayoutElement>();
            // A disabled LayoutElement has no say, so its child stays in the layout even with
            // IgnoreLayout set.
            if (le != null && le.IsActiveAndEnabled && le.IgnoreLayout) continue;
            list.Add(c.GetRectTransform());
        }
        return list;
    }

    /// <summary>A child's preferred size: its layout element, its own group, its text, else its current size.</summary>
    internal static Vector2 Preferred(RectTransform rt)
    {
        var size = rt.Size;
        var le = rt.Node.GetComponent<LayoutElement>();
        // NaN marks an axis as undecided, which keeps 0 usable as a real preferred size. With a
        // preferred width of 120 and height -1 on a text node, the result is 120 by the text's
        // preferred height.
        float w = float.NaN, h = float.NaN;
        if (le != null && le.IsActiveAndEnabled)
        {
            if (le.PreferredWidth >= 0) w = le.PreferredWidth;
            if (le.PreferredHeight >= 0) h = le.PreferredHeight;
        }
        if (float.IsNaN(w) || float.IsNaN(h))
        {
            var group = rt.Node.GetComponent<LayoutGroup>();
            Vector2? p = null;
            // An active group wins over a text on the same node. This call is where measuring
            // descends into nested groups.
            if (group != null && group.IsActiveAndEnabled) p = group.PreferredSize;
            else if (rt.Node.GetComponent<Text>() is { } t && t.IsActiveAndEnabled) p = new Vector2(t.PreferredWidth, t.PreferredHeight);
            var fallback = p ?? size;
            if (float.IsNaN(w)) w = fallback.X;
            if (float.IsNaN(h)) h = fallback.Y;
        }
        return new Vector2(w, h);
    }

    /// <summary>Puts a child's rect at (x, y) from this rect's top-left corner (y down) with the given size.</summary>
    protected void Place(RectTransform child, float x, float y, float w, float h)
    {
        var pivot = child.Pivot;
        var anchor = new Vector2(0, 1);
        // With both anchors on the parent's top-left corner, SizeDelta is the plain size and
        // AnchoredPosition is measured from that corner. Values that already match are not written
        // again.
        if (child.AnchorMin != anchor || child.AnchorMax != anchor) child.SetAnchors(anchor, anchor);
        var sd = new Vector2(w, h);
        if (child.SizeDelta != sd) child.SizeDelta = sd;
        // The position refers to the pivot and y points up, hence the shift and the minus sign.
        // For x 10, y 20, size 100 by 40 and a centred pivot, this gives (60, -40).
        var pos = new Vector2(x + pivot.X * w, -(y + (1 - pivot.Y) * h));
        if (child.AnchoredPosition != pos) child.AnchoredPosition = pos;
    }

    /// <summary>
    /// Index 0 is the start, 1 the middle, 2 the end: 30 free units give 0, 15 or 30. Negative free
    /// space gives a negative offset.
    /// </summary>
    protected static float AlignOffset(float free, int index3) => index3 == 0 ? 0 : index3 == 1 ? free / 2f : free;
}

/// <summary>Lines children up vertically (or horizontally) with spacing and padding.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }
    /// <summary>Sizes children to their preferred size along each axis (else their own size is kept).</summary>
    public bool ChildControlWidth { get; set; }
    public bool ChildControlHeight { get; set; }
    /// <summary>With the control flags: children share the free space (main axis) or fill the cross axis.</summary>
    public bool ChildForceExpandWidth { get; set; }
    public bool ChildForceExpandHeight { get; set; }
    public bool ReverseArrangement { get; set; }

    protected abstract bool IsVertical { get; }

    /// <summary>
    /// Sums the main axis and takes the largest child on the cross axis. Two children 30 and 50
    /// tall with spacing 10 and vertical padding 8 need 98 in a column. Without children only the
    /// padding remains.
    /// </summary>
    public override Vector2 PreferredSize
    {
        get
        {
            var kids = LayoutChildren();
            float main = 0, cross = 0;
            foreach (var k in kids)
            {
                var s = ChildSize(k);
                main += IsVertical ? s.Y : s.X;
                cross = Math.Max(cross, IsVertical ? s.X : s.Y);
            }
            if (kids.Count > 1) main += Spacing * (kids.Count - 1);
            return IsVertical
                ? new Vector2(cross + Padding.Horizontal, main + Padding.Vertical)
                : new Vector2(main + Padding.Horizontal, cross + Padding.Vertical);
        }
    }

    private Vector2 ChildSize(RectTransform k)
    {
        var own = k.Size;
        // Skips the recursive measurement when neither axis would use it.
        if (!ChildControlWidth && !ChildControlHeight) return own;
        var pref = Preferred(k);
        return new Vector2(ChildControlWidth ? pref.X : own.X, ChildControlHeight ? pref.Y : own.Y);
    }

    internal override void Arrange()
    {
        var kids = LayoutChildren();
        if (kids.Count == 0) return;
        if (ReverseArrangement) kids.Reverse();
        var r = RectTransform.Rect;
        float innerW = r.Width - Padding.Horizontal, innerH = r.Height - Padding.Vertical;
        // Built after the reversal, so sizes[i] belongs to kids[i].
        var sizes = kids.Select(ChildSize).ToList();
        bool v = IsVertical;
        bool controlMain = v ? ChildControlHeight : ChildControlWidth;
        bool expandMain = v ? ChildForceExpandHeight : ChildForceExpandWidth;
        bool controlCross = v ? ChildControlWidth : ChildControlHeight;
        bool expandCross = v ? ChildForceExpandWidth : ChildForceExpandHeight;
        float inner = v ? innerH : innerW, innerCross = v ? innerW : innerH;
        float total = sizes.Sum(s => v ? s.Y : s.X) + Spacing * (kids.Count - 1);
        float free = inner - total;
        // Expansion needs the control flag too, and only adds space. Inner length 300 with a total
        // of 240 gives three children 20 more each; free then becomes 0 so alignment does not
        // shift them as well.
        if (controlMain && expandMain && free > 0)
        {
            float each = free / kids.Count;
            for (int i = 0; i < sizes.Count; i++)
                sizes[i] = v ? sizes[i] + new Vector2(0, each) : sizes[i] + new Vector2(each, 0);
            free = 0;
        }
        // Relies on TextAnchor numbering its values row by row, three columns to a row, from
        // UpperLeft at 0.
        int col = (int)ChildAlignment % 3, row = (int)ChildAlignment / 3;
        // Clamped so that children too long for the rect start at the leading padding and overflow
        // only at the far end.
        float pos = AlignOffset(Math.Max(0, free), v ? row : col);
        for (int i = 0; i < kids.Count; i++)
        {
            var s = sizes[i];
            float crossSize = v ? s.X : s.Y;
            // A controlled child fills the cross axis or is capped to it; an uncontrolled one
            // keeps its size and may overflow.
            if (controlCross && expandCross) crossSize = innerCross;
            else if (controlCross) crossSize = Math.Min(crossSize, innerCross);
            float crossPos = AlignOffset(innerCross - crossSize, v ? col : row);
            if (v) Place(kids[i], Padding.Left + crossPos, Padding.Top + pos, crossSize, s.Y);
            else Place(kids[i], Padding.Left + pos, Padding.Top + crossPos, s.X, crossSize);
            pos += (v ? s.Y : s.X) + Spacing;
        }
    }
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

public enum GridConstraint
{
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>Places children in equal cells, left to right and top to bottom.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100f, 100f);
    public Vector2 Spacing { get; set; }
    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;
    /// <summary>
    /// Read only by the two fixed modes; values below 1 act as 1.
    /// </summary>
    public int ConstraintCount { get; set; } = 2;

    /// <summary>
    /// For a non-empty group both counts are at least 1, which Arrange needs for its division by
    /// cols. The width matters only in Flexible mode.
    /// </summary>
    private (int Cols, int Rows) Grid(int count, float innerWidth)
    {
        if (count == 0) return (0, 0);
        int cols;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = Math.Max(1, ConstraintCount);
                break;
            case GridConstraint.FixedRowCount:
                // The row count is an upper bound: 5 children with 4 rows need 2 columns, which
                // fill just 3 rows.
                cols = (int)Math.Ceiling(count / (double)Math.Max(1, ConstraintCount));
                break;
            default:
                float step = CellSize.X + Spacing.X;
                // The last column has no spacing after it, so one spacing is added to the width
                // first: cells of 100 with spacing 10 fit three times into 320. The small extra
                // keeps rounding from losing a column that fits exactly.
                cols = step <= 0 ? count : Math.Max(1, (int)MathF.Floor((innerWidth + Spacing.X + 1e-3f) / step));
                break;
        }
        // Unused columns are dropped, so alignment works on the block the children really occupy.
        cols = Math.Min(cols, count);
        int rows = (int)Math.Ceiling(count / (double)cols);
        return (cols, rows);
    }

    public override Vector2 PreferredSize
    {
        get
        {
            var kids = LayoutChildren();
            // In Flexible mode the result depends on the current width: a narrower rect can mean
            // fewer columns and a greater preferred height.
            var (cols, rows) = Grid(kids.Count, RectTransform.Rect.Width - Padding.Horizontal);
            float w = cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X;
            float h = rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
            return new Vector2(w + Padding.Horizontal, h + Padding.Vertical);
        }
    }

    internal override void Arrange()
    {
        var kids = LayoutChildren();
        if (kids.Count == 0) return;
        var r = RectTransform.Rect;
        float innerW = r.Width - Padding.Horizontal, innerH = r.Height - Padding.Vertical;
        var (cols, rows) = Grid(kids.Count, innerW);
        float blockW = cols * CellSize.X + (cols - 1) * Spacing.X;
        float blockH = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        int col3 = (int)ChildAlignment % 3, row3 = (int)ChildAlignment / 3;
        // The block is aligned as a whole and not clamped: 320 wide in 300, centred, starts 10
        // before the padding edge.
        float x0 = Padding.Left + AlignOffset(innerW - blockW, col3);
        float y0 = Padding.Top + AlignOffset(innerH - blockH, row3);
        for (int i = 0; i < kids.Count; i++)
        {
            // With 3 columns, child 5 lands in column 2 of row 1. A partly filled last row starts
            // at the block's left edge.
            int c = i % cols, row = i / cols;
            Place(kids[i], x0 + c * (CellSize.X + Spacing.X), y0 + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
        }
    }
}

public enum FitMode
{
    /// <summary>
    /// The zero value, so a new fitter leaves both axes alone until told otherwise.
    /// </summary>
    Unconstrained,
    PreferredSize,
}

/// <summary>Sizes this node's rect to what its layout group or text prefers.</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    protected internal override void OnEnable() => UiSystem.Fitters.Add(this);
    protected internal override void OnDisable() => UiSystem.Fitters.Remove(this);

    internal void Fit()
    {
        if (HorizontalFit == FitMode.Unconstrained && VerticalFit == FitMode.Unconstrained) return;
        var rt = Node.GetRectTransform();
        // Measured once, before either axis is resized, so a height that depends on width reflects
        // the width before this call.
        var pref = LayoutGroup.Preferred(rt);
        // The tolerance avoids resizing over rounding differences.
        if (HorizontalFit == FitMode.PreferredSize && MathF.Abs(rt.Size.X - pref.X) > 1e-3f) rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, pref.X);
        if (VerticalFit == FitMode.PreferredSize && MathF.Abs(rt.Size.Y - pref.Y) > 1e-3f) rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, pref.Y);
    }
}
