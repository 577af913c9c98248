/*
 * Checks font file reading, font lookup and text measuring. Locator builds a FontLocator whose
 * environment, fontconfig answer and usual paths come from the test, so the lookup order is
 * checked whatever the machine's own settings are. FontCache is built on such a locator, which
 * decides whether it measures with a Chinese font or without one. The theory at the end uses no
 * substitutes: it starts real shell commands through FontLocator.RunTool.
 */
using Pellun.Render.Text;

namespace Pellun.Desktop.Tests;

/// <summary>
/// One test here replaces Console.Error, which the whole process shares; xunit runs the tests of
/// one collection one after another, so no other test in it runs during the swap.
/// </summary>
[Collection(ProcessWide.Name)]
public class FontTests : InFreshWorld
{
    private const string NotoBold = "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc";
    /// <summary>
    /// Exists but has no Chinese glyphs, so the locator must look inside it to turn it down, unlike
    /// a path that leads nowhere.
    /// </summary>
    private const string LatinOnly = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    // fonts-noto-cjk and fonts-dejavu-core; the locator tests need neither
    private static void RequireFont(string path) => Assert.SkipUnless(File.Exists(path), path + " is not installed");

    /// <summary>
    /// A source left out answers nothing: null for the setting and for fontconfig, an empty list
    /// for the usual paths. The setting is given only under FontLocator.EnvironmentVariable; any
    /// other name gets null.
    /// </summary>
    private static FontLocator Locator(string? env = null, string? fontconfig = null, params string[] usual) => new()
    {
        GetEnvironment = name => name == FontLocator.EnvironmentVariable ? env : null,
        RunFontconfig = _ => fontconfig,
        UsualPaths = usual,
    };

    [Fact]
    public void Collection_face_extracted_to_the_file_start_reads_like_the_face_in_place()
    {
        RequireFont(NotoBold);
        var data = File.ReadAllBytes(NotoBold);
        Assert.True(TrueTypeFile.IsCollection(data));
        var inPlace = TrueTypeFile.Parse(data, 2);
        Assert.True(inPlace.FaceCount > 2);

        // Parse is then called without a face index, so face 2 of the collection has to be
        // readable as the file's own single face.
        var standalone = TrueTypeFile.MakeStandalone(data, 2);
        Assert.False(TrueTypeFile.IsCollection(standalone));
        var single = TrueTypeFile.Parse(standalone);
        foreach (int cp in new[] { '最', '高', '一', '血', '！', 'A', 'g' })
        {
            // Glyph 0 means the font lacks the character; without this check two readers that both
            // found nothing would pass as equal.
            Assert.NotEqual(0, single.GlyphIndex(cp));
            Assert.Equal(inPlace.GlyphIndex(cp), single.GlyphIndex(cp));
            Assert.Equal(inPlace.AdvanceWidth(inPlace.GlyphIndex(cp)), single.AdvanceWidth(single.GlyphIndex(cp)));
        }
        Assert.Equal(0, single.GlyphIndex(0x1));
        // Faces count from 0, so FaceCount itself is the first index out of range.
        Assert.Throws<InvalidDataException>(() => TrueTypeFile.Parse(data, inPlace.FaceCount));
    }

    [Fact]
    public void Raylib_rasterises_a_chinese_glyph_from_the_extracted_face()
    {
        RequireFont(NotoBold);
        var standalone = TrueTypeFile.MakeStandalone(File.ReadAllBytes(NotoBold), 0);
        unsafe
        {
            // A local int, so its address can stand for an array of one codepoint; the 1 passed
            // below is that array's length.
            int cp = '最';
            // Pins the array so the garbage collector cannot move it while native code reads the
            // font.
            fixed (byte* d = standalone)
            {
                var glyphs = Raylib_cs.Raylib.LoadFontData(d, standalone.Length, 32, &cp, 1, Raylib_cs.FontType.Default);
                Assert.True(glyphs != null);
                var img = glyphs[0].Image;
                Assert.True(img.Width > 15 && img.Height > 15, $"glyph image {img.Width}x{img.Height}");
                // Counts pixels above 128 of 255, reading one byte per pixel. An empty image of
                // the right size would pass the size check but fail here.
                int ink = 0;
                for (int i = 0; i < img.Width * img.Height; i++) if (((byte*)img.Data)[i] > 128) ink++;
                Assert.True(ink > 40, "the glyph has ink");
                Raylib_cs.Raylib.UnloadFontData(glyphs, 1);
            }
        }
    }

