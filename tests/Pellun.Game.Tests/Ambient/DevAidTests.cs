/*
 * Checks the walker that follows a navigation path, once around a wall and once with no walkable
 * area at all. The navigation mesh is global, so each test builds or clears it before asking for a
 * path. `StartPath` reports its result in the log at once, and `path` returning to null marks the
 * end of the walk.
 */
using System.Numerics;
using com.brantio.pellun;
using Pellun.Engine;

namespace Pellun.Game.Tests.Ambient;

public class DevAidTests : InFreshWorld
{
    [Fact]
    public void Path_walker_follows_the_found_path_at_its_speed_and_stops_at_the_end()
    {
        var host = new HeadlessHost();
        NavMesh.Build(new NavBuildSettings
        {
            Area = new Bounds(Vector3.Zero, new Vector3(40, 1, 40)),
            CellSize = 0.5f,
            AgentRadius = 0.4f,
            Obstacles = new List<Bounds> { new(new Vector3(0, 0.5f, 0), new Vector3(2, 1, 12)) },
        });
        var logs = new List<string>();
        EngineLog.MessageLogged += (_, m) => logs.Add(m);
        var n = new Node("Walker") { Position = new Vector3(-6, 0.5f, 0) };
        var walker = n.AddComponent<TEst>();
        host.Step();
        Assert.Equal(0.5f, walker.playerCenterY);

        walker.StartPath(n.Position, new Vector3(6, 0, 0));
        Assert.Contains("OnPathComplete error = False", logs);
        Assert.Contains(logs, m => m.StartsWith("path.vectorPath[0]="));
        // The wall covers x from -1 to 1 and z from -6 to 6, across the straight line between the
        // ends. A direct path has two corners, so a detour needs at least three.
        Assert.True(walker.path!.Corners.Count >= 3); // around the wall

        var last = n.Position;
        float longest = 0f;
        // The condition doubles as a probe: whenever it is evaluated it records the longest move
        // since the last time.
        host.RunUntil(() =>
        {
            longest = MathF.Max(longest, Vector3.Distance(last, n.Position));
            last = n.Position;
            return walker.path == null;
        }, 600);
        Assert.Null(walker.path);
        Assert.True(Vector3.Distance(new Vector3(6, 0.5f, 0), n.Position) < 0.6f);
        // At 10 units a second a step of 1/60 covers about 0.167; the extra 1% is for rounding.
        Assert.True(longest <= 10f / 60f * 1.01f, $"moved {longest} in a step");
        var rest = n.Position;
        host.Step(10);
        Assert.Equal(rest, n.Position);
    }

    [Fact]
    public void Path_walker_reports_an_error_without_a_walkable_area()
    {
        var host = new HeadlessHost();
        NavMesh.Clear();
        var logs = new List<string>();
        EngineLog.MessageLogged += (_, m) => logs.Add(m);
        var walker = new Node("Walker").AddComponent<TEst>();
        host.Step();
        walker.StartPath(Vector3.Zero, new Vector3(5, 0, 5));
        Assert.Contains("OnPathComplete error = True", logs);
        Assert.Null(walker.path);
    }
}
