using System.Numerics;
using System.Runtime.InteropServices;

namespace Pellun.Engine;

/// <summary>
/// What a drawing back end reads each frame: the enabled renderers, blob shadows, lights, cameras and
/// particle bursts, as read-only views over the engine's own lists (no copies, no allocations).
/// </summary>
/// <remarks>
/// A view stays valid until components are enabled, disabled or destroyed, so read it between the
/// engine's frame halves and do not run game code while walking it. An entry may still be destroyed or
/// under an inactive node: check <see cref="Component.IsDestroyed"/> and the node before drawing it.
/// The order of renderers has no meaning (they leave by swapping the last one into their place).
/// </remarks>
public static class SceneDrawList
{
    /// <summary>Every enabled <see cref="MeshRenderer"/>.</summary>
    public static ReadOnlySpan<MeshRenderer> Renderers => CollectionsMarshal.AsSpan(RenderRegistry.Renderers);

    /// <summary>Every enabled <see cref="BlobShadow"/> (shadows cast by renderers are flagged on the renderer).</summary>
    public static ReadOnlySpan<BlobShadow> Shadows => CollectionsMarshal.AsSpan(RenderRegistry.Shadows);

    /// <summary>Every enabled <see cref="Light"/>, in the order they were enabled; the sun is <see cref="Light.Sun"/>.</summary>
    public static ReadOnlySpan<Light> Lights => CollectionsMarshal.AsSpan(RenderRegistry.Lights);

    /// <summary>Every enabled <see cref="Camera"/>; the one to draw from is <see cref="Camera.Main"/> when there is one.</summary>
    public static ReadOnlySpan<Camera> Cameras => CollectionsMarshal.AsSpan(RenderRegistry.Cameras);

    /// <summary>Every enabled <see cref="ParticleBurst"/>; each one's live particles are <see cref="ParticleBurst.LiveParticles"/>.</summary>
    public static ReadOnlySpan<ParticleBurst> Bursts => CollectionsMarshal.AsSpan(RenderRegistry.Bursts);

    private sealed class Leading
    {
        public Node? Root;
        public Vector3 Offset;
    }

    private static readonly WorldLocal<Leading> s_lead = new();

    /// <summary>
    /// Draws <paramref name="root"/> and everything under it, and the camera, <paramref name="offset"/> away from where
    /// they are (a creature shown ahead of the simulation); the nodes themselves do not move. Null for none.
    /// </summary>
    public static void SetLead(Node? root, Vector3 offset)
    {
        var s = s_lead.Value;
        s.Root = root;
        s.Offset = root == null ? Vector3.Zero : offset;
    }

    /// <summary>The offset the camera is drawn with.</summary>
    public static Vector3 ViewLead
    {
        get
        {
            var s = s_lead.Value;
            return s.Root != null && !s.Root.IsDestroyed ? s.Offset : Vector3.Zero;
        }
    }

    /// <summary>The offset <paramref name="node"/> is drawn with: the lead's when it is under the led root, else none.</summary>
    public static Vector3 LeadOf(Node node)
    {
        var s = s_lead.Value;
        var root = s.Root;
        if (root == null || root.IsDestroyed) return Vector3.Zero;
        for (var n = node; n != null; n = n.Parent)
            if (ReferenceEquals(n, root)) return s.Offset;
        return Vector3.Zero;
    }
}
