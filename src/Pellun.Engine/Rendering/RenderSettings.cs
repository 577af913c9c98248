/*
 * Keeps the scene's look (sky, horizon, ambient light, fog range, fallback sun and rim strength)
 * behind static properties. The values live in a Look object that s_look supplies per world, and
 * the properties fetch it on each access instead of holding on to it. Reset goes through the same
 * WorldLocal, so the defaults are written down in one place, the initialisers and constructor of
 * Look.
 */
using System.Numerics;

namespace Pellun.Engine;

/// <summary>Scene-wide look: sky, ambient light, fog and the sun used when no directional light exists.</summary>
public static class RenderSettings
{
    private sealed class Look
    {
        public Color SkyColor = Color.FromBytes(150, 210, 255);
        public Color HorizonColor = Color.FromBytes(215, 238, 255);
        public Color AmbientSkyColor = new(0.46f, 0.52f, 0.62f);
        public Color AmbientGroundColor = new(0.36f, 0.33f, 0.25f);
        public bool Fog = true;
        public Color FogColor;
        public float FogStart = 45f;
        public float FogEnd = 140f;
        /// <summary>
        /// The default has unit length, but the property setter stores what it is given without
        /// normalising it.
        /// </summary>
        public Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.55f));
        public Color SunColor = Color.FromBytes(255, 244, 225);
        public float SunIntensity = 1f;
        public float RimStrength;

        /// <summary>
        /// Done here because a field initialiser cannot read another instance field. The link is
        /// made once: setting HorizonColor later leaves FogColor as it was, so set both to keep fog
        /// and horizon matched.
        /// </summary>
        public Look() => FogColor = HorizonColor;
    }

    private static readonly WorldLocal<Look> s_look = new();
    private static Look L => s_look.Value;

    public static Color SkyColor { get => L.SkyColor; set => L.SkyColor = value; }
    public static Color HorizonColor { get => L.HorizonColor; set => L.HorizonColor = value; }
    public static Color AmbientSkyColor { get => L.AmbientSkyColor; set => L.AmbientSkyColor = value; }
    public static Color AmbientGroundColor { get => L.AmbientGroundColor; set => L.AmbientGroundColor = value; }
    public static bool Fog { get => L.Fog; set => L.Fog = value; }
    public static Color FogColor { get => L.FogColor; set => L.FogColor = value; }
    public static float FogStart { get => L.FogStart; set => L.FogStart = value; }
    public static float FogEnd { get => L.FogEnd; set => L.FogEnd = value; }
    /// <summary>Direction sunlight travels when the scene has no directional light.</summary>
    public static Vector3 SunDirection { get => L.SunDirection; set => L.SunDirection = value; }
    public static Color SunColor { get => L.SunColor; set => L.SunColor = value; }
    public static float SunIntensity { get => L.SunIntensity; set => L.SunIntensity = value; }
    /// <summary>Rim light strength for materials that set none.</summary>
    public static float RimStrength { get => L.RimStrength; set => L.RimStrength = value; }

    /// <summary>Puts this world's look back to the default.</summary>
    public static void Reset() => s_look.Reset();
}
