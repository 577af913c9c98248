/*
 * Checks the spatial queries: raycasts, sphere casts, overlaps, closest points and bounds,
 * together with the grid that must not keep cells of colliders that moved or went away. Tests
 * place colliders through the World helpers and query through the alias P, needed because plain
 * Physics would mean this test namespace. Many of them query without running a step, so a query
 * has to take in changes by itself. Expected distances are worked out by hand from the shapes,
 * except in the town test, which compares against testing each collider alone.
 */
using System.Numerics;
using P = Pellun.Engine.Physics;

namespace Pellun.Engine.Tests.Physics;

public sealed class QueryTests : InFreshWorld
{
    /// <summary>
    /// Rays along +x from here hit at a distance equal to the surface's x plus 10, which is how the
    /// expected values below arise.
    /// </summary>
    private static readonly Vector3 From = new(-10, 0, 0);

    [Fact]
    public void RaycastAll_returns_every_hit_nearest_first_and_skips_triggers_unless_asked()
    {
        var host = new HeadlessHost();
        // Far is registered before Near, so the expected order can only come from sorting by
        // distance.
        World.Box("Far", new Vector3(6, 0, 0), Vector3.One);
        World.Sphere("Near", new Vector3(-4, 0, 0), 1f);
        World.Box("Zone", new Vector3(0, 0, 0), new Vector3(2, 2, 2), trigger: true);
        World.Box("Aside", new Vector3(0, 5, 0), Vector3.One);

        var hits = P.RaycastAll(new Ray(From, Vector3.UnitX), 100f);
        Assert.Equal(new[] { "Near", "Far" }, hits.Select(h => h.Node.Name));
        // The sphere's surface at x = -5 gives 5 and the box face at x = 5.5 gives 15.5. Rounding
        // lets the floats be compared exactly.
        Assert.Equal(new[] { 5f, 15.5f }, hits.Select(h => MathF.Round(h.Distance, 4)));
        Assert.Equal(new Vector3(-5, 0, 0), hits[0].Point);
        Assert.Equal(-Vector3.UnitX, hits[1].Normal);

        var withTriggers = P.RaycastAll(From, Vector3.UnitX, 100f, includeTriggers: true);
        // The zone's front face at x = -1 is 9 away, which puts it between the other two.
        Assert.Equal(new[] { "Near", "Zone", "Far" }, withTriggers.Select(h => h.Node.Name));

        Assert.True(P.Raycast(From, new Vector3(3, 0, 0), out var first));
        Assert.Equal("Near", first.Node.Name);
        // The nearest surface is 5 away, just past the limit of 4.9.
        Assert.Empty(P.RaycastAll(From, Vector3.UnitX, 4.9f));
    }

    /// <summary>
    /// Each value is 10 minus the shape's reach towards the ray. A box of size 2 turned by 45
    /// degrees reaches its half diagonal, the square root of 2; a box of size 1 scaled by 3 reaches
    /// 1.5.
    /// </summary>
    public static TheoryData<string, float> ShapeCases => new()
    {
        { "box rotated 45", 10f - MathF.Sqrt(2f) },
        { "box scaled 3", 8.5f },
        { "box in scaled parent", 9f },
        { "sphere scaled 2", 9f },
        { "capsule upright", 9.5f },
        { "capsule along x", 8f },
        { "capsule lying via rotation", 8f },
        { "capsule scaled along", 6f },
    };

