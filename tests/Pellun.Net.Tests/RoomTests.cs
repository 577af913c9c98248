/*
 * Plays whole matches between a room host and real clients and checks that the server, the
 * clients' own replicas and the step logs agree. PointsSim stands as the server's match and
 * records who steered each seat at each step, while a Player joins a client with a log and a
 * replica of its own. A test opens a room, grants a token per seat, then waits on client states or
 * step counts before it asserts. The scenarios cover a normal end, a room that fails, seats that
 * drop and come back in time, too late or after the end, and setups refused at opening.
 */
using Pellun.Net;

namespace Pellun.Net.Tests;

public class RoomTests
{
    [Fact]
    public async Task SevenClientsPlayTheServersMatchToItsEnd()
    {
        const int length = 240;
        var auth = new TableAuthority();
        using var host = Rooms.Host(auth);
        RoomResult? ended = null;
        // The handler must have run by the time the clients have seen the end, since the test
        // waits on the clients and then expects a result here.
        host.RoomEnded += r => ended = r;
        var sim = new PointsSim(Rooms.Setup(1), length);
        host.OpenRoom(sim.Setup, sim);
        var players = Enumerable.Range(0, RoomSetup.Seats).Select(s => new Player(host, auth.Grant(1, s), length)).ToList();
        try
        {
            await Wait.Until(() => players.All(p => p.Client.State == ClientState.Ended), players, "every client's end");

            Assert.NotNull(ended);
            Assert.Equal(length, ended.Steps);
            Assert.Equal(sim.Digest(), ended.Digest);
            for (int s = 0; s < RoomSetup.Seats; s++)
            {
                var p = players[s];
                Assert.Equal(s, p.Client.LocalSeat);
                Assert.Equal("玩家" + s, p.Client.Setup!.SeatList[s].Name);
                // the server's result, and the same match played on the client's own copy
                Assert.Equal(ended, p.Client.ServerResult! with { Seats = ended.Seats });
                // The seats are compared apart from the record, whose equality would only compare
                // the two lists by reference.
                Assert.Equal(ended.Seats, p.Client.ServerResult!.Seats);
                // The replica was driven by the steps the client received, so an equal digest
                // shows that those steps alone reproduce the server's match.
                Assert.Equal(ended.Digest, p.Replica!.Digest());
                Assert.Equal(players[0].Log, p.Log);
                // The server can only acknowledge input that was sent, and some of it must have
                // arrived.
                Assert.True(p.Client.AckedInputSeq > 0 && p.Client.AckedInputSeq <= p.Client.SentInputSeq, p.ToString());
                Assert.True(p.Client.BytesUp > 0 && p.Client.BytesDown > 0);
                // the seat's own steering reached the match
                Assert.Contains(sim.SteersOf(s), st => !st.IsZero);
                // the match waited for every person's first input: nobody starts as a bot
                Assert.True(sim.HumanAt(s)[0], $"seat {s} started as a bot");
            }
            var stats = host.Stats;
            // Well-behaved clients must not trip the host's packet checks, so a count above zero
            // here means a check is too strict or a client writes bad packets.
            foreach (var r in new[] { DropReason.Malformed, DropReason.Oversized, DropReason.WrongSeat, DropReason.Flood })
                Assert.Equal(0, stats.DroppedFor(r));
            // The counter belongs to the host, and equals the match length because this host runs
            // a single room.
            Assert.Equal(length, stats.Steps);
            Assert.True(stats.StepP99Ms > 0 && stats.PacketsIn > 0 && stats.BytesOut > 0);
        }
        finally
        {
            foreach (var p in players) p.Dispose();
        }
    }

