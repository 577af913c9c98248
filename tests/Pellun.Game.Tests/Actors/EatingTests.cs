/*
 * Covers creatures swallowing props: the level and facing rules, the swallow time, what stays in
 * the belly, and pedestrians that become edible. A test places a prop within reach of a creature,
 * steps the world and reads Swallowing and the scores. A bitten prop moves from Prop.PropDic to
 * the creature's EatingTings while it is being swallowed, and its node ends up in EatTings. Where
 * points could cause a level-up, changeGrade is raised first to keep the level fixed.
 */
using System.Numerics;
using com.brantio.pellun;
using Pellun.Engine;

namespace Pellun.Game.Tests.Actors;

public class EatingTests : InFreshWorld
{
    private static readonly Vector3 Small = new(0.5f, 0.5f, 0.5f);

    /// <summary>
    /// A prop of the creature's own level can still be eaten, unlike a rival, which must be
    /// smaller. One rank above the level is already too much.
    /// </summary>
    [Theory]
    [InlineData(3, 3, true)]
    [InlineData(3, 4, false)]
    [InlineData(1, 1, true)]
    [InlineData(5, 6, false)]
    public void A_creature_swallows_props_up_to_its_level(int level, int rank, bool swallowed)
    {
        var w = new ActorWorld();
        var cc = w.Spawn(player: true, Vector3.Zero);
        cc.multiple = level;
        cc.changeGrade = 1000;
        var prop = w.PlaceProp("Crate" + rank, new Vector3(0, 0, 0.9f), Small, rank: rank, grade: 7);
        w.Host.Step(2);
        Assert.Equal(swallowed, prop.Swallowing);
        Assert.Equal(swallowed ? 7 : 0, cc.gradeSum);
        Assert.Equal(swallowed ? 7 : 0, cc.sum);
        // The shared total starts at 1, so a prop worth 7 brings it to 8.
        Assert.Equal(swallowed ? 8 : 1, CharacterBase.Sum);
        // A bitten prop leaves the list at once, not when the swallow is finished, so nobody else
        // can find it there in the meantime.
        Assert.Equal(!swallowed, Prop.PropDic.Contains(prop));
        Assert.Equal(swallowed, cc.EatingTings.Contains(prop));
        Assert.Equal(cc.gradeSum, CharacterBase.Instance().grade[cc.Node]);
    }

    [Theory]
    [InlineData(0f, 0.9f, true)]     // straight ahead
    [InlineData(0.7f, 0.6f, true)]    // ahead and to the side, inside the window
    [InlineData(0f, -0.9f, false)]   // behind
    [InlineData(0.9f, -0.2f, false)]  // beside and a little behind
    public void Only_props_ahead_of_the_body_are_bitten(float x, float z, bool swallowed)
    {
        var w = new ActorWorld();
        var cc = w.Spawn(player: true, Vector3.Zero);
        var prop = w.PlaceProp("Pebble", new Vector3(x, 0, z), Small, rank: 1, grade: 1);
        w.Host.Step(2);
        Assert.Equal(swallowed, prop.Swallowing);
        // Faces is asked directly as well, so a failure shows whether the window or the bite is at
        // fault.
        Assert.Equal(swallowed, cc.Faces(prop.Node.Position));
    }

    [Fact]
    public void The_facing_window_turns_with_the_body()
    {
        var w = new ActorWorld();
        var cc = w.Spawn(player: true, Vector3.Zero);
        var east = new Vector3(1f, 0f, 0f);
        Assert.False(cc.Faces(east));
        // The turn goes on lyme, not on the creature's own node, because the facing is read from
        // that child.
        cc.lyme!.LocalRotation = MathEx.Euler(0f, 90f, 0f);
        Assert.True(cc.Faces(east));
        Assert.False(cc.Faces(new Vector3(0f, 0f, 1f) * -1f));
    }

    [Fact]
    public void Nothing_is_eaten_outside_the_match_screen()
    {
        var w = new ActorWorld();
        // The match clock is not touched here; hiding the game screen alone must be enough to stop
        // eating.
        w.GameUI.SetActive(false);
        var cc = w.Spawn(player: true, Vector3.Zero);
        var prop = w.PlaceProp("Pebble", new Vector3(0, 0, 0.9f), Small, rank: 1, grade: 1);
        w.Host.Step(2);
        Assert.False(prop.Swallowing);
        Assert.Equal(0, cc.gradeSum);
    }

