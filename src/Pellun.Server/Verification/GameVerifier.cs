/*
 * Checks uploaded match records against the running game build. Inspect reads a record under the
 * size and time limits and summarizes what it claims, turning refusals into API errors; Play
 * replays it and returns a score only when the outcome agrees with the claim. Both take their
 * limits from the same helper, so one set of options applies to each.
 */
using Pellun.Content;
using Pellun.Engine;
using Pellun.Game.Hosting;

namespace Pellun.Server.Verification;

/// <summary>Plays match records with the game's own engine and content, each in a world of its own.</summary>
public sealed class GameVerifier : IMatchVerifier
{
    public GameVerifier()
    {
        // verification threads run worlds side by side: nothing may stop them all (a forced collection)
        EngineWorld.SideBySide = true;
        // Only the running build is listed, as this process holds just one version of engine and
        // content.
        Builds = new[] { BuildName };
    }

    /// <summary>
    /// Inspect joins a record's version and content hash in this same form, so the two strings can
    /// be compared; change both together.
    /// </summary>
    public static string BuildName => GameBuild.Version + "/" + GameBuild.ContentHash;

    public IReadOnlyCollection<string> Builds { get; }

    /// <summary>
    /// The with expression makes a copy, leaving the shared Match limits alone. The game time is
    /// the smaller of the two values, so the setting can shorten the engine's limit but not extend
    /// it.
    /// </summary>
    private static ReplayLimits Limits(ServerOptions o) => ReplayLimits.Match with
    {
        MaxCompressedBytes = o.MaxBodyBytes,
        MaxInflatedBytes = o.MaxInflatedBytes,
        MaxGameSeconds = Math.Min(ReplayLimits.Match.MaxGameSeconds, o.MaxMatchGameSeconds),
    };

    public RecordSummary Inspect(byte[] record, ServerOptions o)
    {
        MatchRecord r;
        int frames;
        double seconds;
        try
        {
            (r, frames, seconds) = MatchRecord.Inspect(record, Limits(o));
        }
        catch (ReplayRefusedException e)
        {
            throw e.Reason switch
            {
                ReplayRefusal.TooLarge => new ApiError(413, "record_too_large", e.Message),
                ReplayRefusal.NotAReplay => new ApiError(400, "not_a_record", e.Message),
                ReplayRefusal.Format => new ApiError(422, "record_format", e.Message),
                ReplayRefusal.TooManyFrames or ReplayRefusal.TooLong => new ApiError(422, "too_long", e.Message),
                ReplayRefusal.BadFrameTime => new ApiError(422, "bad_frame_time", e.Message),
                _ => new ApiError(400, "record_damaged", e.Message),
            };
        }
        // A record may claim no player, and its score then reads as 0. Score and digest here are
        // the claim, not a verified result.
        var player = r.Claimed.Player;
        return new RecordSummary(r.GameVersion + "/" + r.ContentHash, r.Seed, r.Autoplay, r.AdsDemo, r.DevAids, frames, seconds,
            player?.Score ?? 0, r.Claimed.Digest);
    }

    public VerifiedScore Play(byte[] record, ServerOptions o, TimeSpan deadline)
    {
        var outcome = MatchReplay.Play(record, new MatchReplayOptions { RegisterContent = ContentRoot.RegisterAll, MaxWallTime = deadline, Limits = Limits(o) });
        if (!outcome.Played) throw new RecordRefusedException(outcome.Reason ?? outcome.Refusal.ToString());
        // Any disagreement refuses the match; it is not corrected to the replayed score.
        if (!outcome.AgreesWithClaim)
            throw new RecordRefusedException($"the game claims {outcome.Record?.Claimed}; played here the match ends {outcome.Result}");
        var p = outcome.Result!.Player ?? throw new RecordRefusedException("the match had no player");
        // The values come from the replay played here, not from the uploaded claim.
        return new VerifiedScore(p.Score, p.Level, p.Kills, p.Place, outcome.Digest);
    }
}
