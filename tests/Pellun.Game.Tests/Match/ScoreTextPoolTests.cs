using com.brantio.pellun;
using Pellun.Engine;

namespace Pellun.Game.Tests.Match;

/// <summary>The floating score texts are made while the match loads, not in the frames of the first bites.</summary>
public sealed class ScoreTextPoolTests : InFreshWorld
{
    [Fact]
    public void The_pool_is_full_before_the_countdown_and_the_first_bites_make_no_node()
    {
        using var w = new MatchWorld();
        w.Host.Run(2f);
        w.PressStart();
        Assert.True(w.Host.RunUntil(() => UIShow.IsGameUIShow, 60 * 10));
        var pool = w.UI.AddScoreObjectPool;
        Assert.NotNull(pool);
        Assert.Equal(10, pool.Count);

        int nodes = EngineCore.AllNodes().Count();
        var shown = new HashSet<Text>();
        for (int i = 0; i < 10; i++)
        {
            var text = w.UI.SpawnAddScoreText();
            Assert.True(text.Enabled);
            Assert.True(shown.Add(text), "a text in use was handed out again");
        }
        Assert.Equal(nodes, EngineCore.AllNodes().Count());

        // an eleventh bite while all ten show still gets a text of its own
        var extra = w.UI.SpawnAddScoreText();
        Assert.DoesNotContain(extra, shown);
        Assert.Equal(11, pool.Count);
    }
}