    [Fact]
    public async Task AFailingRoomEndsAloneAndTheOtherPlaysOn()
    {
        const int length = 180;
        var auth = new TableAuthority();
        // one worker: the failing room and the healthy one share it
        using var host = Rooms.Host(auth, o => new RoomHostOptions { Authority = o.Authority, Workers = 1, JoinWait = o.JoinWait });
        var failed = new List<(long, string)>();
        // The event may be raised on a worker's thread while the test thread reads the list, so
        // both sides take the same lock.
        host.RoomFailed += (id, why) => { lock (failed) failed.Add((id, why)); };
        var bad = new PointsSim(Rooms.Setup(7, humans: 2), length, failAt: 50);
        var good = new PointsSim(Rooms.Setup(8, humans: 2), length);
        host.OpenRoom(bad.Setup, bad);
        host.OpenRoom(good.Setup, good);
        var badPlayers = new[] { new Player(host, auth.Grant(7, 0), length), new Player(host, auth.Grant(7, 1), length) };
        var goodPlayers = new[] { new Player(host, auth.Grant(8, 0), length), new Player(host, auth.Grant(8, 1), length) };
        var all = badPlayers.Concat(goodPlayers).ToList();
        try
        {
            // Both outcomes are awaited together, so a failure that also stopped the healthy room
            // would show up as a wait that never succeeds.
            await Wait.Until(() => goodPlayers.All(p => p.Client.State == ClientState.Ended)
                && badPlayers.All(p => p.Client.State == ClientState.Failed), all, "one room failing, the other ending");

            lock (failed)
            {
                // Single also checks that the failure was reported once and that the healthy room
                // reported none.
                var (id, why) = Assert.Single(failed);
                Assert.Equal(7, id);
                Assert.Contains("fell off the world", why);
            }
            foreach (var p in badPlayers)
            {
                // The match fails at step 50, so the clients hold steps 0 to 49 and still expect
                // 50.
                Assert.Equal(50, p.Client.NextStep);
                // the client hears that the room failed, not the server's exception
                Assert.DoesNotContain("fell off", p.Client.FailReason);
                Assert.Contains("failed", p.Client.FailReason);
                // A failed room has no match to return to, so the client must not offer a rejoin.
                Assert.Equal((ClientFailure.RoomFailed, false), (p.Client.Failure, p.Client.CanRejoin));
            }
            foreach (var p in goodPlayers) Assert.Equal(good.Digest(), p.Replica!.Digest());
            Assert.Equal(good.Digest(), goodPlayers[0].Client.ServerResult!.Digest);
        }
        finally
        {
            foreach (var p in all) p.Dispose();
        }
    }

    /// <summary>
    /// True comes back as a new Player that holds only the token; false reuses the old client,
    /// which still has its steps.
    /// </summary>
    public static TheoryData<bool> RejoinKinds => new() { true, false };

