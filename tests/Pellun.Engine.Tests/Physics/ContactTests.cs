/*
 * Checks which contact events the physics engine sends, to which nodes and in what order. Each
 * test builds a HeadlessHost, places nodes through the World helpers, lets World.Listen record
 * events, advances the simulation with host.Step and then usually compares the journal. Entries
 * read "Receiver:KindEvent:Other", where Other is the node holding the other collider, even when
 * its body sits on a parent. The journal is one ordered list shared by the listened nodes, so a
 * comparison checks order as well as content. Entries pile up over the steps unless a test clears
 * them.
 */
using System.Numerics;

namespace Pellun.Engine.Tests.Physics;

public sealed class ContactTests : InFreshWorld
{
    /// <summary>
    /// None means no Rigidbody is added at all; the other two choose the kinematic flag handed to
    /// World.Body.
    /// </summary>
    public enum BodyKind { None, Kinematic, Dynamic }

    /// <summary>
    /// Spheres of radius 1 placed 1.5 apart overlap by 0.5 from the start. The rows spell out the
    /// rule: two solids report a collision if at least one has a dynamic body, a pair with a
    /// trigger reports if at least one side has a body of either kind, and other pairs stay silent.
    /// </summary>
    [Theory]
    [InlineData(BodyKind.None, false, BodyKind.Dynamic, false, "Collision")]
    [InlineData(BodyKind.Kinematic, false, BodyKind.Dynamic, false, "Collision")]
    [InlineData(BodyKind.Dynamic, false, BodyKind.Dynamic, false, "Collision")]
    [InlineData(BodyKind.None, false, BodyKind.Kinematic, false, "")]
    [InlineData(BodyKind.Kinematic, false, BodyKind.Kinematic, false, "")]
    [InlineData(BodyKind.None, false, BodyKind.None, false, "")]
    [InlineData(BodyKind.None, true, BodyKind.Kinematic, false, "Trigger")]
    [InlineData(BodyKind.None, true, BodyKind.Dynamic, true, "Trigger")]
    [InlineData(BodyKind.Kinematic, true, BodyKind.Kinematic, false, "Trigger")]
    [InlineData(BodyKind.None, true, BodyKind.None, false, "")]
    [InlineData(BodyKind.None, true, BodyKind.None, true, "")]
    public void Contact_kind_follows_triggers_and_bodies(BodyKind aBody, bool aTrigger, BodyKind bBody, bool bTrigger, string expected)
    {
        var host = new HeadlessHost();
        var a = World.Sphere("A", Vector3.Zero, 1f, aTrigger);
        var b = World.Sphere("B", new Vector3(1.5f, 0, 0), 1f, bTrigger);
        if (aBody != BodyKind.None) World.Body(a, aBody == BodyKind.Kinematic);
        if (bBody != BodyKind.None) World.Body(b, bBody == BodyKind.Kinematic);
        var journal = World.Listen(a, b);

        // Three steps are run but one enter per side is expected, so a repeated enter or a stray
        // exit would fail the test.
        host.Step(3);

        var want = expected == "" ? Array.Empty<string>() : new[] { $"A:{expected}Enter:B", $"B:{expected}Enter:A" };
        Assert.Equal(want, journal);
    }

