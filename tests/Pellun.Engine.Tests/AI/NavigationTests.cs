/*
 * Checks the static NavMesh and the agents that walk on it, in a world split by a wall.
 * BuildWallWorld makes the ground, with or without a gap at the wall's east end. The tests then
 * query paths, sample points, or open and close ground and query again, to see whether the two
 * sides count as joined. Agent tests step a HeadlessHost, which moves the walkers and works
 * through searches too long for the first try. Search limits are static too, so a test that
 * changes them puts them back.
 */
using System.Numerics;
using Pellun.Engine;

namespace Pellun.Engine.Tests.AI;

public sealed class NavigationTests : InFreshWorld
{
    // 40 x 40 ground with a wall across the middle that leaves a gap at x > 15
    private static void BuildWallWorld(bool closeGap = false)
    {
        var s = new NavBuildSettings
        {
            Area = new Bounds(Vector3.Zero, new Vector3(40, 1, 40)),
            CellSize = 1f,
            AgentRadius = 0.5f,
        };
        // The ground spans -20 to 20. The wall ends at x = 14, or 14.5 with the agent radius, and
        // at x = 20 it closes the full width.
        s.Obstacles.Add(Bounds.FromMinMax(new Vector3(-20, 0, -1), new Vector3(closeGap ? 20 : 14, 5, 1)));
        NavMesh.Build(s);
    }

