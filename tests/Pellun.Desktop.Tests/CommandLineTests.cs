using Pellun.Desktop;

namespace Pellun.Desktop.Tests;

public class CommandLineTests
{
    [Theory]
    [InlineData("", 0, null, null, false)]
    [InlineData("--frames 120", 120, null, null, false)]
    [InlineData("--frames=5 --screenshot out/a.png", 5, "out/a.png", null, false)]
    [InlineData("--seed -42 --autoplay", 0, null, -42, true)]
    [InlineData("--autoplay --seed=7 --frames 1 --screenshot s.png", 1, "s.png", 7, true)]
    public void Accepts_the_documented_options(string args, int frames, string? shot, int? seed, bool autoplay)
    {
        var cl = CommandLine.Parse(Split(args), out string? error);
        Assert.Null(error);
        Assert.NotNull(cl);
        Assert.Equal(frames, cl!.Frames);
        Assert.Equal(shot, cl.ScreenshotPath);
        Assert.Equal(seed, cl.Seed);
        Assert.Equal(autoplay, cl.Autoplay);
    }

    [Fact]
    public void Uncapped_is_off_unless_asked_for()
    {
        Assert.False(CommandLine.Parse(Split("--autoplay"), out _)!.Uncapped);
        Assert.True(CommandLine.Parse(Split("--uncapped --autoplay"), out _)!.Uncapped);
    }

    [Theory]
    [InlineData("--bogus", "Unknown option '--bogus'")]
    [InlineData("--frames", "--frames needs")]
    [InlineData("--frames 0", "--frames needs")]
    [InlineData("--frames ten", "--frames needs")]
    [InlineData("--frames 10 --seed", "--seed needs")]
    [InlineData("--seed 1.5", "--seed needs")]
    [InlineData("--screenshot a.png", "needs --frames")]
    [InlineData("--frames 3 --screenshot", "--screenshot needs")]
    [InlineData("--autoplay=yes", "Unknown option")]
    [InlineData("game.exe", "Unknown option 'game.exe'")]
    [InlineData("--market", "--market needs")]
    [InlineData("--dev-aids=1", "Unknown option")]
    [InlineData("--uncapped=1", "Unknown option")]
    [InlineData("--lang", "--lang needs zh or en")]
    [InlineData("--lang fr", "--lang needs zh or en, not 'fr'")]
    [InlineData("--lang EN", "--lang needs zh or en")]
    [InlineData("--record", "--record needs a file")]
    [InlineData("--replay --autoplay", "--replay needs a file")]
    [InlineData("--replay r.pellunreplay --seed 3", "takes none of")]
    [InlineData("--autoplay --replay r.pellunreplay", "takes none of")]
    [InlineData("--replay r.pellunreplay --record s.pellunreplay", "takes none of")]
    [InlineData("--replay r.pellunreplay --lang en", "takes none of")]
    [InlineData("--replay r.pellunreplay --window 800x600", "takes none of")]
    [InlineData("--screens shots --replay r.pellunreplay", "takes none of")]
    [InlineData("--window", "--window needs a size")]
    [InlineData("--window 1280", "--window needs a size such as 1280x720, at least 800x600, not '1280'")]
    [InlineData("--window 640x480", "at least 800x600")]
    [InlineData("--window 1280x-720", "--window needs a size")]
    [InlineData("--window 1280x720x2", "--window needs a size")]
    [InlineData("--screens", "--screens needs a folder")]
    public void Rejects_mistakes_with_a_reason(string args, string reason)
    {
        var cl = CommandLine.Parse(Split(args), out string? error);
        Assert.Null(cl);
        Assert.Contains(reason, error);
    }

    [Theory]
    [InlineData("", 0, 0)]
    [InlineData("--window 800x600", 800, 600)]
    [InlineData("--window=2560X1440 --autoplay", 2560, 1440)]
    public void A_window_size_is_read(string args, int w, int h)
    {
        var cl = CommandLine.Parse(Split(args), out string? error);
        Assert.Null(error);
        Assert.Equal(w == 0 ? null : (w, h), cl!.Window);
    }

    [Theory]
    [InlineData("", null)]
    [InlineData("--lang en", "en")]
    [InlineData("--lang=zh --autoplay", "zh")]
    public void The_run_language_is_read(string args, string? language)
    {
        var cl = CommandLine.Parse(Split(args), out string? error);
        Assert.Null(error);
        Assert.Equal(language, cl!.Language);
    }

    [Fact]
    public void Record_and_replay_take_their_files()
    {
        Assert.Equal("out/a.pellunreplay", CommandLine.Parse(Split("--autoplay --record out/a.pellunreplay"), out _)!.RecordPath);
        var cl = CommandLine.Parse(Split("--replay=a.pellunreplay --frames 10"), out string? error);
        Assert.Null(error);
        Assert.Equal("a.pellunreplay", cl!.ReplayPath);
        Assert.Null(cl.RecordPath);
    }

    [Fact]
    public void Market_and_development_switches_are_read()
    {
        var cl = CommandLine.Parse(Split("--market oppo --ads-demo --dev-aids"), out string? error);
        Assert.Null(error);
        Assert.Equal("oppo", cl!.Market);
        Assert.True(cl.AdsDemo && cl.DevAids);
    }

    [Fact]
    public void An_unknown_market_exits_with_code_2_and_names_the_markets()
    {
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try
        {
            Assert.Equal(2, Program.Main(new[] { "--market", "Nowhere" }));
        }
        finally
        {
            Console.SetError(old);
        }
        Assert.Contains("Unknown market 'Nowhere'", err.ToString());
        Assert.Contains("Oppo", err.ToString());
    }

    [Fact]
    public void Unknown_option_exits_with_code_2_and_prints_the_usage()
    {
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try
        {
            Assert.Equal(2, Program.Main(new[] { "--fullscreen" }));
        }
        finally
        {
            Console.SetError(old);
        }
        Assert.Contains("Unknown option '--fullscreen'", err.ToString());
        Assert.Contains("Usage:", err.ToString());
    }

    private static string[] Split(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
