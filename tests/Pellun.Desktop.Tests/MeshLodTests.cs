using System.Numerics;
using Pellun.Engine;
using Pellun.Render.Rendering;

namespace Pellun.Desktop.Tests;

public class MeshLodTests : InFreshWorld
{
    // a dense ball, red above the middle and white below, with a small black dot on its front
    private static Mesh Ball(float size)
    {
        var b = new MeshBuilder();
        var sphere = Mesh.CreateSphere(24, 16);
        b.Add(sphere, Vector3.Zero, Vector3.One * size, Color.White);
        b.Add(sphere, new Vector3(0, 0.25f * size, 0), new Vector3(0.9f, 0.5f, 0.9f) * size, Color.Red);
        b.Add(sphere, new Vector3(0, 0, 0.5f * size), Vector3.One * 0.15f * size, Color.Black);
        return b.Build("Ball");
    }

    [Fact]
    public void A_dense_ball_loses_triangles_but_keeps_its_outline_colours_and_facing()
    {
        var ball = Ball(1.2f);
        var lod = MeshLod.For(ball);
        Assert.NotSame(ball, lod);
        Assert.InRange(lod.TriangleCount, 1, ball.TriangleCount * 3 / 4);
        Assert.Same(lod, MeshLod.For(ball));
        for (int a = 0; a < 3; a++)
            Assert.InRange(lod.Bounds.Size[a], ball.Bounds.Size[a] * 0.85f, ball.Bounds.Size[a] * 1.01f);
        foreach (var c in new[] { Color.White, Color.Red, Color.Black })
            Assert.Contains(lod.Colors!, v => MathF.Abs(v.R - c.R) + MathF.Abs(v.G - c.G) + MathF.Abs(v.B - c.B) < 0.05f);

        // the outer shell still faces outward: its triangles turn the same way as the ball's
        var v = lod.Vertices;
        var ix = lod.Indices;
        int outward = 0, inward = 0;
        for (int t = 0; t < ix.Count; t += 3)
        {
            var p0 = v[ix[t]]; var p1 = v[ix[t + 1]]; var p2 = v[ix[t + 2]];
            var centre = (p0 + p1 + p2) / 3f;
            if (centre.Length() < 0.5f) continue; // inner parts
            float facing = Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), centre);
            if (facing > 0) outward++; else if (facing < 0) inward++;
        }
        int expectOutward = SignOfBall(ball);
        Assert.True(expectOutward > 0 ? outward > inward * 20 : inward > outward * 20, $"outward {outward}, inward {inward}");
    }

    // which turn the source ball's outer triangles have (+1 counted by the cross product as outward)
    private static int SignOfBall(Mesh m)
    {
        var v = m.Vertices;
        var ix = m.Indices;
        float sum = 0;
        for (int t = 0; t < ix.Count; t += 3)
        {
            var centre = (v[ix[t]] + v[ix[t + 1]] + v[ix[t + 2]]) / 3f;
            sum += Vector3.Dot(Vector3.Cross(v[ix[t + 1]] - v[ix[t]], v[ix[t + 2]] - v[ix[t]]), centre);
        }
        return Math.Sign(sum);
    }

    [Fact]
    public void Large_or_sparse_meshes_are_their_own_stand_in()
    {
        // as large as the town's ground: merging would pull its corners out of place
        var large = Ball(40f);
        Assert.Same(large, MeshLod.For(large));
        var box = new MeshBuilder().AddBox(Vector3.Zero, Vector3.One, Color.White).Build("Box");
        Assert.Same(box, MeshLod.For(box));
    }
}
