using System.Numerics;

namespace Pellun.Engine;

// Canvases in order and their layouts.
public static partial class UiSystem
{
    // ------------------------------------------------------------ canvases

    internal static void RegisterCanvas(Canvas c)
    {
        if (!s_canvases.Contains(c)) s_canvases.Add(c);
    }

    internal static void UnregisterCanvas(Canvas c) => s_canvases.Remove(c);

    private static void RootCanvases(List<Canvas> into)
    {
        into.Clear();
        foreach (var c in s_canvases)
            if (c.IsActiveAndEnabled && c.IsRootCanvas) into.Add(c);
    }

    // ------------------------------------------------------------ layout

    internal static readonly List<ContentSizeFitter> s_fitters = new();
    internal static readonly List<LayoutGroup> s_groups = new();
    private static readonly List<(int Depth, int Order, Component Item)> s_layoutOrder = new();
    private static readonly Comparison<(int Depth, int Order, Component Item)> s_deepestFirst =
        static (a, b) => a.Depth != b.Depth ? b.Depth.CompareTo(a.Depth) : a.Order.CompareTo(b.Order);
    private static readonly Comparison<(int Depth, int Order, Component Item)> s_topFirst =
        static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Order.CompareTo(b.Order);

    /// <summary>
    /// Brings every size fitter and layout group on a shown canvas up to date (runs each frame on its own):
    /// fitters deepest first, so a parent fits children already fitted, then groups from the top down.
    /// The rest of a rect tree is placed when it is drawn or measured.
    /// </summary>
    public static void UpdateLayout()
    {
        // the roots list is reused every frame; a pass started from inside a pass gets its own
        var roots = s_layoutBusy ? new List<Canvas>() : s_layoutRoots;
        RootCanvases(roots);
        if (roots.Count == 0) return;
        bool was = s_layoutBusy;
        s_layoutBusy = true;
        try { RectTransform.Memoized(roots, s_layoutPass); }
        finally { s_layoutBusy = was; }
    }

    private static readonly List<Canvas> s_layoutRoots = new();
    private static bool s_layoutBusy;

    private static readonly Action<List<Canvas>> s_layoutPass = static roots =>
        {
            foreach (var c in roots) c.DriveTransform();
            Order(s_fitters, deepestFirst: true);
            foreach (var (_, _, item) in s_layoutOrder) ((ContentSizeFitter)item).Fit();
            Order(s_groups, deepestFirst: false);
            foreach (var (_, _, item) in s_layoutOrder)
            {
                item.Node.GetRectTransform().Sync();
                ((LayoutGroup)item).Arrange();
            }
        };

    // the items on a shown root canvas by depth below it (ties keep their order)
    private static void Order<T>(List<T> items, bool deepestFirst) where T : Component
    {
        s_layoutOrder.Clear();
        foreach (var item in items)
        {
            if (item.IsDestroyed || !item.IsActiveAndEnabled) continue;
            int depth = 0;
            Canvas? root = null;
            for (var n = item.Node; n != null; n = n.Parent, depth++)
                if (n.GetComponent<Canvas>() is { } c) root = c;
            if (root == null || !root.IsActiveAndEnabled) continue;
            s_layoutOrder.Add((depth, s_layoutOrder.Count, item));
        }
        s_layoutOrder.Sort(deepestFirst ? s_deepestFirst : s_topFirst);
    }

    /// <summary>The node's local units to screen pixels through its canvas; null when it is on no canvas or off screen.</summary>
    public static Matrix3x2? LocalToScreen(Node node)
    {
        // the chain lists are reused (asked for every frame by layout and hit tests); a pool, as a sync may ask again
        var chain = s_chains.Count > 0 ? s_chains.Pop() : new List<Node>();
        try
        {
            Canvas? root = null;
            for (var n = node; n != null; n = n.Parent)
            {
                chain.Add(n);
                if (n.GetComponent<Canvas>() is { } c) { root = c; }
            }
            if (root == null) return null;
            var top = root.Node;
            var rootM = root.RootToScreen(out _);
            if (rootM == null) return null;
            var m = rootM.Value;
            int idx = chain.IndexOf(top);
            if (root.DrivesRect) root.DriveTransform();
            for (int i = idx - 1; i >= 0; i--)
            {
                UiNodeExtensions.FindRect(chain[i])?.Sync();
                m = Local2D(chain[i], root.RenderMode == CanvasRenderMode.ScreenSpaceOverlay) * m;
            }
            return m;
        }
        finally
        {
            chain.Clear();
            s_chains.Push(chain);
        }
    }

    private static readonly Stack<List<Node>> s_chains = new();

    /// <summary>
    /// A node's local transform in the canvas plane: scale, the turn about z, position. Tilts about x and y
    /// are left out (a flat element has no depth), and world-space canvases, drawn facing the viewer,
    /// leave out rotation altogether (labels turned towards the camera stay upright).
    /// </summary>
    internal static Matrix3x2 Local2D(Node n, bool rotate = true)
    {
        var s = n.LocalScale;
        var rt = UiNodeExtensions.FindRect(n);
        float vs = rt?.VisualScale ?? 1f;
        var m = Matrix3x2.CreateScale(s.X * vs, s.Y * vs);
        var q = n.LocalRotation;
        if (rotate && (q.X != 0 || q.Y != 0 || q.Z != 0))
        {
            var x = Vector3.Transform(Vector3.UnitX, q);
            if (x.X * x.X + x.Y * x.Y > 1e-10f) m *= Matrix3x2.CreateRotation(MathF.Atan2(x.Y, x.X));
        }
        var p = n.LocalPosition;
        return m * Matrix3x2.CreateTranslation(p.X, p.Y);
    }
}
