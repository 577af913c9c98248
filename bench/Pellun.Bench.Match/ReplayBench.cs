using System.Globalization;
using Pellun.Content;
using Pellun.Engine;
using Pellun.Game.Hosting;
using Pellun.Render.Ui;

namespace Pellun.Bench.Match;

/// <summary>Plays a replay file headless as fast as it goes and checks it ends as the recorded run did.</summary>
internal static class ReplayBench
{
    public static int Run(string path)
    {
        if (IsMatchRecord(path)) return RunMatch(path);
        EngineLog.Enabled = EngineLog.WriteToConsole = Environment.GetEnvironmentVariable("PELLUN_BENCH_TRACE") != null;
        var r = HeadlessReplay.Run(path, ContentRoot.RegisterAll, new FontTextMeasurer(), FontTextMeasurer.Identity, Console.Error);
        if (r.ExitCode == 2) return 2;
        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(ci, $"[replay] {path}: {r.Frames} frames, {r.GameSeconds:0.0} s of game in {r.WallSeconds:0.00} s ({(r.WallSeconds > 0 ? r.GameSeconds / r.WallSeconds : 0):0}x real time), {r.WallSeconds * 1000 / Math.Max(1, r.Frames):0.000} ms a frame"));
        for (int i = 0; i < r.Digests.Count; i++) Console.WriteLine($"[match] match {i + 1} digest {r.Digests[i]}");
        if (r.FinalDigest.Length > 0) Console.WriteLine($"[replay] final state {r.FinalDigest}");
        Console.WriteLine(r.Difference == null ? "[replay] every match and the last frame agree with the recording" : "[replay] the replay went its own way: " + r.Difference);
        return r.ExitCode;
    }

    private static bool IsMatchRecord(string path)
    {
        try
        {
            using var f = File.OpenRead(path);
            Span<byte> head = stackalloc byte[8];
            return f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) == head.Length && head.SequenceEqual("PELLUNMR"u8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false; // the replay reader says why
        }
    }

    /// <summary>One match record, played alone as a server would: exit 0 when it ends as it claims, 1 when not, 2 when refused.</summary>
    private static int RunMatch(string path)
    {
        var ci = CultureInfo.InvariantCulture;
        bool trace = Environment.GetEnvironmentVariable("PELLUN_BENCH_TRACE") != null;
        MatchOutcome r;
        using (var file = File.OpenRead(path))
            r = MatchReplay.Play(file, new MatchReplayOptions { RegisterContent = ContentRoot.RegisterAll, Log = trace ? Console.Error : null });
        if (!r.Played)
        {
            Console.Error.WriteLine($"[replay] {path}: refused ({r.Refusal}): {r.Reason}");
            return r.Refusal is ReplayRefusal.DidNotFinish or ReplayRefusal.OverBudget ? 1 : 2;
        }
        double wall = r.WallTime.TotalSeconds;
        var m = r.Record!;
        Console.WriteLine(string.Create(ci, $"[replay] {path}: match {m.Number} of its run, seed {m.Seed}: {r.Frames} frames, {r.GameSeconds:0.0} s of game in {wall:0.00} s ({(wall > 0 ? r.GameSeconds / wall : 0):0}x real time), {wall * 1000 / Math.Max(1, r.Frames):0.000} ms a frame"));
        foreach (var c in r.Competitors)
            Console.WriteLine(string.Create(ci, $"[match] {(c.IsPlayer ? "player" : "rival ")} {c.Name}: {c.Score} points, level {c.Level}, {c.Kills} kills, place {c.Place}"));
        Console.WriteLine($"[match] digest {r.Digest}");
        Console.WriteLine(r.AgreesWithClaim ? "[replay] the match ended as its record claims" : $"[replay] the match went its own way: the record claims {m.Claimed}");
        return r.AgreesWithClaim ? 0 : 1;
    }
}