    /// <summary>
    /// The gap is the creature's level minus the prop's rank, here 1 + gap against rank 1. Five
    /// levels apart takes half a second, twenty apart a quarter.
    /// </summary>
    [Theory]
    [InlineData(5, 0.5f)]
    [InlineData(20, 0.25f)]
    public void A_bigger_gap_in_levels_swallows_faster(int gap, float seconds)
    {
        var w = new ActorWorld();
        var cc = w.Spawn(player: false, Vector3.Zero);
        cc.multiple = 1 + gap;
        // Level 21 is needed for the gap of 20, so the ceiling is raised above it.
        cc.maxLevel = 30;
        cc.changeGrade = 1000;
        var prop = w.PlaceProp("Pebble", new Vector3(0, 0, 0.9f), Small, rank: 1, grade: 1);
        w.Host.Step();
        Assert.True(prop.Swallowing);
        Assert.Equal(seconds, prop.time, 4);
    }

    [Fact]
    public void A_swallowed_prop_ends_small_at_the_bottom_of_the_belly_and_a_sixth_pushes_out_the_oldest()
    {
        var w = new ActorWorld();
        var cc = w.Spawn(player: false, Vector3.Zero);
        cc.multiple = 20;
        cc.changeGrade = 100000;
        var eaten = new List<Prop>();
        for (int k = 0; k < 6; k++)
        {
            // Only the first prop starts with the "Characters" tag, to show that a swallowed
            // pedestrian loses it.
            var p = w.PlaceProp("Pebble", new Vector3(0, 0, 0.9f), Small, rank: 1, grade: 1, tag: k == 0 ? "Characters" : "Untagged");
            w.Host.Step();
            Assert.True(p.Swallowing);
            eaten.Add(p);
            // Long enough for one swallow to finish before the next prop is placed, so the belly
            // fills in a known order and eaten[0] is the oldest.
            w.Host.Run(1.1f);
        }
        Assert.Equal("Untagged", eaten[0].Node.Tag);
        Assert.Same(cc.eating, eaten[5].Node.Parent);
        Assert.Equal(0f, eaten[5].Node.LocalPosition.Y, 4);
        // A prop shrinks to a fifth of its size: 0.5 * 0.2 = 0.1.
        Assert.Equal(0.5f * 0.2f, eaten[5].Node.LocalScale.X, 4);
        w.Host.Step(2);
        // The belly holds five nodes. The sixth makes the oldest one leave the list, and its node
        // is destroyed rather than just hidden.
        Assert.Equal(5, cc.EatTings.Count);
        Assert.DoesNotContain(eaten[0].Node, cc.EatTings);
        Assert.True(eaten[0].Node.IsDestroyed);
        Assert.Empty(cc.EatingTings);
    }

    [Fact]
    public void Pedestrians_turn_into_triggers_at_the_players_first_level_up_only()
    {
        var w = new ActorWorld();
        var walker = w.PlaceProp("Walker", new Vector3(20, 0.8f, 0), new Vector3(0.5f, 1.7f, 0.4f), rank: 2, grade: 3, tag: "Characters", body: true);
        var rival = w.Spawn(player: false, new Vector3(-20, 0, 0));
        // Five points are exactly the first threshold, so the rival reaches level 2 on the next
        // step, and the walker must stay solid all the same.
        rival.sum = 5;
        w.Host.Step(2);
        Assert.Equal(2, rival.multiple);
        Assert.False(walker.Node.GetComponent<Collider>()!.IsTrigger);

        var cc = w.Spawn(player: true, Vector3.Zero);
        cc.sum = 5;
        w.Host.Step(2);
        Assert.True(cc.ischangehuman);
        Assert.True(walker.Node.GetComponent<Collider>()!.IsTrigger);
        Assert.Null(walker.Node.GetComponent<Rigidbody>());
        // The walker is lowered from 0.8 to 0.3 when it changes.
        Assert.Equal(0.3f, walker.Node.Position.Y, 4);
    }

    [Fact]
    public void The_player_swallows_a_pedestrian_turned_trigger_by_walking_into_it()
    {
        var w = new ActorWorld();
        var cc = w.Spawn(player: true, Vector3.Zero);
        cc.multiple = 2;
        cc.changeGrade = 1000;
        var walker = w.PlaceProp("Walker", new Vector3(0, 0, 3f), new Vector3(0.5f, 1.7f, 0.4f), rank: 2, grade: 3, tag: "Characters", body: true);
        // Called directly in place of a level-up. The step after it lets the change take hold
        // before the player is moved to within 0.7 of the walker, so the contact is made with a
        // trigger and not with a solid body.
        cc.ChangeHuman();
        w.Host.Step();
        cc.Node.Position = new Vector3(0, 0, 2.3f);
        w.Host.Step(2);
        Assert.True(walker.Swallowing);
        Assert.Equal(3, cc.gradeSum);
    }
}
