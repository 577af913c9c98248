/*
 * Runs the rivals' behaviour-tree tasks by hand and checks the status and the destination they
 * give. Creature makes a record and a separate walking body, and Task hooks a task to the record's
 * tree. A test then calls OnStart, and in a loop steps the host, copies the body's place back with
 * Follow and calls OnUpdate, in that order. The last two tests work on trees read from JSON
 * instead. The player list, the prop list and the nav mesh are static, so the constructor sets
 * them up and Dispose empties them.
 */
using System.Numerics;
using com.brantio.pellun;
using Pellun.Engine;

namespace Pellun.Game.Tests.Rivals;

/// <summary>
/// The moving tasks with agents that really walk, the food choice with weights, the fall-back to the simple
/// tree and the shipped trees. Records are template assets (they never wake); their agents are live nodes.
/// </summary>
public sealed class RivalMindTests : InFreshWorld
{
    /// <summary>
    /// Tests move time on by stepping this host, so a loop count is a tick count. The limits below
    /// reckon 60 ticks to a second, so five seconds are about 300 ticks.
    /// </summary>
    private readonly HeadlessHost _host;
    // a prop's start makes the game's bootstrap, which reads the profile of the data folder: a fresh one, not the user's
    private readonly Match.TempDataDir _data;

    public RivalMindTests()
    {
        // a world of its own: where an earlier test on this thread registered the game's scenes, the bootstrap a
        // prop's start makes would load the gameplay scene over these fixtures
        EngineWorld.StartFresh();
        _host = new HeadlessHost();
        _data = new Match.TempDataDir();
        CharacterBase.players.Clear();
        Prop.PropDic.Clear();
        // The area is centred on the origin and reaches 200 each way along x and z. Goals such as
        // z = 150 lie on it, while the food at x = 900 is off it on purpose.
        NavMesh.Build(new NavBuildSettings { Area = new Bounds(Vector3.Zero, new Vector3(400, 1, 400)) });
    }