    [Theory]
    [MemberData(nameof(RejoinKinds))]
    public async Task ADroppedSeatIsABotUntilItsPersonRejoins(bool freshProcess)
    {
        const int length = 600;
        var auth = new TableAuthority();
        // A short DropAfter lets the bot take over early enough for a rejoin within the 600 steps.
        using var host = Rooms.Host(auth, o => new RoomHostOptions
        {
            Authority = o.Authority, Workers = 2, JoinWait = o.JoinWait, DropAfter = TimeSpan.FromSeconds(1),
        });
        var sim = new PointsSim(Rooms.Setup(3), length);
        host.OpenRoom(sim.Setup, sim);
        var players = Enumerable.Range(0, RoomSetup.Seats).Select(s => new Player(host, auth.Grant(3, s), length)).ToList();
        // A list of its own, so the dropped player can leave the waits while players still holds
        // it for disposal.
        var live = players.ToList();
        Player? back = null;
        try
        {
            // Sixty steps must have gone by, so that a client coming back has a past to catch up
            // on.
            await Wait.Until(() => players[0].Client.NextStep >= 60, live, "the match under way");
            var dropped = players[3];
            dropped.Client.Abandon();
            live.Remove(dropped);
            // Marks where the search for the bot begins, so steps before the drop are not counted.
            int killedAt = sim.Steps;
            await Wait.Until(() => sim.HumanAt(3).Skip(killedAt).Contains(false), live, "the silent seat turning bot");
            // Guards the test itself: if the bot took over only at step 480 or later, too little
            // of the match would remain for the checks below to mean anything.
            Assert.True(sim.Steps < length - 120, "the match ended before the rejoin could be seen");

            // The token granted at the start is used again, so it must stay good for a second
            // connection to the same seat.
            if (freshProcess) back = new Player(host, dropped.Token, length);
            else
            {
                Assert.True(dropped.Client.CanRejoin);
                dropped.Client.Rejoin();
                back = dropped;
            }
            live.Add(back);
            int rejoinedAt = sim.Steps;
            await Wait.Until(() => live.All(p => p.Client.State == ClientState.Ended), live, "the end after the rejoin");

            var human = sim.HumanAt(3);
            // The wait above has already seen a false at or after killedAt, so botFrom is a valid
            // start for the next search. If the bot ran from step 125 and the person returned at
            // 150, these would be 125 and 150; a person who never returned gives -1 and fails the
            // check below.
            int botFrom = Array.IndexOf(human, false, killedAt);
            int humanAgain = Array.IndexOf(human, true, botFrom);
            Assert.InRange(botFrom, killedAt, rejoinedAt);
            Assert.True(humanAgain > botFrom, "the seat never became a person's again");
            // Once the person is back, the seat must stay theirs to the last step.
            Assert.DoesNotContain(false, human[humanAgain..]);
            // the rejoined client holds the very same steps as everyone, from step 0
            Assert.Equal(length, back.Log.Count);
            foreach (var p in live)
            {
                Assert.Equal(players[0].Log, p.Log);
                Assert.Equal(sim.Digest(), p.Client.ServerResult!.Digest);
                Assert.Equal(sim.Digest(), p.Replica!.Digest());
            }
        }
        finally
        {
            // After Rejoin, back is the same object as the dropped player and is disposed with the
            // list; only a newly made Player needs a call of its own.
            foreach (var p in players) p.Dispose();
            if (back != null && !players.Contains(back)) back.Dispose();
        }
    }

    [Fact]
    public async Task ARejoinAfterTheWindowIsRefusedAndTheRoomPlaysOn()
    {
        // Long enough that the match is still running after the drop, the rejoin window and the
        // late attempt.
        const int length = 3000;
        var auth = new TableAuthority();
        // The bot takes over after 0.3 seconds of silence and the window closes after one second,
        // so the takeover is seen before rejoining stops being possible.
        using var host = Rooms.Host(auth, o => new RoomHostOptions
        {
            Authority = o.Authority, Workers = 2, JoinWait = o.JoinWait,
            DropAfter = TimeSpan.FromSeconds(0.3), RejoinWindow = TimeSpan.FromSeconds(1),
        });
        var sim = new PointsSim(Rooms.Setup(4, humans: 3), length);
        host.OpenRoom(sim.Setup, sim);
        var players = Enumerable.Range(0, 3).Select(s => new Player(host, auth.Grant(4, s), length)).ToList();
        var live = players.Take(2).ToList();
        Player? late = null;
        try
        {
            await Wait.Until(() => players.All(p => p.Client.NextStep >= 30), players, "the match under way");
            players[2].Client.Abandon();
            int killedAt = sim.Steps;
            await Wait.Until(() => sim.HumanAt(2).Skip(killedAt).Contains(false), live, "the silent seat turning bot");
            // Read after the takeover was seen, so the seat should be a bot's from this step on;
            // the slice further down relies on it.
            int botAt = sim.Steps;
            // well past the window (a second from the last input, which came before the bot took over)
            await Wait.Until(() => sim.Steps > botAt + 2 * RoomSetup.StepHz, live, "the window running out");

            late = new Player(host, players[2].Token, length);
            await Wait.Until(() => late.Client.State == ClientState.Failed, live.Append(late), "the refusal");
            Assert.Contains("rejoin", late.Client.FailReason);
            Assert.Equal(ClientFailure.Refused, late.Client.Failure);
            // No setup means the refusal came before the client was told anything about the match.
            Assert.Null(late.Client.Setup);

            // Counting starts after the refusal, so the 30 further steps prove that the room
            // outlived it.
            int at = sim.Steps;
            await Wait.Until(() => sim.Steps > at + 30, live, "the room playing on");
            Assert.DoesNotContain(true, sim.HumanAt(2)[botAt..]);
            Assert.All(live, p => Assert.Equal(ClientState.Playing, p.Client.State));
        }
        finally
        {
            foreach (var p in players) p.Dispose();
            late?.Dispose();
        }
    }

