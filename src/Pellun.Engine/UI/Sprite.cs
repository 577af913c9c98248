using System.Numerics;

namespace Pellun.Engine;

/// <summary>
/// A picture for UI images: RGBA8 pixels (rows from the top), an optional 9-slice border in pixels
/// (left, bottom, right, top), and a version that changes whenever the pixels change so the renderer
/// knows to upload them again.
/// </summary>
public sealed class Sprite
{
    private byte[] _pixels;

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>9-slice border in pixels: X left, Y bottom, Z right, W top.</summary>
    public Vector4 Border { get; set; }
    /// <summary>Pixels per canvas unit for native sizes and slice borders.</summary>
    public float PixelsPerUnit { get; set; } = 1f;
    /// <summary>Goes up whenever the pixels change; a back end uploads them again when it differs from the one it has.</summary>
    public int Version { get; private set; }

    public Sprite(string name, int width, int height, byte[]? pixels = null, Vector4 border = default)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A sprite needs a positive size.");
        if (pixels != null && pixels.Length != width * height * 4)
            throw new ArgumentException($"Sprite '{name}' needs {width * height * 4} bytes of RGBA pixels, got {pixels.Length}.", nameof(pixels));
        Name = name;
        Width = width;
        Height = height;
        _pixels = pixels ?? new byte[width * height * 4];
        Border = border;
        Version = 1;
    }

    /// <summary>RGBA8, row 0 is the top row; a read-only view of the sprite's own pixels (no copy).</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;

    public Vector2 Size => new(Width, Height);

    public void SetPixels(byte[] pixels)
    {
        if (pixels.Length != Width * Height * 4) throw new ArgumentException("Pixel buffer has the wrong size.", nameof(pixels));
        _pixels = pixels;
        Version++;
    }

    /// <summary>Writes one pixel; x from the left, y from the bottom (UI coordinates).</summary>
    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = ((Height - 1 - y) * Width + x) * 4;
        _pixels[i] = ToByte(c.R); _pixels[i + 1] = ToByte(c.G); _pixels[i + 2] = ToByte(c.B); _pixels[i + 3] = ToByte(c.A);
        Version++;
    }

    /// <summary>Reads one pixel; x from the left, y from the bottom.</summary>
    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int i = ((Height - 1 - y) * Width + x) * 4;
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// <summary>Alpha at texture coordinates (0,0 bottom-left, 1,1 top-right), nearest pixel.</summary>
    public float SampleAlpha(float u, float v)
    {
        int x = (int)MathF.Floor(Math.Clamp(u, 0f, 1f) * Width);
        int y = (int)MathF.Floor(Math.Clamp(v, 0f, 1f) * Height);
        return GetPixel(Math.Min(x, Width - 1), Math.Min(y, Height - 1)).A;
    }

    /// <summary>Call after changing the pixels in place.</summary>
    public void MarkChanged() => Version++;

    internal static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public override string ToString() => $"Sprite({Name}, {Width}x{Height})";
}

