namespace Pellun.Engine;

/// <summary>The ears of the scene. Its static volume scales every sound.</summary>
public sealed class AudioListener : Component
{
    private static float s_volume = 1f;

    /// <summary>Master volume, 0..1.</summary>
    public static float Volume
    {
        get => s_volume;
        set => s_volume = MathEx.Clamp01(value);
    }

    /// <summary>True while the whole output is paused.</summary>
    public static bool Pause { get; set; }
}
