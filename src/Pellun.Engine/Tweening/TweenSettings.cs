namespace Pellun.Engine;

/// <summary>Chained settings for every tween; each returns the tween itself with its own type.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.Ease = ease;
        tween.CustomEase = null;
        return tween;
    }

    /// <summary>Ease with a tuning value: the overshoot of Back, the amplitude of Elastic, the blink count of Flash.</summary>
    public static T SetEase<T>(this T tween, Ease ease, float overshoot, float period = Easing.DefaultPeriod) where T : Tween
    {
        tween.Ease = ease;
        tween.EaseOvershoot = overshoot;
        tween.EasePeriod = period;
        tween.CustomEase = null;
        return tween;
    }

    /// <summary>A custom curve from [0,1] to eased progress.</summary>
    public static T SetEase<T>(this T tween, Func<float, float> curve) where T : Tween
    {
        tween.CustomEase = curve ?? throw new ArgumentNullException(nameof(curve));
        return tween;
    }

    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        if (tween.HasStarted) throw new InvalidOperationException("The delay must be set before the tween starts.");
        if (tween.IsNested) throw new InvalidOperationException("The delay of a nested tween is fixed by its sequence.");
        tween.Delay = MathF.Max(0f, seconds);
        return tween;
    }

    /// <summary>Loop count (-1 without end) and how each loop plays.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (tween.IsNested) throw new InvalidOperationException("The loops of a nested tween are fixed by its sequence.");
        if (loops == 0 || loops < -1) loops = loops == 0 ? 1 : -1;
        tween.Loops = loops;
        tween.LoopType = loopType;
        return tween;
    }

    /// <summary>True runs the tween on unscaled time, so it plays while the time scale is 0.</summary>
    public static T SetUpdate<T>(this T tween, bool unscaled) where T : Tween
    {
        tween.IsUnscaled = unscaled;
        return tween;
    }

    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    public static T SetId<T>(this T tween, object? id) where T : Tween
    {
        tween.Id = id;
        return tween;
    }

    public static T SetAutoKill<T>(this T tween, bool autoKill) where T : Tween
    {
        tween.AutoKill = autoKill;
        return tween;
    }

    public static T SetTimeScale<T>(this T tween, float scale) where T : Tween
    {
        tween.TimeScale = MathF.Max(0f, scale);
        return tween;
    }

    public static T OnStart<T>(this T tween, Action? callback) where T : Tween
    {
        tween.StartCallback = callback;
        return tween;
    }

    public static T OnUpdate<T>(this T tween, Action? callback) where T : Tween
    {
        tween.UpdateCallback = callback;
        return tween;
    }

    /// <summary>Fires at the end of every loop.</summary>
    public static T OnStepComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.StepCompleteCallback = callback;
        return tween;
    }

    /// <summary>Fires once when the last loop ends (never for endless loops unless completed by hand).</summary>
    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.CompleteCallback = callback;
        return tween;
    }

    public static T OnKill<T>(this T tween, Action? callback) where T : Tween
    {
        tween.KillCallback = callback;
        return tween;
    }

    /// <summary>For routines: waits until the tween completes or is killed.</summary>
    public static YieldInstruction WaitForCompletion(this Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        return new WaitWhile(() => tween.IsActive && !tween.IsComplete);
    }

    /// <summary>Paused right away (call Play to start).</summary>
    public static T Paused<T>(this T tween) where T : Tween
    {
        tween.Pause();
        return tween;
    }
}
