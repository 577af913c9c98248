/*
 * Runs whole matches without a window, or one of several side benchmarks, as the command line
 * asks. Main reads the options, hands the side modes to their own classes, plays a single match
 * for --one, and otherwise lets Drive spread the seeds over threads or child processes. Either way
 * a match goes through RunTimed, which times RunMatch and turns an exception into a result with
 * Error set. RunMatch steps the engine at 60 frames a second up to the end screen and fills a
 * MatchResult, which a child process sends back as one line of JSON. Drive then averages the
 * finished matches and prints the figures, ending with those of Growth.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using BrantioFramework;
using BrantioFramework.Runtime;
using com.brantio.pellun;
using Pellun.Content;
using Pellun.Content.Town;
using Pellun.Content.Traffic;
using Pellun.Engine;

namespace Pellun.Bench.Match;

/// <summary>
/// Headless matches from the boot scene with the autopilot at the wheel: the final scores of the simple,
/// medium and hard rivals, how often the player wins, and the time per frame while the match runs.
/// Usage: [--matches N] [--seed S] [--jobs J] [--threads] [--idle-rivals] [--idle-player] [--no-warmup] | --one SEED [--idle-rivals] [--idle-player] | --paths N
/// | --soak N [--seed S] [--profile] [--census] [--spikes] [--jit] (in any order) | --replay FILE | --replay-cost | --replay-speed SEED | --replay-hostile | --record-replay SEED FILE
/// | --scaling [ROUNDS] [--seed S]
/// With --threads the J matches at a time run on J threads of this process, each in a world of its own;
/// without it each match is a child process.
/// </summary>
public static class Program
{
    /// <summary>
    /// Fields are left out by System.Text.Json unless asked for, and MatchResult, RivalResult and
    /// Growth keep their data in public fields. Parallelism reads the line with the same setting;
    /// the two must stay alike or figures get lost between the processes.
    /// </summary>
    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    /// <summary>Compile the game's code before the first match, as the game does while its menu shows (off with --no-warmup).</summary>
    internal static bool WarmUpFirst = true;

    /// <summary>The player's creature stands still once the clock runs (--idle-player): what the rivals alone do to the town.</summary>
    internal static bool IdlePlayer;

    /// <summary>Then a throw-away match in a world of its own, as the game plays one while its menu shows.</summary>
    internal static Pellun.Game.Hosting.WarmupMatch.Result WarmupMatch() =>
        WarmUpFirst ? Pellun.Game.Hosting.WarmupMatch.Run(ContentRoot.RegisterAll) : default;

    /// <summary>The game's code compiled ahead of its first call; what it took.</summary>
    internal static CodeWarmup.Result WarmUp() =>
        WarmUpFirst ? CodeWarmup.Run([typeof(EngineCore).Assembly, typeof(UIShow).Assembly, typeof(ContentRoot).Assembly], WarmupThreads) : default;

    /// <summary>Threads the warm-up compiles on: half the cores, or a share of them when matches run side by side.</summary>
    internal static int WarmupThreads = CodeWarmup.HalfTheCores;

    /// <summary>
    /// Returns 0 when the run succeeded, 1 when the single match failed or no match finished, and 2
    /// for an unknown option; the side modes return codes of their own.
    /// </summary>
    public static int Main(string[] args)
    {
        // the main thread's world; every match of a run plays in a world of its own
        using var world = EngineWorld.StartFresh("bench");
        // Looked up in the whole list before the loop, so its place among the options does not
        // matter; the case in the switch only keeps it from ending up in the usage message.
        WarmUpFirst = !args.Contains("--no-warmup");
        // Two cores are left free by default, but at least one match runs: 8 cores give 6 at a
        // time, 2 cores give 1.
        int matches = 50, seed = 1, jobs = Math.Max(1, Environment.ProcessorCount - 2);
        int? one = null, soak = null, scaling = null;
        bool idle = false, threads = false, profile = false, census = false, spikes = false, jit = false;
        for (int i = 0; i < args.Length; i++)
        {
            // An option with a value takes it through args[++i], so that the loop does not meet
            // the value again as an option.
            switch (args[i])
            {
                case "--matches": matches = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seed": seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--jobs": jobs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--one": one = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--idle-rivals": idle = true; break;
                case "--idle-player": IdlePlayer = true; break;
                case "--threads": threads = true; break;
                case "--no-warmup": break;
                case "--warmup-threads": WarmupThreads = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                // the soak and the scaling run take the options on either side of them
                case "--scaling":
                    scaling = 2;
                    // The number of rounds may be left out, so the next argument is only consumed
                    // if it is a number: "--scaling 5" gives 5 rounds, while "--scaling --seed 3"
                    // keeps 2 and leaves --seed to the next turn of the loop.
                    if (i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out int rounds)) { scaling = rounds; i++; }
                    break;
                // This mode and the others that return from inside the switch start at once, so
                // they see only what the options to their left have set.
                case "--kinds": return Growth.Census();
                case "--paths": return Paths(int.Parse(args[++i], CultureInfo.InvariantCulture));
                case "--replay": return ReplayBench.Run(args[++i]);
                case "--replay-cost": return ReplayCost.Run();
                case "--replay-hostile": return HostileRecords.Run();
                case "--replay-speed": return ReplaySpeed.Run(int.Parse(args[++i], CultureInfo.InvariantCulture));
                case "--record-replay": return ReplaySpeed.RecordToFile(int.Parse(args[i + 1], CultureInfo.InvariantCulture), args[i + 2]);
                case "--soak": soak = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--profile": profile = true; break;
                case "--census": census = true; break;
                case "--spikes": spikes = true; break;
                case "--jit": jit = true; break;
                default:
                    Console.Error.WriteLine("Usage: Pellun.Bench.Match [--matches N] [--seed S] [--jobs J] [--threads] [--idle-rivals] [--idle-player] [--no-warmup] | --one SEED | --scaling [ROUNDS] | --soak N [--profile] [--spikes] [--jit] [--census]");
                    return 2;
            }
        }
        // The modes are tried in a fixed order: soak, scaling, one, then the ordinary run. Given
        // both --soak and --one, the soak is what runs.
        if (soak is int n) return Soak.Run(n, seed, profile, census, spikes, jit);
        // Comes before any warm-up, because the child starts over with the same arguments and
        // would repeat the work. The child has the setting in its environment, so the question is
        // answered with no there and it does not start a further one.
        if ((threads || scaling != null) && Parallelism.ServerCollectorWanted()) return Parallelism.RunUnderServerCollector(args);
        if (scaling is int scalingRounds) return Scaling.Run(seed, scalingRounds);
        if (one is int s)
        {
            // Both warm-ups stay outside RunTimed, so WallSeconds covers the match alone and their
            // cost is reported separately in WarmupSeconds.
            var warm = WarmUp();
            var match = WarmupMatch();
            var r = RunTimed(s, idle);
            r.WarmupSeconds = (warm.Elapsed + match.Elapsed).TotalSeconds;
            // Parallelism.InProcesses picks this line out of the output by its "RESULT " prefix.
            // It is written for a failed match too, since the parent takes the error from the JSON
            // and does not look at the exit code.
            Console.WriteLine("RESULT " + JsonSerializer.Serialize(r, s_json));
            return r.Error == null ? 0 : 1;
        }
        return Drive(matches, seed, jobs, threads, idle);
    }

    /// <summary>Plays the matches, several at a time, and prints what they came to.</summary>
    private static int Drive(int matches, int seed, int jobs, bool threads, bool idle)
    {
        // Threads share this process's compiled code, so one warm-up before the run's clock starts
        // serves them all. Child processes warm up for themselves in --one, and there it counts in
        // the run's wall time.
        if (threads) { WarmUp(); WarmupMatch(); }
        var run = threads ? Parallelism.OnThreads(matches, seed, jobs, idle) : Parallelism.InProcesses(matches, seed, jobs, idle);
        var results = run.Results;
        // A null Error marks a finished match. The averages below use these only; a failed match
        // shows up in its own line and in the totals given against the number asked for.
        var ok = results.Where(r => r.Error == null).ToList();
        foreach (var bad in results.Where(r => r.Error != null)) Console.WriteLine($"seed {bad.Seed}: {bad.Error}");
        foreach (var r in ok) Console.WriteLine($"[match] seed {r.Seed} digest {r.Digest}");
        Console.WriteLine($"{ok.Count} of {matches} matches finished in {run.WallSeconds:0.0} s{(idle ? " (rivals idle)" : "")}{(IdlePlayer ? " (player idle)" : "")}, {jobs} at a time {(threads ? "on threads of one process" : "in processes of their own")}: "
            + $"{run.MatchesPerSecond:0.00} matches a second, {run.GameSecondsPerSecond:0} game seconds a second");
        // Past this point at least one match exists, which the Max calls and the divisions by
        // ok.Count rely on. One finished match is enough for exit code 0.
        if (ok.Count == 0) return 1;
        foreach (var d in new[] { "Simple", "Medium", "Hard" })
        {
            // The three names must match those RunMatch assigns; a rival recorded under another
            // name, or as "?", falls into none of the groups.
            var scores = ok.SelectMany(r => r.Rivals.Where(x => x.Difficulty == d).Select(x => (double)x.Score)).ToList();
            var levels = ok.SelectMany(r => r.Rivals.Where(x => x.Difficulty == d).Select(x => (double)x.Level)).ToList();
            var kills = ok.SelectMany(r => r.Rivals.Where(x => x.Difficulty == d).Select(x => (double)x.Kills)).ToList();
            Console.WriteLine($"  {d,-7} rivals: mean score {Mean(scores):0.0} (sd {Sd(scores):0.0}), mean level {Mean(levels):0.00}, kills {Mean(kills):0.00}, n={scores.Count}");
        }
        // Both comparisons are strict, so equal means count as not held. A group without rivals
        // enters with a mean of 0.
        var order = new[] { "Simple", "Medium", "Hard" }.Select(d => Mean(ok.SelectMany(r => r.Rivals.Where(x => x.Difficulty == d).Select(x => (double)x.Score)))).ToList();
        Console.WriteLine($"  rivals' mean scores in order Simple < Medium < Hard: {(order[0] < order[1] && order[1] < order[2] ? "held" : "NOT held")}");
        var player = ok.Select(r => (double)r.PlayerScore).ToList();
        Console.WriteLine($"  player: mean score {Mean(player):0.0}, first place in {ok.Count(r => r.PlayerPlace == 1)} of {ok.Count} ({100.0 * ok.Count(r => r.PlayerPlace == 1) / ok.Count:0}%)");
        // Game time over wall time: 3600 frames are 60 game seconds, and if they took 600 ms
        // together the factor is 100. Matches without timed frames are left out, as they would
        // give 0 / 0.
        var factors = ok.Where(r => r.Frames.Length > 0).Select(r => r.Frames.Length / 60.0 / (r.Frames.Sum(x => (double)x) / 1000.0)).OrderBy(x => x).ToList();
        // The list is ascending, so its first entry is the slowest match. With an even count the
        // median is the upper of the two middle values: the third of four.
        if (factors.Count > 0)
            Console.WriteLine($"  real-time factor while the clock runs{(threads ? "" : " (each match the first of its process)")}: median {factors[factors.Count / 2]:0}x, slowest {factors[0]:0}x; code warm-up before it {(WarmUpFirst ? $"{Mean(ok.Select(r => r.WarmupSeconds)):0.00} s" : "off")}");
        // The mean gives every match the same weight however long it ran, and the worst and slow
        // frames leave out each match's first 60 timed frames. The pooled figures below include
        // those frames, so their maximum can be higher.
        Console.WriteLine($"  frame while the clock runs: mean {Mean(ok.Select(r => r.FrameMs)):0.000} ms, worst match {ok.Max(r => r.FrameMs):0.000} ms, worst frame {ok.Max(r => r.WorstFrameMs):0.00} ms, frames over 4 ms {Mean(ok.Select(r => (double)r.SlowFrames)):0.0} per match");
        var all = new FrameTimes(ok.Sum(r => r.Frames.Length));
        foreach (var r in ok) foreach (var ms in r.Frames) all.Add(ms);
        var allCpu = new FrameTimes(ok.Sum(r => r.CpuFrames.Length));
        foreach (var r in ok) foreach (var ms in r.CpuFrames) allCpu.Add(ms);
        // Both limits must be kept: one frame of 2 ms misses the budget even when the 99.9th
        // percentile is 0.5 ms.
        static string Verdict(FrameTimes t) => t.Percentile(0.999) < 1.0 && t.Max < 2.0 ? "held" : "MISSED";
        Console.WriteLine($"  logic plus physics over {ok.Count} whole matches: {all.Summary()}; budget p99.9 under 1 ms and max under 2 ms {Verdict(all)}");
        if (allCpu.Count > 0 && ThreadClock.Available)
        {
            Console.WriteLine($"  the same in CPU time of the match thread: {allCpu.Summary()}; budget {Verdict(allCpu)}");
            // where the worst frames fall: the clock's first frame, its last (the end screen), or in between
            var over = ok.Where(r => r.CpuFrames.Length > 0 && r.CpuFrames.Max() >= 2f).ToList();
            // The count covers all such matches, but only the first 12 are spelled out. Looking up
            // the maximum by equality works because the value comes from the same array; among
            // equal frames the earliest is shown.
            if (over.Count > 0)
                Console.WriteLine($"  matches with a frame of 2 ms or more in CPU time: {over.Count} of {ok.Count}; their worst frames (frame of the clock: ms) "
                    + string.Join(", ", over.Take(12).Select(r => { int at = Array.IndexOf(r.CpuFrames, r.CpuFrames.Max()); return $"{at}/{r.CpuFrames.Length}: {r.CpuFrames[at]:0.0}"; })));
        }
        // The runtime counts collections per process. On threads, one collection is therefore
        // counted by each match that was running at the time, and the means must not be multiplied
        // back into a total.
        Console.WriteLine($"  collections while the clock runs ({(threads ? "the whole process's, while any match ran" : "each match a fresh process")}): gen0 {Mean(ok.Select(r => (double)r.Collections[0])):0.0}, gen1 {Mean(ok.Select(r => (double)r.Collections[1])):0.0}, gen2 {Mean(ok.Select(r => (double)r.Collections[2])):0.0} per match");
        Console.WriteLine($"  cars at the end: {Mean(ok.Select(r => (double)r.Cars)):0.0}; nothing-to-eat reports: {Mean(ok.Select(r => (double)r.Fallbacks)):0.0} per match; props claimed but left: {Mean(ok.Select(r => (double)r.Claimed)):0}");
        Growth.Report(ok, matches);
        return 0;
    }

    /// <summary>
    /// An empty list gives 0, where Average would throw; a group without rivals thus prints as
    /// zero.
    /// </summary>
    private static double Mean(IEnumerable<double> xs) { var l = xs.ToList(); return l.Count == 0 ? 0 : l.Average(); }
    private static double Mean(IEnumerable<float> xs) => Mean(xs.Select(x => (double)x));
    /// <summary>
    /// Sample deviation, dividing by n - 1: for 2, 4 and 6 the squares add up to 8, 8 / 2 is 4, and
    /// the result is 2. Fewer than two values give 0, which avoids a division by zero.
    /// </summary>
    private static double Sd(List<double> xs) { if (xs.Count < 2) return 0; double m = xs.Average(); return Math.Sqrt(xs.Sum(x => (x - m) * (x - m)) / (xs.Count - 1)); }

    public sealed class RivalResult
    {
        public string Name = "";
        /// <summary>
        /// "Simple", "Medium" or "Hard"; the behaviour's own name if it is none of the three known
        /// ones, and "?" if no behaviour was noted for this rival.
        /// </summary>
        public string Difficulty = "";
        public int Score;
        public int Level;
        public int Kills;
    }

    /// <summary>
    /// Travels as JSON when matches run in child processes, so whatever is added here must survive
    /// that trip: a public field or property of a type the serializer can write and read.
    /// </summary>
    public sealed class MatchResult
    {
        public int Seed;
        /// <summary>
        /// Null for a finished match. When it is set, the scores and frame figures are left at
        /// their defaults and must not be averaged.
        /// </summary>
        public string? Error;
        public int PlayerScore;
        /// <summary>
        /// 1 for the highest score; creatures with equal scores share the better place.
        /// </summary>
        public int PlayerPlace;
        public List<RivalResult> Rivals = new();
        public float FrameMs;
        /// <summary>
        /// Taken from the 61st timed frame on, as is SlowFrames, whereas FrameMs averages every
        /// timed frame.
        /// </summary>
        public float WorstFrameMs;
        public int SlowFrames;
        public int Cars;
        public int Fallbacks;
        public int Claimed;
        public string? Digest;
        /// <summary>Logic plus physics of every frame while the clock runs, in milliseconds.</summary>
        public float[] Frames = [];
        /// <summary>Game time of every frame the match stepped, from the boot scene to the end screen.</summary>
        public double GameSeconds;
        /// <summary>Wall time of the whole match, engine start-up and content included.</summary>
        public double WallSeconds;
        /// <summary>Of that wall time: on a core, and ready to run but waiting for one (the machine's other work); Linux only.</summary>
        public double OnCoreSeconds, WaitingForCoreSeconds;
        /// <summary>The same frames in CPU time of the match's thread (what the machine's other work does not inflate).</summary>
        public float[] CpuFrames = [];
        /// <summary>Collections by generation while the clock runs.</summary>
        public int[] Collections = [0, 0, 0];
        /// <summary>What compiling the game's code before the match took (in the match's own process).</summary>
        public double WarmupSeconds;
        public Growth Growth = new();
    }

    /// <summary>One match in the world of the calling thread, timed from the engine's start; never throws.</summary>
    internal static MatchResult RunTimed(int seed, bool idleRivals, string? dataDir = null)
    {
        long t0 = Stopwatch.GetTimestamp();
        // Read on the same thread before and after the match, so that the difference belongs to
        // this match even if the thread has already played others.
        var sched0 = ThreadClock.Schedule();
        MatchResult r;
        try
        {
            r = RunMatch(seed, idleRivals, dataDir);
        }
        catch (Exception e)
        {
            // Whatever RunMatch had gathered is dropped and only the seed and the message remain.
            // Because nothing is thrown onwards, a thread in Parallelism.OnThreads goes on to its
            // next seed.
            r = new MatchResult { Seed = seed, Error = e.GetType().Name + ": " + e.Message };
        }
        r.WallSeconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        var sched = ThreadClock.Schedule();
        r.OnCoreSeconds = sched.OnCore - sched0.OnCore;
        r.WaitingForCoreSeconds = sched.Waiting - sched0.Waiting;
        return r;
    }

    /// <summary>
    /// Boots the game in a new world, steps it frame by frame and reads the outcome while that
    /// world is still entered. A match that does not start or end within the frame limit comes back
    /// with Error set; a failed boot throws, and RunTimed catches it.
    /// </summary>
    private static MatchResult RunMatch(int seed, bool idleRivals, string? dataDir)
    {
        var result = new MatchResult { Seed = seed };
        using var world = new EngineWorld("match " + seed.ToString(CultureInfo.InvariantCulture));
        // Using declarations are undone in reverse order, so the thread leaves the world before
        // the world is disposed.
        using var inWorld = EngineWorld.Enter(world);
        _ = new HeadlessHost(world);
        if (dataDir != null) Application.UseDataPath(dataDir);
        EngineLog.Enabled = EngineLog.WriteToConsole = Environment.GetEnvironmentVariable("PELLUN_BENCH_TRACE") != null;
        // Subscribed before the boot below, so that the scenes it loads already pass through
        // EnsureTown.
        SceneManager.SceneLoaded += EnsureTown;
        int fallbacks = 0;
        ChooseWanderPosition.NothingToEat += runner =>
        {
            fallbacks++;
            // Every report is counted, but the details are written only when tracing, and only for
            // the first 20.
            if (Environment.GetEnvironmentVariable("PELLUN_BENCH_TRACE") == null || fallbacks > 20) return;
            var cc = runner.Node.GetComponent<CharacterControl>()!;
            var edible = Prop.PropDic.Where(p => p.IsAlive() && p.value.rank <= cc.multiple).ToList();
            var free = edible.Where(p => !p.IsSign).ToList();
            float near = free.Count == 0 ? -1 : free.Min(p => System.Numerics.Vector3.Distance(p.Node.Position, runner.Node.Position));
            Console.Error.WriteLine($"nothing to eat: {cc.Node.Name} level {cc.multiple} tree {runner.ExternalBehavior?.name} at {runner.Node.Position} edible {edible.Count} unclaimed {free.Count} nearest {near:0.0}");
        };

        // boots as the game does: content, data check, seed, options, boot scene
        if (Pellun.Game.Hosting.GameBoot.Start(ContentRoot.RegisterAll, new Pellun.Game.Hosting.GameStart { Seed = seed, Autoplay = true }, Console.Error) != 0)
            throw new InvalidOperationException("the game did not start");
        // Keyed by node and filled once, early in the match: with idle rivals the behaviour is
        // removed right afterwards, and its name could not be read at the end.
        var difficulty = new Dictionary<Node, string>();
        var sw = new Stopwatch();
        double total = 0, worst = 0;
        int timed = 0, slow = 0;
        var frames = new FrameTimes();
        var cpuFrames = new FrameTimes();
        // Stays null until the first timed frame is over, so collections during that frame and
        // before it are not counted.
        int[]? gcAtStart = null;
        bool pilotStopped = false;
        const float dt = 1f / 60f;
        // 14400 frames, or 240 seconds of game time. The limit turns a match that hangs into an
        // error instead of an endless loop.
        for (int f = 0; f < 60 * 240; f++)
        {
            result.GameSeconds += dt;
            // Sampled before the frame and checked again after it, so a frame in which the clock
            // starts or stops is not timed.
            bool running = UIShow.IsStart;
            // Both CPU readings lie outside the stopwatch, so their own cost does not enter the
            // wall time of the frame.
            double cpu0 = ThreadClock.Milliseconds();
            sw.Restart();
            EngineCore.Frame(dt);
            sw.Stop();
            double cpu = ThreadClock.Milliseconds() - cpu0;
            // Kept after both clocks have been read, so the bookkeeping does not count as game
            // time spent.
            result.Growth.Watch();
            // The search is repeated each frame until a pilot turns up, then the flag ends it.
            // Waiting for the clock lets the pilot work normally up to the start.
            if (IdlePlayer && UIShow.IsStart && !pilotStopped && EngineCore.FindObjectOfType<AutoPilot>() is { } pilot)
            {
                pilot.Enabled = false;
                pilotStopped = true;
            }
            if (running && UIShow.IsStart)
            {
                double ms = sw.Elapsed.TotalMilliseconds;
                frames.Add(ms);
                cpuFrames.Add(cpu);
                gcAtStart ??= [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
                total += ms;
                timed++;
                // The first 60 timed frames, one second of play, go into the mean and the frame
                // lists but not into the worst and slow figures; frame 61 is the first to count
                // there.
                if (timed > 60) worst = Math.Max(worst, ms);
                if (timed > 60 && ms > 4.0) slow++;
            }
            // Waits until all seven creatures exist. If none of the rivals has a tree yet the
            // dictionary stays empty and the next frame tries again; still empty at the end, it
            // means the match never started.
            if (difficulty.Count == 0 && CharacterBase.pellun.Count == 7)
            {
                foreach (var cc in CharacterBase.pellun)
                {
                    if (!cc.IsAI || cc.tree == null) continue;
                    var name = cc.tree.ExternalBehavior?.name ?? "";
                    // The names on the left must equal the behaviours' names letter for letter,
                    // SmpleBe included. An unknown one is kept as it is.
                    difficulty[cc.Node] = name switch { "SmpleBe" => "Simple", "MidBe" => "Medium", "HardBe" => "Hard", _ => name };
                    // Only after the name has been noted above, since this removes the object it
                    // is read from.
                    if (idleRivals) cc.tree.ExternalBehavior = null;
                }
            }
            if (UIShow.IsEndUIShow) break;
            // One snapshot every 600 frames, which is every 10 seconds of game time.
            if (Environment.GetEnvironmentVariable("PELLUN_BENCH_TRACE") != null && f % 600 == 0)
            {
                var db = MonoSingleton<AIDataBase>.Instance();
                Console.Error.WriteLine($"t={f / 60}s start {UIShow.IsStart} props {Prop.PropDic.Count} nav {NavMesh.IsBuilt} born {db.carsBorn.Count} paths {db.allPath.Count} templates {db.cars.Length} cars {db.car.Count} "
                    + string.Join(" ", CharacterBase.pellun.Select(c => $"{c.Node.Name}:{c.multiple}/{c.gradeSum}@{c.Node.Position.X:0},{c.Node.Position.Z:0}")));
                Console.Error.WriteLine($"   movecar {Node.Find("CartoonTown/MoveCar")?.Children.Count} towns {EngineCore.FindObjectsOfType<NavCarver>().Count}");
                foreach (var c in CharacterBase.pellun.Where(c => c.IsAI && c.tree != null))
                {
                    // Parent tasks are skipped, so the trace lists the running leaves of the tree
                    // rather than the branches leading to them.
                    var busy = c.tree!.AllTasks.Where(t => t is not ParentTask && IsRunning(t)).Select(t => t.FriendlyName);
                    Console.Error.WriteLine($"   {c.Node.Name} tree {c.tree.ExternalBehavior?.name} en {c.tree.Enabled} status {c.tree.Status} restarts {c.tree.Restarts} run [{string.Join(",", busy)}] nav {c.nav?.PathStatus} v {c.nav?.Velocity.Length():0.0} dest {c.nav?.Destination} rem {c.nav?.RemainingDistance:0.0} speed {c.nav?.Speed} death {c.IsDeath}");
                }
            }
        }
        if (!UIShow.IsEndUIShow)
        {
            result.Error = difficulty.Count == 0 ? "the match never started" : "the match never ended";
            return result;
        }
        result.Growth.Finish();
        var ranked = CharacterBase.pellun.OrderByDescending(c => c.gradeSum).ToList();
        foreach (var cc in CharacterBase.pellun)
        {
            if (!cc.IsAI)
            {
                result.PlayerScore = cc.gradeSum;
                // Counts the strictly higher scores: with 50, 40 and 40 and the player on 40, one
                // is higher and the place is 2.
                result.PlayerPlace = 1 + ranked.Count(o => o != cc && o.gradeSum > cc.gradeSum);
                continue;
            }
            result.Rivals.Add(new RivalResult
            {
                Name = cc.Node.Name,
                Difficulty = difficulty.TryGetValue(cc.Node, out var d) ? d : "?",
                Score = cc.gradeSum,
                Level = cc.multiple,
                Kills = cc.killNumber,
            });
        }
        result.FrameMs = timed > 0 ? (float)(total / timed) : 0f;
        result.WorstFrameMs = (float)worst;
        result.SlowFrames = slow;
        result.Frames = frames.Values.ToArray().Select(x => (float)x).ToArray();
        result.CpuFrames = cpuFrames.Values.ToArray().Select(x => (float)x).ToArray();
        // Without a timed frame the array keeps its three zeros, so Drive can index it for every
        // finished match.
        if (gcAtStart != null) result.Collections = [GC.CollectionCount(0) - gcAtStart[0], GC.CollectionCount(1) - gcAtStart[1], GC.CollectionCount(2) - gcAtStart[2]];
        result.Cars = MonoSingleton<AIDataBase>.Instance().car.Count;
        result.Fallbacks = fallbacks;
        result.Claimed = Prop.PropDic.Count(p => p.IsAlive() && p.IsSign);
        result.Digest = MatchDigest.Last;
        return result;
    }

    /// <summary>Path searches between random walkable points of the town: mean and worst time.</summary>
    private static int Paths(int count)
    {
        _ = new HeadlessHost();
        EngineLog.Enabled = false;
        ContentRoot.RegisterAll();
        var town = TownBuilder.Build(null);
        TrafficContent.Populate(town);
        // A fixed seed, so every run asks for the same searches as long as the town stays the
        // same.
        var rnd = new Random(5);
        float h = TownBuilder.HalfSize;
        // Draws points evenly over the square from -h to h on both axes and throws away those that
        // are not walkable, so it relies on the town having walkable ground.
        Vector3 Pick()
        {
            while (true)
            {
                var p = new Vector3((float)(rnd.NextDouble() * 2 - 1) * h, 0, (float)(rnd.NextDouble() * 2 - 1) * h);
                if (NavMesh.IsWalkable(p)) return p;
            }
        }
        var path = new NavMeshPath();
        var times = new List<double>();
        var cells = new List<int>();
        int complete = 0;
        for (int k = 0; k < count; k++)
        {
            var a = Pick();
            // Even searches go to any walkable point of the town. Odd ones end at most 15 away on
            // each axis, and that end point is not checked for being walkable.
            var b = k % 2 == 0 ? Pick() : a + new Vector3((float)rnd.NextDouble() * 30 - 15, 0, (float)rnd.NextDouble() * 30 - 15);
            long t0 = Stopwatch.GetTimestamp();
            NavMesh.CalculatePath(a, b, -1, path);
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            // Has to be read before the next search, as it describes the last one only.
            cells.Add(NavMesh.LastSearchCells);
            if (path.Status == NavMeshPathStatus.PathComplete) complete++;
        }
        times.Sort();
        // The times are sorted by now, so positions serve as percentiles: with 200 searches the
        // median is entry 100 and the 99th is entry 198. Milliseconds times 1000 over the cells
        // gives microseconds a cell: 12 ms over 40000 cells is 0.3.
        Console.WriteLine($"{count} path searches over the town (half across it, half within 15): mean {times.Average():0.000} ms, median {times[count / 2]:0.000} ms, 99th {times[(int)(count * 0.99)]:0.00} ms, worst {times[^1]:0.00} ms; complete {complete}; cells looked at: mean {cells.Average():0}, worst {cells.Max()}, {times.Sum() * 1e3 / Math.Max(1, cells.Sum()):0.000} us a cell");
        return 0;
    }

    /// <summary>
    /// Looked up once by name, since the field is not public. If BtTask has no such field this is
    /// null, and the trace shows no running tasks instead of failing.
    /// </summary>
    private static readonly System.Reflection.FieldInfo? s_running = typeof(BtTask).GetField("Running", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);

    private static bool IsRunning(BtTask t) => s_running?.GetValue(t) is true;

    /// <summary>Until the gameplay scene builds the full town itself, put it in (with its street life).</summary>
    private static void EnsureTown(Scene scene)
    {
        if (Environment.GetEnvironmentVariable("PELLUN_BENCH_TRACE") != null) Console.Error.WriteLine($"scene {scene.BuildIndex} loaded; town {Node.Find(TownBuilder.RootName)?.Path} props {Node.Find(TownBuilder.RootName)?.FindChild("Props")?.Children.Count}");
        // Only the gameplay scene needs a town; the others pass through untouched.
        if (scene.BuildIndex != TrafficContent.GameplayBuildIndex) return;
        var bare = Node.Find(TownBuilder.RootName);
        // A "Props" child marks a complete town, which is left alone so that it is not built
        // twice.
        if (bare != null && bare.FindChild("Props") != null) return;
        // Removed before the new town is built, so that lookups by the root's name do not meet the
        // bare one.
        if (bare != null) Node.DestroyImmediate(bare);
        var town = TownBuilder.Build(null);
        TrafficContent.Populate(town);
        if (Environment.GetEnvironmentVariable("PELLUN_BENCH_TRACE") != null)
            Console.Error.WriteLine($"town rebuilt: spawn points {town.FindChild("MoveCar")?.Children.Count}, found {Node.Find("CartoonTown/MoveCar")?.Children.Count}, bare {(bare == null ? "none" : bare.IsDestroyed ? "destroyed" : "alive")}");
    }
}
