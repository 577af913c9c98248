/*
 * Drives the rivals' behaviour tree tasks by hand against a few creatures and props on a 400 by
 * 400 navigation area. A test builds its fixtures with Creature and PropAt, binds a task to a
 * creature with Task, then calls OnStart and OnUpdate itself and reads the status and the task's
 * shared values. The player list, the prop registry and the navigation mesh are static, so setup
 * and Dispose both reset them; otherwise one test's fixtures would turn up in the next.
 */
using System.Numerics;
using com.brantio.pellun;
using Pellun.Engine;

namespace Pellun.Game.Tests.Rivals;

/// <summary>
/// The rivals' tree tasks on small fixtures. Creatures here are template assets: their components
/// never wake, so the tasks see plain records and the test drives the ticks.
/// </summary>
public sealed class TreeTaskTests : InFreshWorld
{
    private readonly HeadlessHost _host;
    private readonly IDisposable _assets;

    /// <summary>
    /// The asset scope opens before any fixture node is made, so that the components added later
    /// stay asleep.
    /// </summary>
    public TreeTaskTests()
    {
        _host = new();
        _assets = EngineCore.AssetScope();
        CharacterBase.players.Clear();
        Prop.PropDic.Clear();
        NavMesh.Build(new NavBuildSettings { Area = new Bounds(Vector3.Zero, new Vector3(400, 1, 400)) });
    }

    public override void Dispose()
    {
        _assets.Dispose();
        CharacterBase.players.Clear();
        Prop.PropDic.Clear();
        NavMesh.Clear();
        base.Dispose();
    }

    /// <summary>
    /// The BehaviorTree is there for Task, which looks it up on the same node. The creature is not
    /// put in CharacterBase.players; a test that searches for rivals adds the nodes itself.
    /// </summary>
    private static CharacterControl Creature(string name, Vector3 at, int level, bool withAgent = true)
    {
        var n = new Node(name) { Position = at };
        var cc = n.AddComponent<CharacterControl>();
        cc.multiple = level;
        if (withAgent) cc.nav = n.AddComponent<NavMeshAgent>();
        n.AddComponent<BehaviorTree>();
        return cc;
    }

    /// <summary>
    /// Binds Owner through reflection, as no running tree does it here. The owner must come from
    /// Creature, or there is no BehaviorTree to bind.
    /// </summary>
    private static T Task<T>(CharacterControl owner) where T : BtTask, new()
    {
        var t = new T();
        typeof(BtTask).GetProperty(nameof(BtTask.Owner))!.SetValue(t, owner.Node.GetComponent<BehaviorTree>());
        return t;
    }

    /// <summary>
    /// Registers the prop by hand because the sleeping component does not. The order of calls is
    /// therefore the registry order.
    /// </summary>
    private static Prop PropAt(Vector3 at, int rank)
    {
        var p = new Node("prop") { Position = at }.AddComponent<Prop>();
        p.value = new PropConfigValue { name = "prop", rank = rank, grade = 1 };
        Prop.PropDic.Add(p);
        return p;
    }

    /// <summary>
    /// Distance does not decide: near at 2 and far at 8 are both within 10, and far wins as the
    /// later entry. The owner, the dead rival at 1 and the one at 30 are passed over.
    /// </summary>
    [Fact]
    public void Player_in_range_picks_the_last_living_rival_in_registry_order()
    {
        var me = Creature("me", Vector3.Zero, 2);
        var near = Creature("near", new Vector3(2, 0, 0), 1);
        var far = Creature("far", new Vector3(8, 0, 0), 1);
        var dead = Creature("dead", new Vector3(1, 0, 0), 1);
        dead.IsDeath = true;
        var outside = Creature("outside", new Vector3(30, 0, 0), 1);
        CharacterBase.players.AddRange(new[] { me.Node, near.Node, far.Node, dead.Node, outside.Node });

        var t = Task<PlayerInRange>(me);
        t.ranage = 10f;
        t.OnStart();
        Assert.Equal(BtStatus.Success, t.OnUpdate());
        Assert.Same(far.Node, t.player.Value);
        Assert.Same(me.Node, t.monster.Value);

        t.ranage = 0f;
        t.player.Value = null;
        Assert.Equal(BtStatus.Failure, t.OnUpdate());
        Assert.Null(t.player.Value);
    }

    [Theory]
    [InlineData(3, 2, true, false)]
    [InlineData(2, 3, false, true)]
    [InlineData(2, 2, false, false)]   // equal levels: neither chase nor flee
    public void Size_tests_compare_levels_strictly(int own, int other, bool bigger, bool smaller)
    {
        var me = Creature("me", Vector3.Zero, own);
        var rival = Creature("rival", Vector3.One, other);
        var big = Task<IsBigerThanPlayer>(me);
        var small = Task<IsSmallThanPlayer>(me);
        big.player.Value = rival.Node;
        small.player.Value = rival.Node;
        big.OnStart();
        small.OnStart();
        Assert.Equal(bigger ? BtStatus.Success : BtStatus.Failure, big.OnUpdate());
        Assert.Equal(smaller ? BtStatus.Success : BtStatus.Failure, small.OnUpdate());
    }