    [Theory]
    [MemberData(nameof(ShapeCases))]
    public void Rays_see_the_world_shape_of_each_collider(string shape, float expected)
    {
        var host = new HeadlessHost();
        switch (shape)
        {
            case "box rotated 45":
                World.Box("S", Vector3.Zero, new Vector3(2, 2, 2)).Rotation = MathEx.Euler(0, 45, 0);
                break;
            case "box scaled 3":
                World.Box("S", Vector3.Zero, Vector3.One).LocalScale = new Vector3(3, 1, 1);
                break;
            case "box in scaled parent":
                var parent = new Node("P") { LocalScale = new Vector3(2, 2, 2) };
                World.Box("S", Vector3.Zero, Vector3.One, parent: parent);
                break;
            case "sphere scaled 2":
                // The ray runs along x but only y is scaled, and the radius still doubles to 1: a
                // sphere stays round and takes the larger scale.
                World.Sphere("S", Vector3.Zero, 0.5f).LocalScale = new Vector3(1, 2, 1);
                break;
            case "capsule upright":
                World.Capsule("S", Vector3.Zero, 0.5f, 4f);
                break;
            case "capsule along x":
                World.Capsule("S", Vector3.Zero, 0.5f, 4f, direction: 0);
                break;
            case "capsule lying via rotation":
                World.Capsule("S", Vector3.Zero, 0.5f, 4f, direction: 2).Rotation = MathEx.Euler(0, 90, 0);
                break;
            case "capsule scaled along":
                // The height of 4 includes the caps, so the half length is 2; scaled by 2 along
                // its axis it reaches 4, which leaves 6.
                World.Capsule("S", Vector3.Zero, 0.5f, 4f, direction: 0).LocalScale = new Vector3(2, 1, 1);
                break;
        }
        Assert.True(P.Raycast(From, Vector3.UnitX, out var hit, 50f));
        Assert.Equal(expected, hit.Distance, 3);
        Assert.Equal(hit.Point.X, From.X + expected, 3);
        // The bound is loose for the box turned by 45 degrees, whose face normals have an x of
        // about -0.707.
        Assert.True(hit.Normal.X < -0.7f);
    }

