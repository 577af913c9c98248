using System.Diagnostics;
using Pellun.Game.Hosting;
using Pellun.Net;

namespace Pellun.Bench.Online;

/// <summary>A room's match that notes when each of its steps began and how long it took.</summary>
public sealed class TimedRoom(RoomSimulation inner) : IRoomSimulation
{
    // longer than any match: the clock, the countdown and the end screen together stay well under it
    private const int MaxSteps = 30_000;

    private readonly long[] _began = new long[MaxSteps];
    private readonly long[] _took = new long[MaxSteps];

    public RoomSetup Setup => inner.Setup;
    public int Steps => inner.Steps;
    public bool Ended => inner.Ended;
    public RoomResult? Result => inner.Result;

    public void Step(StepInputs inputs)
    {
        long t0 = Stopwatch.GetTimestamp();
        inner.Step(inputs);
        long t1 = Stopwatch.GetTimestamp();
        int k = inputs.Step;
        if ((uint)k < MaxSteps)
        {
            _took[k] = t1 - t0;
            Volatile.Write(ref _began[k], t0);
        }
    }

    /// <summary>
    /// The steps that began in [<paramref name="from"/>, <paramref name="to"/>) (timestamps): how long each took, and
    /// how late it began against a steady schedule through the earliest of them (in milliseconds). The schedule is the
    /// window's own: a room the host put on a new schedule before the window (after a stall) is not late in it.
    /// </summary>
    public void StepsBetween(long from, long to, List<double> took, List<double> late)
    {
        int last = Math.Min(Steps, MaxSteps);
        double period = Stopwatch.Frequency / (double)RoomSetup.StepHz, ms = 1000.0 / Stopwatch.Frequency;
        var window = new List<int>();
        double anchor = double.MaxValue;
        for (int k = 0; k < last; k++)
        {
            long b = Volatile.Read(ref _began[k]);
            if (b < from || b >= to) continue;
            window.Add(k);
            anchor = Math.Min(anchor, b - k * period);
        }
        foreach (int k in window)
        {
            took.Add(_took[k] * ms);
            late.Add((_began[k] - k * period - anchor) * ms);
        }
    }

    public void Dispose() => inner.Dispose();
}
