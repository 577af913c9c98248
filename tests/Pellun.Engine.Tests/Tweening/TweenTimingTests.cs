/*
 * Checks the life of a single tween: delay, duration, easing, loops, pausing, restarting, killing
 * and the callbacks along the way. Most tests tween a captured local through a getter and setter,
 * step a headless host at 1/60 s and read the local back, so 30 frames mean 0.5 s. Mid-flight
 * values are compared as ranges and end values mostly exactly, because a finished tween writes its
 * end value itself. The easing functions are also tested directly, without a host.
 */
using System.Numerics;

namespace Pellun.Engine.Tests.Tweening;

public class TweenTimingTests : InFreshWorld
{
    private const float Step = 1f / 60f;

    [Fact]
    public void Value_tween_reaches_its_end_after_its_duration_in_scaled_time()
    {
        var host = new HeadlessHost(Step);
        float v = 0f;
        int completes = 0;
        var t = Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => completes++);
        host.Step(30);
        Assert.InRange(v, 4.9f, 5.1f);
        Assert.True(t.IsPlaying);
        // Exactly 60 frames in all: the summed float steps must still count as the full second.
        host.Step(30);
        Assert.Equal(10f, v);
        Assert.Equal(1, completes);
        Assert.False(t.IsPlaying);
        Assert.False(t.IsActive); // auto-killed
        // Extra frames after the end show that the finished tween is gone and cannot fire
        // OnComplete again.
        host.Step(10);
        Assert.Equal(1, completes);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Delay_holds_the_start_value_and_is_counted_before_the_duration()
    {
        var host = new HeadlessHost(Step);
        float v = 0f;
        bool started = false;
        var t = Tweens.To(() => v, x => v = x, 1f, 0.5f).SetDelay(0.5f).SetEase(Ease.Linear).OnStart(() => started = true);
        // Twenty-nine frames are 0.483 s, just short of the delay. Sixteen more make 0.75 s, which
        // is 0.25 s into the 0.5 s duration, so v is about a half.
        host.Step(29);
        Assert.Equal(0f, v);
        Assert.False(started);
        Assert.True(t.IsPlaying); // waiting out a delay counts as playing
        host.Step(16);
        Assert.True(started);
        Assert.InRange(v, 0.45f, 0.55f);
        host.Step(16);
        Assert.Equal(1f, v);
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_tweens_but_not_unscaled_ones()
    {
        var host = new HeadlessHost(Step);
        float scaled = 0f, unscaled = 0f;
        Tweens.To(() => scaled, x => scaled = x, 1f, 0.5f);
        // SetUpdate(true) puts this tween on unscaled time, so it runs on while the time scale is
        // 0.
        Tweens.To(() => unscaled, x => unscaled = x, 1f, 0.5f).SetUpdate(true);
        host.Step(5);
        float frozenAt = scaled;
        Time.TimeScale = 0f;
        host.Step(60);
        Assert.Equal(frozenAt, scaled);
        Assert.Equal(1f, unscaled);
        Time.TimeScale = 2f;
        // Together with the five frames before the freeze this is more than the 0.5 s duration, so
        // the scaled tween must have ended.
        host.Step(15); // 0.5 s of scaled time
        Assert.Equal(1f, scaled);
    }

    /// <summary>
    /// Builds the cases from the enum itself, so a newly added ease is covered without editing the
    /// test.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var d = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) d.Add(e);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_ends_at_one_and_stays_finite(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        for (int i = 1; i < 100; i++)
        {
            float y = Easing.Evaluate(ease, i / 100f);
            // The wide bounds leave room for eases that overshoot 0 or 1 on the way, while NaN and
            // infinity fail.
            Assert.True(float.IsFinite(y) && y > -1f && y < 2f, $"{ease} at {i / 100f} gave {y}");
        }
        // continuous at the ends: no jump on the first or the last frame
        Assert.InRange(Easing.Evaluate(ease, 0.001f), -0.05f, 0.05f);
        if (ease != Ease.Flash) Assert.InRange(Easing.Evaluate(ease, 0.999f), 0.95f, 1.05f);
    }

