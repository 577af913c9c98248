/*
 * Plays whole seven-seat matches with the clients connected to a FaultRelay instead of the host,
 * and checks that they saw what the server played. The first test runs the small PointsSim once
 * per Case and compares each client with the simulation's own record of its steps. The second runs
 * the game's RoomSimulation, compares the clients with one another and replays one client's steps
 * to the server's result. In both, the clients advance only while a Wait helper pumps them, and
 * the relay's counters are read at the end to show that faults took place.
 */
using System.Numerics;
using Pellun.Content;
using Pellun.Engine;
using Pellun.Game.Hosting;
using Pellun.Net;
using Pellun.Net.Testing;

namespace Pellun.Net.Tests;

/// <summary>
/// Rooms played through a relay that delays, jitters, loses, copies and reorders packets: every client still plays
/// the server's match step for step and ends with the server's result.
/// </summary>
public sealed class FaultTests
{
    /// <summary>
    /// Also given to each Player, whose replica has to end at the same step as the server's match.
    /// A case's CutAtStep has to lie below it, or the cut would miss the match.
    /// </summary>
    const int Length = 300;

    /// <summary>
    /// The delay is for one direction, with half the jitter to either side: Ms(75, 30) holds a
    /// packet for 60 to 90 ms, so a round trip takes about 120 to 180.
    /// </summary>
    static LinkFaults Ms(int delay, int jitter = 0) =>
        new() { Delay = TimeSpan.FromMilliseconds(delay), Jitter = TimeSpan.FromMilliseconds(jitter) };

    /// <summary>
    /// CutAtStep decides whether the link is cut and CutMs whether the final check expects it, so
    /// set both or leave both at their defaults.
    /// </summary>
    public sealed record Case(string Name, LinkFaults Up, LinkFaults Down, int CutAtStep = -1, int CutMs = 0)
    {
        /// <summary>
        /// A record's own ToString would print its properties, nested faults included; this gives
        /// the case its plain name.
        /// </summary>
        public override string ToString() => Name;
    }

