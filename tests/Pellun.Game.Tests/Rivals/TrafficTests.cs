/*
 * Checks the town's traffic. AIDataBase spawns cars under the nodes in carsBorn, lists them in car
 * and sends each along the path with the same index in allPath, while CarMove keeps the halted
 * ones in the static StopCar. Car tests fill carsBorn, allPath and cars, or let CreateCars collect
 * them, before they spawn and step. Walkers are paced by MoveMan, which starts and stops a
 * WaypointPath. Creatures are placed on the road or beside a walker to see who halts, who goes on
 * and who is swallowed.
 */
using System.Numerics;
using com.brantio.pellun;
using Pellun.Content.Traffic;
using Pellun.Engine;
using Pellun.Game.Tests.Actors;

namespace Pellun.Game.Tests.Rivals;

/// <summary>Car spawning per spawn point, cars stopping and queueing, walkers pausing.</summary>
public sealed class TrafficTests : InFreshWorld
{
    private readonly ActorWorld _world;
    private readonly AIDataBase _db;

    public TrafficTests()
    {
        _world = new();
        CarMove.StopCar.Clear();
        _db = AIDataBase.Instance();
        _db.car.Clear();
        // Registered before any car is made, under the name the templates carry. Rank 50 keeps the
        // car out of reach of the small creature used below, so a touch stops it and does not
        // swallow it.
        _world.Config.PellunOfConfig["TestCar"] = new PropConfigValue { name = "TestCar", rank = 50, grade = 3, scale_up = 0.3f };
    }

    public override void Dispose()
    {
        CarMove.StopCar.Clear();
        base.Dispose();
    }

    /// <summary>
    /// The using declaration holds the scope open until the method returns, so the whole template
    /// is an asset that does not wake; spawning makes the live car. The box is 4 long, so a car's
    /// nose is 2 ahead of its position.
    /// </summary>
    private static Node CarTemplate(string name = "TestCar")
    {
        using var _ = EngineCore.AssetScope();
        var n = new Node(name);
        var col = n.AddComponent<BoxCollider>();
        col.Center = new Vector3(0, 0.75f, 0);
        col.Size = new Vector3(1.8f, 1.5f, 4f);
        n.AddComponent<Rigidbody>().IsKinematic = true;
        n.AddComponent<Prop>();
        return n;
    }

    /// <summary>Spawn points 100 apart under "MoveCar", each with a straight path 400 long along +z.</summary>
    private List<Node> SpawnPoints(int count)
    {
        var town = new Node("CartoonTown");
        var parent = new Node("MoveCar", town);
        // carsBorn and allPath are matched by index, so they are emptied and filled together. A
        // path holds only its end, as the car starts from the spawn point itself.
        _db.carsBorn.Clear();
        _db.allPath.Clear();
        for (int i = 0; i < count; i++)
        {
            var p = new Node("Born" + i, parent) { Position = new Vector3(i * 100f, 0, 0) };
            _db.carsBorn.Add(p);
            _db.allPath.Add(new List<Vector3> { new(i * 100f, 0, 400f) });
        }
        return _db.carsBorn;
    }

    /// <summary>
    /// Each row gives the number of templates and the cars expected at spawn points 0 to 6. A point
    /// stops at its own limit or at the number of templates, whichever is lower: point 5 has a
    /// limit of 3, so it gets 3 cars from 7 or 9 templates but 2 from 2.
    /// </summary>
    public static IEnumerable<object[]> SpawnTable() => new[]
    {
        new object[] { 7, new[] { 7, 7, 6, 6, 7, 3, 4 } },
        new object[] { 9, new[] { 7, 7, 6, 6, 7, 3, 4 } },
        new object[] { 2, new[] { 2, 2, 2, 2, 2, 2, 2 } },
    };

