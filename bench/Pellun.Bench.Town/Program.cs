/*
 * Measures what the town scene costs, first as game logic and physics without a window, then as
 * drawn frames. Main reads the options into locals and two static fields, and each phase starts a
 * fresh engine world and calls BuildWorld, which clears the game's static lists and sets up town,
 * creatures, autopilot and camera for the chosen view. The window phase warms up before it times
 * frames, and Compare then draws the frozen scene repeatedly to set it against a bare loop and to
 * test the ground's draw order. BenchWander moves the six rivals, and BenchHook installs the Init
 * component as the singleton.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BrantioFramework.Runtime;
using com.brantio.pellun;
using Pellun.Content;
using Pellun.Content.Characters;
using Pellun.Content.Town;
using Pellun.Engine;
using Pellun.Render;

namespace Pellun.Bench.Town;

/// <summary>
/// The full town with seven creatures steered by the autopilot: game logic plus physics per frame
/// (headless), then frames per second in a 1280x720 window.
/// Usage: [--seconds S] [--screenshot FILE] [--view follow|high|late|creatures] [--no-window] [--no-match] [--level L] [--lod-pixels P] [--frames N] [--size WxH] [--no-compare]
/// The late view is the follow camera of a late match: the player grown to a late level (--level,
/// 12 unless told) and the camera pulled back to that level's distance. --no-match skips the headless
/// match; PELLUN_TRIS=1 lists the town's triangles by kind and the last frame's batches with their
/// draw times; --lod-pixels sets the size under which dense meshes draw coarser (0: never). After the window
/// figures, the frame's draw list (meshes, instance matrices, shading sets, blob shadows) goes to a bare
/// Raylib loop drawing it with DrawMeshInstanced and the same shader, timed in turns with our layer drawing
/// the same scene (--no-compare skips it); --size picks the window size (1920x1080, 2560x1440).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        float seconds = 8f;
        string? shot = null;
        string view = "follow";
        bool window = true;
        bool match = true;
        // Untimed frames run in the window before measuring starts, 4 seconds of game time at 1/60
        // second each.
        int warm = 240;
        int width = 1280, height = 720;
        bool compare = true;
        for (int i = 0; i < args.Length; i++)
        {
            // Options that take a value read it with ++i, which also steps past it, so the next
            // turn of the loop lands on an option again.
            switch (args[i])
            {
                case "--seconds": seconds = float.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--screenshot": shot = args[++i]; break;
                case "--view": view = args[++i]; break;
                case "--no-window": window = false; break;
                case "--no-match": match = false; break;
                case "--lod-pixels": LodPixels = float.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--level": LateLevel = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--frames": warm = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--size":
                {
                    // The separator is a lowercase x: 1920x1080 splits into 1920 and 1080.
                    var wh = args[++i].Split('x');
                    width = int.Parse(wh[0], CultureInfo.InvariantCulture);
                    height = int.Parse(wh[1], CultureInfo.InvariantCulture);
                    break;
                }
                case "--no-compare": compare = false; break;
                default: Console.Error.WriteLine("Usage: Pellun.Bench.Town [--seconds S] [--screenshot FILE] [--view follow|high|late|creatures] [--no-window] [--no-match] [--level L] [--lod-pixels P] [--frames N] [--size WxH] [--no-compare]"); return 2;
            }
        }

        // headless: logic and physics only
        if (match)
        {
            // Scoped to this block, so the headless world is disposed before the window world
            // starts.
            using var matchWorld = EngineWorld.StartFresh("headless town");
            _ = new HeadlessHost();
            var world = BuildWorld(view);
            // Two seconds of game time run before the stopwatches start, keeping start-up work out
            // of the average and the worst frame.
            for (int f = 0; f < 120; f++) EngineCore.Frame(1f / 60f);
            if (Environment.GetEnvironmentVariable("PELLUN_TRIS") == "1")
            {
                long total = 0;
                // Props are grouped by node name, the heaviest kind first. The total adds up each
                // prop's own mesh, while the "each" figure is read from the group's first prop.
                foreach (var g in Prop.PropDic.GroupBy(p => p.Node.Name).OrderByDescending(g => g.Sum(p => p.mesh!.Mesh!.TriangleCount)))
                {
                    long t = g.Sum(p => (long)p.mesh!.Mesh!.TriangleCount);
                    total += t;
                    Console.WriteLine($"  {g.Key,-12} x{g.Count(),5}  {g.First().mesh!.Mesh!.TriangleCount,5} tris each, {t,8} in all");
                }
                Console.WriteLine($"  all props: {total} triangles");
            }
            var sw = new Stopwatch();
            int frames = 0;
            var worst = 0.0;
            // This clock spans the whole loop, progress lines included, and gives the average; sw
            // covers a single Frame call and gives the worst frame.
            var all = Stopwatch.StartNew();
            // one match: 120 seconds of play
            while (frames < 7200)
            {
                sw.Restart();
                EngineCore.Frame(1f / 60f);
                sw.Stop();
                worst = Math.Max(worst, sw.Elapsed.TotalMilliseconds);
                frames++;
                // 600 frames are 10 seconds of game time, so a match prints twelve progress lines.
                if (frames % 600 == 0) Console.WriteLine($"  t={frames / 60}s level {world.Player.multiple} score {world.Player.gradeSum} props left {Prop.PropDic.Count} at {world.Player.Node.Position} dead {world.Player.IsDeath} stick {Input.GamepadStick}");
            }
            double ms = all.Elapsed.TotalMilliseconds / frames;
            Console.WriteLine($"headless match: {Prop.PropDic.Count} props left, {frames} frames, logic+physics {ms:0.000} ms/frame (worst {worst:0.00} ms), player level {world.Player.multiple}");
        }

        if (!window) return 0;
        using var windowWorld = EngineWorld.StartFresh("window town");
        _ = new HeadlessHost();
        using var win = new GameWindow(new WindowOptions { FrameRate = -1, Audio = false, Title = "Pellun town benchmark", Width = width, Height = height });
        win.Open();
        win.Scene.LodPixels = LodPixels;
        var w = BuildWorld(view);
        // The late view needs time to climb its levels and settle, so it gets at least 600 frames;
        // a larger --frames value still wins.
        if (view == "late") warm = Math.Max(warm, 600);
        for (int f = 0; f < warm; f++) win.RunFrame(1f / 60f);
        Console.WriteLine($"after warm-up: camera {Camera.Main?.Node.Position}, player level {w.Player.multiple} at {w.Player.Node.Position}, stick {Input.GamepadStick}, touches {Input.TouchCount}, props {Prop.PropDic.Count}");
        // Runs and saves before the clock starts, so writing the picture doesn't lower the frame
        // rate.
        if (shot != null) { win.RunFrame(1f / 60f); win.SaveScreenshot(shot); }
        var clock = Stopwatch.StartNew();
        int n = 0;
        double engine = 0, scene = 0, ui = 0, present = 0, collect = 0, opaque = 0;
        // The loop ends on real time, but each frame advances the game by a fixed 1/60 second. At
        // 300 fps the game therefore runs five times as fast as real time, and the work per frame
        // doesn't depend on the machine's speed.
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            win.RunFrame(1f / 60f);
            var t = win.LastTimings;
            engine += t.Engine; scene += t.Scene; ui += t.Ui; present += t.Present;
            collect += win.Scene.CollectMilliseconds; opaque += win.Scene.OpaqueMilliseconds;
            n++;
        }
        // These counts describe the last frame only, unlike the timings below, which are averaged
        // over n frames.
        var st = win.Scene.LastFrame;
        Console.WriteLine($"window {Raylib_cs.Raylib.GetScreenWidth()}x{Raylib_cs.Raylib.GetScreenHeight()}: {n / clock.Elapsed.TotalSeconds:0.0} fps; renderers {st.Renderers}, culled {st.Culled}, draw calls {st.DrawCalls}, " +
            $"triangles {st.Triangles}, shadows {st.Shadows}, transparent {st.Transparent}; player level {w.Player.multiple}");
        // Culling and opaque draws are parts of the scene time, so they must not be added to it
        // again.
        Console.WriteLine($"per frame: engine {engine / n:0.00} ms, scene {scene / n:0.00} ms (of it culling and instance lists {collect / n:0.00} ms, opaque draws {opaque / n:0.00} ms), " +
            $"ui {ui / n:0.00} ms, present {present / n:0.00} ms");
        if (Environment.GetEnvironmentVariable("PELLUN_TRIS") == "1")
            foreach (var (mesh, count, tris, ms) in win.Scene.DescribeLastFrame())
                Console.WriteLine($"  drawn {mesh,-24} x{count,5} {tris,8} triangles {ms,7:0.000} ms");
        if (compare) Compare(win, seconds);
        return 0;
    }

    /// <summary>Our layer drawing the frozen scene against a bare instanced Raylib loop drawing its draw list, in turns.</summary>
    private static void Compare(GameWindow win, float seconds)
    {
        // Draws without stepping the engine, so every call shows the same moment and timed turns
        // can be compared.
        void OursScene() { Raylib_cs.Raylib.BeginDrawing(); win.Scene.Draw(); Raylib_cs.Raylib.EndDrawing(); }
        OursScene();
        using var bare = new Pellun.Bench.Shared.BareInstancedLoop(win.Scene, RenderSettings.SkyColor, RenderSettings.HorizonColor);
        // Both ways of drawing are captured and compared, because the speed ratio only means
        // something if they produce nearly the same picture. The images live in Raylib's own
        // memory and must be unloaded by hand.
        var a = Pellun.Bench.Shared.BareInstancedLoop.Picture(win.Scene.Draw);
        var b = Pellun.Bench.Shared.BareInstancedLoop.Picture(bare.Draw);
        double differ = Pellun.Bench.Shared.BareInstancedLoop.Difference(a, b);
        Raylib_cs.Raylib.UnloadImage(a);
        Raylib_cs.Raylib.UnloadImage(b);
        // A turn lasts a quarter of --seconds but at least one second: 2 seconds with the default
        // of 8.
        var (ours, bareFps) = bare.Compare(OursScene, Math.Max(1f, seconds / 4f), 5);
        Console.WriteLine($"the frame's draw list: {bare.Batches} batches, {bare.Instances} instances, {bare.DrawCalls} DrawMeshInstanced calls; pictures differ in {differ:P1} of pixels");
        // Above 1 means our layer is faster; 180 fps against 200 gives 0.90, which just meets the
        // goal.
        Console.WriteLine($"scene alone, in turns: our layer {ours:0.0} fps, bare raylib instanced {bareFps:0.0} fps; ratio ours/bare instanced {ours / bareFps:0.00} (goal 0.90 or more)");

        // the ground drawn first (as it was) against after everything standing on it
        var ground = EngineCore.FindObjectsOfType<MeshRenderer>().FirstOrDefault(r => r.DrawAfterOpaque);
        if (ground == null) return;
        var first = new List<double>();
        var last = new List<double>();
        for (int round = 0; round < 5; round++)
        {
            // Alternating the two orders within each round spreads slow drift, such as a warming
            // GPU, over both. True comes last, so the ground ends with the flag as it was found.
            foreach (var after in new[] { false, true })
            {
                ground.DrawAfterOpaque = after;
                // A few untimed draws after the switch keep its first frames out of the figure.
                for (int i = 0; i < 5; i++) OursScene();
                var sw = Stopwatch.StartNew();
                int n = 0;
                while (sw.Elapsed.TotalSeconds < Math.Max(1f, seconds / 4f)) { OursScene(); n++; }
                (after ? last : first).Add(n / sw.Elapsed.TotalSeconds);
            }
        }
        first.Sort();
        last.Sort();
        // Index 2 is the middle of five sorted results; changing the number of rounds means
        // changing it too.
        Console.WriteLine($"ground drawn first {first[2]:0.0} fps, after what stands on it {last[2]:0.0} fps (medians of 5 turns)");
    }

    private sealed record World(CharacterControl Player);

    /// <summary>The player's level in the late view (level 10-12 is a good late match, 20 the most).</summary>
    private static int LateLevel = 12;
    /// <summary>
    /// Handed to the scene in the window phase; the headless phase doesn't use it.
    /// </summary>
    private static float LodPixels = 40f;

    /// <summary>
    /// Builds the scene in the current engine world and returns the player. Both phases pass the
    /// same view, so the headless match of a late run also starts with the late score. LateLevel
    /// must be set before the call.
    /// </summary>
    private static World BuildWorld(string view)
    {
        ContentRoot.RegisterAll();
        Resources.RootDirectory = ContentRoot.ResourceDirectory;
        // These collections are static and outlive a world, so without clearing them the window
        // phase would still hold props and characters of the headless one.
        Prop.PropDic.Clear();
        Prop.EatThings.Clear();
        CharacterBase.players.Clear();
        CharacterBase.pellun.Clear();

        var config = Resources.Load<PropConfig>("Config/PropConfig")!;
        float gs = float.Parse(Environment.GetEnvironmentVariable("PELLUN_GRADE_SCALE") ?? "1", CultureInfo.InvariantCulture);
        // Loops over a copy of the keys because entries are written back during the loop.
        // PELLUN_GRADE_SCALE multiplies each grade, with 1 as the floor: grade 3 at scale 0.1
        // rounds to 0 and becomes 1.
        foreach (var key in config.PellunOfConfig.Keys.ToList())
        {
            var v = config.PellunOfConfig[key];
            v.grade = Math.Max(1, (int)MathF.Round(v.grade * gs));
            config.PellunOfConfig[key] = v;
        }
        var ps = Environment.GetEnvironmentVariable("PELLUN_PLAYER_SPEED");
        if (ps != null) config.playerspeedChanged = float.Parse(ps, CultureInfo.InvariantCulture);
        Init init;
        using (EngineCore.AssetScope())
            init = new Node("Init").AddComponent<Init>();
        init.PropConfig = config;
        init.playerInfo = new PlayerInfo();
        // Installed only after PropConfig and playerInfo are filled, so code that reaches Init
        // through the singleton finds both.
        BenchHook.Set(init);
        new Node("BrantioFramework").AddComponent<ObjectPoolComponent>();
        var ui = UIBase.Instance();
        ui.GameUI = new Node("Game");
        var canvas = new Node("Canvas");
        canvas.AddComponent<Canvas>();
        ui.GradeShow = canvas;
        using (EngineCore.AssetScope())
        {
            var grade = new Node("Grade").AddComponent<Text>();
            grade.FontSize = 40;
            grade.Node.AddComponent<Outline>();
            ui.OtherNode = grade;
        }
        UIShow.IsGameUIShow = true;
        UIShow.IsStart = true;

        var pilotNode = new Node("Autopilot");
        var camNode = new Node("Main Camera") { Tag = "MainCamera" };
        var cam = camNode.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.Far = 400f;
        var sun = new Node("Sun") { Rotation = MathEx.Euler(50f, 35f, 0f) };
        sun.AddComponent<Light>().Intensity = 1.05f;

        var townRoot = TownBuilder.Build(null);
        // A comma-separated list of node names whose renderers are switched off, to see what they
        // cost. Names must match exactly, with no spaces around the commas.
        var hide = Environment.GetEnvironmentVariable("PELLUN_HIDE");
        if (hide != null)
            foreach (var r in townRoot.GetComponentsInChildren<MeshRenderer>())
                if (hide.Split(',').Contains(r.Node.Name)) r.Enabled = false;

        var groups = TownBuilder.SpawnGroups;
        // The loop below takes spots 0 to 6, so the first group must hold at least seven.
        var spots = groups[0];
        CharacterControl? player = null;
        var creatures = new List<Node>();
        for (int k = 0; k < 7; k++)
        {
            // Creature 0 is the player and takes skin 2; the rivals take the skin of their own
            // number. The order is 2, 1, 2, 3, 4, 5, 6, so the player and rival 2 look alike.
            int skin = k == 0 ? 2 : k;
            var template = Resources.Load<Node>(CharacterTemplates.PathPrefix + CharacterTemplates.Skins[skin].Name)!;
            var spot = new Node("Spot" + k) { Position = spots[k] };
            var copy = Node.Instantiate(template, spot);
            creatures.Add(copy);
            copy.LocalScale = Vector3.One * config.scale_min;
            var cc = copy.AddComponent<CharacterControl>();
            cc.characterTemplate = template;
            var s = CharacterTemplates.Skins[skin];
            cc.color = new Color32(s.R, s.G, s.B, 255);
            var agent = copy.GetComponent<NavMeshAgent>();
            // Movement comes from Move or BenchWander here, so the navigation agent is removed at
            // once, before a frame can run with it.
            if (agent != null) Component.DestroyImmediate(agent);
            if (k == 0)
            {
                // the autopilot sets the stick before the steering reads it
                var pilot = pilotNode.AddComponent<AutoPilot>();
                pilot.Player = cc;
                var move = copy.AddComponent<Move>();
                move.characterControl = cc;
                cc.IsAI = false;
                cc.maxLevel = config.maxLevel;
                copy.Tag = "Player";
                copy.Name = "玩家";
                player = cc;
            }
            else
            {
                copy.Tag = "Monster";
                copy.Name = "对手" + k;
                copy.AddComponent<BenchWander>();
            }
            var label = copy.FindChild("Exp/Text")?.GetComponent<Text>();
            if (label != null) label.Content = copy.Name;
        }

        // Added after the loop because it needs the player as its target; creature 0 always sets
        // that, which is why player can't be null here.
        var follow = camNode.AddComponent<CameraSmoothFollow>();
        follow.rotationDamping = config.rotationDamping;
        follow.heightDamping = config.heightDamping;
        follow.target = player!.Node;
        init.floow = follow;
        if (view == "high") follow.SetZoom(4f);
        if (view == "late")
        {
            // the score that brings the player to the level through the game's own growth steps, one
            // level a frame; the warm-up lets the scale tweens and the camera settle
            int need = 0;
            // Adds up the cost of each level below the target. For level 12 that is 5, then 20 to
            // 100 in tens (540), then 220 for level 11, 765 in all. Level 1 needs 0. The steps
            // must agree with the game's growth rule, or the player ends on another level.
            for (int l = 1; l < LateLevel; l++) need += l == 1 ? 5 : l <= 10 ? 10 * l : 20 * l;
            player.sum = need;
        }
        if (view == "creatures")
        {
            // The follow camera is switched off so that it can't pull the camera away from the
            // fixed position set next.
            follow.Enabled = false;
            camNode.Position = spots[0] + new Vector3(0, 3.2f, -6.5f);
            camNode.LookAt(spots[0] + new Vector3(0, 0.8f, 0));
            for (int k = 1; k < 7; k++)
            {
                // Lines up the six rivals 1.5 units apart, from x -3 for rival 1 to x 4.5 for
                // rival 6, relative to the first spot.
                creatures[k].Position = spots[0] + new Vector3(-4.5f + k * 1.5f, 0, 2.5f);
                // faces to the camera
                var lyme = creatures[k].FindChild("Lyme");
                if (lyme != null) lyme.LocalRotation = MathEx.Euler(0, 180f, 0);
            }
            // BenchWander does nothing while this is false, so the rivals stay in their row.
            UIShow.IsStart = false;
        }
        return new World(player);
    }
}

/// <summary>Moves a rival slowly along a lazy curve, so the scene has motion and contacts.</summary>
internal sealed class BenchWander : Component
{
    private float _phase;
    protected override void Update()
    {
        // Returning before the phase advances means a paused rival resumes its curve where it left
        // off.
        if (!UIShow.IsStart) return;
        _phase += Time.DeltaTime * 0.4f;
        // The two parts run at different rates, so the path doesn't close into a simple circle.
        // The vector isn't normalised: its length stays at or below about 1.41, which limits the
        // speed to about 4.2 units per second.
        var dir = new Vector3(MathF.Sin(_phase + Node.Name.Length), 0, MathF.Cos(_phase * 0.7f));
        Node.Position += dir * 3f * Time.DeltaTime;
        var lyme = Node.FindChild("Lyme");
        // Only the Lyme child turns to face the direction of travel; the node's own rotation is
        // left alone.
        if (lyme != null) lyme.LocalRotation = MathEx.Euler(0, MathEx.YawOf(dir), 0);
    }
}

/// <summary>
/// Derives from MonoSingleton&lt;Init&gt; only to reach its static mInstance, so that Set can make
/// the Init built by BuildWorld the shared instance.
/// </summary>
internal sealed class BenchHook : MonoSingleton<Init>
{
    public static void Set(Init init) => mInstance = init;
}
