/*
 * Exercises EngineWorld from several threads: entering, posting work, nesting and disposal. The
 * current world is a matter of the thread, so most checks need a second thread, which OnThread
 * provides and waits for. A world is used between Enter and the end of that scope, or from
 * StartFresh until it is disposed. Engine state such as Time.TimeScale belongs to the current
 * world, and tests use it as a marker of which world they are in.
 */
using System.Collections;

namespace Pellun.Engine.Tests.Core;

/// <summary>A world's owner and lifetime: who may use it, how other threads hand it work, and what its end lets go.</summary>
public class WorldOwnerTests
{
    /// <summary>
    /// Joins the thread before reading result and fault, so neither needs a lock. The catch is
    /// needed because an unhandled exception on a plain thread ends the whole process; here it
    /// becomes a test failure. Exceptions a test expects must therefore be recorded inside the
    /// function it passes in.
    /// </summary>
    private static T OnThread<T>(Func<T> run)
    {
        T result = default!;
        Exception? fault = null;
        var t = new Thread(() =>
        {
            try { result = run(); }
            catch (Exception e) { fault = e; }
        });
        t.Start();
        t.Join();
        if (fault != null) throw new Xunit.Sdk.XunitException("the thread failed: " + fault);
        return result;
    }

    /// <summary>
    /// Each name is compared with NoWorldException.Call and with the start of the message, so it
    /// must match the engine's wording exactly.
    /// </summary>
    public static TheoryData<string, Action> Calls => new()
    {
        { "Time.FrameCount", () => _ = Time.FrameCount },
        { "new Node", () => _ = new Node("orphan") },
        { "Resources.Load", () => Resources.Load<object>("Anything") },
        { "EngineCore.Frame", () => EngineCore.Frame(1f / 60f) },
        { "EngineWorld.Current", () => _ = EngineWorld.Current },
        { "new HeadlessHost", () => _ = new HeadlessHost() },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_thread_that_entered_no_world_is_told_which_call_needed_one(string call, Action use)
    {
        var e = OnThread(() => Record.Exception(use));
        var refused = Assert.IsType<NoWorldException>(e);
        Assert.Equal(call, refused.Call);
        Assert.StartsWith(call + " needs a world, and thread ", refused.Message);
        Assert.Contains("EngineWorld.Enter", refused.Message);
        // and the thread was given none on the way
        Assert.Null(OnThread(() => { _ = Record.Exception(use); return EngineWorld.CurrentOrNull; }));
    }

    private sealed class Stamp : Component
    {
        public readonly List<string> Seen = new();
        protected internal override void Update() => Seen.Add("update " + Time.FrameCount);
    }

    [Fact]
    public void Work_posted_from_other_threads_runs_on_the_worlds_thread_at_the_start_of_its_next_frame()
    {
        using var world = EngineWorld.StartFresh();
        var host = new HeadlessHost();
        var stamp = new Node("stamp").AddComponent<Stamp>();
        host.Step(3);
        int me = Environment.CurrentManagedThreadId;
        var ran = new List<(string What, int Frame, int Thread)>();
        OnThread(() =>
        {
            for (int i = 0; i < 3; i++)
            {
                // A local for each turn: the loop variable is shared by the lambdas, which run
                // after the loop and would then see 3 in every one.
                string what = "posted " + i;
                Assert.True(world.Post(() => ran.Add((what, Time.FrameCount, Environment.CurrentManagedThreadId))));
            }
            return true;
        });
        // OnThread has joined, so the posts are complete; an empty list shows that posting only
        // queues the work.
        Assert.Empty(ran);
        Assert.Equal(3, world.PendingPosts);
        stamp.Seen.Clear();
        host.Step();
        // in the order posted, on the world's own thread, stamped with the new frame, before the frame's updates
        Assert.Equal(new[] { ("posted 0", 4, me), ("posted 1", 4, me), ("posted 2", 4, me) }, ran);
        Assert.Equal(new[] { "update 4" }, stamp.Seen);
        Assert.Equal(0, world.PendingPosts);

        // work posted while the frame runs waits for the next one; a failing piece is logged and the rest runs
        int exceptions = EngineLog.ExceptionCount;
        // Frame 5 runs this piece, which queues another and then throws, and goes on to the piece
        // posted after it. The one queued from inside runs in frame 6.
        world.Post(() =>
        {
            ran.Add(("inside", Time.FrameCount, me));
            world.Post(() => ran.Add(("from inside", Time.FrameCount, me)));
            throw new InvalidOperationException("posted on purpose");
        });
        world.Post(() => ran.Add(("after the fault", Time.FrameCount, me)));
        host.Step();
        Assert.Equal(exceptions + 1, EngineLog.ExceptionCount);
        host.Step();
        // Skips the three entries of frame 4.
        Assert.Equal(new[] { ("inside", 5, me), ("after the fault", 5, me), ("from inside", 6, me) }, ran.Skip(3));
    }

    /// <summary>
    /// The loop has no end of its own, so IsDone can turn true only if the routine is stopped from
    /// outside.
    /// </summary>
    private sealed class Forever : Component
    {
        public Routine? Loop;
        protected internal override void Start() => Loop = StartRoutine(Ticks());

        private static IEnumerator Ticks()
        {
            while (true) yield return null;
        }
    }

    [Fact]
    public void A_disposed_world_lets_its_folder_routines_and_nodes_go_and_cannot_be_entered_again()
    {
        string folder = Directory.CreateTempSubdirectory("pellun-world-end-").FullName;
        try
        {
            // Declared out here so that it can still be examined after its world has ended.
            Forever forever;
            var world = new EngineWorld("ending");
            using (EngineWorld.Enter(world))
            {
                Application.UseDataPath(folder);
                Assert.Equal(DataFolderState.Owned, DataFolder.Open());
                var host = new HeadlessHost(world);
                forever = new Node("forever").AddComponent<Forever>();
                host.Step(2);
                Assert.False(forever.Loop!.IsDone);
                // while it runs, a second world on the folder is a second copy of the game
                using var second = new EngineWorld();
                using (EngineWorld.Enter(second))
                {
                    Application.UseDataPath(folder);
                    Assert.Equal(DataFolderState.InUse, DataFolder.Open());
                }
            }
            // Leaving the Enter scope only gives up the thread's hold on the world; this call is
            // what ends it.
            world.Dispose();
            Assert.True(world.IsDisposed);
            Assert.True(forever.Loop!.IsDone);
            Assert.False(forever.IsAlive());
            Assert.False(world.Post(() => { }));
            Assert.Throws<ObjectDisposedException>(() => EngineWorld.Enter(world));
            Assert.Throws<ObjectDisposedException>(() => new HeadlessHost(world));
            world.Dispose(); // a second end is no fault

            // no claim is left behind: the next world owns the folder
            using var next = new EngineWorld();
            using (EngineWorld.Enter(next))
            {
                Application.UseDataPath(folder);
                Assert.Equal(DataFolderState.Owned, DataFolder.Open());
            }
        }
        finally
        {
            // A folder that cannot be deleted must not hide the result of the test.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_world_runs_on_one_thread_at_a_time()
    {
        using var world = new EngineWorld("busy");
        // Two signals fix the order: inside tells the test that the owner has entered, and leave
        // keeps the owner there until the checks are done.
        using var inside = new ManualResetEventSlim();
        using var leave = new ManualResetEventSlim();
        var owner = new Thread(() =>
        {
            using (EngineWorld.Enter(world))
            {
                inside.Set();
                leave.Wait();
            }
        });
        owner.Start();
        inside.Wait(TestContext.Current.CancellationToken);
        try
        {
            var e = OnThread(() => Record.Exception(() => EngineWorld.Enter(world)));
            Assert.Contains("is in use by thread", Assert.IsType<InvalidOperationException>(e).Message);
            // IsType wants the exact type, so an ObjectDisposedException, which derives from
            // InvalidOperationException, would not pass as a refusal.
            Assert.IsType<InvalidOperationException>(OnThread(() => Record.Exception(world.Dispose)));
            Assert.False(world.IsDisposed);
            // handing it work is what other threads do
            Assert.True(OnThread(() => world.Post(() => { })));
        }
        finally
        {
            // Runs even when a check fails; otherwise the owner would wait forever and, being a
            // foreground thread, keep the process alive.
            leave.Set();
            owner.Join();
        }
        // once the owner has left, another thread may take it up
        Assert.Null(OnThread(() => Record.Exception(() => { using (EngineWorld.Enter(world)) _ = Time.FrameCount; })));
    }

    [Fact]
    public void Starting_a_fresh_world_on_a_thread_lasts_until_it_is_disposed_and_the_world_before_comes_back()
    {
        // A new thread starts without a world, so the null at the end shows that nothing is left
        // behind.
        OnThread(() =>
        {
            using var outer = EngineWorld.StartFresh("outer");
            Time.TimeScale = 0.5f;
            var inner = EngineWorld.StartFresh("inner");
            Assert.Same(inner, EngineWorld.Current);
            Assert.Equal(1f, Time.TimeScale);
            // Worlds end here in the reverse order of their start, and each end brings back the
            // world that was current before it.
            inner.Dispose();
            Assert.Same(outer, EngineWorld.Current);
            Assert.Equal(0.5f, Time.TimeScale);
            outer.Dispose();
            Assert.Null(EngineWorld.CurrentOrNull);
            return true;
        });
    }

    [Fact]
    public void A_world_thread_runs_its_job_in_a_world_of_its_own_with_a_deep_stack_and_ends_the_world()
    {
        using var mine = EngineWorld.StartFresh("mine");
        // Marks this world: the job must see the default 1 in its own world, and 0.25 must be back
        // afterwards.
        Time.TimeScale = 0.25f;
        EngineWorld? used = null;
        int depth = WorldThread.Run("deep", world =>
        {
            used = world;
            Assert.Same(world, EngineWorld.Current);
            Assert.Equal(1f, Time.TimeScale);
            new HeadlessHost(world).Step(3);
            // far deeper than a default thread's stack allows
            static int Down(int n) { Span<byte> room = stackalloc byte[1024]; room[0] = (byte)n; return n == 0 ? room[0] : Down(n - 1) + 1; }
            // Down(n) returns n, as it adds one per level to the 0 at the bottom. With at least 1
            // KB a level, 8000 levels need about 8 MB of stack; the three frames stepped bring the
            // sum to 8003.
            return Down(8000) + Time.FrameCount;
        });
        Assert.Equal(8003, depth);
        // The world has already ended by the time Run returns.
        Assert.True(used!.IsDisposed);
        Assert.Same(mine, EngineWorld.Current);
        Assert.Equal(0.25f, Time.TimeScale);

        // The job's exception reaches the caller with its own type and message, not wrapped in
        // another.
        var fault = Assert.Throws<InvalidOperationException>(() => WorldThread.Run<int>("failing", _ => throw new InvalidOperationException("on purpose")));
        Assert.Equal("on purpose", fault.Message);
    }
}
