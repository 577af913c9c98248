namespace Pellun.Engine;

public enum LightType
{
    Directional,
    Point,
}

/// <summary>A light. The first enabled directional light is the sun (shining along its node's forward).</summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);
    public float Intensity { get; set; } = 1f;
    /// <summary>Reach of a point light in world units.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>The direction light travels (a directional light's forward).</summary>
    public System.Numerics.Vector3 Direction => Node.Forward;

    /// <summary>The first enabled directional light, or null.</summary>
    public static Light? Sun
    {
        get
        {
            foreach (var l in RenderRegistry.Lights)
                if (l.Type == LightType.Directional && !l.IsDestroyed && l.IsActiveAndEnabled) return l;
            return null;
        }
    }

    public static IReadOnlyList<Light> All => RenderRegistry.Lights;

    protected internal override void OnEnable() => RenderRegistry.Lights.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Lights.Remove(this);
}
