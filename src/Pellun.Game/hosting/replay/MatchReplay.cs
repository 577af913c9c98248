using System.Diagnostics;
using BrantioFramework.Runtime;
using com.brantio.pellun;
using Pellun.Engine;

namespace Pellun.Game.Hosting;

/// <summary>What a match record is played with, and what the play may cost at most.</summary>
public sealed record MatchReplayOptions
{
    /// <summary>Registers the game's scenes and templates in the world (the content's <c>ContentRoot.RegisterAll</c>).</summary>
    public required Action RegisterContent { get; init; }
    /// <summary>The most frames the record may hold; a longer one is refused before it plays.</summary>
    public int MaxFrames { get; init; } = ReplayLimits.Match.MaxFrames;
    /// <summary>The longest the play may take on the clock; it stops there, refused.</summary>
    public TimeSpan MaxWallTime { get; init; } = TimeSpan.FromSeconds(60);
    /// <summary>Stops the play, refused, when cancelled (a caller's own deadline or shutdown).</summary>
    public CancellationToken Cancellation { get; init; }
    /// <summary>What the reader allows (sizes, frames, game time).</summary>
    public ReplayLimits Limits { get; init; } = ReplayLimits.Match;
    /// <summary>Measures text as the window did, for records played in the window with a font; null for the built-in estimate.</summary>
    public ITextMeasurer? TextMeasurer { get; init; }
    /// <summary>The identity of <see cref="TextMeasurer"/>'s font, compared with the record's.</summary>
    public string? FontIdentity { get; init; }
    /// <summary>Where the game's log goes while it plays; null for nowhere.</summary>
    public TextWriter? Log { get; init; }
}

/// <summary>What playing a match record came to: the end this game reached, or why it refused.</summary>
public sealed class MatchOutcome
{
    public ReplayRefusal Refusal { get; init; }
    /// <summary>Why it was refused, in a sentence; null when played.</summary>
    public string? Reason { get; init; }
    /// <summary>The record as read, with the end it claims; null when it could not be read.</summary>
    public MatchRecord? Record { get; init; }
    /// <summary>The end this game reached playing it; null when refused.</summary>
    public MatchResult? Result { get; init; }
    public int Frames { get; init; }
    public double GameSeconds { get; init; }
    public TimeSpan WallTime { get; init; }

    public bool Played => Refusal == ReplayRefusal.None;
    /// <summary>The digest reached ("" when refused).</summary>
    public string Digest => Result?.Digest ?? "";
    /// <summary>Every competitor's score, level, kills and place as reached (none when refused).</summary>
    public IReadOnlyList<CompetitorResult> Competitors => Result?.Competitors ?? Array.Empty<CompetitorResult>();
    /// <summary>Played, and to the very end the record claims: the same digest and the same row for every competitor.</summary>
    public bool AgreesWithClaim => Played && Result!.SameAs(Record?.Claimed);

    internal static MatchOutcome Refused(ReplayRefusal why, string reason, MatchRecord? record = null, int frames = 0, double game = 0, TimeSpan wall = default)
        => new() { Refusal = why, Reason = reason, Record = record, Frames = frames, GameSeconds = game, WallTime = wall };
}