    // only the mover is checked for contacts once the partner has rested for a while
    [Theory]
    [InlineData(BodyKind.None, true, BodyKind.Kinematic, false, "Trigger")]
    [InlineData(BodyKind.Kinematic, true, BodyKind.None, false, "Trigger")]
    [InlineData(BodyKind.Kinematic, false, BodyKind.None, true, "Trigger")]
    [InlineData(BodyKind.None, false, BodyKind.Kinematic, false, "")]
    [InlineData(BodyKind.None, false, BodyKind.Kinematic, true, "Trigger")]
    [InlineData(BodyKind.Dynamic, false, BodyKind.Kinematic, false, "Collision")]
    public void A_mover_finds_a_resting_partner_of_every_kind_that_can_touch_it(BodyKind partnerBody, bool partnerTrigger, BodyKind moverBody, bool moverTrigger, string expected)
    {
        var host = new HeadlessHost();
        var partner = World.Box("Partner", Vector3.Zero, new Vector3(2, 2, 2), partnerTrigger);
        if (partnerBody != BodyKind.None) World.Body(partner, partnerBody == BodyKind.Kinematic);
        var mover = World.Sphere("Mover", new Vector3(8, 0, 0), 0.5f, moverTrigger);
        if (moverBody != BodyKind.None) World.Body(mover, moverBody == BodyKind.Kinematic);
        var journal = World.Listen(partner);
        // The partner sits still for 60 steps with the mover out of reach at x = 8, so it counts
        // as resting before anything approaches.
        host.Step(60);
        // At 0.25 a step, 30 steps cover 7.5 units and end at x = 0.5. The mover's radius of 0.5
        // meets the box face at x = 1 once its centre reaches 1.5, after about 26 steps.
        mover.AddComponent<Mover>().PerFrame = new Vector3(-0.25f, 0, 0);
        host.Step(30);

        // Just the first entry counts, because what follows as the mover pushes on differs by body
        // kind. For the silent rows this still demands an empty journal, since Take(1) yields
        // nothing only from an empty list.
        Assert.Equal(expected == "" ? Array.Empty<string>() : new[] { $"Partner:{expected}Enter:Mover" }, journal.Take(1));
    }

    /// <summary>
    /// The sphere ends at x = 0.5 and the wall's near face is at 0.4, so they overlap by 0.1 on the
    /// first step. The body is on the parent and the collider on the child, which makes two
    /// receivers on that side.
    /// </summary>
    [Fact]
    public void Both_collider_node_and_body_node_hear_enter_and_exit_on_both_sides()
    {
        var host = new HeadlessHost();
        var body = new Node("Body");
        World.Body(body);
        var part = World.Sphere("Part", Vector3.Zero, 0.5f, parent: body);
        var wall = World.Box("Wall", new Vector3(0.9f, 0, 0), new Vector3(1, 4, 4));
        var journal = World.Listen(body, part, wall);

        host.Step();
        // The collider's node hears before its body's node, then the other side follows. The wall
        // has no body, so it has a single entry, and that entry names the collider's node, not
        // "Body".
        Assert.Equal(new[] { "Part:CollisionEnter:Wall", "Body:CollisionEnter:Wall", "Wall:CollisionEnter:Part" }, journal);
        // A collision describes the other side: the wall sees the moving body and the node of its
        // collider, while the part sees a null Rigidbody because the wall has none.
        var onWall = wall.GetComponent<ContactLog>()!.LastCollision!;
        Assert.Same(body.GetComponent<Rigidbody>(), onWall.Rigidbody);
        Assert.Same(part, onWall.Node);
        Assert.Null(part.GetComponent<ContactLog>()!.LastCollision!.Rigidbody);
        // the normal on the body's side points away from the wall
        Assert.True(part.GetComponent<ContactLog>()!.LastCollision!.GetContact(0).Normal.X < -0.9f);

        journal.Clear();
        host.Step(5);
        Assert.Empty(journal); // resting contact stays entered

        body.Position = new Vector3(-5, 0, 0);
        host.Step();
        Assert.Equal(new[] { "Part:CollisionExit:Wall", "Body:CollisionExit:Wall", "Wall:CollisionExit:Part" }, journal);
    }

    /// <summary>
    /// The body is two levels above the trigger, with Lyme in between, and is still found. Both
    /// colliders are triggers here, and the creature gets one entry for the pair although it is
    /// only an ancestor of the collider.
    /// </summary>
    [Fact]
    public void Trigger_on_a_child_reaches_the_body_node_once_per_pair()
    {
        var host = new HeadlessHost();
        var creature = new Node("Creature");
        World.Body(creature);
        var lyme = new Node("Lyme", creature);
        var trigger = World.Sphere("Trigger", Vector3.Zero, 1f, trigger: true, parent: lyme);
        var car = World.Box("Car", new Vector3(10, 0, 0), Vector3.One, trigger: true);
        World.Body(car);
        var journal = World.Listen(creature, trigger, car);

        host.Step();
        Assert.Empty(journal);
        // The car's near face moves from x = 9.5 to x = 0.5, inside the trigger's radius of 1.
        car.Position = new Vector3(1, 0, 0);
        host.Step();
        Assert.Equal(new[] { "Trigger:TriggerEnter:Car", "Creature:TriggerEnter:Car", "Car:TriggerEnter:Trigger" }, journal);
    }

