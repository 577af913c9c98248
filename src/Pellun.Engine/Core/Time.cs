namespace Pellun.Engine;

/// <summary>Frame time. One clock feeds routines, tweens, physics and game timers.</summary>
public static class Time
{
    private sealed class Clock
    {
        public float TimeScale = 1f;
        public float DeltaTime, UnscaledDeltaTime;
        public double TimeExact, UnscaledTimeExact;
        public int FrameCount;
        public float FixedDeltaTime = 1f / 60f;
        public float MaximumDeltaTime = 0.1f;
        public bool InFixedStep;
    }

    private static readonly WorldLocal<Clock> s_clock = new();
    private static Clock C => s_clock.Value;

    /// <summary>Scaled seconds of the current frame.</summary>
    public static float DeltaTime { get => C.DeltaTime; internal set => C.DeltaTime = value; }
    public static float UnscaledDeltaTime { get => C.UnscaledDeltaTime; internal set => C.UnscaledDeltaTime = value; }
    /// <summary>Scaled seconds since start-up (double kept internally for exact waits).</summary>
    public static float TimeSinceStart => (float)C.TimeExact;
    public static float UnscaledTime => (float)C.UnscaledTimeExact;
    public static double TimeExact { get => C.TimeExact; internal set => C.TimeExact = value; }
    public static double UnscaledTimeExact { get => C.UnscaledTimeExact; internal set => C.UnscaledTimeExact = value; }
    public static int FrameCount { get => C.FrameCount; internal set => C.FrameCount = value; }
    public static float FixedDeltaTime { get => C.FixedDeltaTime; set => C.FixedDeltaTime = value; }
    /// <summary>Largest scaled step a single frame may take (long hitches are clamped).</summary>
    public static float MaximumDeltaTime { get => C.MaximumDeltaTime; set => C.MaximumDeltaTime = value; }
    public static bool InFixedStep { get => C.InFixedStep; internal set => C.InFixedStep = value; }

    public static float TimeScale
    {
        get => C.TimeScale;
        set => C.TimeScale = value < 0f ? 0f : value;
    }
}
