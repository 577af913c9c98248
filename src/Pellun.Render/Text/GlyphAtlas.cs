/*
 * Packs glyph images left to right in rows inside a grey-and-alpha byte buffer and mirrors that
 * buffer in a GPU texture. FontCache first passes Add the code points that Contains rejects, then
 * reads their places with TryGet while drawing. Add rasterises a whole batch, grows the buffer
 * where needed and uploads once at the end. Creation, Add and Dispose touch the texture, so they
 * need the thread that owns the open window.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pellun.Render.Text;

/// <summary>One pixel size of a font: glyph images packed in rows into a texture that grows as needed.</summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    /// <summary>
    /// Source is in texture pixels and the offsets are in raster pixels, so the caller scales both
    /// by wanted size over RasterEm. A zero-width Source means there is nothing to draw.
    /// </summary>
    public readonly record struct Glyph(Rectangle Source, float OffsetX, float OffsetY);

    private const int Width = 1024;
    private const int MaxHeight = 8192;
    /// <summary>
    /// Borrowed, not owned: the memory must outlive the last Add, and Dispose leaves it alone.
    /// </summary>
    private readonly byte* _fontData;
    private readonly int _fontLength;
    private readonly Dictionary<int, Glyph> _glyphs = new();
    private byte[] _pixels;          // grey + alpha
    private int _height;
    /// <summary>
    /// Starting at 1 and stepping one extra pixel leaves a transparent gap around glyphs, so
    /// bilinear filtering does not pull in a neighbour's edge.
    /// </summary>
    private int _penX = 1, _penY = 1, _rowHeight;
    private bool _full;

    public int PixelSize { get; }
    /// <summary>Size asked of the rasteriser (ascent to descent) and the em in pixels it gives.</summary>
    public int RasterSize { get; }
    public float RasterEm { get; }
    public Texture2D Texture { get; private set; }
    public long LastUse { get; set; }
    public int Count => _glyphs.Count;

    public GlyphAtlas(byte* fontData, int fontLength, int pixelSize, int rasterSize, float rasterEm)
    {
        _fontData = fontData;
        _fontLength = fontLength;
        PixelSize = pixelSize;
        RasterSize = rasterSize;
        RasterEm = rasterEm;
        // Starts with room for about four rows: a raster size of 60 asks for 240 and gets 256.
        _height = Math.Min(MaxHeight, NextPow2(Math.Max(128, rasterSize * 4)));
        _pixels = new byte[Width * _height * 2];
        Upload(recreate: true);
    }

    public bool Contains(int cp) => _glyphs.ContainsKey(cp);
    public bool TryGet(int cp, out Glyph g) => _glyphs.TryGetValue(cp, out g);

    /// <summary>Rasterises and packs the given code points (all of them must exist in the font).</summary>
    public void Add(List<int> codepoints)
    {
        if (_full) return;
        // A text may repeat a character; without this it would be packed twice.
        var cps = codepoints.Distinct().Where(c => !_glyphs.ContainsKey(c)).ToArray();
        if (cps.Length == 0) return;
        GlyphInfo* infos;
        fixed (int* p = cps)
            infos = Raylib.LoadFontData(_fontData, _fontLength, RasterSize, p, cps.Length, FontType.Default);
        if (infos == null)
        {
            foreach (int c in cps) _glyphs[c] = default; // remember, so we do not retry every frame
            return;
        }
        bool grew = false;
        for (int i = 0; i < cps.Length; i++)
        {
            var info = infos[i];
            var img = info.Image;
            int w = img.Width, h = img.Height;
            if (w <= 0 || h <= 0 || img.Data == null)
            {
                // Blank glyphs such as a space are recorded too, so Contains accepts them next
                // time.
                _glyphs[cps[i]] = new Glyph(new Rectangle(0, 0, 0, 0), info.OffsetX, info.OffsetY);
                continue;
            }
            if (_penX + w + 1 > Width) { _penX = 1; _penY += _rowHeight + 1; _rowHeight = 0; }
            while (_penY + h + 1 > _height)
            {
                // Glyphs already packed from this batch stay usable and are still uploaded below;
                // the rest remain absent.
                if (_height >= MaxHeight) { _full = true; break; }
                Grow();
                grew = true;
            }
            if (_full) break;
            byte* src = (byte*)img.Data;
            for (int y = 0; y < h; y++)
            {
                int row = ((_penY + y) * Width + _penX) * 2;
                for (int x = 0; x < w; x++)
                {
                    // Grey stays white and coverage goes into alpha, so the draw colour alone
                    // decides the text colour.
                    _pixels[row + x * 2] = 255;
                    _pixels[row + x * 2 + 1] = src[y * w + x];
                }
            }
            _glyphs[cps[i]] = new Glyph(new Rectangle(_penX, _penY, w, h), info.OffsetX, info.OffsetY);
            _penX += w + 1;
            _rowHeight = Math.Max(_rowHeight, h);
        }
        Raylib.UnloadFontData(infos, cps.Length);
        Upload(recreate: grew);
    }

    private void Grow()
    {
        int newHeight = Math.Min(MaxHeight, _height * 2);
        var bigger = new byte[Width * newHeight * 2];
        // The width never changes, so old bytes keep their offsets and stored Source rectangles
        // stay valid.
        Array.Copy(_pixels, bigger, _pixels.Length);
        _pixels = bigger;
        _height = newHeight;
    }

    private void Upload(bool recreate)
    {
        fixed (byte* p = _pixels)
        {
            if (recreate)
            {
                if (Texture.Id != 0)
                {
                    // Queued quads still refer to the old texture, so they must be drawn before it
                    // is unloaded.
                    Rlgl.DrawRenderBatchActive();
                    Raylib.UnloadTexture(Texture);
                }
                var image = new Image { Data = p, Width = Width, Height = _height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                var tex = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
                Texture = tex;
            }
            else
            {
                Rlgl.DrawRenderBatchActive();
                Raylib.UpdateTexture(Texture, p);
            }
        }
    }

    private static int NextPow2(int v)
    {
        int p = 1;
        while (p < v) p <<= 1;
        return p;
    }

    public void Dispose()
    {
        if (Texture.Id != 0) Raylib.UnloadTexture(Texture);
        Texture = default;
    }
}