/// <summary>
/// What recording costs: a two-minute run at 60 frames a second with busy input (the pointer moving every
/// frame, a drag held, keys changing, uneven frame times), written to a replay; the time per frame and the size.
/// </summary>
internal static class ReplayCost
{
    public static int Run()
    {
        _ = new HeadlessHost();
        string path = Path.Combine(Path.GetTempPath(), $"pellun-replay-cost-{Environment.ProcessId}{ReplayArchive.Extension}");
        var header = new ReplayHeader { GameVersion = GameBuild.Version, ContentHash = GameBuild.ContentHash, Width = 1280, Height = 720 };
        const int Frames = 60 * 120;
        var rnd = new Random(1);
        var input = new (System.Numerics.Vector2 Mouse, bool Held, Key Key)[Frames];
        for (int f = 0; f < Frames; f++)
            input[f] = (new System.Numerics.Vector2(640 + 200 * MathF.Sin(f * 0.05f) + rnd.Next(3), 360 + 150 * MathF.Cos(f * 0.031f)), f % 600 < 500, (Key)((int)Key.A + f / 10 % 26));
        double best = double.MaxValue;
        long size = 0;
        for (int round = 0; round < 5; round++)
        {
            long ticks = 0;
            using (var w = new ReplayWriter(path, header))
            {
                for (int f = 0; f < Frames; f++)
                {
                    Input.SetMouse(input[f].Mouse, input[f].Held);
                    Input.SetKey(input[f].Key, true);
                    long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                    var frame = Input.Capture(1f / 60f + (f % 7) * 0.0005f);
                    w.Frame(frame);
                    ticks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
                    Input.SetKey(input[f].Key, false);
                    EngineCore.Frame(0f); // ends the frame: its presses and releases clear
                }
                long e0 = System.Diagnostics.Stopwatch.GetTimestamp();
                w.End("");
                ticks += System.Diagnostics.Stopwatch.GetTimestamp() - e0;
            }
            best = Math.Min(best, ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency);
            size = new FileInfo(path).Length;
        }
        File.Delete(path);
        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(ci, $"recording {Frames} frames of busy input (best of 5): {best * 1000 / Frames:0.00} µs a frame; file {size / 1024.0:0.0} KB for two minutes, {size / 2048.0:0.0} KB a minute"));
        return 0;
    }
}

/// <summary>
/// Headless replay against the headless autopilot: one autopilot match recorded at 60 frames a second
/// from the boot scene to the end screen, then played back from its file; the wall time of each.
/// </summary>
internal static class ReplaySpeed
{
    public static int Run(int seed)
    {
        EngineLog.Enabled = false;
        string path = Path.Combine(Path.GetTempPath(), $"pellun-replay-speed-{Environment.ProcessId}{ReplayArchive.Extension}");
        string data = Path.Combine(Path.GetTempPath(), $"pellun-replay-speed-data-{Environment.ProcessId}");
        if (Directory.Exists(data)) Directory.Delete(data, true);
        ReplayData.UseDataFolder(data);
        _ = new HeadlessHost();
        var start = new GameStart { Seed = seed, Autoplay = true };
        var clock = new System.Diagnostics.Stopwatch();
        int frames = 0;
        MatchRecord? match = null;
        MatchRecords.Made += r => match ??= r;
        using (var rec = ReplayRecorder.Create(path, start, windowed: false, font: null))
        {
            if (GameBoot.Start(ContentRoot.RegisterAll, start, Console.Error) != 0) return 1;
            clock.Start(); // frames only, as the replay's time is
            for (; frames < 60 * 240 && !com.brantio.pellun.UIShow.IsEndUIShow; frames++)
            {
                float dt = 1f / 60f;
                rec.Frame(ref dt);
                Input.SendPendingPause();
                EngineCore.Frame(dt);
            }
        }
        clock.Stop();
        double autopilot = clock.Elapsed.TotalSeconds;
        string? digest = com.brantio.pellun.MatchDigest.Last;
        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(ci, $"seed {seed}: autopilot match recorded headless, {frames} frames from boot to the end screen, run in {autopilot:0.00} s ({autopilot * 1000 / frames:0.000} ms a frame); digest {digest}"));
        // the game is process-wide: the replay runs in a fresh process, as it would on its own
        var psi = new System.Diagnostics.ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") psi.ArgumentList.Add(typeof(ReplaySpeed).Assembly.Location);
        psi.ArgumentList.Add("--replay");
        psi.ArgumentList.Add(path);
        using var p = System.Diagnostics.Process.Start(psi)!;
        p.WaitForExit();
        File.Delete(path);
        try { Directory.Delete(data, true); } catch (IOException) { }
        if (match == null)
        {
            Console.WriteLine("the match made no match record");
            return 1;
        }
        // the same match alone from its record, as a server plays one: in a world of its own, from bytes, twice (the
        // first pays the process's first compiles)
        var bytes = match.ToBytes();
        var options = new MatchReplayOptions { RegisterContent = ContentRoot.RegisterAll };
        for (int round = 1; round <= 4; round++)
        {
            var o = MatchReplay.Play(bytes, options);
            double wall = o.WallTime.TotalSeconds;
            // what a played world leaves behind once it is gone
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            Console.WriteLine(string.Create(ci, $"match record ({bytes.Length / 1024.0:0.0} KB), alone, {(round == 1 ? "first" : "again")}: {(o.AgreesWithClaim ? "agrees" : "DIFFERS: " + (o.Reason ?? o.Result?.ToString()))}, {o.Frames} frames, {o.GameSeconds:0.0} s of game in {wall:0.00} s ({(wall > 0 ? o.GameSeconds / wall : 0):0}x real time); heap after {GC.GetTotalMemory(false) / 1048576.0:0.0} MB"));
            if (!o.AgreesWithClaim) return 1;
        }
        return p.ExitCode;
    }

    /// <summary>
    /// --record-replay SEED FILE: one autopilot match recorded headless into the run replay FILE and its match
    /// record FILE.match, for --replay to play elsewhere (another processor, another build of the runtime).
    /// </summary>
    public static int RecordToFile(int seed, string path)
    {
        EngineLog.Enabled = false;
        string data = Path.Combine(Path.GetTempPath(), $"pellun-replay-record-data-{Environment.ProcessId}");
        if (Directory.Exists(data)) Directory.Delete(data, true);
        ReplayData.UseDataFolder(data);
        _ = new HeadlessHost();
        var start = new GameStart { Seed = seed, Autoplay = true };
        MatchRecord? match = null;
        MatchRecords.Made += r => match ??= r;
        int frames = 0;
        using (var rec = ReplayRecorder.Create(path, start, windowed: false, font: null))
        {
            if (GameBoot.Start(ContentRoot.RegisterAll, start, Console.Error) != 0) return 1;
            for (; frames < 60 * 240 && !com.brantio.pellun.UIShow.IsEndUIShow; frames++)
            {
                float dt = 1f / 60f;
                rec.Frame(ref dt);
                Input.SendPendingPause();
                EngineCore.Frame(dt);
            }
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
        if (match == null)
        {
            Console.Error.WriteLine("the match made no match record");
            return 1;
        }
        File.WriteAllBytes(path + ".match", match.ToBytes());
        Console.WriteLine($"[record] seed {seed}: {frames} frames into {path} and {path}.match; digest {com.brantio.pellun.MatchDigest.Last}");
        return 0;
    }
}

