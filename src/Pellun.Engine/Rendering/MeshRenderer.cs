namespace Pellun.Engine;

/// <summary>Draws a mesh at its node with a material; optionally with a soft blob shadow on the ground.</summary>
public sealed class MeshRenderer : Component
{
    private Material? _shared;
    private Material? _own;

    public Mesh? Mesh { get; set; }

    /// <summary>The material as assigned, possibly shared with other renderers.</summary>
    public Material? SharedMaterial
    {
        get => _own ?? _shared;
        set { _shared = value; _own = null; }
    }

    /// <summary>This renderer's own material: a copy of the shared one made on first access.</summary>
    public Material Material
    {
        get
        {
            if (_own == null)
            {
                _own = _shared != null ? new Material(_shared) : new Material("Default");
                _own.Name = (_shared?.Name ?? "Default") + " (Instance)";
            }
            return _own;
        }
        set { _own = value; }
    }

    /// <summary>Draws a dark disc under the node.</summary>
    public bool CastsBlobShadow { get; set; }

    /// <summary>
    /// Drawn after the other opaque meshes: for ground that nearly everything stands on, so that what stands
    /// in front of it hides its pixels before they are shaded.
    /// </summary>
    public bool DrawAfterOpaque { get; set; }

    /// <summary>Shadow diameter in world units; 0 takes it from the renderer's width.</summary>
    public float ShadowSize { get; set; }

    /// <summary>The mesh bounds in world space.</summary>
    public Bounds Bounds => Mesh == null ? new Bounds(Node.Position, System.Numerics.Vector3.Zero) : Mesh.Bounds.Transform(Node.LocalToWorld);

    public float EffectiveShadowSize
    {
        get
        {
            if (ShadowSize > 0) return ShadowSize;
            var s = Bounds.Size;
            return MathF.Max(s.X, s.Z) * 1.1f;
        }
    }

    internal int RegistrySlot { get; set; } = -1;

    protected internal override void OnEnable() => RenderRegistry.AddRenderer(this);
    protected internal override void OnDisable() => RenderRegistry.RemoveRenderer(this);

    protected internal override void OnCloned(Component source, Func<object?, object?> remap)
    {
        // a clone gets its own copy of a per-renderer material, never the original's
        if (_own != null) _own = new Material(_own);
        RegistrySlot = -1;
    }
}
