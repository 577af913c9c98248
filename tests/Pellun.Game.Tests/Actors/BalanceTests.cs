using System.Numerics;
using com.brantio.pellun;
using Pellun.Content.Town;
using Pellun.Engine;

namespace Pellun.Game.Tests.Actors;

public class BalanceTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Fact]
    public void An_autopiloted_player_reaches_level_six_in_one_match_and_leaves_most_of_the_town()
    {
        var w = new ActorWorld(matchRunning: false);
        var pilot = new Node("Autopilot").AddComponent<Autopilot>();
        TownBuilder.Build(null);
        w.Host.Step();
        int props = Prop.PropDic.Count;
        var spots = TownBuilder.SpawnGroups[1];
        var player = w.Spawn(player: true, spots[0]);
        pilot.Player = player;
        for (int k = 1; k < 7; k++) w.Spawn(player: false, spots[k], skin: k);

        // countdown, then two minutes of play
        w.Host.Run(3f);
        UIShow.IsStart = true;
        w.Host.Run(120f);
        UIShow.IsStart = false;
        output.WriteLine($"level {player.multiple}, score {player.gradeSum}, {Prop.PropDic.Count} of {props} props left");

        Assert.True(player.multiple >= 6, $"level {player.multiple}, score {player.gradeSum}");
        Assert.True(Prop.PropDic.Count > props / 2, $"{Prop.PropDic.Count} of {props} props left");
        Assert.Equal(player.gradeSum, CharacterBase.Instance().grade[player.Node]);
    }
}