    [Fact]
    public void Path_goes_around_the_wall_and_every_leg_stays_walkable()
    {
        BuildWallWorld();
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-10, 0, -10), new Vector3(-10, 0, 10), -1, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        // Start, goal and at least one bend, since the straight line between them crosses the
        // wall.
        Assert.True(path.Corners.Count >= 3);
        Assert.Contains(path.Corners, c => c.X > 14);
        for (int i = 1; i < path.Corners.Count; i++)
            Assert.True(NavMesh.HasLineOfSight(path.Corners[i - 1], path.Corners[i]), $"leg {i} crosses the wall");
        // The path ends on the exact goal asked for, not on the middle of its cell.
        Assert.Equal(new Vector3(-10, 0, 10), path.Corners[^1]);
    }

    [Fact]
    public void Statuses_partial_when_cut_off_invalid_without_ground()
    {
        BuildWallWorld(closeGap: true);
        var path = new NavMeshPath();
        // A partial path still returns true, so callers have to read Status to learn whether the
        // goal is reached.
        Assert.True(NavMesh.CalculatePath(new Vector3(0, 0, -10), new Vector3(0, 0, 10), -1, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        Assert.True(path.Corners[^1].Z < 0, "a partial path ends on the near side");

        // The start is far off the ground, so there is nothing to search from and the call returns
        // false.
        Assert.False(NavMesh.CalculatePath(new Vector3(500, 0, 500), Vector3.Zero, -1, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.Status);

        // With the mesh cleared, even a query between two neighbouring points must fail.
        NavMesh.Clear();
        Assert.False(NavMesh.CalculatePath(Vector3.Zero, Vector3.One, -1, path));
    }

    [Fact]
    public void Opening_and_closing_ground_joins_and_splits_the_pieces_paths_see()
    {
        BuildWallWorld(closeGap: true);
        var path = new NavMeshPath();
        Vector3 a = new(0, 0, -10), b = new(0, 0, 10);
        Assert.True(NavMesh.CalculatePath(a, b, -1, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);

        // ground reopened where a box stood on one side stays that side's; a gap through the wall joins both
        var box = Bounds.FromMinMax(new Vector3(-5, 0, -8), new Vector3(-3, 1, -6));
        // The box lies wholly on a's side. Querying while it is closed makes the mesh answer in
        // that state before the ground is reopened.
        NavMesh.SetArea(box, false);
        NavMesh.CalculatePath(a, b, -1, path);
        NavMesh.SetArea(box, true);
        // The goal is the middle of the reopened box, so that ground must have rejoined a's side.
        Assert.True(NavMesh.CalculatePath(a, new Vector3(-4, 0, -7), -1, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        NavMesh.CalculatePath(a, b, -1, path);
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        // Reaches from z = -2 to 2, past both faces of the wall, which is 1.5 thick to each side
        // once widened.
        NavMesh.SetArea(Bounds.FromMinMax(new Vector3(5, 0, -2), new Vector3(8, 1, 2)), true);
        NavMesh.CalculatePath(a, b, -1, path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);

        // Wider than the gap just opened, 4 to 9 against 5 to 8, so no cell of it stays open at
        // the edges.
        NavMesh.SetArea(Bounds.FromMinMax(new Vector3(4, 0, -2), new Vector3(9, 1, 2)), false);
        NavMesh.CalculatePath(a, b, -1, path);
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
    }

    /// <summary>
    /// The last value limits the hit distance and is only read when ground is expected. In the
    /// third case the widened wall reaches 1.5 from its middle, so ground must turn up within 2.
    /// </summary>
    [Theory]
    [InlineData(5f, 5f, 0.1f, true, 0f)]     // on the ground: the point itself
    [InlineData(0f, 0f, 0.1f, false, 0f)]    // inside the wall, nothing within 0.1
    [InlineData(0f, 0f, 3f, true, 2f)]       // inside the grown wall, ground 2 away
    [InlineData(30f, 0f, 5f, false, 0f)]     // off the area
    public void Sampling_finds_ground_only_within_the_radius(float x, float z, float radius, bool found, float maxDistance)
    {
        BuildWallWorld();
        bool ok = NavMesh.SamplePosition(new Vector3(x, 0, z), out var hit, radius);
        Assert.Equal(found, ok);
        if (found)
        {
            Assert.True(NavMesh.IsWalkable(hit.Position));
            Assert.True(hit.Distance <= maxDistance + 0.01f);
        }
    }

    [Fact]
    public void Agent_walks_around_the_wall_arrives_and_stops()
    {
        var host = new HeadlessHost();
        BuildWallWorld();
        var node = new Node("walker") { Position = new Vector3(-10, 0, -10) };
        var agent = node.AddComponent<NavMeshAgent>();
        agent.Speed = 6f;
        Assert.True(agent.SetDestination(new Vector3(-10, 0, 10)));
        // Asserted before any step: the status already tells that the goal can be reached, even
        // while the corners are still being searched.
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.PathStatus);
        // the way round the wall takes more searching than one frame's first try: it is in after the frame
        host.Step();
        Assert.False(agent.PathPending);
        // Read after the first step, when the path is in. The straight line is 20 long, so the way
        // round must exceed that, as checked at the end.
        float lastRemaining = agent.RemainingDistance;
        bool sawSpeed = false;
        // The cap of 900 steps keeps a stuck agent from looping forever; the distance check below
        // then reports where it stopped.
        for (int i = 0; i < 60 * 15 && agent.RemainingDistance > 0.01f; i++)
        {
            host.Step();
            Assert.True(NavMesh.IsWalkable(node.Position), $"walked into the wall at {node.Position}");
            // A little under the set speed of 6, so the agent must get near full speed at some
            // point.
            if (agent.Velocity.Length() > 5f) sawSpeed = true;
        }
        Assert.True(sawSpeed);
        Assert.True(MathEx.HorizontalDistance(node.Position, new Vector3(-10, 0, 10)) < 0.1f, $"ended at {node.Position}");
        // Extra steps after arrival show that the agent stays at rest instead of drifting or
        // circling the goal.
        host.Step(30);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(lastRemaining > 20f);
    }

    [Fact]
    public void Opening_ground_keeps_what_a_standing_neighbour_covers_and_joins_the_pieces_it_links()
    {
        BuildWallWorld(closeGap: true);
        var path = new NavMeshPath();
        Vector3 a = new(0, 0, -10), b = new(0, 0, 10);
        NavMesh.CalculatePath(a, b, -1, path);
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        // a gap from x 4 to 9 where the wall was; a box still standing at x 4..6 keeps its part closed
        var standing = Bounds.FromMinMax(new Vector3(4, 0, -2), new Vector3(6, 1, 2));
        // Opens x 4 to 9 except where the standing box covers it, which leaves a passage from
        // about x = 6 to 9.
        NavMesh.OpenArea(Bounds.FromMinMax(new Vector3(4, 0, -2), new Vector3(9, 1, 2)), 0f, [standing]);
        Assert.False(NavMesh.IsWalkable(new Vector3(5, 0, 0)));
        Assert.True(NavMesh.IsWalkable(new Vector3(8, 0, 0)));
        Assert.True(NavMesh.CalculatePath(a, b, -1, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        // Both ends are at x = 0, so a corner beyond 6 shows that the path uses the part that was
        // really opened.
        Assert.Contains(path.Corners, c => c.X > 6);
        for (int i = 1; i < path.Corners.Count; i++)
            Assert.True(NavMesh.HasLineOfSight(path.Corners[i - 1], path.Corners[i]), $"leg {i} crosses what still stands");
    }

    [Fact]
    public void Long_searches_queue_one_after_another_and_a_dropped_one_hands_nothing_over()
    {
        var host = new HeadlessHost();
        BuildWallWorld();
        // These limits are static and shared with other tests, so they are saved here and restored
        // in the finally block.
        int quick = NavMesh.QuickSearchCells, frame = NavMesh.FrameSearchCells, queued = NavMesh.QueuedCellsPerFrame;
        // Small enough that no walker's way round the wall is found at the first try, which forces
        // the searches into the queue.
        NavMesh.QuickSearchCells = 40;
        NavMesh.FrameSearchCells = 60;
        NavMesh.QueuedCellsPerFrame = 50;
        try
        {
            Vector3 goal = new(-10, 0, 10);
            var walkers = new[] { new Vector3(-10, 0, -10), new Vector3(-15, 0, -12), new Vector3(-5, 0, -15) }
                .Select((p, i) => new Node("walker" + i) { Position = p }.AddComponent<NavMeshAgent>()).ToArray();
            // The expected corners come from unbroken searches over the same starts, in walker
            // order, so a search spread over frames can be compared corner by corner.
            var whole = walkers.Select(w => { var p = new NavMeshPath(); NavMesh.CalculatePath(w.Node.Position, goal, -1, p); return p.Corners.ToList(); }).ToArray();
            var dropped = new Node("dropped") { Position = new Vector3(10, 0, -10) }.AddComponent<NavMeshAgent>();
            foreach (var w in walkers) w.UpdatePosition = false;   // start where the whole search started
            foreach (var w in walkers) Assert.True(w.SetDestination(goal));
            dropped.SetDestination(goal);
            Assert.True(walkers.All(w => w.PathPending) && dropped.PathPending);
            Assert.True(NavMesh.QueuedSearches >= 3);
            // Dropped while its search is still pending and before any step, so the queue has to
            // discard it.
            dropped.ResetPath();
            for (int i = 0; i < 400 && walkers.Any(w => w.PathPending); i++)
            {
                host.Step();
                // 110 is the frame limit of 60 plus the queue's 50, so several waiting searches
                // together must not exceed one frame's share.
                Assert.InRange(NavMesh.CellsThisFrame, 0, 110);
            }
            for (int k = 0; k < walkers.Length; k++)
            {
                Assert.False(walkers[k].PathPending, $"walker {k} never got its path");
                // Cutting a search into slices must not change its result.
                Assert.Equal(whole[k], walkers[k].Corners);
            }
            // The other searches have finished by now, so a late result for the dropped agent
            // would show up here.
            Assert.False(dropped.HasPath);
            Assert.Equal(0, NavMesh.QueuedSearches);
        }
        finally
        {
            NavMesh.QuickSearchCells = quick;
            NavMesh.FrameSearchCells = frame;
            NavMesh.QueuedCellsPerFrame = queued;
        }
    }
}