    [Fact]
    public void Setting_wins_then_fontconfig_then_usual_paths_and_unusable_candidates_are_passed_over()
    {
        RequireFont(NotoBold);
        RequireFont(LatinOnly);
        // The part after # picks the face, so "#1" gives face 1; fontconfig's usable path must not
        // be preferred to the setting.
        Assert.Equal(new FontChoice(NotoBold, 1, FontLocator.EnvironmentVariable), Locator(env: NotoBold + "#1", fontconfig: LatinOnly).Find());

        // The setting names a missing file, so the search goes on to fontconfig, whose answer has
        // the form path|face: "|2" becomes FaceIndex 2.
        var fc = Locator(env: "/nowhere/font.ttf", fontconfig: NotoBold + "|2").Find();
        Assert.Equal(NotoBold, fc!.Path);
        Assert.Equal(2, fc.FaceIndex);
        Assert.StartsWith("fontconfig", fc.FoundBy);

        // fontconfig answers with a font that has no Chinese: the usual paths are tried
        var loc = Locator(env: LatinOnly, fontconfig: LatinOnly + "|0", usual: new[] { "/nowhere/a.ttc", NotoBold });
        var usual = loc.Find();
        // A usual path carries no face number and gets face 0. The missing a.ttc before it in the
        // list does not stop the search.
        Assert.Equal(new FontChoice(NotoBold, 0, "usual path"), usual);
        Assert.Contains(loc.Warnings, w => w.Contains("PELLUN_FONT") && w.Contains("no glyph"));
    }

    [Fact]
    public void Without_a_chinese_font_it_says_so_and_still_measures_latin()
    {
        var err = new StringWriter();
        var old = Console.Error;
        // Swapped only while the cache is built and put back even if that throws, so the messages
        // checked below must come from the constructor.
        Console.SetError(err);
        FontCache cache;
        try
        {
            cache = new FontCache(Locator(env: "/nowhere/x.ttf", fontconfig: null));
        }
        finally
        {
            Console.SetError(old);
        }
        Assert.False(cache.HasCjkFont);
        Assert.Contains("No font with Chinese characters was found", err.ToString());
        Assert.Contains("PELLUN_FONT=/nowhere/x.ttf cannot be used: the file does not exist", err.ToString());
        Assert.True(cache.Measure("Score", 20).X > 0);
        Assert.Equal(0f, cache.Measure("最高", 20).X);
        // Looked at after 最高 was measured: the characters take no width but are remembered as
        // missing.
        Assert.Contains((int)'最', cache.MissingCodepoints);
    }

    [Fact]
    public void Measure_skips_control_characters_and_breaks_lines()
    {
        RequireFont(NotoBold);
        var cache = new FontCache(Locator(env: NotoBold));
        var one = cache.Measure("最高得分：", 40);
        // Five glyphs at size 40 come to about 200, so 160 to 240 is accepted.
        Assert.InRange(one.X, 5 * 40 * 0.8f, 5 * 40 * 1.2f); // CJK glyphs are about one em wide
        Assert.Equal(cache.LineHeight(40), one.Y, 3);
        Assert.Equal(one, cache.Measure("最高\u0001得分\u0007：", 40));
        // The second line has two glyphs against five, so the width must stay that of the widest
        // line while the height becomes two lines.
        var two = cache.Measure("最高得分：\n一血", 40);
        Assert.Equal(one.X, two.X, 3);
        Assert.Equal(2 * cache.LineHeight(40), two.Y, 3);
        Assert.Equal(2 * one.X, cache.Measure("最高得分：", 80).X, 1);
        // Also shows that the skipped control characters are not reported as missing.
        Assert.Empty(cache.MissingCodepoints);
        Assert.Equal(System.Numerics.Vector2.Zero, cache.Measure("", 40));
    }

    /// <summary>how the font tool misbehaves; the command; the time limit; what the locator gets.</summary>
    public static TheoryData<string, string, float, string?> Tools => new()
    {
        { "hangs: the game's start waited for it", "sleep 30", 0.5f, null },
        { "floods its error stream: it stalled on the full pipe", "head -c 2000000 /dev/zero 1>&2; echo found", 30f, "found\n" },
        { "fails", "echo partial; exit 1", 30f, null },
        { "answers", "echo /fonts/a.ttc", 30f, "/fonts/a.ttc\n" },
    };

    [Theory]
    [MemberData(nameof(Tools))]
    public void The_font_tool_is_read_within_its_time_limit(string behaviour, string command, float limit, string? expected)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "the tool cases are shell commands");
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Null stands for a run over the limit or a failing exit code, even when "partial" was
        // already printed; a good answer keeps its final newline.
        string? got = FontLocator.RunTool("sh", new[] { "-c", command }, TimeSpan.FromSeconds(limit));
        Assert.True(expected == got, $"{behaviour}: got {got ?? "null"}");
        // far below the tool's own 30 s: the limit, not the tool, ended the wait
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(25), $"{behaviour}: waited {watch.Elapsed}");
        // A tool that cannot be started gives null as well, not an exception.
        Assert.Null(FontLocator.RunTool("no-such-font-tool-here", Array.Empty<string>(), TimeSpan.FromSeconds(1)));
    }
}
