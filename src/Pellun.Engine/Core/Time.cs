namespace Pellun.Engine;

/// <summary>Frame time. One clock feeds routines, tweens, physics and game timers.</summary>
public static class Time
{
    private static float _timeScale = 1f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public static float DeltaTime { get; internal set; }
    public static float UnscaledDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since start-up (double kept internally for exact waits).</summary>
    public static float TimeSinceStart => (float)TimeExact;
    public static float UnscaledTime => (float)UnscaledTimeExact;
    public static double TimeExact { get; internal set; }
    public static double UnscaledTimeExact { get; internal set; }
    public static int FrameCount { get; internal set; }
    public static float FixedDeltaTime { get; set; } = 1f / 60f;
    /// <summary>Largest scaled step a single frame may take (long hitches are clamped).</summary>
    public static float MaximumDeltaTime { get; set; } = 0.1f;
    public static bool InFixedStep { get; internal set; }

    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f ? 0f : value;
    }

    internal static void Reset()
    {
        _timeScale = 1f;
        DeltaTime = UnscaledDeltaTime = 0f;
        TimeExact = UnscaledTimeExact = 0;
        FrameCount = 0;
        FixedDeltaTime = 1f / 60f;
        MaximumDeltaTime = 0.1f;
        InFixedStep = false;
    }
}
