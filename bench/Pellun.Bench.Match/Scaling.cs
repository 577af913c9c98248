/*
 * Measures how many matches a second the machine plays side by side, on threads of this process
 * and in child processes, at growing widths. After one warm-up match, Run gives each width's batch
 * first to Parallelism.OnThreads and then to Parallelism.InProcesses, one after the other, so the
 * two do not compete for cores. Digests from both go into one map by seed that lasts over the
 * widths, and rows keeps the timings for the table. The exit code is 0 only if no match failed and
 * no seed has two digests.
 */
using System.Globalization;

namespace Pellun.Bench.Match;

/// <summary>
/// Throughput of N matches at a time on N threads of one process beside N child processes, for N = 1, 4, 8
/// and every core; each N plays <c>rounds * N</c> matches. Every seed must give the same digest however it
/// was played.
/// </summary>
public static class Scaling
{
    public static int Run(int seed, int rounds)
    {
        int cores = Environment.ProcessorCount;
        // Widths above the core count drop out and a repeat is merged: 6 cores give 1, 4, 6 and 8
        // cores give 1, 4, 8. Width 1 must stay first and the core count last, as rows[0] and
        // rows[^1] rely on it below.
        var widths = new[] { 1, 4, 8, cores }.Where(n => n <= cores).Distinct().ToArray();
        Console.WriteLine($"{(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")} garbage collector{(System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.Batch ? ", not concurrent" : "")}");
        Console.WriteLine($"{cores} cores; each width plays {rounds} matches per thread or process, seeds from {seed}; the machine may be busy with other work");

        // a match to bring this process's code to speed, as a child process is brought by its own first frames
        var warm = Parallelism.OnThreads(1, seed, 1, idle: false);
        if (warm.Finished != 1) { Console.WriteLine("the warm-up match failed: " + warm.Results[0].Error); return 1; }

        var digests = new Dictionary<int, HashSet<string>>();
        var rows = new List<(int N, MatchRun Threads, MatchRun Processes)>();
        foreach (int n in widths)
        {
            var threads = Parallelism.OnThreads(rounds * n, seed, n, idle: false);
            var processes = Parallelism.InProcesses(rounds * n, seed, n, idle: false);
            foreach (var r in threads.Results.Concat(processes.Results))
            {
                // A failed match adds no digest and is counted in failed instead. A finished match
                // without a digest is entered as "none", so it disagrees with a real digest for
                // the same seed.
                if (r.Error != null) Console.WriteLine($"  seed {r.Seed} with {n} at a time: {r.Error}");
                else (digests.TryGetValue(r.Seed, out var set) ? set : digests[r.Seed] = new()).Add(r.Digest ?? "none");
            }
            rows.Add((n, threads, processes));
            Console.WriteLine($"  {n} at a time: threads {threads.MatchesPerSecond:0.00} matches/s in {threads.WallSeconds:0.0} s "
                + $"(GC paused the process {threads.GcPause.TotalSeconds:0.00} s, {100 * threads.GcPause.TotalSeconds / threads.WallSeconds:0}% of the wall time; collections {string.Join("/", threads.Collections)}; "
                + $"{threads.AllocatedBytes / 1048576.0 / Math.Max(1, threads.Finished):0} MiB allocated a match), processes {processes.MatchesPerSecond:0.00} matches/s in {processes.WallSeconds:0.0} s");
            var done = threads.Results.Where(r => r.Error == null).ToList();
            if (done.Count > 0 && done.Sum(r => r.OnCoreSeconds) > 0)
            {
                // The three averages leave a remainder: 2.00 s wall with 1.50 on a core and 0.30
                // waiting leaves 0.20 s stopped otherwise.
                double wall = done.Average(r => r.WallSeconds), core = done.Average(r => r.OnCoreSeconds), wait = done.Average(r => r.WaitingForCoreSeconds);
                Console.WriteLine($"    a threaded match: {wall:0.00} s wall = {core:0.00} s on a core + {wait:0.00} s ready but waiting for a core + {wall - core - wait:0.00} s stopped otherwise (collector, locks, files)");
            }
        }

        // One thread is the base for both "vs 1 thread" columns, the one for processes too.
        var one = rows[0].Threads.MatchesPerSecond;
        Console.WriteLine();
        Console.WriteLine("| at a time | threads: matches/s | game s per wall s | vs 1 thread | processes: matches/s | game s per wall s | vs 1 thread |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var (n, t, p) in rows)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {n} | {t.MatchesPerSecond:0.00} | {t.GameSecondsPerSecond:0} | {t.MatchesPerSecond / one:0.0}x | {p.MatchesPerSecond:0.00} | {p.GameSecondsPerSecond:0} | {p.MatchesPerSecond / one:0.0}x |"));
        var all = rows[^1];
        // The goal, half the width, is only printed; missing it does not change the exit code.
        Console.WriteLine($"{all.N} threads play {all.Threads.MatchesPerSecond / one:0.0} times as many matches a second as one thread (goal: at least {all.N / 2.0:0.#})");

        int failed = rows.Sum(r => r.Threads.Results.Length - r.Threads.Finished + r.Processes.Results.Length - r.Processes.Finished);
        var split = digests.Where(d => d.Value.Count > 1).OrderBy(d => d.Key).ToList();
        foreach (var (s, set) in split) Console.WriteLine($"  seed {s} gave different digests: {string.Join(", ", set)}");
        Console.WriteLine(split.Count == 0 && failed == 0
            ? $"digests: each of {digests.Count} seeds gave one digest on threads and in processes"
            : $"digests: {split.Count} seeds disagree, {failed} matches failed");
        return split.Count == 0 && failed == 0 ? 0 : 1;
    }
}
