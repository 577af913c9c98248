/*
 * Flattens the node trees under the shown root canvases into one list of graphics per canvas, each
 * with its screen matrix, clip and final colour. BuildDraw updates the layout, runs Collect down
 * from each root and then sorts the canvases. Hit testing walks the same lists backwards, so draw
 * order also decides which element is on top. Canvases() hands out new objects, while DrawList()
 * refills objects kept in the world's UiState. Both go through BuildDraw, which switches
 * PooledItems for its own run and puts it back afterwards.
 */
using System.Numerics;

namespace Pellun.Engine;

// The canvases and their graphics in draw order, for the renderer.
public static partial class UiSystem
{
    // ------------------------------------------------------------ draw lists

    /// <summary>Every canvas on screen in draw order (world-space ones far to near, then overlays by sorting order), each with its graphics in draw order.</summary>
    public static IReadOnlyList<UiCanvasDraw> Canvases()
    {
        var result = new List<UiCanvasDraw>();
        BuildDraw(S, result, new List<Canvas>(), pooled: false);
        return result;
    }

    /// <summary>
    /// The same draw list as <see cref="Canvases"/> built into lists and items kept from the last call, so a
    /// frame's drawing allocates nothing once the UI has settled. What it returns is valid until the next call.
    /// </summary>
    public static IReadOnlyList<UiCanvasDraw> DrawList()
    {
        var ui = S;
        // A call from inside a running build would clear the lists being filled, so it gets fresh
        // ones instead.
        if (ui.DrawBusy) return Canvases();
        ui.DrawBusy = true;
        try
        {
            ui.ItemsUsed = 0;
            BuildDraw(ui, ui.DrawList, ui.DrawRoots, pooled: true);
            // items left over from a busier frame let go of their graphics
            var pool = ui.ItemPool;
            // Filled items form an unbroken run from index 0, so the first null ends the work. If
            // the last call used 10 items and this one 6, items 6 to 9 are released.
            for (int i = ui.ItemsUsed; i < pool.Count && pool[i].Graphic != null; i++) pool[i].Graphic = null!;
            return ui.DrawList;
        }
        finally { ui.DrawBusy = false; }
    }

    /// <summary>
    /// Everything travels in the tuple, so the static lambda captures nothing and one delegate
    /// serves each canvas. A root starts with full alpha, raycasts allowed and no clip.
    /// </summary>
    private static readonly Action<(UiState Ui, Node Node, Matrix3x2 M, UiCanvasDraw Draw)> s_collectPass =
        static s => Collect(s.Ui, s.Node, s.M, true, 1f, true, null, s.Draw);

    private static void BuildDraw(UiState ui, List<UiCanvasDraw> result, List<Canvas> roots, bool pooled)
    {
        UpdateLayout();
        result.Clear();
        RootCanvases(ui, roots);
        bool was = ui.PooledItems;
        ui.PooledItems = pooled;
        try
        {
            foreach (var c in roots)
            {
                var m = c.RootToScreen(out float depth);
                // A canvas without a screen matrix gets no entry, so it is neither drawn nor
                // hit-tested.
                if (m == null) continue;
                UiCanvasDraw draw;
                if (!pooled) draw = new UiCanvasDraw();
                else
                {
                    // The next pool slot is result.Count, not the loop position, so skipped
                    // canvases leave no gaps.
                    if (ui.DrawPool.Count <= result.Count) ui.DrawPool.Add(new UiCanvasDraw());
                    draw = ui.DrawPool[result.Count];
                    draw.Items.Clear();
                }
                draw.Canvas = c;
                draw.Depth = depth;
                RectTransform.Memoized((ui, c.Node, m.Value, draw), s_collectPass);
                result.Add(draw);
            }
        }
        finally { ui.PooledItems = was; }
        // Draws beyond this call's count may still list items that now serve another canvas, so
        // they are emptied.
        if (pooled)
            for (int i = result.Count; i < ui.DrawPool.Count; i++) ui.DrawPool[i].Items.Clear();
        result.Sort(s_drawOrder);
    }

    private static UiDrawItem NextItem(UiState ui)
    {
        // A reused item still holds its previous values, so Collect must assign each of its
        // fields.
        if (!ui.PooledItems) return new UiDrawItem();
        if (ui.ItemsUsed == ui.ItemPool.Count) ui.ItemPool.Add(new UiDrawItem());
        return ui.ItemPool[ui.ItemsUsed++];
    }

