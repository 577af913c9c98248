using System.Numerics;
using com.brantio.pellun;
using Pellun.Content.Park;
using Pellun.Content.Town;
using Pellun.Engine;
using Pellun.Game.Tests.Match;

namespace Pellun.Game.Tests.Town;

/// <summary>The town ends at a hedge round its outer roads (and round the farm beyond its west gate); nothing gets past it.</summary>
public sealed class TownEdgeTests : InFreshWorld
{
    private static float H => TownBuilder.HalfSize;

    // inside the town, or in the farm beyond the west gate
    private static bool Inside(Vector3 p, float slack = 0.5f)
    {
        if (MathF.Abs(p.X) <= H + slack && MathF.Abs(p.Z) <= H + slack) return true;
        var farm = FarmCorner.Area;
        return p.X >= farm.Min.X - slack && p.X <= -H + slack && MathF.Abs(p.Z - farm.Center.Z) <= farm.Extents.Z + slack;
    }

    private static Node Town() => Node.Find(TownBuilder.RootName)!;

    private static List<BoxCollider> Edges() =>
        Town().GetComponentsInChildren<BoxCollider>().Where(c => c.Node.Tag == "Wall" && c.Node.ActiveInHierarchy && c.Enabled).ToList();

    [Fact]
    public void The_edge_is_a_hedge_that_closes_the_town_and_the_farm_all_round()
    {
        using var w = new MatchWorld(seed: 2);
        w.Host.Step(5);
        var edges = Edges();
        foreach (var e in edges)
        {
            // each piece of wall is seen: a hedge on the ground with the wall's footprint
            var hedge = e.Node.GetComponent<MeshRenderer>();
            Assert.NotNull(hedge);
            var seen = hedge!.Bounds;
            Assert.Equal(0f, seen.Min.Y, 1);
            Assert.InRange(seen.Size.Y, 1f, 3f);
            Assert.Equal(e.Bounds.Size.X, seen.Size.X, 0);
            Assert.Equal(e.Bounds.Size.Z, seen.Size.Z, 0);
            Assert.True(e.Bounds.Size.Y >= TownBuilder.WallHeight);
        }

        // walk round just outside the town and the farm: every step is in a piece of the edge, but the gate
        bool Walled(Vector3 p) => edges.Any(e => e.Bounds.Contains(p with { Y = 1f }));
        float o = H + TownBuilder.EdgeThickness / 2f;
        for (float t = -H; t <= H; t += 1f)
        {
            Assert.True(Walled(new Vector3(t, 0, o)), $"no edge at ({t}, {o})");
            Assert.True(Walled(new Vector3(t, 0, -o)), $"no edge at ({t}, {-o})");
            Assert.True(Walled(new Vector3(o, 0, t)), $"no edge at ({o}, {t})");
            Assert.Equal(MathF.Abs(t) >= FarmCorner.GateHalf, Walled(new Vector3(-o, 0, t)));
        }
        var farm = FarmCorner.Area;
        float fw = farm.Min.X - TownBuilder.EdgeThickness / 2f, fn = farm.Max.Z + TownBuilder.EdgeThickness / 2f;
        for (float z = farm.Min.Z; z <= farm.Max.Z; z += 1f) Assert.True(Walled(new Vector3(fw, 0, z)), $"no farm edge at ({fw}, {z})");
        for (float x = farm.Min.X; x <= -H; x += 1f)
        {
            Assert.True(Walled(new Vector3(x, 0, fn)), $"no farm edge at ({x}, {fn})");
            Assert.True(Walled(new Vector3(x, 0, -fn)), $"no farm edge at ({x}, {-fn})");
        }
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, -1f)]
    [InlineData(-1f, 0.3f)]
    public void In_a_real_match_no_creature_gets_past_the_edge(float dx, float dz)
    {
        using var w = new MatchWorld(seed: 4);
        w.PressStart();
        Assert.True(w.Host.RunUntil(() => UIShow.IsStart, 1200), "the clock never started");
        var me = w.Init.player!;
        me.sum = 90;   // a few levels: a bigger, faster creature presses harder
        var rival = CharacterBase.pellun.First(c => c.IsAI);
        rival.tree!.ExternalBehavior = null;
        var away = Vector3.Normalize(new Vector3(dx, 0, dz));
        // both start on the outer road, a few steps from the edge, and make for the world beyond it
        var side = MathF.Abs(dx) > MathF.Abs(dz) ? new Vector3(MathF.Sign(dx), 0, 0) : new Vector3(0, 0, MathF.Sign(dz));
        var across = new Vector3(side.Z, 0, side.X);
        me.Node.Position = side * TownBuilder.RoadCenter(TownBuilder.Blocks) + across * (TownBuilder.Pitch / 2f);
        rival.nav!.Warp(side * TownBuilder.RoadCenter(TownBuilder.Blocks) - across * (TownBuilder.Pitch / 2f));
        rival.nav.SetDestination(away * (H + 80f));

        var parent = me.Node.Parent!;
        var local = Vector3.Transform(away, Quaternion.Inverse(parent.Rotation));
        float far = 0f;
        for (int f = 0; f < 60 * 40; f++)
        {
            Input.SetGamepadStick(Vector2.Normalize(new Vector2(local.X, local.Z)));
            w.Host.Step();
            if (f % 10 != 0) continue;
            foreach (var c in CharacterBase.pellun.Where(c => c.IsAlive() && !c.IsDeath))
                Assert.True(Inside(c.Node.Position), $"{c.Node.Name} (level {c.multiple}) is out at {c.Node.Position}");
            foreach (var car in Node.FindAllWithTag("MoveCar"))
                Assert.True(Inside(car.Position), $"{car.Name} is out at {car.Position}");
            far = MathF.Max(far, Vector3.Dot(me.Node.Position, away));
        }
        Input.SetGamepadStick(Vector2.Zero);
        Assert.True(me.multiple >= 3, $"level {me.multiple}");
        // the player got to the edge and stopped there, the rival as near as its ground goes
        Assert.True(far > H * 0.8f, $"the player only got to {far:0.0} of {H}");
        Assert.True(Vector3.Dot(rival.Node.Position, away) > H * 0.7f, $"the rival stopped at {rival.Node.Position}");
        Assert.Equal(0, EngineLog.ExceptionCount);
    }
}
