using System.Numerics;

namespace Pellun.Engine;

public enum ImageType
{
    Simple,
    Sliced,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial90,
    Radial180,
    Radial360,
}

/// <summary>Fill origins by method (the image's FillOrigin holds the int).</summary>
public enum OriginHorizontal { Left, Right }
public enum OriginVertical { Bottom, Top }
public enum Origin90 { BottomLeft, TopLeft, TopRight, BottomRight }
public enum Origin180 { Bottom, Left, Top, Right }
public enum Origin360 { Bottom, Right, Top, Left }

/// <summary>One piece of a sliced image: where it goes (local units) and which part of the sprite it shows (0..1, v up).</summary>
public readonly record struct ImageSlice(Rect Local, Rect Uv);

/// <summary>A sprite (or plain colour) in the node's rect: simple, 9-sliced, or filled by an amount.</summary>
public sealed class Image : Graphic
{
    private Sprite? _sprite;
    private float _fillAmount = 1f;
    private ImageType _type;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private int _fillOrigin;
    private bool _clockwise = true;

    /// <summary>Null draws the colour as a plain rectangle.</summary>
    public Sprite? Sprite { get => _sprite; set { if (_sprite != value) { _sprite = value; MarkChanged(); } } }
    public ImageType Type { get => _type; set { _type = value; MarkChanged(); } }
    public FillMethod FillMethod { get => _fillMethod; set { _fillMethod = value; MarkChanged(); } }
    /// <summary>An <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/>, <see cref="Origin90"/>, <see cref="Origin180"/> or <see cref="Origin360"/> value.</summary>
    public int FillOrigin { get => _fillOrigin; set { _fillOrigin = value; MarkChanged(); } }
    public bool FillClockwise { get => _clockwise; set { _clockwise = value; MarkChanged(); } }

