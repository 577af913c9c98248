using System.Numerics;
using System.Runtime.CompilerServices;
using EngineColor = Pellun.Engine.Color;
using EngineMesh = Pellun.Engine.Mesh;

namespace Pellun.Render.Rendering;

/// <summary>
/// Coarser stand-ins for dense meshes (the creatures' round bodies) while they are small on screen:
/// vertices that share a cell of a grid over the mesh and a colour merge into one, so round parts
/// lose rings while every coloured patch (eyes, cheeks) keeps its place and colour.
/// </summary>
internal static class MeshLod
{
    /// <summary>Meshes with fewer triangles than this are drawn as they are.</summary>
    public const int MinTriangles = 1500;
    /// <summary>
    /// Only things up to this size (in the mesh's own units) get a stand-in: merging would pull the
    /// corners of large flat pieces such as the ground out of place.
    /// </summary>
    public const float MaxSize = 8f;
    /// <summary>Cells along the largest side of the mesh.</summary>
    public const int Grid = 20;

    // meshes never change, so their stand-ins are pure data every world may share (the table is thread-safe)
    private static readonly ConditionalWeakTable<EngineMesh, EngineMesh> s_lods = new();

    /// <summary>The stand-in for <paramref name="mesh"/>, made on first use; the mesh itself when merging saves little.</summary>
    public static EngineMesh For(EngineMesh mesh) => s_lods.GetValue(mesh, static m =>
    {
        var size = m.Bounds.Size;
        if (MathF.Max(size.X, MathF.Max(size.Y, size.Z)) > MaxSize) return m;
        var lod = Simplify(m, Grid);
        return lod.TriangleCount < m.TriangleCount * 3 / 4 ? lod : m;
    });

    internal static EngineMesh Simplify(EngineMesh mesh, int grid)
    {
        var verts = mesh.VertexData;
        var normals = mesh.NormalData;
        var colors = mesh.ColorData;
        bool hasColors = mesh.HasColors;
        var b = mesh.Bounds;
        float cell = MathF.Max(b.Size.X, MathF.Max(b.Size.Y, b.Size.Z)) / Math.Max(1, grid);
        if (cell <= 0f) return mesh;

        var clusters = new Dictionary<(int, int, int, int), int>();
        var map = new int[verts.Length];
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var col = new List<Vector4>();
        var count = new List<int>();
        for (int i = 0; i < verts.Length; i++)
        {
            var q = (verts[i] - b.Min) / cell;
            var c = hasColors ? colors[i] : EngineColor.White;
            var key = ((int)q.X, (int)q.Y, (int)q.Z, Quantize(c));
            if (!clusters.TryGetValue(key, out int k))
            {
                k = pos.Count;
                clusters[key] = k;
                pos.Add(Vector3.Zero); nrm.Add(Vector3.Zero); col.Add(Vector4.Zero); count.Add(0);
            }
            map[i] = k;
            pos[k] += verts[i];
            nrm[k] += normals[i];
            col[k] += new Vector4(c.R, c.G, c.B, c.A);
            count[k]++;
        }

        var indices = new List<int>();
        var seen = new HashSet<(int, int, int)>();
        var src = mesh.IndexData;
        for (int t = 0; t + 2 < src.Length; t += 3)
        {
            int a = map[src[t]], bb = map[src[t + 1]], c = map[src[t + 2]];
            if (a == bb || bb == c || a == c) continue;
            // the same corners in the same turn are one triangle, whichever corner comes first
            var tri = a < bb && a < c ? (a, bb, c) : bb < c ? (bb, c, a) : (c, a, bb);
            if (!seen.Add(tri)) continue;
            indices.Add(tri.Item1); indices.Add(tri.Item2); indices.Add(tri.Item3);
        }
        if (indices.Count == 0) return mesh;

        var outColors = new EngineColor[pos.Count];
        for (int k = 0; k < pos.Count; k++)
        {
            pos[k] /= count[k];
            nrm[k] = nrm[k].LengthSquared() > 1e-12f ? Vector3.Normalize(nrm[k]) : Vector3.UnitY;
            var c = col[k] / count[k];
            outColors[k] = new EngineColor(c.X, c.Y, c.Z, c.W);
        }
        return new EngineMesh(mesh.Name + " (far)", pos, nrm, indices, outColors);
    }

    private static int Quantize(EngineColor c)
        => (Q(c.R) << 15) | (Q(c.G) << 10) | (Q(c.B) << 5) | Q(c.A);

    private static int Q(float f) => Math.Clamp((int)(f * 31f + 0.5f), 0, 31);
}
