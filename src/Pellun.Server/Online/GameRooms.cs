using Pellun.Content;
using Pellun.Engine;
using Pellun.Game.Hosting;
using Pellun.Net;
using Pellun.Server.Verification;

namespace Pellun.Server.Online;

/// <summary>Rooms of the server's own build, played with the game's engine and content, each in a world of its own.</summary>
public sealed class GameRooms : IRoomFactory
{
    public GameRooms()
    {
        // rooms run their worlds side by side: nothing may stop them all (a forced collection)
        EngineWorld.SideBySide = true;
        Builds = new[] { GameVerifier.BuildName };
    }

    public IReadOnlyCollection<string> Builds { get; }

    /// <summary>Boots the game headless for the room and begins its match (the same content registration the verifier plays with).</summary>
    public IRoomSimulation Create(RoomSetup setup) => new RoomSimulation(setup, ContentRoot.RegisterAll);
}
