/*
 * Keeps one GPU texture per sprite, keyed by reference, so two sprites with equal content still
 * get separate textures. Get creates or refreshes a texture and stamps it with the current frame
 * number; EndFrame, called after a frame's drawing, advances that number and releases entries left
 * idle. The white texture sits outside the cache and lives until Dispose.
 */
using Pellun.Engine;
using Raylib_cs;

namespace Pellun.Render.Ui;

/// <summary>GPU copies of UI sprites, uploaded again when a sprite's pixels change, dropped when unused for a while.</summary>
internal sealed class UiTextures : IDisposable
{
    private sealed class Entry
    {
        public Texture2D Texture;
        public int Version;
        public long LastUse;
    }

    private const long UnusedFrames = 600;
    private readonly Dictionary<Sprite, Entry> _cache = new(ReferenceEqualityComparer.Instance);
    private Texture2D _white;
    private bool _hasWhite;
    private long _frame;

    public int Count => _cache.Count;

    /// <summary>A 1x1 white texture for plain colours.</summary>
    public Texture2D White
    {
        get
        {
            if (!_hasWhite)
            {
                var img = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
                _white = Raylib.LoadTextureFromImage(img);
                Raylib.UnloadImage(img);
                _hasWhite = true;
            }
            return _white;
        }
    }

    public Texture2D Get(Sprite sprite)
    {
        if (_cache.TryGetValue(sprite, out var e))
        {
            e.LastUse = _frame;
            if (e.Version != sprite.Version)
            {
                // The pixels are overwritten in the same texture, so the handle stays the same for
                // callers.
                Upload(e.Texture, sprite);
                e.Version = sprite.Version;
            }
            return e.Texture;
        }
        // The blank image only fixes the size and the four-byte pixel format; Upload then reads
        // width * height * 4 bytes, which sprite.Pixels must hold.
        var img = Raylib.GenImageColor(sprite.Width, sprite.Height, Raylib_cs.Color.Blank);
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Upload(tex, sprite);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        _cache[sprite] = new Entry { Texture = tex, Version = sprite.Version, LastUse = _frame };
        return tex;
    }

    private static unsafe void Upload(Texture2D texture, Sprite sprite)
    {
        fixed (byte* p = sprite.Pixels) Raylib.UpdateTexture(texture, p);
    }

    /// <summary>Ends a frame: textures of sprites not drawn for a while are released.</summary>
    public void EndFrame()
    {
        _frame++;
        // The scan runs on every 120th frame only: a sprite last drawn in frame 0 survives the
        // scan at 600 (600 is not above 600) and goes at 720.
        if (_frame % 120 != 0) return;
        List<Sprite>? stale = null;
        foreach (var (s, e) in _cache)
            if (_frame - e.LastUse > UnusedFrames) (stale ??= new()).Add(s);
        if (stale == null) return;
        // Queued vertices may still refer to these textures, so they are drawn before the unload.
        Rlgl.DrawRenderBatchActive();
        foreach (var s in stale)
        {
            Raylib.UnloadTexture(_cache[s].Texture);
            _cache.Remove(s);
        }
    }

    public void Dispose()
    {
        foreach (var e in _cache.Values) Raylib.UnloadTexture(e.Texture);
        _cache.Clear();
        if (_hasWhite) Raylib.UnloadTexture(_white);
        _hasWhite = false;
    }
}
