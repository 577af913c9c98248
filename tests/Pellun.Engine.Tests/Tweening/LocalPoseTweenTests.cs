/*
 * Holds TweenLocalPose, which moves scale, rotation and position in one tween, to the results of
 * the three separate tweens. Two nodes start in the same pose from Posed, one driven each way, and
 * AssertSamePose compares them after each frame. Rounds are repeated so that later ones run on
 * pooled tweens, and a second test measures that a warmed pool allocates nothing.
 */
using System.Numerics;

namespace Pellun.Engine.Tests.Tweening;

public class LocalPoseTweenTests : InFreshWorld
{
    private const float Step = 1f / 60f;

    /// <summary>
    /// No part starts at a neutral value, so a tween that skipped scale, rotation or position would
    /// show up.
    /// </summary>
    private static Node Posed(string name)
    {
        var n = new Node(name)
        {
            LocalScale = new Vector3(1.3f, 0.7f, 2.1f),
            LocalRotation = MathEx.Euler(new Vector3(10f, 35f, -20f)),
            LocalPosition = new Vector3(0.4f, 1.9f, -3.2f),
        };
        return n;
    }

    private static void AssertSamePose(Node expected, Node actual, int frame)
    {
        // Compares with == and no tolerance, so the pose tween has to do the same arithmetic as
        // the separate ones.
        Assert.True(expected.LocalScale == actual.LocalScale, $"scale at frame {frame}: {expected.LocalScale} vs {actual.LocalScale}");
        Assert.True(expected.LocalRotation == actual.LocalRotation, $"rotation at frame {frame}: {expected.LocalRotation} vs {actual.LocalRotation}");
        Assert.True(expected.LocalPosition == actual.LocalPosition, $"position at frame {frame}: {expected.LocalPosition} vs {actual.LocalPosition}");
    }

    [Fact]
    public void A_pose_tween_gives_the_three_tweens_values_frame_by_frame_and_calls_back_with_them_also_when_taken_again_from_the_pool()
    {
        var host = new HeadlessHost(Step);
        // the second round runs on a tween the first one gave back, the third on one that was killed half way
        for (int round = 0; round < 3; round++)
        {
            var three = Posed("three");
            var one = Posed("one");
            // Targets and duration change with the round, so a reused tween that kept old values
            // would drift from the other node.
            var scale = new Vector3(0.2f + round * 0.1f);
            var turn = MathEx.Euler(new Vector3(-70f, 150f + round, 40f));
            var place = new Vector3(0.5f, 0f, -0.6f + round * 0.2f);
            float seconds = 0.61f + round * 0.2f;
            // The callbacks capture frame and store the index at which they ran; -1 means not
            // called.
            int threeDone = -1, oneDone = -1, frame = 0;
            object state = new();
            object? got = null;
            three.TweenScale(scale, seconds);
            three.TweenLocalRotateQuaternion(turn, seconds);
            three.TweenLocalMove(place, seconds).OnComplete(() => threeDone = frame);
            one.TweenLocalPose(scale, turn, place, seconds, s => { got = s; oneDone = frame; }, state);
            // 80 frames are 1.33 s, longer than the longest duration of 1.01 s, so the pose is
            // also compared after the tweens end.
            for (frame = 0; frame < 80; frame++)
            {
                host.Step(1);
                AssertSamePose(three, one, frame);
            }
            // Without this, two callbacks that did not run would compare equal at -1.
            Assert.True(threeDone >= 0);
            Assert.Equal(threeDone, oneDone);
            Assert.Same(state, got);
            Assert.False(one.IsTweening());

            // killed with the node's tweens: it stops where it is and never calls back
            var killed = Posed("killed");
            bool called = false;
            killed.TweenLocalPose(scale, turn, place, 0.5f, _ => called = true);
            // 10 of the tween's 30 frames; the 40 after the kill would take it past its end if it
            // were still running.
            host.Step(10);
            var at = killed.LocalPosition;
            // The whole pose counts as one tween, not three.
            Assert.Equal(1, killed.KillTweens());
            host.Step(40);
            Assert.False(called);
            Assert.Equal(at, killed.LocalPosition);
        }
    }

    [Fact]
    public void Warmed_pose_tweens_allocate_nothing()
    {
        var host = new HeadlessHost(Step);
        var node = Posed("eaten");
        // Made once, outside the measured part, and captures nothing, so the delegate adds no
        // allocation to the count.
        Action<object?> done = static _ => { };
        // Warm-up: 0.2 s is 12 frames, so 20 steps finish the tween and leave it in the pool for
        // the measured runs.
        node.TweenLocalPose(Vector3.One * 0.1f, Quaternion.Identity, Vector3.Zero, 0.2f, done);
        host.Step(20);
        // the least of three tries, as a parallel run can charge a stray allocation to the thread
        long bytes = long.MaxValue;
        for (int attempt = 0; attempt < 3 && bytes != 0; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            node.TweenLocalPose(Vector3.One * 0.3f, Quaternion.Identity, Vector3.UnitX, 0.2f, done);
            host.Step(20);
            bytes = Math.Min(bytes, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, bytes);
        Assert.False(node.IsTweening());
    }
}
