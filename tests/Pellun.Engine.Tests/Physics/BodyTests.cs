/*
 * Checks rigid bodies and colliders by stepping whole frames and comparing the outcome with
 * numbers worked out from the shapes. A test places shapes, gives some of them a body, steps the
 * host a fixed number of times and then reads positions, velocities or a journal. Journal entries
 * have the form "listener:event:other", so comparing the whole list also proves that no extra
 * event came. Sizes of boxes are full widths, which puts a face half a size from the centre; most
 * expected positions follow from that plus a radius.
 */
using System.Numerics;

namespace Pellun.Engine.Tests.Physics;

public sealed class BodyTests : InFreshWorld
{
    /// <summary>
    /// The step length used to work out the expected fall; it has to equal the host's default step.
    /// </summary>
    private const float Dt = 1f / 60f;

    [Fact]
    public void Gravity_accelerates_dynamic_bodies_only()
    {
        var host = new HeadlessHost();
        var falling = World.Sphere("Falling", Vector3.Zero, 0.5f);
        var fall = World.Body(falling, gravity: true);
        var floating = World.Sphere("Floating", new Vector3(10, 0, 0), 0.5f);
        World.Body(floating, gravity: false);
        var kinematic = World.Sphere("Kinematic", new Vector3(20, 0, 0), 0.5f);
        World.Body(kinematic, kinematic: true, gravity: true);

        host.Step(60);

        // Sixty steps make one second, hence 9.81. The distance comes to 9.81 / 3600 * 1830 =
        // 4.987, a little more than the 4.905 of the continuous formula, because velocity is
        // updated before position.
        Assert.Equal(-9.81f, fall.Velocity.Y, 3);
        // semi-implicit steps: y = -g dt^2 n(n+1)/2
        Assert.Equal(-9.81f * Dt * Dt * 60 * 61 / 2, falling.Position.Y, 3);
        // Compared without a tolerance: these two must not move at all.
        Assert.Equal(new Vector3(10, 0, 0), floating.Position);
        Assert.Equal(new Vector3(20, 0, 0), kinematic.Position);
    }

