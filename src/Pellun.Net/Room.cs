namespace Pellun.Net;

/// <summary>Who steers a seat's creature in a step.</summary>
public enum SeatControl : byte
{
    /// <summary>The game's rival brain (an empty seat, or a person who dropped).</summary>
    Bot = 0,
    /// <summary>The person in the seat, through the step's <see cref="Steer"/>.</summary>
    Human = 1,
}

/// <summary>One seat of a room as the match starts: a person's name, skin and tier, or a bot.</summary>
public sealed record SeatInfo
{
    public required int Seat { get; init; }
    /// <summary>A person took the seat (false: a bot from the start).</summary>
    public required bool Human { get; init; }
    /// <summary>The person's name as the ladder shows it (empty for a bot: the game names its bots).</summary>
    public string Name { get; init; } = "";
    public int Skin { get; init; }
    public int Tier { get; init; }
}

/// <summary>Everything a room's match starts from; every peer builds the same match from it.</summary>
public sealed record RoomSetup
{
    public const int Seats = 7;
    /// <summary>Steps a second: the game's own frame rate.</summary>
    public const int StepHz = 60;
    public const float StepSeconds = 1f / StepHz;

    public required long RoomId { get; init; }
    public required int Seed { get; init; }
    /// <summary>The game build that plays it (<c>GameBuild</c>'s stamp); a peer of another build cannot join.</summary>
    public required string Build { get; init; }
    /// <summary>Exactly <see cref="Seats"/> entries, seat 0 first.</summary>
    public required IReadOnlyList<SeatInfo> SeatList { get; init; }
    /// <summary>The match's difficulty inputs that are not per seat (the tier the bots are chosen for).</summary>
    public int BotTier { get; init; }
}

/// <summary>The input of one step for every seat.</summary>
public sealed class StepInputs
{
    public int Step;
    public readonly Steer[] Steer = new Steer[RoomSetup.Seats];
    public readonly SeatControl[] Control = new SeatControl[RoomSetup.Seats];

    public void CopyTo(StepInputs other)
    {
        other.Step = Step;
        Steer.AsSpan().CopyTo(other.Steer);
        Control.AsSpan().CopyTo(other.Control);
    }
}

/// <summary>How one seat ended a match.</summary>
public sealed record SeatResult(int Seat, bool Human, string Name, int Score, int Level, int Kills, int Place);

/// <summary>How a room's match ended, as its simulation computed it.</summary>
public sealed record RoomResult(long RoomId, string Digest, int Steps, IReadOnlyList<SeatResult> Seats);

/// <summary>
/// A room's match: the game's rules in a world of its own, advanced one fixed step at a time. A step may run on
/// any thread, one at a time; the simulation enters its own world for it.
/// </summary>
public interface IRoomSimulation : IDisposable
{
    RoomSetup Setup { get; }
    /// <summary>Steps played so far.</summary>
    int Steps { get; }
    /// <summary>Plays one step with these inputs (its <see cref="StepInputs.Step"/> is <see cref="Steps"/>).</summary>
    void Step(StepInputs inputs);
    /// <summary>The match reached its end screen.</summary>
    bool Ended { get; }
    /// <summary>The end it reached; null until <see cref="Ended"/>.</summary>
    RoomResult? Result { get; }
}
