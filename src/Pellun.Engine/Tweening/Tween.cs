namespace Pellun.Engine;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Loops go forward and back in turn.</summary>
    Yoyo,
    /// <summary>Each loop continues from where the last one ended.</summary>
    Incremental,
}

/// <summary>
/// A timed animation run by the tween runner from the engine clock. Created playing; applies its first
/// value on the next tween update (after its delay). Settings are chained with the extensions in
/// <see cref="TweenSettings"/>, which return the tween's own type.
/// </summary>
public abstract class Tween
{
    private const double Epsilon = 1e-6;

    internal TweenSequence? ParentSequence { get; set; }
    internal bool InRunner { get; set; }
    private double _position;       // seconds played, delay excluded, all loops
    private double _delayElapsed;
    private bool _started;
    private bool _killed;
    private bool _complete;
    private bool _paused;
    private int _completedLoops;

    internal Action? StartCallback { get; set; }
    internal Action? UpdateCallback { get; set; }
    internal Action? StepCompleteCallback { get; set; }
    internal Action? CompleteCallback { get; set; }
    internal Action? KillCallback { get; set; }
    internal Func<float, float>? CustomEase { get; set; }

    protected Tween()
    {
        Ease = Tweens.DefaultEase;
        AutoKill = Tweens.DefaultAutoKill;
    }