    /// <summary>
    /// The values follow from the curves: InQuad gives 0.5 squared, 0.25; OutQuad mirrors it, 1 -
    /// 0.25 = 0.75; InOutCubic is symmetric and passes through the middle.
    /// </summary>
    [Theory]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.Flash, 0.2f, 1f)] // three blinks: up by 0.2, down by 0.4, ...
    [InlineData(Ease.Flash, 0.4f, 0f)]
    public void Eases_have_their_shape(Ease ease, float t, float expected)
        => Assert.Equal(expected, Easing.Evaluate(ease, t), 3);

    [Fact]
    public void Out_back_overshoots_and_out_bounce_does_not()
    {
        float maxBack = 0f, maxBounce = 0f;
        for (int i = 0; i <= 100; i++)
        {
            maxBack = MathF.Max(maxBack, Easing.Evaluate(Ease.OutBack, i / 100f));
            maxBounce = MathF.Max(maxBounce, Easing.Evaluate(Ease.OutBounce, i / 100f));
        }
        Assert.True(maxBack > 1.05f);
        // The small allowance is for float rounding, not for a real overshoot.
        Assert.True(maxBounce <= 1.0001f);
    }

    [Fact]
    public void Default_ease_is_out_quad()
    {
        var host = new HeadlessHost(Step);
        float v = 0f;
        Tweens.To(() => v, x => v = x, 1f, 1f);
        host.Step(30);
        // Half way through, OutQuad gives 1 - 0.5 squared = 0.75, where a linear tween would give
        // 0.5.
        Assert.InRange(v, 0.74f, 0.76f);
    }

    /// <summary>
    /// Restart ends at 1 whatever the count. Yoyo ends at the start after an even number of loops
    /// and at the end after an odd one. Incremental adds the change of 1 per loop, so three loops
    /// end at 3.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 3, 1f)]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Yoyo, 3, 1f)]
    [InlineData(LoopType.Incremental, 3, 3f)]
    public void Loops_end_where_their_type_says_and_complete_once(LoopType type, int loops, float end)
    {
        var host = new HeadlessHost(Step);
        float v = 0f;
        int completes = 0, steps = 0;
        Tweens.To(() => v, x => v = x, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(loops, type)
            .OnStepComplete(() => steps++).OnComplete(() => completes++);
        // For three loops this is 75 frames, 1.25 s of the total 1.5 s.
        host.Step(15 + 30 * (loops - 1)); // half way through the last loop
        Assert.Equal(0, completes);
        host.Step(60);
        Assert.Equal(end, v, 4);
        Assert.Equal(1, completes);
        // The last loop also reports a step, so the number of steps equals the number of loops.
        Assert.Equal(loops, steps);
    }

    [Fact]
    public void Yoyo_plays_back_through_the_middle()
    {
        var host = new HeadlessHost(Step);
        float v = 0f;
        Tweens.To(() => v, x => v = x, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        host.Step(45); // 0.75 s: a quarter into the way back
        // The way back takes 0.5 s and 0.25 s of it have passed, so v has come down from 1 to
        // about 0.5.
        Assert.InRange(v, 0.45f, 0.55f);
    }

    [Fact]
    public void Endless_loops_never_complete_until_completed_by_hand()
    {
        var host = new HeadlessHost(Step);
        float v = 0f;
        int completes = 0;
        var t = Tweens.To(() => v, x => v = x, 1f, 0.25f).SetLoops(-1).OnComplete(() => completes++);
        // Five seconds are twenty loops of 0.25 s, none of which may count as completion.
        host.Step(300);
        Assert.Equal(0, completes);
        Assert.True(t.IsPlaying);
        // Completing by hand ends the endless tween at the end value of a loop, fires OnComplete
        // once and kills it.
        t.Complete();
        Assert.Equal(1, completes);
        Assert.Equal(1f, v);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Pause_keeps_the_value_and_play_resumes_from_there()
    {
        var host = new HeadlessHost(Step);
        float v = 0f;
        var t = Tweens.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear);
        host.Step(30);
        t.Pause();
        float at = v;
        host.Step(120);
        Assert.Equal(at, v);
        Assert.False(t.IsPlaying);
        t.TogglePause();
        // Thirty frames before the pause and thirty after it make exactly the 1 s duration; the
        // 120 paused frames must not count.
        host.Step(30);
        Assert.Equal(1f, v);
    }

    [Fact]
    public void Restart_goes_back_to_the_start_value_and_plays_again()
    {
        var host = new HeadlessHost(Step);
        float v = 0f;
        int completes = 0;
        // Without SetAutoKill(false) the tween would be inactive once complete, and the check for
        // complete and still active would fail.
        var t = Tweens.To(() => v, x => v = x, 1f, 0.5f).SetEase(Ease.Linear).SetAutoKill(false).OnComplete(() => completes++);
        host.Step(40);
        Assert.True(t.IsComplete && t.IsActive);
        t.Restart();
        // Restart writes the start value back at once, with no step in between.
        Assert.Equal(0f, v);
        host.Step(15);
        Assert.InRange(v, 0.45f, 0.55f);
        host.Step(20);
        Assert.Equal(2, completes);
    }

    [Fact]
    public void Restart_from_the_completion_callback_keeps_an_auto_killed_tween_alive()
    {
        var host = new HeadlessHost(Step);
        float v = 0f;
        int completes = 0;
        // Declared before it is assigned because the callback refers to the tween it belongs to;
        // the callback first runs during a later step, when t is set.
        Tween? t = null;
        // The callback runs before the auto-kill takes effect, so a restart from inside it must
        // cancel the kill. Three runs of 0.25 s fit into the 60 frames.
        t = Tweens.To(() => v, x => v = x, 1f, 0.25f).OnComplete(() => { if (++completes < 3) t!.Restart(); });
        host.Step(60);
        Assert.Equal(3, completes);
        Assert.False(t.IsActive);
        Assert.Equal(1f, v);
    }

    [Fact]
    public void Kill_stops_without_completing_unless_asked()
    {
        var host = new HeadlessHost(Step);
        float a = 0f, b = 0f;
        int aDone = 0, bDone = 0, kills = 0;
        var ta = Tweens.To(() => a, x => a = x, 1f, 1f).OnComplete(() => aDone++).OnKill(() => kills++);
        var tb = Tweens.To(() => b, x => b = x, 1f, 1f).OnComplete(() => bDone++).OnKill(() => kills++);
        host.Step(10);
        ta.Kill();
        tb.Kill(complete: true);
        float aAt = a;
        host.Step(60);
        Assert.Equal(aAt, a);
        Assert.True(aAt < 1f);
        Assert.Equal(0, aDone);
        Assert.Equal(1f, b);
        Assert.Equal(1, bDone);
        // OnKill fires for both tweens, whether or not the kill also completes them.
        Assert.Equal(2, kills);
        Assert.False(ta.IsPlaying || tb.IsPlaying);
    }

    [Fact]
    public void From_and_relative_pick_their_start_and_end()
    {
        var host = new HeadlessHost(Step);
        float a = 5f, b = 5f;
        // From turns the tween round: the value given becomes the start and the current value the
        // end. SetRelative adds the given value to the current one.
        Tweens.To(() => a, x => a = x, 1f, 0.5f).From();          // 1 -> 5
        Tweens.To(() => b, x => b = x, 2f, 0.5f).SetRelative();  // 5 -> 7
        host.Step(1);
        // After one of 30 frames OutQuad gives about 0.066, so a is near 1.26; starting from 5
        // would fail here.
        Assert.InRange(a, 1f, 1.5f);
        host.Step(40);
        Assert.Equal(5f, a);
        Assert.Equal(7f, b);
    }

    [Fact]
    public void Color_and_rotation_tweens_interpolate_their_types()
    {
        var host = new HeadlessHost(Step);
        var c = new Color(1, 1, 1, 0);
        var q = Quaternion.Identity;
        Tweens.To(() => c, x => c = x, new Color(1, 0, 0, 1), 1f).SetEase(Ease.Linear);
        var end = MathEx.Euler(0, 90, 0);
        Tweens.To(() => q, x => q = x, end, 1f).SetEase(Ease.Linear);
        host.Step(30);
        // Alpha rises from 0 to 1 while green falls from 1 to 0, so both pass 0.5 half way, and
        // the rotation has covered 45 of its 90 degrees.
        Assert.Equal(0.5f, c.A, 2);
        Assert.Equal(0.5f, c.G, 2);
        Assert.Equal(45f, MathEx.Angle(Quaternion.Identity, q), 1);
        host.Step(31);
        Assert.Equal(new Color(1, 0, 0, 1), c);
        Assert.True(MathEx.Angle(end, q) < 0.01f);
    }

    [Fact]
    public void Zero_duration_tween_applies_its_end_on_the_first_update()
    {
        var host = new HeadlessHost(Step);
        float v = 0f;
        int completes = 0;
        Tweens.To(() => v, x => v = x, 3f, 0f).OnComplete(() => completes++);
        // With a duration of 0 there is no fraction of progress to work out, so the end value and
        // the completion must both arrive in this one step.
        host.Step();
        Assert.Equal(3f, v);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void Throwing_callbacks_are_logged_and_the_tween_still_ends_cleanly()
    {
        var host = new HeadlessHost(Step);
        EngineLog.ResetExceptionCount();
        float v = 0f;
        var t = Tweens.To(() => v, x => v = x, 1f, 0.1f)
            .OnUpdate(() => throw new InvalidOperationException("update"))
            .OnComplete(() => throw new InvalidOperationException("complete"));
        host.Step(10);
        Assert.Equal(1f, v);
        Assert.False(t.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
        // A lower bound, as OnUpdate may throw on several of the six frames in 0.1 s; at least one
        // throw comes from it and one from OnComplete.
        Assert.True(EngineLog.ExceptionCount >= 2);
    }

    [Fact]
    public void Delayed_call_fires_once_after_its_delay()
    {
        var host = new HeadlessHost(Step);
        int calls = 0;
        Tweens.DelayedCall(0.5f, () => calls++);
        // The delay is 30 frames, so the call must be silent at 29 and done by 31.
        host.Step(29);
        Assert.Equal(0, calls);
        host.Step(2);
        Assert.Equal(1, calls);
        host.Step(60);
        Assert.Equal(1, calls);
    }
}
