using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pellun.Render.Text;

/// <summary>
/// Text drawing with the system's CJK font. Each pixel size keeps its own glyph atlas, which grows
/// when a text needs glyphs it lacks. Characters the font cannot draw (and control characters) are
/// skipped, never drawn as boxes. Without a CJK font it falls back to Raylib's built-in font.
/// </summary>
public sealed unsafe class FontCache : IDisposable
{
    private const int MaxSizes = 10;
    // one font for the process: every world measures with it, the window's thread also draws with it
    private static FontCache? s_shared;
    private static readonly object s_sharedLock = new();

    private readonly byte* _fontData;
    private readonly int _fontLength;
    private readonly TrueTypeFile? _font;
    private readonly Dictionary<int, GlyphAtlas> _atlases = new();
    private readonly HashSet<int> _missing = new();
    private long _useClock;

    /// <summary>The process-wide cache (found on first use; drawing needs the window to be open). Measuring
    /// is safe from any thread; drawing belongs to the window's thread.</summary>
    public static FontCache Shared
    {
        get
        {
            var shared = Volatile.Read(ref s_shared);
            if (shared != null) return shared;
            lock (s_sharedLock) return s_shared ??= new FontCache(new FontLocator());
        }
    }

    /// <summary>The font in use, or null when drawing with the built-in fallback.</summary>
    public FontChoice? Choice { get; }

    public bool HasCjkFont => _font != null;

    /// <summary>Distinct characters that were asked for but could not be drawn (a copy).</summary>
    public IReadOnlyCollection<int> MissingCodepoints
    {
        get { lock (_missing) return _missing.ToArray(); }
    }

    /// <summary>Glyphs rasterised so far over all sizes.</summary>
    public int GlyphCount => _atlases.Values.Sum(a => a.Count);

    private readonly HashSet<int> _drawnChinese = new();

    /// <summary>Distinct Chinese characters drawn so far.</summary>
    public int DrawnChineseCount => _drawnChinese.Count;

    /// <summary>Whether a code point is a Chinese character or Chinese punctuation.</summary>
    public static bool IsChinese(int cp) => cp is >= 0x3000 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;

    public FontCache(FontLocator locator)
    {
        var choice = locator.Find();
        foreach (var w in locator.Warnings) Console.Error.WriteLine("[font] " + w);
        if (choice == null)
        {
            Console.Error.WriteLine("[font] No font with Chinese characters was found: Chinese text will not show. " +
                "Install one (Debian/Ubuntu: apt-get install fonts-noto-cjk) or set PELLUN_FONT to a .ttf/.otf/.ttc file.");
            return;
        }
        try
        {
            var raw = File.ReadAllBytes(choice.Path);
            var standalone = TrueTypeFile.MakeStandalone(raw, choice.FaceIndex);
            _fontLength = standalone.Length;
            _fontData = (byte*)NativeMemory.Alloc((nuint)standalone.Length);
            standalone.CopyTo(new Span<byte>(_fontData, standalone.Length));
            // after extraction the face sits at the start of the copy: parse that, as the rasteriser will
            _font = TrueTypeFile.Parse(standalone, 0);
            Choice = choice;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[font] Cannot use {choice.Path}: {e.Message}. Falling back to the built-in font without Chinese.");
        }
    }

    /// <summary>Frees the shared cache's textures (the window does this before it closes).</summary>
    internal static void DisposeShared()
    {
        lock (s_sharedLock)
        {
            s_shared?.Dispose();
            s_shared = null;
        }
    }

    /// <summary>Replaces the shared cache (the window does this once it is open).</summary>
    internal static void SetShared(FontCache cache)
    {
        lock (s_sharedLock)
        {
            if (!ReferenceEquals(s_shared, cache)) s_shared?.Dispose();
            s_shared = cache;
        }
    }

    // ------------------------------------------------------------------ layout

    /// <summary>Size of the text drawn with an em of <paramref name="pixelSize"/> pixels; "\n" starts a new line.</summary>
    public Vector2 Measure(string text, float pixelSize)
    {
        if (string.IsNullOrEmpty(text) || pixelSize <= 0) return Vector2.Zero;
        float lh = LineHeight(pixelSize);
        float width = 0, line = 0;
        int lines = 1;
        foreach (var r in text.EnumerateRunes())
        {
            int cp = r.Value;
            if (cp == '\n') { width = MathF.Max(width, line); line = 0; lines++; continue; }
            line += Advance(cp, pixelSize);
        }
        width = MathF.Max(width, line);
        return new Vector2(width, lines * lh);
    }

    /// <summary>Distance between the tops of two lines.</summary>
    public float LineHeight(float pixelSize)
    {
        if (pixelSize <= 0) return 0;
        if (_font == null) return pixelSize * 1.2f;
        return (_font.Ascent - _font.Descent + _font.LineGap) * _font.ScaleForEm(pixelSize);
    }

