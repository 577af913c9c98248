/*
 * Checks mesh data, the builder that merges meshes, and the materials and renderers that use them.
 * Two tests walk the index list three at a time and compare each triangle's winding with its
 * normals, the property that decides which side is the front. The renderer and material tests show
 * who shares a material and when a private copy is made. The last one toggles renderers at random
 * and compares the draw list with a list worked out from their state.
 */
using System.Numerics;
using Pellun.Engine;

namespace Pellun.Engine.Tests.Rendering;

public class MeshTests : InFreshWorld
{
    /// <summary>
    /// Full extents, not half sizes: the capsule is twice as tall as it is wide, the plane has no
    /// height and the quad no depth. A new entry needs a matching case in ByName, which throws for
    /// names it does not know.
    /// </summary>
    public static TheoryData<string, Vector3> PrimitiveSizes => new()
    {
        { "Cube", new Vector3(1, 1, 1) },
        { "Sphere", new Vector3(1, 1, 1) },
        { "Cylinder", new Vector3(1, 1, 1) },
        { "Cone", new Vector3(1, 1, 1) },
        { "Capsule", new Vector3(1, 2, 1) },
        { "Plane", new Vector3(1, 0, 1) },
        { "Quad", new Vector3(1, 1, 0) },
    };

    private static Mesh ByName(string name) => name switch
    {
        "Cube" => Mesh.Cube,
        "Sphere" => Mesh.Sphere,
        "Cylinder" => Mesh.Cylinder,
        "Cone" => Mesh.Cone,
        "Capsule" => Mesh.Capsule,
        "Plane" => Mesh.Plane,
        "Quad" => Mesh.Quad,
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(PrimitiveSizes))]
    public void Primitives_are_centred_have_their_size_and_face_outward(string name, Vector3 size)
    {
        var m = ByName(name);
        Assert.True(Vector3.Distance(m.Bounds.Center, Vector3.Zero) < 1e-4f, $"{name} centre {m.Bounds.Center}");
        Assert.True(Vector3.Distance(m.Bounds.Size, size) < 0.02f, $"{name} size {m.Bounds.Size}");
        Assert.True(m.TriangleCount > 0);
        for (int t = 0; t < m.Indices.Count; t += 3)
        {
            var a = m.Vertices[m.Indices[t]]; var b = m.Vertices[m.Indices[t + 1]]; var c = m.Vertices[m.Indices[t + 2]];
            // The cross product points to the side from which a, b, c wind by the right-hand rule:
            // a at the origin, b on +x and c on +y give +z. It must agree with the sum of the
            // corner normals.
            var cross = Vector3.Cross(b - a, c - a);
            // A triangle with almost no area has no usable direction, so it is skipped.
            if (cross.LengthSquared() < 1e-12f) continue;
            var n = m.Normals[m.Indices[t]] + m.Normals[m.Indices[t + 1]] + m.Normals[m.Indices[t + 2]];
            Assert.True(Vector3.Dot(cross, n) > 0, $"{name} triangle {t / 3} winds against its normals");
        }
        // Asking twice must return the same instance, so a primitive is shared and not rebuilt.
        Assert.Same(m, ByName(name));
    }

    [Fact]
    public void Builder_merges_parts_with_transforms_and_colours()
    {
        var red = new Color(1, 0, 0);
        var blue = new Color(0, 0, 1);
        var mesh = new MeshBuilder()
            .AddBox(new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2), red)
            .AddSphere(new Vector3(0, 2f, 0), new Vector3(1, 1, 1), blue)
            .Build("Prop");

        Assert.Equal(Mesh.Cube.VertexCount + Mesh.Sphere.VertexCount, mesh.VertexCount);
        Assert.Equal(Mesh.Cube.TriangleCount + Mesh.Sphere.TriangleCount, mesh.TriangleCount);
        // The box is centred at y = 0.5 and is 1 high, so it starts at y = 0. The sphere centred
        // at y = 2 with radius 0.5 sets the top at 2.5.
        Assert.Equal(new Vector3(-1, 0, -1), mesh.Bounds.Min);
        Assert.True(Vector3.Distance(mesh.Bounds.Max, new Vector3(1, 2.5f, 1)) < 1e-4f);
        Assert.NotNull(mesh.Colors);
        // Parts are appended in call order, so the first colour belongs to the box and the last to
        // the sphere.
        Assert.Equal(red, mesh.Colors![0]);
        Assert.Equal(blue, mesh.Colors[^1]);
        Assert.NotEqual(Mesh.Cube.Id, mesh.Id);
        // the sphere's indices were shifted past the box's vertices
        Assert.All(mesh.Indices.Skip(Mesh.Cube.Indices.Count), i => Assert.InRange(i, Mesh.Cube.VertexCount, mesh.VertexCount - 1));
    }

    [Fact]
    public void Builder_keeps_faces_outward_under_rotation_and_mirroring()
    {
        // The negative x scale mirrors the cone, which reverses the winding of each triangle;
        // unless the builder turns the indices round, the faces end up inside out.
        var mesh = new MeshBuilder()
            .Add(Mesh.Cone, new Vector3(3, 0, 0), new Vector3(-1, 2, 1), Color.White, MathEx.Euler(30, 60, 0))
            .Build("Mirrored");
        var centre = mesh.Bounds.Center;
        for (int t = 0; t < mesh.Indices.Count; t += 3)
        {
            var a = mesh.Vertices[mesh.Indices[t]]; var b = mesh.Vertices[mesh.Indices[t + 1]]; var c = mesh.Vertices[mesh.Indices[t + 2]];
            var cross = Vector3.Cross(b - a, c - a);
            if (cross.LengthSquared() < 1e-10f) continue;
            var n = mesh.Normals[mesh.Indices[t]];
            Assert.True(Vector3.Dot(cross, n) > 0, $"triangle {t / 3} faces inward");
            // Also tests against the mesh's centre, since winding and normals could both be
            // flipped and still agree. The small slack allows for a corner normal that leans away
            // from its face.
            Assert.True(Vector3.Dot(n, (a + b + c) / 3f - centre) > -0.05f, $"normal of triangle {t / 3} points inward");
        }
    }

    [Fact]
    public void Mesh_rejects_broken_data()
    {
        // A valid triangle, so each failure below comes from the one argument that differs: an
        // index one past the end, two indices instead of three, or a normal too few.
        var v = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        var n = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ };
        Assert.Throws<ArgumentException>(() => new Mesh("bad", v, n, new[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => new Mesh("bad", v, n, new[] { 0, 1 }));
        Assert.Throws<ArgumentException>(() => new Mesh("bad", v, n.Take(2).ToArray(), new[] { 0, 1, 2 }));
        Assert.Throws<InvalidOperationException>(() => new MeshBuilder().Build("empty"));
    }

    [Fact]
    public void Renderer_bounds_follow_the_node_and_own_material_is_a_copy()
    {
        _ = new HeadlessHost();
        var shared = new Material("Wall", Color.White);
        var a = new Node("A").AddComponent<MeshRenderer>();
        a.Mesh = Mesh.Cube;
        a.SharedMaterial = shared;
        a.Node.Position = new Vector3(5, 0, 0);
        a.Node.LocalScale = new Vector3(2, 4, 2);
        // Half the unit cube times the scale is (1, 2, 1), and 5 - 1 = 4 gives the x of the
        // corner.
        Assert.Equal(new Vector3(4, -2, -1), a.Bounds.Min);

        var clone = Node.Instantiate(a.Node).GetComponent<MeshRenderer>()!;
        // Reading Material gives this renderer its own copy, which SharedMaterial then returns;
        // the first material and the earlier clone stay white.
        a.Material.Color = Color.Red;
        Assert.Equal(Color.White, shared.Color);
        Assert.Equal(Color.White, clone.SharedMaterial!.Color);
        Assert.Equal(Color.Red, a.SharedMaterial!.Color);

        // Cloned after a got its own material, so the clone must make another copy before it turns
        // blue.
        var c2 = Node.Instantiate(a.Node).GetComponent<MeshRenderer>()!;
        c2.Material.Color = Color.Blue;
        Assert.Equal(Color.Red, a.Material.Color);
    }

    [Fact]
    public void Material_copy_is_independent()
    {
        var m = new Material("M", Color.Green, RenderMode.Transparent);
        m.SetFloat("_Rim", 0.4f);
        m.SetColor("_Tint", Color.Blue);
        var copy = new Material(m);
        copy.SetFloat("_Rim", 0.9f);
        copy.Color = Color.Black;
        Assert.Equal(0.4f, m.GetFloat("_Rim"));
        Assert.Equal(Color.Green, m.Color);
        Assert.Equal(Color.Blue, copy.GetColor("_Tint"));
        Assert.Equal(RenderMode.Transparent, copy.RenderMode);
        Assert.Equal(7f, m.GetFloat("_Missing", 7f));
    }

    [Fact]
    public void The_draw_list_holds_each_enabled_renderer_once_through_any_order_of_changes()
    {
        var host = new HeadlessHost();
        var renderers = Enumerable.Range(0, 12).Select(i => new Node("R" + i).AddComponent<MeshRenderer>()).ToList();
        // A fixed seed repeats the same order of changes on each run with the same runtime.
        var rnd = new Random(4);
        for (int round = 0; round < 200; round++)
        {
            var r = renderers[rnd.Next(renderers.Count)];
            // About one change in three toggles the node and the others the component, so a
            // renderer can be off for either reason or both, and must return only when both are
            // on.
            if (rnd.Next(3) == 0) r.Node.SetActive(!r.Node.ActiveSelf);
            else r.Enabled = !r.Enabled;
        }
        Component.Destroy(renderers[0]);
        host.Step();
        // Sorted by name on both sides because the order of the draw list is not part of the
        // check; the names are unique.
        var want = renderers.Where(r => !r.IsDestroyed && r.IsActiveAndEnabled).OrderBy(r => r.Node.Name);
        Assert.Equal(want, SceneDrawList.Renderers.ToArray().OrderBy(r => r.Node.Name));
    }
}
