/*
 * Measures how fast the engine's rendering layer draws a field of boxes and prints the result as
 * ratios against two bare Raylib loops. Main lays the boxes out once and uses that list both for
 * the engine scene and for the DrawMesh loop's matrices and colours, so the work is comparable.
 * World, window and scene must exist before any timing; then come full engine frames, the scene
 * alone against instancing, the DrawMesh loop and the report. One stopwatch serves both long
 * measurements and is restarted between them.
 */
using System.Diagnostics;
using System.Numerics;
using Pellun.Engine;
using Pellun.Render;
using Raylib_cs;
using Color = Pellun.Engine.Color;
using Material = Pellun.Engine.Material;
using Mesh = Pellun.Engine.Mesh;

namespace Pellun.Bench.Render;

/// <summary>
/// Frames per second with N lit boxes on screen at 1280x720: through our layer (instanced by mesh,
/// culled, shaded), then a bare Raylib loop drawing the same boxes one DrawMesh each with a plain lit
/// shader, then our layer's scene alone against bare Raylib drawing the same boxes with DrawMeshInstanced
/// and our world shader, in turns, all in the same window. Usage: [--boxes N] [--seconds S] [--msaa]
/// </summary>
public static class Program
{
    /// <summary>
    /// Normals go through mat3(matModel) with no inverse transpose. That holds here because the
    /// boxes are scaled along their own axes and not rotated, so a face normal keeps its direction
    /// and the fragment shader normalizes its length.
    /// </summary>
    private const string BareVs = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 n;
        void main() { n = mat3(matModel) * vertexNormal; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// Light runs from 0.45 on faces turned away to 1.05 straight at the light. A box top has a dot
    /// product of about 0.83, so l is about 0.95.
    /// </summary>
    private const string BareFs = """
        #version 330
        in vec3 n;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { float l = 0.45 + 0.6 * max(dot(normalize(n), normalize(vec3(0.4, 1.0, -0.55))), 0.0); finalColor = vec4(colDiffuse.rgb * l, 1.0); }
        """;

    public static int Main(string[] args)
    {
        int boxes = 2000;
        float seconds = 5f;
        bool msaa = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The value is checked in the case guard, so a missing or unreadable number falls
                // through to the usage text and exit code 2. The extra i++ skips the value just
                // taken.
                case "--boxes" when i + 1 < args.Length && int.TryParse(args[i + 1], out int b): boxes = b; i++; break;
                case "--seconds" when i + 1 < args.Length && float.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out float s): seconds = s; i++; break;
                case "--msaa": msaa = true; break;
                default:
                    Console.Error.WriteLine("Usage: Pellun.Bench.Render [--boxes N] [--seconds S] [--msaa]");
                    return 2;
            }
        }

        // The using declarations are undone in reverse, so the instanced loop goes first, then the
        // window, and the world last.
        using var world = EngineWorld.StartFresh("render bench");
        _ = new HeadlessHost();
        var placements = Layout(boxes);
        using var window = new GameWindow(new WindowOptions { FrameRate = -1, Msaa = msaa, Audio = false, Title = "Pellun render benchmark" });
        window.Open();
        BuildScene(placements);

        // our layer
        for (int i = 0; i < 30; i++) window.RunFrame(1f / 60f); // warm up: uploads, shader compile
        var stats = window.Scene.LastFrame;
        var sw = Stopwatch.StartNew();
        int frames = 0;
        double tEngine = 0, tScene = 0, tUi = 0, tPresent = 0;
        // The loop ends on time or when the window is closed. The rate divides by the time really
        // elapsed, so overrunning the limit within the last frame does not distort it.
        while (sw.Elapsed.TotalSeconds < seconds && !Raylib.WindowShouldClose())
        {
            window.RunFrame(1f / 60f);
            frames++;
            var t = window.LastTimings;
            tEngine += t.Engine; tScene += t.Scene; tUi += t.Ui; tPresent += t.Present;
        }
        double oursFps = frames / sw.Elapsed.TotalSeconds;
        stats = window.Scene.LastFrame;

        // bare Raylib, instanced: the same boxes in one DrawMeshInstanced per mesh with our world shader,
        // against our layer drawing the scene alone (no engine frame, no interface), in turns
        void OursScene() { Raylib.BeginDrawing(); window.Scene.Draw(); Raylib.EndDrawing(); }
        OursScene();
        using var instanced = new Pellun.Bench.Shared.BareInstancedLoop(window.Scene, RenderSettings.SkyColor, RenderSettings.HorizonColor);
        // The same view is drawn by both loops and compared, so the report shows whether the two
        // speeds belong to the same picture. Raylib images hold native memory, hence the explicit
        // unloading.
        var oursPicture = Pellun.Bench.Shared.BareInstancedLoop.Picture(window.Scene.Draw);
        var barePicture = Pellun.Bench.Shared.BareInstancedLoop.Picture(instanced.Draw);
        double differ = Pellun.Bench.Shared.BareInstancedLoop.Difference(oursPicture, barePicture);
        Raylib.UnloadImage(oursPicture);
        Raylib.UnloadImage(barePicture);
        // The duration is a third of the seconds asked for but at least 1: the default 5 gives
        // about 1.67, and 2 gives 1.
        var (oursScene, bareInstanced) = instanced.Compare(OursScene, Math.Max(1f, seconds / 3f), 3);

        // bare Raylib: same boxes, one DrawMesh each
        var shader = Raylib.LoadShaderFromMemory(BareVs, BareFs);
        unsafe
        {
            // DrawMesh sends the model matrix to the location in this slot, and the vertex shader
            // needs it to turn the normals. Locs is a raw pointer, hence unsafe.
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(shader, "matModel");
        }
        var mesh = Raylib.GenMeshCube(1, 1, 1);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        // Eye, target and field of view repeat those in BuildScene; change them together or the
        // loops will show different views.
        var cam = new Camera3D(new Vector3(0, 38, -38), new Vector3(0, 0, 6), Vector3.UnitY, 50f, CameraProjection.Perspective);
        // Scale comes first so that it does not stretch the position. System.Numerics keeps
        // translation in the last row while Raylib reads it from the last column, hence the
        // transpose.
        var transforms = placements.Select(p => Matrix4x4.Transpose(Matrix4x4.CreateScale(p.Size) * Matrix4x4.CreateTranslation(p.Position))).ToArray();
        var colors = placements.Select(p => new Raylib_cs.Color((byte)(p.Color.R * 255), (byte)(p.Color.G * 255), (byte)(p.Color.B * 255), (byte)255)).ToArray();
        void BareFrame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(215, 238, 255, 255));
            Raylib.BeginMode3D(cam);
            for (int i = 0; i < transforms.Length; i++)
            {
                // Maps points to native memory that the material refers to, so one material serves
                // all boxes: the colour written here is the one the next DrawMesh uses.
                unsafe { material.Maps[(int)MaterialMapIndex.Albedo].Color = colors[i]; }
                Raylib.DrawMesh(mesh, material, transforms[i]);
            }
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }
        for (int i = 0; i < 30; i++) BareFrame();
        sw.Restart();
        int bareFrames = 0;
        while (sw.Elapsed.TotalSeconds < seconds && !Raylib.WindowShouldClose())
        {
            BareFrame();
            bareFrames++;
        }
        double bareFps = bareFrames / sw.Elapsed.TotalSeconds;
        Raylib.UnloadShader(shader);

        Console.WriteLine($"boxes {boxes} at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, msaa {(msaa ? "4x" : "off")}");
        Console.WriteLine($"our layer : {oursFps,7:0.0} fps  ({stats.Renderers} renderers, {stats.Culled} culled, {stats.DrawCalls} draw calls)");
        Console.WriteLine($"  per frame: engine {tEngine / frames:0.00} ms, scene {tScene / frames:0.00} ms, ui {tUi / frames:0.00} ms, present {tPresent / frames:0.00} ms");
        Console.WriteLine($"bare raylib: {bareFps,7:0.0} fps  ({boxes} DrawMesh calls)");
        // Above 1 our layer is faster: 120 fps against 80 gives 1.50.
        Console.WriteLine($"ratio ours/bare: {oursFps / bareFps:0.00}");
        Console.WriteLine($"scene alone, in turns: our layer {oursScene:0.0} fps, bare raylib instanced {bareInstanced:0.0} fps ({instanced.DrawCalls} DrawMeshInstanced calls, " +
            $"{instanced.Instances} instances; pictures differ in {differ:P1} of pixels)");
        Console.WriteLine($"ratio ours/bare instanced: {oursScene / bareInstanced:0.00}");
        return 0;
    }

    private readonly record struct Placement(Vector3 Position, Vector3 Size, Color Color);

    private static List<Placement> Layout(int n)
    {
        // The fixed seed gives the same heights on each run, so results for the same box count can
        // be compared.
        var rng = new Random(5);
        var palette = new[]
        {
            Color.FromBytes(255, 125, 105), Color.FromBytes(80, 190, 190), Color.FromBytes(240, 190, 70),
            Color.FromBytes(185, 150, 220), Color.FromBytes(250, 235, 205), Color.FromBytes(110, 200, 95),
        };
        // The grid is the smallest square that holds n: 2000 boxes give a side of 45, and box 1999
        // lands in column 19, row 44. With n of 0 the side is 0, but the loop that divides by it
        // does not run.
        int side = (int)MathF.Ceiling(MathF.Sqrt(n));
        var list = new List<Placement>(n);
        for (int i = 0; i < n; i++)
        {
            int gx = i % side, gz = i / side;
            // Heights run from 0.6 to just under 2.2. The centre is placed at half the height, so
            // a box stands on the ground at y = 0.
            float h = 0.6f + (float)rng.NextDouble() * 1.6f;
            // spread over the stretch of ground the camera sees
            var p = new Vector3((gx - side / 2f) * 1.35f, h / 2f, (gz - side / 2f) * 1.1f + 6f);
            list.Add(new Placement(p, new Vector3(0.9f, h, 0.9f), palette[i % palette.Length]));
        }
        return list;
    }

    private static void BuildScene(List<Placement> placements)
    {
        var sun = new Node("Sun");
        sun.AddComponent<Light>();
        sun.Rotation = MathEx.Euler(50f, -35f, 0f);
        var ground = new Node("Ground");
        var gr = ground.AddComponent<MeshRenderer>();
        gr.Mesh = Mesh.Plane;
        gr.SharedMaterial = new Material("Grass", Color.FromBytes(110, 200, 95));
        ground.LocalScale = new Vector3(200, 1, 200);
        // Boxes of one colour share a material, so the scene has one box material per palette
        // colour in use instead of one per box.
        var materials = new Dictionary<Color, Material>();
        foreach (var p in placements)
        {
            if (!materials.TryGetValue(p.Color, out var m)) materials[p.Color] = m = new Material("Box", p.Color);
            var n = new Node("Box");
            var r = n.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Cube;
            r.SharedMaterial = m;
            n.Position = p.Position;
            n.LocalScale = p.Size;
        }
        var camNode = new Node("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camNode.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        camNode.Position = new Vector3(0, 38, -38);
        camNode.LookAt(new Vector3(0, 0, 6));
        // With 2000 boxes the farthest is about 83 units from the camera, so fog begins well
        // behind them.
        RenderSettings.FogStart = 200;
        RenderSettings.FogEnd = 400;
    }
}
