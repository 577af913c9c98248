namespace Pellun.Engine;

/// <summary>What the renderer draws: the enabled renderers, shadows, lights, cameras and particle bursts.</summary>
internal static class RenderRegistry
{
    internal static readonly List<MeshRenderer> Renderers = new();
    internal static readonly List<BlobShadow> Shadows = new();
    internal static readonly List<Light> Lights = new();
    internal static readonly List<Camera> Cameras = new();
    internal static readonly List<ParticleBurst> Bursts = new();

    // Renderers come and go by the thousand (swallowed props, street things hidden by size), so each knows
    // its place and leaves by swapping the last one in; the draw order of opaque things does not matter.
    internal static void AddRenderer(MeshRenderer r)
    {
        int i = r.RegistrySlot;
        if (i >= 0 && i < Renderers.Count && ReferenceEquals(Renderers[i], r)) return;
        r.RegistrySlot = Renderers.Count;
        Renderers.Add(r);
    }

    internal static void RemoveRenderer(MeshRenderer r)
    {
        int i = r.RegistrySlot;
        r.RegistrySlot = -1;
        if (i < 0 || i >= Renderers.Count || !ReferenceEquals(Renderers[i], r)) return;
        var last = Renderers[^1];
        Renderers[i] = last;
        last.RegistrySlot = i;
        Renderers.RemoveAt(Renderers.Count - 1);
    }

    /// <summary>Drops entries whose components were destroyed without being disabled (engine reset).</summary>
    internal static void Prune()
    {
        if (Renderers.RemoveAll(static c => c.IsDestroyed) > 0)
            for (int i = 0; i < Renderers.Count; i++) Renderers[i].RegistrySlot = i;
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
