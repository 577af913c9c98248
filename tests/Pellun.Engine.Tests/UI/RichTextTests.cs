/*
 * Checks how markup is split into styled runs, first on RichText.Parse alone and then through a
 * Text label's layout. The parser cases turn the runs into one string with Describe, so a table
 * row can state text, size, colour and style together. The label cases cover what the parser
 * cannot know: the label's own colour and alpha, the reuse of a layout after a colour change, and
 * markup switched off.
 */
namespace Pellun.Engine.Tests.UI;

public sealed class RichTextTests : InFreshWorld
{
    // runs written as text|size|colour|b|i, colour as #RRGGBBAA or "-" for the label's own
    private static string Describe(IEnumerable<TextRun> runs) => string.Join(" ; ", runs.Select(r =>
        $"{r.Text}|{r.Size}|{(r.Color is { } c ? $"#{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}{(int)MathF.Round(c.A * 255):X2}" : "-")}|{(r.Bold ? "b" : "")}|{(r.Italic ? "i" : "")}"));

    /// <summary>
    /// Tags must close in the reverse order of opening. In the crossed case, &lt;/b&gt; arrives
    /// while &lt;i&gt; is the innermost open tag, so it stays as text inside the italic run;
    /// &lt;/i&gt; then closes, and &lt;b&gt; is left unclosed and is shown as written. Closing an
    /// inner tag goes back to the enclosing style, so y after the size tag is 20 again but still
    /// red.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain|20|-||")]
    [InlineData("被<color=#F39C35>小明</color>吞了", "被|20|-|| ; 小明|20|#F39C35FF|| ; 吞了|20|-||")]
    [InlineData("最高得分：<size=57>12</size>", "最高得分：|20|-|| ; 12|57|-||")]
    [InlineData("<b>a<i>b</i></b>c", "a|20|-|b| ; b|20|-|b|i ; c|20|-||")]
    [InlineData("<color=red><size=30>x</size>y</color>", "x|30|#FF0000FF|| ; y|20|#FF0000FF||")]
    [InlineData("<color=#00FF0080>half</color>", "half|20|#00FF0080||")]
    [InlineData("<COLOR=\"blue\">q</COLOR>", "q|20|#0000FFFF||")]
    // shown as written: unknown, malformed, unclosed, stray and crossed tags
    [InlineData("<u>x</u>", "<u>x</u>|20|-||")]
    [InlineData("<color=#GG0000>x</color>", "<color=#GG0000>x</color>|20|-||")]
    [InlineData("<size=-3>x</size>", "<size=-3>x</size>|20|-||")]
    [InlineData("<b>open", "<b>open|20|-||")]
    [InlineData("close</b>", "close</b>|20|-||")]
    [InlineData("<b><i>x</b></i>", "<b>|20|-|| ; x</b>|20|-||i")]
    [InlineData("a < b > c", "a < b > c|20|-||")]
    [InlineData("<<b>x</b>", "<|20|-|| ; x|20|-|b|")]
    [InlineData("<", "<|20|-||")]
    [InlineData("", "")]
    public void Markup_becomes_styled_runs(string input, string expected)
        => Assert.Equal(expected, Describe(RichText.Parse(input, 20)));

    [Fact]
    public void Long_runs_of_brackets_stay_literal()
    {
        // The last of the 50,000 opening brackets belongs to the <b> tag, which leaves 49,999 as
        // text.
        string s = new string('<', 50_000) + "b>x</b>" + new string('>', 50_000);
        var runs = RichText.Parse(s, 10);
        Assert.Equal(new string('<', 49_999), runs[0].Text);
        Assert.Equal("x", runs[1].Text);
        Assert.True(runs[1].Bold);
        // Only the seven characters of <b> and </b> may disappear; every other bracket must turn
        // up in some run.
        Assert.Equal(s.Length - 7, runs.Sum(r => r.Text.Length));
    }

    // a fade keeps the laid-out lines and recolours them as a fresh layout would colour them
    [Theory]
    [InlineData("plain words")]
    [InlineData("被<color=#F39C35>小明</color>吞了")]
    [InlineData("<color=#00FF0080>half</color> and <b>bold</b>\nsecond line")]
    public void A_colour_change_recolours_the_kept_layout_like_a_fresh_one(string content)
    {
        // Constructed for what it sets up, so the reference is not kept.
        new HeadlessHost();
        var text = new Node("t").AddComponent<Text>();
        text.Content = content.Replace("\\n", "\n");
        text.RectTransform.SizeDelta = new System.Numerics.Vector2(300, 200);
        var first = text.GetLayout();
        // The first colour lowers the alpha, the second changes the hue too, and the last returns
        // to opaque white. Recolouring on top of the previous result, instead of from the label
        // and tag colours, would fail by the last step.
        foreach (var c in new[] { Color.White.WithAlpha(0.25f), new Color(0.2f, 0.4f, 0.9f, 0.7f), Color.White })
        {
            text.Color = c;
            var kept = text.GetLayout();
            // It must be the same object, which shows that a colour change does not lay the text
            // out again.
            Assert.Same(first, kept);
            var fresh = new Node("f").AddComponent<Text>();
            fresh.Content = text.Content;
            fresh.RectTransform.SizeDelta = text.RectTransform.SizeDelta;
            fresh.Color = c;
            // The fresh label was given its colour before its first layout, so its runs show what
            // the recoloured ones must equal.
            Assert.Equal(fresh.GetLayout().Lines.SelectMany(l => l.Runs), kept.Lines.SelectMany(l => l.Runs));
        }
    }

    [Fact]
    public void Label_colour_alpha_carries_into_tagged_runs()
    {
        new HeadlessHost();
        var text = new Node("t").AddComponent<Text>();
        text.Content = "a<color=#FF0000>b</color>";
        text.Color = Color.White.WithAlpha(0.5f);
        var runs = text.GetLayout().Lines.Single().Runs;
        // The untagged run takes the label's colour whole. The tagged run keeps its own red but
        // ends at alpha 0.5, not the full alpha its six digits give in the parser.
        Assert.Equal(0.5f, runs[0].Color.A);
        Assert.Equal(new Color(1, 0, 0, 0.5f), runs[1].Color);
    }

    [Fact]
    public void Markup_is_literal_when_rich_text_is_off()
    {
        new HeadlessHost();
        var text = new Node("t").AddComponent<Text>();
        text.RichText = false;
        // Keeps the text on one line whatever the label's width, as Single below needs.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.Content = "<b>x</b>";
        Assert.Equal("<b>x</b>", text.PlainText);
        Assert.Equal("<b>x</b>", string.Concat(text.GetLayout().Lines.Single().Runs.Select(r => r.Text)));
    }
}