    /// <summary>
    /// Draws world-space canvases beneath overlays: depths 9 and 4 come first in that order, then
    /// overlays with sorting orders 0 and 5. Serial settles ties because List.Sort is not stable.
    /// </summary>
    private static readonly Comparison<UiCanvasDraw> s_drawOrder = static (a, b) =>
        {
            bool wa = a.Canvas.RenderMode == CanvasRenderMode.WorldSpace, wb = b.Canvas.RenderMode == CanvasRenderMode.WorldSpace;
            if (wa != wb) return wa ? -1 : 1;
            if (wa) { int d = b.Depth.CompareTo(a.Depth); if (d != 0) return d; }
            else { int s = a.Canvas.SortingOrder.CompareTo(b.Canvas.SortingOrder); if (s != 0) return s; }
            return a.Canvas.Serial.CompareTo(b.Canvas.Serial);
        };

    /// <summary>
    /// Lists a node's graphics before its children's, so children land on top. Alpha, blocks and
    /// clip are passed by value, so what one branch changes does not reach its siblings.
    /// </summary>
    private static void Collect(UiState ui, Node n, Matrix3x2 parent, bool isRoot, float alpha, bool blocks, Rect? clip, UiCanvasDraw draw)
    {
        if (!n.ActiveSelf) return;
        var rt = n.GetRectTransform();
        rt.Sync();
        // A root's matrix already includes its own placement; other nodes apply their local
        // transform first, then the parent's.
        var m = isRoot ? parent : Local2D(n, draw.Canvas.RenderMode == CanvasRenderMode.ScreenSpaceOverlay) * parent;
        var rect = rt.Rect;
        bool showOwn = true;
        Rect? childClip = clip;
        var comps = n.ComponentList;
        Span<Vector2> corners = stackalloc Vector2[4];
        // Groups and masks are read in a pass of their own, so they affect the node's graphics
        // whatever the component order. Nested alphas of 0.5 and 0.5 give 0.25, unless the inner
        // group ignores its parents and keeps 0.5.
        for (int ci = 0; ci < comps.Count; ci++)
        {
            var comp = comps[ci];
            if (comp.IsDestroyed || !comp.IsActiveAndEnabled) continue;
            switch (comp)
            {
                case CanvasGroup g:
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
                    break;
                case RectMask mask:
                    // The hidden graphic is still listed with Visible false, so it can still take
                    // pointer hits.
                    if (mask is Mask mk && !mk.ShowMaskGraphic) showOwn = false;
                    corners[0] = DetMath.Transform(new Vector2(rect.X, rect.Y), m);
                    corners[1] = DetMath.Transform(new Vector2(rect.X, rect.YMax), m);
                    corners[2] = DetMath.Transform(new Vector2(rect.XMax, rect.YMax), m);
                    corners[3] = DetMath.Transform(new Vector2(rect.XMax, rect.Y), m);
                    var b = UiDrawItem.Bounds(corners);
                    childClip = childClip is { } cc ? Intersect(cc, b) : b;
                    break;
            }
        }
        for (int ci = 0; ci < comps.Count; ci++)
        {
            if (comps[ci] is not Graphic g || g.IsDestroyed || !g.IsActiveAndEnabled) continue;
            var col = g.Color * g.Tint;
            var it = NextItem(ui);
            it.Graphic = g;
            it.Canvas = draw.Canvas;
            it.LocalToScreen = m;
            it.LocalRect = rect;
            // Uses the inherited clip: the node's own mask limits only its children.
            it.Clip = clip;
            it.Color = col.WithAlpha(col.A * alpha);
            it.GroupAlpha = alpha;
            it.Visible = showOwn;
            it.Raycastable = g.RaycastTarget && blocks;
            draw.Items.Add(it);
        }
        var kids = n.Children;
        for (int i = 0; i < kids.Count; i++) Collect(ui, kids[i], m, false, alpha, blocks, childClip, draw);
    }

    /// <summary>
    /// Rects that do not overlap give a zero-sized rect: x spans 0 to 10 and 15 to 20 yield x 15,
    /// width 0. Null would mean no clipping at all.
    /// </summary>
    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        float x1 = Math.Min(a.XMax, b.XMax), y1 = Math.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
