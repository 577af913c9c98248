/*
 * Plays one whole match without a human and checks the outcome of the shipped tuning. An AutoPilot
 * steers the player from the opened match screen until the end screen shows, and then level,
 * remaining props and scoreboard are checked. The waits build on each other, since the player
 * exists only once the match screen is up.
 */
using com.brantio.pellun;
using Pellun.Engine;
using Pellun.Game.Tests.Match;

namespace Pellun.Game.Tests.Actors;

public class BalanceTests(ITestOutputHelper output) : InFreshWorld
{
    [Fact]
    public void An_autopiloted_player_reaches_level_six_in_one_match_and_leaves_most_of_the_town()
    {
        // a real match: the shipped town and traffic, and six rivals running their trees
        using var w = new MatchWorld(seed: 3);
        // The trees draw from this shared generator, so it is seeded along with the world to keep
        // the rivals' choices repeatable.
        BehaviorTree.SharedRandom = new Random(3);
        w.PressStart();
        Assert.True(w.Host.RunUntil(() => UIShow.IsGameUIShow && w.Init.player != null, 600), "the match screen never opened");
        var player = w.Init.player!;
        new Node("Autopilot").AddComponent<AutoPilot>().Player = player;
        Assert.True(w.Host.RunUntil(() => UIShow.IsStart, 600), "the clock never started");
        // Cars are left out here and in the later count, so both numbers cover the same kind of
        // prop.
        int props = Prop.PropDic.Count(p => p.Node.Tag != "MoveCar");

        Assert.True(w.Host.RunUntil(() => UIShow.IsEndUIShow, 60 * 130), "the match never ended");
        int left = Prop.PropDic.Count(p => p.IsAlive() && p.Node.Tag != "MoveCar");
        output.WriteLine($"level {player.multiple}, score {player.gradeSum}, {left} of {props} props left");

        Assert.True(player.multiple >= 6, $"level {player.multiple}, score {player.gradeSum}");
        Assert.True(left > props / 2, $"{left} of {props} props left");
        Assert.Equal(player.gradeSum, w.Spawner.grade[player.Node]);
    }
}
