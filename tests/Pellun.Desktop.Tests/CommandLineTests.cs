/*
 * Checks what a command line turns into: a CommandLine, the GameStart made from it, or a refusal
 * with a reason. The tables hold whole command lines as strings, which Split cuts into arguments
 * for CommandLine.Parse; that gives either a value with a null error or null with an error text.
 * One theory carries the parse on through ToGameStart. The last one calls Program.Main to see the
 * exit code and the text on the error stream, for which it swaps the process's Console.Error.
 */
using Pellun.Desktop;
using Pellun.Game.Hosting;
using Pellun.Game.Standins;

namespace Pellun.Desktop.Tests;

/// <summary>
/// Console.Error belongs to the whole process, so a test that replaces it must not overlap with one
/// that writes there. Tests of one collection run one after another.
/// </summary>
[Collection(ProcessWide.Name)]
public class CommandLineTests : InFreshWorld
{
    /// <summary>a command line and the whole parse it gives: every option not named keeps its default</summary>
    public static TheoryData<string, CommandLine> Accepted => new()
    {
        { "", new CommandLine() },
        { "--frames 120", new CommandLine { Frames = 120 } },
        { "--frames=5 --screenshot out/a.png", new CommandLine { Frames = 5, ScreenshotPath = "out/a.png" } },
        { "--seed -42 --autoplay", new CommandLine { Seed = -42, Autoplay = true } },
        { "--autoplay --seed=7 --frames 1 --screenshot s.png", new CommandLine { Frames = 1, ScreenshotPath = "s.png", Seed = 7, Autoplay = true } },
        { "--uncapped --autoplay", new CommandLine { Uncapped = true, Autoplay = true } },
        { "--window 800x600", new CommandLine { Window = (800, 600) } },
        { "--window=2560X1440 --autoplay", new CommandLine { Window = (2560, 1440), Autoplay = true } },
        { "--lang en", new CommandLine { Language = "en" } },
        { "--lang=zh --autoplay", new CommandLine { Language = "zh", Autoplay = true } },
        { "--autoplay --record out/a.pellunreplay", new CommandLine { Autoplay = true, RecordPath = "out/a.pellunreplay" } },
        { "--replay=a.pellunreplay --frames 10", new CommandLine { ReplayPath = "a.pellunreplay", Frames = 10 } },
        { "--market oppo --ads-demo --dev-aids", new CommandLine { Market = "oppo", AdsDemo = true, DevAids = true } },
        { "--screens out/shots --lang zh", new CommandLine { ScreensFolder = "out/shots", Language = "zh" } },
        { "--server http://127.0.0.1:5080/ --autoplay", new CommandLine { Server = "http://127.0.0.1:5080", Autoplay = true } },
    };

    /// <summary>
    /// The rows mix "--name value" with "--name=value" and change the order of options, since
    /// neither may matter. Two rows also show a value being tidied: 2560X1440 with a capital X
    /// gives (2560, 1440), and the server address loses its last slash.
    /// </summary>
    [Theory]
    [MemberData(nameof(Accepted))]
    public void Accepts_the_documented_options(string args, CommandLine expected)
    {
        var cl = CommandLine.Parse(Split(args), out string? error);
        Assert.Null(error);
        // The expected object is another instance, so this holds only while CommandLine compares
        // by value. An option stored in a member that compares by reference, such as an array,
        // would make equal parses differ.
        Assert.Equal(expected, cl);
    }

    /// <summary>a command line and the start it gives the game, with 99 for the clock's seed</summary>
    public static TheoryData<string, GameStart> Starts => new()
    {
        { "", new GameStart { Seed = 99, DeviceLanguage = SystemLanguage.English } },
        { "--seed 5 --autoplay --ads-demo --dev-aids --market oppo --lang en",
            new GameStart { Seed = 5, Autoplay = true, AdsDemo = true, DevAids = true, Market = "oppo", Language = "en", DeviceLanguage = SystemLanguage.English } },
        { "--screens shots --seed 0", new GameStart { Seed = 0, Autoplay = true, DeviceLanguage = SystemLanguage.English } },
    };

    /// <summary>
    /// The 99 is used only when the line names no seed: the empty line gives 99, while "--seed 0"
    /// gives 0, so zero counts as a chosen seed. The last row also shows that --screens turns
    /// Autoplay on by itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(Starts))]
    public void The_game_starts_with_what_the_command_line_chose(string args, GameStart expected)
        => Assert.Equal(expected, CommandLine.Parse(Split(args), out _)!.ToGameStart(99, SystemLanguage.English));

    /// <summary>
    /// Each reason is a fragment of the message, so wording around it may change. "--replay
    /// --autoplay" shows that an option is not swallowed as the missing file name, and "--lang EN"
    /// that the language is matched by case. What --replay excludes is refused whether it stands
    /// before or after it.
    /// </summary>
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
    [InlineData("--server http://127.0.0.1:5080 --replay r.pellunreplay", "takes none of")]
    [InlineData("--server 127.0.0.1:5080", "--server: A server address is")]
    [InlineData("--server", "--server: A server address is")]
    [InlineData("--window", "--window needs a size")]
    [InlineData("--window 1280", "--window needs a size such as 1280x720, at least 800x600 and at most 16384x16384, not '1280'")]
    [InlineData("--window 99999x99999", "at most 16384x16384")]
    [InlineData("--window 640x480", "at least 800x600")]
    [InlineData("--window 1280x-720", "--window needs a size")]
    [InlineData("--window 1280x720x2", "--window needs a size")]
    [InlineData("--screens", "--screens needs a folder")]
    public void Rejects_mistakes_with_a_reason(string args, string reason)
    {
        var cl = CommandLine.Parse(Split(args), out string? error);
        // A refusal hands back no partial parse: "--frames 10 --seed" gives null although its
        // first option was good.
        Assert.Null(cl);
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// Main is called inside the test process, so its return value stands for the exit code.
    /// Besides the reason, each row expects the help that fits the mistake: a known market's name
    /// for a wrong market, the usage text for an unknown option.
    /// </summary>
    [Theory]
    [InlineData("--market Nowhere", "Unknown market 'Nowhere'", "Oppo")]
    [InlineData("--fullscreen", "Unknown option '--fullscreen'", "Usage:")]
    public void A_bad_command_line_exits_with_code_2_and_says_why(string args, string reason, string help)
    {
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try
        {
            Assert.Equal(2, Program.Main(Split(args)));
        }
        finally
        {
            // Put back even when Main throws or the exit code is wrong; otherwise later tests
            // would write their errors into this StringWriter.
            Console.SetError(old);
        }
        Assert.Contains(reason, err.ToString());
        Assert.Contains(help, err.ToString());
    }

    /// <summary>
    /// Cuts at spaces and drops empty pieces, so "" gives no arguments at all. A row therefore
    /// cannot hold an argument with a space in it, and quotes would stay part of the text.
    /// </summary>
    private static string[] Split(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
