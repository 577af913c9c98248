/*
 * Turns the program's arguments into one immutable record that the start-up code reads. Parse
 * walks the arguments once, left to right, replacing the record with a changed copy for each
 * option, and then checks the combinations that only make sense once everything is read.
 * Program.Main prints the reason and the usage text and exits with 2 when Parse gives null;
 * otherwise it uses the record for the replay, the server and the window. ToGameStart passes on
 * the part the game itself needs, except in a replay, whose start comes from the recording.
 */
namespace Pellun.Desktop;

/// <summary>The command line of the desktop program.</summary>
public sealed record CommandLine
{
    /// <summary>
    /// 0 means the option was not given, since Parse refuses an explicit 0; the --screenshot check
    /// relies on that.
    /// </summary>
    public int Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>
    /// Nullable so that an explicit seed of 0 stays distinct from no seed, for which ToGameStart
    /// takes the clock's.
    /// </summary>
    public int? Seed { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>
    /// Program.Main then skips the content check, the ladder and the replay hook, and builds the
    /// demo scene instead of starting the game.
    /// </summary>
    public bool Demo { get; init; }
    public bool Help { get; init; }
    /// <summary>
    /// Parse only refuses a blank name; Program.Main checks it against the known markets before the
    /// window opens.
    /// </summary>
    public string? Market { get; init; }
    public bool DevAids { get; init; }
    public bool AdsDemo { get; init; }
    /// <summary>Draw as fast as the machine can, ignoring the game's frame-rate target (for measuring).</summary>
    public bool Uncapped { get; init; }
    /// <summary>The language of this run: "zh" or "en"; null to start as usual.</summary>
    public string? Language { get; init; }
    /// <summary>Write the run's replay to this file (instead of the data folder's replays).</summary>
    public string? RecordPath { get; init; }
    /// <summary>Play this replay file instead of the real input.</summary>
    public string? ReplayPath { get; init; }
    /// <summary>Window size asked for on the command line (instead of the stored one).</summary>
    public (int Width, int Height)? Window { get; init; }
    /// <summary>Folder for a picture of every screen (the game walks through them by itself).</summary>
    public string? ScreensFolder { get; init; }
    /// <summary>The game server of this run ("http://host:port"), instead of the one the settings name.</summary>
    public string? Server { get; init; }
    /// <summary>The autopilot plays online matches: it presses the online button instead of start (needs a server).</summary>
    public bool Online { get; init; }

    /// <summary>
    /// Goes to standard output for --help and to standard error after a mistake. The text is
    /// written by hand, so a changed option or limit, such as the window sizes, has to be changed
    /// here and in Parse.
    /// </summary>
    public const string Usage =
        "Usage: Pellun.Desktop [options]\n" +
        "  --frames N         quit after N frames\n" +
        "  --screenshot FILE  save the last frame as PNG (with --frames)\n" +
        "  --seed N           seed for the game's random numbers\n" +
        "  --autoplay         let the game play itself\n" +
        "  --demo             show the renderer demo instead of the game\n" +
        "  --market NAME      play as the build for another app market\n" +
        "  --ads-demo         put the ads and market test screens over the game\n" +
        "  --dev-aids         switch on the path-walker and angle development aids\n" +
        "  --uncapped         draw as fast as possible instead of at the game's frame rate\n" +
        "  --lang zh|en       play this run in Chinese or English\n" +
        "  --record FILE      write the run's replay to FILE (the last runs' replays are kept anyway)\n" +
        "  --replay FILE      play a replay file back, as a spectator\n" +
        "  --window WxH       open the window at this size (800x600 to 16384x16384), not the last one\n" +
        "  --screens DIR      walk through every screen and save a picture of each in DIR, then quit\n" +
        "  --server URL       play on the ladder of the game server at URL (http://host:port)\n" +
        "  --online           with --autoplay: the autopilot plays online matches on the server\n" +
        "  --help             show this text";

    /// <summary>
    /// How the game starts from this command line: the seed asked for or the clock's, and the screen tour
    /// always plays itself.
    /// </summary>
    public Pellun.Game.Hosting.GameStart ToGameStart(int clockSeed, Pellun.Game.Standins.SystemLanguage deviceLanguage) => new()
    {
        Seed = Seed ?? clockSeed,
        Autoplay = Autoplay || ScreensFolder != null,
        AdsDemo = AdsDemo,
        DevAids = DevAids,
        Market = Market,
        Language = Language,
        DeviceLanguage = deviceLanguage,
    };

    /// <summary>Parses the arguments; on a mistake returns null and the reason.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        // Stays null on success; each path that returns null sets it first, because Main prints it
        // as the reason.
        error = null;
        var result = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? inline = null;
            int eq = a.IndexOf('=');
            // Splits at the first '=' only, so "--record=a=b" gives the option "--record" and the
            // value "a=b". Requiring eq > 2 leaves "--=x" whole, and it ends up as an unknown
            // option.
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2) { inline = a[(eq + 1)..]; a = a[..eq]; }
            // Gets the current option's value: the text after '=' if there was one, even when
            // empty, else the next argument. Call it once per option, as taking the next argument
            // moves the loop's index past it.
            string? Value()
            {
                if (inline != null) return inline;
                // An argument starting with "--" counts as the next option, so "--screenshot
                // --frames 5" reports a missing file name. A single dash is accepted, which lets
                // "--seed -5" through; a file name starting with "--" has to be given with '='.
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--frames":
                {
                    string? v = Value();
                    // NumberStyles.None takes digits only: "+5", " 5" and "1,000" are refused, as
                    // is a number too large for an int.
                    if (v == null || !int.TryParse(v, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) || n < 1)
                    {
                        error = $"--frames needs a whole number of frames of at least 1, not '{v}'.";
                        return null;
                    }
                    result = result with { Frames = n };
                    break;
                }
                case "--screenshot":
                {
                    string? v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--screenshot needs a file name."; return null; }
                    result = result with { ScreenshotPath = v };
                    break;
                }
                case "--seed":
                {
                    string? v = Value();
                    if (v == null || !int.TryParse(v, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int s))
                    {
                        error = $"--seed needs a whole number, not '{v}'.";
                        return null;
                    }
                    result = result with { Seed = s };
                    break;
                }
                case "--record" or "--replay":
                {
                    string? v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = $"{a} needs a file name."; return null; }
                    // Both options share this case; the variable a holds the bare name here, even
                    // for "--replay=FILE", so it can choose the property.
                    result = a == "--record" ? result with { RecordPath = v } : result with { ReplayPath = v };
                    break;
                }
                case "--market":
                {
                    string? v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--market needs a market name."; return null; }
                    result = result with { Market = v };
                    break;
                }
                case "--lang":
                {
                    string? v = Value();
                    // The match is exact, so "EN" or "zh-CN" is refused.
                    if (v is not ("zh" or "en")) { error = $"--lang needs zh or en, not '{v}'."; return null; }
                    result = result with { Language = v };
                    break;
                }
                case "--window":
                {
                    string? v = Value();
                    var parts = v?.Split('x', 'X');
                    // A missing value makes parts null and "1280x720x2" makes three parts; both
                    // fail this pattern before parts is indexed. "1280X720" passes, giving w =
                    // 1280 and h = 720.
                    if (parts is not { Length: 2 }
                        || !int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int w)
                        || !int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int h)
                        || w < 800 || h < 600 || w > 16384 || h > 16384)
                    {
                        error = $"--window needs a size such as 1280x720, at least 800x600 and at most 16384x16384, not '{v}'.";
                        return null;
                    }
                    result = result with { Window = (w, h) };
                    break;
                }
                case "--screens":
                {
                    string? v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--screens needs a folder."; return null; }
                    result = result with { ScreensFolder = v };
                    break;
                }
                case "--server":
                {
                    // A missing value goes in as null. What is stored is the address the parser
                    // returns, not the text as typed.
                    string? address = com.brantio.pellun.LadderAddress.Parse(Value(), out string? why);
                    if (address == null) { error = "--server: " + why; return null; }
                    result = result with { Server = address };
                    break;
                }
                // The guard on these switches makes a value an error: "--demo=1" matches no case
                // and falls to the default.
                case "--dev-aids" when inline == null: result = result with { DevAids = true }; break;
                case "--ads-demo" when inline == null: result = result with { AdsDemo = true }; break;
                case "--autoplay" when inline == null: result = result with { Autoplay = true }; break;
                case "--online" when inline == null: result = result with { Online = true }; break;
                case "--demo" when inline == null: result = result with { Demo = true }; break;
                case "--uncapped" when inline == null: result = result with { Uncapped = true }; break;
                // Parsing goes on after this, so a mistake elsewhere on the line still wins over
                // the help text.
                case "--help" or "-h" when inline == null: result = result with { Help = true }; break;
                default:
                    // No case has called Value() here, so i still points at the option, and
                    // args[i] shows it as typed, with any "=value".
                    error = $"Unknown option '{args[i]}'.";
                    return null;
            }
        }
        // These checks wait until the loop is done, so the order of options does not matter.
        // --frames, --screenshot and --uncapped may go with a replay. --online is not listed, but
        // the next check refuses it, since it needs two options ruled out here.
        if (result.ReplayPath != null && (result.RecordPath != null || result.Seed != null || result.Autoplay || result.Market != null || result.DevAids || result.AdsDemo || result.Demo || result.Language != null || result.Window != null || result.ScreensFolder != null || result.Server != null))
        {
            error = "--replay plays the run as it was recorded: its seed, autoplay, market, language and aids come from the file, and it opens at the recorded size, so it takes none of --record, --seed, --autoplay, --market, --lang, --dev-aids, --ads-demo, --demo, --window, --screens or --server.";
            return null;
        }
        // Looks at --autoplay itself: --screens also makes the game play itself, through
        // ToGameStart, but does not satisfy this.
        if (result.Online && (!result.Autoplay || result.Server == null))
        {
            error = "--online lets the autopilot play online, so it needs --autoplay and --server URL as well.";
            return null;
        }
        if (result.ScreenshotPath != null && result.Frames == 0)
        {
            error = "--screenshot saves the last frame, so it needs --frames N as well.";
            return null;
        }
        return result;
    }
}
