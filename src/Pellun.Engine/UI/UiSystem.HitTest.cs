using System.Numerics;

namespace Pellun.Engine;

// Hit testing: what lies under a screen point, top-most first.
public static partial class UiSystem
{
    // ------------------------------------------------------------ hit testing

    /// <summary>Every pointer-hit graphic under a screen point, top-most first.</summary>
    public static List<RaycastResult> RaycastAll(Vector2 screenPoint)
    {
        var hits = new List<RaycastResult>();
        Raycast(Canvases(), screenPoint, hits);
        return hits;
    }

    /// <summary>Whether any pointer-hit graphic lies under the point (nothing is listed or allocated).</summary>
    private static bool AnyHit(Vector2 screenPoint) => Raycast(Canvases(), screenPoint, null) > 0;

    /// <summary>Fills <paramref name="hits"/> (cleared first) top-most first; with no list, stops at the first hit. The hit count.</summary>
    private static int Raycast(IReadOnlyList<UiCanvasDraw> canvases, Vector2 p, List<RaycastResult>? hits)
    {
        hits?.Clear();
        int count = 0;
        for (int ci = canvases.Count - 1; ci >= 0; ci--)
        {
            var items = canvases[ci].Items;
            for (int i = items.Count - 1; i >= 0; i--)
            {
                var it = items[i];
                if (!it.Raycastable) continue;
                if (it.Clip is { } clip && !clip.Contains(p)) continue;
                if (!Matrix3x2.Invert(it.LocalToScreen, out var inv)) continue;
                var local = DetMath.Transform(p, inv);
                if (!it.LocalRect.Contains(local)) continue;
                if (!it.Graphic.IsRaycastLocationValid(local, it.LocalRect)) continue;
                if (hits == null) return 1;
                hits.Add(new RaycastResult(it.Graphic, it.Canvas, p, count));
                count++;
            }
        }
        return count;
    }
}
