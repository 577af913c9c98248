namespace Pellun.Engine;

/// <summary>What the renderer draws: the enabled renderers, shadows, lights, cameras and particle bursts.</summary>
internal static class RenderRegistry
{
    internal static readonly List<MeshRenderer> Renderers = new();
    internal static readonly List<BlobShadow> Shadows = new();
    internal static readonly List<Light> Lights = new();
    internal static readonly List<Camera> Cameras = new();
    internal static readonly List<ParticleBurst> Bursts = new();

    /// <summary>Drops entries whose components were destroyed without being disabled (engine reset).</summary>
    internal static void Prune()
    {
        Renderers.RemoveAll(static c => c.IsDestroyed);
        Shadows.RemoveAll(static c => c.IsDestroyed);
        Lights.RemoveAll(static c => c.IsDestroyed);
        Cameras.RemoveAll(static c => c.IsDestroyed);
        Bursts.RemoveAll(static c => c.IsDestroyed);
    }

    internal static void Reset()
    {
        Renderers.Clear(); Shadows.Clear(); Lights.Clear(); Cameras.Clear(); Bursts.Clear();
    }
}
