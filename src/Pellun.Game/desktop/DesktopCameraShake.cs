using Pellun.Engine;

namespace Pellun.Game.Desktop;

/// <summary>Vibration on the desktop: a short camera shake that the renderer or camera applies.</summary>
public static class DesktopCameraShake
{
    private static double s_Until;
    private static float s_Duration;
    private static float s_Strength;

    /// <summary>Raised for every shake with its length in seconds and its strength in world units.</summary>
    public static event Action<float, float>? Requested;

    /// <summary>Starts (or lengthens) a shake.</summary>
    public static void Shake(float seconds, float strength)
    {
        if (seconds <= 0f || strength <= 0f) return;
        double until = Time.UnscaledTimeExact + seconds;
        if (until > s_Until)
        {
            s_Until = until;
            s_Duration = seconds;
        }
        s_Strength = MathF.Max(strength, IsShaking ? s_Strength : 0f);
        Requested?.Invoke(seconds, strength);
    }

    public static bool IsShaking => Time.UnscaledTimeExact < s_Until;

    /// <summary>The shake's current strength, easing out to 0 over its length.</summary>
    public static float CurrentStrength
    {
        get
        {
            double left = s_Until - Time.UnscaledTimeExact;
            if (left <= 0 || s_Duration <= 0f) return 0f;
            return s_Strength * (float)(left / s_Duration);
        }
    }

    /// <summary>An offset to add to the camera this frame.</summary>
    public static System.Numerics.Vector3 CurrentOffset
    {
        get
        {
            float s = CurrentStrength;
            if (s <= 0f) return System.Numerics.Vector3.Zero;
            double t = Time.UnscaledTimeExact * 60.0;
            return new System.Numerics.Vector3((float)Math.Sin(t * 1.7) * s, (float)Math.Sin(t * 2.3 + 1.0) * s * 0.6f, 0f);
        }
    }

    internal static void Reset()
    {
        s_Until = 0;
        s_Duration = s_Strength = 0f;
    }
}