    [Theory]
    [MemberData(nameof(SpawnTable))]
    public void Each_spawn_point_spawns_its_cars_at_its_own_pace(int templates, int[] expected)
    {
        var born = SpawnPoints(7);
        _db.cars = Enumerable.Range(0, templates).Select(_ => CarTemplate()).ToArray();
        var firstSeen = new Dictionary<Node, float>();
        _db.StartRoutine(_db.CreateCar());
        float t = 0f;
        // 4500 steps are 75 seconds, long enough for the slowest point to reach its count.
        for (int f = 0; f < 60 * 75; f++)
        {
            _world.Host.Step();
            t += _world.Host.StepSeconds;
            // TryAdd keeps the first time a car was seen, so later frames do not overwrite its
            // time of birth.
            foreach (var c in _db.car) firstSeen.TryAdd(c, t);
        }
        Assert.Equal(expected, born.Select(b => b.Children.Count).ToArray());
        Assert.Equal(expected.Sum(), _db.car.Count);

        // the cars of spawn point 4 come every 8 s, the third at 24 s; spawn point 5 every 10 s
        var times4 = born[4].Children.Select(c => firstSeen[c]).OrderBy(x => x).ToArray();
        // With two templates there are only two cars, so the index is Math.Min(2, 1) = 1 and the
        // second car is checked at 2 x 8 = 16 s. Otherwise index 2 is the third car, at 24 s.
        Assert.Equal(templates >= 3 ? 24f : 16f, times4[Math.Min(2, times4.Length - 1)], 1);
        var times5 = born[5].Children.Select(c => firstSeen[c]).OrderBy(x => x).ToArray();
        // The last car is the third at 3 x 10 = 30 s, or the second at 20 s when there are only
        // two templates.
        Assert.Equal(templates == 2 ? 20f : 30f, times5[^1], 1);
    }

    /// <summary>
    /// The paces cover indices 0 to 6. At index 8 the cars are there with no step at all, as a
    /// routine runs up to its first wait when it is started.
    /// </summary>
    [Fact]
    public void Spawn_points_past_the_table_spawn_every_template_at_once()
    {
        var born = SpawnPoints(9);
        _db.cars = Enumerable.Range(0, 3).Select(_ => CarTemplate()).ToArray();
        _db.StartRoutine(_db.CreateMoveCar(8));
        Assert.Equal(3, born[8].Children.Count);
        _db.StartRoutine(_db.CreateMoveCar(7));
        _world.Host.Step();
        Assert.Equal(3, born[7].Children.Count);
    }

    [Fact]
    public void A_spawned_car_is_a_trigger_without_gravity_that_drives_its_path_at_constant_speed()
    {
        var born = SpawnPoints(1);
        _db.cars = new[] { CarTemplate("TestCar") };
        // The first argument is the spawn point's index, the second the template's index in cars.
        var car = _db.SpawnCar(0, 0)!;
        Assert.Same(born[0], car.Parent);
        Assert.Equal("TestCar", car.Name);
        Assert.Equal("MoveCar", car.Tag);
        Assert.True(car.GetComponent<Collider>()!.IsTrigger);
        Assert.False(car.GetComponent<Rigidbody>()!.UseGravity);
        Assert.Contains(car, _db.car);
        // The first steps get the car under way. The next 60 last one second, so the distance
        // covered in them is the speed itself.
        _world.Host.Step(61);
        float z1 = car.Position.Z;
        _world.Host.Step(60);
        Assert.Equal(CarMove.Speed, car.Position.Z - z1, 1);
        Assert.Equal(0f, car.Position.X, 3);
        Assert.True(MathEx.YawOf(car.Forward) is > -1f and < 1f, "the car faces the way it drives");
    }

    /// <summary>
    /// Three corners make two segments of three points each plus the end, 7 in all. Each segment is
    /// 9 long, so the points lie 3 apart, and the corner shared by both segments appears once.
    /// </summary>
    [Fact]
    public void Street_paths_get_three_points_per_segment()
    {
        var pts = AIDataBase.Subdivide(new[] { Vector3.Zero, new Vector3(0, 0, 9), new Vector3(9, 0, 9) }, 3);
        Assert.Equal(new[] { Vector3.Zero, new(0, 0, 3), new(0, 0, 6), new(0, 0, 9), new(3, 0, 9), new(6, 0, 9), new(9, 0, 9) }, pts);
    }

    /// <summary>A competitor's part: a trigger two levels below a root tagged "Monster".</summary>
    private static Node CompetitorPart(Vector3 at, string tag = "Monster", int depth = 2)
    {
        var root = new Node("Rival") { Tag = tag, Position = at };
        root.AddComponent<Rigidbody>().IsKinematic = true;
        var n = root;
        // Depth says how far below the tagged root the collider sits: 0 on the root itself, 1 on a
        // child, 2 on a grandchild. Only at 2 is the root the collider's grandparent. The parts
        // themselves carry no tag.
        for (int k = 0; k < depth; k++) n = new Node("Part" + k, n);
        var c = n.AddComponent<SphereCollider>();
        c.IsTrigger = true;
        c.Radius = 0.6f;
        return root;
    }

