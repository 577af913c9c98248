using System.Diagnostics;
using System.Numerics;
using Pellun.Render.Rendering;
using Raylib_cs;

namespace Pellun.Bench.Shared;

/// <summary>
/// The best a hand-written Raylib loop does with a given draw list: one DrawMeshInstanced per mesh part
/// with the world shader, the same camera and lights, and nothing else (no culling, no sorting, no list
/// building: the list is made once). Our layer is timed on the same scene with its whole per-frame work.
/// </summary>
internal sealed class BareInstancedLoop : IDisposable
{
    private readonly SceneRenderer _renderer;
    private readonly List<DrawBatch> _batches;
    private readonly Material _material;
    private readonly Raylib_cs.Color _sky, _horizon;

    public BareInstancedLoop(SceneRenderer renderer, Pellun.Engine.Color sky, Pellun.Engine.Color horizon)
    {
        _renderer = renderer;
        // Raylib turns each matrix to column order before uploading; ours go up as the shader reads them
        _batches = renderer.CaptureDrawList().Select(b => b with { Instances = b.Instances.Select(Matrix4x4.Transpose).ToArray() }).ToList();
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = renderer.WorldShader;
        _sky = ToRl(sky);
        _horizon = ToRl(horizon);
    }

    public int Batches => _batches.Count;
    public int Instances => _batches.Sum(b => b.Instances.Length);
    public int DrawCalls => _batches.Sum(b => b.Parts.Length);

    private static Raylib_cs.Color ToRl(Pellun.Engine.Color c) => new((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)255);

    /// <summary>Draws the list into the current frame (between BeginDrawing and EndDrawing).</summary>
    public void Draw()
    {
        Raylib.ClearBackground(_horizon);
        Raylib.DrawRectangleGradientV(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight() / 2, _sky, _horizon);
        _renderer.BeginBare();
        foreach (var b in _batches)
        {
            _renderer.SetBareMaterial(b.Rim, b.Emission, b.Shadow);
            if (b.Shadow)
            {
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
            }
            foreach (var part in b.Parts) Raylib.DrawMeshInstanced(part, _material, b.Instances, b.Instances.Length);
            if (b.Shadow)
            {
                Rlgl.EnableBackfaceCulling();
                Rlgl.EnableDepthMask();
            }
        }
        SceneRenderer.EndBare();
    }

    /// <summary>
    /// Frames per second of our layer and of this loop, timed in turns (rounds of <paramref name="seconds"/>
    /// each) so that a change in the machine's load falls on both: the median of each side's rounds.
    /// </summary>
    public (double Ours, double Bare) Compare(Action oursFrame, float seconds, int rounds)
    {
        var ours = new List<double>();
        var bare = new List<double>();
        for (int r = 0; r < rounds; r++)
        {
            ours.Add(Time(oursFrame, seconds));
            bare.Add(Time(() => { Raylib.BeginDrawing(); Draw(); Raylib.EndDrawing(); }, seconds));
        }
        ours.Sort();
        bare.Sort();
        return (ours[ours.Count / 2], bare[bare.Count / 2]);
    }

    private static double Time(Action frame, float seconds)
    {
        for (int i = 0; i < 5; i++) frame();
        var sw = Stopwatch.StartNew();
        int n = 0;
        while (sw.Elapsed.TotalSeconds < seconds && !Raylib.WindowShouldClose())
        {
            frame();
            n++;
        }
        return n / sw.Elapsed.TotalSeconds;
    }

    /// <summary>Share of sampled pixels where two pictures differ by more than a little in some channel.</summary>
    public static double Difference(Image a, Image b)
    {
        int differ = 0, total = 0;
        for (int y = 0; y < Math.Min(a.Height, b.Height); y += 4)
            for (int x = 0; x < Math.Min(a.Width, b.Width); x += 4)
            {
                var p = Raylib.GetImageColor(a, x, y);
                var q = Raylib.GetImageColor(b, x, y);
                if (Math.Abs(p.R - q.R) > 24 || Math.Abs(p.G - q.G) > 24 || Math.Abs(p.B - q.B) > 24) differ++;
                total++;
            }
        return total == 0 ? 0 : differ / (double)total;
    }

    /// <summary>The picture of one frame drawn by <paramref name="draw"/> (between BeginDrawing and EndDrawing).</summary>
    public static Image Picture(Action draw)
    {
        Raylib.BeginDrawing();
        draw();
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        return img;
    }

    public void Dispose()
    {
        // the shader belongs to our layer: only the material's own maps go
        unsafe { Raylib.MemFree(_material.Maps); }
    }
}
