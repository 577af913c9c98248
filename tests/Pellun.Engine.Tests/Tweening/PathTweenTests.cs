/*
 * Checks tweens that carry a node along a list of waypoints, and the component that wraps such a
 * tween. A test creates a headless host with a fixed step of 1/60 s, starts a path on a node and
 * steps the host by hand, so a frame count converts straight into seconds and units travelled. The
 * node's position at the start acts as the first point of the path, which is why two waypoints
 * make two legs. Positions are mostly compared with a small tolerance, because progress is summed
 * from float steps.
 */
using System.Numerics;

namespace Pellun.Engine.Tests.Tweening;

public class PathTweenTests : InFreshWorld
{
    private const float Step = 1f / 60f;

    // An L-shaped street with an uneven second leg: 10 along +z, then 30 along +x.
    private static readonly Vector3[] Street = [new(0, 0, 10), new(30, 0, 10)];

    /// <summary>
    /// Advances the host by the given number of frames and returns the straight-line distance
    /// covered in each of them. It measures chords between sampled positions, so a frame that
    /// crosses a corner reads shorter than the distance travelled along the path.
    /// </summary>
    private static List<float> StepDistances(HeadlessHost host, Node node, int frames)
    {
        var list = new List<float>();
        var last = node.Position;
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            list.Add(Vector3.Distance(last, node.Position));
            last = node.Position;
        }
        return list;
    }

    /// <summary>
    /// In speed-based mode the second argument is units per second instead of seconds: 15 at 1/60 s
    /// gives 0.25 units a frame, and the duration follows as path length / 15.
    /// </summary>
    [Theory]
    [InlineData(PathType.Linear, 0.001f)]
    [InlineData(PathType.CatmullRom, 0.02f)]
    public void Speed_based_path_moves_at_constant_speed(PathType type, float tolerance)
    {
        var host = new HeadlessHost(Step);
        var car = new Node("car");
        Vector3[] curvy = [new(0, 0, 10), new(10, 0, 10), new(10, 0, 30), new(40, 0, 35)];
        var t = car.TweenPath(type == PathType.Linear ? Street : curvy, 15f, type).SetSpeedBased();
        float expected = 15f * Step;
        // Stay clear of corners for the linear case: a chord across a corner is shorter than the arc.
        var steps = StepDistances(host, car, 60);
        // Sixty frames cover 15 units, so on the street the car passes just the corner at 10 units
        // and one uneven step is allowed. The curve is sampled less evenly and gets three.
        int corners = 0;
        foreach (var d in steps)
            if (MathF.Abs(d - expected) > tolerance) corners++;
        Assert.True(corners <= (type == PathType.Linear ? 1 : 3), $"{corners} uneven steps");
        Assert.Equal(t.PathLength / 15f, t.Duration, 3);
    }

    [Fact]
    public void Duration_based_path_covers_equal_lengths_in_equal_times()
    {
        var host = new HeadlessHost(Step);
        var car = new Node("car");
        car.TweenPath(Street, 2f); // length 40 in 2 s
        host.Step(30); // 0.5 s: 10 units, the corner
        Assert.True(Vector3.Distance(new Vector3(0, 0, 10), car.Position) < 1e-3f);
        host.Step(60); // 1.5 s: 30 units
        Assert.True(Vector3.Distance(new Vector3(20, 0, 10), car.Position) < 1e-3f);
        // This makes 121 frames, one more than the 2 s need, so rounding in the summed steps
        // cannot leave the car short of the exact end.
        host.Step(31);
        Assert.Equal(new Vector3(30, 0, 10), car.Position);
    }

    [Fact]
    public void Pause_stops_exactly_and_play_resumes_from_the_same_spot()
    {
        var host = new HeadlessHost(Step);
        var car = new Node("car");
        var t = car.TweenPath(Street, 10f).SetSpeedBased().SetLoops(-1);
        host.Step(30);
        t.Pause();
        // Read after Pause with no step in between, so the exact comparison below would catch even
        // one frame of drift.
        var stoppedAt = car.Position;
        host.Step(90);
        Assert.Equal(stoppedAt, car.Position);
        Assert.False(t.IsPlaying);
        t.Play();
        var steps = StepDistances(host, car, 1);
        Assert.Equal(10f * Step, steps[0], 3);
        // After 5 units plus one step the car is still on the straight first leg, so its distance
        // from the origin equals the distance travelled, about 5.167.
        Assert.Equal(5f + 10f * Step, Vector3.Distance(Vector3.Zero, car.Position), 3);
    }

    [Fact]
    public void Restart_loops_jump_back_to_the_start_and_run_again()
    {
        var host = new HeadlessHost(Step);
        var car = new Node("car") { Position = new Vector3(0, 0, 0) };
        var seen = new List<int>();
        car.TweenPath(Street, 40f).SetSpeedBased().SetLoops(-1).OnWaypointChange(seen.Add); // one pass per second
        host.Step(15); // 0.25 s: at the corner
        Assert.True(Vector3.Distance(new Vector3(0, 0, 10), car.Position) < 1e-3f);
        host.Step(60); // 1.25 s: a quarter into the second pass
        Assert.True(Vector3.Distance(new Vector3(0, 0, 10), car.Position) < 1e-3f);
        // Index 0 is the start position, 1 the corner and 2 the end of the street. The first pass
        // reports 0, 1, 2 and the restarted one begins again with 0, 1.
        Assert.Equal(new[] { 0, 1, 2, 0, 1 }, seen);
    }

    [Fact]
    public void Closed_path_runs_round_back_to_its_start()
    {
        var host = new HeadlessHost(Step);
        var node = new Node("walker");
        // A 10 x 10 square, closed back to the origin: 40 units a lap.
        var t = node.TweenPath(new Vector3[] { new(0, 0, 10), new(10, 0, 10), new(10, 0, 0) }, 40f).SetSpeedBased().SetClosed().SetLoops(-1);
        Assert.Equal(40f, t.PathLength, 3);
        host.Step(54); // 0.9 s: 36 units, on the closing side
        // The first three sides use up 30 units. The other 6 lead back from (10, 0, 0) toward the
        // origin, which leaves x at 4.
        Assert.True(Vector3.Distance(new Vector3(4, 0, 0), node.Position) < 1e-3f);
        host.Step(12); // 1.1 s: 4 units into the second lap, no jump
        Assert.True(Vector3.Distance(new Vector3(0, 0, 4), node.Position) < 1e-3f);
    }

    [Fact]
    public void Node_faces_its_direction_of_travel()
    {
        var host = new HeadlessHost(Step);
        var car = new Node("car");
        car.TweenPath(Street, 10f).SetSpeedBased().SetLookAt(0f);
        host.Step(30); // on the first leg, heading +z
        Assert.True(Vector3.Distance(Vector3.UnitZ, car.Forward) < 1e-3f);
        // Ninety frames at 10 units a second make 15 units, 5 past the corner.
        host.Step(60); // on the second leg, heading +x: yaw 90
        Assert.True(Vector3.Distance(Vector3.UnitX, car.Forward) < 1e-3f);
        Assert.Equal(90f, car.EulerAngles.Y, 2);
    }

    [Fact]
    public void Yaw_only_look_at_keeps_the_node_upright_on_a_slope_and_look_ahead_turns_early()
    {
        var host = new HeadlessHost(Step);
        var a = new Node("a");
        var b = new Node("b");
        // The path climbs 5 over a run of 10, so facing it fully would pitch the node. With
        // yawOnly the height is ignored and Up stays vertical.
        a.TweenPath(new Vector3[] { new(0, 5, 10) }, 1f).SetLookAt(0f, null, yawOnly: true);
        b.TweenPath(Street, 40f).SetSpeedBased().SetLookAt(0.1f); // looks 4 units ahead
        host.Step(10); // b is 6.7 units along +z, looking at a point past the corner
        Assert.True(Vector3.Distance(Vector3.UnitY, a.Up) < 1e-3f);
        Assert.True(Vector3.Distance(Vector3.UnitZ, a.Forward) < 1e-3f);
        // The aim point lies 10.67 units along, at about (0.67, 0, 10), while b stands at z 6.67.
        // The normalised direction has an X of about 0.2, well above the limit.
        Assert.True(b.Forward.X > 0.05f); // already turning toward the second leg
    }

    [Fact]
    public void Custom_forward_axis_points_that_local_axis_along_the_path()
    {
        var host = new HeadlessHost(Step);
        var n = new Node("n");
        // The node's local -Z has to end up on world +X, so the check transforms that axis instead
        // of reading Forward.
        n.TweenPath(new Vector3[] { new(10, 0, 0) }, 1f).SetLookAt(0f, forwardAxis: -Vector3.UnitZ);
        host.Step(10);
        Assert.True(Vector3.Distance(Vector3.UnitX, n.TransformDirection(-Vector3.UnitZ)) < 1e-3f);
    }

    [Fact]
    public void Get_point_clamps_fractions_and_destroyed_car_stops_its_path()
    {
        var host = new HeadlessHost(Step);
        var car = new Node("car");
        // Endless looping means the tween cannot finish by itself, so its inactive state at the
        // end must come from destroying the car.
        var t = car.TweenPath(Street, 1f).SetLoops(-1);
        Assert.Equal(new Vector3(30, 0, 10), t.GetPoint(99.99f));
        // The fraction applies to the length, not to the waypoint count: 0.25 of 40 units is 10,
        // the corner.
        Assert.Equal(new Vector3(0, 0, 10), t.GetPoint(0.25f));
        host.Step(5);
        Node.Destroy(car);
        host.Step(2);
        Assert.False(t.IsActive);
        Assert.Throws<ArgumentException>(() => new Node("x").TweenPath(Array.Empty<Vector3>(), 1f));
    }

    [Fact]
    public void Path_component_starts_by_itself_and_pauses_and_resumes()
    {
        var host = new HeadlessHost(Step);
        var man = new Node("man");
        var path = man.AddComponent<WaypointPath>();
        // The settings arrive after AddComponent but before the first step, so the component has
        // to build its tween no earlier than that step.
        path.Waypoints.AddRange([new Vector3(0, 0, 20), new Vector3(20, 0, 20)]);
        path.DurationOrSpeed = 20f;
        path.SpeedBased = true;
        host.Step(30);
        Assert.True(path.IsPlaying);
        Assert.InRange(man.Position.Z, 9f, 11f);
        path.Pause();
        var at = man.Position;
        host.Step(30);
        Assert.Equal(at, man.Position);
        path.Play();
        host.Step(30);
        // Another 10 units bring the man to the corner at z 20. The second leg runs along x, so z
        // may not go beyond it.
        Assert.InRange(man.Position.Z, 19f, 20.01f);

        // Cloned while the original is playing: the copy must start a tween of its own, not share
        // the running one.
        var clone = Node.Instantiate(man);
        host.Step(2);
        var clonePath = clone.GetComponent<WaypointPath>()!;
        Assert.NotSame(path.Tween, clonePath.Tween);
        Assert.True(clonePath.IsPlaying);
    }
}
