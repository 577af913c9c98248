/*
 * Steps C# iterators as cooperative routines at three points: the frame, the end of the frame and
 * after a physics step. Start runs a body to its first yield; from then on Run asks Ready about
 * each active routine and has Advance move those whose wait is over. The yielded object stays in
 * the routine's Waiting field and decides the phase and condition for resuming. Stopping only
 * marks a routine done, and the next Run drops it from the world's active list.
 */
using System.Collections;

namespace Pellun.Engine;

/// <summary>What a routine may yield. A plain <c>yield return null</c> waits for the next frame.</summary>
public abstract class YieldInstruction
{
}

/// <summary>Waits a number of seconds of scaled time.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public float Seconds { get; }
    public WaitForSeconds(float seconds) => Seconds = seconds;
}

/// <summary>Waits a number of seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public float Seconds { get; }
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
}

/// <summary>Resumes after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes right after the next physics step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resumes on the first frame where the condition holds.</summary>
public sealed class WaitUntil : YieldInstruction
{
    public Func<bool> Condition { get; }
    public WaitUntil(Func<bool> condition) => Condition = condition;
}

/// <summary>
/// Resumes on the first later frame where the condition is false.
/// </summary>
public sealed class WaitWhile : YieldInstruction
{
    public Func<bool> Condition { get; }
    public WaitWhile(Func<bool> condition) => Condition = condition;
}

/// <summary>A running routine; yield it from another routine to wait for it to finish.</summary>
public sealed class Routine : YieldInstruction
{
    /// <summary>
    /// The innermost nested iterator is on top, and those below wait for it to end.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal Component? Owner;
    internal object? Waiting;
    /// <summary>
    /// A clock reading, not a duration; ResumeRealtime selects the clock it is compared with.
    /// </summary>
    internal double ResumeAt;
    internal bool ResumeRealtime;
    internal int ResumeFrame;

    public bool IsDone { get; internal set; }
}

/// <summary>Scheduler of timed routines (C# iterators).</summary>
public static class Routines
{
    // a world's end stops its routines: a handle kept elsewhere reads as done
    private sealed class State : IDisposable
    {
        public readonly List<Routine> Active = new();
        /// <summary>
        /// Reused by each Run as its snapshot, so Run must not be entered again from inside a
        /// routine.
        /// </summary>
        public readonly List<Routine> Scratch = new();

        public void Dispose()
        {
            foreach (var r in Active) Stop(r);
            Active.Clear();
        }
    }

    private static readonly WorldLocal<State> s_state = new();
    private static State S => s_state.Value;

    internal static int Count => S.Active.Count;

    internal static Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine { Owner = owner };
        r.Stack.Push(body);
        // The caller still gets a handle, already done, and the body never runs.
        if (owner.IsDestroyed || !owner.Node.ActiveInHierarchy)
        {
            EngineLog.Warning($"Routine not started: '{owner.Node.Name}' is inactive.");
            r.IsDone = true;
            return r;
        }
        // Listed before its first step, so a body that calls StopAll during that step is found.
        S.Active.Add(r);
        Advance(r); // run to the first yield now
        return r;
    }

    /// <summary>
    /// Leaves Active untouched, which lets callers stop routines while enumerating that list.
    /// </summary>
    internal static void Stop(Routine? r)
    {
        if (r == null || r.IsDone) return;
        r.IsDone = true;
        r.Stack.Clear();
    }

    internal static void StopAll(Component owner)
    {
        foreach (var r in S.Active)
            if (r.Owner == owner) Stop(r);
    }

    internal static void StopAllOn(Node node)
    {
        foreach (var r in S.Active)
            if (r.Owner != null && r.Owner.Node == node) Stop(r);
    }

    private enum Phase { Frame, EndOfFrame, Fixed }

    internal static void RunFramePhase() => Run(Phase.Frame);
    internal static void RunEndOfFrame() => Run(Phase.EndOfFrame);
    internal static void RunAfterFixed() => Run(Phase.Fixed);

    private static void Run(Phase phase)
    {
        var s = S;
        var scratch = s.Scratch;
        scratch.Clear();
        // Routines started during this pass are not in the copy, so they are first considered in a
        // later pass.
        scratch.AddRange(s.Active);
        foreach (var r in scratch)
        {
            if (r.IsDone) continue;
            // Deactivating the owner ends the routine for good; reactivating it does not resume
            // it.
            if (r.Owner != null && (r.Owner.IsDestroyed || !r.Owner.Node.ActiveInHierarchy)) { Stop(r); continue; }
            if (Ready(r, phase)) Advance(r);
        }
        s.Active.RemoveAll(static r => r.IsDone);
    }

    private static bool Ready(Routine r, Phase phase)
    {
        switch (r.Waiting)
        {
            case null:
                // A routine that yields null in frame 10 before the frame pass is held until frame
                // 11.
                return phase == Phase.Frame && Time.FrameCount > r.ResumeFrame;
            case WaitForEndOfFrame:
                return phase == Phase.EndOfFrame;
            case WaitForFixedUpdate:
                return phase == Phase.Fixed;
            case WaitForSeconds:
            case WaitForSecondsRealtime:
                if (phase != Phase.Frame) return false;
                double now = r.ResumeRealtime ? Time.UnscaledTimeExact : Time.TimeExact;
                // The tolerance absorbs rounding in summed time: with ResumeAt 2.5, a clock at
                // 2.4999995 already counts as due.
                return now + 1e-6 >= r.ResumeAt;
            case WaitUntil wu:
                return phase == Phase.Frame && Time.FrameCount > r.ResumeFrame && wu.Condition();
            case WaitWhile ww:
                return phase == Phase.Frame && Time.FrameCount > r.ResumeFrame && !ww.Condition();
            case Routine inner:
                // An outer routine checked before its inner one finishes in the same pass resumes
                // a frame later.
                return phase == Phase.Frame && inner.IsDone;
            default:
                return phase == Phase.Frame;
        }
    }

    private static void Advance(Routine r)
    {
        while (r.Stack.Count > 0 && !r.IsDone)
        {
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                Stop(r);
                return;
            }
            // The body may have stopped its own routine; the stack is then empty and Pop would
            // throw.
            if (r.IsDone) return;
            if (!moved)
            {
                // The outer iterator continues in this same call, so a nested one ending costs no
                // extra frame.
                r.Stack.Pop();
                continue;
            }
            object? y = top.Current;
            if (y is IEnumerator nested)
            {
                r.Stack.Push(nested);
                continue;
            }
            r.Waiting = y;
            r.ResumeFrame = Time.FrameCount;
            switch (y)
            {
                case WaitForSeconds ws:
                    // Counted from the current clock: yielding 0.5 seconds at 2.0 gives 2.5.
                    r.ResumeAt = Time.TimeExact + ws.Seconds;
                    r.ResumeRealtime = false;
                    break;
                case WaitForSecondsRealtime wr:
                    r.ResumeAt = Time.UnscaledTimeExact + wr.Seconds;
                    r.ResumeRealtime = true;
                    break;
            }
            return;
        }
        r.IsDone = true;
    }
}