    [Fact]
    public async Task APersonBackAfterTheEndStillGetsTheWholeMatchAndItsResult()
    {
        const int length = 150;
        var auth = new TableAuthority();
        using var host = Rooms.Host(auth, o => new RoomHostOptions { Authority = o.Authority, Workers = 1, JoinWait = o.JoinWait });
        var sim = new PointsSim(Rooms.Setup(13, humans: 2), length);
        host.OpenRoom(sim.Setup, sim);
        var stays = new Player(host, auth.Grant(13, 0), length);
        var leaves = new Player(host, auth.Grant(13, 1), length);
        Player? back = null;
        try
        {
            // The second person leaves with at least 40 of the 150 steps played, so the match ends
            // without them.
            await Wait.Until(() => leaves.Client.NextStep >= 40, [stays, leaves], "the match under way");
            leaves.Client.Abandon();
            await Wait.Until(() => stays.Client.State == ClientState.Ended, [stays], "the end");
            // The new client starts with an empty log after the last step was played, so the host
            // must keep an ended room's steps and result and send them from step 0.
            back = new Player(host, leaves.Token, length);
            await Wait.Until(() => back.Client.State == ClientState.Ended, [back], "the late client's end");
            Assert.Equal(sim.Digest(), back.Client.ServerResult!.Digest);
            Assert.Equal(sim.Digest(), back.Replica!.Digest());
            Assert.Equal(stays.Log, back.Log);
        }
        finally
        {
            stays.Dispose();
            leaves.Dispose();
            back?.Dispose();
        }
    }

    public static TheoryData<string, string> UnsendableSetups => new()
    {
        // one letter under a pile of accents is one character on screen and 301 bytes on the wire
        { "a name of stacked accents", "name is longer" },
        { "a long build stamp", "build stamp" },
        { "seats out of order", "listed as seat" },
        { "six seats", "6 seats" },
    };

    [Theory]
    [MemberData(nameof(UnsendableSetups))]
    public void ASetupTheClientsCouldNotBeSentIsRefusedAtOpen(string kind, string why)
    {
        // Each case changes one property of a copy, so the error can only come from that property,
        // and good stays usable for the last check.
        var good = Rooms.Setup(20, humans: 2);
        var seats = good.SeatList.ToList();
        // The accent takes two bytes in UTF-8, so the name is 1 + 150 * 2 bytes long. The order
        // case swaps seats 0 and 1, which leaves each entry's Seat at odds with its place in the
        // list.
        var bad = kind switch
        {
            "a name of stacked accents" => good with { SeatList = [.. seats.Take(1), seats[1] with { Name = "e" + new string('\u0301', 150) }, .. seats.Skip(2)] },
            "a long build stamp" => good with { Build = new string('b', 100) },
            "seats out of order" => good with { SeatList = [seats[1], seats[0], .. seats.Skip(2)] },
            _ => good with { SeatList = seats.Take(6).ToList() },
        };
        using var host = Rooms.Host(new TableAuthority());
        var e = Assert.Throws<ArgumentException>(() => host.OpenRoom(bad, new PointsSim(bad, 100)));
        Assert.Contains(why, e.Message);
        Assert.Equal(0, host.RoomCount);
        // The sound setup has the same room id as the refused one, so this also shows that the
        // refusal did not leave the id taken.
        host.OpenRoom(good, new PointsSim(good, 100));
        Assert.Equal(1, host.RoomCount);
    }
}
