using System.Numerics;
using static Pellun.Engine.Tests.UI.UiKit;

namespace Pellun.Engine.Tests.UI;

/// <summary>Layout with the headless measurer: 0.55 em for Latin, 1 em for CJK, lines 1.2 em high.</summary>
public sealed class TextLayoutTests : InFreshWorld
{
    /// <summary>
    /// Starts a host and canvas on each call, so a test makes one label. No layout is asked for
    /// here, which leaves the caller free to change settings first.
    /// </summary>
    private static Text Label(string content, Vector2 size, float fontSize = 20)
    {
        Host();
        var canvas = Canvas();
        var t = Rect(canvas.Node, "label", size).Node.AddComponent<Text>();
        t.FontSize = fontSize;
        t.Content = content;
        return t;
    }

    /// <summary>
    /// Joins the runs of each line, so only the line breaks are compared and not how tags split the
    /// text.
    /// </summary>
    private static string[] Lines(Text t) => t.GetLayout().Lines.Select(l => string.Concat(l.Runs.Select(r => r.Text))).ToArray();

    [Theory]
    [InlineData("aaa bbb ccc", 80f, new[] { "aaa bbb", "ccc" })]   // 3 letters are 33 units, a space 11
    [InlineData("aaa bbb ccc", 1000f, new[] { "aaa bbb ccc" })]
    [InlineData("距离结束还有", 50f, new[] { "距离", "结束", "还有" })]
    [InlineData("距离结束\t\n还有60秒", 1000f, new[] { "距离结束", "还有60秒" })]
    [InlineData("abcdefghij", 45f, new[] { "abcd", "efgh", "ij" })]   // a word wider than the line breaks
    [InlineData("a\n\nb", 100f, new[] { "a", "", "b" })]
    [InlineData("\u0617\u0006\u001A最高得分：<size=30>7</size>", 1000f, new[] { "\u0617最高得分：7" })]
    public void Text_wraps_at_spaces_and_between_wide_characters(string content, float width, string[] expected)
        => Assert.Equal(expected, Lines(Label(content, new Vector2(width, 500))));

    /// <summary>
    /// The block is 33x24 in a 200x100 rect, which leaves 167 and 76 to spare: none, half or all of
    /// that goes before the text.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, (200 - 33) / 2f, (100 - 24) / 2f)]
    [InlineData(TextAnchor.LowerRight, 200 - 33, 100 - 24)]
    public void Alignment_places_the_block_in_the_rect(TextAnchor anchor, float x, float y)
    {
        var t = Label("abc", new Vector2(200, 100));
        t.Alignment = anchor;
        var run = t.GetLayout().Lines[0].Runs[0];
        AssertNear(x, run.Position.X);
        AssertNear(y, run.Position.Y);
    }

    [Fact]
    public void Larger_runs_raise_the_line_and_share_its_bottom()
    {
        var t = Label("a<size=40>B</size>", new Vector2(500, 200));
        var line = t.GetLayout().Lines.Single();
        AssertNear(48, line.Height);
        AssertNear(48 - 24, line.Runs[0].Position.Y);
        AssertNear(0, line.Runs[1].Position.Y);
        AssertNear(11, line.Runs[1].Position.X);
    }

    [Fact]
    public void Best_fit_takes_the_largest_size_that_fits()
    {
        var t = Label("abcdefghij", new Vector2(110, 30));
        t.ResizeTextForBestFit = true;
        t.MinSize = 5;
        t.MaxSize = 60;
        // ten letters in one 110-unit line at 0.55 em: 20; one line 1.2 em high within 30: 25
        Assert.Equal(20f, t.GetLayout().FontSize);
        // At size 21 the word would be 115.5 wide and break in two, and two lines of 25.2 are
        // higher than 30.
        Assert.Single(t.GetLayout().Lines);
    }

    [Theory]
    [InlineData("abcdefghij", 110f, 30f, 20f)]    // 110 units at 0.55 em: 110 wide at 20, just fits
    [InlineData("abcdefghij", 88f, 30f, 16f)]     // 88 of the 165 units it takes at 30
    [InlineData("abcdefghij", 11f, 30f, 15f)]     // never below the share asked for (0.5 of 30)
    [InlineData("abc", 500f, 10f, 30f)]           // narrow enough: keeps its size whatever the height
    [InlineData("abcdefghij", 163f, 30f, 30f)]    // 165 in 163: within the slack
    public void Shrink_to_width_sets_a_wide_text_smaller_and_leaves_one_that_fits(string content, float width, float height, float size)
    {
        var t = Label(content, new Vector2(width, height), fontSize: 30);
        t.ShrinkToWidth = 0.5f;
        Assert.Equal(size, t.GetLayout().FontSize);
        // Only the layout's size shrinks. The label's own size stays 30, so a later layout starts
        // from it and does not shrink further each time.
        Assert.Equal(30f, t.FontSize);
    }

    [Fact]
    public void Truncation_drops_lines_that_do_not_fit()
    {
        // Three lines need 72 of the 50 units, and by default all are kept. Truncation keeps the
        // two that fit in 48; with double spacing a second line no longer fits.
        var t = Label("a\nb\nc", new Vector2(100, 50));
        Assert.Equal(3, t.GetLayout().Lines.Count);
        t.VerticalOverflow = VerticalWrapMode.Truncate;
        Assert.Equal(new[] { "a", "b" }, Lines(t));
        t.LineSpacing = 2f;
        Assert.Equal(new[] { "a" }, Lines(t));
    }

    [Fact]
    public void Preferred_size_follows_the_content()
    {
        var t = Label("aaa bbb", new Vector2(40, 10));
        // The preferred width ignores the current 40 units: seven characters of 11. The preferred
        // height does depend on that width, since the text wraps in it.
        AssertNear(77, t.PreferredWidth);
        AssertNear(48, t.PreferredHeight); // two lines at the current width
    }

    [Fact]
    public void A_measurer_installed_later_is_used_for_new_layouts()
    {
        var t = Label("abc", new Vector2(500, 100));
        // The measurer is shared through a static property, so the finally block puts it back for
        // whatever runs next in this world.
        var saved = UiSystem.TextMeasurer;
        try
        {
            UiSystem.TextMeasurer = new Fixed();
            AssertNear(30, t.GetLayout().Lines[0].Width);
        }
        finally { UiSystem.TextMeasurer = saved; }
    }

    /// <summary>
    /// Gives ten units per character at any font size, so "abc" measures 30 and cannot be mistaken
    /// for the headless 33.
    /// </summary>
    private sealed class Fixed : ITextMeasurer
    {
        public Vector2 Measure(string plain, float size) => new(plain.Length * 10, 10);
        public float LineHeight(float size) => 10;
    }
}