    [Fact]
    public void Ray_normals_and_misses_match_the_geometry()
    {
        var host = new HeadlessHost();
        World.Capsule("C", Vector3.Zero, 0.5f, 4f);
        // straight down onto the top cap
        Assert.True(P.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var top));
        // The cap's top is at y = 2, half the height of 4, so the ray from y = 10 travels 8.
        Assert.Equal(8f, top.Distance, 3);
        Assert.Equal(Vector3.UnitY, top.Normal);
        // passing just beside the body
        Assert.False(P.Raycast(new Vector3(-10, 0, 0.51f), Vector3.UnitX, 50f));
        // from inside a collider nothing is hit
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitX, 50f));
        // degenerate input is a miss, not an error
        Assert.False(P.Raycast(From, Vector3.Zero, 50f));
        Assert.False(P.Raycast(From, Vector3.UnitX, -1f));
    }

    [Fact]
    public void Layer_masks_select_by_node_layer()
    {
        var host = new HeadlessHost();
        var near = World.Box("Near", new Vector3(-5, 0, 0), Vector3.One);
        near.Layer = 2;
        World.Box("Far", new Vector3(5, 0, 0), Vector3.One).Layer = 0;
        // Bit n of the mask selects layer n, so this mask takes everything but layer 2. Single
        // also fails on a second hit.
        Assert.Equal("Far", P.RaycastAll(From, Vector3.UnitX, 100f, ~(1 << 2)).Single().Node.Name);
        Assert.Equal("Near", P.RaycastAll(From, Vector3.UnitX, 100f, 1 << 2).Single().Node.Name);
        // Near is 10 away and well inside the radius of 20, so the mask of 1, layer 0, is what
        // keeps it out.
        Assert.Equal(new[] { "Far" }, P.OverlapSphere(new Vector3(5, 0, 0), 20f, 1).Select(c => c.Node.Name));
    }

    [Fact]
    public void Queries_see_moves_and_removals_made_since_the_last_step()
    {
        var host = new HeadlessHost();
        var box = World.Box("Box", Vector3.Zero, Vector3.One);
        host.Step();
        // The step above has registered the box at the origin. From here on no step is run, so
        // each query must notice the change before it by itself.
        box.Position = new Vector3(0, 0, 30);
        Assert.False(P.Raycast(From, Vector3.UnitX, 50f));
        Assert.True(P.Raycast(new Vector3(-10, 0, 30), Vector3.UnitX, out var hit, 50f));
        Assert.Equal(9.5f, hit.Distance, 3);
        box.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.False(P.Raycast(new Vector3(-10, 0, 30), Vector3.UnitX, 50f));
        box.GetComponent<BoxCollider>()!.Enabled = true;
        box.GetComponent<BoxCollider>()!.Size = new Vector3(4, 1, 1);
        Assert.True(P.Raycast(new Vector3(-10, 0, 30), Vector3.UnitX, out hit, 50f));
        // The new width of 4 puts the face at x = -2, so the distance drops from 9.5 to 8.
        Assert.Equal(8f, hit.Distance, 3);
    }

    [Fact]
    public void A_collider_creeping_across_cells_is_found_where_it_is_and_once()
    {
        var host = new HeadlessHost();
        var box = World.Box("Slab", Vector3.Zero, new Vector3(9, 1, 9));
        for (int i = 1; i <= 24; i++)
        {
            box.Position = new Vector3(i * 0.7f, 0, -i * 0.45f);
            host.Step();
            var c = box.Position;
            // The slab reaches 4.5 from its centre, so probes at 4 are inside opposite corners.
            // Single also fails if a collider spread over several cells is reported more than
            // once.
            Assert.Single(P.OverlapSphere(c + new Vector3(4f, 0, 4f), 0.2f));
            Assert.Single(P.OverlapSphere(c - new Vector3(4f, 0, 4f), 0.2f));
            // The slab creeps towards +x and -z, so these two probes lie on the sides it is
            // leaving, where stale cells would show up.
            Assert.Empty(P.OverlapSphere(c - new Vector3(5.5f, 0, 0), 0.2f));
            Assert.Empty(P.OverlapSphere(c + new Vector3(0, 0, 5.5f), 0.2f));
        }
        // a 9 x 9 slab covers 3 or 4 cells a side; nothing is left behind where it was
        Assert.InRange(PhysicsWorld.Grid.OccupiedCells, 9, 16);
        box.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.Equal(0, PhysicsWorld.Grid.OccupiedCells);
    }

    [Fact]
    public void Colliders_near_and_very_far_apart_are_all_found_and_leave_nothing_behind()
    {
        var host = new HeadlessHost();
        // Near 4 million a float moves in steps of 0.25, so the faces of a unit box can still be
        // told apart there.
        var spots = new[] { Vector3.Zero, new Vector3(300, 0, -200), new Vector3(4e6f, 0, 4e6f), new Vector3(-90, 0, 60) };
        // ToList creates the boxes now; a lazy sequence would first create them in the destroy
        // loop at the end.
        var boxes = spots.Select((p, i) => World.Box("B" + i, p, Vector3.One)).ToList();
        host.Step();
        foreach (var p in spots) Assert.Single(P.OverlapSphere(p, 0.3f));
        Assert.Empty(P.OverlapSphere(new Vector3(150, 0, -100), 0.3f));
        foreach (var b in boxes) Node.DestroyImmediate(b);
        Assert.Equal(0, PhysicsWorld.Grid.OccupiedCells);
    }

    [Fact]
    public void A_long_diagonal_ray_finds_the_nearest_of_a_town_of_boxes()
    {
        var host = new HeadlessHost();
        var rng = new Random(7);
        var boxes = new List<Node>();
        for (int i = 0; i < 600; i++)
            boxes.Add(World.Box("B" + i, new Vector3(rng.Next(-200, 200), rng.Next(0, 4), rng.Next(-200, 200)), new Vector3(1 + rng.Next(3), 1 + rng.Next(3), 1 + rng.Next(3))));
        World.Box("Ground", new Vector3(0, -1, 0), new Vector3(1000, 1, 1000));
        for (int k = 0; k < 40; k++)
        {
            var o = new Vector3(rng.Next(-250, 250), 1.5f, rng.Next(-250, 250));
            // The ray falls 2 units from y = 1.5 to the ground's top at -0.5 within about 71
            // units, well inside the reach of 300, so there is something to hit even where no box
            // is in the way.
            var d = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, -0.02f, rng.NextSingle() - 0.5f));
            // reference answer: every collider tested alone
            float best = float.PositiveInfinity;
            foreach (var c in EngineCore.FindObjectsOfType<Collider>())
                if (c.Raycast(new Ray(o, d), out var h, 300f) && h.Distance < best) best = h.Distance;
            bool any = P.Raycast(o, d, out var hit, 300f);
            Assert.Equal(float.IsFinite(best), any);
            if (any) Assert.Equal(best, hit.Distance, 3);
            // Equal counts show that the full query neither loses a collider nor reports one twice
            // along the way.
            Assert.Equal(EngineCore.FindObjectsOfType<Collider>().Count(c => c.Raycast(new Ray(o, d), out _, 300f)), P.RaycastAll(o, d, 300f).Length);
        }
    }

    [Fact]
    public void SphereCast_stops_a_radius_short_of_faces_and_rounds_edges()
    {
        var host = new HeadlessHost();
        World.Box("Box", Vector3.Zero, new Vector3(2, 2, 2));
        Assert.True(P.SphereCast(From, 0.5f, Vector3.UnitX, out var face, 50f));
        // The distance is how far the sphere's centre travels: 9 to the face less the radius of
        // 0.5. The point lies on the box, not at the centre.
        Assert.Equal(8.5f, face.Distance, 3);
        Assert.Equal(new Vector3(-1, 0, 0), face.Point);
        // aimed past the edge at z = 1: the sphere grazes the edge line
        Assert.True(P.SphereCast(new Vector3(-10, 0, 1.3f), 0.5f, Vector3.UnitX, out var edge, 50f));
        // The centre passes 0.3 beside the edge, so at contact it is the square root of 0.25 -
        // 0.09, or 0.4, short of x = -1, giving 8.6. At z = 1.51 the gap of 0.51 exceeds the
        // radius and the sphere misses.
        float expected = 9f - MathF.Sqrt(0.25f - 0.09f);
        Assert.Equal(expected, edge.Distance, 3);
        Assert.False(P.SphereCast(new Vector3(-10, 0, 1.51f), 0.5f, Vector3.UnitX, out _, 50f));
    }

    [Fact]
    public void OverlapSphere_lists_touching_colliders_in_registration_order()
    {
        var host = new HeadlessHost();
        World.Box("B", new Vector3(1.4f, 0, 0), Vector3.One);
        World.Sphere("A", new Vector3(0, 0, -1.2f), 0.5f);
        World.Capsule("Out", new Vector3(0, 0, 3f), 0.5f, 2f);
        World.Sphere("Trig", Vector3.Zero, 0.5f, trigger: true);
        // A, at 0.7 from the centre, is nearer than B at 0.9, yet B comes first because it was
        // registered first. The capsule starts at z = 2.5, out of reach.
        Assert.Equal(new[] { "B", "A" }, P.OverlapSphere(Vector3.Zero, 1f).Select(c => c.Node.Name));
        Assert.Equal(new[] { "B", "A", "Trig" }, P.OverlapSphere(Vector3.Zero, 1f, includeTriggers: true).Select(c => c.Node.Name));
        // This sphere reaches z = 2.6, just into the capsule that the earlier overlaps left out.
        Assert.True(P.CheckSphere(new Vector3(0, 0, 2f), 0.6f));
        Assert.False(P.CheckSphere(new Vector3(0, 5, 0), 0.6f));
    }

    [Fact]
    public void ClosestPoint_and_Bounds_follow_the_node()
    {
        var host = new HeadlessHost();
        var n = World.Box("Box", new Vector3(5, 0, 0), new Vector3(2, 2, 2));
        var box = n.GetComponent<BoxCollider>()!;
        Assert.Equal(new Vector3(4, 0, 0), box.ClosestPoint(new Vector3(0, 0, 0)));
        // A point already inside the box is returned unchanged, not pushed out to a face.
        Assert.Equal(new Vector3(5, 0.5f, 0), box.ClosestPoint(new Vector3(5, 0.5f, 0)));
        n.Rotation = MathEx.Euler(0, 45, 0);
        // Bounds stay aligned to the axes, so the turned box of size 2 is as wide as its diagonal,
        // about 2.83, right after the rotation and without a step.
        Assert.Equal(MathF.Sqrt(2f) * 2, box.Bounds.Size.X, 3);
        var sphere = World.Sphere("S", new Vector3(0, 3, 0), 1f).GetComponent<SphereCollider>()!;
        Assert.Equal(new Vector3(0, 2, 0), sphere.ClosestPoint(Vector3.Zero));
    }
}
