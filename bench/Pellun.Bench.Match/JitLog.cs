using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Pellun.Bench.Match;

/// <summary>Names of the methods the runtime compiles while it listens (the runtime's own JIT events).</summary>
internal sealed class JitLog : EventListener
{
    private const EventKeywords Jit = (EventKeywords)0x10;
    public readonly ConcurrentQueue<(DateTime When, string Name, int Tier)> Compiled = new();
    public volatile bool Listening;
    /// <summary>Compiles before this moment are left out (the events arrive late, a backlog after a warm-up).</summary>
    public DateTime Since, Until = DateTime.MaxValue;

    /// <summary>The runtime's name for the code a compile made (bits 7-9 of the method flags).</summary>
    public static string TierName(int tier) => tier switch
    {
        1 => "unoptimized", 2 => "optimized", 3 => "quick", 4 => "tier 1 (background)", 5 => "tier 1 on-stack replacement",
        6 => "quick, instrumented (background)", 7 => "tier 1, instrumented (background)", _ => "tier " + tier,
    };

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, Jit);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        var when = e.TimeStamp.ToUniversalTime();
        if (!Listening || when < Since || when > Until || e.EventName != "MethodLoadVerbose_V2" && e.EventName != "MethodLoadVerbose_V1" && e.EventName != "MethodLoadVerbose") return;
        var p = e.PayloadNames!;
        string Get(string n) { int i = p.IndexOf(n); return i < 0 ? "" : e.Payload![i]?.ToString() ?? ""; }
        int flags = int.TryParse(Get("MethodFlags"), out var f) ? f : 0;
        Compiled.Enqueue((e.TimeStamp, Get("MethodNamespace") + "::" + Get("MethodName") + " " + Get("MethodSignature"), (flags >> 7) & 7));
    }
}
