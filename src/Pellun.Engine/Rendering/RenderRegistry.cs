namespace Pellun.Engine;

/// <summary>What the renderer draws: the enabled renderers, shadows, lights, cameras and particle bursts.</summary>
internal static class RenderRegistry
{
    private sealed class Lists
    {
        public readonly List<MeshRenderer> Renderers = new();
        public readonly List<BlobShadow> Shadows = new();
        public readonly List<Light> Lights = new();
        public readonly List<Camera> Cameras = new();
        public readonly List<ParticleBurst> Bursts = new();
    }

    private static readonly WorldLocal<Lists> s_lists = new();

    internal static List<MeshRenderer> Renderers => s_lists.Value.Renderers;
    internal static List<BlobShadow> Shadows => s_lists.Value.Shadows;
    internal static List<Light> Lights => s_lists.Value.Lights;
    internal static List<Camera> Cameras => s_lists.Value.Cameras;
    internal static List<ParticleBurst> Bursts => s_lists.Value.Bursts;

    // Renderers come and go by the thousand (swallowed props, street things hidden by size), so each knows
    // its place and leaves by swapping the last one in; the draw order of opaque things does not matter.
    internal static void AddRenderer(MeshRenderer r)
    {
        var renderers = Renderers;
        int i = r.RegistrySlot;
        if (i >= 0 && i < renderers.Count && ReferenceEquals(renderers[i], r)) return;
        r.RegistrySlot = renderers.Count;
        renderers.Add(r);
    }

    internal static void RemoveRenderer(MeshRenderer r)
    {
        var renderers = Renderers;
        int i = r.RegistrySlot;
        r.RegistrySlot = -1;
        if (i < 0 || i >= renderers.Count || !ReferenceEquals(renderers[i], r)) return;
        var last = renderers[^1];
        renderers[i] = last;
        last.RegistrySlot = i;
        renderers.RemoveAt(renderers.Count - 1);
    }

    /// <summary>Drops entries whose components were destroyed without being disabled.</summary>
    internal static void Prune()
    {
        var s = s_lists.Value;
        if (s.Renderers.RemoveAll(static c => c.IsDestroyed) > 0)
            for (int i = 0; i < s.Renderers.Count; i++) s.Renderers[i].RegistrySlot = i;
        s.Shadows.RemoveAll(static c => c.IsDestroyed);
        s.Lights.RemoveAll(static c => c.IsDestroyed);
        s.Cameras.RemoveAll(static c => c.IsDestroyed);
        s.Bursts.RemoveAll(static c => c.IsDestroyed);
    }
}
