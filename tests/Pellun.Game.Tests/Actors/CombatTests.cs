/*
 * Covers creatures meeting creatures: who swallows whom, what it scores, and how the swallowed one
 * dies, waits and returns. Bump() builds the usual encounter by placing two creatures apart,
 * setting their levels and only then bringing them into contact. Later tests set IsDeath directly
 * where the bite itself does not matter. CharacterBase.Sum is shared by the creatures and stands
 * at 1 before anyone scores, which is why expected totals are one above the points.
 */
using System.Numerics;
using com.brantio.pellun;
using Pellun.Engine;

namespace Pellun.Game.Tests.Actors;

public class CombatTests : InFreshWorld
{
    /// <summary>
    /// The victim is spawned 6 units away and moved to 1.1 only after the levels are set, so no
    /// contact happens at the starting levels. The huge changeGrade keeps the points won from
    /// causing a level-up that would disturb the numbers.
    /// </summary>
    private static (ActorWorld w, CharacterControl eater, CharacterControl victim) Bump(int eaterLevel, int victimLevel, bool playerEats = true)
    {
        var w = new ActorWorld();
        var eater = w.Spawn(player: playerEats, Vector3.Zero);
        var victim = w.Spawn(player: !playerEats, new Vector3(0, 0, 6f), skin: 4, name: "小红");
        eater.multiple = eaterLevel;
        victim.multiple = victimLevel;
        eater.changeGrade = victim.changeGrade = 100000;
        // the victim faces away, so only the eater can bite
        victim.lyme!.LocalRotation = MathEx.Euler(0, 0, 0);
        victim.Node.Parent!.Position = new Vector3(0, 0, 1.1f);
        w.Host.Step(2);
        return (w, eater, victim);
    }

    [Fact]
    public void A_bigger_creature_swallows_a_smaller_rival_for_five_points_a_level()
    {
        var (w, eater, victim) = Bump(6, 5);
        Assert.True(victim.IsDeath);
        // Five points for each of the victim's 5 levels: 5 * 5 = 25. The eater's own level 6 does
        // not enter into it.
        Assert.Equal(25, eater.gradeSum);
        Assert.Equal(1, eater.killNumber);
        Assert.Equal(26, CharacterBase.Sum);
        // a copy of the rival rides into the eater and is gone after two seconds
        var copy = Assert.Single(eater.eating!.Children);
        // The copy is for show only. Without a collider it cannot be bitten or bump into anything
        // on its way in, and the "Exp" child is removed too.
        Assert.Null(copy.GetComponent<Collider>());
        Assert.Null(copy.FindChild("Exp"));
        w.Host.Run(2.2f);
        Assert.Empty(eater.eating.Children);
    }

    [Fact]
    public void Two_bigger_creatures_touching_a_rival_in_one_step_swallow_it_once()
    {
        var w = new ActorWorld();
        var a = w.Spawn(player: true, Vector3.Zero);
        var b = w.Spawn(player: false, new Vector3(0, 0, 2.2f), skin: 3, name: "小蓝");
        var victim = w.Spawn(player: false, new Vector3(30, 0, 30), skin: 4, name: "小红");
        // Equal levels keep the two big creatures from swallowing each other, so the victim
        // between them at 1.1 is the only possible meal.
        a.multiple = b.multiple = 6;
        victim.multiple = 5;
        a.changeGrade = b.changeGrade = victim.changeGrade = 100000;
        b.lyme!.LocalRotation = MathEx.Euler(0, 180, 0);   // the two face each other
        victim.Node.Parent!.Position = new Vector3(0, 0, 1.1f);
        w.Host.Step(2);
        Assert.True(victim.IsDeath);
        var scores = new[] { a, b }.Select(c => (c.gradeSum, c.killNumber)).OrderBy(s => s.gradeSum).ToArray();
        // Which of the two gets the bite is left open, so the scores are sorted first. One must
        // have all 25 points and the kill, the other nothing.
        Assert.Equal(new[] { (0, 0), (25, 1) }, scores);
        Assert.Equal(26, CharacterBase.Sum);
        Assert.Single(a.eating!.Children.Concat(b.eating!.Children));
    }

    /// <summary>
    /// Being level with the rival is not enough, a creature must be strictly bigger. In the 4
    /// against 5 case the bigger one does not bite back either, because it faces away.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(4, 5)]
    public void Equal_or_smaller_creatures_only_bump(int eaterLevel, int victimLevel)
    {
        var (_, eater, victim) = Bump(eaterLevel, victimLevel);
        Assert.False(victim.IsDeath);
        Assert.False(eater.IsDeath);
        Assert.Equal(0, eater.gradeSum);
        Assert.Equal(0, eater.killNumber);
    }

    [Fact]
    public void A_swallowed_rival_waits_three_seconds_and_comes_back_whole_where_it_started()
    {
        var (w, eater, victim) = Bump(3, 2);
        var start = victim.initPos;
        Assert.True(victim.IsDeath);
        // A score set during death shows that rebirth keeps the points as well as the level.
        victim.gradeSum = 40;
        w.Host.Step();
        Assert.True(victim.IsReborn);
        Assert.False(victim.trigger!.ActiveSelf);
        Assert.False(victim._collider!.Enabled);
        Assert.False(victim.skinned!.Enabled);
        Assert.False(victim.eating!.ActiveSelf);
        // Moved away while dead, so that standing at initPos afterwards can only come from the
        // rebirth.
        victim.Node.Position = new Vector3(30, 0, 30);
        // Together with the few steps already run this stays just under three seconds; the 0.3
        // that follows passes the mark.
        w.Host.Run(2.8f);
        Assert.True(victim.IsDeath);
        w.Host.Run(0.3f);
        Assert.False(victim.IsDeath);
        Assert.False(victim.IsReborn);
        Assert.Equal(start, victim.Node.Position);
        Assert.Equal(2, victim.multiple);
        Assert.Equal(40, victim.gradeSum);
        Assert.True(victim._collider.Enabled);
        Assert.True(victim.skinned.Enabled);
        Assert.True(victim.eating.ActiveSelf);
        Assert.True(victim.trigger.ActiveSelf);
        Assert.Equal(1, eater.killNumber);
    }

    [Fact]
    public void A_dead_rival_runs_no_tree_and_a_living_one_runs_it_only_while_the_clock_runs()
    {
        var w = new ActorWorld(matchRunning: false);
        var rival = w.Spawn(player: false, Vector3.Zero);
        rival.tree = rival.Node.AddComponent<BehaviorTree>();
        w.Host.Step();
        Assert.False(rival.tree.Enabled);
        UIShow.IsStart = true;
        w.Host.Step();
        Assert.True(rival.tree.Enabled);
        rival.IsDeath = true;
        w.Host.Step();
        Assert.False(rival.tree.Enabled);
    }

    [Fact]
    public void Each_death_of_the_player_counts_down_from_the_top()
    {
        var w = new ActorWorld();
        var player = w.Spawn(player: true, Vector3.Zero);
        // The second round proves that the counter is wound back. In each round time_i reads 3
        // after the first step, 2 a second later, and is back at 4 after about two seconds while
        // the player is still dead, so the next death can start from the top again.
        for (int death = 0; death < 2; death++)
        {
            player.IsDeath = true;
            w.Host.Step();
            Assert.Equal(3, player.time_i);
            w.Host.Run(1.05f);
            Assert.Equal(2, player.time_i);
            w.Host.Run(1f);
            Assert.Equal(4, player.time_i);
            w.Host.Run(1.1f);
            Assert.False(player.IsDeath);
        }
    }
}