    public static TheoryData<Case> Cases => new()
    {
        new Case("150 ms round trip, 30 ms jitter, 3 % loss", Ms(75, 30) with { Loss = 0.03 }, Ms(75, 30) with { Loss = 0.03 }),
        new Case("a fifth of the packets twice", Ms(20) with { Duplicate = 0.2 }, Ms(20) with { Duplicate = 0.2 }),
        new Case("a fifth of the packets overtaken", Ms(20) with { Reorder = 0.2 }, Ms(20) with { Reorder = 0.2 }),
        new Case("15 % of the input lost, none of the steps", Ms(40) with { Loss = 0.15 }, Ms(40)),
        new Case("15 % of the steps lost, none of the input", Ms(40), Ms(40) with { Loss = 0.15 }),
        new Case("a 1 s cut in the middle", Ms(50, 10), Ms(50, 10), CutAtStep: 90, CutMs: 1000),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Seven_clients_play_the_servers_match_through_a_faulty_link(Case c)
    {
        var auth = new TableAuthority();
        using var host = Rooms.Host(auth);
        RoomResult? ended = null;
        host.RoomEnded += r => ended = r;
        var sim = new PointsSim(Rooms.Setup(24), Length);
        host.OpenRoom(sim.Setup, sim);
        using var relay = new FaultRelay(Rooms.EndPoint(host), seed: 24, c.Up, c.Down);
        var players = Enumerable.Range(0, RoomSetup.Seats).Select(s => new Player(relay.EndPoint, auth.Grant(24, s), Length)).ToList();
        try
        {
            if (c.CutAtStep >= 0)
            {
                // The cut is tied to the server's step count and not to the clock, so a slow
                // machine does not shift it out of the match.
                await Wait.Until(() => sim.Steps >= c.CutAtStep, players, "the step to cut at");
                relay.CutFor(TimeSpan.FromMilliseconds(c.CutMs));
            }
            await Wait.Until(() => players.All(p => p.Client.State == ClientState.Ended), players, "every client's end", 180);

            Assert.NotNull(ended);
            Assert.Equal(Length, ended.Steps);
            Assert.Equal(sim.Digest(), ended.Digest);
            // the steps as the server played them, written as the clients log theirs
            var steers = Enumerable.Range(0, RoomSetup.Seats).Select(sim.SteersOf).ToArray();
            var human = Enumerable.Range(0, RoomSetup.Seats).Select(sim.HumanAt).ToArray();
            // Turns the per-seat arrays into one line per step, in the exact form of Player.Log:
            // seven x:y pairs, then a mask with bit s set for a person in seat s. With people in
            // all seven seats the mask is 127.
            var serverLog = Enumerable.Range(0, Length).Select(i =>
                string.Join(",", steers.Select(st => $"{st[i].X}:{st[i].Y}")) + "|" + Enumerable.Range(0, RoomSetup.Seats).Sum(s => human[s][i] ? 1 << s : 0)).ToList();
            for (int s = 0; s < RoomSetup.Seats; s++)
            {
                var p = players[s];
                Assert.Equal(serverLog, p.Log);
                Assert.Equal(ended.Digest, p.Replica!.Digest());
                // Record equality compares the Seats lists by reference, and the client's list is
                // its own. The server's list is put in for this check, and the contents are
                // compared separately on the next line.
                Assert.Equal(ended, p.Client.ServerResult! with { Seats = ended.Seats });
                Assert.Equal(ended.Seats, p.Client.ServerResult!.Seats);
                // a person's from the first step to the last: these faults are short of a lost connection
                Assert.All(human[s], Assert.True);
                // the seat played its own steering, and only steering its client sent
                var sent = Enumerable.Range(1, p.Frames).Select(f => Player.SteerAt(s, f)).Append(Steer.None).ToHashSet();
                // Checks membership, not order. Steer.None is allowed because a step can be played
                // before the seat's first steering arrives.
                Assert.All(steers[s], st => Assert.Contains(st, sent));
                // A seat that stood still throughout would pass the check above, as Steer.None is
                // in the set.
                Assert.True(steers[s].Distinct().Count() > 10, $"seat {s} hardly steered");
            }
            // the faults really happened
            var up = relay.UpCounts;
            var down = relay.DownCounts;
            Assert.Equal(RoomSetup.Seats, relay.Flows);
            // Comparing two booleans checks both ways: a fault that was set must have occurred,
            // one that was not must be absent. With loss only on the way up, up.Lost must be above
            // 0 and down.Lost exactly 0.
            foreach (var (faults, counts) in new[] { (c.Up, up), (c.Down, down) })
            {
                Assert.Equal(faults.Loss > 0, counts.Lost > 0);
                Assert.Equal(faults.Duplicate > 0, counts.Duplicated > 0);
                Assert.Equal(faults.Reorder > 0, counts.Reordered > 0);
                Assert.Equal(c.CutMs > 0, counts.Cut > 0);
            }
        }
        finally
        {
            foreach (var p in players) p.Dispose();
        }
    }

    [Fact]
    public async Task Seven_clients_end_the_games_own_match_with_the_servers_result_through_a_faulty_link()
    {
        var setup = new RoomSetup
        {
            RoomId = 124,
            Seed = 23,
            Build = GameBuild.Stamp,
            SeatList = Enumerable.Range(0, RoomSetup.Seats).Select(s => new SeatInfo { Seat = s, Human = true, Name = "人" + s }).ToList(),
        };
        var auth = new TableAuthority();
        // the whole match at ten times the game's pace, so a lost step costs ten times the steps in flight
        using var host = Rooms.Host(auth, o => new RoomHostOptions
        {
            Authority = o.Authority, Workers = 1, JoinWait = o.JoinWait, StepsPerSecond = RoomSetup.StepHz * 10, DropAfter = TimeSpan.FromSeconds(10),
        });
        RoomResult? ended = null;
        host.RoomEnded += r => ended = r;
        host.OpenRoom(setup, GameThread.Run(() => new RoomSimulation(setup, ContentRoot.RegisterAll)));
        var faults = Ms(75, 30) with { Loss = 0.03 };
        using var relay = new FaultRelay(Rooms.EndPoint(host), seed: 124, faults, faults);
        var clients = Enumerable.Range(0, RoomSetup.Seats).Select(s =>
        {
            var c = new LockstepClient();
            c.Connect(relay.EndPoint, auth.Grant(124, s));
            return c;
        }).ToList();
        try
        {
            // PlayToEnd also returns when clients have failed, hence the state check that follows.
            // Wandering keeps seat 3 still in frames 1 to 299, but seat 0 first in frames 900 to
            // 1199, as (900 / 300 + 0) % 4 is 3.
            var steps = await Wait.PlayToEnd(clients, Wandering);
            Assert.All(clients, c => Assert.Equal(ClientState.Ended, c.State));
            Assert.NotNull(ended);
            var log = steps.Select(l => l.Select(Line).ToList()).ToList();
            // Checking the first log's length is enough, since the loop below holds the other logs
            // equal to it.
            Assert.Equal(ended.Steps, log[0].Count);
            for (int i = 0; i < clients.Count; i++)
            {
                Assert.Equal(log[0], log[i]);
                Assert.Equal(ended, clients[i].ServerResult! with { Seats = ended.Seats });
                Assert.Equal(ended.Seats, clients[i].ServerResult!.Seats);
            }
            // Without a score somewhere, equal results would say little about the play.
            Assert.Contains(ended.Seats, s => s.Score > 0);
            Assert.True(relay.UpCounts.Lost > 0 && relay.DownCounts.Lost > 0, "the relay lost nothing");

            // the steps one client took, played in a game of its own, come to the server's very end
            var replay = GameThread.Run(() =>
            {
                // Takes the setup client 4 received, not the local one, so the replay is built
                // from what came through the relay.
                using var mine = new RoomSimulation(clients[4].Setup!, ContentRoot.RegisterAll);
                foreach (var s in steps[4]) mine.Step(s);
                return mine.Result;
            });
            Assert.NotNull(replay);
            Assert.Equal(ended, replay with { Seats = ended.Seats });
            Assert.Equal(ended.Seats, replay.Seats);
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    /// <summary>
    /// Text compares by value, and the form is that of Player.Log: x:y pairs by seat, a bar, then
    /// the control mask.
    /// </summary>
    static string Line(StepInputs s) => string.Join(",", s.Steer.Select(x => $"{x.X}:{x.Y}")) + "|" + StepLog.MaskOf(s.Control);

    // each person wanders on a turn of their own, now and then standing still
    static Steer Wandering(int seat, int frame) =>
        (frame / 300 + seat) % 4 == 3 ? Steer.None : Steer.From(new Vector2(MathF.Cos(seat + frame * 0.003f), MathF.Sin(seat + frame * 0.003f)));
}
