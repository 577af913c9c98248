/*
 * Advances the world by one frame in two halves, with drawing between them: BeginFrame sets the
 * clocks, then runs starts, fixed physics steps, updates, routines, tweens, animation and audio,
 * and EndFrame handles end-of-frame routines, destruction and scene changes. Frame runs both
 * halves back to back when nothing is drawn. RunStarts and ForEach reach components through the
 * queue and lists in the shared state S, and the accumulator there carries unspent fixed time from
 * frame to frame.
 */
using System.Reflection;

namespace Pellun.Engine;

// The frame phases and the application events.
public static partial class EngineCore
{
    // ------------------------------------------------------------ frame

    /// <summary>Runs the first half of a frame (everything up to drawing).</summary>
    public static void BeginFrame(float unscaledDelta)
    {
        if (unscaledDelta < 0f) unscaledDelta = 0f;
        Time.UnscaledDeltaTime = unscaledDelta;
        // Only the scaled delta is capped, so after a long stall the unscaled clock still advances
        // by the full time. A time scale of 0 adds nothing to the fixed steps, yet Update still
        // runs.
        float scaled = MathF.Min(unscaledDelta, Time.MaximumDeltaTime) * Time.TimeScale;
        Time.DeltaTime = scaled;
        Time.FrameCount++;
        Time.TimeExact += scaled;
        Time.UnscaledTimeExact += unscaledDelta;
        Input.BeginFrame();
        // what other threads handed in since the last frame, stamped with this frame
        EngineWorld.Current.RunPosted();

        long ts = EngineProfiler.Start();
        RunStarts();
        EngineProfiler.Stop("[starts]", ts);

        // physics
        var s = S;
        s.FixedAccumulator += scaled;
        int steps = 0;
        float fdt = Time.FixedDeltaTime;
        // The small tolerance lets a step run when rounding leaves the sum just short of a full
        // one. With a step of 0.02, a frame of 0.05 from an empty accumulator runs two steps and
        // carries 0.01 over.
        while (s.FixedAccumulator + 1e-7 >= fdt && steps < s.MaxFixedStepsPerFrame)
        {
            s.FixedAccumulator -= fdt;
            steps++;
            Time.InFixedStep = true;
            // Components read the fixed step as DeltaTime during FixedUpdate and physics; the
            // frame's own value is back before the after-fixed routines and Update.
            float saved = Time.DeltaTime;
            Time.DeltaTime = fdt;
            ForEach(s.Fixed, static c => c.FixedUpdate(), "FixedUpdate");
            long p0 = EngineProfiler.Start();
            PhysicsWorld.Step(fdt);
            EngineProfiler.Stop("[physics]", p0);
            Time.DeltaTime = saved;
            Time.InFixedStep = false;
            Routines.RunAfterFixed();
        }
        // At the step limit the backlog is dropped, so one slow frame can't burden the next ones.
        // With a limit of 4 and a step of 0.02, 0.2 runs four steps and discards the remaining
        // 0.12.
        if (steps == s.MaxFixedStepsPerFrame && s.FixedAccumulator > fdt) s.FixedAccumulator = 0;
        // Components queued during the fixed steps get their Start here, ahead of this frame's
        // Update.
        RunStarts();

        long t0 = EngineProfiler.Start();
        UiSystem.ProcessInput();
        EngineProfiler.Stop("[ui input]", t0);
        ForEach(s.Update, static c => c.Update(), "Update");
        t0 = EngineProfiler.Start();
        NavMesh.RunQueuedSearches();
        EngineProfiler.Stop("[path searches]", t0);
        t0 = EngineProfiler.Start();
        Routines.RunFramePhase();
        EngineProfiler.Stop("[routines]", t0);
        t0 = EngineProfiler.Start();
        TweenRunner.Update();
        EngineProfiler.Stop("[tweens]", t0);
        t0 = EngineProfiler.Start();
        AnimationSystem.Update();
        EngineProfiler.Stop("[animation]", t0);
        ForEach(s.Late, static c => c.LateUpdate(), "LateUpdate");
        t0 = EngineProfiler.Start();
        AudioSystem.Update();
        Compact();
        EngineProfiler.Stop("[audio, compact]", t0);
    }

    /// <summary>Runs the second half of a frame (after drawing).</summary>
    public static void EndFrame()
    {
        long t0 = EngineProfiler.Start();
        Routines.RunEndOfFrame();
        ProcessTimedDestroy();
        FlushDestroy();
        SceneManager.ProcessPending();
        Input.EndFrame();
        Compact();
        EngineProfiler.Stop("[end of frame]", t0);
    }

    /// <summary>
    /// Drops the part of a fixed step that the frames so far have built up, so the fixed steps from here on fall on
    /// the same frames whatever came before (a match starts its physics clock afresh).
    /// </summary>
    public static void RestartFixedSteps() => S.FixedAccumulator = 0;

    /// <summary>One whole frame without drawing.</summary>
    public static void Frame(float unscaledDelta)
    {
        long t0 = EngineProfiler.Start();
        BeginFrame(unscaledDelta);
        EndFrame();
        EngineProfiler.Stop("[frame]", t0);
    }

    /// <summary>
    /// A Start may queue more components, which run as a further batch in the same call. The guard
    /// ends a chain after 64 batches, and what is left waits in the queue for the next call.
    /// </summary>
    private static void RunStarts()
    {
        var s = S;
        int guard = 0;
        while (s.StartQueue.Count > 0 && guard++ < 64)
        {
            // the queue's two lists take turns: starting a batch allocates nothing
            var batch = s.StartQueue;
            // Swapping before the loop sends new arrivals to the other, emptied list, so the batch
            // doesn't grow while it is walked.
            s.StartQueue = s.StartBatch;
            s.StartBatch = batch;
            bool profile = EngineProfiler.Enabled;
            for (int i = 0; i < batch.Count; i++)
            {
                var c = batch[i];
                c.InStartQueue = false;
                if (c.Started || c.IsDestroyed) continue;
                if (!c.EnableCalled) continue; // starts when enabled again
                c.Started = true;
                long t = profile ? EngineProfiler.Start() : 0;
                Invoke(c, static x => x.Start());
                if (profile) EngineProfiler.Stop(EngineProfiler.NameOf(c.GetType(), "Start"), t);
            }
            batch.Clear();
        }
    }

    private static void ForEach(List<Component?> list, Action<Component> call, string phase)
    {
        // Components appended during the pass lie past n and wait for the next one; the second
        // bound guards against a list that shrinks meanwhile.
        int n = list.Count;
        bool profile = EngineProfiler.Enabled;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var c = list[i];
            if (c == null || !c.Started || c.IsDestroyed || !c.EnableCalled) continue;
            if (!profile)
            {
                Invoke(c, call);
                continue;
            }
            long t = EngineProfiler.Start();
            Invoke(c, call);
            EngineProfiler.Stop(EngineProfiler.NameOf(c.GetType(), phase), t);
        }
    }

    // ------------------------------------------------------------ application events

    public static void SendApplicationPause(bool paused)
    {
        // The copy lets a callback create or destroy components without upsetting the enumeration.
        foreach (var c in AllLiveComponents().ToArray())
            if (c.Awoken && c.Node.ActiveInHierarchy) Invoke(c, x => x.OnApplicationPause(paused));
    }

    public static void SendApplicationQuit()
    {
        foreach (var c in AllLiveComponents().ToArray())
            if (c.Awoken && c.Node.ActiveInHierarchy) Invoke(c, static x => x.OnApplicationQuit());
    }
}
