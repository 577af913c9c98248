namespace Pellun.Engine;

/// <summary>The ears of the scene. Its static volume scales every sound.</summary>
public sealed class AudioListener : Component
{
    private sealed class Ears
    {
        public float Volume = 1f;
        public bool Pause;
    }

    private static readonly WorldLocal<Ears> s_ears = new();

    /// <summary>Master volume, 0..1.</summary>
    public static float Volume
    {
        get => s_ears.Value.Volume;
        set => s_ears.Value.Volume = MathEx.Clamp01(value);
    }

    /// <summary>True while the whole output is paused.</summary>
    public static bool Pause { get => s_ears.Value.Pause; set => s_ears.Value.Pause = value; }
}
