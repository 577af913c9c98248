using System.Collections.Concurrent;
using System.Diagnostics;

namespace Pellun.Engine;

/// <summary>
/// Optional per-frame cost accounting: time and managed allocation per component type in the frame
/// callbacks and per engine phase. Off by default; benchmarks switch it on to see where a frame goes.
/// </summary>
public static class EngineProfiler
{
    private sealed class State
    {
        public readonly Dictionary<string, (long Ticks, long Calls, long Bytes)> Entries = new(StringComparer.Ordinal);
        public readonly long[] Bytes = new long[64];
        public int Depth;
        public bool Enabled;
    }

    private static readonly WorldLocal<State> s_state = new();
    private static State S => s_state.Value;

    // entry names by type and phase: the same text in every world, so they share it
    private static readonly ConcurrentDictionary<(Type, string), string> s_names = new();

    public static bool Enabled { get => S.Enabled; set => S.Enabled = value; }

    /// <summary>Accumulated seconds and calls by entry name, most expensive first.</summary>
    public static IEnumerable<(string Name, double Seconds, long Calls)> Report()
        => S.Entries.OrderByDescending(e => e.Value.Ticks)
            .Select(e => (e.Key, e.Value.Ticks / (double)Stopwatch.Frequency, e.Value.Calls));

    /// <summary>Bytes allocated on the frame's thread by entry name (nested entries count in their parents too), most first.</summary>
    public static IEnumerable<(string Name, long Bytes, long Calls)> Allocations()
        => S.Entries.Where(e => e.Value.Bytes > 0).OrderByDescending(e => e.Value.Bytes).Select(e => (e.Key, e.Value.Bytes, e.Value.Calls));

    public static void Clear()
    {
        var s = S;
        s.Entries.Clear();
        s.Depth = 0;
    }

    internal static long Start()
    {
        var s = S;
        if (!s.Enabled) return 0;
        if (s.Depth < s.Bytes.Length) s.Bytes[s.Depth] = GC.GetAllocatedBytesForCurrentThread();
        s.Depth++;
        return Stopwatch.GetTimestamp();
    }

    internal static void Stop(string name, long started)
    {
        if (started == 0) return;
        var s = S;
        if (!s.Enabled) return;
        long t = Stopwatch.GetTimestamp() - started;
        long bytes = 0;
        if (s.Depth > 0)
        {
            s.Depth--;
            if (s.Depth < s.Bytes.Length) bytes = GC.GetAllocatedBytesForCurrentThread() - s.Bytes[s.Depth];
        }
        s.Entries.TryGetValue(name, out var e);
        s.Entries[name] = (e.Ticks + t, e.Calls + 1, e.Bytes + bytes);
    }

    /// <summary>"Type.Phase", made once per pair so that profiling itself allocates nothing per call.</summary>
    internal static string NameOf(Type type, string phase)
    {
        if (!s_names.TryGetValue((type, phase), out var name)) name = s_names.GetOrAdd((type, phase), type.Name + "." + phase);
        return name;
    }
}
