/*
 * Checks sequences, which place several tweens on one timeline, and the calls that find tweens by
 * target node or id in order to query, pause or kill them. The tests animate captured locals or
 * nodes, step a headless host at 1/60 s and compare values, callbacks and Tweens.ActiveCount at
 * chosen moments. A sequence counts as one active tween and drives its children itself, yet a kill
 * by target still reaches those children. The exact counts hold only when no tweens are left
 * running from elsewhere.
 */
using System.Numerics;

namespace Pellun.Engine.Tests.Tweening;

public class SequenceAndTargetTests : InFreshWorld
{
    private const float Step = 1f / 60f;

    [Fact]
    public void Append_join_insert_and_intervals_place_tweens_on_the_timeline()
    {
        var host = new HeadlessHost(Step);
        float a = 0f, b = 0f, c = 0f, d = 0f;
        var log = new List<string>();
        // Resulting timeline: a runs 0 to 0.5, b joins it at 0 and ends at 0.25, the interval
        // lasts until 0.75, where the callback sits, and c runs 0.75 to 1.25. Insert puts d at 0.1
        // to 0.2 by absolute time, so it does not lengthen the whole.
        var seq = Tweens.Sequence()
            .Append(Tweens.To(() => a, x => a = x, 1f, 0.5f).SetEase(Ease.Linear).OnStart(() => log.Add("a")))
            .Join(Tweens.To(() => b, x => b = x, 1f, 0.25f).SetEase(Ease.Linear).OnStart(() => log.Add("b")))
            .AppendInterval(0.25f)
            .AppendCallback(() => log.Add("cb"))
            .Append(Tweens.To(() => c, x => c = x, 1f, 0.5f).SetEase(Ease.Linear).OnStart(() => log.Add("c")))
            .Insert(0.1f, Tweens.To(() => d, x => d = x, 1f, 0.1f).SetEase(Ease.Linear).OnStart(() => log.Add("d")));
        int completes = 0;
        seq.OnComplete(() => completes++);
        Assert.Equal(1.25f, seq.Duration, 4);
        Assert.Equal(1, Tweens.ActiveCount); // nested tweens are driven by the sequence

        host.Step(15); // 0.25 s
        Assert.InRange(a, 0.49f, 0.51f);
        Assert.Equal(1f, b);
        Assert.Equal(1f, d);
        Assert.Equal(0f, c);
        host.Step(30); // 0.75 s: interval over, callback fired, c starting
        Assert.Equal(1f, a);
        Assert.Contains("cb", log);
        host.Step(15); // 1.0 s
        Assert.InRange(c, 0.49f, 0.51f);
        // One frame more than the remaining 0.25 s, so float rounding in the summed time cannot
        // hold back completion.
        host.Step(16);
        Assert.Equal(1f, c);
        Assert.Equal(1, completes);
        // Start order follows time (0, 0, 0.1, 0.75, 0.75), and entries that share a time fire in
        // the order they were added.
        Assert.Equal(new[] { "a", "b", "d", "cb", "c" }, log);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    /// <summary>
    /// The second tween must read its start value when its turn comes, not when it is created.
    /// Created at y 0, it would otherwise be at 75 after 0.75 s instead of 112.5.
    /// </summary>
    [Fact]
    public void Appended_tween_starts_from_where_the_one_before_left_the_value()
    {
        var host = new HeadlessHost(Step);
        var node = new Node("text");
        var seq = Tweens.Sequence()
            .Append(node.TweenMoveY(75f, 0.5f).SetEase(Ease.Linear))
            .Append(node.TweenMoveY(150f, 0.5f).SetEase(Ease.Linear));
        host.Step(45);
        Assert.InRange(node.Position.Y, 110f, 115f); // half way from 75 to 150
        host.Step(20);
        Assert.Equal(150f, node.Position.Y);
        Assert.True(seq.IsComplete);
    }

    [Fact]
    public void Prepend_interval_and_prepend_shift_the_timeline()
    {
        var host = new HeadlessHost(Step);
        float a = 0f, b = 0f;
        // Both prepends push back what is already there: the gap covers 0 to 0.25, b runs 0.25 to
        // 0.5 and a 0.5 to 1.
        var seq = Tweens.Sequence()
            .Append(Tweens.To(() => a, x => a = x, 1f, 0.5f))
            .Prepend(Tweens.To(() => b, x => b = x, 1f, 0.25f))
            .PrependInterval(0.25f);
        Assert.Equal(1f, seq.Duration, 4);
        // Fourteen frames are 0.233 s, still inside the gap; the next sixteen reach 0.5 s, where b
        // has ended and a has not yet moved.
        host.Step(14);
        Assert.Equal(0f, b);
        host.Step(16);
        Assert.Equal(1f, b);
        Assert.Equal(0f, a);
        host.Step(31);
        Assert.Equal(1f, a);
    }

    /// <summary>
    /// One pass lasts 1 s: v rises during the first half and holds at 1 for the second. At 1.25 s
    /// Restart is 0.25 into the pass, so v is 0.5, while Yoyo has run back to 0.75, inside the
    /// interval, so v is 1. At 1.75 s the two swap.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 0.5f, 1f)]
    [InlineData(LoopType.Yoyo, 1f, 0.5f)]
    public void Looping_sequence_replays_its_children(LoopType type, float expectedAt125, float expectedAt175)
    {
        var host = new HeadlessHost(Step);
        float v = 0f;
        int childCompletes = 0, seqCompletes = 0;
        Tweens.Sequence()
            .Append(Tweens.To(() => v, x => v = x, 1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => childCompletes++))
            .AppendInterval(0.5f)
            .SetLoops(2, type)
            .OnComplete(() => seqCompletes++);
        host.Step(75); // 1.25 s: a quarter into the second pass
        Assert.Equal(expectedAt125, v, 2);
        host.Step(30);
        Assert.Equal(expectedAt175, v, 2);
        host.Step(30);
        Assert.Equal(1, seqCompletes);
        Assert.Equal(type == LoopType.Restart ? 1f : 0f, v, 4);
        // Playing the child backwards in the Yoyo pass does not count as completing it, so its
        // callback fires once there and twice with Restart.
        Assert.Equal(type == LoopType.Restart ? 2 : 1, childCompletes);
    }

    [Fact]
    public void A_started_or_nested_tween_cannot_join_a_sequence()
    {
        var host = new HeadlessHost(Step);
        float v = 0f;
        var started = Tweens.To(() => v, x => v = x, 1f, 1f);
        // One step is enough to make the tween a started one, which Append then refuses.
        host.Step();
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(started));
        var nested = Tweens.To(() => v, x => v = x, 1f, 1f);
        Tweens.Sequence().Append(nested);
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(nested));
        // An endless child would leave the sequence without a finite length, so it is refused as
        // well.
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(Tweens.To(() => v, x => v = x, 1f, 1f).SetLoops(-1)));
    }

    [Fact]
    public void Kill_by_target_counts_kills_and_completes_only_when_asked()
    {
        var host = new HeadlessHost(Step);
        var a = new Node("a");
        var b = new Node("b");
        int aDone = 0, bDone = 0;
        a.TweenScale(2f, 1f).OnComplete(() => aDone++);
        a.TweenLocalMove(new Vector3(1, 0, 0), 1f).OnComplete(() => aDone++);
        b.TweenScale(3f, 1f).OnComplete(() => bDone++);
        host.Step(10);
        Assert.True(Tweens.IsTweening(a));

        // The return value is the number of tweens killed: a has two, the scale and the move.
        Assert.Equal(2, Tweens.Kill(a));
        Assert.Equal(0, aDone);
        Assert.False(Tweens.IsTweening(a));
        Assert.True(a.LocalScale.X is > 1f and < 2f); // left where it was

        // With complete set, the tween jumps to its end value and fires OnComplete before it goes,
        // so a later kill on b finds nothing.
        Assert.Equal(1, b.KillTweens(complete: true));
        Assert.Equal(1, bDone);
        Assert.Equal(new Vector3(3f), b.LocalScale);
        Assert.Equal(0, Tweens.Kill(b));
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Kill_by_target_reaches_into_sequences()
    {
        var host = new HeadlessHost(Step);
        var text = new Node("text");
        var other = new Node("other");
        var seq = Tweens.Sequence()
            .Append(text.TweenMoveY(10f, 1f))
            .Join(other.TweenMoveY(10f, 1f));
        host.Step(10);
        Assert.True(Tweens.IsTweening(text));
        // Only the child that moves text is removed. The sequence keeps its length of 1 s, goes on
        // driving other and completes normally.
        Assert.Equal(1, Tweens.Kill(text));
        float y = text.Position.Y;
        host.Step(60);
        Assert.Equal(y, text.Position.Y);
        Assert.Equal(10f, other.Position.Y);
        Assert.True(seq.IsComplete);
    }

    [Fact]
    public void Kill_by_id_and_pause_all()
    {
        var host = new HeadlessHost(Step);
        float a = 0f, b = 0f;
        Tweens.To(() => a, x => a = x, 1f, 1f).SetId("fx");
        Tweens.To(() => b, x => b = x, 1f, 1f);
        // Paused before any update, so both values must still be exactly 0 after ten frames.
        Assert.Equal(2, Tweens.PauseAll());
        host.Step(10);
        Assert.Equal(0f, a);
        Assert.Equal(0f, b);
        Tweens.PlayAll();
        host.Step(10);
        Assert.Equal(1, Tweens.Kill("fx"));
        Assert.Equal(1, Tweens.ActiveCount);
    }

    [Fact]
    public void Tweens_of_a_destroyed_node_stop_silently()
    {
        var host = new HeadlessHost(Step);
        EngineLog.ResetExceptionCount();
        var node = new Node("prop");
        // The child hangs under the node, so destroying the node has to end the child's tweens
        // too, including the one nested in the sequence.
        var child = new Node("child", node);
        int completes = 0;
        node.TweenScale(0.2f, 1f).OnComplete(() => completes++);
        child.TweenLocalMove(Vector3.One, 1f).OnComplete(() => completes++);
        var seq = Tweens.Sequence().Append(child.TweenScale(2f, 1f).OnComplete(() => completes++));
        host.Step(10);
        Node.Destroy(node);
        host.Step(2);
        Assert.Equal(1, Tweens.ActiveCount); // only the sequence, which now drives nothing
        // The sequence still runs out its 1 s with nothing to drive; 72 frames in total take it
        // past that point.
        host.Step(60);
        Assert.Equal(0, completes);
        Assert.Equal(0, EngineLog.ExceptionCount);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.True(seq.IsComplete);
    }

    [Fact]
    public void Node_tweens_move_scale_and_turn_in_their_spaces()
    {
        var host = new HeadlessHost(Step);
        var parent = new Node("p") { LocalPosition = new Vector3(10, 0, 0) };
        var n = new Node("n", parent);
        // The target is in world space. With the parent at x 10, reaching world (0, 0, 5) needs a
        // local position of (-10, 0, 5).
        n.TweenMove(new Vector3(0, 0, 5), 0.5f);
        n.TweenScaleX(2f, 0.5f);
        n.TweenRotate(new Vector3(0, 90, 0), 0.5f);
        var spinner = new Node("s");
        spinner.TweenLocalRotate(new Vector3(0, 270, 0), 0.5f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        host.Step(20);
        // Twenty frames are two thirds of 0.5 s, so the spinner stands near 180 of its 270
        // degrees.
        Assert.InRange(spinner.LocalEulerAngles.Y, 170f, 190f); // the long way, not -90
        host.Step(20);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 5), n.Position) < 1e-4f);
        Assert.Equal(new Vector3(-10, 0, 5), n.LocalPosition);
        Assert.Equal(new Vector3(2, 1, 1), n.LocalScale);
        Assert.True(Vector3.Distance(Vector3.UnitX, n.Forward) < 1e-4f);
        Assert.Equal(270f, spinner.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void Punch_and_shake_return_to_where_they_started()
    {
        var host = new HeadlessHost(Step);
        var n = new Node("n") { LocalScale = new Vector3(2f), LocalPosition = new Vector3(1, 2, 3) };
        n.TweenPunchScale(new Vector3(0.5f), 0.5f);
        n.TweenShakePosition(0.5f, 0.3f);
        // Peaks are tracked on each frame because the end values match the start and could not
        // show that anything moved.
        float maxScale = 0f, maxOffset = 0f;
        for (int i = 0; i < 40; i++)
        {
            host.Step();
            maxScale = MathF.Max(maxScale, n.LocalScale.X);
            maxOffset = MathF.Max(maxOffset, Vector3.Distance(n.LocalPosition, new Vector3(1, 2, 3)));
        }
        Assert.True(maxScale > 2.1f);
        // The strength of 0.3 bounds each axis separately, so the offset can reach the diagonal,
        // 0.3 * sqrt(3) or about 0.52.
        Assert.InRange(maxOffset, 0.01f, 0.3f * MathF.Sqrt(3f) + 1e-3f);
        Assert.Equal(new Vector3(2f), n.LocalScale);
        Assert.Equal(new Vector3(1, 2, 3), n.LocalPosition);
    }
}
