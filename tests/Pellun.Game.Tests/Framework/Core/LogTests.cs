/*
 * Checks what the Log calls hand to the engine's log sink: the level, the formatted text and the
 * colour tag around Debug lines. Each test opens a LogCapture before logging, since it collects
 * only lines raised while it is open. Text that cannot be formatted must come through as written
 * and not throw.
 */
using BrantioFramework;
using Pellun.Engine;

namespace Pellun.Game.Tests.Framework.Core;

public class LogTests : InFreshWorld
{
    /// <summary>
    /// The first column picks the call in the switch below; a key without a case there would log
    /// nothing and fail on the empty list.
    /// </summary>
    public static TheoryData<string, LogLevel, string> Cases => new()
    {
        { "debug-object", LogLevel.Info, "<color=#888888>42</color>" },
        { "debug-string", LogLevel.Info, "<color=#888888>abc</color>" },
        { "debug-format", LogLevel.Info, "<color=#888888>1-2</color>" },
        { "info", LogLevel.Info, "1-2" },
        { "warning", LogLevel.Warning, "1-2" },
        { "error-string", LogLevel.Error, "abc {0}" },
        { "error-format", LogLevel.Error, "1-2" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_call_hands_one_line_at_its_level(string call, LogLevel level, string text)
    {
        using var log = new LogCapture();
        switch (call)
        {
            case "debug-object": Log.Debug((object)42); break;
            case "debug-string": Log.Debug("abc"); break;
            case "debug-format": Log.Debug("{0}-{1}", 1, 2); break;
            case "info": Log.Info("{0}-{1}", 1, 2); break;
            case "warning": Log.Warning("{0}-{1}", 1, 2); break;
            case "error-string": Log.Error("abc {0}"); break;
            case "error-format": Log.Error("{0}-{1}", 1, 2); break;
        }
        Assert.Equal(new[] { (level, text) }, log.Lines);
    }

    [Fact]
    public void Format_specifiers_are_honoured()
    {
        using var log = new LogCapture();
        Log.Info("{0:0.00}|{1,3}", 1.5, 7);
        Assert.Equal("1.50|  7", Assert.Single(log.Lines).Text);
    }

    [Fact]
    public void Doubled_braces_are_literal_even_without_arguments()
    {
        using var log = new LogCapture();
        Log.Info("{{ok}}");
        Log.Warning("50% {0}");
        // Doubled braces shrink to single ones although no argument is given, while a placeholder
        // with nothing to fill it stays as written.
        Assert.Equal(new[] { (LogLevel.Info, "{ok}"), (LogLevel.Warning, "50% {0}") }, log.Lines);
    }

    [Fact]
    public void Nothing_reaches_listeners_when_the_sink_is_off()
    {
        using var log = new LogCapture();
        // Has to follow the capture, whose constructor turns the sink on.
        EngineLog.Enabled = false;
        try
        {
            Log.Error("hidden");
            Log.Debug("hidden");
        }
        finally
        {
            // The flag is shared by all logging, so it is restored even if a call throws.
            EngineLog.Enabled = true;
        }
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_mismatched_format_does_not_throw()
    {
        using var log = new LogCapture();
        Log.Warning("{0} and {1}", "only one");
        // string.Format would throw here, with two placeholders and one argument; the expected
        // line is the bare format, without the argument.
        Assert.Equal((LogLevel.Warning, "{0} and {1}"), Assert.Single(log.Lines));
    }
}
