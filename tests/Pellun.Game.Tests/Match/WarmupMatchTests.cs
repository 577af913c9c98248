using com.brantio.pellun;
using Pellun.Content;
using Pellun.Engine;
using Pellun.Game.Hosting;

namespace Pellun.Game.Tests.Match;

/// <summary>The throw-away match the game plays while its menu shows stays in its own world.</summary>
public sealed class WarmupMatchTests : InFreshWorld
{
    private static string PlayToTheEnd(MatchWorld w)
    {
        Assert.True(w.Host.RunUntil(() => UIShow.IsEndUIShow, 60 * 200), "the match never ended");
        return MatchDigest.Last!;
    }

    [Fact]
    public void A_warm_up_match_plays_to_its_end_and_the_players_match_plays_as_without_it()
    {
        string alone;
        using (EngineWorld.StartFresh())
        using (var w = new MatchWorld(seed: 11, autoplay: true))
            alone = PlayToTheEnd(w);

        using var world = new MatchWorld(seed: 11, autoplay: true);
        world.Host.Step(30);   // the player's run is at its start screen when the warm-up plays
        var saved = Directory.EnumerateFileSystemEntries(world.Data.Root, "*", SearchOption.AllDirectories).Order().ToList();
        var warm = WarmupMatch.Run(ContentRoot.RegisterAll, seed: 3);
        Assert.True(warm.Finished, warm.Error);
        Assert.True(warm.Frames > 60 * 120, $"only {warm.Frames} frames");

        // nothing of it in the player's world or data folder, and its own folder is gone
        Assert.Equal(saved, Directory.EnumerateFileSystemEntries(world.Data.Root, "*", SearchOption.AllDirectories).Order().ToList());
        Assert.False(UIShow.IsEndUIShow);
        Assert.Equal(alone, PlayToTheEnd(world));
        string mine = Path.Combine(Path.GetTempPath(), "pellun-warmup");
        Assert.Empty(Directory.Exists(mine) ? Directory.GetDirectories(mine, Environment.ProcessId + "-*") : []);
    }

    [Fact]
    public void A_warm_up_clears_the_folders_of_warm_ups_whose_process_is_gone_and_keeps_the_others()
    {
        string root = Path.Combine(Path.GetTempPath(), "pellun-warmup-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // a process id no system hands out, this process's own, a live other process's (pid 1), a foreign name
            string gone = Path.Combine(root, int.MaxValue + "-0badf00d"), own = Path.Combine(root, Environment.ProcessId + "-12345678");
            string live = Path.Combine(root, "1-87654321"), other = Path.Combine(root, "notes");
            foreach (var d in new[] { gone, own, live, other }) Directory.CreateDirectory(Path.Combine(d, "Save"));
            WarmupMatch.RemoveLeftovers(root);
            Assert.False(Directory.Exists(gone));
            Assert.True(Directory.Exists(own) && Directory.Exists(live) && Directory.Exists(other));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
