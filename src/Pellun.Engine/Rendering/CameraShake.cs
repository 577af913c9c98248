using System.Numerics;

namespace Pellun.Engine;

/// <summary>A short shake of the view (the desktop's stand-in for vibration). Real time, so pauses do not freeze it.</summary>
public static class CameraShake
{
    private sealed class Shaking
    {
        public double Start = -1, End = -1;
        public float Strength;
    }

    private static readonly WorldLocal<Shaking> s_shake = new();

    /// <summary>Shakes for <paramref name="seconds"/> with an amplitude of <paramref name="strength"/> world units.</summary>
    public static void Shake(float seconds = 0.25f, float strength = 0.12f)
    {
        double now = Time.UnscaledTimeExact;
        if (IsShaking && strength < CurrentAmplitude) return;
        var s = s_shake.Value;
        s.Start = now;
        s.End = now + Math.Max(0.01f, seconds);
        s.Strength = strength;
    }

    public static bool IsShaking => Time.UnscaledTimeExact < s_shake.Value.End;

    private static float CurrentAmplitude
    {
        get
        {
            if (!IsShaking) return 0f;
            var s = s_shake.Value;
            float k = (float)((s.End - Time.UnscaledTimeExact) / (s.End - s.Start));
            return s.Strength * k;
        }
    }

    /// <summary>Offset to add to the camera position this frame, in camera space (x right, y up).</summary>
    public static Vector3 CurrentOffset
    {
        get
        {
            float a = CurrentAmplitude;
            if (a <= 0) return Vector3.Zero;
            float t = (float)Time.UnscaledTimeExact * 60f;
            return new Vector3(DetMath.Sin(t * 1.7f) * a, DetMath.Cos(t * 2.3f) * a, 0);
        }
    }

    public static void Stop() => s_shake.Value.End = -1;
}