/// <summary>
/// What refusing a hostile record costs: bombs and lying lengths, each read and refused; the bytes allocated on the
/// reading thread and how far the process's working set grew.
/// </summary>
internal static class HostileRecords
{
    public static int Run()
    {
        var ci = CultureInfo.InvariantCulture;
        var frame = new InputFrame { Dt = 0.001f, ScreenWidth = 1280, ScreenHeight = 720, Typed = new string('a', 4000) };
        var cases = new List<(string Name, Func<byte[]> Make, bool Match)>
        {
            // 144,000 frames of 4,000 typed letters: 576 MB inflated
            ("match record: a bomb of typed frames", () => new MatchRecord { Width = 1280, Height = 720, Frames = Enumerable.Repeat(frame, ReplayLimits.Match.MaxFrames).ToList() }.ToBytes(), true),
            ("match record: a bomb of zeros (1 GB)", () => Zeros("PELLUNMR"u8, 1L << 30), true),
            ("run replay: a bomb of zeros (1 GB)", () => Zeros("PELLUNRP"u8, 1L << 30), false),
            ("run replay: a bomb of typed frames", () => RunBomb(frame), false),
        };
        foreach (var (name, make, isMatch) in cases)
        {
            var bytes = make();
            GC.Collect();
            GC.WaitForPendingFinalizers();
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            self.Refresh();
            long ws0 = self.WorkingSet64;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            string said;
            try
            {
                if (isMatch) MatchRecord.Read(bytes);
                else ReplayFile.Read(new MemoryStream(bytes), "bomb", ReplayLimits.Run);
                said = "READ (not refused)";
            }
            catch (ReplayRefusedException e)
            {
                said = $"refused ({e.Reason}): {e.Message}";
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - a0;
            self.Refresh();
            long grew = Math.Max(0, self.PeakWorkingSet64 > ws0 ? self.WorkingSet64 - ws0 : 0);
            Console.WriteLine(string.Create(ci, $"{name}: {bytes.Length / 1024.0:0} KB stored; {said}; {clock.Elapsed.TotalMilliseconds:0} ms, {allocated / 1024.0:0} KB allocated, working set {grew / 1048576.0:+0.0;-0.0} MB"));
        }
        return 0;
    }

    private static byte[] Zeros(ReadOnlySpan<byte> magic, long count)
    {
        var file = new MemoryStream();
        file.Write(magic);
        using (var gz = new System.IO.Compression.GZipStream(file, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var block = new byte[1 << 20];
            for (long done = 0; done < count; done += block.Length) gz.Write(block);
        }
        return file.ToArray();
    }

    // 300,000 frames of 4,000 typed letters: 1.2 GB inflated, past the 1 GB a run replay may inflate to
    private static byte[] RunBomb(InputFrame frame)
    {
        string path = Path.Combine(Path.GetTempPath(), $"pellun-bomb-{Environment.ProcessId}{ReplayArchive.Extension}");
        try
        {
            using (var w = new ReplayWriter(path, new ReplayHeader { Width = 1280, Height = 720 }))
            {
                for (int i = 0; i < 300_000; i++) w.Frame(frame);
                w.End("");
            }
            return File.ReadAllBytes(path);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