    /// <summary>
    /// The statics outlive the instance, so a list or mesh left filled here would leak into a later
    /// test. The base class is disposed last.
    /// </summary>
    public override void Dispose()
    {
        CharacterBase.players.Clear();
        Prop.PropDic.Clear();
        NavMesh.Clear();
        _data.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The returned control has its agent on another node, so the record stays where it is until
    /// Follow is called. Level goes into multiple, and both creatures of a test walk at speed 4
    /// unless a task changes that.
    /// </summary>
    private static CharacterControl Creature(string name, Vector3 at, int level)
    {
        CharacterControl cc;
        // Only the record is made inside the scope. The body below is made after the scope has
        // closed, so its agent is live and walks when the host steps.
        using (EngineCore.AssetScope())
        {
            var n = new Node(name) { Position = at };
            cc = n.AddComponent<CharacterControl>();
            n.AddComponent<BehaviorTree>();
        }
        cc.multiple = level;
        // the agent walks a live stand-in that follows the record's node
        var body = new Node(name + "Body") { Position = at };
        cc.nav = body.AddComponent<NavMeshAgent>();
        cc.nav.Speed = 4f;
        return cc;
    }

    /// <summary>
    /// Call this after a step and before OnUpdate, or the task measures from where the record stood
    /// earlier. Each control passed in must have its nav set.
    /// </summary>
    private static void Follow(params CharacterControl[] ccs)
    {
        foreach (var c in ccs) c.Node.Position = c.nav!.Node.Position;
    }

    /// <summary>
    /// No tree runs the task, so the test has to call OnStart and OnUpdate itself. Owner is set by
    /// reflection, which works even where the setter is not public. The owner's node needs a
    /// BehaviorTree, which Creature adds.
    /// </summary>
    private static T Task<T>(CharacterControl owner) where T : BtTask, new()
    {
        var t = new T();
        typeof(BtTask).GetProperty(nameof(BtTask.Owner))!.SetValue(t, owner.Node.GetComponent<BehaviorTree>());
        return t;
    }

    /// <summary>
    /// Both agents have speed 4 and the prey starts 6 ahead, so the chaser does not catch up. In
    /// five seconds the prey covers about 20 of the 144 units to its goal, so it is still moving
    /// when the time limit ends the chase.
    /// </summary>
    [Fact]
    public void Chasing_runs_while_the_target_moves_and_gives_up_after_five_seconds_summed_over_runs()
    {
        var me = Creature("me", Vector3.Zero, 3);
        var prey = Creature("prey", new Vector3(0, 0, 6), 1);
        prey.nav!.SetDestination(new Vector3(0, 0, 150));
        var t = Task<MoveToWanderPlayer>(me);
        t.player.Value = prey.Node;
        int ticks = 0;
        BtStatus s = BtStatus.Running;
        t.OnStart();
        for (; ticks < 600 && s == BtStatus.Running; ticks++)
        {
            _host.Step();
            Follow(me, prey);
            s = t.OnUpdate();
            if (ticks == 180) { t.OnEnd(); t.OnStart(); }   // a second run goes on from the summed time
        }
        Assert.True(s == BtStatus.Failure, $"{s} after {ticks} ticks");
        // The restart came after tick 180, about three seconds in. Had OnStart set the timer back
        // to zero, the loop would have run to about tick 480, so a count near 300 shows that the
        // two runs are summed.
        Assert.InRange(ticks, 299, 302);
        Assert.True(me.nav!.Node.Position.Z > 10f, $"the chaser followed its prey: {me.nav.Node.Position} prey {prey.Node.Position} dest {me.nav.Destination} status {me.nav.PathStatus}");

        // a prey standing still or dead is not chased
        prey.nav.ResetPath();
        // The steps give the prey's agent time to come to rest after its path is dropped.
        _host.Step(30);
        t.OnStart();
        Assert.Equal(BtStatus.Failure, t.OnUpdate());
        // The dead prey is sent walking again before the check, so standing still cannot be the
        // reason for this second failure.
        prey.IsDeath = true;
        prey.nav.SetDestination(new Vector3(50, 0, 150));
        _host.Step(10);
        t.OnStart();
        Assert.Equal(BtStatus.Failure, t.OnUpdate());
    }

    [Fact]
    public void Fleeing_heads_for_own_position_plus_five_gaps_and_ends_once_far_enough()
    {
        var me = Creature("me", new Vector3(100, 0, 100), 1);
        var big = Creature("big", new Vector3(105, 0, 100), 4);
        var t = Task<MoveOutWanderPlayer>(me);
        t.player.Value = big.Node;
        t.OnStart();
        // The gap from the big one to this one is 100 - 105 = -5 along x. Five gaps are -25, added
        // to the own x of 100, which gives 75.
        Assert.Equal(new Vector3(75, 0, 100), me.nav!.Destination);

        var results = new List<BtStatus>();
        // The two start 5 apart and the flight ends beyond 13, so 8 more units at speed 4 take
        // about two seconds. That is well inside the five-second limit, so it is the distance that
        // ends this run.
        for (int i = 0; i < 400; i++)
        {
            _host.Step();
            Follow(me);
            var s = t.OnUpdate();
            results.Add(s);
            if (s != BtStatus.Running) break;
        }
        // the first tick can see the agent at rest: it only fails later, once 13 away
        Assert.Equal(BtStatus.Failure, results[^1]);
        Assert.True(Vector3.Distance(me.Node.Position, big.Node.Position) > 13f);
        // The big one stays at x = 105, and 105 - 13 = 92.
        Assert.True(me.Node.Position.X < 92f);
    }

    [Fact]
    public void Fleeing_fails_when_the_agent_stands_and_after_five_seconds()
    {
        var me = Creature("me", Vector3.Zero, 1);
        var big = Creature("big", new Vector3(1, 0, 0), 9);
        var t = Task<MoveOutWanderPlayer>(me);
        t.player.Value = big.Node;
        t.OnStart();
        Assert.Equal(BtStatus.Failure, t.OnUpdate()); // velocity still zero: the agent has not started

        // the rival keeps up (it walks along): the 5 s limit ends the flight
        t.OnStart();
        int n = 0;
        BtStatus s = BtStatus.Running;
        for (; n < 600 && s == BtStatus.Running; n++)
        {
            _host.Step();
            Follow(me);
            // Moving the big one along keeps the gap at 1, so the distance of 13 is not reached
            // and only the time limit can end the loop.
            big.Node.Position = me.Node.Position + new Vector3(1, 0, 0);
            s = t.OnUpdate();
        }
        Assert.Equal(BtStatus.Failure, s);
        Assert.InRange(n, 290, 302);
    }

    [Fact]
    public void Going_to_food_fails_when_it_is_gone_swallowed_or_off_the_walkable_area_and_succeeds_on_arrival()
    {
        var me = Creature("me", Vector3.Zero, 2);
        // The food is a live node with its value set by hand. It is handed straight to the task
        // and need not be in Prop.PropDic, since this task does not choose its target.
        Prop Food(Vector3 at)
        {
            var p = new Node("food") { Position = at }.AddComponent<Prop>();
            p.value = new PropConfigValue { name = "food", rank = 1, grade = 1 };
            return p;
        }
        // One task serves all four cases, so OnStart must be called after the target is changed.
        var t = Task<MoveToWanderPoint>(me);

        var food = Food(new Vector3(0, 0, 8));
        t.thingPosition.Value = food.Node;
        t.OnStart();
        BtStatus s = BtStatus.Running;
        for (int i = 0; i < 600 && s == BtStatus.Running; i++) { _host.Step(); Follow(me); s = t.OnUpdate(); }
        Assert.Equal(BtStatus.Success, s);
        Assert.True(MathEx.HorizontalDistance(me.nav!.Node.Position, food.Node.Position) < 0.1f);

        var swallowed = Food(new Vector3(0, 0, 20));
        t.thingPosition.Value = swallowed.Node;
        t.OnStart();
        _host.Step(5);
        // The walk is already under way when the flag is set, and no step follows, so OnUpdate
        // itself has to look at the flag.
        swallowed.Swallowing = true;
        Assert.Equal(BtStatus.Failure, t.OnUpdate());

        var away = Food(new Vector3(900, 0, 0));
        t.thingPosition.Value = away.Node;
        t.OnStart();
        _host.Step();
        Assert.Equal(BtStatus.Failure, t.OnUpdate());  // no complete path off the area

        var gone = Food(new Vector3(5, 0, 5));
        t.thingPosition.Value = gone.Node;
        t.OnStart();
        // Destroyed at once and not at the end of a frame, so the task's variable still refers to
        // a node that is gone when OnUpdate runs.
        Node.DestroyImmediate(gone.Node);
        Assert.Equal(BtStatus.Failure, t.OnUpdate());
    }

    [Fact]
    public void Bumping_into_a_wall_or_building_ends_the_walk_on_the_next_tick()
    {
        var me = Creature("me", Vector3.Zero, 1);
        var t = Task<MoveToRandomPoint>(me);
        t.position.Value = new Vector3(0, 0, 30);
        t.OnStart();
        _host.Step(10);
        Assert.Equal(BtStatus.Running, t.OnUpdate());
        // Builds a Collision without physics. The constructor is not public, so it is called by
        // reflection with arguments matched by position, and a change to its parameters breaks
        // this at run time and not when compiling.
        Collision Hit(string tag)
        {
            var n = new Node("thing") { Tag = tag };
            var c = n.AddComponent<BoxCollider>();
            var ctor = typeof(Collision).GetConstructors(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)[0];
            return (Collision)ctor.Invoke(new object?[] { c, c, null, default(ContactPoint), Vector3.Zero, Vector3.Zero });
        }
        // A hit with an untagged thing must leave the walk running, so the tag and not the contact
        // itself decides.
        t.OnCollisionEnter(Hit("Untagged"));
        _host.Step();
        Assert.Equal(BtStatus.Running, t.OnUpdate());
        t.OnCollisionEnter(Hit("Building"));
        _host.Step();
        Assert.Equal(BtStatus.Failure, t.OnUpdate());
        t.OnStart();
        _host.Step();
        Assert.Equal(BtStatus.Running, t.OnUpdate());  // the flag was cleared
        t.OnCollisionEnter(Hit("Wall"));
        Assert.Equal(BtStatus.Failure, t.OnUpdate());
    }

    /// <summary>
    /// Counting a point as three units off the distance, near comes to 4 - 3 = 1 and rich to 9 - 12
    /// = -3, and the lower one wins. With weight 0 it is 4 against 9. The far prop would come to
    /// 101 - 120 = -19 and win, were it not for the limit on reach.
    /// </summary>
    [Theory]
    [InlineData(0f, "near")]     // plain: the nearest
    [InlineData(3f, "rich")]     // a point of grade is worth 3 units: the richer one 5 farther away wins
    public void Food_choice_weighs_points_against_distance(float weight, string expected)
    {
        var me = Creature("me", Vector3.Zero, 5);
        Prop At(string name, Vector3 p, int grade)
        {
            var prop = new Node(name) { Position = p }.AddComponent<Prop>();
            prop.value = new PropConfigValue { name = name, rank = 1, grade = grade };
            Prop.PropDic.Add(prop);
            return prop;
        }
        At("near", new Vector3(4, 0, 0), 1);
        At("rich", new Vector3(9, 0, 0), 4);
        At("beyond", new Vector3(101, 0, 0), 40);  // out of reach whatever its worth
        var t = Task<ChooseWanderPosition>(me);
        t.gradeWeight = weight;
        t.OnStart();
        t.OnUpdate();
        Assert.Equal(expected, t.destination.Value!.Name);
    }

    /// <summary>
    /// Reads from the folder of the test build, so the JSON files must be copied there, or the read
    /// throws. The name is both the file name and the asset's name, so its spelling has to match
    /// the file.
    /// </summary>
    private static BehaviorTreeAsset Load(string name)
    {
        var file = Path.Combine(AppContext.BaseDirectory, "Resources", "AI", name + ".json");
        return BehaviorTreeAsset.Parse(File.ReadAllText(file), name);
    }

    /// <summary>
    /// The constructor has emptied Prop.PropDic and no prop is added here, so the choice finds
    /// nothing. The task still returns Success, and the visible effect is the tree swapped on the
    /// runner.
    /// </summary>
    [Fact]
    public void A_rival_with_nothing_to_eat_falls_back_to_the_simple_tree()
    {
        var db = AIDataBase.Instance();
        db.AllTree[Difficulty.Simple] = Load("SmpleBe");
        db.AllTree[Difficulty.Hard] = Load("HardBe");
        var node = new Node("rival") { Position = Vector3.Zero };
        var cc = node.AddComponent<CharacterControl>();
        var runner = node.AddComponent<BehaviorTree>();
        db.RandomDifficulty(runner, Difficulty.Hard);
        var t = Task<ChooseWanderPosition>(cc);
        typeof(BtTask).GetProperty(nameof(BtTask.Owner))!.SetValue(t, runner);
        t.OnStart();
        Assert.Equal(BtStatus.Success, t.OnUpdate());   // nothing anywhere
        Assert.Same(db.AllTree[Difficulty.Simple], runner.ExternalBehavior);
        var before = runner.Root;
        t.OnUpdate();                                   // already simple: no rebuild
        // Compares references, so a rebuild that gave an equal tree would fail here too.
        Assert.Same(before, runner.Root);
    }

    [Fact]
    public void The_three_trees_load_and_play_apart()
    {
        var simple = Load("SmpleBe");
        var mid = Load("MidBe");
        var hard = Load("HardBe");
        // Gathers the task names of a tree from the root down. Being a set, it tells whether a
        // task occurs but not where or how often. The root must be there, and children must not be
        // null even on a leaf.
        static HashSet<string> Tasks(BehaviorTreeAsset a)
        {
            var set = new HashSet<string>();
            void Walk(BtTaskDef d) { set.Add(d.task); foreach (var c in d.children) Walk(c); }
            Walk(a.root!);
            return set;
        }
        // The trees are told apart by what they react to: simple has no range check for players,
        // mid has the fleeing tasks, and hard has those checks and the chase as well.
        var (s, m, h) = (Tasks(simple), Tasks(mid), Tasks(hard));
        Assert.Contains("ChooseWanderPosition", s);
        Assert.Contains("ChooseRandomPosition", s);
        Assert.DoesNotContain("PlayerInRange", s);
        Assert.Contains("IsSmallThanPlayer", m);
        Assert.Contains("MoveOutWanderPlayer", m);
        Assert.DoesNotContain("IsBigerThanPlayer", m);
        Assert.Contains("IsBigerThanPlayer", h);
        Assert.Contains("MoveToWanderPlayer", h);
        Assert.Contains("IsSmallThanPlayer", h);

        // every task of the shipped trees builds on a runner
        foreach (var a in new[] { simple, mid, hard })
        {
            var runner = new Node("r").AddComponent<BehaviorTree>();
            runner.ExternalBehavior = a;
            Assert.NotNull(runner.Root);
            Assert.NotNull(runner.GetVariable("Self"));
        }
    }
}