    /// <summary>
    /// At level 2 a prop of rank 2 is still edible and rank 3 is not, so the prop at 1 is passed
    /// over for the one at 5. Claims carry over between the tasks: the second gets the prop at 9,
    /// and the third is left with nothing in reach.
    /// </summary>
    [Fact]
    public void Choosing_food_takes_the_nearest_edible_unclaimed_prop_and_claims_it()
    {
        var me = Creature("me", Vector3.Zero, 2);
        var tooBig = PropAt(new Vector3(1, 0, 0), 3);
        var atHundred = PropAt(new Vector3(100, 0, 0), 1);
        var near = PropAt(new Vector3(5, 0, 0), 2);
        var farther = PropAt(new Vector3(9, 0, 0), 1);

        var first = Task<ChooseWanderPosition>(me);
        first.OnStart();
        Assert.Equal(BtStatus.Success, first.OnUpdate());
        Assert.Same(near.Node, first.destination.Value);
        Assert.True(near.IsSign);

        var rival = Creature("rival", Vector3.Zero, 2);
        var second = Task<ChooseWanderPosition>(rival);
        second.OnStart();
        second.OnUpdate();
        Assert.Same(farther.Node, second.destination.Value);   // the claimed one is never picked again

        var third = Task<ChooseWanderPosition>(Creature("third", Vector3.Zero, 2));
        third.OnStart();
        third.OnUpdate();
        Assert.Null(third.destination.Value);                   // exactly 100 away does not count
        Assert.False(atHundred.IsSign || tooBig.IsSign);
    }

    /// <summary>
    /// Removing an entry during the scan moves the next one into its slot, which the scan has
    /// already passed. The prop at 4 is therefore missed by the first update and found by the
    /// second.
    /// </summary>
    [Fact]
    public void A_prop_being_swallowed_leaves_the_registry()
    {
        var me = Creature("me", Vector3.Zero, 5);
        var gone = PropAt(new Vector3(3, 0, 0), 1);
        gone.Swallowing = true;
        PropAt(new Vector3(4, 0, 0), 1);
        var t = Task<ChooseWanderPosition>(me);
        t.OnStart();
        t.OnUpdate();
        Assert.DoesNotContain(gone, Prop.PropDic);
        Assert.Null(t.destination.Value); // the entry that moved into the slot waits a tick
        t.OnUpdate();
        Assert.NotNull(t.destination.Value);
    }

    [Fact]
    public void Random_spot_lands_on_the_walkable_area_and_reports_success()
    {
        var me = Creature("me", new Vector3(10, 0, 10), 1);
        var t = Task<ChooseRandomPosition>(me);
        t.wanderDistance = 4f;
        t.OnStart();
        Assert.Equal(8f, t.wanderDistance);   // grows with the level
        Assert.Equal(BtStatus.Success, t.OnUpdate());
        Assert.True(NavMesh.IsWalkable(t.destination.Value));
        Assert.Equal(8f, MathEx.HorizontalDistance(me.Node.Position, t.destination.Value), 1);

        me.Node.Position = new Vector3(5000, 0, 5000);   // far off the ground: nothing walkable there
        Assert.Equal(BtStatus.Running, t.OnUpdate());
    }

    [Fact]
    public void Fleeing_goes_away_from_the_rival_relative_to_the_own_position()
    {
        // The own position is the first argument. With the rival 5 to the right of 100, the flight
        // ends 25 to the left, at 75.
        var p = MoveOutWanderPlayer.FleePoint(new Vector3(100, 0, 100), new Vector3(105, 0, 100));
        Assert.Equal(new Vector3(75, 0, 100), p);
        // Unclamped, this flight would end at 190 + 25 = 215, past the edge at 200. The point must
        // come back onto the area yet still lie beyond the start.
        var clamped = MoveOutWanderPlayer.FleePoint(new Vector3(190, 0, 0), new Vector3(180, 0, 0));
        Assert.True(NavMesh.IsWalkable(clamped), "the flight ends on the walkable area");
        Assert.True(clamped.X > 190f);
    }

    [Fact]
    public void Standing_still_for_two_seconds_in_total_fails_the_walk_and_the_timer_starts_over()
    {
        var me = Creature("me", Vector3.Zero, 1);
        var t = Task<MoveToRandomPoint>(me);
        t.position.Value = new Vector3(20, 0, 0);
        t.OnStart();
        // an asset agent never moves: its velocity stays zero
        var results = new List<BtStatus>();
        for (int i = 0; i < 130; i++)
        {
            _host.Step();
            results.Add(t.OnUpdate());
        }
        // At 1/60 s a step, two seconds are full on the 120th update, index 119; the range leaves
        // room for rounding in the summed time.
        int firstFail = results.IndexOf(BtStatus.Failure);
        Assert.InRange(firstFail, 119, 121);          // 2 s at 60 frames a second
        // About ten updates follow the failure, roughly 0.17 s, so a total under 0.2 shows that
        // the timer went back to zero.
        Assert.True(t.StandingTime < 0.2f);
    }

    /// <summary>
    /// The second target is about 0.07 away and counts as reached, so a small tolerance applies. A
    /// check on x alone would get the first case wrong.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5f, true)]      // same x but 5 away along z: not there yet
    [InlineData(0.05f, 0f, 0.05f, false)]
    public void Arrival_is_measured_on_the_ground_plane(float dx, float dy, float dz, bool running)
    {
        var me = Creature("me", Vector3.Zero, 1);
        me.nav!.SetDestination(new Vector3(dx, dy, dz));
        Assert.Equal(!running, TaskHelpers.Arrived(me.nav));
    }

    [Fact]
    public void Chasing_needs_a_target_with_an_agent()
    {
        var me = Creature("me", Vector3.Zero, 3);
        var human = Creature("human", Vector3.One, 1, withAgent: false);
        var t = Task<MoveToWanderPlayer>(me);
        t.player.Value = human.Node;
        t.OnStart();
        Assert.Equal(BtStatus.Failure, t.OnUpdate());
    }
}
