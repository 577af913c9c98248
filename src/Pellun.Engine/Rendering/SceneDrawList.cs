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
}