    [Fact]
    public void A_touched_car_stops_the_one_behind_queues_and_moves_on_a_second_after_the_first_leaves()
    {
        SpawnPoints(1);
        _db.cars = new[] { CarTemplate(), CarTemplate() };
        var front = _db.SpawnCar(0, 0)!;
        // This second gives the front car a lead, so the two do not start inside each other.
        _world.Host.Run(1f);
        var back = _db.SpawnCar(0, 1)!;
        // a real creature, too small to swallow the car
        var rival = _world.Spawn(player: false, new Vector3(0, 0, 40)).Node;

        _world.Host.Run(4f);
        Assert.Contains(front, CarMove.StopCar);
        // With its nose 2 ahead of its position, a car halted here has its front at 38 to 40.5,
        // right at the creature standing at 40.
        Assert.InRange(front.Position.Z, 36f, 38.5f);
        Assert.Contains(back, CarMove.StopCar);
        // The cars are 4 long, so a distance of about 4 between their positions means that the
        // rear one stopped at the other's bumper.
        Assert.InRange(front.Position.Z - back.Position.Z, 3.5f, 5f);
        float held = back.Position.Z;

        rival.Position = new Vector3(500, 0, 500);
        _world.Host.Run(0.1f);
        Assert.DoesNotContain(front, CarMove.StopCar);
        Assert.True(front.Position.Z > 38f, "the first car drives on at once");
        _world.Host.Run(0.6f);
        // About 0.7 s after the creature left, the rear car has not moved; the check after another
        // 0.6 s, at 1.3 s, finds it driving. The wait of one second lies between the two.
        Assert.Equal(held, back.Position.Z, 3);   // still waiting
        _world.Host.Run(0.6f);
        Assert.True(back.Position.Z > held + 1f, "the queued car moved on after a second");
        Assert.DoesNotContain(back, CarMove.StopCar);
    }

    /// <summary>
    /// A car halts only when the match screen is shown and the collider it meets has a grandparent
    /// tagged Monster or Player. Each of the last four rows breaks one of these conditions.
    /// </summary>
    [Theory]
    [InlineData("Monster", 2, true, true)]
    [InlineData("Player", 2, true, true)]
    [InlineData("Monster", 2, false, false)]  // before the match screen shows nothing stops a car
    [InlineData("Floor", 2, true, false)]
    [InlineData("Monster", 1, true, false)]   // a collider right under the root is not a body part here
    [InlineData("Monster", 0, true, false)]   // no grandparent at all
    public void What_stops_a_car(string tag, int depth, bool gameShown, bool stops)
    {
        UIShow.IsGameUIShow = gameShown;
        SpawnPoints(1);
        _db.cars = new[] { CarTemplate() };
        var car = _db.SpawnCar(0, 0)!;
        var other = CompetitorPart(new Vector3(0, 0, 15), tag, depth);
        if (tag == "Floor") other.Children.FirstOrDefault()?.Children.FirstOrDefault()?.SetParent(null);
        _world.Host.Run(2f);
        Assert.Equal(stops, CarMove.StopCar.Contains(car));
        // The obstacle stands at z = 15. A halted car is still short of 16 after two seconds,
        // while a free one has driven past it.
        Assert.Equal(stops, car.Position.Z < 16f);
    }

    [Fact]
    public void Traffic_is_collected_from_the_town_and_the_shipped_templates()
    {
        var town = new Node("CartoonTown");
        new Node("MoveCar", town);
        // The spawn points must hang under the town's MoveCar node before CreateCars is called,
        // because it collects them from there.
        StreetPaths.AddSpawnPoints(town);
        _db.CreateCars();
        Assert.Equal(StreetPaths.All.Count, _db.carsBorn.Count);
        Assert.Equal(_db.carsBorn.Count, _db.allPath.Count);
        Assert.Equal(CarTemplates.Count, _db.cars.Length);
        for (int i = 0; i < _db.carsBorn.Count; i++)
            Assert.Equal(_db.carsBorn[i].Position, StreetPaths.All[i][0]);
        // Just over three seconds, so that the three-second point has spawned once and the slower
        // ones not yet.
        _world.Host.Run(3.05f);
        Assert.Single(_db.carsBorn[3].Children);     // spawn point 3 spawns every 3 s
        Assert.All(_db.carsBorn.Where((_, i) => i != 3), b => Assert.Empty(b.Children));
        _db.CreateCars();                             // again after a reset: the old routines end
        _world.Host.Run(3.05f);
        // One car came at 3 s and one from the new routine at about 6.05 s. Had the old routine
        // gone on, it would have added another at 6 s, making three. The car from before the
        // second call stays.
        Assert.Equal(2, _db.carsBorn[3].Children.Count);
    }

