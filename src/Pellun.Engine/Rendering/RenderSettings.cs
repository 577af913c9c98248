using System.Numerics;

namespace Pellun.Engine;

/// <summary>Scene-wide look: sky, ambient light, fog and the sun used when no directional light exists.</summary>
public static class RenderSettings
{
    public static Color SkyColor { get; set; }
    public static Color HorizonColor { get; set; }
    public static Color AmbientSkyColor { get; set; }
    public static Color AmbientGroundColor { get; set; }
    public static bool Fog { get; set; }
    public static Color FogColor { get; set; }
    public static float FogStart { get; set; }
    public static float FogEnd { get; set; }
    /// <summary>Direction sunlight travels when the scene has no directional light.</summary>
    public static Vector3 SunDirection { get; set; }
    public static Color SunColor { get; set; }
    public static float SunIntensity { get; set; }
    /// <summary>Rim light strength for materials that set none.</summary>
    public static float RimStrength { get; set; }

    static RenderSettings() => Reset();

    public static void Reset()
    {
        SkyColor = Color.FromBytes(150, 210, 255);
        HorizonColor = Color.FromBytes(215, 238, 255);
        AmbientSkyColor = new Color(0.46f, 0.52f, 0.62f);
        AmbientGroundColor = new Color(0.36f, 0.33f, 0.25f);
        Fog = true;
        FogColor = HorizonColor;
        FogStart = 45f;
        FogEnd = 140f;
        SunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.55f));
        SunColor = Color.FromBytes(255, 244, 225);
        SunIntensity = 1f;
        RimStrength = 0f;
    }
}
