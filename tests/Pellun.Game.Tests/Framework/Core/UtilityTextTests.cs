/*
 * Describes what callers of Utility.Text can rely on: composite formatting with fixed error
 * messages, line splitting, type names, display names and number grouping. Formatting gets the
 * closest look, with results compared after later calls and from several threads, so that shared
 * working storage could not go unnoticed. The remaining tests are tables of input and expected
 * text, including null and empty input.
 */
using BrantioFramework.Runtime;

namespace Pellun.Game.Tests.Framework.Core;

public class UtilityTextTests : InFreshWorld
{
    [Fact]
    public void Format_fills_numbered_placeholders()
    {
        Assert.Equal("+25", Utility.Text.Format("+{0}", 25));
        Assert.Equal("a.b", Utility.Text.Format("{0}.{1}", "a", "b"));
        Assert.Equal("1 2 3", Utility.Text.Format("{0} {1} {2}", 1, 2, 3));
        // Doubled braces come out as single ones, {1,3} pads 5 on the left to three characters,
        // and {2:00} writes 6 with two digits.
        Assert.Equal("{x} 4|  5|06", Utility.Text.Format("{{x}} {0}|{1,3}|{2:00}", new object[] { 4, 5, 6 }));
        Assert.Equal("<NoKey>k", Utility.Text.Format("<NoKey>{0}", "k"));
    }

    [Fact]
    public void Results_are_independent_of_the_reused_buffer()
    {
        string first = Utility.Text.Format("+{0}", 1);
        string second = Utility.Text.Format("+{0}", 2);
        // The first result is checked after the second was made; a string still tied to the buffer
        // would read +2 by now.
        Assert.Equal("+1", first);
        Assert.Equal("+2", second);
        string longText = Utility.Text.Format("{0}", new string('x', 5000));
        Assert.Equal(5000, longText.Length);
    }

    [Fact]
    public void Formatting_on_many_threads_at_once_keeps_each_result_intact()
    {
        var failures = 0;
        Parallel.For(0, 8, t =>
        {
            // Each thread formats its own t, so text leaking in from another thread gives a
            // mismatch. The count is raised with Interlocked because several threads may fail
            // together.
            for (int i = 0; i < 2000; i++)
                if (Utility.Text.Format("{0}:{1}", t, i) != t + ":" + i) Interlocked.Increment(ref failures);
        });
        Assert.Equal(0, failures);
    }

    [Fact]
    public void Bad_arguments_throw_their_messages()
    {
        Assert.Equal("Format is invalid.", Assert.ThrowsAny<Exception>(() => Utility.Text.Format(null!, 1)).Message);
        // With both arguments null the format is reported, which fixes the order of the checks.
        Assert.Equal("Format is invalid.", Assert.ThrowsAny<Exception>(() => Utility.Text.Format(null!, (object[])null!)).Message);
        Assert.Equal("Args is invalid.", Assert.ThrowsAny<Exception>(() => Utility.Text.Format("{0}", (object[])null!)).Message);
        Assert.Equal("Type is invalid.", Assert.ThrowsAny<Exception>(() => Utility.Text.GetFullName(null!, "x")).Message);
        Assert.Throws<FormatException>(() => Utility.Text.Format("{1}", 1));
    }

    /// <summary>
    /// A break ends a line and does not start another, so "a\n" is one line. Only \r directly
    /// followed by \n is a pair: in "a\n\r" they are two breaks, which gives "a" and an empty line.
    /// </summary>
    public static TheoryData<string?, string[]> Lines => new()
    {
        { "a\r\n\r\nb", new[] { "a", "", "b" } },
        { "a\n", new[] { "a" } },
        { "a\rb\nc", new[] { "a", "b", "c" } },
        { "\n\nx", new[] { "", "", "x" } },
        { "one", new[] { "one" } },
        { "a\n\r", new[] { "a", "" } },
        { "", Array.Empty<string>() },
        { null, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Split_to_lines_treats_each_break_kind_as_one_line_end(string? text, string[] expected)
        => Assert.Equal(expected, Utility.Text.SplitToLines(text));

    [Fact]
    public void Full_names_join_the_qualified_type_name_and_the_pool_name()
    {
        // Without a pool name the dot is left out too, and null and empty count as the same.
        Assert.Equal("System.String", Utility.Text.GetFullName<string>(null));
        Assert.Equal("System.String", Utility.Text.GetFullName<string>(""));
        Assert.Equal("Pellun.Engine.Node.AnimTextObjectPool", Utility.Text.GetFullName(typeof(Pellun.Engine.Node), "AnimTextObjectPool"));
    }

    /// <summary>
    /// The m_ prefix is removed once, so the second one in m_m_Twice stays, and mName has no prefix
    /// to lose. A run of capitals stays together up to the one that starts the next word: XMLReader
    /// becomes XML Reader. The case of the first letter is kept.
    /// </summary>
    [Theory]
    [InlineData("m_PlayerName", "Player Name")]
    [InlineData("XMLReader", "XML Reader")]
    [InlineData("m_maxHP", "max HP")]
    [InlineData("AutoReleaseTime", "Auto Release Time")]
    [InlineData("m_", "")]
    [InlineData("mName", "m Name")]
    [InlineData("m_m_Twice", "m_ Twice")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Field_names_become_words(string? field, string expected)
        => Assert.Equal(expected, Utility.Text.FieldNameForDisplay(field));

    [Fact]
    public void Numbers_are_grouped_in_threes()
    {
        Assert.Equal("1,234,567", Utility.Text.FormatNumber(1234567));
        Assert.Equal("-1,000", Utility.Text.FormatNumber(-1000));
        Assert.Equal("12", Utility.Text.FormatNumber(12));
        Assert.Null(Utility.Text.FormatNumber(null));
        Assert.Equal("Score: 9,876", Utility.Text.FormatNumber("Score: {0}", 9876));
        // A null number leaves its placeholder empty here, while the overload without a format
        // returns null.
        Assert.Equal("Score: ", Utility.Text.FormatNumber("Score: {0}", null));
    }
}
