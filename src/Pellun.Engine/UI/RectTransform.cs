using System.Numerics;

namespace Pellun.Engine;

public enum RectAxis
{
    Horizontal = 0,
    Vertical = 1,
}

/// <summary>
/// Rectangle layout of a UI node inside its parent's rectangle: anchors (fractions of the parent rect),
/// pivot (fraction of the own rect), anchored position (pivot relative to the anchor reference point)
/// and size delta (size beyond the anchored span). The node's local x/y is the pivot's position relative
/// to the parent's pivot and is kept in step with the anchored position, both ways: moving the node
/// (a position tween, say) moves the element, and changing anchors, pivot or the parent's size moves the node.
/// Scale and rotation come from the node and act about the pivot. Units are canvas units, y up.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchored;
    private Vector2 _sizeDelta = new(100f, 100f);
    private bool _synced;
    private Vector2 _lastLocal;
    private Vector2 _lastOffset;
    private Node? _lastParent;
    internal float VisualScale { get; set; } = 1f;

    // While a layout pass runs, each rect's size is worked out once; any change to a rect starts afresh.
    private sealed class Memo
    {
        public bool On;
        public int Epoch;
    }

    private static readonly WorldLocal<Memo> s_memo = new();
    private int _sizeEpoch = -1;
    private Vector2 _sizeMemo;

    // setting a value the rect already has leaves it as it is (after bringing it in step with its node)
    public Vector2 AnchorMin { get => _anchorMin; set { Sync(); if (_anchorMin == value) return; _anchorMin = value; Apply(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { Sync(); if (_anchorMax == value) return; _anchorMax = value; Apply(); } }
    public Vector2 Pivot { get => _pivot; set { Sync(); if (_pivot == value) return; _pivot = value; Apply(); } }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { Sync(); if (_sizeDelta == value) return; _sizeDelta = value; Apply(); }
    }

    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get { Sync(); return _anchored; }
        set { Sync(); if (_anchored == value) return; _anchored = value; Apply(); }
    }

    public Vector3 AnchoredPosition3D
    {
        get { var a = AnchoredPosition; return new Vector3(a, Node.LocalPosition.Z); }
        set
        {
            AnchoredPosition = new Vector2(value.X, value.Y);
            var lp = Node.LocalPosition;
            if (lp.Z != value.Z) Node.LocalPosition = new Vector3(lp.X, lp.Y, value.Z);
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            Sync();
            var offset = value - (_anchored - _sizeDelta * _pivot);
            _sizeDelta -= offset;
            _anchored += offset * (Vector2.One - _pivot);
            Apply();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            Sync();
            var offset = value - (_anchored + _sizeDelta * (Vector2.One - _pivot));
            _sizeDelta += offset;
            _anchored += offset * _pivot;
            Apply();
        }
    }

    /// <summary>Sets both anchors at once.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        Sync();
        _anchorMin = min;
        _anchorMax = max;
        Apply();
    }

    /// <summary>Anchors to the parent's edges with the given insets (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        Sync();
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        _anchored = new Vector2(left * (1 - _pivot.X) - right * _pivot.X, bottom * (1 - _pivot.Y) - top * _pivot.Y);
        Apply();
    }

    /// <summary>Makes the rect this size along an axis, whatever its anchors span.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parent = ParentSize();
        int i = (int)axis;
        var sd = _sizeDelta;
        float span = (i == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y) * (i == 0 ? parent.X : parent.Y);
        if (i == 0) sd.X = size - span; else sd.Y = size - span;
        SizeDelta = sd;
    }

    /// <summary>Size of the rect in its own units.</summary>
    public Vector2 Size
    {
        get
        {
            var memo = s_memo.Value;
            if (memo.On && _sizeEpoch == memo.Epoch) return _sizeMemo;
            Vector2 size;
            var canvas = DrivingCanvas();
            if (canvas != null) size = canvas.SizeInUnits;
            else
            {
                var parent = ParentRect();
                if (parent == null) size = _sizeDelta;
                else
                {
                    var ps = parent.Value;
                    size = new Vector2(ps.Width * (_anchorMax.X - _anchorMin.X), ps.Height * (_anchorMax.Y - _anchorMin.Y)) + _sizeDelta;
                }
            }
            if (memo.On) { _sizeEpoch = memo.Epoch; _sizeMemo = size; }
            return size;
        }
    }

    /// <summary>Runs a layout or draw pass with sizes worked out once per rect.</summary>
    /// <summary>As <see cref="Memoized(Action)"/>, with the pass's state handed over (a static pass allocates nothing).</summary>
    internal static void Memoized<T>(T state, Action<T> pass)
    {
        var memo = s_memo.Value;
        bool was = memo.On;
        if (!was) memo.Epoch++;
        memo.On = true;
        try { pass(state); }
        finally { memo.On = was; }
    }

    internal static void Memoized(Action pass)
    {
        var memo = s_memo.Value;
        bool was = memo.On;
        if (!was) memo.Epoch++;
        memo.On = true;
        try { pass(); }
        finally { memo.On = was; }
    }

    /// <summary>The rect in local space: its origin is the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var s = Size;
            return new Rect(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) throw new ArgumentException("Needs an array of four corners.", nameof(corners));
        var r = Rect;
        var m = Node.LocalToWorld;
        corners[0] = DetMath.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = DetMath.Transform(new Vector3(r.X, r.YMax, 0), m);
        corners[2] = DetMath.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = DetMath.Transform(new Vector3(r.XMax, r.Y, 0), m);
    }

    /// <summary>The four corners in screen pixels (same order as <see cref="GetWorldCorners"/>); false when not on screen.</summary>
    public bool GetScreenCorners(Vector2[] corners)
    {
        if (corners == null || corners.Length < 4) throw new ArgumentException("Needs an array of four corners.", nameof(corners));
        return GetScreenCorners(corners.AsSpan());
    }

    private bool GetScreenCorners(Span<Vector2> corners)
    {
        var m = UiSystem.LocalToScreen(Node);
        if (m == null) return false;
        var r = Rect;
        corners[0] = DetMath.Transform(new Vector2(r.X, r.Y), m.Value);
        corners[1] = DetMath.Transform(new Vector2(r.X, r.YMax), m.Value);
        corners[2] = DetMath.Transform(new Vector2(r.XMax, r.YMax), m.Value);
        corners[3] = DetMath.Transform(new Vector2(r.XMax, r.Y), m.Value);
        return true;
    }

    /// <summary>Screen-pixel bounds of the rect (y up), or an empty rect when it is not on a canvas on screen.</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            if (!GetScreenCorners(c)) return default;
            var mn = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var mx = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return new Rect(mn.X, mn.Y, mx.X - mn.X, mx.Y - mn.Y);
        }
    }

    public RectTransform? ParentRectTransform => Node.Parent is { } p ? UiNodeExtensions.FindRect(p) : null;

    // ------------------------------------------------------------ keeping node and anchors in step

    private Canvas? DrivingCanvas()
    {
        foreach (var c in Node.ComponentList)
            if (c is Canvas canvas && !canvas.IsDestroyed && canvas.DrivesRect) return canvas;
        return null;
    }

    private Rect? ParentRect()
    {
        var p = ParentRectTransform;
        return p?.Rect;
    }

    private Vector2 ParentSize() => ParentRect() is { } r ? new Vector2(r.Width, r.Height) : Vector2.Zero;

    /// <summary>Where the anchor reference point lies in the parent's local space.</summary>
    private Vector2 AnchorOffset()
    {
        var parent = ParentRect();
        if (parent == null || DrivingCanvas() != null) return Vector2.Zero;
        var p = parent.Value;
        var a = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return new Vector2(p.X + p.Width * a.X, p.Y + p.Height * a.Y);
    }

    /// <summary>Reads a moved node back into the anchored position, then re-places the node for the current parent rect.</summary>
    internal void Sync()
    {
        if (Node == null) return;
        var lp = Node.LocalPosition;
        var local = new Vector2(lp.X, lp.Y);
        var parent = Node.Parent;
        if (!_synced)
        {
            _synced = true;
            _lastParent = parent;
            _lastOffset = AnchorOffset();
            _anchored = local - _lastOffset;
            _lastLocal = local;
            return;
        }
        if (parent != _lastParent)
        {
            _lastParent = parent;
            if (local != _lastLocal)
            {
                // moved while re-parented (world position kept): the node's place is the truth
                _lastOffset = AnchorOffset();
                _anchored = local - _lastOffset;
                _lastLocal = local;
                return;
            }
        }
        else if (local != _lastLocal)
        {
            _anchored = local - _lastOffset;
            _lastLocal = local;
        }
        Place();
    }

    private void Apply()
    {
        s_memo.Value.Epoch++;
        if (Node == null) return;
        Place();
    }

    private void Place()
    {
        if (DrivingCanvas() != null) { _lastLocal = new Vector2(Node.LocalPosition.X, Node.LocalPosition.Y); return; }
        _lastOffset = AnchorOffset();
        var want = _anchored + _lastOffset;
        var lp = Node.LocalPosition;
        if (lp.X != want.X || lp.Y != want.Y) Node.LocalPosition = new Vector3(want.X, want.Y, lp.Z);
        _lastLocal = want;
    }

    protected internal override void OnCloned(Component source, Func<object?, object?> remap)
    {
        VisualScale = 1f;
    }

    public override string ToString() => $"RectTransform({Node?.Name}, {Rect})";
}

/// <summary>Screen-point helpers for UI rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>The screen point (pixels, y up) in the rect's local space; false when the rect is not on screen.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        localPoint = default;
        var m = UiSystem.LocalToScreen(rect.Node);
        if (m == null || !Matrix3x2.Invert(m.Value, out var inv)) return false;
        localPoint = DetMath.Transform(screenPoint, inv);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint)
        => ScreenPointToLocalPointInRectangle(rect, screenPoint, out var local) && rect.Rect.Contains(local);
}

public static class UiNodeExtensions
{
    /// <summary>The node's rect transform, added when it has none.</summary>
    public static RectTransform GetRectTransform(this Node node)
    {
        var r = node.CachedRect;
        if (r != null && !r.IsDestroyed && r.Node == node) return r;
        return node.CachedRect = node.GetOrAddComponent<RectTransform>();
    }

    internal static RectTransform? FindRect(Node node)
    {
        var r = node.CachedRect;
        if (r != null && !r.IsDestroyed && r.Node == node) return r;
        r = node.GetComponent<RectTransform>();
        if (r != null) node.CachedRect = r;
        return r;
    }
}