/// <summary>Sprites drawn in code: rounded panels, circles and rings, soft shadows, gradients. White unless told, so images tint them.</summary>
public static class SpriteFactory
{
    /// <summary>A rounded rectangle, optionally with a border ring of another colour; sliced at the corner radius.</summary>
    public static Sprite RoundedRect(int width, int height, float radius, Color? fill = null, float borderWidth = 0f, Color? borderColor = null, string? name = null)
    {
        var f = fill ?? Color.White;
        var b = borderColor ?? Color.Black;
        radius = Math.Clamp(radius, 0f, Math.Min(width, height) / 2f);
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float d = RoundedBoxDistance(x + 0.5f, y + 0.5f, width, height, radius);
                float outer = Coverage(d);
                Color c = f;
                if (borderWidth > 0f)
                {
                    float inner = Coverage(d + borderWidth);
                    c = Color.Lerp(b, f, inner);
                }
                Put(px, width, x, y, c, outer);
            }
        int border = (int)MathF.Ceiling(Math.Max(radius, borderWidth));
        return new Sprite(name ?? $"RoundedRect{width}x{height}r{radius}", width, height, px, new Vector4(border, border, border, border));
    }

    /// <summary>A filled circle.</summary>
    public static Sprite Circle(int diameter, Color? fill = null, string? name = null)
        => Ring(diameter, diameter / 2f, fill, name ?? $"Circle{diameter}");

    /// <summary>A ring of the given thickness (a thickness of half the diameter is a disc).</summary>
    public static Sprite Ring(int diameter, float thickness, Color? fill = null, string? name = null)
    {
        var f = fill ?? Color.White;
        var px = new byte[diameter * diameter * 4];
        float r = diameter / 2f;
        for (int y = 0; y < diameter; y++)
            for (int x = 0; x < diameter; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                float dist = MathF.Sqrt(dx * dx + dy * dy);
                float a = Coverage(dist - r) * (thickness >= r ? 1f : 1f - Coverage(dist - (r - thickness)));
                Put(px, diameter, x, y, f, a);
            }
        return new Sprite(name ?? $"Ring{diameter}t{thickness}", diameter, diameter, px);
    }

    /// <summary>A soft drop shadow: a rounded rectangle blurred over <paramref name="blur"/> pixels, black by default.</summary>
    public static Sprite SoftShadow(int width, int height, float radius, float blur, Color? color = null, string? name = null)
    {
        var col = color ?? new Color(0, 0, 0, 0.35f);
        blur = Math.Max(0.5f, blur);
        var px = new byte[width * height * 4];
        float inset = blur;
        float iw = width - 2 * inset, ih = height - 2 * inset;
        float rr = Math.Clamp(radius, 0f, Math.Max(0f, Math.Min(iw, ih) / 2f));
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float d = RoundedBoxDistance(x + 0.5f - inset, y + 0.5f - inset, iw, ih, rr);
                float t = Math.Clamp(1f - (d + blur) / (2f * blur), 0f, 1f);
                float a = t * t * (3f - 2f * t);
                Put(px, width, x, y, col, a);
            }
        int border = (int)MathF.Ceiling(rr + 2 * blur);
        border = Math.Min(border, Math.Min(width, height) / 2);
        return new Sprite(name ?? $"SoftShadow{width}x{height}", width, height, px, new Vector4(border, border, border, border));
    }

    /// <summary>A linear gradient, from <paramref name="from"/> at the bottom (or left) to <paramref name="to"/> at the top (or right).</summary>
    public static Sprite Gradient(int width, int height, Color from, Color to, bool horizontal = false, string? name = null)
    {
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float t = horizontal ? (width == 1 ? 0 : x / (float)(width - 1)) : (height == 1 ? 0 : y / (float)(height - 1));
                Put(px, width, x, y, Color.Lerp(from, to, t), 1f);
            }
        return new Sprite(name ?? $"Gradient{width}x{height}", width, height, px);
    }

    /// <summary>One plain colour.</summary>
    public static Sprite Solid(int width, int height, Color? color = null, string? name = null)
    {
        var c = color ?? Color.White;
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) Put(px, width, x, y, c, 1f);
        return new Sprite(name ?? $"Solid{width}x{height}", width, height, px);
    }

    // signed distance to a rounded box covering [0,w]x[0,h]; negative inside
    private static float RoundedBoxDistance(float x, float y, float w, float h, float r)
    {
        float cx = x - w / 2f, cy = y - h / 2f;
        float qx = MathF.Abs(cx) - (w / 2f - r);
        float qy = MathF.Abs(cy) - (h / 2f - r);
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    private static float Coverage(float signedDistance) => Math.Clamp(0.5f - signedDistance, 0f, 1f);

    // y from the bottom
    private static void Put(byte[] px, int width, int x, int y, Color c, float alpha)
    {
        int height = px.Length / 4 / width;
        int i = ((height - 1 - y) * width + x) * 4;
        px[i] = Sprite.ToByte(c.R);
        px[i + 1] = Sprite.ToByte(c.G);
        px[i + 2] = Sprite.ToByte(c.B);
        px[i + 3] = Sprite.ToByte(c.A * alpha);
    }
}
