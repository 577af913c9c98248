using System.Numerics;
using Pellun.Engine;
using Pellun.Render.Text;
using Raylib_cs;
using EColor = Pellun.Engine.Color;
using RColor = Raylib_cs.Color;
using Image = Pellun.Engine.Image;

namespace Pellun.Render.Ui;

/// <summary>
/// Draws every UI canvas over the 3D scene; call once per frame after the 3D pass. Images are drawn as
/// textured triangles (simple, 9-sliced or filled, radial fills as fans), text through the shared font
/// with its rich-text runs, shadows and outlines behind their graphic, masks as scissor rectangles,
/// and the caret of the focused input field.
/// </summary>
public static class UiRenderer
{
    // one window per process: its textures, the graphics that failed to draw and the scratch lists belong to
    // the window's thread; the draw list comes from the world that thread runs (the window enters it)
    private static UiTextures? s_textures;
    private static readonly HashSet<Graphic> s_failed = new(ReferenceEqualityComparer.Instance);

    /// <summary>Graphics drawn in the last frame (for diagnostics).</summary>
    public static int LastDrawnCount { get; private set; }

    /// <summary>Uses the real font for UI text layout (done on the first draw when nobody else did).</summary>
    public static void InstallTextMeasurer()
    {
        if (UiSystem.TextMeasurer is ApproximateTextMeasurer) UiSystem.TextMeasurer = new FontTextMeasurer();
    }

