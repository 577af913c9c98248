/*
 * Shows that matches on separate threads do not disturb each other: each seed is played alone,
 * then both at once, and the digests must agree. OnThreads starts a world thread for each seed and
 * holds them at a barrier, and Play boots the real game there with its own temporary data folder.
 */
using com.brantio.pellun;
using Pellun.Content;
using Pellun.Engine;
using Pellun.Game.Hosting;

namespace Pellun.Game.Tests.Match;

public class SideBySideMatchTests : InFreshWorld
{
    /// <summary>An autopilot match from the real boot scene in the calling thread's world, with a data folder of its own.</summary>
    private static string Play(int seed)
    {
        string data = Directory.CreateTempSubdirectory("pellun-side-").FullName;
        try
        {
            var host = new HeadlessHost();
            Application.UseDataPath(data);
            ContentRoot.RegisterAll();
            RunSeed.Apply(seed);
            RunOptions.Use(new RunOptions { Seed = seed, Autoplay = true });
            // The boot scene comes last, since data folder, content, seed and options must be set
            // before the game starts.
            SceneManager.LoadScene(0);
            Assert.True(host.RunUntil(() => UIShow.IsEndUIShow, 60 * 150), $"the match of seed {seed} never ended");
            Assert.Equal(7, CharacterBase.pellun.Count);
            Assert.Equal(1, MatchDigest.Count);
            Assert.Equal(MatchDigest.Compute(), MatchDigest.Last);
            return MatchDigest.Last!;
        }
        finally
        {
            Application.UseDataPath(null);
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>One match per seed, each on a thread of its own, all started at the same moment.</summary>
    private static string[] OnThreads(params int[] seeds)
    {
        // A single seed makes a barrier of one, which opens at once, so the runs alone take the
        // same path.
        using var start = new Barrier(seeds.Length);
        var matches = seeds.Select(seed => WorldThread.Start("match seed " + seed, _ =>
        {
            if (!start.SignalAndWait(TimeSpan.FromMinutes(5))) throw new TimeoutException("the other match never started");
            return Play(seed);
        })).ToArray();
        // WhenAll gives results in the order of the tasks, not of finishing, so they line up with
        // the seeds.
        return Task.WhenAll(matches).GetAwaiter().GetResult();
    }

    [Fact]
    public void Two_matches_played_at_once_on_two_threads_each_give_the_digest_they_give_alone()
    {
        int[] seeds = { 5, 6 };
        var alone = seeds.Select(s => OnThreads(s)[0]).ToArray();
        Assert.All(alone, d => Assert.Matches("^[0-9a-f]{16}$", d));
        Assert.NotEqual(alone[0], alone[1]);

        var together = OnThreads(seeds);
        Assert.Equal(alone, together);
    }
}