    /// <summary>
    /// The level needed is exactly the vehicle's rank: one below, the call returns 0 and nothing is
    /// eaten. The rank must therefore not exceed maxLevel, or no creature could grow enough to eat
    /// it.
    /// </summary>
    [Fact]
    public void Every_shipped_vehicle_can_be_swallowed_by_a_creature_within_the_level_range()
    {
        var town = new Node("CartoonTown");
        new Node("MoveCar", town);
        StreetPaths.AddSpawnPoints(town);
        _db.CreateCars();
        var cars = Enumerable.Range(0, _db.cars.Length).Select(j => _db.SpawnCar(0, j)!).ToList();
        _world.Host.Step();
        Assert.Equal(new[] { "Bus", "Car", "Taxi", "Van" }, cars.Select(c => c.Name).Distinct().Order());
        int top = _world.Config.maxLevel;
        foreach (var car in cars)
        {
            var prop = car.GetComponent<Prop>()!;
            Assert.InRange(prop.value.rank, 1, top);
            // The eater stands 30 behind the car, as EatMoveCar is called directly and no contact
            // is needed. The loop runs over its own list, so the car's removal from _db.car does
            // not disturb it.
            var eater = _world.Spawn(player: false, car.Position + new Vector3(0, 0, -30f), name: "Eater" + car.Name);
            eater.multiple = prop.value.rank - 1;
            Assert.Equal(0, Eat.EatMoveCar(eater, car.GetComponent<Collider>()!));
            eater.multiple = prop.value.rank;
            Assert.True(Eat.EatMoveCar(eater, car.GetComponent<Collider>()!) >= 1, car.Name);
            Assert.DoesNotContain(car, _db.car);
        }
    }

    /// <summary>
    /// The path is 100 long and driven at 2 units a second, so it does not run out during a test.
    /// AutoPlay is off because MoveMan starts and stops it, and MoveMan is added last, when the
    /// path and the animator are already on the node.
    /// </summary>
    private Node Walker(Vector3 at)
    {
        _world.Config.PellunOfConfig["Pedestrian"] = new PropConfigValue { name = "Pedestrian", rank = 2, grade = 2, scale_up = 0.5f };
        var n = new Node("Pedestrian") { Tag = "MoveCar", Position = at };
        var col = n.AddComponent<BoxCollider>();
        col.Center = new Vector3(0, 0.9f, 0);
        col.Size = new Vector3(0.6f, 1.8f, 0.4f);
        col.IsTrigger = true;
        n.AddComponent<Rigidbody>().IsKinematic = true;
        var path = n.AddComponent<WaypointPath>();
        path.Waypoints = new List<Vector3> { at + new Vector3(0, 0, 100) };
        path.SpeedBased = true;
        path.DurationOrSpeed = 2f;
        path.AutoPlay = false;
        n.AddComponent<Animator>().Controller = Walkers.Controller;
        n.AddComponent<Prop>();
        n.AddComponent<MoveMan>();
        return n;
    }

