/*
 * Checks which ground the nav mesh leaves open in a town and how agents find their way over it.
 * The first three tests build small towns with Solid, call TownNavigation.Build and then query
 * NavMesh. The last two use the shipped town and query right after the content calls, without
 * calling Build themselves. Build reads the node tree as it stands, so obstacles must be complete
 * before it, and the carver it returns opens ground later. The nav mesh is static and is cleared
 * in Dispose.
 */
using System.Numerics;
using com.brantio.pellun;
using Pellun.Content.Traffic;
using Pellun.Engine;
using Pellun.Game.Tests.Actors;

namespace Pellun.Game.Tests.Rivals;

/// <summary>The rivals' walkable area built from a town: what blocks, what opens when swallowed, agents around buildings.</summary>
public sealed class TownNavigationTests : InFreshWorld
{
    private readonly ActorWorld _world;

    public TownNavigationTests() => _world = new();

    public override void Dispose()
    {
        NavMesh.Clear();
        base.Dispose();
    }

    /// <summary>
    /// The config entry is stored under the node's name before the Prop is added, so it is there
    /// when the component looks for its value. The box is raised by half its height to stand on the
    /// ground: a height of 5 gives a centre at 2.5 and a span from 0 to 5.
    /// </summary>
    private Prop Solid(Node parent, string name, Vector3 at, Vector3 size, string tag = "Untagged", int rank = 9)
    {
        _world.Config.PellunOfConfig[name] = new PropConfigValue { name = name, rank = rank, grade = 2, scale_up = 0.3f };
        var n = new Node(name, parent) { Tag = tag, Position = at };
        var c = n.AddComponent<BoxCollider>();
        c.Center = new Vector3(0, size.Y / 2f, 0);
        c.Size = size;
        return n.AddComponent<Prop>();
    }

    [Fact]
    public void Buildings_and_big_props_block_small_ones_and_the_floor_do_not()
    {
        var town = new Node("CartoonTown");
        var floor = new Node("Floor", town) { Tag = "Floor" };
        floor.AddComponent<BoxCollider>().Size = new Vector3(300, 1, 300);
        Solid(town, "Shop", new Vector3(20, 0, 20), new Vector3(10, 5, 8), "Building");
        // Van and Flower are both untagged, so the tag is not what parts them. They differ in size
        // and also in rank, 9 against 1.
        Solid(town, "Van", new Vector3(-20, 0, 0), new Vector3(2, 2, 4.6f));
        Solid(town, "Flower", new Vector3(0, 0, -20), new Vector3(0.4f, 0.5f, 0.4f), rank: 1);
        var trigger = Solid(town, "Walker", new Vector3(5, 0, 5), new Vector3(3, 2, 3));
        // The walker has the same tag and rank as the van and is no small thing, so it is the
        // trigger flag that keeps its ground open. It must be set before Build.
        trigger.Node.GetComponent<Collider>()!.IsTrigger = true;
        TownNavigation.Build(town);

        Assert.False(NavMesh.IsWalkable(new Vector3(20, 0, 20)));
        // The shop spans x 15 to 25, so this point lies 0.3 outside its wall and the margin is at
        // least that wide.
        Assert.False(NavMesh.IsWalkable(new Vector3(25.3f, 0, 20)));   // the margin round it
        Assert.False(NavMesh.IsWalkable(new Vector3(-20, 0, 0)));
        Assert.True(NavMesh.IsWalkable(new Vector3(0, 0, -20)));
        Assert.True(NavMesh.IsWalkable(new Vector3(5, 0, 5)));
        Assert.True(NavMesh.IsWalkable(Vector3.Zero));
    }

    /// <summary>
    /// House A spans x -3 to 3 and house B 3.5 to 9.5. Only 0.5 lies between them, less than two
    /// margins, so opening A's ground must not take away what B still blocks.
    /// </summary>
    [Fact]
    public void A_swallowed_obstacle_opens_its_ground_and_its_neighbour_keeps_its_own()
    {
        var town = new Node("CartoonTown");
        var a = Solid(town, "HouseA", new Vector3(0, 0, 0), new Vector3(6, 4, 6), "Building");
        var b = Solid(town, "HouseB", new Vector3(6.5f, 0, 0), new Vector3(6, 4, 6), "Building");
        var carver = TownNavigation.Build(town);
        Assert.Equal(2, carver.Standing);
        // Refresh tells whether anything changed since the last look, so with both houses standing
        // it returns false.
        Assert.False(carver.Refresh());

        a.Swallowing = true;
        Assert.True(carver.Refresh());
        Assert.Equal(1, carver.Standing);
        Assert.True(NavMesh.IsWalkable(new Vector3(-1, 0, 0)));
        Assert.False(NavMesh.IsWalkable(new Vector3(4, 0, 0)));     // B's margin overlapped A's: closed again
        Assert.False(NavMesh.IsWalkable(new Vector3(6.5f, 0, 0)));

        // B is removed without being marked as swallowed, so the carver has to notice a missing
        // obstacle as well.
        Node.Destroy(b.Node);
        _world.Host.Run(0.5f);                                        // the carver looks by itself
        Assert.True(NavMesh.IsWalkable(new Vector3(6.5f, 0, 0)));
    }

