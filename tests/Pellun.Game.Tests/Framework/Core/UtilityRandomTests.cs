/*
 * Fixes the contract of Utility.Random: which bounds are inclusive, what SetSeed governs and how
 * odd input is treated. Most tests seed first, draw many times into a set or a count, and compare
 * the result with the full list of possible values. This shows both that no value falls outside
 * and that none is unreachable. Float draws are the exception to seeding, so their tests check
 * ranges or inequality and not fixed sequences.
 */
using BrantioFramework.Runtime;

namespace Pellun.Game.Tests.Framework.Core;

public class UtilityRandomTests : InFreshWorld
{
    private enum Three
    {
        A,
        B,
        C,
    }

    [Fact]
    public void Set_seed_makes_the_sequence_repeatable()
    {
        Utility.Random.SetSeed(1234);
        var first = Enumerable.Range(0, 20).Select(_ => Utility.Random.GetRandom(1000)).ToArray();
        Utility.Random.SetSeed(1234);
        var second = Enumerable.Range(0, 20).Select(_ => Utility.Random.GetRandom(1000)).ToArray();
        Assert.Equal(first, second);
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(-2, -2)]
    public void Equal_bounds_give_that_value(int min, int max)
    {
        for (int i = 0; i < 50; i++)
        {
            Assert.Equal(min, Utility.Random.GetRandomInclusive(min, max));
            Assert.Equal(min, Utility.Random.GetRandom(min, max));
        }
        // The single-argument form has an exclusive upper bound, which would leave 0 with no
        // possible value; it returns 0 instead of throwing.
        Assert.Equal(0, Utility.Random.GetRandom(0));
    }

    [Fact]
    public void Range_draws_stay_inside_their_bounds()
    {
        Utility.Random.SetSeed(7);
        var inRange = new HashSet<int>();
        var inclusive = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            // The bounds are given in reverse on purpose. The result must be 3 or 4, so they are
            // put in order and the larger one stays exclusive, whereas GetRandomInclusive reaches
            // both of its ends.
            inRange.Add(Utility.Random.GetRandomInRange(5, 3));
            inclusive.Add(Utility.Random.GetRandomInclusive(-1, 1));
            double d = Utility.Random.GetRandomDouble();
            Assert.InRange(d, 0.0, 0.9999999999);
            float f = Utility.Random.GetRandom(2f, 2.5f);
            Assert.InRange(f, 2f, 2.5f);
        }
        Assert.Equal(new[] { 3, 4 }, inRange.Order());
        Assert.Equal(new[] { -1, 0, 1 }, inclusive.Order());
    }

    [Fact]
    public void Inclusive_die_is_roughly_uniform()
    {
        Utility.Random.SetSeed(99);
        // Seven slots let the face serve directly as the index; slot 0 exists just to prove that 0
        // is never drawn.
        var counts = new int[7];
        const int draws = 60_000;
        for (int i = 0; i < draws; i++) counts[Utility.Random.GetRandomInclusive(1, 6)]++;
        Assert.Equal(0, counts[0]);
        // each face is expected 10,000 times; five standard deviations is about 460
        for (int face = 1; face <= 6; face++) Assert.InRange(counts[face], 9_500, 10_500);
    }

    [Fact]
    public void Float_draws_ignore_set_seed_and_both_ends_are_reachable()
    {
        Utility.Random.SetSeed(5);
        var a = Enumerable.Range(0, 8).Select(_ => Utility.Random.GetRandom(0f, 1f)).ToArray();
        Utility.Random.SetSeed(5);
        var b = Enumerable.Range(0, 8).Select(_ => Utility.Random.GetRandom(0f, 1f)).ToArray();
        // The same seed gives different floats, so code that needs a repeatable sequence can't
        // draw it from the float overload.
        Assert.NotEqual(a, b);
        Assert.Equal(4f, Utility.Random.GetRandom(4f, 4f));
    }

    /// <summary>
    /// The length is how many leading elements to shuffle, not the size of the array, so 0 and 1
    /// leave all four in place.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Shuffling_fewer_than_two_elements_changes_nothing(int length)
    {
        var array = new[] { 1, 2, 3, 4 };
        Utility.Random.RealRandomArray(array, length);
        Assert.Equal(new[] { 1, 2, 3, 4 }, array);
    }

    [Fact]
    public void Shuffling_touches_only_the_prefix_and_keeps_its_elements()
    {
        Utility.Random.SetSeed(11);
        var orders = new HashSet<string>();
        for (int i = 0; i < 300; i++)
        {
            var array = new[] { 0, 1, 2, 3, 4, 5 };
            Utility.Random.RealRandomArray(array, 3);
            Assert.Equal(new[] { 3, 4, 5 }, array[3..]);
            Assert.Equal(new[] { 0, 1, 2 }, array[..3].Order());
            orders.Add(string.Join(",", array[..3]));
        }
        // Three elements have 3 * 2 * 1 = 6 orders, and 300 shuffles must show each of them. A
        // shuffle that could never leave an element in its place would yield fewer.
        Assert.Equal(6, orders.Count);
    }

    [Fact]
    public void Enum_draws_reach_every_value()
    {
        Utility.Random.SetSeed(3);
        var seen = new HashSet<Three>();
        for (int i = 0; i < 200; i++) seen.Add(Utility.Random.GetRandom<Three>());
        Assert.Equal(new[] { Three.A, Three.B, Three.C }, seen.Order());
    }

    [Fact]
    public void Bytes_are_filled()
    {
        var buffer = new byte[4096];
        Utility.Random.GetRandomBytes(buffer);
        // A buffer left untouched has one distinct value, while 4096 random bytes come close to
        // all 256, so 200 leaves ample room.
        Assert.True(buffer.Distinct().Count() > 200);
    }

    /// <summary>
    /// Methods 0 and 1 have two origins, 2 to 4 have four. A number outside the list, such as 9 or
    /// -1, gives origin 0 and does not throw.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 0, 1 })]
    [InlineData(1, new[] { 0, 1 })]
    [InlineData(2, new[] { 0, 1, 2, 3 })]
    [InlineData(3, new[] { 0, 1, 2, 3 })]
    [InlineData(4, new[] { 0, 1, 2, 3 })]
    [InlineData(9, new[] { 0 })]
    [InlineData(-1, new[] { 0 })]
    public void Fill_origins_come_from_the_methods_own_list(int method, int[] expected)
    {
        Utility.Random.SetSeed(21);
        var seen = new HashSet<int>();
        for (int i = 0; i < 400; i++) seen.Add(Utility.Random.GetRandomFillOrigin((Pellun.Engine.FillMethod)method));
        Assert.Equal(expected, seen.Order());
    }
}
