/*
 * Checks how log messages with colour markup reach the console and the log's listeners. The table
 * test feeds ConsoleMarkup.Render directly, once with colour and once without. The sink test goes
 * through EngineLog with Console.Error swapped for a string writer. Console.Error and the log
 * switches are shared state, so that test puts them back in a finally block.
 */
using Pellun.Engine;

namespace Pellun.Engine.Tests.Core;

/// <summary>How the console sink shows the framework's colour markup: terminal colours on a terminal, plain text elsewhere.</summary>
[Collection(ProcessWide.Name)]
public sealed class ConsoleLogTests : InFreshWorld
{
    /// <summary>
    /// Terminal escape codes for 24-bit text colour, with the hex pairs in decimal: 88 is 136, ff
    /// is 255, 10 is 16. Code 39 returns to the terminal's default colour.
    /// </summary>
    private const string Grey = "\u001b[38;2;136;136;136m", Red = "\u001b[38;2;255;0;16m", Default = "\u001b[39m";

    /// <summary>message; as written to a file or pipe; as written to a terminal.</summary>
    public static TheoryData<string, string, string> Lines => new()
    {
        { "<color=#888888>debug line</color>", "debug line", Grey + "debug line" + Default },
        { "no markup at all", "no markup at all", "no markup at all" },
        { "a <color=#ff0010>red</color> word", "a red word", "a " + Red + "red" + Default + " word" },
        { "<color=#888888>grey <color=#ff0010>red</color> grey</color>", "grey red grey", Grey + "grey " + Red + "red" + Grey + " grey" + Default },
        { "<COLOR=#FF0010cc>upper case, alpha</COLOR>", "upper case, alpha", Red + "upper case, alpha" + Default },
        { "<color=#888888>never closed", "never closed", Grey + "never closed" + Default },
        { "<color=blue>a named colour</color>", "a named colour", Default + "a named colour" + Default },
        { "other tags <size=57>stay</size>, a lone < too", "other tags <size=57>stay</size>, a lone < too", "other tags <size=57>stay</size>, a lone < too" },
    };

    /// <summary>
    /// Closing a nested colour returns to the enclosing one, not to the default. Alpha digits are
    /// dropped, an unclosed colour is ended at the end of the message, and a colour given by name
    /// renders as the default.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lines))]
    public void Colour_markup_is_rendered_for_a_terminal_and_stripped_for_a_file(string message, string plain, string coloured)
    {
        Assert.Equal(plain, ConsoleMarkup.Render(message, colour: false));
        Assert.Equal(coloured, ConsoleMarkup.Render(message, colour: true));
    }

    [Fact]
    public void The_sink_keeps_its_line_format_and_hands_listeners_the_markup_unchanged()
    {
        var was = Console.Error;
        var err = new StringWriter();
        string? heard = null;
        void Hear(LogLevel _, string m) => heard = m;
        EngineLog.MessageLogged += Hear;
        Console.SetError(err);
        try
        {
            EngineLog.WriteToConsole = true;
            EngineLog.ConsoleColours = false;
            EngineLog.Warning("<color=#888888>slow</color> frame");
            EngineLog.ConsoleColours = true;
            EngineLog.Error("<color=#888888>bad</color>");
        }
        finally
        {
            EngineLog.MessageLogged -= Hear;
            EngineLog.WriteToConsole = false;
            EngineLog.ConsoleColours = false;
            Console.SetError(was);
        }
        // The first line was written with colours off, the second with them on. The level prefix
        // stays outside the colour.
        Assert.Equal(new[] { "[warn] slow frame", "[error] " + Grey + "bad" + Default }, err.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        // Hear keeps only the latest message, so this is the error, with its tags intact.
        Assert.Equal("<color=#888888>bad</color>", heard);
    }
}