/// <summary>
/// Plays one match record headless, from bytes, and says how the match ended.
/// <para>
/// Call it on any thread: each play runs in a world of its own, on a thread of its own (the game needs a deeper
/// stack than a pool thread has), and the caller's thread waits for it; plays on several threads at once do not
/// meet. It writes no file anywhere: the profile comes from the record and the world keeps no data folder.
/// </para>
/// <para>
/// The record is read within <see cref="MatchReplayOptions.Limits"/> (compressed and inflated size, frames,
/// game time, frame times, every length) before anything is kept; a record of another build or content, or
/// one longer than <see cref="MatchReplayOptions.MaxFrames"/>, is refused before it plays; a play that goes
/// past <see cref="MatchReplayOptions.MaxWallTime"/> stops refused. A refusal never throws: the outcome says
/// <see cref="MatchOutcome.Refusal"/> and <see cref="MatchOutcome.Reason"/>. Compare the outcome with the
/// record's claim through <see cref="MatchOutcome.AgreesWithClaim"/>, and check the record's own
/// <see cref="MatchRecord.Autoplay"/>, <see cref="MatchRecord.DevAids"/> and <see cref="MatchRecord.AdsDemo"/>
/// where those matter (<see cref="MatchRecord.Read(ReadOnlyMemory{byte}, ReplayLimits?)"/> reads one without playing it).
/// </para>
/// <para>
/// A server plays an upload with <c>MatchReplay.Play(bytes, new MatchReplayOptions { RegisterContent = ContentRoot.RegisterAll,
/// MaxWallTime = ..., Cancellation = ... })</c> and ranks <c>outcome.Result.Player</c> when <c>outcome.AgreesWithClaim</c>.
/// A record begins at the build of its match's scene: the first match of a run at the boot, a later one after the
/// boot's start screen is left as an end screen is left, with the match's own seed (<see cref="MatchRecord.Seed"/>);
/// the game seeds a coming match with a given seed through <see cref="MatchStart.UseSeedForNext"/>.
/// </para>
/// </summary>
public static class MatchReplay
{
    // frames the boot may take to reach an idle start screen (the splash stays 1.5 s)
    private const int LeadInFrames = 60 * 10;

    public static MatchOutcome Play(ReadOnlyMemory<byte> record, MatchReplayOptions options)
    {
        MatchRecord read;
        try
        {
            read = MatchRecord.Read(record, options.Limits);
        }
        catch (ReplayRefusedException e)
        {
            return MatchOutcome.Refused(e.Reason, e.Message);
        }
        return Play(read, options);
    }

    public static MatchOutcome Play(Stream record, MatchReplayOptions options)
    {
        MatchRecord read;
        try
        {
            read = MatchRecord.Read(record, options.Limits);
        }
        catch (ReplayRefusedException e)
        {
            return MatchOutcome.Refused(e.Reason, e.Message);
        }
        catch (IOException e)
        {
            return MatchOutcome.Refused(ReplayRefusal.Damaged, "The match record cannot be read: " + e.Message);
        }
        return Play(read, options);
    }

    /// <summary>Plays a record already read.</summary>
    public static MatchOutcome Play(MatchRecord record, MatchReplayOptions options)
    {
        ArgumentNullException.ThrowIfNull(record);
        ArgumentNullException.ThrowIfNull(options);
        if (record.Frames.Count > options.MaxFrames)
            return MatchOutcome.Refused(ReplayRefusal.OverBudget, $"The match holds {record.Frames.Count} frames, more than the {options.MaxFrames} allowed.", record);

        try
        {
            return WorldThread.Run("match replay", _ => PlayInWorld(record, options));
        }
        catch (Exception e)
        {
            return MatchOutcome.Refused(ReplayRefusal.DidNotFinish, "The game failed while it played the match: " + e, record);
        }
    }