    [Fact]
    public void A_rival_walks_round_a_building_to_its_goal_and_never_through_it()
    {
        var town = new Node("CartoonTown");
        var floor = new Node("Floor", town) { Tag = "Floor" };
        var fc = floor.AddComponent<BoxCollider>();
        // A box 1 high centred at -0.5 has its top at height 0, level with the ground the rival
        // walks on.
        fc.Center = new Vector3(0, -0.5f, 0);
        fc.Size = new Vector3(300, 1, 300);
        Solid(town, "Tower", new Vector3(0, 0, 0), new Vector3(12, 30, 12), "Building", rank: 99);
        TownNavigation.Build(town);

        // Start and goal lie on opposite sides of the tower, which spans -6 to 6, so the straight
        // line between them runs through it.
        var rival = _world.Spawn(player: false, at: new Vector3(0, 0, -15));
        var agent = rival.Node.GetComponent<NavMeshAgent>()!;
        rival.nav = agent;
        agent.Speed = 5f;
        Assert.True(agent.SetDestination(new Vector3(0, 0, 15)));
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.PathStatus);
        // These are the bare walls without the margin. The box spans heights 0 to 2 and is tested
        // at height 1, so only x and z count.
        var inside = new Bounds(new Vector3(0, 1, 0), new Vector3(12, 2, 12));
        // The limit is 1200 steps, or 20 seconds. The way is a little over 30 units, about six to
        // seven seconds at speed 5, so a rival that gets stuck ends the loop and fails the last
        // check.
        for (int i = 0; i < 60 * 20 && MathEx.HorizontalDistance(rival.Node.Position, new Vector3(0, 0, 15)) > 0.2f; i++)
        {
            _world.Host.Step();
            var p = rival.Node.Position;
            Assert.False(inside.Contains(new Vector3(p.X, 1, p.Z)), $"inside the tower at {p}");
        }
        Assert.True(MathEx.HorizontalDistance(rival.Node.Position, new Vector3(0, 0, 15)) < 0.5f, $"stopped at {rival.Node.Position}");
    }

    [Fact]
    public void The_shipped_town_is_walkable_along_its_streets_and_through_the_farm_gate_but_not_inside_buildings()
    {
        // The town comes first, since the farm and the traffic are added to it.
        var town = Pellun.Content.Town.TownBuilder.Build(null);
        Pellun.Content.Park.FarmCorner.Build(town);
        TrafficContent.Populate(town);
        var path = new NavMeshPath();
        float road = Pellun.Content.Town.TownBuilder.RoadCenter(3);
        Assert.True(NavMesh.CalculatePath(new Vector3(road, 0, road), Pellun.Content.Park.FarmCorner.Center + new Vector3(20f, 0, 0), -1, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        // Only the first 50 solid building colliders are tried. Triggers are left out because they
        // do not block.
        foreach (var b in town.GetComponentsInChildren<Collider>().Where(c => c.Node.Tag == "Building" && !c.IsTrigger).Take(50))
            Assert.False(NavMesh.IsWalkable(b.Bounds.Center), $"{b.Node.Path} stands on walkable ground");
        Assert.Equal(StreetPaths.All.Count, town.FindChild("MoveCar")!.Children.Count);
        Assert.True(town.FindChild(Walkers.RootName)!.Children.Count >= 30);
    }

    [Fact]
    public void A_search_across_the_shipped_town_is_spread_over_frames_while_the_rival_walks_and_ends_as_the_whole_search()
    {
        var town = Pellun.Content.Town.TownBuilder.Build(null);
        Pellun.Content.Park.FarmCorner.Build(town);
        TrafficContent.Populate(town);
        float road = Pellun.Content.Town.TownBuilder.RoadCenter(6);
        var from = new Vector3(road, 0, road);
        var goal = Pellun.Content.Park.FarmCorner.Center + new Vector3(20f, 0, 0);
        var whole = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(from, goal, -1, whole));
        Assert.Equal(NavMeshPathStatus.PathComplete, whole.Status);
        // Read straight after the whole search, before the agent's own search can change this
        // static count.
        int cells = NavMesh.LastSearchCells;
        int perFrame = NavMesh.FrameSearchCells + NavMesh.QueuedCellsPerFrame;
        // With a smaller search the agent could finish in a frame or two, and the test would say
        // nothing about spreading.
        Assert.True(cells > 3 * perFrame, $"the search looks at {cells} cells: too few to show spreading");

        var rival = _world.Spawn(player: false, at: from);
        var agent = rival.Node.GetComponent<NavMeshAgent>()!;
        rival.nav = agent;
        agent.Speed = 5f;
        Assert.True(agent.SetDestination(goal));
        // known reachable at once, walked along the best part found while the rest is searched
        Assert.True(agent.PathPending);
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.PathStatus);
        Assert.Equal(goal.X, agent.Corners[^1].X, 3);
        int frames = 0;
        // The cap of 600 frames keeps a search that does not end from hanging the test; the check
        // after the loop then reports it.
        while (agent.PathPending && frames < 600)
        {
            _world.Host.Step();
            frames++;
            Assert.InRange(NavMesh.CellsThisFrame, 0, perFrame);
            Assert.True(NavMesh.IsWalkable(rival.Node.Position), $"off the walkable area at {rival.Node.Position}");
        }
        Assert.False(agent.PathPending, "the search never finished");
        // The division drops the remainder: a search of 3.5 budgets needs at least 3 frames here.
        Assert.True(frames >= cells / perFrame, $"done in {frames} frames: not spread out");
        // How much nearer to the goal the rival has come in a straight line, so walking about
        // without getting nearer does not count.
        float gained = MathEx.HorizontalDistance(from, goal) - MathEx.HorizontalDistance(rival.Node.Position, goal);
        Assert.True(gained > 0.5f, $"the rival did not head for its goal while its path was searched: {frames} frames, {cells} cells, at {rival.Node.Position} from {from}");
        // the path handed over is the one the whole search finds
        Assert.Equal(whole.Corners, agent.Corners);
    }
}