    /// <summary>Part shown of a filled image, kept within 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v != _fillAmount) { _fillAmount = v; MarkChanged(); }
        }
    }

    public bool PreserveAspect { get; set; }
    /// <summary>Sliced images: draw the middle piece.</summary>
    public bool FillCenter { get; set; } = true;
    /// <summary>Sliced images: larger values draw thinner borders.</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;
    /// <summary>Pointer hits need at least this sprite alpha at the hit point (0 hits the whole rect).</summary>
    public float AlphaHitTestMinimumThreshold { get; set; }

    /// <summary>Sizes the rect to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (_sprite == null) return;
        var rt = RectTransform;
        var size = _sprite.Size / Math.Max(1e-4f, _sprite.PixelsPerUnit);
        rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, size.X);
        rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, size.Y);
    }

    /// <summary>The area of the rect drawn: the whole rect, or the sprite's aspect fitted in it about the pivot.</summary>
    public Rect DrawRect(Rect rect)
    {
        if (!PreserveAspect || _sprite == null || rect.Width <= 0 || rect.Height <= 0 || _type == ImageType.Sliced) return rect;
        float aspect = _sprite.Width / (float)_sprite.Height;
        float w = rect.Width, h = rect.Height;
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        var pivot = RectTransform.Pivot;
        float x = rect.X + (rect.Width - w) * pivot.X;
        float y = rect.Y + (rect.Height - h) * pivot.Y;
        return new Rect(x, y, w, h);
    }

    public override bool IsRaycastLocationValid(Vector2 localPoint, Rect rect)
    {
        if (AlphaHitTestMinimumThreshold <= 0f || _sprite == null) return true;
        var r = DrawRect(rect);
        if (r.Width <= 0 || r.Height <= 0) return false;
        float u = (localPoint.X - r.X) / r.Width, v = (localPoint.Y - r.Y) / r.Height;
        if (u < 0 || u > 1 || v < 0 || v > 1) return false;
        return _sprite.SampleAlpha(u, v) >= AlphaHitTestMinimumThreshold;
    }

    /// <summary>Nine pieces of a sliced image (fewer where borders are 0 or the middle is left out).</summary>
    public List<ImageSlice> BuildSlices(Rect rect)
    {
        var list = new List<ImageSlice>(9);
        BuildSlices(rect, list);
        return list;
    }

    /// <summary>The pieces of a sliced image into a list the caller keeps (cleared first).</summary>
    public void BuildSlices(Rect rect, List<ImageSlice> list)
    {
        list.Clear();
        if (_sprite == null) { list.Add(new ImageSlice(rect, new Rect(0, 0, 1, 1))); return; }
        var b = _sprite.Border;
        float ppu = Math.Max(1e-4f, _sprite.PixelsPerUnit * (PixelsPerUnitMultiplier > 0 ? PixelsPerUnitMultiplier : 1f));
        float l = b.X / ppu, bo = b.Y / ppu, r = b.Z / ppu, t = b.W / ppu;
        // borders larger than the rect shrink together
        float sx = l + r > rect.Width && l + r > 0 ? rect.Width / (l + r) : 1f;
        float sy = bo + t > rect.Height && bo + t > 0 ? rect.Height / (bo + t) : 1f;
        l *= sx; r *= sx; bo *= sy; t *= sy;
        ReadOnlySpan<float> xs = [rect.X, rect.X + l, rect.XMax - r, rect.XMax];
        ReadOnlySpan<float> ys = [rect.Y, rect.Y + bo, rect.YMax - t, rect.YMax];
        float w = _sprite.Width, h = _sprite.Height;
        ReadOnlySpan<float> us = [0, b.X / w, 1 - b.Z / w, 1];
        ReadOnlySpan<float> vs = [0, b.Y / h, 1 - b.W / h, 1];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !FillCenter) continue;
                float dw = xs[i + 1] - xs[i], dh = ys[j + 1] - ys[j];
                if (dw <= 1e-5f || dh <= 1e-5f) continue;
                list.Add(new ImageSlice(new Rect(xs[i], ys[j], dw, dh), new Rect(us[i], vs[j], us[i + 1] - us[i], vs[j + 1] - vs[j])));
            }
    }

    /// <summary>
    /// Triangles (three points each) covering the filled part, in coordinates normalized to the draw rect
    /// (0,0 bottom-left, 1,1 top-right), which are also the sprite's texture coordinates.
    /// </summary>
    public List<Vector2> BuildFillTriangles()
    {
        var tris = new List<Vector2>();
        BuildFillTriangles(tris);
        return tris;
    }

    /// <summary>The fill's triangles into a list the caller keeps (cleared first).</summary>
    public void BuildFillTriangles(List<Vector2> tris)
    {
        tris.Clear();
        float f = _fillAmount;
        if (f <= 0f) return;
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
            {
                float x0 = _fillOrigin == (int)OriginHorizontal.Right ? 1f - f : 0f;
                AddQuad(tris, new Vector2(x0, 0), new Vector2(x0 + f, 1));
                return;
            }
            case FillMethod.Vertical:
            {
                float y0 = _fillOrigin == (int)OriginVertical.Top ? 1f - f : 0f;
                AddQuad(tris, new Vector2(0, y0), new Vector2(1, y0 + f));
                return;
            }
        }
        if (f >= 1f) { AddQuad(tris, Vector2.Zero, Vector2.One); return; }
        var (center, startDeg, spanDeg) = RadialSetup();
        float sweep = spanDeg * f * (_clockwise ? -1f : 1f);
        RadialFan(tris, center, startDeg, sweep);
        return;
    }

    // centre, angle where the fill starts (degrees, 0 = +x, counter-clockwise positive) and the full span
    private (Vector2 Center, float StartDeg, float SpanDeg) RadialSetup()
    {
        int o = _fillOrigin & 3;
        switch (_fillMethod)
        {
            case FillMethod.Radial90:
            {
                // clockwise starts on the side reached first when turning clockwise from the corner's open quadrant
                var centre = o switch { 0 => new Vector2(0, 0), 1 => new Vector2(0, 1), 2 => new Vector2(1, 1), _ => new Vector2(1, 0) };
                float cwStart = o switch { 0 => 90f, 1 => 0f, 2 => 270f, _ => 180f };
                return (centre, _clockwise ? cwStart : cwStart - 90f, 90f);
            }
            case FillMethod.Radial180:
            {
                var centre = o switch { 0 => new Vector2(0.5f, 0), 1 => new Vector2(0, 0.5f), 2 => new Vector2(0.5f, 1), _ => new Vector2(1, 0.5f) };
                float cwStart = o switch { 0 => 180f, 1 => 90f, 2 => 0f, _ => 270f };
                return (centre, _clockwise ? cwStart : cwStart - 180f, 180f);
            }
            default:
                return (new Vector2(0.5f, 0.5f), o switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f }, 360f);
        }
    }

    // the fan from the centre: a fill redrawn every frame makes no garbage
    private static void RadialFan(List<Vector2> tris, Vector2 c, float startDeg, float sweepDeg)
    {
        // square corners strictly inside the sweep, in sweep order
        Span<float> cornerAt = stackalloc float[4];
        Span<Vector2> corner = stackalloc Vector2[4];
        int corners = 0;
        for (int q = 0; q < 4; q++)
        {
            var k = q switch { 0 => new Vector2(0, 0), 1 => new Vector2(1, 0), 2 => new Vector2(1, 1), _ => new Vector2(0, 1) };
            var d = k - c;
            if (d.LengthSquared() < 1e-10f) continue;
            float ang = DetMath.Atan2(d.Y, d.X) * 180f / MathF.PI;
            float rel = sweepDeg >= 0 ? Wrap(ang - startDeg) : Wrap(startDeg - ang);
            if (!(rel > 1e-3f && rel < MathF.Abs(sweepDeg) - 1e-3f)) continue;
            int at = corners++;
            while (at > 0 && cornerAt[at - 1] > rel)
            {
                cornerAt[at] = cornerAt[at - 1];
                corner[at] = corner[at - 1];
                at--;
            }
            cornerAt[at] = rel;
            corner[at] = k;
        }
        Span<Vector2> pts = stackalloc Vector2[6];
        int n = 0;
        pts[n++] = BoxHit(c, startDeg);
        for (int i = 0; i < corners; i++) pts[n++] = corner[i];
        pts[n++] = BoxHit(c, startDeg + sweepDeg);
        for (int i = 0; i + 1 < n; i++)
        {
            if (Vector2.DistanceSquared(pts[i], pts[i + 1]) < 1e-12f) continue;
            tris.Add(c); tris.Add(pts[i]); tris.Add(pts[i + 1]);
        }
    }

    private static float Wrap(float deg)
    {
        deg %= 360f;
        return deg < 0 ? deg + 360f : deg;
    }

    // where a ray from c (inside or on the unit square) at this angle leaves the square
    private static Vector2 BoxHit(Vector2 c, float deg)
    {
        float rad = deg * MathF.PI / 180f;
        var d = new Vector2(DetMath.Cos(rad), DetMath.Sin(rad));
        if (MathF.Abs(d.X) < 1e-6f) d.X = 0;
        if (MathF.Abs(d.Y) < 1e-6f) d.Y = 0;
        float t = float.MaxValue;
        if (d.X > 0) t = Math.Min(t, (1 - c.X) / d.X);
        else if (d.X < 0) t = Math.Min(t, -c.X / d.X);
        if (d.Y > 0) t = Math.Min(t, (1 - c.Y) / d.Y);
        else if (d.Y < 0) t = Math.Min(t, -c.Y / d.Y);
        if (t == float.MaxValue || t < 0) t = 0;
        var p = c + d * t;
        return new Vector2(Math.Clamp(p.X, 0, 1), Math.Clamp(p.Y, 0, 1));
    }

    private static void AddQuad(List<Vector2> tris, Vector2 min, Vector2 max)
    {
        var a = min; var b = new Vector2(max.X, min.Y); var c = max; var d = new Vector2(min.X, max.Y);
        tris.Add(a); tris.Add(b); tris.Add(c);
        tris.Add(a); tris.Add(c); tris.Add(d);
    }
}
