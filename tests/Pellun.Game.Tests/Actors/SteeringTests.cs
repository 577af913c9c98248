/*
 * Steers a spawned player creature with a simulated gamepad stick and checks where it faces and
 * how far it goes. Two nodes share the work: the `lyme` body takes the rotation, while the
 * creature's own node takes the position. The stick is set before the step that should react to
 * it, since the world advances when a host steps it. The cases cover a running match, the
 * countdown, a wait for rebirth and two frame rates.
 */
using System.Numerics;
using com.brantio.pellun;
using Pellun.Engine;

namespace Pellun.Game.Tests.Actors;

public class SteeringTests : InFreshWorld
{
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0f, 90f)]
    [InlineData(0f, -1f, 180f)]
    [InlineData(-1f, 0f, 270f)]
    public void The_body_turns_to_the_sticks_compass_heading_and_the_root_slides_that_way(float h, float v, float heading)
    {
        var w = new ActorWorld();
        var cc = w.Spawn(player: true, Vector3.Zero);
        var start = cc.Node.Position;
        Input.SetGamepadStick(new Vector2(h, v));
        w.Host.Step();
        Assert.Equal(heading, MathEx.ToEuler(cc.lyme!.Rotation).Y, 2);
        Assert.Equal(Quaternion.Identity, cc.Node.LocalRotation);
        var moved = cc.Node.Position - start;
        // Both vectors have length 1, so a dot product above 0.99 allows about 8 degrees between
        // the movement and the stick.
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), new Vector3(h, 0, v)) > 0.99f);
    }

    [Fact]
    public void A_centred_stick_keeps_the_heading_and_does_not_move()
    {
        var w = new ActorWorld();
        var cc = w.Spawn(player: true, Vector3.Zero);
        Input.SetGamepadStick(new Vector2(1, 0));
        w.Host.Step();
        // a finger down on the joystick without dragging it
        Input.SetGamepadStick(Vector2.Zero);
        Input.SetMouse(new Vector2(300, 300), true);
        var at = cc.Node.Position;
        w.Host.Step(5);
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(90f, MathEx.ToEuler(cc.lyme!.Rotation).Y, 2);
        Assert.Equal(at.X, cc.Node.Position.X, 3);
    }

    [Fact]
    public void During_the_countdown_the_body_turns_but_stays_put()
    {
        var w = new ActorWorld(matchRunning: false);
        var cc = w.Spawn(player: true, Vector3.Zero);
        Input.SetGamepadStick(new Vector2(0, -1));
        w.Host.Step(10);
        Assert.Equal(180f, MathEx.ToEuler(cc.lyme!.Rotation).Y, 2);
        Assert.Equal(Vector3.Zero, cc.Node.Position);
    }

    [Fact]
    public void While_waiting_for_rebirth_nothing_turns_or_moves()
    {
        var w = new ActorWorld();
        var cc = w.Spawn(player: true, Vector3.Zero);
        cc.IsDeath = true;
        w.Host.Step();
        Assert.True(cc.IsReborn);
        // Taken after the step that handled the death, so a shift made by that step does not count
        // as movement.
        var at = cc.Node.Position;
        Input.SetGamepadStick(new Vector2(1, 0));
        w.Host.Step(30);
        Assert.Equal(at, cc.Node.Position);
        Assert.Equal(0f, MathEx.ToEuler(cc.lyme!.Rotation).Y, 2);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    public void Distance_per_second_follows_speed_and_tuning_not_the_frame_rate(float step)
    {
        var w = new ActorWorld();
        // This host, not w.Host, drives the world, so the step length is the one under test: one
        // second is 60 steps of 1/60 or 30 of 1/30.
        var host = new HeadlessHost(step);
        var cc = w.Spawn(player: true, Vector3.Zero);
        Input.SetGamepadStick(new Vector2(0, 1));
        host.Run(1f);
        float expected = cc.speed * w.Config.playerspeedChanged;
        // Precision 0 rounds both sides to whole units, so small frame-dependent differences do
        // not count.
        Assert.Equal(expected, cc.Node.Position.Z, 0);
        // Changed while the creature is moving: the second leg, measured from z, must be twice the
        // first, so the tuning has to be read live and not stored at spawn.
        w.Config.playerspeedChanged *= 2f;
        float z = cc.Node.Position.Z;
        host.Run(1f);
        Assert.Equal(2f * expected, cc.Node.Position.Z - z, 0);
    }
}
