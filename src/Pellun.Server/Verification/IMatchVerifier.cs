namespace Pellun.Server.Verification;

/// <summary>A record the server will not rank, and why.</summary>
public sealed class RecordRefusedException(string message) : Exception(message);

/// <summary>The player's end of a match as the server played it.</summary>
public sealed record VerifiedScore(long Score, long Level, long Kills, long Place, string Digest);

/// <summary>What the server reads of a record before it plays it.</summary>
public sealed record RecordSummary(string Build, long Seed, bool Autoplay, bool AdsDemo, bool DevAids, int Frames, double GameSeconds, long ClaimedScore, string ClaimedDigest);

/// <summary>Reads and plays uploaded match records.</summary>
public interface IMatchVerifier
{
    /// <summary>The builds ("game version/content hash") this server can play; tickets are given for these only.</summary>
    IReadOnlyCollection<string> Builds { get; }

    /// <summary>Reads a record without playing it, within the limits; throws <see cref="ApiError"/> for one it cannot read.</summary>
    RecordSummary Inspect(byte[] record, ServerOptions limits);

    /// <summary>
    /// Plays the record in a fresh world within <paramref name="deadline"/> and gives the player's end, which agreed
    /// with the end the record claims. Throws <see cref="RecordRefusedException"/> otherwise.
    /// </summary>
    VerifiedScore Play(byte[] record, ServerOptions limits, TimeSpan deadline);
}