    /// <summary>Whether the character can be drawn (control characters and glyphs the font lacks cannot).</summary>
    public bool CanDraw(int codepoint)
    {
        if (codepoint < 0x20 || (codepoint >= 0x7F && codepoint < 0xA0)) return false;
        if (_font != null) return _font.HasGlyph(codepoint);
        return codepoint < 0x7F;
    }

    private float Advance(int cp, float px)
    {
        if (!CanDraw(cp))
        {
            if (cp >= 0x20) NoteMissing(cp);
            return 0;
        }
        if (_font == null) return px / 10f * 6f; // built-in font: 6 of its 10 pixels per character
        return _font.AdvanceWidth(_font.GlyphIndex(cp)) * _font.ScaleForEm(px);
    }

    // worlds on other threads measure while the window draws
    private void NoteMissing(int cp)
    {
        lock (_missing) _missing.Add(cp);
    }

    // ------------------------------------------------------------------ drawing

    /// <summary>Draws the text with its top-left corner at a window pixel (y down).</summary>
    public void Draw(string text, Vector2 topLeftPixels, float pixelSize, Raylib_cs.Color color)
    {
        if (string.IsNullOrEmpty(text) || pixelSize <= 0 || color.A == 0) return;
        if (_font == null)
        {
            DrawFallback(text, topLeftPixels, pixelSize, color);
            return;
        }
        var atlas = AtlasFor(pixelSize);
        atlas.LastUse = ++_useClock;
        // make sure every glyph of the text is in the atlas before drawing any
        List<int>? needed = null;
        foreach (var r in text.EnumerateRunes())
        {
            int cp = r.Value;
            if (cp >= 0x3000 && IsChinese(cp) && CanDraw(cp)) _drawnChinese.Add(cp);
            if (cp == '\n' || atlas.Contains(cp)) continue;
            if (!CanDraw(cp)) { if (cp >= 0x20) NoteMissing(cp); continue; }
            (needed ??= new List<int>()).Add(cp);
        }
        if (needed != null) atlas.Add(needed);

        float scale = pixelSize / atlas.RasterEm;
        float lh = LineHeight(pixelSize);
        float x = topLeftPixels.X, y = topLeftPixels.Y;
        float fscale = _font.ScaleForEm(pixelSize);
        foreach (var r in text.EnumerateRunes())
        {
            int cp = r.Value;
            if (cp == '\n') { x = topLeftPixels.X; y += lh; continue; }
            if (!CanDraw(cp)) continue;
            if (atlas.TryGet(cp, out var g) && g.Source.Width > 0)
            {
                var dst = new Rectangle(MathF.Round(x + g.OffsetX * scale), MathF.Round(y + g.OffsetY * scale), g.Source.Width * scale, g.Source.Height * scale);
                Raylib.DrawTexturePro(atlas.Texture, g.Source, dst, Vector2.Zero, 0f, color);
            }
            x += _font.AdvanceWidth(_font.GlyphIndex(cp)) * fscale;
        }
    }

    private static void DrawFallback(string text, Vector2 pos, float px, Raylib_cs.Color color)
    {
        var font = Raylib.GetFontDefault();
        float x = pos.X, y = pos.Y;
        foreach (var r in text.EnumerateRunes())
        {
            int cp = r.Value;
            if (cp == '\n') { x = pos.X; y += px * 1.2f; continue; }
            if (cp < 0x20 || cp >= 0x7F) continue;
            Raylib.DrawTextCodepoint(font, cp, new Vector2(x, y), px, color);
            x += px / 10f * 6f;
        }
    }

    private GlyphAtlas AtlasFor(float pixelSize)
    {
        int size = Math.Clamp((int)MathF.Round(pixelSize), 6, 256);
        if (_atlases.TryGetValue(size, out var a)) return a;
        if (_atlases.Count >= MaxSizes)
        {
            // with every size slot taken (world labels scaling with the camera), a near size drawn scaled
            // beats throwing an atlas away and rasterising a new one each frame
            GlyphAtlas? near = null;
            foreach (var x in _atlases.Values)
                if (near == null || Math.Abs(x.PixelSize - size) < Math.Abs(near.PixelSize - size)) near = x;
            if (near != null && Math.Abs(near.PixelSize - size) <= Math.Max(2, size / 8)) return near;
            var oldest = _atlases.Values.MinBy(x => x.LastUse)!;
            Rlgl.DrawRenderBatchActive(); // nothing queued may still point at the texture
            oldest.Dispose();
            _atlases.Remove(oldest.PixelSize);
        }
        // the rasteriser sizes fonts by ascent-to-descent height; we size them by the em
        int raster = Math.Max(4, (int)MathF.Round(size * (_font!.Ascent - _font.Descent) / (float)_font.UnitsPerEm));
        a = new GlyphAtlas(_fontData, _fontLength, size, raster, raster * _font.UnitsPerEm / (float)(_font.Ascent - _font.Descent));
        _atlases[size] = a;
        return a;
    }

    public void Dispose()
    {
        foreach (var a in _atlases.Values) a.Dispose();
        _atlases.Clear();
        if (_fontData != null) NativeMemory.Free(_fontData);
        Interlocked.CompareExchange(ref s_shared, null, this);
    }
}
