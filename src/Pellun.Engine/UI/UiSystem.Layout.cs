using System.Numerics;

namespace Pellun.Engine;

// Canvases in order and their layouts.
public static partial class UiSystem
{
    // ------------------------------------------------------------ canvases

    internal static void RegisterCanvas(Canvas c)
    {
        var canvases = S.Canvases;
        if (!canvases.Contains(c)) canvases.Add(c);
    }

    internal static void UnregisterCanvas(Canvas c) => S.Canvases.Remove(c);

    private static void RootCanvases(UiState ui, List<Canvas> into)
    {
        into.Clear();
        foreach (var c in ui.Canvases)
            if (c.IsActiveAndEnabled && c.IsRootCanvas) into.Add(c);
    }

    // ------------------------------------------------------------ layout

    /// <summary>The enabled size fitters of this world.</summary>
    internal static List<ContentSizeFitter> Fitters => S.Fitters;
    /// <summary>The enabled layout groups of this world.</summary>
    internal static List<LayoutGroup> Groups => S.Groups;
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
        var ui = S;
        // the roots list is reused every frame; a pass started from inside a pass gets its own
        var roots = ui.LayoutBusy ? new List<Canvas>() : ui.LayoutRoots;
        RootCanvases(ui, roots);
        if (roots.Count == 0) return;
        bool was = ui.LayoutBusy;
        ui.LayoutBusy = true;
        try { RectTransform.Memoized((ui, roots), s_layoutPass); }
        finally { ui.LayoutBusy = was; }
    }

    private static readonly Action<(UiState Ui, List<Canvas> Roots)> s_layoutPass = static pass =>
        {
            var (ui, roots) = pass;
            foreach (var c in roots) c.DriveTransform();
            var order = Order(ui, ui.Fitters, deepestFirst: true);
            foreach (var (_, _, item) in order) ((ContentSizeFitter)item).Fit();
            order = Order(ui, ui.Groups, deepestFirst: false);
            foreach (var (_, _, item) in order)
            {
                item.Node.GetRectTransform().Sync();
                ((LayoutGroup)item).Arrange();
            }
        };

    // the items on a shown root canvas by depth below it (ties keep their order)
    private static List<(int Depth, int Order, Component Item)> Order<T>(UiState ui, List<T> items, bool deepestFirst) where T : Component
    {
        var order = ui.LayoutOrder;
        order.Clear();
        foreach (var item in items)
        {
            if (item.IsDestroyed || !item.IsActiveAndEnabled) continue;
            int depth = 0;
            Canvas? root = null;
            for (var n = item.Node; n != null; n = n.Parent, depth++)
                if (n.GetComponent<Canvas>() is { } c) root = c;
            if (root == null || !root.IsActiveAndEnabled) continue;
            order.Add((depth, order.Count, item));
        }
        order.Sort(deepestFirst ? s_deepestFirst : s_topFirst);
        return order;
    }

    /// <summary>The node's local units to screen pixels through its canvas; null when it is on no canvas or off screen.</summary>
    public static Matrix3x2? LocalToScreen(Node node)
    {
        // the chain lists are reused (asked for every frame by layout and hit tests); a pool, as a sync may ask again
        var chains = S.Chains;
        var chain = chains.Count > 0 ? chains.Pop() : new List<Node>();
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
            chains.Push(chain);
        }
    }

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
            var x = DetMath.Transform(Vector3.UnitX, q);
            if (x.X * x.X + x.Y * x.Y > 1e-10f) m *= DetMath.Rotation(DetMath.Atan2(x.Y, x.X));
        }
        var p = n.LocalPosition;
        return m * Matrix3x2.CreateTranslation(p.X, p.Y);
    }
}
