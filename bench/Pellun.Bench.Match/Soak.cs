/*
 * Plays autopilot matches one after another in a single process and reports speed, frame times,
 * memory and node counts after each, to show what keeps growing. Run boots the game once; for each
 * match it steps to the start, times the steps until the end screen, returns to the start screen
 * and only then collects garbage and measures. For the census, PoolWatch samples the pools after
 * each timed step, while StaticCollections and Count gather sizes by reflection that CensusTrend
 * compares from match to match. A match that never starts or never ends stops the run with exit
 * code 1.
 */
using System.Diagnostics;
using System.Globalization;
using BrantioFramework.Runtime;
using com.brantio.pellun;
using Pellun.Content;
using Pellun.Engine;

namespace Pellun.Bench.Match;

/// <summary>
/// Consecutive autopilot matches in one process, as a player who keeps pressing restart: the real-time
/// factor of each match (game seconds over wall seconds, start button to end screen), the managed heap and
/// the node count between matches, and with --profile where a frame goes.
/// </summary>
public static class Soak
{
    /// <summary>Sizes of every static collection in the game's assemblies and of every collection in the world's state, by owner and field name.</summary>
    private static Dictionary<string, int> StaticCollections()
    {
        var result = new Dictionary<string, int>();
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        // The bench's own assemblies are left out, so its records do not show up as growth of the
        // game.
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies().Where(a => a.GetName().Name?.StartsWith("Pellun", StringComparison.Ordinal) == true && !a.GetName().Name!.StartsWith("Pellun.Bench", StringComparison.Ordinal)))
        {
            Type[] types;
            // When some types fail to load, the exception still carries those that did, with null
            // in place of the others.
            try { types = asm.GetTypes(); } catch (System.Reflection.ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                // A static field of an open generic type has no single value to read; GetValue
                // would throw.
                if (t.ContainsGenericParameters) continue;
                foreach (var f in t.GetFields(all))
                {
                    if (f.IsLiteral) continue;
                    object? v;
                    // Reading a static field can run its type's static constructor, which may
                    // throw; the field is then skipped and the census goes on.
                    try { v = f.GetValue(null); } catch { continue; }
                    Count(t.FullName + "." + f.Name, v, 0, result);
                }
            }
        }
        // most state lives in the world's objects now, not in static fields
        const System.Reflection.BindingFlags fields = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        // World states are entered one level deeper than static fields: depth 1 here lets Count
        // look inside a plain object held by a state, where depth 0 above stops at the field's own
        // value.
        foreach (var state in EngineWorld.Current.States())
        {
            var t = state.GetType();
            // and the collections inside the objects they hold (a grid's spare cells, say)
            foreach (var f in t.GetFields(fields))
                Count("world " + t.FullName + "." + f.Name, f.GetValue(state), 1, result);
        }
        return result;
    }

    /// <summary>
    /// Stores a size under key: the element count of a collection, or the number of handlers on a
    /// delegate, so that forgotten event subscriptions show too. Any other object is opened only
    /// while depth is above zero, and its fields are counted under longer keys. A grid object in a
    /// state's field "grid" with a list "spare" ends up as "world", the state's type, then
    /// ".grid.spare". Nodes and components are not entered.
    /// </summary>
    private static void Count(string key, object? v, int depth, Dictionary<string, int> result)
    {
        if (v is System.Collections.ICollection c) { result[key] = c.Count; return; }
        if (v is Delegate d) { result[key] = d.GetInvocationList().Length; return; }
        if (depth == 0 || v == null || v is string || v.GetType().IsValueType || v is Node || v is Component) return;
        const System.Reflection.BindingFlags inst = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        // GetFields on a derived type leaves out the private fields of its base types, so the walk
        // climbs the chain and takes what each type declares itself.
        for (var type = v.GetType(); type != null && type != typeof(object); type = type.BaseType)
            foreach (var f in type.GetFields(inst | System.Reflection.BindingFlags.DeclaredOnly))
                Count(key + "." + f.Name, f.GetValue(v), depth - 1, result);
    }

    /// <summary>
    /// Needs at least one match, since the closing lines read the first entry of factors, heaps and
    /// nodes. Gives 0 when the matches all reach the end screen, and 1 when the game does not boot,
    /// a match does not start or it does not end in time.
    /// </summary>
    public static int Run(int matches, int seed, bool profile, bool census = false, bool spikes = false, bool jit = false)
    {
        var trend = new CensusTrend();
        // Each seed has its own folder, emptied first so that files from an earlier run do not
        // carry over. The variable is set before the warm-up and the boot because both run game
        // code.
        var dir = Path.Combine(Path.GetTempPath(), "pellun-bench-soak", seed.ToString(CultureInfo.InvariantCulture));
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Environment.SetEnvironmentVariable("PELLUN_DATA_DIR", dir);
        if (Program.WarmUpFirst)
        {
            var w = Program.WarmUp();
            Console.WriteLine($"code warm-up before the first match: {w.Methods} methods and {w.Generic} generic instantiations compiled in {w.Elapsed.TotalSeconds:0.00} s");
            var wm = Program.WarmupMatch();
            Console.WriteLine($"then a warm-up match in a world of its own: {wm.Frames} frames in {wm.Elapsed.TotalSeconds:0.00} s{(wm.Finished ? "" : ", not finished: " + wm.Error)}");
        }
        using var jitLog = jit ? new JitLog() : null;
        var host = new HeadlessHost();
        EngineLog.Enabled = false;
        // boots as the game does: content, data check, seed, options, boot scene
        if (Pellun.Game.Hosting.GameBoot.Start(ContentRoot.RegisterAll, new Pellun.Game.Hosting.GameStart { Seed = seed, Autoplay = true }, Console.Error) != 0)
        {
            Console.WriteLine("the game did not start");
            return 1;
        }
        host.Step();

        var pools = new PoolWatch();
        var factors = new List<double>();
        var heaps = new List<double>();
        var nodes = new List<int>();
        var runFrames = 0L;
        var runTicks = 0L;
        var allFrames = 0L;
        var matchTimes = new FrameTimes();
        // sized for the whole run, so that the record never grows in the middle of it; its bytes are not
        // counted in the heap, which tells what the game keeps
        int laterFrames = Math.Max(1, matches - 1) * 60 * 130;
        // With 5 matches this is 4 * 7,800 = 31,200 frames: 130 s at 60 frames a second for each
        // match after the first.
        var laterTimes = new FrameTimes(laterFrames);
        var matchCpu = new FrameTimes();
        var laterCpu = new FrameTimes(laterFrames);
        int laterCollections = 0;
        var total = Stopwatch.StartNew();
        for (int m = 1; m <= matches; m++)
        {
            if (!host.RunUntil(() => UIShow.IsGameUIShow || UIShow.IsStart, 60 * 60))
            {
                Console.WriteLine($"match {m}: the start button was never pressed");
                return 1;
            }
            // Profiling starts with the second match, so the first one's start-up costs stay out.
            // The counters restart with it, which makes the mean frame in the closing summary
            // cover matches from 2 on when profiling, and the whole run otherwise.
            if (m == 2 && profile) { EngineProfiler.Clear(); EngineProfiler.Enabled = true; runFrames = 0; runTicks = 0; allFrames = 0; }
            long frames = 0, started = Stopwatch.GetTimestamp(), runStart = 0, runEnd = 0;
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            int gcs = GC.CollectionCount(0);
            // -1 means the match clock has not run yet; the first running frame replaces it with
            // the collection count at that moment.
            int runGcs = -1;
            matchTimes.Clear();
            matchCpu.Clear();
            if (jitLog != null) { jitLog.Since = DateTime.UtcNow; jitLog.Until = DateTime.MaxValue; jitLog.Listening = true; }
            // A match that hangs leaves the loop after 12,000 frames and is reported by the end
            // screen check below.
            while (!UIShow.IsEndUIShow && frames < 60 * 200)
            {
                // Cleared before each step, so the report printed for a slow frame holds that
                // frame alone.
                if (spikes) { EngineProfiler.Clear(); EngineProfiler.Enabled = true; }
                double cpu0 = ThreadClock.Milliseconds();
                var jit0 = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
                long jitted0 = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
                int gc0 = GC.CollectionCount(0);
                long t = Stopwatch.GetTimestamp();
                host.Step();
                // Read straight after the step, so the CPU time of pool sampling and printing
                // stays out of it.
                double cpu = ThreadClock.Milliseconds() - cpu0;
                if (census) pools.Watch();
                // CPU time decides where it can be read: a frame that took 3 ms of wall time but
                // 0.4 ms of CPU, because the thread lost its core, is not listed. Without a thread
                // clock, wall time decides.
                if (spikes && UIShow.IsStart && (ThreadClock.Available ? cpu : Stopwatch.GetElapsedTime(t).TotalMilliseconds) > 1.0)
                    Console.WriteLine($"  slow frame {frames} of match {m}: {Stopwatch.GetElapsedTime(t).TotalMilliseconds:0.00} ms ({cpu:0.00} ms CPU, JIT {(System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jit0).TotalMilliseconds:0.00} ms for {System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jitted0} methods{(GC.CollectionCount(0) > gc0 ? $", {GC.CollectionCount(0) - gc0} collection" : "")}); "
                        + string.Join(", ", EngineProfiler.Report().Where(e => e.Name != "[frame]").Take(7).Select(e => $"{e.Name} {e.Seconds * 1e3:0.00}")));
                if (UIShow.IsStart)
                {
                    long spent = Stopwatch.GetTimestamp() - t;
                    if (runGcs < 0) runGcs = GC.CollectionCount(0);
                    matchTimes.Add(spent * 1000.0 / Stopwatch.Frequency);
                    matchCpu.Add(cpu);
                    if (m > 1) laterTimes.Add(spent * 1000.0 / Stopwatch.Frequency);
                    if (m > 1) laterCpu.Add(cpu);
                    runFrames++;
                    runTicks += spent;
                    // The running span opens before the first running step and its end moves on
                    // with each later one, so it covers the steps from first to last.
                    if (runStart == 0) runStart = t;
                    runEnd = Stopwatch.GetTimestamp();
                }
                frames++;
                allFrames++;
            }
            double wall = Stopwatch.GetElapsedTime(started).TotalSeconds;
            if (jitLog != null)
            {
                // The order matters: Until closes the window, the wait gives late events time to
                // arrive, and the queue is emptied only after listening stops. The wall time was
                // taken before this, so the half second is not counted in it.
                jitLog.Until = DateTime.UtcNow;
                Thread.Sleep(500);
                jitLog.Listening = false;
                // the events arrive on the runtime's own thread, a little after the compiles
                while (jitLog.Compiled.TryDequeue(out var c)) Console.WriteLine($"  compiled while the clock ran, match {m}, {JitLog.TierName(c.Tier)}: {c.Name}");
            }
            double perFrame = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)Math.Max(1, frames);
            // Turns the starting count into a difference: 40 at the start and 43 now gives 3. A
            // clock that never ran gives 0.
            runGcs = runGcs < 0 ? 0 : GC.CollectionCount(0) - runGcs;
            if (m > 1) laterCollections += runGcs;
            gcs = GC.CollectionCount(0) - gcs;
            if (!UIShow.IsEndUIShow)
            {
                Console.WriteLine($"match {m}: never reached the end screen");
                return 1;
            }
            Console.WriteLine($"[match] seed {seed} match {m} digest {MatchDigest.Last}");
            // With a step of 1/60 s, 7,800 frames are 130 s of game; played in 2 s of wall time,
            // the factor is 65.
            double factor = frames * host.StepSeconds / wall;
            factors.Add(factor);
            // back to the start screen before counting what is left
            host.RunUntil(() => UIShow.IsStartUIShow || (!UIShow.IsEndUIShow && !UIShow.IsGameUIShow), 60 * 30);
            // Compaction of the large object heap is asked for once and happens in the next
            // blocking full collection. The second collection frees what objects with finalizers
            // still held during the first.
            System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            // Read before GetTotalMemory(true) below, which may collect again, so the free gaps
            // are those left by the second collection.
            var info = GC.GetGCMemoryInfo(GCKind.FullBlocking);
            long records = laterTimes.RetainedBytes + laterCpu.RetainedBytes + matchTimes.RetainedBytes + matchCpu.RetainedBytes;
            double heap = (GC.GetTotalMemory(true) - records) / 1048576.0;
            double frag = info.FragmentedBytes / 1048576.0;
            int count = EngineCore.AllNodes().Count();
            heaps.Add(heap);
            nodes.Add(count);
            if (census)
            {
                // Digits become "#", so nodes named Cell7 and Cell12 count together as "Cell#".
                // Otherwise a growing set of numbered nodes would show as many keys with a count
                // of one.
                var byPath = EngineCore.AllNodes().GroupBy(n => System.Text.RegularExpressions.Regex.Replace(n.Path, "[0-9]+", "#")).ToDictionary(g => g.Key, g => g.Count());
                trend.Record(m, byPath.Select(e => ("nodes " + e.Key, e.Value)).Concat(StaticCollections().Select(e => (e.Key, e.Value))));
            }
            double before = (runStart - started) / (double)Stopwatch.Frequency, running = (runEnd - runStart) / (double)Stopwatch.Frequency;
            Console.WriteLine($"match {m}: {frames * host.StepSeconds:0.0} s of game in {wall:0.00} s ({before:0.00} s to the clock's start, {running:0.00} s running, {wall - before - running:0.00} s after), {factor:0}x real time; {perFrame / 1024:0.0} KiB allocated a frame, {gcs} collections ({runGcs} while the clock runs); live heap {heap:0.0} MiB after a full collection (free gaps {frag:0.0}; the bench's frame records, {records / 1048576.0:0.0} MiB, not counted), nodes {count}, working set {Process.GetCurrentProcess().WorkingSet64 / 1048576.0:0} MiB");
            Console.WriteLine($"  logic plus physics while the clock runs: {matchTimes.Summary()}");
            if (ThreadClock.Available) Console.WriteLine($"  in CPU time of the thread: {matchCpu.Summary()}");
        }
        // Ascending, so the lowest factor, the slowest match, comes first. For an even number the
        // upper middle is taken: the third of 4.
        var sorted = factors.OrderBy(f => f).ToList();
        Console.WriteLine($"{matches} matches in {total.Elapsed.TotalSeconds:0} s: real-time factor median {sorted[sorted.Count / 2]:0}x, slowest {sorted[0]:0}x; "
            + $"mean frame while the clock runs {(runFrames == 0 ? 0 : runTicks * 1000.0 / Stopwatch.Frequency / runFrames):0.000} ms");
        if (matches > 1)
        {
            Console.WriteLine($"logic plus physics over matches 2-{matches}: {laterTimes.Summary()}; {laterCollections} collections while their clocks ran");
            if (ThreadClock.Available) Console.WriteLine($"  in CPU time of the thread: {laterCpu.Summary()}");
        }
        // The later half shows whether the heap has settled: 5 matches give the last 2, and a
        // single match is compared with itself.
        int tail = Math.Max(1, matches / 2);
        Console.WriteLine($"live heap after match 1 {heaps[0]:0.0} MiB, range over the last {tail} matches {heaps.TakeLast(tail).Min():0.0}-{heaps.TakeLast(tail).Max():0.0} MiB; nodes {nodes[0]} -> {nodes[^1]}");
        if (census)
        {
            trend.Summary();
            pools.Report();
        }
        if (profile && matches > 1)
        {
            // Divides by the frames from start button to end screen, including those before the
            // clock starts, because the profiler ran during them too.
            var frames = Math.Max(1, allFrames);
            Console.WriteLine($"where a frame goes (matches 2-{matches}, per frame from start button to end screen):");
            foreach (var (name, seconds, calls) in EngineProfiler.Report().Take(30))
                Console.WriteLine($"  {seconds * 1e3 / frames,8:0.0000} ms  {calls / (double)frames,7:0.0} calls  {name}");
            Console.WriteLine("what allocates (bytes a frame; a phase counts what runs inside it too):");
            foreach (var (name, bytes, calls) in EngineProfiler.Allocations().Take(25))
                Console.WriteLine($"  {bytes / (double)frames,10:0.0} B  {calls / (double)frames,7:0.0} calls  {name}");
        }
        return 0;
    }

    /// <summary>
    /// Every object pool's size against the most objects it ever had in use at once: a pool as large as
    /// its peak need is a high-water mark, a pool larger than that keeps objects it never hands out again.
    /// </summary>
    private sealed class PoolWatch
    {
        /// <summary>
        /// Highest SpawnCount seen after a step, by pool. A pool never seen in use gets no entry,
        /// and so no line in the report.
        /// </summary>
        private readonly Dictionary<BrantioFramework.Runtime.ObjectPoolBase, int> _peak = new();
        private List<BrantioFramework.Runtime.ObjectPoolBase>? _pools;

        /// <summary>
        /// Looks for the pool list on each call until it is found, then keeps it. It is the
        /// component's own list and not a copy, so pools added to it later are sampled as well.
        /// </summary>
        public void Watch()
        {
            _pools ??= Pools();
            if (_pools == null) return;
            foreach (var p in _pools)
                if (p.SpawnCount > _peak.GetValueOrDefault(p)) _peak[p] = p.SpawnCount;
        }

        public void Report()
        {
            foreach (var (p, peak) in _peak)
                Console.WriteLine($"  pool {p.FullName}: {p.Count} objects, at most {peak} in use at once{(p.Count > peak ? " (more than it ever had in use: made ahead, or kept)" : "")}");
        }

        /// <summary>
        /// Reads a private field by name. If the component, the field or the expected list type is
        /// missing, the result is null and Watch records nothing, so renaming m_PoolOrder would
        /// empty the report without an error.
        /// </summary>
        private static List<BrantioFramework.Runtime.ObjectPoolBase>? Pools()
        {
            var component = BrantioFramework.Runtime.Game.GetComponent<BrantioFramework.Runtime.ObjectPoolComponent>();
            var field = typeof(BrantioFramework.Runtime.ObjectPoolComponent).GetField("m_PoolOrder", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
            return component == null ? null : field?.GetValue(component) as List<BrantioFramework.Runtime.ObjectPoolBase>;
        }
    }

    /// <summary>
    /// Counts of nodes and collections after each match. A leak sets a new high again and again; a pool
    /// or a list that only holds the current match's things stops rising or falls back.
    /// </summary>
    private sealed class CensusTrend
    {
        /// <summary>
        /// First is the count after match 1, Low and High span the later matches with High starting
        /// from First, and Highs lists the matches that raised it.
        /// </summary>
        private readonly Dictionary<string, (int First, int Low, int High, int Last, List<int> Highs)> _keys = new();
        private int _matches;

        public void Record(int match, IEnumerable<(string Key, int Count)> counts)
        {
            var seen = new HashSet<string>();
            foreach (var (key, n) in counts)
            {
                seen.Add(key);
                Note(match, key, n);
            }
            // A key missing from this census has dropped to zero and must be noted as such, or its
            // last count would stand. ToList fixes the keys before Note writes to the same map.
            foreach (var key in _keys.Keys.Where(k => !seen.Contains(k)).ToList()) Note(match, key, 0);
            _matches = match;
        }

        /// <summary>
        /// Counts of 10, 12, 12, 15 over four matches give First 10, Low 12, High 15 and Highs 2
        /// and 4. A key first seen in match 3 with 5 starts from zero, so it is a new high at once
        /// and its Low stays 0.
        /// </summary>
        private void Note(int match, string key, int n)
        {
            if (!_keys.TryGetValue(key, out var k))
            {
                // a key first seen after match 1 was at zero before
                k = (match == 1 ? n : 0, match == 1 ? int.MaxValue : 0, match == 1 ? n : 0, n, new List<int>());
            }
            if (match > 1)
            {
                if (n > k.High)
                {
                    Console.WriteLine($"  new high: {key} {k.High} -> {n}");
                    k.Highs.Add(match);
                }
                k.Low = Math.Min(k.Low, n);
                k.High = Math.Max(k.High, n);
            }
            k.Last = n;
            // The tuple is a copy, so the changes are lost unless it is stored again.
            _keys[key] = k;
        }

        public void Summary()
        {
            Console.WriteLine("what rose over the run (after match 1, lowest and highest over the later matches, last; the matches that set a new high):");
            // Keys that never passed their count after match 1 are left out. Falling back is
            // tested first; then, over 10 matches, a last new high at match 4 is marked steady,
            // while one at match 8 gets no remark and is the kind to look into.
            foreach (var (key, k) in _keys.Where(e => e.Value.Highs.Count > 0).OrderBy(e => e.Key, StringComparer.Ordinal))
                Console.WriteLine($"  {key}: {k.First}, {k.Low}-{k.High}, last {k.Last}; new highs at {string.Join(" ", k.Highs)}"
                    + (k.Last < k.High ? " (fell back: holds a match's things)" : k.Highs[^1] <= _matches / 2 ? " (steady over the later half: high-water mark)" : ""));
        }
    }
}
