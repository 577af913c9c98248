using System.Diagnostics;

namespace Pellun.Engine;

/// <summary>
/// Optional per-frame cost accounting: time spent per component type in the frame callbacks and per engine
/// phase. Off by default; benchmarks switch it on to see where a frame goes.
/// </summary>
public static class EngineProfiler
{
    private static readonly Dictionary<string, (long Ticks, long Calls)> s_entries = new(StringComparer.Ordinal);

    public static bool Enabled { get; set; }

    /// <summary>Accumulated seconds and calls by entry name, most expensive first.</summary>
    public static IEnumerable<(string Name, double Seconds, long Calls)> Report()
        => s_entries.OrderByDescending(e => e.Value.Ticks)
            .Select(e => (e.Key, e.Value.Ticks / (double)Stopwatch.Frequency, e.Value.Calls));

    public static void Clear() => s_entries.Clear();

    internal static long Start() => Enabled ? Stopwatch.GetTimestamp() : 0;

    internal static void Stop(string name, long started)
    {
        if (!Enabled || started == 0) return;
        long t = Stopwatch.GetTimestamp() - started;
        s_entries.TryGetValue(name, out var e);
        s_entries[name] = (e.Ticks + t, e.Calls + 1);
    }
}
