using Pellun.Net;
using Pellun.Server.Verification;

namespace Pellun.Server.Online;

/// <summary>Rooms of the server's own build, played with the game's engine and content.</summary>
public sealed class GameRooms : IRoomFactory
{
    public GameRooms()
    {
        Builds = new[] { GameVerifier.BuildName };
    }

    public IReadOnlyCollection<string> Builds { get; }

    public IRoomSimulation Create(RoomSetup setup) => throw new NotSupportedException("Rooms are not played on this server yet.");
}
