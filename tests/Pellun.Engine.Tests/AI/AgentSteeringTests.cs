/*
 * Checks path queries and NavMeshAgent steering on small grids built in code. The ground lives in
 * the static NavMesh, so a test builds its world before it queries a path or sets a destination.
 * Path tests call CalculatePath and look at the status and the last corner. Agent tests also
 * create a HeadlessHost, and only its Step calls move time on, so whatever is asserted between two
 * steps must already hold when SetDestination returns. HoldBack stands in for a body that blocks
 * the agent.
 */
using System.Numerics;
using Pellun.Engine;

namespace Pellun.Engine.Tests.AI;

/// <summary>Puts its node back where it stood, as a body the agent cannot pass would.</summary>
public sealed class HoldBack : Component
{
    /// <summary>
    /// Must be set before the first step, or the node is pulled to the origin.
    /// </summary>
    public Vector3 At;
    public bool Holding = true;

    /// <summary>
    /// Runs in the late pass, so it overrides a position written in the same frame's Update.
    /// </summary>
    protected internal override void LateUpdate()
    {
        if (Holding) Node.Position = At;
    }
}

public sealed class AgentSteeringTests : InFreshWorld
{
    // 60 x 60 ground with a 10 x 10 block in the middle
    private static void BuildBlockWorld()
    {
        // The ground spans -30 to 30 on x and z. The block spans -5 to 5, and the agent radius
        // widens it to 5.5.
        var s = new NavBuildSettings { Area = new Bounds(Vector3.Zero, new Vector3(60, 1, 60)), CellSize = 1f, AgentRadius = 0.5f };
        s.Obstacles.Add(new Bounds(Vector3.Zero, new Vector3(10, 4, 10)));
        NavMesh.Build(s);
    }

