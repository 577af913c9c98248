/*
 * Checks the percentiles, maximum and summary of FrameTimes, including an empty collection, values
 * added after a query and refused fractions. The values 1 to 1000 are shuffled, so the expected
 * rank equals the expected time.
 */
using Pellun.Engine;

namespace Pellun.Engine.Tests.Core;

public class FrameTimesTests : InFreshWorld
{
    [Theory]
    [InlineData(0.5, 500)]
    [InlineData(0.99, 990)]
    [InlineData(0.999, 999)]
    [InlineData(1.0, 1000)]
    [InlineData(0.0, 1)]
    public void Percentiles_by_nearest_rank_over_shuffled_frames(double p, double expected)
    {
        // recorded out of order and past the starting capacity
        var t = new FrameTimes(16);
        var rnd = new Random(3);
        foreach (var v in Enumerable.Range(1, 1000).OrderBy(_ => rnd.Next())) t.Add(v);
        Assert.Equal(1000, t.Count);
        Assert.Equal(expected, t.Percentile(p));
        Assert.Equal(1000, t.Max);
    }

    [Fact]
    public void Adding_after_a_query_counts_the_new_frame_and_clear_starts_over()
    {
        var t = new FrameTimes();
        Assert.Equal(0, t.Percentile(0.99));
        Assert.Equal(0, t.Max);
        t.AddRange([1, 2, 3]);
        Assert.Equal(3, t.Max);
        t.Add(9);
        Assert.Equal(9, t.Max);
        // Nearest rank picks a recorded value and never interpolates: half of four frames is rank
        // 2, so the answer is 2 and not 2.5. A fraction of 0 gives the smallest value.
        Assert.Equal(2, t.Percentile(0.5));
        Assert.Contains("max 9.00 ms (4 frames)", t.Summary());
        t.Clear();
        Assert.Equal(0, t.Count);
        Assert.Equal(0, t.Max);
    }

    [Theory]
    [InlineData(-0.1)]
    [InlineData(1.5)]
    [InlineData(double.NaN)]
    public void A_fraction_outside_zero_to_one_is_refused(double p)
        => Assert.Throws<ArgumentOutOfRangeException>(() => new FrameTimes().Percentile(p));
}
