/*
 * Checks that two engine worlds stepped at the same time on separate threads do not leak state
 * into each other. Build sets up physics, bodies and path searches for whichever world is current
 * on the calling thread and returns a step delegate that advances one frame and appends what it
 * sees to a text record. RunAlone makes the reference record for a Setup; the test then repeats
 * both setups on two threads and compares the texts. Build has to run after a world is entered and
 * on the thread that will call the step.
 */
using System.Numerics;
using System.Text;
using P = Pellun.Engine.Physics;

namespace Pellun.Engine.Tests.Physics;

/// <summary>Two worlds step their own bodies and run their own path searches on two threads at once.</summary>
public sealed class WorldThreadTests : InFreshWorld
{
    private const float Dt = 1f / 60f;
    private const int Frames = 240;

    // each world differs in gravity, contact offset, a layer pair it ignores, obstacles and search budgets,
    // so anything one reads of the other's shows up in its record
    private sealed record Setup(float Gravity, float Offset, int IgnoredLayer, float WallEnd, int Quick, int Frame, int Queued, int Balls);

    private static readonly Setup[] Setups =
    {
        new(-9.81f, 0.01f, 3, 14f, 40, 60, 50, 7),
        new(-4f, 0.05f, 5, 6f, 400, 800, 600, 11),
    };

    /// <summary>Builds one world's bodies and walkable grid on the current thread.</summary>
    private static Action<StringBuilder> Build(Setup s)
    {
        P.Gravity = new Vector3(0f, s.Gravity, 0f);
        P.ContactOffset = s.Offset;
        P.IgnoreLayerCollision(s.IgnoredLayer, 0);
        var floor = World.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(80, 1, 80));
        // The wall spans x from -WallEnd to WallEnd, but the walkable grid is blocked from -20 to
        // WallEnd. With the area ending at x = 20, paths across z = 0 must use the gap on the
        // right: 6 wide for WallEnd 14, 14 wide for WallEnd 6.
        World.Box("Wall", new Vector3(0, 1, 0), new Vector3(2 * s.WallEnd, 2, 1));
        var balls = new List<Rigidbody>();
        var log = new List<string>();
        for (int i = 0; i < s.Balls; i++)
        {
            var ball = World.Sphere("Ball" + i, new Vector3(i * 0.7f - 3f, 2f + i * 0.9f, (i % 3) * 0.4f - 1f), 0.5f);
            // Even balls go on the layer set to ignore layer 0, so they pass through the odd ones;
            // a leaked layer pair would change who touches whom.
            ball.Layer = i % 2 == 0 ? s.IgnoredLayer : 0;
            var rb = World.Body(ball, gravity: true);
            rb.Velocity = new Vector3(i % 2 == 0 ? 1.5f : -1f, 0, 2f - i * 0.3f);
            ball.AddComponent<ContactLog>().Journal = log;
            balls.Add(rb);
        }
        var nav = new NavBuildSettings { Area = new Bounds(Vector3.Zero, new Vector3(40, 1, 40)), CellSize = 1f, AgentRadius = 0.5f };
        nav.Obstacles.Add(Bounds.FromMinMax(new Vector3(-20, 0, -1), new Vector3(s.WallEnd, 5, 1)));
        NavMesh.Build(nav);
        NavMesh.QuickSearchCells = s.Quick;
        NavMesh.FrameSearchCells = s.Frame;
        NavMesh.QueuedCellsPerFrame = s.Queued;

