/*
 * Checks that a routine can yield on a tween and carry on after it completes: Waiter suspends
 * inside FillBar, and the test steps the host to either side of the tween's 0.9 s.
 */
namespace Pellun.Engine.Tests.Tweening;

public class TweenRoutineTests : InFreshWorld
{
    private const float Step = 1f / 60f;

    public class Waiter : Component
    {
        public bool Resumed;
        public float ResumedAt;

        public System.Collections.IEnumerator FillBar(Tween tween)
        {
            yield return tween.WaitForCompletion();
            Resumed = true;
            ResumedAt = Time.TimeSinceStart;
        }
    }

    [Fact]
    public void A_routine_waits_for_a_tween_to_complete()
    {
        var host = new HeadlessHost(Step);
        var node = new Node("Exp");
        var w = node.AddComponent<Waiter>();
        float bar = 0f;
        var t = Tweens.To(() => bar, v => bar = v, 0.3f, 0.9f).SetEase(Ease.Linear);
        w.StartRoutine(w.FillBar(t));
        host.Step(50);
        Assert.False(w.Resumed);
        host.Step(10);
        Assert.True(w.Resumed);
        // The tween needs 54 frames; the range leaves about three more for the routine to be
        // resumed.
        Assert.InRange(w.ResumedAt, 0.9f, 0.95f);
        Assert.Equal(0.3f, bar);
    }
}
