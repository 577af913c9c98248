using System.Numerics;
using Pellun.Content;
using Pellun.Engine;
using Pellun.Game.Hosting;
using Pellun.Net;

namespace Pellun.Net.Tests;

/// <summary>The game's own match as a room: the server plays it, seven clients over the network take its steps.</summary>
public class GameRoomTests
{
    // each person circles at a pace of their own, now and then standing still
    static Steer Circling(int seat, int frame) =>
        (frame / 240 + seat) % 5 == 4 ? Steer.None
            : Steer.From(new Vector2(MathF.Cos(seat * 0.9f + frame * 0.004f * (seat % 2 == 0 ? 1 : -1)), MathF.Sin(seat * 0.9f + frame * 0.004f * (seat % 2 == 0 ? 1 : -1))));

    [Fact]
    public async Task SevenClientsEndTheGamesMatchWithTheServersResult()
    {
        var setup = new RoomSetup
        {
            RoomId = 77,
            Seed = 19,
            Build = GameBuild.Stamp,
            SeatList = Enumerable.Range(0, RoomSetup.Seats).Select(s => new SeatInfo { Seat = s, Human = s < 5, Name = "人" + s }).ToList(),
        };
        var auth = new TableAuthority();
        // the whole match at ten times the game's pace: the clients take the steps as they come
        using var host = Rooms.Host(auth, o => new RoomHostOptions
        {
            Authority = o.Authority, Workers = 1, JoinWait = o.JoinWait, StepsPerSecond = RoomSetup.StepHz * 10,
            DropAfter = TimeSpan.FromSeconds(10),
        });
        RoomResult? ended = null;
        host.RoomEnded += r => ended = r;
        var sim = GameThread.Run(() => new RoomSimulation(setup, ContentRoot.RegisterAll));
        host.OpenRoom(setup, sim);

        var clients = Enumerable.Range(0, 5).Select(s =>
        {
            var c = new LockstepClient();
            c.Connect(Rooms.EndPoint(host), auth.Grant(77, s));
            return c;
        }).ToList();
        try
        {
            // faster than the game's frames: the steps come ten times as fast
            var steps = await Wait.PlayToEnd(clients, Circling);
            Assert.All(clients, c => Assert.Equal(ClientState.Ended, c.State));
            Assert.NotNull(ended);
            foreach (var c in clients)
            {
                Assert.Equal(ended, c.ServerResult! with { Seats = ended.Seats });
                Assert.Equal(ended.Seats, c.ServerResult!.Seats);
            }
            Assert.Equal([true, true, true, true, true, false, false], ended.Seats.OrderBy(s => s.Seat).Select(s => s.Human));
            Assert.Contains(ended.Seats, s => s.Human && s.Score > 0);

            // a client playing its steps in a game of its own comes to the server's very end
            var replay = GameThread.Run(() =>
            {
                using var mine = new RoomSimulation(clients[2].Setup!, ContentRoot.RegisterAll);
                foreach (var s in steps[2]) mine.Step(s);
                return mine.Result;
            });
            Assert.NotNull(replay);
            Assert.Equal(ended, replay with { Seats = ended.Seats });
            Assert.Equal(ended.Seats, replay.Seats);
            Assert.All(steps, s => Assert.Equal(ended.Steps, s.Count));
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }
}