        var finished = new List<string>();
        var jobs = Enumerable.Range(0, 4).Select(k => new NavMesh.PathJob(j => finished.Add($"{k}:{Corners(j.Path)}"))).ToArray();
        var path = new NavMeshPath();
        int frame = 0;
        return record =>
        {
            Time.FrameCount = ++frame;
            // Plans on frames 1, 41, 81, 121, 161 and 201, giving earlier searches 40 frames of
            // queue time before the same four jobs are used again.
            if (frame % 40 == 1)
                for (int k = 0; k < jobs.Length; k++)
                {
                    var from = new Vector3(-15 + k * 3, 0, -10 - k);
                    bool done = NavMesh.PlanWithinBudget(from, new Vector3(-10 + k, 0, 12), path, jobs[k]);
                    record.Append($"plan {k} {done} {Corners(path)} {NavMesh.CellsThisFrame}\n");
                }
            NavMesh.RunQueuedSearches();
            P.Simulate(Dt);
            bool hit = P.Raycast(new Vector3(0.3f, 10f, 0.2f), -Vector3.UnitY, out var down, 20f);
            record.Append($"{frame} q{NavMesh.QueuedSearches} c{NavMesh.CellsThisFrame} l{NavMesh.LastSearchCells} ray {hit} {(hit ? down.Collider.Node.Name : "")} {Bits(down.Distance)}");
            foreach (var b in balls) record.Append(' ').Append(Bits(b.Node.Position));
            record.Append($" pairs {PhysicsWorld.PairCount} sleeping {balls.Count(b => b.IsSleeping)}\n");
            // The contact and path logs are added only on the last frame, so a run of fewer than
            // Frames steps would lack them.
            if (frame == Frames)
            {
                record.Append(string.Join("\n", log)).Append('\n').Append(string.Join("\n", finished)).Append('\n');
                record.Append($"grid {PhysicsWorld.Grid.OccupiedCells} floor {floor.GetComponent<BoxCollider>()!.Registered}\n");
            }
        };
    }

    /// <summary>
    /// Writes the raw bits as hex, so a difference in the last bit shows and no rounding can hide
    /// it.
    /// </summary>
    private static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8");
    private static string Bits(Vector3 v) => $"{Bits(v.X)}{Bits(v.Y)}{Bits(v.Z)}";
    private static string Corners(NavMeshPath p) => p.Status + "[" + string.Join(";", p.Corners.Select(Bits)) + "]";

    private static string RunAlone(Setup s)
    {
        using var scope = EngineWorld.Enter(new EngineWorld());
        var step = Build(s);
        var record = new StringBuilder();
        for (int f = 0; f < Frames; f++) step(record);
        return record.ToString();
    }

    [Fact]
    public void Two_worlds_on_two_threads_step_bodies_and_search_paths_as_each_does_alone()
    {
        // ToArray forces both solo runs to finish here, one after the other, before a thread
        // exists.
        var alone = Setups.Select(RunAlone).ToArray();
        // If both setups gave the same record, a world reading the other's settings could go
        // unnoticed.
        Assert.NotEqual(alone[0], alone[1]);
        Assert.Contains("CollisionEnter", alone[0]);
        Assert.Contains("plan 0 False", alone[0]);   // the tight budget leaves searches queued over frames

        var records = new string?[Setups.Length];
        var errors = new Exception?[Setups.Length];
        // the threads build one after the other, then step frame by frame side by side
        using var built = new SemaphoreSlim(1, 1);
        using var together = new Barrier(Setups.Length);
        var threads = Setups.Select((s, i) => new Thread(() =>
        {
            try
            {
                EngineWorld.StartFresh();
                Action<StringBuilder> step;
                built.Wait();
                // The finally lets the other thread build even if this build throws.
                try { step = Build(s); } finally { built.Release(); }
                var record = new StringBuilder();
                for (int f = 0; f < Frames; f++)
                {
                    // Both threads meet here before each frame, so frame f of one world overlaps
                    // frame f of the other.
                    together.SignalAndWait();
                    step(record);
                }
                records[i] = record.ToString();
            }
            catch (Exception e)
            {
                errors[i] = e;
                // Leaves the barrier so that the other thread does not wait for ever for a partner
                // that has failed.
                together.RemoveParticipant();
            }
        })).ToArray();
        // All threads start before the first Join, since each needs the other at the barrier to
        // get through its frames.
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        // Checked before the records, so a failed thread reports its exception and not just a null
        // record.
        Assert.All(errors, e => Assert.Null(e));
        for (int i = 0; i < Setups.Length; i++) Assert.Equal(alone[i], records[i]);
    }
}
