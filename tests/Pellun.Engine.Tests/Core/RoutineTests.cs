/*
 * Pins down on which frame a routine resumes and when it stops. Tests start an iterator on a
 * component, advance time by hand through HeadlessHost.Step, and then compare what the iterator
 * logged: frame numbers written by Record, or strings where the order of events matters. No frame
 * passes unless a test steps the host, so the expected numbers can be worked out exactly.
 * StartRoutine already runs part of the body, so lists are filled before the first step.
 */
using System.Collections;
using Pellun.Engine;

namespace Pellun.Engine.Tests.Core;

public sealed class RoutineTests : InFreshWorld
{
    /// <summary>
    /// Adds no behaviour of its own; it exists because routines are started on a component and end
    /// with it.
    /// </summary>
    private sealed class Host : Component
    {
    }

    private static Host NewHost() => new Node("routines").AddComponent<Host>();

    /// <summary>
    /// Logs the frame on starting and again after each wait, so a run that finishes leaves times +
    /// 1 entries. The wait is passed as a function because a fresh instruction object is wanted for
    /// each yield.
    /// </summary>
    private static IEnumerator Record(List<int> frames, Func<object?> wait, int times)
    {
        frames.Add(Time.FrameCount);
        for (int i = 0; i < times; i++)
        {
            yield return wait();
            frames.Add(Time.FrameCount);
        }
    }

    [Fact]
    public void Runs_at_once_to_the_first_yield_then_once_per_frame()
    {
        var engine = new HeadlessHost();
        var frames = new List<int>();
        NewHost().StartRoutine(Record(frames, () => null, 3));
        // No step has been made yet, so this entry can only come from StartRoutine itself.
        Assert.Equal(new[] { 0 }, frames);
        engine.Step(3);
        Assert.Equal(new[] { 0, 1, 2, 3 }, frames);
    }

    /// <summary>
    /// The expected frame is seconds * 60 / timeScale, rounded up: 0.25 s at double speed takes 7.5
    /// frames, so the wait ends on frame 8.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 60)]      // one second at 60 fps
    [InlineData(1f, 0.5f, 120)]   // half speed doubles the frames
    [InlineData(0.25f, 2f, 8)]
    public void Wait_for_seconds_counts_scaled_time(float seconds, float timeScale, int expectedFrame)
    {
        var engine = new HeadlessHost(1f / 60f);
        Time.TimeScale = timeScale;
        var frames = new List<int>();
        NewHost().StartRoutine(Record(frames, () => new WaitForSeconds(seconds), 1));
        // Stopping one frame short and then adding a single step pins the exact frame; a wait that
        // ended early would already show two entries here.
        engine.Step(expectedFrame - 1);
        Assert.Single(frames);
        engine.Step();
        Assert.Equal(new[] { 0, expectedFrame }, frames);
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_waits_but_not_realtime_ones()
    {
        var engine = new HeadlessHost(0.1f);
        Time.TimeScale = 0f;
        var scaled = new List<int>();
        var real = new List<int>();
        var h = NewHost();
        h.StartRoutine(Record(scaled, () => new WaitForSeconds(0.3f), 1));
        h.StartRoutine(Record(real, () => new WaitForSecondsRealtime(0.3f), 1));
        // Ten steps of 0.1 s give 1 s of unscaled time, well past 0.3 s, while the scaled clock
        // gains nothing at scale 0.
        engine.Step(10);
        Assert.Single(scaled);
        Assert.Equal(2, real.Count);
    }

    [Fact]
    public void Nested_routines_and_wait_until_resume_in_order()
    {
        var engine = new HeadlessHost();
        var log = new List<string>();
        bool flag = false;
        IEnumerator Inner()
        {
            log.Add("inner-start");
            yield return null;
            log.Add("inner-end");
        }
        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("after-inner");
            yield return new WaitUntil(() => flag);
            log.Add("after-flag");
        }
        NewHost().StartRoutine(Outer());
        // Three steps are more than Inner needs, so the log ends at "after-inner" because flag is
        // false and not for lack of frames.
        engine.Step(3);
        Assert.Equal(new[] { "inner-start", "inner-end", "after-inner" }, log);
        flag = true;
        engine.Step();
        Assert.Equal("after-flag", log[^1]);
    }

    [Fact]
    public void Routines_stop_with_their_host_and_when_its_node_goes_inactive()
    {
        var engine = new HeadlessHost();
        var a = new List<int>();
        var b = new List<int>();
        var h1 = NewHost();
        var h2 = NewHost();
        // A hundred waits cannot run out in four steps, so a list that stops growing shows a
        // stopped routine, not a finished one.
        h1.StartRoutine(Record(a, () => null, 100));
        h2.StartRoutine(Record(b, () => null, 100));
        engine.Step();
        Node.Destroy(h1.Node);
        h2.Node.SetActive(false);
        engine.Step(3);
        Assert.Equal(new[] { 0, 1, 2 }, a); // destruction lands at the end of the next frame
        Assert.Equal(new[] { 0, 1 }, b);    // deactivation stops it at once
    }

    [Fact]
    public void End_of_frame_routines_run_after_late_update()
    {
        var engine = new HeadlessHost();
        var log = new List<string>();
        var late = new Node("late").AddComponent<LateProbe>();
        late.Log = log;
        IEnumerator Body()
        {
            yield return WaitForEndOfFrame.Instance;
            log.Add("end-of-frame");
        }
        engine.Step(); // starts LateProbe
        // Drops what the starting frame logged, so the comparison below sees only the tested
        // frame.
        log.Clear();
        late.StartRoutine(Body());
        engine.Step();
        Assert.Equal(new[] { "late", "end-of-frame" }, log.Take(2));
    }

    private sealed class LateProbe : Component
    {
        /// <summary>
        /// The test replaces this with its own list, so LateUpdate and the routine write into one
        /// sequence.
        /// </summary>
        public List<string> Log = new();
        protected internal override void LateUpdate() => Log.Add("late");
    }
}