    private static MatchOutcome PlayInWorld(MatchRecord record, MatchReplayOptions options)
    {
        var clock = Stopwatch.StartNew();
        Application.KeepNoFiles();
        // the build is the world's to say (its version)
        try
        {
            record.CheckBuild();
        }
        catch (ReplayRefusedException e)
        {
            return MatchOutcome.Refused(e.Reason, e.Message, record);
        }
        var log = options.Log;
        EngineLog.WriteToConsole = false;
        EngineLog.Enabled = log != null;
        if (log != null) EngineLog.MessageLogged += (_, message) => log.WriteLine(message);
        _ = new HeadlessHost();
        Application.Platform = record.Windowed ? RuntimePlatform.Desktop : RuntimePlatform.Headless;
        Screen.SetSize(record.Width, record.Height);
        if (record.Font != null && options.TextMeasurer != null) UiSystem.TextMeasurer = options.TextMeasurer;
        if (record.Font != null && (options.TextMeasurer == null || options.FontIdentity != record.Font))
            log?.WriteLine($"[replay] the match measured text with the font {record.Font}, here {(options.TextMeasurer == null ? "there is none" : "it is " + options.FontIdentity)}: the interface may lay out differently.");

        // the first match of a run begins at the boot; a later one after an end screen, which the boot's own start
        // screen stands in for here
        var start = record.Start with { Seed = record.Number == 1 ? record.Seed : record.Start.Seed, Profile = record.Profile };
        var errors = log ?? TextWriter.Null;
        int code = GameBoot.Start(options.RegisterContent, start, errors);
        if (code != 0) return MatchOutcome.Refused(ReplayRefusal.DidNotFinish, $"The game did not start (exit code {code}).", record);
        if (record.Number > 1 && LeadIn(record) is string why)
            return MatchOutcome.Refused(ReplayRefusal.DidNotFinish, why, record);

        MatchResult? result = null;
        void OnReported(string digest) => result ??= MatchResult.Capture(digest);
        MatchDigest.Reported += OnReported;
        double game = 0;
        int played = 0;
        var wall = clock.Elapsed;
        var frames = record.Frames;
        for (; played < frames.Count; played++)
        {
            if ((played & 63) == 0)
            {
                if ((wall = clock.Elapsed) > options.MaxWallTime)
                    return MatchOutcome.Refused(ReplayRefusal.OverBudget, $"The match took longer than the {options.MaxWallTime.TotalSeconds:0.###} s allowed to play ({played} of {frames.Count} frames played).", record, played, game, wall);
                if (options.Cancellation.IsCancellationRequested)
                    return MatchOutcome.Refused(ReplayRefusal.OverBudget, $"The play was called off ({played} of {frames.Count} frames played).", record, played, game, wall);
            }
            var f = frames[played];
            Input.Apply(f);
            Input.SendPendingPause();
            EngineCore.Frame(f.Dt);
            game += f.Dt;
        }
        MatchDigest.Reported -= OnReported;
        wall = clock.Elapsed;
        if (result == null)
            return MatchOutcome.Refused(ReplayRefusal.DidNotFinish, $"The match did not reach its end screen in its {frames.Count} frames.", record, played, game, wall);
        return new MatchOutcome { Record = record, Result = result, Frames = played, GameSeconds = game, WallTime = wall };
    }

    /// <summary>
    /// From the boot to the beginning of a later match: the start screen comes up and the splash goes, the ad
    /// banner shows (or, when the player had closed it, goes), then the game leaves the screen as it does after an
    /// end screen, and the scene is built again for the match of <paramref name="seed"/>. Null when the match
    /// began, else what went wrong.
    /// </summary>
    private static string? LeadIn(MatchRecord record)
    {
        int seed = record.Seed;
        bool banner = record.Banner;
        var pilot = EngineCore.FindObjectOfType<AutoPilot>();
        int delay = pilot?.startDelayFrames ?? 0;
        // the pilot would press start on this screen: the match to play begins after it
        if (pilot != null) pilot.startDelayFrames = int.MaxValue;
        try
        {
            var ui = MonoSingleton<UIBase>.Instance();
            bool Idle()
            {
                var splash = BrantioFramework.Runtime.Game.GetComponent<SplashComponent>();
                return ui.StartUI is { ActiveSelf: true } && !UIShow.IsStartUIShow && !(splash.IsAlive() && splash!.IsShowing);
            }
            var ads = Standins.Ads.TestAdNetwork.Shared;
            bool Settled() => Idle() && (!banner || ads.Banner != null);
            int frames = 0;
            for (; frames < LeadInFrames && !Settled(); frames++) EngineCore.Frame(1f / 60f);
            var flow = ui.UI?.GetComponent<UIShow>();
            if (!Settled() || flow == null) return $"The game did not reach an idle start screen{(banner ? " with its banner" : "")} in {frames} frames.";
            // the player's own close, as its mark does it
            if (!banner) ads.CloseBanner();
            // the tier card where the end screen left it: the start screen runs it to the profile's tier from there
            MatchTape.TierCard()?.Show(record.Tier);
            int before = MatchStart.Number;
            MatchStart.UseSeedForNext(seed);
            flow.EndPressed();
            for (frames = 0; frames < 10 && MatchStart.Number == before; frames++) EngineCore.Frame(1f / 60f);
            return MatchStart.Number > before ? null : "The gameplay scene was not built again for the match.";
        }
        finally
        {
            if (pilot != null) pilot.startDelayFrames = delay;
        }
    }
}
