using Raylib_cs;
using EngineMesh = Pellun.Engine.Mesh;

namespace Pellun.Render.Rendering;

/// <summary>Engine meshes uploaded to the GPU once, keyed by mesh id; freed after the mesh is gone.</summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    private sealed class Entry
    {
        public required WeakReference<EngineMesh> Source;
        public required Mesh[] Parts;
    }

    private readonly Dictionary<int, Entry> _entries = new();
    private int _sweepCountdown = 600;

    public int Count => _entries.Count;

    public Mesh[] Get(EngineMesh mesh)
    {
        if (_entries.TryGetValue(mesh.Id, out var e)) return e.Parts;
        var parts = Upload(mesh);
        _entries[mesh.Id] = new Entry { Source = new WeakReference<EngineMesh>(mesh), Parts = parts };
        return parts;
    }

    /// <summary>Frees meshes whose engine mesh was collected (checked every few seconds).</summary>
    public void Sweep()
    {
        if (--_sweepCountdown > 0) return;
        _sweepCountdown = 600;
        foreach (var (id, e) in _entries.ToArray())
            if (!e.Source.TryGetTarget(out _))
            {
                foreach (var p in e.Parts) Raylib.UnloadMesh(p);
                _entries.Remove(id);
            }
    }

    // Raylib indexes with 16 bits: larger meshes go up in several parts.
    private static Mesh[] Upload(EngineMesh mesh)
        => Split(mesh.VertexCount, mesh.IndexData.ToArray(), ushort.MaxValue).Select(p => UploadPart(mesh, p.Vertices, p.Indices)).ToArray();

    /// <summary>
    /// Cuts a triangle list into parts of at most <paramref name="maxVertices"/> vertices each: every part
    /// lists the source vertices it uses and its triangles indexed into that list.
    /// </summary>
    internal static List<(int[] Vertices, int[] Indices)> Split(int vertexCount, int[] indices, int maxVertices)
    {
        var parts = new List<(int[], int[])>();
        if (vertexCount <= maxVertices)
        {
            parts.Add((Enumerable.Range(0, vertexCount).ToArray(), indices));
            return parts;
        }
        var map = new Dictionary<int, int>();
        var verts = new List<int>();
        var local = new List<int>();
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (!map.ContainsKey(indices[t + k])) fresh++;
            if (verts.Count + fresh > maxVertices)
            {
                parts.Add((verts.ToArray(), local.ToArray()));
                map.Clear(); verts.Clear(); local.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                int g = indices[t + k];
                if (!map.TryGetValue(g, out int l)) { l = verts.Count; map[g] = l; verts.Add(g); }
                local.Add(l);
            }
        }
        if (local.Count > 0) parts.Add((verts.ToArray(), local.ToArray()));
        return parts;
    }

    private static Mesh UploadPart(EngineMesh mesh, int[] vertexIds, int[] indices)
    {
        var m = new Mesh { VertexCount = vertexIds.Length, TriangleCount = indices.Length / 3 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(vertexIds.Length * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(vertexIds.Length * 3 * sizeof(float)));
        m.Colors = (byte*)Raylib.MemAlloc((uint)(vertexIds.Length * 4));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Length * sizeof(ushort)));
        var colors = mesh.ColorData;
        var vertices = mesh.VertexData;
        var normals = mesh.NormalData;
        for (int i = 0; i < vertexIds.Length; i++)
        {
            int s = vertexIds[i];
            var p = vertices[s];
            var n = normals[s];
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            m.Normals[i * 3] = n.X; m.Normals[i * 3 + 1] = n.Y; m.Normals[i * 3 + 2] = n.Z;
            var c = mesh.HasColors ? colors[s] : Engine.Color.White;
            m.Colors[i * 4] = ToByte(c.R); m.Colors[i * 4 + 1] = ToByte(c.G); m.Colors[i * 4 + 2] = ToByte(c.B); m.Colors[i * 4 + 3] = ToByte(c.A);
        }
        // The view mirrors the world (it is left-handed), which turns the on-screen winding around:
        // reverse every triangle so outward faces stay front faces.
        for (int t = 0; t < indices.Length; t += 3)
        {
            m.Indices[t] = (ushort)indices[t];
            m.Indices[t + 1] = (ushort)indices[t + 2];
            m.Indices[t + 2] = (ushort)indices[t + 1];
        }
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    public void Dispose()
    {
        foreach (var e in _entries.Values)
            foreach (var p in e.Parts) Raylib.UnloadMesh(p);
        _entries.Clear();
    }
}
