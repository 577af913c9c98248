using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Pellun.Engine;

namespace Pellun.Bench.Match;

/// <summary>Matches seed, seed+1, ... played several at a time, and how long the lot took.</summary>
public sealed class MatchRun
{
    public required Program.MatchResult[] Results { get; init; }
    public required double WallSeconds { get; init; }

    /// <summary>Of this process while the run went on (the threaded runs; a child process's are its own).</summary>
    public TimeSpan GcPause { get; init; }
    public int[] Collections { get; init; } = [0, 0, 0];
    public long AllocatedBytes { get; init; }

    public int Finished => Results.Count(r => r.Error == null);
    public double MatchesPerSecond => Finished / WallSeconds;
    public double GameSecondsPerSecond => Results.Where(r => r.Error == null).Sum(r => r.GameSeconds) / WallSeconds;
}

/// <summary>
/// The two ways to play matches side by side: a child process per match, or a thread per match slot in
/// this process, where each thread runs its matches in a world of its own.
/// </summary>
public static class Parallelism
{
    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    /// <summary>A fresh data folder for one match of this run, so a seed plays the same match on every run.</summary>
    private static string DataDir(string root, int seed)
    {
        string data = Path.Combine(root, seed.ToString(CultureInfo.InvariantCulture));
        if (Directory.Exists(data)) Directory.Delete(data, true);
        return data;
    }

    private static string NewRoot() => Path.Combine(Path.GetTempPath(), "pellun-bench-match", Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8]);

    private static void Remove(string root)
    {
        try { if (Directory.Exists(root)) Directory.Delete(root, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private const string ServerCollectorSetting = "DOTNET_gcServer";

    /// <summary>
    /// Matches on threads of one process want the server collector: the workstation one has one heap for
    /// every thread, and its collections stop them all. Unless the setting is given either way, the run starts
    /// again in a child process that has it.
    /// </summary>
    public static bool ServerCollectorWanted()
        => !System.Runtime.GCSettings.IsServerGC && Environment.GetEnvironmentVariable(ServerCollectorSetting) == null;

    public static int RunUnderServerCollector(string[] args)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment[ServerCollectorSetting] = "1";
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode;
    }

    /// <summary>One match per child process, <paramref name="jobs"/> at a time.</summary>
    public static MatchRun InProcesses(int matches, int seed, int jobs, bool idle)
    {
        var exe = Environment.ProcessPath!;
        var self = typeof(Program).Assembly.Location;
        var results = new Program.MatchResult[matches];
        string root = NewRoot();
        var clock = Stopwatch.StartNew();
        System.Threading.Tasks.Parallel.For(0, matches, new ParallelOptions { MaxDegreeOfParallelism = jobs }, k =>
        {
            int s = seed + k;
            var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.Environment["PELLUN_DATA_DIR"] = DataDir(root, s);
            // a match alone in its process collects as the game does
            psi.Environment.Remove(ServerCollectorSetting);
            if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(self);
            psi.ArgumentList.Add("--one");
            psi.ArgumentList.Add(s.ToString(CultureInfo.InvariantCulture));
            if (idle) psi.ArgumentList.Add("--idle-rivals");
            if (Program.IdlePlayer) psi.ArgumentList.Add("--idle-player");
            if (!Program.WarmUpFirst) psi.ArgumentList.Add("--no-warmup");
            // the matches side by side share the machine's cores for their warm-ups too
            psi.ArgumentList.Add("--warmup-threads");
            psi.ArgumentList.Add(Math.Max(1, Environment.ProcessorCount / Math.Max(1, jobs)).ToString(CultureInfo.InvariantCulture));
            using var p = Process.Start(psi)!;
            var stderr = p.StandardError.ReadToEndAsync();
            string? line = null;
            string? l;
            while ((l = p.StandardOutput.ReadLine()) != null)
                if (l.StartsWith("RESULT ", StringComparison.Ordinal)) line = l[7..];
            p.WaitForExit();
            results[k] = (line != null ? JsonSerializer.Deserialize<Program.MatchResult>(line, s_json) : null)
                ?? new Program.MatchResult { Seed = s, Error = "no result: " + stderr.Result.Split('\n').FirstOrDefault() };
        });
        var wall = clock.Elapsed.TotalSeconds;
        Remove(root);
        return new MatchRun { Results = results, WallSeconds = wall };
    }

    /// <summary>
    /// <paramref name="jobs"/> threads of this process take the matches one after another; every match plays
    /// in a world of its own, with its own data folder.
    /// </summary>
    public static MatchRun OnThreads(int matches, int seed, int jobs, bool idle)
    {
        var results = new Program.MatchResult[matches];
        string root = NewRoot();
        // the game's forced collection behind its loading screen would stop every match of the process
        EngineWorld.SideBySide = true;
        int next = -1;
        var threads = new List<Task<bool>>();
        var pause0 = GC.GetTotalPauseDuration();
        int[] gc0 = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
        long bytes0 = GC.GetTotalAllocatedBytes();
        var clock = Stopwatch.StartNew();
        for (int j = 0; j < Math.Min(jobs, matches); j++)
        {
            threads.Add(WorldThread.Start("match " + j, _ =>
            {
                int k;
                while ((k = Interlocked.Increment(ref next)) < matches)
                    results[k] = Program.RunTimed(seed + k, idle, DataDir(root, seed + k));
                return true;
            }));
        }
        Task.WaitAll(threads);
        var wall = clock.Elapsed.TotalSeconds;
        Remove(root);
        return new MatchRun
        {
            Results = results,
            WallSeconds = wall,
            GcPause = GC.GetTotalPauseDuration() - pause0,
            Collections = [GC.CollectionCount(0) - gc0[0], GC.CollectionCount(1) - gc0[1], GC.CollectionCount(2) - gc0[2]],
            AllocatedBytes = GC.GetTotalAllocatedBytes() - bytes0,
        };
    }
}