    public enum Removal { DisableCollider, DeactivateNode, Destroy, DestroyImmediate, DestroyColliderComponent }

    /// <summary>
    /// Whatever way the guest's collider goes, only the zone hears the exit. The guest is listened
    /// to as well, so an exit sent to it would fail the test, even in the cases where its node
    /// lives on and just the collider is gone.
    /// </summary>
    [Theory]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.DeactivateNode)]
    [InlineData(Removal.Destroy)]
    [InlineData(Removal.DestroyImmediate)]
    [InlineData(Removal.DestroyColliderComponent)]
    public void Removing_a_touching_collider_sends_one_exit_to_the_survivor(Removal how)
    {
        var host = new HeadlessHost();
        var zone = World.Box("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var guest = World.Sphere("Guest", Vector3.Zero, 0.5f);
        World.Body(guest, kinematic: true);
        var journal = World.Listen(zone, guest);
        host.Step();
        // Drops the two enter entries so that the final comparison holds exits alone.
        journal.Clear();

        switch (how)
        {
            case Removal.DisableCollider: guest.GetComponent<SphereCollider>()!.Enabled = false; break;
            case Removal.DeactivateNode: guest.SetActive(false); break;
            case Removal.Destroy: Node.Destroy(guest); break;
            case Removal.DestroyImmediate: Node.DestroyImmediate(guest); break;
            case Removal.DestroyColliderComponent: Component.Destroy(guest.GetComponent<SphereCollider>()); break;
        }
        host.Step(3);
        Assert.Equal(new[] { "Zone:TriggerExit:Guest" }, journal);
        // The pair itself must be forgotten too; a leftover one would not show in the journal.
        Assert.Equal(0, PhysicsWorld.PairCount);
    }

    [Fact]
    public void A_collider_enabled_again_enters_again()
    {
        var host = new HeadlessHost();
        var zone = World.Box("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var guest = World.Sphere("Guest", Vector3.Zero, 0.5f);
        World.Body(guest, kinematic: true);
        var journal = World.Listen(zone);
        host.Step();
        // Each toggle gets a step of its own, so the absence is noticed before the guest comes
        // back and the return counts as a new enter.
        guest.SetActive(false);
        host.Step();
        guest.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "Zone:TriggerEnter:Guest", "Zone:TriggerExit:Guest", "Zone:TriggerEnter:Guest" }, journal);
    }

    /// <summary>
    /// The two colliders still overlap after the body is gone, but a trigger pair without a body is
    /// no contact. Both colliders survive, so both sides hear the exit, unlike when a collider is
    /// removed.
    /// </summary>
    [Fact]
    public void Losing_the_only_body_ends_a_trigger_contact()
    {
        var host = new HeadlessHost();
        var zone = World.Box("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var prop = World.Sphere("Prop", Vector3.Zero, 0.5f);
        var rb = World.Body(prop, kinematic: true);
        var journal = World.Listen(zone, prop);
        host.Step();
        Component.Destroy(rb);
        host.Step(2);
        Assert.Equal(new[] { "Zone:TriggerEnter:Prop", "Prop:TriggerEnter:Zone", "Zone:TriggerExit:Prop", "Prop:TriggerExit:Zone" }, journal);
    }

    /// <summary>
    /// The wheel never moves; only the body on its parent comes and goes. Colliders that already
    /// overlap must therefore be paired again when a body appears above them, and released when it
    /// goes. The journal is not cleared, so the last comparison repeats the enter.
    /// </summary>
    [Fact]
    public void A_body_added_above_resting_colliders_takes_them_over_and_lets_go_when_removed()
    {
        var host = new HeadlessHost();
        var zone = World.Box("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var cart = new Node("Cart");
        World.Sphere("Wheel", Vector3.Zero, 0.5f, parent: cart);
        var journal = World.Listen(zone);
        host.Step(2);
        Assert.Empty(journal);

        var rb = World.Body(cart, kinematic: true);
        host.Step(2);
        Assert.Equal(new[] { "Zone:TriggerEnter:Wheel" }, journal);

        Component.Destroy(rb);
        host.Step(2);
        Assert.Equal(new[] { "Zone:TriggerEnter:Wheel", "Zone:TriggerExit:Wheel" }, journal);
    }

    /// <summary>
    /// The box face at x = 0.5 and the sphere's edge at 0.4 overlap by 0.1. The old kind must end
    /// with its exit before the new kind enters, both within the one step after the change.
    /// </summary>
    [Fact]
    public void Turning_a_solid_into_a_trigger_swaps_the_contact_kind()
    {
        var host = new HeadlessHost();
        var walker = World.Box("Walker", Vector3.Zero, Vector3.One);
        var creature = World.Sphere("Creature", new Vector3(0.9f, 0, 0), 0.5f);
        World.Body(creature);
        var journal = World.Listen(walker);
        host.Step();
        walker.GetComponent<BoxCollider>()!.IsTrigger = true;
        host.Step();
        Assert.Equal(new[] { "Walker:CollisionEnter:Creature", "Walker:CollisionExit:Creature", "Walker:TriggerEnter:Creature" }, journal);
    }

    [Fact]
    public void Enters_of_one_step_arrive_in_registration_order()
    {
        var host = new HeadlessHost();
        // The names are out of alphabetical order, so delivery sorted by name would fail.
        var names = new[] { "T3", "T1", "T2" };
        // ToArray makes the lazy Select run at once; without it no zone would be created, as
        // nothing else reads the sequence.
        var zones = names.Select((n, i) => World.Box(n, new Vector3(i * 0.1f, 0, 0), new Vector3(2, 2, 2), trigger: true)).ToArray();
        var probe = World.Sphere("Probe", new Vector3(50, 0, 0), 0.5f);
        World.Body(probe, kinematic: true);
        var journal = World.Listen(probe);
        host.Step();
        probe.Position = Vector3.Zero;
        host.Step();
        Assert.Equal(names.Select(n => "Probe:TriggerEnter:" + n), journal);
    }

    /// <summary>
    /// The eater lands at x = 0.3 and touches all four foods in one step, so each action below
    /// happens while other events of that step are still waiting to be delivered.
    /// </summary>
    [Fact]
    public void Handlers_may_destroy_and_move_things_during_delivery()
    {
        var host = new HeadlessHost();
        var eater = World.Sphere("Eater", new Vector3(50, 0, 0), 1f, trigger: true);
        World.Body(eater, kinematic: true);
        var food = Enumerable.Range(0, 4).Select(i => World.Sphere("Food" + i, new Vector3(i * 0.2f, 0, 0), 0.3f)).ToArray();
        var journal = World.Listen(food);
        // The eater's log is added by hand and given the foods' journal, so that entries from both
        // sides fall into one ordered list.
        var log = eater.AddComponent<ContactLog>();
        log.Journal = journal;
        log.OnContact = (self, kind, other) =>
        {
            if (kind != "TriggerEnter") return;
            // swallow the first, knock the next out of reach, destroy one that has not been told yet
            if (other.Node.Name == "Food0") Node.DestroyImmediate(other.Node);
            if (other.Node.Name == "Food1") other.Node.Position = new Vector3(-100, 0, 0);
            if (other.Node.Name == "Food2") Node.DestroyImmediate(food[3]);
        };
        host.Step();
        eater.Position = new Vector3(0.3f, 0, 0);
        host.Step(3);

        // Food0 is destroyed while the eater is being told, so it never hears its own enter, yet
        // the eater still gets an exit. Food1 hears its enter although it has already been moved
        // away, and both sides get the exit later. Food3 dies before its turn and leaves neither
        // enter nor exit. Food2 stays in touch, so it has no exit.
        Assert.Equal(new[]
        {
            "Eater:TriggerEnter:Food0",
            "Eater:TriggerEnter:Food1", "Food1:TriggerEnter:Eater",
            "Eater:TriggerEnter:Food2", "Food2:TriggerEnter:Eater",
            "Eater:TriggerExit:Food0",
            "Eater:TriggerExit:Food1", "Food1:TriggerExit:Eater",
        }, journal);
    }

    [Fact]
    public void A_handler_that_throws_does_not_stop_the_others()
    {
        var host = new HeadlessHost();
        // The flag is static and would outlast this test, so the finally block turns it on again
        // even when an assertion fails.
        EngineLog.Enabled = false;
        try
        {
            var zone = World.Box("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
            var guest = World.Sphere("Guest", new Vector3(20, 0, 0), 0.5f);
            World.Body(guest, kinematic: true);
            var journal = World.Listen(zone, guest);
            zone.GetComponent<ContactLog>()!.OnContact = (_, _, _) => throw new InvalidOperationException("boom");
            host.Step();
            guest.Position = Vector3.Zero;
            host.Step();
            // The zone's entry is present although its hook throws, and the guest, told after it,
            // still gets its own.
            Assert.Equal(new[] { "Zone:TriggerEnter:Guest", "Guest:TriggerEnter:Zone" }, journal);
        }
        finally
        {
            EngineLog.Enabled = true;
        }
    }

    [Fact]
    public void Disabled_components_are_not_told()
    {
        var host = new HeadlessHost();
        var zone = World.Box("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var guest = World.Sphere("Guest", new Vector3(20, 0, 0), 0.5f);
        World.Body(guest, kinematic: true);
        var journal = World.Listen(zone, guest);
        // Only the listening component is switched off; the zone's collider stays active, which is
        // why the guest still hears the enter.
        zone.GetComponent<ContactLog>()!.Enabled = false;
        host.Step();
        guest.Position = Vector3.Zero;
        host.Step();
        Assert.Equal(new[] { "Guest:TriggerEnter:Zone" }, journal);
    }

    [Fact]
    public void Ignored_layers_neither_touch_nor_block()
    {
        var host = new HeadlessHost();
        var wall = World.Box("Wall", Vector3.Zero, new Vector3(1, 4, 4));
        wall.Layer = 3;
        var ball = World.Sphere("Ball", new Vector3(-2, 0, 0), 0.5f);
        ball.Layer = 5;
        var rb = World.Body(ball);
        rb.Velocity = new Vector3(6, 0, 0);
        var journal = World.Listen(wall, ball);
        // The full name is needed because plain Physics would resolve to this test namespace. The
        // rule is set before the first step, so the pair is ignored from the start.
        Pellun.Engine.Physics.IgnoreLayerCollision(3, 5);
        host.Step(60);
        Assert.Empty(journal);
        // A blocking wall would hold the ball at x = -1, so passing 3 shows it went straight
        // through.
        Assert.True(ball.Position.X > 3f);
    }

    [Fact]
    public void Collision_reports_relative_velocity_and_impulse()
    {
        var host = new HeadlessHost();
        var wall = World.Box("Wall", Vector3.Zero, new Vector3(1, 4, 4));
        var ball = World.Sphere("Ball", new Vector3(-2, 0, 0), 0.5f);
        var rb = World.Body(ball);
        rb.Mass = 2f;
        rb.Velocity = new Vector3(6, 0, 0);
        World.Listen(ball);
        // Runs until the first contact, for at most 120 steps, so the test need not know in which
        // step the ball arrives.
        host.RunUntil(() => ball.GetComponent<ContactLog>()!.LastCollision != null, 120);
        var c = ball.GetComponent<ContactLog>()!.LastCollision!;
        Assert.Equal(6f, c.RelativeVelocity.X, 2);
        // Mass 2 times velocity 6 gives 12, pointing back along x: the impulse that stops the ball
        // completely, without a bounce.
        Assert.Equal(-12f, c.Impulse.X, 2);
        host.Step(3);
        Assert.Equal(0f, rb.Velocity.X, 4);
        // The wall's face at x = -0.5 less the radius of 0.5 puts the resting centre at -1, with
        // no overlap left after the extra steps.
        Assert.Equal(-1f, ball.Position.X, 3);
    }
}
