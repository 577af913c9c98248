using System.Globalization;
using Pellun.Content;
using Pellun.Engine;
using Pellun.Game.Desktop;
using Pellun.Render.Ui;

namespace Pellun.Bench.Match;

/// <summary>Plays a replay file headless as fast as it goes and checks it ends as the recorded run did.</summary>
internal static class ReplayBench
{
    public static int Run(string path)
    {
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
}