    public static void Draw()
    {
        InstallTextMeasurer();
        var textures = s_textures ??= new UiTextures();
        var canvases = UiSystem.DrawList();
        float screenH = Math.Max(1, Screen.Height);
        int drawn = 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rect? scissor = null;
        var focused = UiSystem.Selected as InputField;
        try
        {
            for (int ci = 0; ci < canvases.Count; ci++)
            {
                var items = canvases[ci].Items;
                for (int ii = 0; ii < items.Count; ii++)
                {
                    var item = items[ii];
                    if (!item.Visible) continue;
                    if (item.Clip != scissor)
                    {
                        SetScissor(item.Clip, screenH);
                        scissor = item.Clip;
                    }
                    if (item.Clip is { } c && (c.Width <= 0 || c.Height <= 0)) continue;
                    var ctx = new Ctx(item, screenH, textures);
                    try
                    {
                        switch (item.Graphic)
                        {
                            case Image img: DrawImage(ctx, img); break;
                            case Engine.Text text: DrawText(ctx, text); break;
                        }
                        if (focused != null && focused.IsFocused && focused.CaretVisible && ReferenceEquals(focused.TextComponent, item.Graphic)
                            && focused.CaretLocalRect() is { } caret)
                        {
                            var col = focused.CaretColor;
                            ctx.Quad(textures.White, caret, new Rect(0, 0, 1, 1), col.WithAlpha(col.A * item.GroupAlpha), Vector2.Zero);
                        }
                        drawn++;
                    }
                    catch (Exception e)
                    {
                        // one broken element must not take the frame down; say so once per element
                        if (s_failed.Count > 1000) s_failed.Clear();
                        if (s_failed.Add(item.Graphic)) EngineLog.Exception(e);
                    }
                }
            }
        }
        finally
        {
            if (scissor != null) Raylib.EndScissorMode();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
        textures.EndFrame();
        LastDrawnCount = drawn;
    }

    private static void SetScissor(Rect? clip, float screenH)
    {
        Raylib.EndScissorMode();
        if (clip is not { } c) return;
        int x = (int)MathF.Floor(c.X), y = (int)MathF.Floor(screenH - c.YMax);
        int w = (int)MathF.Ceiling(c.XMax) - x, h = (int)MathF.Ceiling(screenH - c.Y) - y;
        Raylib.BeginScissorMode(x, y, Math.Max(0, w), Math.Max(0, h));
    }

    /// <summary>What one graphic needs to put triangles on screen.</summary>
    private readonly struct Ctx
    {
        public readonly UiDrawItem Item;
        public readonly float ScreenH;
        public readonly UiTextures Textures;

        public Ctx(UiDrawItem item, float screenH, UiTextures textures)
        {
            Item = item;
            ScreenH = screenH;
            Textures = textures;
        }

        /// <summary>A local point (plus an offset in local units) in window pixels, y down.</summary>
        public Vector2 Px(Vector2 local, Vector2 offset)
        {
            var p = Vector2.Transform(local + offset, Item.LocalToScreen);
            return new Vector2(p.X, ScreenH - p.Y);
        }

        /// <summary>A local rect showing the uv window (0..1, v up) of the texture.</summary>
        public void Quad(Texture2D tex, Rect r, Rect uv, EColor color, Vector2 offset)
        {
            if (color.A <= 0f) return;
            var a = Px(new Vector2(r.X, r.Y), offset);
            var b = Px(new Vector2(r.XMax, r.Y), offset);
            var c = Px(new Vector2(r.XMax, r.YMax), offset);
            var d = Px(new Vector2(r.X, r.YMax), offset);
            float u0 = uv.X, u1 = uv.XMax, v0 = 1f - uv.Y, v1 = 1f - uv.YMax;
            // quads mode as the rest of the 2D drawing, so the texture is not reset by a mode change
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin((int)DrawMode.Quads);
            SetColor(color);
            V(a, u0, v0); V(b, u1, v0); V(c, u1, v1); V(d, u0, v1);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }

        /// <summary>Triangles given in coordinates normalized to a local rect (also the texture coordinates).</summary>
        public void Triangles(Texture2D tex, Rect r, List<Vector2> tris, EColor color, Vector2 offset)
        {
            if (color.A <= 0f || tris.Count < 3) return;
            Rlgl.CheckRenderBatchLimit(tris.Count / 3 * 4);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin((int)DrawMode.Quads);
            SetColor(color);
            for (int i = 0; i + 2 < tris.Count; i += 3)
                for (int k = 0; k < 4; k++)
                {
                    // each triangle as a quad whose last corner repeats the third
                    var n = tris[i + Math.Min(k, 2)];
                    var p = Px(new Vector2(r.X + n.X * r.Width, r.Y + n.Y * r.Height), offset);
                    V(p, n.X, 1f - n.Y);
                }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }

        private static void SetColor(EColor c) => Rlgl.Color4ub(B(c.R), B(c.G), B(c.B), B(c.A));

        private static void V(Vector2 p, float u, float v)
        {
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    private static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static RColor ToRaylib(EColor c) => new(B(c.R), B(c.G), B(c.B), B(c.A));

    // a graphic's shadows and outlines are walked by index: this runs for every graphic every frame
    private static Shadow? EffectAt(Graphic g, int index)
    {
        var comps = g.Node.Components;
        return comps[index] is Shadow s && s.IsActiveAndEnabled ? s : null;
    }

    private static EColor EffectColor(Shadow s, UiDrawItem item)
    {
        var c = s.EffectColor;
        float a = c.A * item.GroupAlpha * (s.UseGraphicAlpha ? item.Graphic.Color.A * item.Graphic.TintColor.A : 1f);
        return c.WithAlpha(a);
    }

    // ------------------------------------------------------------------ images

    private static void DrawImage(Ctx ctx, Image img)
    {
        var item = ctx.Item;
        var tex = img.Sprite != null ? ctx.Textures.Get(img.Sprite) : ctx.Textures.White;
        var rect = img.DrawRect(item.LocalRect);
        if (rect.Width <= 0 || rect.Height <= 0) return;
        int count = img.Node.Components.Count;
        for (int i = 0; i < count; i++)
        {
            if (EffectAt(img, i) is not { } effect) continue;
            var ec = EffectColor(effect, item);
            for (int k = 0; k < effect.OffsetCount; k++) DrawImageShape(ctx, img, tex, rect, ec, effect.OffsetAt(k));
        }
        DrawImageShape(ctx, img, tex, rect, item.Color, Vector2.Zero);
    }

    // reused for every image drawn (drawing is single-threaded)
    private static readonly List<Vector2> s_tris = new();
    private static readonly List<ImageSlice> s_slices = new(9);

    private static void DrawImageShape(Ctx ctx, Image img, Texture2D tex, Rect rect, EColor color, Vector2 offset)
    {
        switch (img.Type)
        {
            case ImageType.Filled:
                if (img.FillAmount <= 0f) return;
                img.BuildFillTriangles(s_tris);
                ctx.Triangles(tex, rect, s_tris, color, offset);
                break;
            case ImageType.Sliced when img.Sprite != null:
                img.BuildSlices(ctx.Item.LocalRect, s_slices);
                foreach (var s in s_slices) ctx.Quad(tex, s.Local, s.Uv, color, offset);
                break;
            default:
                ctx.Quad(tex, rect, new Rect(0, 0, 1, 1), color, offset);
                break;
        }
    }

    // ------------------------------------------------------------------ text

    private static void DrawText(Ctx ctx, Engine.Text text)
    {
        var item = ctx.Item;
        var layout = text.GetLayout();
        if (layout.Lines.Count == 0) return;
        var font = FontCache.Shared;
        float scale = item.Scale;
        var tint = text.TintColor;
        var rect = item.LocalRect;
        int count = text.Node.Components.Count;
        for (int i = 0; i < count; i++)
        {
            if (EffectAt(text, i) is not { } effect) continue;
            var ec = EffectColor(effect, item);
            if (ec.A <= 0f) continue;
            for (int k = 0; k < effect.OffsetCount; k++) DrawRuns(ctx, font, layout, rect, scale, effect.OffsetAt(k), ec, runColours: false, 1f);
        }
        DrawRuns(ctx, font, layout, rect, scale, Vector2.Zero, tint, runColours: true, item.GroupAlpha);
    }

    // each run in one colour (a shadow), or in its own colour times the given tint and alpha
    private static void DrawRuns(Ctx ctx, FontCache font, TextLayout layout, Rect rect, float scale, Vector2 offset, EColor color, bool runColours, float alpha)
    {
        var lines = layout.Lines;
        for (int li = 0; li < lines.Count; li++)
        {
            var runs = lines[li].Runs;
            for (int ri = 0; ri < runs.Count; ri++)
            {
                var run = runs[ri];
                if (run.Text.Length == 0) continue;
                var col = runColours ? run.Color * color * new EColor(1, 1, 1, alpha) : color;
                if (col.A <= 0f) continue;
                float px = Quantize(run.Size * scale);
                if (px < 1f) continue;
                var topLeft = ctx.Px(new Vector2(rect.X + run.Position.X, rect.YMax - run.Position.Y), offset);
                var rc = ToRaylib(col);
                font.Draw(run.Text, topLeft, px, rc);
                if (run.Bold) font.Draw(run.Text, topLeft + new Vector2(Math.Max(1f, px / 24f), 0), px, rc);
            }
        }
    }

    // few distinct pixel sizes keep the font's glyph atlases few
    private static float Quantize(float px)
    {
        if (px <= 24f) return MathF.Round(px);
        if (px <= 64f) return MathF.Round(px / 2f) * 2f;
        return MathF.Round(px / 4f) * 4f;
    }

    /// <summary>Releases the UI textures (the window does this when it closes).</summary>
    public static void Shutdown()
    {
        s_textures?.Dispose();
        s_textures = null;
    }
}
