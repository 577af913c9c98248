/*
 * Checks ClipAnimation, which plays clips on a node without a state machine. Each test sets up a
 * player, steps a headless host and compares the node's position with the clip's phase.
 */
using System.Numerics;

namespace Pellun.Engine.Tests.Animation;

public class ClipAnimationTests : InFreshWorld
{
    private const float Step = 1f / 60f;

    [Fact]
    public void Playing_every_frame_keeps_the_clip_going_and_stop_puts_the_rest_pose_back()
    {
        var host = new HeadlessHost(Step);
        var image = new Node("Image");
        var player = image.AddComponent<ClipAnimation>();
        player.PlayAutomatically = false;
        player.Clip = new AnimationClip("shine", 1f, loop: true) { Pose = (p, t) => p.Translate(p.Root, new Vector3(t, 0, 0)) };
        for (int i = 0; i < 30; i++)
        {
            // Must not restart a running clip: 30 frames of a 1 s clip reach 0.5, while a restart
            // on each call would hold it near 0.
            player.Play();
            host.Step();
        }
        Assert.True(player.IsPlaying);
        Assert.InRange(player.NormalizedTime, 0.49f, 0.51f);
        Assert.InRange(image.LocalPosition.X, 0.49f, 0.51f);
        player.Stop();
        Assert.False(player.IsPlaying);
        Assert.Equal(Vector3.Zero, image.LocalPosition);
    }

    [Fact]
    public void One_shot_clip_plays_by_itself_holds_its_end_and_stops()
    {
        var host = new HeadlessHost(Step);
        var node = new Node("Crown");
        var player = node.AddComponent<ClipAnimation>();
        player.Clip = new AnimationClip("drop", 0.25f) { Sample = (n, t) => n.LocalPosition = new Vector3(0, 1f - t, 0) };
        player.Clips.Add(ProceduralClips.Pop());
        // 0.5 s, twice the clip's length. The last phase is 1, which puts Y at 1 - 1 = 0.
        host.Step(30);
        Assert.False(player.IsPlaying);
        Assert.Equal(0f, node.LocalPosition.Y);
        Assert.True(player.Play("Pop"));
        // An unknown name returns false and leaves Pop playing.
        Assert.False(player.Play("Missing"));
        Assert.True(player.IsPlayingClip("Pop"));
    }
}