    /// <summary>
    /// The walker walks 3 s, stands 5 s and walks 2 s, so it switches at about 3, 8 and 10 s. The
    /// checks fall just before or after these, at about 2.9, 3.1, 7.9, 8.2, 9.7 and 10.2 s. The
    /// flag temp is true while it walks.
    /// </summary>
    [Fact]
    public void A_walker_walks_in_bursts_with_its_walk_animation()
    {
        var w = Walker(Vector3.Zero);
        var man = w.GetComponent<MoveMan>()!;
        var anim = w.GetComponent<Animator>()!;
        _world.Host.Step();
        Assert.True(man.path!.IsPlaying);
        _world.Host.Run(2.9f);
        Assert.True(anim.GetBool(Walkers.RunningBool));
        Assert.Equal("Walk", anim.CurrentStateName);
        _world.Host.Run(0.2f);                      // the first switch comes after 3 s: it stops
        Assert.False(anim.GetBool(Walkers.RunningBool));
        Assert.False(man.temp);
        Assert.False(man.path.IsPlaying);
        float z = w.Position.Z;
        _world.Host.Run(4.8f);                      // stands 5 s
        Assert.Equal(z, w.Position.Z, 3);
        Assert.Equal("Stand", anim.CurrentStateName);
        _world.Host.Run(0.3f);
        Assert.True(man.temp);
        _world.Host.Run(1.5f);                      // walks 2 s
        Assert.True(w.Position.Z > z + 2f);
        _world.Host.Run(0.5f);
        Assert.False(man.path.IsPlaying);
    }

    /// <summary>A walker of the real town and a real creature, too small to swallow it, far away.</summary>
    private (Node Walker, MoveMan Man, CharacterControl Creature) TownWalker()
    {
        var town = new Node("CartoonTown");
        var walker = Walkers.Build(town).Children[0];
        var creature = _world.Spawn(player: true, new Vector3(300, 0, 300));
        // Guards what the tests build on: at this rank a touch only pauses the walker. A test that
        // wants it swallowed has to raise multiple first.
        Assert.True(walker.GetComponent<Prop>()!.value.rank > creature.multiple);
        _world.Host.Run(1f);
        return (walker, walker.GetComponent<MoveMan>()!, creature);
    }

    [Fact]
    public void A_walker_touched_by_a_creature_pauses_and_walks_on_when_it_leaves()
    {
        var (walker, man, creature) = TownWalker();
        Assert.True(man.path!.IsPlaying);
        creature.Node.Position = walker.Position + new Vector3(0.6f, 0, 0);
        // Two steps let the contact be noticed and the walker react to it.
        _world.Host.Step(2);
        Assert.False(man.path.IsPlaying);
        Assert.False(walker.GetComponent<Prop>()!.Swallowing);
        var held = walker.Position;
        _world.Host.Run(0.5f);
        // Compared exactly, since a paused walker must not creep on at all.
        Assert.Equal(held, walker.Position);

        creature.Node.Position = new Vector3(300, 0, 300);
        _world.Host.Step(2);
        Assert.True(man.path.IsPlaying);
        _world.Host.Run(0.5f);
        Assert.NotEqual(held, walker.Position);
    }

    [Fact]
    public void A_swallowed_walker_ends_its_walk_inside_the_creature()
    {
        var (walker, man, creature) = TownWalker();
        // Lifts the creature above the walker's rank, so the same kind of touch now swallows it.
        creature.multiple = 10;
        creature.changeGrade = 100000;
        // just behind the walker, facing it
        creature.Node.Position = walker.Position - walker.Forward * 0.7f;
        // The facing is turned on lyme and not on the creature's node, which only gives the
        // position.
        creature.lyme!.Rotation = walker.Rotation;
        _world.Host.Step(2);
        Assert.True(walker.GetComponent<Prop>()!.Swallowing);
        Assert.Same(creature.eating, walker.Parent);
        // The walk is ended and not just paused. A path still running would go on moving the
        // walker while it hangs under the creature's eating node.
        Assert.Null(man.path!.Tween);
        _world.Host.Run(3f);
        Assert.False(man.path.IsPlaying);
        Assert.Equal(0f, walker.LocalPosition.Y, 3);
        Assert.Single(creature.EatTings, walker);
    }

    /// <summary>
    /// Uses the same touch as the pausing test, 0.6 to the side, so the creature's state alone
    /// makes the difference.
    /// </summary>
    [Fact]
    public void A_creature_waiting_for_rebirth_stops_no_walker()
    {
        var (walker, man, creature) = TownWalker();
        creature.IsDeath = true;
        // This step turns the death into the wait for rebirth; without it IsReborn would not be
        // set yet.
        _world.Host.Step();
        Assert.True(creature.IsReborn);
        creature.Node.Position = walker.Position + new Vector3(0.6f, 0, 0);
        _world.Host.Step(2);
        Assert.True(man.path!.IsPlaying);
    }
}
