using System.Diagnostics;

namespace Pellun.Engine;

/// <summary>
/// Optional per-frame cost accounting: time and managed allocation per component type in the frame
/// callbacks and per engine phase. Off by default; benchmarks switch it on to see where a frame goes.
/// </summary>
public static class EngineProfiler
{
    private static readonly Dictionary<string, (long Ticks, long Calls, long Bytes)> s_entries = new(StringComparer.Ordinal);
    private static readonly Dictionary<(Type, string), string> s_names = new();
    private static readonly long[] s_bytes = new long[64];
    private static int s_depth;

    public static bool Enabled { get; set; }

    /// <summary>Accumulated seconds and calls by entry name, most expensive first.</summary>
    public static IEnumerable<(string Name, double Seconds, long Calls)> Report()
        => s_entries.OrderByDescending(e => e.Value.Ticks)
            .Select(e => (e.Key, e.Value.Ticks / (double)Stopwatch.Frequency, e.Value.Calls));

    /// <summary>Bytes allocated on the frame's thread by entry name (nested entries count in their parents too), most first.</summary>
    public static IEnumerable<(string Name, long Bytes, long Calls)> Allocations()
        => s_entries.Where(e => e.Value.Bytes > 0).OrderByDescending(e => e.Value.Bytes).Select(e => (e.Key, e.Value.Bytes, e.Value.Calls));

    public static void Clear()
    {
        s_entries.Clear();
        s_depth = 0;
    }

    internal static long Start()
    {
        if (!Enabled) return 0;
        if (s_depth < s_bytes.Length) s_bytes[s_depth] = GC.GetAllocatedBytesForCurrentThread();
        s_depth++;
        return Stopwatch.GetTimestamp();
    }

    internal static void Stop(string name, long started)
    {
        if (!Enabled || started == 0) return;
        long t = Stopwatch.GetTimestamp() - started;
        long bytes = 0;
        if (s_depth > 0)
        {
            s_depth--;
            if (s_depth < s_bytes.Length) bytes = GC.GetAllocatedBytesForCurrentThread() - s_bytes[s_depth];
        }
        s_entries.TryGetValue(name, out var e);
        s_entries[name] = (e.Ticks + t, e.Calls + 1, e.Bytes + bytes);
    }

    /// <summary>"Type.Phase", made once per pair so that profiling itself allocates nothing per call.</summary>
    internal static string NameOf(Type type, string phase)
    {
        if (!s_names.TryGetValue((type, phase), out var name)) s_names[(type, phase)] = name = type.Name + "." + phase;
        return name;
    }
}
