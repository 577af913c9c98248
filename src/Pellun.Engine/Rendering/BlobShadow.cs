namespace Pellun.Engine;

/// <summary>A soft dark disc on the ground under the node (for nodes without a renderer of their own).</summary>
public sealed class BlobShadow : Component
{
    /// <summary>Diameter in world units at the node's scale 1.</summary>
    public float Size { get; set; } = 1f;

    /// <summary>Darkness at the centre, 0..1.</summary>
    public float Opacity { get; set; } = 0.45f;

    /// <summary>Height of the ground the shadow lies on.</summary>
    public float GroundHeight { get; set; }

    /// <summary>Scale the size with the node's world scale.</summary>
    public bool ScaleWithNode { get; set; } = true;

    public float WorldSize
    {
        get
        {
            if (!ScaleWithNode) return Size;
            var s = Node.LossyScale;
            return Size * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
        }
    }

    protected internal override void OnEnable() => RenderRegistry.Shadows.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Shadows.RemoveReference(this);
}
