using com.brantio.pellun;

namespace Pellun.Game.Tests.Online;

/// <summary>How many received steps a frame plays, as the buffer fills, runs dry and backs up.</summary>
public sealed class StepPacerTests
{
    /// <summary>Plays frames with steps arriving as <paramref name="arrivals"/> says (steps that came before each frame); returns the steps each frame played.</summary>
    private static (List<int> Played, StepPacer Pacer) Run(IEnumerable<int> arrivals, int buffered = 0)
    {
        var pacer = new StepPacer();
        var played = new List<int>();
        foreach (int came in arrivals)
        {
            buffered += came;
            int n = pacer.StepsFor(buffered);
            Assert.InRange(n, 0, Math.Min(2, buffered));
            buffered -= n;
            played.Add(n);
        }
        return (played, pacer);
    }

    [Fact]
    public void It_waits_for_its_depth_then_plays_one_a_frame()
    {
        var (played, pacer) = Run(Enumerable.Repeat(1, 10));
        // the first step waits for the second (depth 2), then one a frame, one behind
        Assert.Equal(new[] { 0, 1, 1, 1, 1, 1, 1, 1, 1, 1 }, played);
        Assert.Equal(0, pacer.Underruns);
        Assert.Equal(2, pacer.Depth);
    }

    [Fact]
    public void A_buffer_that_ran_dry_grows_and_fills_again_before_playing()
    {
        // steady, then a gap of three frames, then the late steps all at once, then steady again
        var arrivals = new[] { 1, 1, 1, 1, 0, 0, 0, 4, 1, 1, 1, 1 };
        var (played, pacer) = Run(arrivals);
        Assert.Equal(1, pacer.Underruns);
        Assert.Equal(3, pacer.Depth);
        // dry for the gap; the late steps start playing at once (four wait, over the new depth), one a frame
        Assert.Equal(new[] { 0, 1, 1, 1, 1, 0, 0, 1, 1, 1, 1, 1 }, played);
    }

    [Fact]
    public void A_backlog_is_played_two_a_frame_down_to_a_few_over_the_depth()
    {
        var (played, pacer) = Run(Enumerable.Repeat(1, 20), buffered: 12);
        Assert.True(pacer.DoubleFrames > 0);
        // it catches up until the buffer is within the margin, then one a frame again
        Assert.Equal(1, played[^1]);
        int left = 12 + 20 - played.Sum();
        Assert.InRange(left, pacer.Depth, pacer.Depth + StepPacer.CatchUpMargin + 1);
    }

    [Fact]
    public void The_depth_shrinks_after_a_steady_stretch_and_never_below_one()
    {
        // a burst raises the depth; then steps come evenly with a cushion for many seconds
        var arrivals = new List<int> { 1, 1, 0, 0, 0, 0, 8 };
        arrivals.AddRange(Enumerable.Repeat(1, StepPacer.ShrinkFrames * 20));
        var (_, pacer) = Run(arrivals);
        Assert.Equal(StepPacer.MinDepth, pacer.Depth);
    }

    public static TheoryData<int, int> Backlogs => new() { { 0, 0 }, { StepPacer.FastForwardAbove, 0 }, { StepPacer.FastForwardAbove + 1, StepPacer.FastForwardAbove + 1 - 2 }, { 3000, 2998 } };

    [Theory]
    [MemberData(nameof(Backlogs))]
    public void Only_a_backlog_of_seconds_is_played_at_once(int buffered, int fast)
        => Assert.Equal(fast, new StepPacer().FastForwardFor(buffered));
}
