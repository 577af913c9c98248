using Pellun.Engine;
using Pellun.Net;
using Pellun.Server.Verification;

namespace Pellun.Server.Online;

/// <summary>Rooms of the server's own build, played with the game's engine and content.</summary>
public sealed class GameRooms : IRoomFactory
{
    public GameRooms()
    {
        // rooms run their worlds side by side: nothing may stop them all (a forced collection)
        EngineWorld.SideBySide = true;
        Builds = new[] { GameVerifier.BuildName };
    }

    public IReadOnlyCollection<string> Builds { get; }

    public IRoomSimulation Create(RoomSetup setup) => throw new NotSupportedException("This server cannot play rooms yet: the game has no room match.");
}
