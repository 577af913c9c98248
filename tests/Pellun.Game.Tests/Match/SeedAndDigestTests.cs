/*
 * Checks that RunSeed.Apply fixes both random sources, and that a seed then fixes a whole
 * autopilot match. AutopilotMatch plays one match in a world of its own and gives back the digest
 * and the single [match] log line; the second test compares digests for one seed played twice and
 * for another seed.
 */
using BrantioFramework.Runtime;
using com.brantio.pellun;
using Pellun.Engine;

namespace Pellun.Game.Tests.Match;

public class SeedAndDigestTests : InFreshWorld
{
    private static float[] Floats(int n)
    {
        var xs = new float[n];
        for (int i = 0; i < n; i++) xs[i] = Utility.Random.GetRandom(-1f, 1f);
        return xs;
    }

    [Fact]
    public void The_run_seed_starts_the_float_source_and_SetSeed_still_moves_only_the_int_source()
    {
        RunSeed.Apply(41);
        var first = Floats(8);
        int int1 = Utility.Random.GetRandom(1000);
        RunSeed.Apply(41);
        // The first draw came after eight floats and this one after none, so equal values show
        // that the float source does not advance the int source.
        Assert.Equal(int1, Utility.Random.GetRandom(1000));
        RunSeed.Apply(41);
        Utility.Random.SetSeed(99);
        Assert.Equal(first, Floats(8));
        Assert.Equal(new System.Random(99).Next(1000), Utility.Random.GetRandom(1000));

        RunSeed.Apply(42);
        Assert.NotEqual(first, Floats(8));
        // the streams of one seed are not the same sequence
        Assert.NotEqual(RunSeed.Derive(1), RunSeed.Derive(2));
    }

    private static (string Digest, string Log) AutopilotMatch(int seed)
    {
        // A fresh world for each call, so that a second match in the same test starts with nothing
        // left from the first.
        using var world = EngineWorld.StartFresh();
        var log = new List<string>();
        void Listen(LogLevel _, string m) { if (m.StartsWith("[match]", StringComparison.Ordinal)) log.Add(m); }
        EngineLog.MessageLogged += Listen;
        try
        {
            using var w = new MatchWorld(seed, autoplay: true);
            Assert.True(w.Host.RunUntil(() => UIShow.IsEndUIShow, 60 * 150), "the match never ended");
            Assert.Equal(MatchDigest.Compute(), MatchDigest.Last);
            // the player's end position counts to the millimetre
            var me = w.Init.player!.Node;
            // Last keeps the digest from the match's end while Compute reads the world as it is
            // now, so the move has to come after the comparison above.
            me.Position += new System.Numerics.Vector3(0.01f, 0f, 0f);
            Assert.NotEqual(MatchDigest.Last, MatchDigest.Compute());
            Assert.Equal(0, EngineLog.ExceptionCount);
            return (MatchDigest.Last!, Assert.Single(log));
        }
        finally
        {
            EngineLog.MessageLogged -= Listen;
        }
    }

    [Fact]
    public void A_seed_plays_the_same_autopilot_match_twice_and_another_seed_another()
    {
        var a = AutopilotMatch(3);
        var again = AutopilotMatch(3);
        var b = AutopilotMatch(4);
        Assert.Matches("^[0-9a-f]{16}$", a.Digest);
        Assert.Equal($"[match] seed 3 digest {a.Digest}", a.Log);
        Assert.Equal(a.Digest, again.Digest);
        Assert.NotEqual(a.Digest, b.Digest);
    }
}
