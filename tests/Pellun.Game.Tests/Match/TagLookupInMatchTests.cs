/*
 * Compares the engine's tag lookups in a running match with a plain walk over its nodes, for the
 * tags in use and one that is not.
 */
using com.brantio.pellun;
using Pellun.Engine;

namespace Pellun.Game.Tests.Match;

public class TagLookupInMatchTests : InFreshWorld
{
    [Fact]
    public void Tag_lookups_in_a_running_match_find_what_a_walk_of_the_scene_finds()
    {
        using var w = new MatchWorld(seed: 3, autoplay: true);
        Assert.True(w.Host.RunUntil(() => UIShow.IsStart, 60 * 20), "the match never started");
        w.Host.Step(600);
        var tags = EngineCore.AllNodes().Select(n => n.Tag).Distinct().Append("Nothing").ToList();
        Assert.Contains("Player", tags);
        Assert.Contains("Monster", tags);
        foreach (var tag in tags)
        {
            // The walk keeps only nodes active in the hierarchy, and its order matters:
            // FindWithTag must return its first node, or null when it is empty.
            var walk = EngineCore.AllNodes().Where(n => n.ActiveInHierarchy && n.Tag == tag).ToList();
            Assert.Same(walk.FirstOrDefault(), Node.FindWithTag(tag));
            Assert.Equal(walk, Node.FindAllWithTag(tag));
        }
    }
}
