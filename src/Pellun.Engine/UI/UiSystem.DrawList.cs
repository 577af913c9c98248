using System.Numerics;

namespace Pellun.Engine;

// The canvases and their graphics in draw order, for the renderer.
public static partial class UiSystem
{
    // ------------------------------------------------------------ draw lists

    /// <summary>Every canvas on screen in draw order (world-space ones far to near, then overlays by sorting order), each with its graphics in draw order.</summary>
    public static IReadOnlyList<UiCanvasDraw> Canvases()
    {
        UpdateLayout();
        var result = new List<UiCanvasDraw>();
        foreach (var c in RootCanvases())
        {
            var m = c.RootToScreen(out float depth);
            if (m == null) continue;
            var draw = new UiCanvasDraw { Canvas = c, Depth = depth };
            RectTransform.Memoized(() => Collect(c.Node, m.Value, true, 1f, true, null, draw));
            result.Add(draw);
        }
        result.Sort((a, b) =>
        {
            bool wa = a.Canvas.RenderMode == CanvasRenderMode.WorldSpace, wb = b.Canvas.RenderMode == CanvasRenderMode.WorldSpace;
            if (wa != wb) return wa ? -1 : 1;
            if (wa) { int d = b.Depth.CompareTo(a.Depth); if (d != 0) return d; }
            else { int s = a.Canvas.SortingOrder.CompareTo(b.Canvas.SortingOrder); if (s != 0) return s; }
            return a.Canvas.Serial.CompareTo(b.Canvas.Serial);
        });
        return result;
    }

    private static void Collect(Node n, Matrix3x2 parent, bool isRoot, float alpha, bool blocks, Rect? clip, UiCanvasDraw draw)
    {
        if (!n.ActiveSelf) return;
        var rt = n.GetRectTransform();
        rt.Sync();
        var m = isRoot ? parent : Local2D(n, draw.Canvas.RenderMode == CanvasRenderMode.ScreenSpaceOverlay) * parent;
        var rect = rt.Rect;
        bool showOwn = true;
        Rect? childClip = clip;
        foreach (var comp in n.Components)
        {
            if (comp.IsDestroyed || !comp.IsActiveAndEnabled) continue;
            switch (comp)
            {
                case CanvasGroup g:
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
                    break;
                case RectMask mask:
                    if (mask is Mask mk && !mk.ShowMaskGraphic) showOwn = false;
                    var corners = new[]
                    {
                        Vector2.Transform(new Vector2(rect.X, rect.Y), m), Vector2.Transform(new Vector2(rect.X, rect.YMax), m),
                        Vector2.Transform(new Vector2(rect.XMax, rect.YMax), m), Vector2.Transform(new Vector2(rect.XMax, rect.Y), m),
                    };
                    var b = UiDrawItem.Bounds(corners);
                    childClip = childClip is { } cc ? Intersect(cc, b) : b;
                    break;
            }
        }
        foreach (var comp in n.Components)
        {
            if (comp is not Graphic g || g.IsDestroyed || !g.IsActiveAndEnabled) continue;
            var col = g.Color * g.Tint;
            draw.Items.Add(new UiDrawItem
            {
                Graphic = g,
                Canvas = draw.Canvas,
                LocalToScreen = m,
                LocalRect = rect,
                Clip = clip,
                Color = col.WithAlpha(col.A * alpha),
                GroupAlpha = alpha,
                Visible = showOwn,
                Raycastable = g.RaycastTarget && blocks,
            });
        }
        var kids = n.Children;
        for (int i = 0; i < kids.Count; i++) Collect(kids[i], m, false, alpha, blocks, childClip, draw);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        float x1 = Math.Min(a.XMax, b.XMax), y1 = Math.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
