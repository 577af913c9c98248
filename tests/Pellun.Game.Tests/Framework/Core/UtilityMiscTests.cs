/*
 * Covers the smaller helpers: frame delays and timed waits, dates, colours, random ranges, MD5,
 * file copying and JSON. The timing tests build a HeadlessHost, start a routine on FrameDelay and
 * then step the host by hand, so time moves just as far as the test says. The file test works in
 * its own temporary folder and removes it afterwards. The small public classes near the end are
 * sample data for the JSON tests.
 */
using System.Numerics;
using BrantioFramework.Runtime;
using Pellun.Engine;
using Registry = BrantioFramework.Runtime.Game;

namespace Pellun.Game.Tests.Framework.Core;

public class UtilityMiscTests : InFreshWorld
{
    [Theory]
    [InlineData(3, 3)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    [InlineData(-2, 0)]
    public void Delayed_actions_run_the_given_number_of_frames_after_the_start(int wait, int expectedFrames)
    {
        var host = new HeadlessHost();
        host.Step();
        int started = Time.FrameCount;
        // Nullable, so an action that never ran fails the comparison instead of passing as frame
        // 0. Five steps outlast the longest wait of three, and a negative wait has to behave like
        // 0.
        int? ranAt = null;
        Utility.FrameDelay.Instance().StartRoutine(Utility.FrameDelay.DelayFrameMethod(wait, () => ranAt = Time.FrameCount));
        host.Step(5);
        Assert.Equal(started + expectedFrames, ranAt);
    }

    [Fact]
    public void Next_frame_is_one_frame_later()
    {
        var host = new HeadlessHost();
        host.Step();
        int started = Time.FrameCount;
        int? ranAt = null;
        Utility.FrameDelay.Instance().StartRoutine(Utility.FrameDelay.NextFrameMethod(() => ranAt = Time.FrameCount));
        // Checked before any step: the action must not run inside StartRoutine.
        Assert.Null(ranAt);
        host.Step(3);
        Assert.Equal(started + 1, ranAt);
    }

    /// <summary>
    /// Despite the name, any earlier calendar day counts: 15 January is accepted against 2 March.
    /// The time of day is ignored, so nine hours earlier on the same date is false.
    /// </summary>
    [Theory]
    [InlineData("2020-03-02", "2020-01-15", true)]
    [InlineData("2020-03-02 10:00", "2020-03-02 01:00", false)]
    [InlineData("2020-01-01", "2019-12-31", true)]
    [InlineData("2020-01-01", "2021-01-01", false)]
    [InlineData("2020-06-01", "2020-06-02", false)]
    public void Is_yesterday_compares_calendar_days(string d1, string d2, bool expected)
        => Assert.Equal(expected, DateTime.Parse(d1).IsYesterday(DateTime.Parse(d2)));

    /// <summary>
    /// Alpha is left out of the text, and a byte below 16 keeps its leading zero: 10 becomes 0a.
    /// </summary>
    [Theory]
    [InlineData(255, 10, 0, 128, "#ff0a00")]
    [InlineData(0, 0, 0, 255, "#000000")]
    [InlineData(248, 192, 0, 255, "#f8c000")]
    public void To_hex_writes_lower_case_rgb(byte r, byte g, byte b, byte a, string expected)
        => Assert.Equal(expected, Color.FromBytes(r, g, b, a).ToHex());

    [Fact]
    public void Named_colours_come_from_their_bytes()
    {
        Assert.Equal("#f8c000", Utility.Color.Gold.ToHex());
        Assert.Equal("#bbe1e1", Utility.Color.Silver.ToHex());
        Assert.Equal("#f3b476", Utility.Color.Copper.ToHex());
        // Compared without tolerance, so the alpha must be the very float that 140 / 255f yields.
        Assert.Equal(140 / 255f, Utility.Color.Transparency_140.A);
    }

    [Fact]
    public void Range_extensions_include_both_ends()
    {
        Utility.Random.SetSeed(4);
        var seen = new HashSet<int>();
        // The draws go into a set, so both a missing end and a value outside 2 to 4 would show.
        // 300 draws make missing one of three values practically impossible.
        for (int i = 0; i < 300; i++) seen.Add((2, 4).Random());
        Assert.Equal(new[] { 2, 3, 4 }, seen.Order());
        for (int i = 0; i < 100; i++) Assert.InRange((1f, 1.5f).Random(), 1f, 1.5f);
    }

    [Fact]
    public void Date_times_convert_both_ways()
    {
        // Zeros are no valid calendar date, yet they convert to MinValue instead of throwing. An
        // impossible date such as 30 February does throw and is not rolled over into March.
        Assert.Equal(DateTime.MinValue, new Utility.DateTime(0, 0, 0, 0, 0, 0, 0).ToDateTime());
        var d = new DateTime(2024, 2, 29, 13, 4, 5, 678);
        Utility.DateTime u = d;
        Assert.Equal((2024, 2, 29, 13, 4, 5, 678), (u.Year, u.Month, u.Day, u.Hour, u.Minute, u.Second, u.Millisecond));
        Assert.Equal(d, (DateTime)u);
        Assert.Throws<ArgumentOutOfRangeException>(() => new Utility.DateTime(2023, 2, 30, 0, 0, 0, 0).ToDateTime());
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    public void Md5_is_lower_case_hex(string text, string digest) => Assert.Equal(digest, Utility.MD5.Encrypt(text));

    [Fact]
    public void Copy_skips_excluded_extensions_in_every_subdirectory()
    {
        var root = Directory.CreateTempSubdirectory("pellun-copy-").FullName;
        try
        {
            string src = Path.Combine(root, "src"), dst = Path.Combine(root, "dst");
            Directory.CreateDirectory(Path.Combine(src, "sub", "deeper"));
            // Each level holds a kept file and its .meta twin, and c has no extension at all, so
            // both the recursion and the extension test are exercised.
            foreach (var rel in new[] { "a.txt", "a.txt.meta", "sub/b.txt", "sub/b.txt.meta", "sub/deeper/c", "sub/deeper/c.meta" })
                File.WriteAllText(Path.Combine(src, rel), rel);
            Utility.File.CopyFileOrDirectory(src, dst, new[] { ".meta" }, false);
            // Separators are normalised so that the expected paths also match on Windows.
            var copied = Directory.GetFiles(dst, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(dst, f).Replace('\\', '/')).Order();
            Assert.Equal(new[] { "a.txt", "sub/b.txt", "sub/deeper/c" }, copied);

            // The target files exist by now, so copying without the overwrite flag must fail. The
            // next copy passes the flag and a null exclusion list, which excludes nothing, so the
            // .meta files arrive as well.
            Assert.ThrowsAny<IOException>(() => Utility.File.CopyFileOrDirectory(src, dst, null, false));
            File.WriteAllText(Path.Combine(src, "a.txt"), "new");
            Utility.File.CopyFileOrDirectory(src, dst, null, true);
            Assert.Equal("new", File.ReadAllText(Path.Combine(dst, "a.txt")));
            Assert.True(File.Exists(Path.Combine(dst, "a.txt.meta")));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    public sealed class Base
    {
        public int First = 1;
    }

    public class Parent
    {
        public int P1 = 1;
        public string P2 = "p";
    }

    /// <summary>
    /// Mixes members that must appear in the JSON with ones that must not: the readonly field, the
    /// static field and the property are absent from the expected text, and the inherited fields
    /// come first.
    /// </summary>
    public sealed class Child : Parent
    {
        public int C1 = 3;
        public readonly int Fixed = 9;
        public static int Shared = 8;
        public int Computed => C1 + 1;
        public Vector3Box Box = new();
    }

    public sealed class Vector3Box
    {
        /// <summary>
        /// 0.1 has no exact binary form; widened to double it would print as 0.10000000149011612,
        /// so the expected 0.1 shows that it is written as a float.
        /// </summary>
        public float x = 0.1f;
    }

    [Fact]
    public void Json_is_compact_fields_only_in_declaration_order()
    {
        Assert.Equal("{\"P1\":1,\"P2\":\"p\",\"C1\":3,\"Box\":{\"x\":0.1}}", Utility.Json.ToJson(new Child()));
        // P1 is missing from this text and so keeps the 1 from its field initialiser.
        var back = Utility.Json.ToObject<Child>("{\"C1\":5,\"P2\":\"q\",\"Box\":{\"x\":2.5}}")!;
        Assert.Equal((1, "q", 5, 2.5f), (back.P1, back.P2, back.C1, back.Box.x));
        var obj = (Base)Utility.Json.ToObject(typeof(Base), "{\"First\":7}")!;
        Assert.Equal(7, obj.First);
    }

    [Fact]
    public void Json_round_trip_keeps_text_and_numbers()
    {
        // The text mixes non-ASCII characters with a quote, a backslash and a line break, which
        // JSON must escape, and the number is the lowest an int can hold.
        var p = new Parent { P1 = int.MinValue, P2 = "引号\"和\\斜杠\n" };
        var back = Utility.Json.ToObject<Parent>(Utility.Json.ToJson(p))!;
        Assert.Equal((p.P1, p.P2), (back.P1, back.P2));
    }

    [Fact]
    public void Waits_last_their_game_time_seconds()
    {
        var host = new HeadlessHost(0.05f);
        bool done = false;
        Utility.FrameDelay.Instance().StartRoutine(Wait());
        // At 0.05 s a step, 9 steps make 0.45 s and 11 make 0.55 s. Exactly 10 is avoided, because
        // rounding in the summed time could put it on either side of 0.5 s.
        host.Step(9);
        Assert.False(done);
        host.Step(2);
        Assert.True(done);

        System.Collections.IEnumerator Wait()
        {
            yield return Utility.WaitFor.Second_0_5;
            done = true;
        }
    }
}
