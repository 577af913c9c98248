namespace Pellun.Server.Verification;

/// <summary>A record the server will not rank, and why.</summary>
public sealed class RecordRefusedException(string message) : Exception(message);

/// <summary>Plays uploaded matches with the game's own engine and content.</summary>
public interface IMatchVerifier
{
    /// <summary>The builds ("game version/content hash") this server can play; tickets are given for these only.</summary>
    IReadOnlyCollection<string> Builds { get; }

    /// <summary>Plays the upload's replay in a fresh world and gives the outcome it reached. Throws <see cref="RecordRefusedException"/>.</summary>
    MatchOutcome Play(MatchUpload upload, CancellationToken deadline);
}

/// <summary>A node without the game: it hands out no tickets and plays nothing.</summary>
public sealed class NoVerifier : IMatchVerifier
{
    public IReadOnlyCollection<string> Builds => Array.Empty<string>();

    public MatchOutcome Play(MatchUpload upload, CancellationToken deadline) => throw new RecordRefusedException("This server has no game build to play matches with.");
}