    [Fact]
    public void A_falling_ball_comes_to_rest_on_the_floor_with_one_enter()
    {
        var host = new HeadlessHost();
        // Centred at -0.5 and 1 thick, so its top is at y = 0 and the ball rests with its centre
        // at 0.5.
        var floor = World.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400));
        var ball = World.Sphere("Ball", new Vector3(0, 3, 0), 0.5f);
        var rb = World.Body(ball, gravity: true);
        var journal = World.Listen(ball);

        host.Step(240);

        Assert.Equal(0.5f, ball.Position.Y, 2);
        // A single entry over 240 steps: neither resting nor falling asleep may report the contact
        // again.
        Assert.Equal(new[] { "Ball:CollisionEnter:Floor" }, journal);
        Assert.True(rb.IsSleeping);

        rb.AddForce(new Vector3(0, 10, 0), ForceMode.VelocityChange);
        // Without drag, ten steps at 10 units per second lift the ball by about 1.67, less 0.15
        // for gravity, to roughly y = 2. That is clear of the floor, so the contact must end.
        host.Step(10);
        Assert.False(rb.IsSleeping);
        Assert.True(ball.Position.Y > 1f);
        Assert.Equal("Ball:CollisionExit:Floor", journal[^1]);
    }

    public static TheoryData<string, float> Shapes => new() { { "sphere", 0f }, { "capsule", 0f }, { "box", 0f }, { "sphere", 30f }, { "capsule", 30f }, { "box", 30f } };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_moving_body_stops_against_a_wall_and_slides_along_it(string shape, float wallYaw)
    {
        var host = new HeadlessHost();
        var wall = World.Box("Wall", new Vector3(3, 0, 0), new Vector3(1, 4, 40));
        wall.Rotation = MathEx.Euler(0, wallYaw, 0);
        var mover = shape switch
        {
            "sphere" => World.Sphere("Mover", Vector3.Zero, 0.5f),
            "capsule" => World.Capsule("Mover", Vector3.Zero, 0.5f, 2f),
            _ => World.Box("Mover", Vector3.Zero, Vector3.One),
        };
        var rb = World.Body(mover);
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        rb.Velocity = new Vector3(6, 0, 0);

        // Unhindered, 90 steps at 6 units per second would cover 9 units, far beyond the wall at x
        // = 3.
        host.Step(90);

        // the wall's outward normal, towards the start
        var n = Vector3.Transform(-Vector3.UnitX, wall.Rotation);
        var toBody = mover.Position - wall.Position;
        var moverCollider = mover.GetComponent<Collider>()!;
        var wallCollider = wall.GetComponent<Collider>()!;
        Assert.False(Penetrates(moverCollider, wallCollider), "the body is left inside the wall");
        // The wall is 1 thick, so a centre more than 0.5 along the normal is still on the side it
        // started from.
        Assert.True(Vector3.Dot(toBody, n) > 0.5f, "the body went through the wall");
        Assert.True(Vector3.Dot(rb.Velocity, n) > -1e-3f, "velocity into the wall was kept");
        // Head on, the wall takes the whole x velocity. Turned by 30 degrees it takes only the
        // part along its normal, and the rest carries the body sideways in z.
        if (wallYaw == 0) Assert.Equal(0f, rb.Velocity.X, 3);
        else Assert.True(MathF.Abs(mover.Position.Z) > 1f, "the body does not slide along a slanted wall");
    }

    /// <summary>
    /// Overlap up to 1e-3 counts as touching, so rounding in a resolved contact is not reported as
    /// a body left inside.
    /// </summary>
    private static bool Penetrates(Collider a, Collider b)
        => Geometry.Contact(a.CurrentShape(), b.CurrentShape(), 0f, out _, out float depth, out _) && depth > 1e-3f;

    [Fact]
    public void A_body_pushed_by_code_into_a_wall_is_pushed_out_each_step()
    {
        var host = new HeadlessHost();
        World.Box("Wall", new Vector3(3, 0, 0), new Vector3(1, 4, 4));
        var creature = World.Capsule("Creature", Vector3.Zero, 0.5f, 2f);
        World.Body(creature);
        creature.AddComponent<Mover>().PerFrame = new Vector3(0.2f, 0, 0);
        var probe = creature.AddComponent<AfterStep>();
        var journal = World.Listen(creature);

        host.Step(60);

        // The wall's near face is at 3 - 0.5 = 2.5, and the radius of 0.5 leaves the centre at
        // 2.0. Unhindered, 60 moves of 0.2 would reach 12.
        Assert.Equal(2.0f, probe.Positions[^1].X, 3);
        // Looks at every recorded position and not just the last, so the overlap must be gone
        // within the step and may not fade over several.
        Assert.All(probe.Positions, p => Assert.True(p.X <= 2.0f + 1e-3f, $"left inside the wall at x = {p.X}"));
        Assert.Equal(new[] { "Creature:CollisionEnter:Wall" }, journal);
    }

    [Fact]
    public void A_body_placed_inside_a_box_is_pushed_out_the_shortest_way()
    {
        var host = new HeadlessHost();
        World.Box("Block", Vector3.Zero, new Vector3(4, 4, 4));
        var ball = World.Sphere("Ball", new Vector3(1.5f, 0.2f, 0.1f), 0.5f);
        World.Body(ball);
        host.Step();
        // The ball's centre is 0.5 from the face at x = 2, but 1.8 and 1.9 from the nearest faces
        // in y and z. It leaves through x and ends at 2 + 0.5 = 2.5.
        Assert.Equal(2.5f, ball.Position.X, 3);
        Assert.Equal(0.2f, ball.Position.Y, 3);
    }

    [Fact]
    public void A_body_held_at_its_height_still_stops_against_a_low_obstacle()
    {
        var host = new HeadlessHost();
        // the kerb's top edge meets the ball on a slope: contact normal (-0.8, 0.6, 0)
        var kerb = World.Box("Kerb", new Vector3(3, 0.1f, 0), new Vector3(1, 0.2f, 6));
        // The kerb's edge is at x = 2.5, y = 0.2, which is 0.3 below the ball's centre. With a
        // radius of 0.5 they touch at a horizontal distance of sqrt(0.25 - 0.09) = 0.4, so the
        // ball must stop at x = 2.1.
        var ball = World.Sphere("Ball", new Vector3(0, 0.5f, 0), 0.5f);
        var rb = World.Body(ball);
        // With y frozen the ball cannot ride up the slope of the contact, so the whole correction
        // has to be made along x.
        rb.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        rb.Velocity = new Vector3(6, 0, 0);
        var probe = ball.AddComponent<AfterStep>();
        host.Step(40);
        Assert.All(probe.Positions, p => Assert.True(p.X <= 2.1f + 1e-3f, $"left inside the kerb at x = {p.X}"));
        Assert.Equal(0.5f, ball.Position.Y, 4);
        // One step covers 6 / 60 = 0.1, so the lower limit lets the ball stop less than a third of
        // a step short.
        Assert.InRange(ball.Position.X, 2.07f, 2.101f); // stopped at the kerb, not short of it
        Assert.Equal(0f, rb.Velocity.X, 3);
    }

    [Fact]
    public void Two_equal_dynamic_bodies_share_the_push()
    {
        var host = new HeadlessHost();
        var a = World.Sphere("A", new Vector3(-0.4f, 0, 0), 0.5f);
        var b = World.Sphere("B", new Vector3(0.4f, 0, 0), 0.5f);
        World.Body(a);
        World.Body(b);
        host.Step();
        // The centres are 0.8 apart and the radii add up to 1, so the overlap is 0.2 and each body
        // gives way by 0.1.
        Assert.Equal(-0.5f, a.Position.X, 3);
        Assert.Equal(0.5f, b.Position.X, 3);
    }

    [Fact]
    public void Kinematic_bodies_push_without_being_pushed()
    {
        var host = new HeadlessHost();
        var pusher = World.Box("Pusher", Vector3.Zero, Vector3.One);
        var k = World.Body(pusher, kinematic: true);
        var ball = World.Sphere("Ball", new Vector3(1.2f, 0, 0), 0.5f);
        World.Body(ball);
        host.Step();
        k.MovePosition(new Vector3(0.5f, 0, 0));
        host.Step();
        Assert.Equal(new Vector3(0.5f, 0, 0), pusher.Position);
        // The pusher's face moves from 0.5 to 1.0, past the ball's near side at 0.7, and the ball
        // ends one radius beyond it at 1.5. The pusher lands exactly on its target.
        Assert.Equal(1.5f, ball.Position.X, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_resting_body_wakes_when_something_presses_into_it(bool kinematicPusher)
    {
        var host = new HeadlessHost();
        World.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var pusher = World.Box("Pusher", new Vector3(-1.01f, 0.5f, 0), Vector3.One);
        // Without a body the pusher is a bare collider moved through its node; the sleeping ball
        // must notice both kinds.
        if (kinematicPusher) World.Body(pusher, kinematic: true);
        var ball = World.Sphere("Ball", new Vector3(0, 0.5f, 0), 0.5f);
        var rb = World.Body(ball, gravity: true);
        host.Step(60);
        // Needed for the test to mean anything: a ball still awake would be pushed without having
        // to wake.
        Assert.True(rb.IsSleeping);

        // the pusher already touches the ball (within the contact offset) and now presses 0.29 into it
        pusher.Position += new Vector3(0.3f, 0, 0);
        host.Step(3);
        // The pusher's face is now at -1.01 + 0.3 + 0.5 = -0.21, so the ball's centre belongs one
        // radius further, at 0.29.
        Assert.Equal(0.29f, ball.Position.X, 3);
        Assert.Equal(0.5f, ball.Position.Y, 2);
    }

    [Fact]
    public void A_body_is_not_blocked_by_its_own_colliders_nor_by_triggers()
    {
        var host = new HeadlessHost();
        var creature = World.Sphere("Creature", Vector3.Zero, 1f);
        World.Body(creature);
        // Overlaps the creature's sphere but is its child without a body of its own, so it counts
        // as part of the creature and must not push it.
        World.Box("Mouth", new Vector3(0.5f, 0, 0), Vector3.One, parent: creature);
        World.Box("Zone", new Vector3(0.5f, 0, 0), new Vector3(3, 3, 3), trigger: true);
        host.Step(5);
        Assert.Equal(Vector3.Zero, creature.Position);
    }

    [Fact]
    public void Frozen_axes_hold_against_gravity_and_pushes()
    {
        var host = new HeadlessHost();
        World.Box("Block", new Vector3(1, 0, 0), new Vector3(1, 1, 1));
        var ball = World.Sphere("Ball", new Vector3(0.2f, 0, 0), 0.5f);
        var rb = World.Body(ball, gravity: true);
        // The ball reaches 0.2 into the block and would be pushed out along -x, which is frozen,
        // as is the fall along y. Only z is free, and nothing may leak into it.
        rb.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezePositionX;
        host.Step(30);
        Assert.Equal(new Vector3(0.2f, 0, 0), ball.Position);
    }

    [Fact]
    public void Angular_velocity_turns_the_body_unless_frozen()
    {
        var host = new HeadlessHost();
        var spinner = new Node("Spinner");
        var rb = World.Body(spinner);
        // Drag would slow the spin; without it, pi / 2 radians per second for one second gives 90
        // degrees.
        rb.AngularDrag = 0f;
        rb.AngularVelocity = new Vector3(0, MathF.PI / 2, 0);
        host.Step(60);
        Assert.Equal(90f, spinner.EulerAngles.Y, 0);

        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        // If the freeze did not hold, this half second would add another 45 degrees.
        host.Step(30);
        Assert.Equal(90f, spinner.EulerAngles.Y, 0);
    }

    [Fact]
    public void Colliders_follow_nodes_moved_by_code()
    {
        var host = new HeadlessHost();
        var root = new Node("Route");
        var car = World.Box("Car", Vector3.Zero, new Vector3(1, 1, 2), trigger: true, parent: root);
        car.AddComponent<Mover>().PerFrame = new Vector3(0.25f, 0, 0);
        var creature = World.Sphere("Creature", new Vector3(10, 0, 0), 0.5f);
        World.Body(creature, kinematic: true);
        var journal = World.Listen(creature);

        // The car covers 60 * 0.25 = 15 units and overlaps the creature while its x lies between 9
        // and 11, so both the enter and the exit fall within this run.
        host.Step(60);
        Assert.Equal(new[] { "Creature:TriggerEnter:Car", "Creature:TriggerExit:Car" }, journal);

        // moving the parent moves the collider too
        journal.Clear();
        // With the mover off, only the parent's new position can bring the car back to the
        // creature.
        car.GetComponent<Mover>()!.Enabled = false;
        root.Position = new Vector3(10 - car.LocalPosition.X, 0, 0);
        host.Step();
        Assert.Equal(new[] { "Creature:TriggerEnter:Car" }, journal);
        Assert.Equal(10f, car.GetComponent<BoxCollider>()!.Bounds.Center.X, 3);
    }

    [Fact]
    public void Bad_settings_are_refused()
    {
        var host = new HeadlessHost();
        var n = new Node("n");
        var rb = n.AddComponent<Rigidbody>();
        // The setters themselves throw, so a bad value is reported where it is assigned and not in
        // some later step.
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.Mass = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.Drag = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => n.AddComponent<SphereCollider>().Radius = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => n.AddComponent<CapsuleCollider>().Direction = 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => n.AddComponent<BoxCollider>().Size = new Vector3(1, -1, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => Pellun.Engine.Physics.IgnoreLayerCollision(0, 32));
    }

    [Fact]
    public void Cloned_bodies_and_colliders_join_the_world_on_their_own()
    {
        var host = new HeadlessHost();
        var zone = World.Box("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var journal = World.Listen(zone);
        var original = World.Sphere("Guest", new Vector3(20, 0, 0), 0.5f);
        World.Body(original, kinematic: true);
        host.Step();
        // The copy starts inside the zone while the original stays 20 units away, so the single
        // enter in the journal can only come from the copy.
        var copy = Node.Instantiate(original, Vector3.Zero, Quaternion.Identity);
        host.Step();
        // Must leave the copy untouched: no exit is logged, and its collider still belongs to its
        // own body.
        Node.DestroyImmediate(original);
        host.Step();
        Assert.Equal(new[] { "Zone:TriggerEnter:Guest" }, journal);
        Assert.Same(copy.GetComponent<Rigidbody>(), copy.GetComponent<SphereCollider>()!.AttachedRigidbody);
    }

    [Fact]
    public void AttachedRigidbody_is_the_nearest_enabled_body_up_the_tree()
    {
        var host = new HeadlessHost();
        var root = new Node("Root");
        var outer = root.AddComponent<Rigidbody>();
        var mid = new Node("Mid", root);
        var inner = mid.AddComponent<Rigidbody>();
        var leaf = World.Sphere("Leaf", Vector3.Zero, 0.5f, parent: mid).GetComponent<SphereCollider>()!;
        Assert.Same(inner, leaf.AttachedRigidbody);
        // Disabling is enough for the search to pass over this body and go on to the one above.
        inner.Enabled = false;
        Assert.Same(outer, leaf.AttachedRigidbody);
        // The inner body is still disabled, so with the outer one gone no candidate is left.
        Component.DestroyImmediate(outer);
        Assert.Null(leaf.AttachedRigidbody);

        Node template;
        // The search goes by the tree alone, so it must also work for a template that is in no
        // scene.
        using (EngineCore.AssetScope())
        {
            template = new Node("Template");
            template.AddComponent<Rigidbody>();
            World.Sphere("Part", Vector3.Zero, 0.5f, parent: template);
        }
        Assert.Same(template.GetComponent<Rigidbody>(), template.FindChild("Part")!.GetComponent<SphereCollider>()!.AttachedRigidbody);
    }
}
