/*
 * Tests that engine state such as the clock, scene, routines, log and resources belongs to the
 * current EngineWorld, and that each thread can have its own. RunWorld plays a fixed scenario on
 * the calling thread and returns a WorldSeen; RunWorlds starts it on two threads at once or one
 * after the other. The main test compares the two ways, so anything leaking between worlds shows
 * as a difference. Static engine calls act on the world of their thread, so results are read on
 * that thread before it ends.
 */
using System.Collections;
using Pellun.Engine;
using Xunit;

namespace Pellun.Engine.Tests.Core;

public class EngineWorldTests : InFreshWorld
{
    [Fact]
    public void Worlds_on_two_threads_keep_their_own_clock()
    {
        var frames = new int[2];
        var times = new double[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            using var world = EngineWorld.StartFresh();
            var host = new HeadlessHost(i == 0 ? 0.01f : 0.02f);
            host.Step(100 * (i + 1));
            // Time is static but answers for this thread's world, so it has to be read here and
            // not after the joins.
            frames[i] = Time.FrameCount;
            times[i] = Time.TimeExact;
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Assert.Equal(new[] { 100, 200 }, frames);
        // World 0 makes 100 steps of 0.01 s and world 1 makes 200 of 0.02 s, so a shared clock
        // could not give both 1 and 4 seconds.
        Assert.Equal(1.0, times[0], 3);
        Assert.Equal(4.0, times[1], 3);
    }

    [Fact]
    public void Entering_a_world_switches_state_until_the_scope_ends()
    {
        var outer = EngineWorld.Current;
        Time.TimeScale = 0.5f;
        var other = new EngineWorld();
        using (EngineWorld.Enter(other))
        {
            Assert.Same(other, EngineWorld.Current);
            Assert.Equal(1f, Time.TimeScale);
            Time.TimeScale = 2f;
        }
        Assert.Same(outer, EngineWorld.Current);
        Assert.Equal(0.5f, Time.TimeScale);
        // The scope ends the visit but not the world: entering it again finds the 2 set earlier.
        using (EngineWorld.Enter(other)) Assert.Equal(2f, Time.TimeScale);
        Time.TimeScale = 1f;
    }

    private sealed class Counter : Component
    {
        public int Updates;
        public string World = "";

        protected internal override void Start() => StartRoutine(Tick());

        protected internal override void Update() => Updates++;

        /// <summary>
        /// Waits before it logs, so no line appears at the start. It never finishes, so each living
        /// counter accounts for one entry in Routines.Count.
        /// </summary>
        private IEnumerator Tick()
        {
            while (true)
            {
                yield return new WaitForSeconds(0.1f);
                EngineLog.Log("tick " + World);
            }
        }
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("thrown on purpose");
    }

    /// <summary>
    /// What one world saw, collected on its own thread so that it can be compared after that thread
    /// has ended.
    /// </summary>
    private sealed record WorldSeen(int Counters, int Tagged, int[] Updates, List<string> Lines, int Routines, int Exceptions,
        bool SeesOther, bool SameAsset, object Asset, int FirstSceneAlive);

    // Both threads take every frame together, so the two worlds really run at the same time.
    private static WorldSeen RunWorld(int index, Barrier together)
    {
        string me = "w" + index, other = "w" + (1 - index);
        EngineWorld.StartFresh(me);
        var host = new HeadlessHost(0.02f);
        var lines = new List<string>();
        // The subscription belongs to the world started above, so it has to follow StartFresh; the
        // same holds for the resource registration.
        EngineLog.MessageLogged += (_, m) => lines.Add(m);
        Resources.Register("Test/Only_" + me, () => new object());
        var asset = Resources.Load<object>("Test/Only_" + me)!;

        List<Node> Build(int count)
        {
            var nodes = new List<Node>();
            for (int i = 0; i < count; i++)
            {
                var n = new Node(me + "-" + i) { Tag = "Counted" };
                n.AddComponent<Counter>().World = me;
                nodes.Add(n);
            }
            return nodes;
        }

        // World 0 gets two counters and world 1 three, so a mix-up of scenes also shows in the
        // counts.
        var first = Build(index + 2);
        if (index == 1) new Node("thrower").AddComponent<Thrower>();
        for (int f = 0; f < 30; f++)
        {
            together.SignalAndWait();
            host.Step();
        }
        int firstAlive = first.Count(n => n.IsAlive());
        // read before the reset below, which forgets loaded objects
        bool sameAsset = ReferenceEquals(asset, Resources.Load<object>("Test/Only_" + me));
        int exceptionsBefore = 0;
        if (index == 1)
        {
            // a new world here forgets this world's scene only; the other world goes on counting
            exceptionsBefore = EngineLog.ExceptionCount;
            // The new world has neither the log handler, the resource nor the nodes of the old
            // one, so all are set up again. Its exception count starts over as well, which is why
            // the old count was saved first.
            EngineWorld.StartFresh(me + " again");
            EngineLog.MessageLogged += (_, m) => lines.Add(m);
            Resources.Register("Test/Only_" + me, () => new object());
            host = new HeadlessHost(0.02f);
            Build(3);
        }
        for (int f = 0; f < 30; f++)
        {
            together.SignalAndWait();
            host.Step();
        }
        var counters = EngineCore.FindObjectsOfType<Counter>();
        return new WorldSeen(counters.Count, EngineCore.FindAllWithTag("Counted").Count(), counters.Select(c => c.Updates).ToArray(), lines, Routines.Count,
            exceptionsBefore + EngineLog.ExceptionCount, Resources.Exists("Test/Only_" + other) || EngineCore.AllNodes().Any(n => n.Name.StartsWith(other, StringComparison.Ordinal)),
            sameAsset, asset, firstAlive);
    }

    private static (WorldSeen?[] Seen, Exception?[] Failures) RunWorlds(int[] indices, bool sideBySide)
    {
        var seen = new WorldSeen?[2];
        var failures = new Exception?[2];
        void Run(int i, Barrier together)
        {
            // An exception that escaped a thread would end the test process, so it is kept for the
            // caller. Leaving the barrier lets the other thread go on; otherwise it would wait
            // forever for its partner's next frame.
            try { seen[i] = RunWorld(i, together); }
            catch (Exception e) { failures[i] = e; together.RemoveParticipant(); }
        }
        if (sideBySide)
        {
            using var together = new Barrier(indices.Length);
            var threads = indices.Select(i => new Thread(() => Run(i, together))).ToArray();
            foreach (var t in threads) t.Start();
            foreach (var t in threads) t.Join();
        }
        else
            foreach (int i in indices)
            {
                // With a single participant SignalAndWait returns at once, so the same scenario
                // runs without a partner.
                using var alone = new Barrier(1);
                var t = new Thread(() => Run(i, alone));
                t.Start();
                t.Join();
            }
        return (seen, failures);
    }

    [Fact]
    public void Worlds_on_two_threads_run_their_own_scenes_routines_logs_and_resources()
    {
        var (seen, failures) = RunWorlds(new[] { 0, 1 }, sideBySide: true);
        var (alone, aloneFailures) = RunWorlds(new[] { 0, 1 }, sideBySide: false);
        // Comes first because a failed run leaves its entry in seen null, and the real exception
        // says more than a null reference.
        Assert.All(failures.Concat(aloneFailures), Assert.Null);
        var (w0, w1) = (seen[0]!, seen[1]!);

        // world 0 ran 60 frames with its two counters; world 1 was reset after 30 and runs three new ones
        Assert.Equal(new[] { 60, 60 }, w0.Updates);
        Assert.Equal(new[] { 30, 30, 30 }, w1.Updates);
        Assert.Equal(2, w0.FirstSceneAlive);
        Assert.Equal(3, w1.FirstSceneAlive);
        Assert.Equal(2, w0.Routines);
        Assert.Equal(3, w1.Routines);
        Assert.Equal(2, w0.Tagged);
        Assert.Equal(3, w1.Tagged);

        // side by side, each world logs exactly what it logs when it runs alone
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(alone[i]!.Lines, seen[i]!.Lines);
            Assert.Equal(alone[i]!.Counters, seen[i]!.Counters);
            Assert.Equal(alone[i]!.Exceptions, seen[i]!.Exceptions);
        }
        Assert.NotEmpty(w0.Lines);
        Assert.All(w0.Lines, l => Assert.Equal("tick w0", l));
        Assert.DoesNotContain(w1.Lines, l => l.Contains("w0", StringComparison.Ordinal));
        // the throwing component lived in world 1 only, for the 30 frames before its reset
        Assert.Contains(w1.Lines, l => l.Contains("thrown on purpose", StringComparison.Ordinal));
        Assert.Equal(0, w0.Exceptions);
        // One throw in each of the 30 frames before the reset, and none after it because the
        // thrower was not built again.
        Assert.Equal(30, w1.Exceptions);

        Assert.False(w0.SeesOther);
        Assert.False(w1.SeesOther);
        Assert.True(w0.SameAsset && w1.SameAsset);
        Assert.NotSame(w0.Asset, w1.Asset);
    }
}
