/*
 * Checks that GpuMeshCache.Split cuts an indexed mesh into parts within a vertex limit, and that
 * the parts joined in order give back the same triangles.
 */
using Pellun.Render.Rendering;

namespace Pellun.Desktop.Tests;

public class MeshSplitTests : InFreshWorld
{
    [Theory]
    [InlineData(10, 30, 64)]     // fits: one part
    [InlineData(300, 900, 64)]   // many parts
    [InlineData(65, 200, 64)]    // just over
    public void Parts_stay_within_the_limit_and_keep_every_triangle(int vertexCount, int triangles, int max)
    {
        // Seeded with the vertex count, so a failing case fails again with the same indices.
        var rng = new Random(vertexCount);
        var indices = new int[triangles * 3];
        for (int i = 0; i < indices.Length; i++) indices[i] = rng.Next(vertexCount);

        var parts = GpuMeshCache.Split(vertexCount, indices, max);
        var rebuilt = new List<int>();
        foreach (var (verts, local) in parts)
        {
            Assert.True(verts.Length <= max, $"part with {verts.Length} vertices");
            Assert.Equal(0, local.Length % 3);
            // Local indices point into the part's own verts, which hold source indices: with verts
            // 7, 2 a local 1 means vertex 2.
            rebuilt.AddRange(local.Select(l => verts[l]));
        }
        Assert.Equal(indices, rebuilt);
        if (vertexCount <= max) Assert.Single(parts);
    }
}