    /// <summary>
    /// 5.2 lies outside the block's face at 5 but inside the widened edge at 5.5, so the goal
    /// itself is not walkable.
    /// </summary>
    [Theory]
    [InlineData(5.2f, true)]    // in the block's margin: reached at the walkable point beside it
    [InlineData(0f, false)]     // the block's middle: as near as it gets, partial
    public void A_goal_just_inside_an_obstacle_is_reached_beside_it(float x, bool complete)
    {
        BuildBlockWorld();
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(20, 0, 0), new Vector3(x, 0, 0), -1, path));
        Assert.Equal(complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial, path.Status);
        Assert.True(NavMesh.IsWalkable(path.Corners[^1]));
        // The start is at x = 20, so both paths must end on the block's east side, just past its
        // face at 5.
        Assert.InRange(path.Corners[^1].X, 5f, 8f);
    }

    [Fact]
    public void A_goal_in_a_walled_pocket_gets_a_partial_path_to_the_wall_until_the_wall_opens()
    {
        var s = new NavBuildSettings { Area = new Bounds(Vector3.Zero, new Vector3(60, 1, 60)), CellSize = 1f, AgentRadius = 0.5f };
        // a ring of four walls round (15, 15)
        s.Obstacles.Add(Bounds.FromMinMax(new Vector3(8, 0, 8), new Vector3(22, 3, 9)));
        s.Obstacles.Add(Bounds.FromMinMax(new Vector3(8, 0, 21), new Vector3(22, 3, 22)));
        s.Obstacles.Add(Bounds.FromMinMax(new Vector3(8, 0, 8), new Vector3(9, 3, 22)));
        // Kept in a variable because the same bounds are opened again below.
        var east = Bounds.FromMinMax(new Vector3(21, 0, 8), new Vector3(22, 3, 22));
        s.Obstacles.Add(east);
        NavMesh.Build(s);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-20, 0, -20), new Vector3(15, 0, 15), -1, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        var end = path.Corners[^1];
        // One coordinate outside the ring's outer square, 8 to 22, is enough to show that the path
        // did not get in.
        Assert.True(end.X < 8f || end.Z < 8f || end.X > 22f || end.Z > 22f, $"ended at {end}");
        // The ring's outer corner is about 9.9 from its centre, so 11 accepts an end beside any
        // part of the wall.
        Assert.True(MathEx.HorizontalDistance(end, new Vector3(15, 0, 15)) < 11f, $"ended far off at {end}");

        // Opens the east wall in the existing mesh, without a new Build. The same query must then
        // succeed.
        NavMesh.SetArea(east, true, 0.5f);
        Assert.True(NavMesh.CalculatePath(new Vector3(-20, 0, -20), new Vector3(15, 0, 15), -1, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
    }

    [Fact]
    public void A_path_starts_from_a_spot_a_few_cells_inside_an_obstacle()
    {
        BuildBlockWorld();
        var path = new NavMeshPath();
        // The start is 4.5 from the widened edge at x = 5.5, yet the path must count as complete.
        Assert.True(NavMesh.CalculatePath(new Vector3(1, 0, 0), new Vector3(20, 0, 0), -1, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
    }

    [Fact]
    public void An_agent_held_back_reports_no_velocity_and_moves_on_once_free()
    {
        var host = new HeadlessHost();
        BuildBlockWorld();
        var node = new Node("walker") { Position = new Vector3(20, 0, -20) };
        var agent = node.AddComponent<NavMeshAgent>();
        var hold = node.AddComponent<HoldBack>();
        // Pins the walker to its start before the first step, so no frame makes progress.
        hold.At = node.Position;
        agent.SetDestination(new Vector3(20, 0, 20));
        host.Step(5);
        Assert.True(agent.IsBlocked);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        hold.Holding = false;
        host.Step(5);
        Assert.False(agent.IsBlocked);
        // The goal lies straight along +z at x = 20, clear of the block, so the speed regained
        // must show in Z.
        Assert.True(agent.Velocity.Z > 1f);
        Assert.True(node.Position.Z > -20f);
    }

    [Fact]
    public void An_agent_follows_a_target_that_creeps_along()
    {
        var host = new HeadlessHost();
        BuildBlockWorld();
        var node = new Node("chaser") { Position = new Vector3(20, 0, -25) };
        var agent = node.AddComponent<NavMeshAgent>();
        agent.Speed = 5f;
        var target = new Vector3(20, 0, -20);
        // The target creeps 300 x 0.03 = 9 units, from z = -20 to -11, with the goal set anew each
        // frame. An agent that stalled on each new goal would stay near z = -25.
        for (int i = 0; i < 300; i++)
        {
            target += new Vector3(0, 0, 0.03f);   // under half a cell a frame
            agent.SetDestination(target);
            host.Step();
        }
        Assert.True(MathEx.HorizontalDistance(node.Position, target) < 1f, $"left behind at {node.Position}, target {target}");
    }

    [Fact]
    public void A_new_goal_is_planned_at_once_even_right_after_a_plan()
    {
        var host = new HeadlessHost();
        BuildBlockWorld();
        var node = new Node("walker") { Position = new Vector3(20, 0, -20) };
        var agent = node.AddComponent<NavMeshAgent>();
        agent.SetDestination(new Vector3(20, 0, -18));
        host.Step();
        agent.SetDestination(new Vector3(-20, 0, 20));
        // No step lies between the new goal and these checks, so the plan has to be made inside
        // SetDestination.
        Assert.Equal(new Vector3(-20, 0, 20), agent.Destination);
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.PathStatus);
        // The straight distance is about 56, against 2 for the first goal, so a value left over
        // from the old path would fail here.
        Assert.True(agent.RemainingDistance > 50f);
        // a small step of the goal is followed without a new plan, the path's end moves with it
        agent.SetDestination(new Vector3(-20.2f, 0, 20));
        Assert.Equal(-20.2f, agent.Destination.X, 3);
        Assert.Equal(agent.Destination, agent.Corners[^1]);
    }
}
