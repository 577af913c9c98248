/*
 * Covers how collected points become levels, size, speed and camera distance. The tests write
 * progress straight into sum and step the world. When sum reaches changeGrade, the creature takes
 * one level in that frame, pays the threshold out of sum and gets a new one. Size then changes
 * over some time, so tests that check it run on for a second or more. Only the player's growth
 * reaches the camera, through Init.floow.
 */
using System.Numerics;
using com.brantio.pellun;
using Pellun.Engine;

namespace Pellun.Game.Tests.Actors;

public class GrowthTests : InFreshWorld
{
    // The worked thresholds below (5, 20, 30, ... 100, then 220 ... 400) take a step of 10 per level;
    // the shipped tuning has a step of its own.
    private static CharacterControl Rival(ActorWorld w)
    {
        var cc = w.Spawn(player: false, Vector3.Zero);
        cc.changeGradeMultiple = 10f;
        return cc;
    }

    /// <summary>
    /// Level 1 costs 5 and level 2 costs 20. With 8 points, 5 are paid and 3 stay; with 24, the 19
    /// left fall one short of 20.
    /// </summary>
    [Theory]
    [InlineData(5, 2, 0, 20f)]     // exactly the threshold
    [InlineData(8, 2, 3, 20f)]     // the excess is carried to the next level
    [InlineData(24, 2, 19, 20f)]   // one short of the next threshold: no second level yet
    [InlineData(4, 1, 4, 5f)]      // below the threshold nothing happens
    public void One_frame_of_growth(int progress, int level, int left, float threshold)
    {
        var w = new ActorWorld();
        var cc = Rival(w);
        cc.sum = progress;
        w.Host.Step();
        Assert.Equal(level, cc.multiple);
        Assert.Equal(left, cc.sum);
        Assert.Equal(threshold, cc.changeGrade);
    }

    [Fact]
    public void A_big_bite_grows_one_level_per_frame_and_keeps_every_point()
    {
        var w = new ActorWorld();
        var cc = Rival(w);
        cc.sum = 500;
        w.Host.Step();
        Assert.Equal(2, cc.multiple);
        // The excess is paid off frame by frame: 500 - 5 = 495, then 495 - 20 = 475.
        Assert.Equal(495, cc.sum);
        w.Host.Step();
        Assert.Equal(3, cc.multiple);
        Assert.Equal(475, cc.sum);
        // More frames than the seven levels still to come need, so the creature must stop by
        // itself when the points no longer reach.
        w.Host.Step(20);
        // 5 + 20 + 30 + ... + 100 = 545 > 500 > 445 = the sum of thresholds up to level 10
        Assert.Equal(10, cc.multiple);
        Assert.Equal(500 - 445, cc.sum);
        Assert.Equal(100f, cc.changeGrade);
    }

    [Fact]
    public void Thresholds_double_their_step_after_level_ten()
    {
        var w = new ActorWorld();
        var cc = Rival(w);
        cc.multiple = 10;
        cc.changeGrade = 100;
        cc.sum = 100;
        w.Host.Step();
        Assert.Equal(11, cc.multiple);
        // Up to level 10 the threshold is level * 10, beyond it level * 10 * 2, so level 11 asks
        // for 11 * 20 = 220.
        Assert.Equal(220f, cc.changeGrade);
    }

    [Fact]
    public void Growth_scales_the_body_by_the_table_and_compounds_over_consecutive_levels()
    {
        var w = new ActorWorld();
        var cc = Rival(w);
        var start = cc.Node.LocalScale;
        var speed0 = cc.speed;
        // Enough for exactly two levels in two consecutive frames, so the second growth begins
        // while the first is still under way.
        cc.sum = 5 + 20;
        w.Host.Step(2);
        Assert.Equal(3, cc.multiple);
        w.Host.Run(1.5f);
        // The tables are indexed by the level reached, not the one left, so going from 1 to 3 uses
        // entries 2 and 3. The factors multiply, so the interrupted first growth must not be lost.
        float k = w.Config.MagnificationConfig[2] * w.Config.MagnificationConfig[3];
        Assert.Equal(start.X * k, cc.Node.LocalScale.X, 3);
        // Speed compounds in the same way but is cut off at speed_max.
        float expected = MathF.Min(speed0 * w.Config.SpeedChangedConfig[2] * w.Config.SpeedChangedConfig[3], w.Config.speed_max);
        Assert.Equal(expected, cc.speed, 4);
    }

    [Fact]
    public void At_the_top_level_each_further_crossing_grows_again_without_raising_the_level()
    {
        var w = new ActorWorld();
        var cc = Rival(w);
        cc.maxLevel = 20;
        cc.multiple = 20;
        // The regular threshold for level 20, 20 * 20. It stays the same after the crossing,
        // because the level it is worked out from stays the same.
        cc.changeGrade = 400;
        var before = cc.Node.LocalScale.X;
        cc.sum = 400;
        w.Host.Step();
        w.Host.Run(1.2f);
        Assert.Equal(20, cc.multiple);
        Assert.Equal(400f, cc.changeGrade);
        Assert.Equal(0, cc.sum);
        // The entry for level 20 is applied once more although the level did not rise.
        Assert.Equal(before * w.Config.MagnificationConfig[20], cc.Node.LocalScale.X, 3);
    }

    [Fact]
    public void The_players_level_up_steps_the_camera_back_within_its_limits()
    {
        var w = new ActorWorld();
        var camNode = Camera.Main!.Node;
        var follow = camNode.AddComponent<CameraSmoothFollow>();
        w.Init.floow = follow;
        var cc = w.Spawn(player: true, Vector3.Zero);
        follow.target = cc.Node;
        Assert.Equal(w.Config.distance_min, cc.distance);
        cc.sum = 5;
        w.Host.Step();
        Assert.Equal(2, cc.multiple);
        // The lower bound lies just above the minimum, so no movement at all would fail. The upper
        // one allows a single change factor beyond the maximum.
        Assert.InRange(cc.distance, w.Config.distance_min * 1.0001f, w.Config.distance_max * w.Config.change_distance);
        Assert.InRange(cc.high, w.Config.high_min * 1.0001f, w.Config.high_max * w.Config.change_high);
        // The camera's goal is compared, not its present distance, which only gets there over the
        // following frames.
        Assert.Equal(cc.distance, follow._targetDistance, 4);
        Assert.Equal(cc.high, follow._targetHeight, 4);
    }

    [Fact]
    public void A_rivals_growth_leaves_the_camera_alone()
    {
        var w = new ActorWorld();
        var follow = Camera.Main!.Node.AddComponent<CameraSmoothFollow>();
        w.Init.floow = follow;
        // Lets the follow component run once before its goal is read, so that a change made by its
        // first frame is not mistaken for an effect of the growth.
        w.Host.Step();
        float before = follow._targetDistance;
        var cc = Rival(w);
        cc.sum = 5;
        w.Host.Step();
        Assert.Equal(2, cc.multiple);
        Assert.Equal(before, follow._targetDistance);
    }
}