    /// <summary>The object the tween animates (a node for node tweens); used by kill-by-target.</summary>
    public object? Target { get; internal set; }
    public object? Id { get; internal set; }
    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; internal set; }
    public float Delay { get; internal set; }
    public Ease Ease { get; internal set; }
    public float EaseOvershoot { get; internal set; } = Easing.DefaultOvershoot;
    public float EasePeriod { get; internal set; } = Easing.DefaultPeriod;
    /// <summary>Number of loops; -1 loops without end.</summary>
    public int Loops { get; internal set; } = 1;
    public LoopType LoopType { get; internal set; } = LoopType.Restart;
    /// <summary>Runs on unscaled time (ignores the time scale).</summary>
    public bool IsUnscaled { get; internal set; }
    /// <summary>Killed automatically when complete (default true).</summary>
    public bool AutoKill { get; internal set; }
    /// <summary>Own speed multiplier on top of the clock.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Not yet killed.</summary>
    public bool IsActive => !_killed;
    /// <summary>Alive, not paused and not complete (a tween waiting out its delay is playing).</summary>
    public bool IsPlaying => !_killed && !_paused && !_complete && (ParentSequence == null || ParentSequence.IsPlaying);
    public bool IsPaused => _paused;
    public bool IsComplete => _complete;
    /// <summary>True once the delay is over and the first value was applied.</summary>
    public bool HasStarted => _started;
    /// <summary>True while driven by a sequence.</summary>
    public bool IsNested => ParentSequence != null;
    /// <summary>Seconds played, all loops together, without the delay.</summary>
    public float Elapsed => (float)_position;
    public int CompletedLoops => _completedLoops;
    /// <summary>Loop time plus nothing of the delay; infinite when looping without end.</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Duration * Loops;

    internal double TimelineDuration => Loops < 0 ? Delay + Duration : Delay + (double)Duration * Loops;
    internal bool IsKilled => _killed;

    internal bool TargetIsGone => Target switch
    {
        Node n => n.IsDestroyed,
        Component c => c.IsDestroyed,
        _ => false,
    };

    // ------------------------------------------------------------------ control

    public void Play()
    {
        if (_killed) return;
        _paused = false;
    }

    public void Pause()
    {
        if (_killed) return;
        _paused = true;
    }

    public void TogglePause()
    {
        if (_paused) Play(); else Pause();
    }

    /// <summary>Back to the start (delay included) and playing.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (_killed) return;
        if (_started) RewindValues();
        _position = 0;
        _completedLoops = 0;
        if (includeDelay) _delayElapsed = 0;
        _complete = false;
        _paused = false;
        OnRestarted();
    }

    /// <summary>Jumps to the end and fires the completion callback (once). Without end loops it stops at the end of a loop.</summary>
    public void Complete()
    {
        if (_killed || _complete) return;
        _delayElapsed = Delay;
        if (Loops < 0)
        {
            EnsureStarted();
            Apply(1f, (int)(_position / Math.Max(Duration, 1e-9)), false, LoopType == LoopType.Yoyo ? 1f : 0f);
            Finish();
            return;
        }
        SetPosition(Duration * (double)Loops);
    }

    /// <summary>Moves to a time (delay excluded) without firing callbacks on the way.</summary>
    public void Goto(float seconds, bool andPlay = false)
    {
        if (_killed) return;
        _delayElapsed = Delay;
        double full = Loops < 0 ? double.PositiveInfinity : Duration * (double)Loops;
        _position = Math.Clamp(seconds, 0, full);
        EnsureStarted();
        ApplyAt(_position, rewinding: false);
        _complete = _position >= full - Epsilon;
        if (andPlay) _paused = false;
    }

    /// <summary>Stops the tween for good. With <paramref name="complete"/> it first jumps to the end
    /// and fires its completion callback; otherwise the completion callback does not fire.</summary>
    public void Kill(bool complete = false)
    {
        if (_killed) return;
        if (complete && !_complete) Complete();
        if (_killed) return;
        _killed = true;
        Fire(KillCallback);
    }

    internal void KillQuietly()
    {
        _killed = true;
    }

    /// <summary>Back to the state of a tween just made, for a pooled tween taken again.</summary>
    internal void ResetForReuse()
    {
        _position = 0;
        _delayElapsed = 0;
        _started = _killed = _complete = _paused = false;
        _completedLoops = 0;
        ParentSequence = null;
        StartCallback = UpdateCallback = StepCompleteCallback = CompleteCallback = KillCallback = null;
        CustomEase = null;
        Target = Id = null;
        Delay = 0f;
        Ease = Tweens.DefaultEase;
        EaseOvershoot = Easing.DefaultOvershoot;
        EasePeriod = Easing.DefaultPeriod;
        Loops = 1;
        LoopType = LoopType.Restart;
        IsUnscaled = false;
        AutoKill = Tweens.DefaultAutoKill;
        TimeScale = 1f;
    }

    // ------------------------------------------------------------------ driving

    /// <summary>One update of a top-level tween.</summary>
    internal void Tick(double dt)
    {
        if (_killed || _paused || _complete) return;
        dt *= TimeScale;
        if (dt < 0) dt = 0;
        if (_delayElapsed < Delay)
        {
            _delayElapsed += dt;
            if (_delayElapsed + Epsilon < Delay) return;
            dt = Math.Max(0, _delayElapsed - Delay);
            _delayElapsed = Delay;
        }
        SetPosition(_position + dt);
    }

    /// <summary>Drives a nested tween to a time measured from its slot in the sequence (delay included).</summary>
    internal void DriveNested(double timelineTime)
    {
        if (_killed) return;
        double pos = timelineTime - Delay;
        if (pos < 0)
        {
            if (_started && (_position > 0 || _complete)) RewindNested();
            return;
        }
        double full = Loops < 0 ? Duration : Duration * (double)Loops;
        pos = Math.Min(pos, full);
        if (_started && _complete && pos >= full - Epsilon) return;
        if (_complete && pos < full - Epsilon) { _complete = false; _completedLoops = (int)(pos / Math.Max(Duration, 1e-9)); }
        _delayElapsed = Delay;
        SetPosition(pos, nestedFull: full);
    }

    internal void RewindNested()
    {
        if (!_started) return;
        RewindValues();
        _position = 0;
        _completedLoops = 0;
        _complete = false;
        OnRestarted();
    }

    private void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        try
        {
            Startup();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
        Fire(StartCallback);
    }

    private void SetPosition(double p, double nestedFull = -1)
    {
        EnsureStarted();
        if (_killed) return;
        double full = nestedFull >= 0 ? nestedFull : Loops < 0 ? double.PositiveInfinity : Duration * (double)Loops;
        bool done = p >= full - Epsilon;
        if (done) p = full;
        _position = p;

        int loop;
        double local;
        if (Duration <= 0f)
        {
            loop = Loops < 0 ? 0 : Math.Max(0, Loops - 1);
            local = 1;
            done = done || Loops >= 0;
        }
        else
        {
            loop = (int)Math.Floor(p / Duration);
            local = (p - loop * (double)Duration) / Duration;
            if (done && Loops >= 0) { loop = Math.Max(0, Loops - 1); local = 1; }
            else if (nestedFull >= 0 && done) { loop = Math.Max(0, (int)Math.Round(full / Duration) - 1); local = 1; }
        }

        int completed = done ? (Loops < 0 ? loop + 1 : Math.Max(Loops, 1)) : loop;
        ApplyLoop(loop, (float)local);
        if (_killed) return;
        Fire(UpdateCallback);
        int steps = Math.Min(completed - _completedLoops, 1000);
        _completedLoops = completed;
        for (int i = 0; i < steps && !_killed; i++) Fire(StepCompleteCallback);
        if (done && !_killed && !_complete) Finish();
    }

    private void Finish()
    {
        _complete = true;
        Fire(CompleteCallback);
        if (ParentSequence == null && AutoKill && !_killed && _complete) // a restart from the callback keeps it
        {
            _killed = true;
            Fire(KillCallback);
        }
    }

    /// <summary>Puts the start values back.</summary>
    internal virtual void RewindValues() => ApplyAt(0, rewinding: true);

    private void ApplyAt(double p, bool rewinding)
    {
        if (Duration <= 0f) { ApplyLoop(0, rewinding ? 0f : 1f); return; }
        int loop = (int)Math.Floor(p / Duration);
        if (Loops >= 0 && loop >= Loops) { loop = Loops - 1; p = Duration * (double)Loops; }
        double local = (p - loop * (double)Duration) / Duration;
        if (Loops >= 0 && p >= Duration * (double)Loops) local = 1;
        ApplyLoop(Math.Max(0, loop), (float)local);
    }

    private void ApplyLoop(int loop, float local)
    {
        bool back = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        float f = back ? 1f - local : local;
        float eased = CustomEase != null ? CustomEase(f) : Easing.Evaluate(Ease, f, EaseOvershoot, EasePeriod);
        try
        {
            Apply(eased, loop, back, f);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    /// <summary>Captures start values; called once, when the tween first applies a value.</summary>
    protected virtual void Startup() { }

    protected virtual void OnRestarted() { }

    /// <summary>Applies the value for an eased fraction of a loop.</summary>
    /// <param name="eased">eased fraction of the loop (0 start value, 1 end value)</param>
    /// <param name="loop">index of the loop being played</param>
    /// <param name="backwards">true on the backward loops of a yoyo</param>
    /// <param name="linear">the fraction before easing</param>
    protected abstract void Apply(float eased, int loop, bool backwards, float linear);

    internal static void Fire(Action? callback)
    {
        if (callback == null) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    internal void SetCallbacksNestedCheck()
    {
        if (ParentSequence != null) throw new InvalidOperationException("The tween is already part of a sequence.");
        if (_killed) throw new InvalidOperationException("A killed tween cannot be added to a sequence.");
        if (_started) throw new InvalidOperationException("A tween that has started cannot be added to a sequence.");
        if (Loops < 0) throw new InvalidOperationException("A tween that loops without end cannot be added to a sequence.");
    }
}
