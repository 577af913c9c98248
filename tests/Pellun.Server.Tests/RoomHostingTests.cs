/*
 * Tests the path of an online match: people queue, are placed in a room on a node, join over UDP
 * with a token, play in lockstep, and get their scores on the ladder. StandInRooms replaces the
 * game with simple arithmetic so results can be predicted, and FailingRooms replaces it with one
 * that breaks. StatusUntil waits on the matchmaking side, and its ready answer supplies the node
 * address and join token that a LockstepClient needs before PlayToEnd can drive it. The tests
 * cover a full room with refused tokens, failing matches, and two nodes sharing a database.
 */
using System.Net;
using System.Text.Json;
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Pellun.Net;
using Pellun.Server.Online;

namespace Pellun.Server.Tests;

/// <summary>
/// A short stand-in match for the hosting tests: a seat a person steers scores its steering's X each step, a bot's
/// seat scores one; the digest covers every input. It shows the server's end is made of what the clients sent.
/// </summary>
public sealed class StandInRooms(int steps) : IRoomFactory
{
    public IReadOnlyCollection<string> Builds { get; } = new[] { FakeVerifier.Build };
    public IRoomSimulation Create(RoomSetup setup) => new Room(setup, steps);

    private sealed class Room(RoomSetup setup, int length) : IRoomSimulation
    {
        private readonly int[] _score = new int[RoomSetup.Seats];
        /// <summary>
        /// The start value is the same for every room, so equal inputs in equal order give equal
        /// digests.
        /// </summary>
        private ulong _digest = 1469598103934665603;
        public RoomSetup Setup { get; } = setup;
        public int Steps { get; private set; }
        public bool Ended => Steps >= length;
        public RoomResult? Result { get; private set; }

        public void Step(StepInputs inputs)
        {
            // Steps must arrive in order, starting at 0, with none skipped or repeated; anything
            // else throws instead of giving a wrong score.
            if (inputs.Step != Steps) throw new InvalidOperationException($"step {inputs.Step} played as step {Steps}");
            for (int k = 0; k < RoomSetup.Seats; k++)
            {
                // A person steering X = 20 for all 240 steps would score 4800, while a bot's seat
                // would score 240.
                _score[k] += inputs.Control[k] == SeatControl.Human ? inputs.Steer[k].X : 1;
                // Each seat's control and steering are mixed in before the multiplication, so the
                // digest depends on the order of inputs as well as their values, and on whether a
                // person or a bot held the seat.
                _digest = (_digest ^ (byte)inputs.Steer[k].X ^ ((ulong)inputs.Control[k] << 8)) * 1099511628211;
            }
            // The result is made only on the last step: with a length of 240, the call for step
            // 239 raises Steps to 240 and goes on.
            if (++Steps < length) return;
            // Equal scores are ordered by seat number, so the places are settled without chance.
            // Scores 5, 9, 9 in seats 0 to 2 give the order 1, 2, 0.
            var order = Enumerable.Range(0, RoomSetup.Seats).OrderByDescending(k => _score[k]).ThenBy(k => k).ToList();
            // The list stays in seat order, which lets tests index it by seat; the last value is
            // the place, counted from 1.
            Result = new RoomResult(Setup.RoomId, _digest.ToString("x16"), Steps, Enumerable.Range(0, RoomSetup.Seats)
                .Select(k => new SeatResult(k, Setup.SeatList[k].Human, Setup.SeatList[k].Name, _score[k], 1, 0, order.IndexOf(k) + 1)).ToList());
        }

        public void Dispose() { }
    }
}

/// <summary>The server as a room node: it opens the rooms placed on it on its UDP port, lets in the seats' clients and ranks their ends.</summary>
public class RoomHostingTests
{
    public static TheoryData<StoreKind> Stores => new() { StoreKind.Sqlite, StoreKind.Postgres };

    /// <summary>
    /// Each read builds a new dictionary, so a test can add its own settings without changing those
    /// of another test.
    /// </summary>
    internal static Dictionary<string, string> RoomSettings => new()
    {
        ["Pellun:Rooms"] = "true", ["Pellun:RoomsPort"] = "0", ["Pellun:MatchmakerPollMilliseconds"] = "50", ["Pellun:NodeRenewMilliseconds"] = "200",
    };

    /// <summary>Asks for the status until <paramref name="until"/> holds (a real-time wait: rooms run on the wall clock).</summary>
    internal static async Task<JsonElement> StatusUntil(Client c, int i, Func<JsonElement, bool> until, double seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var s = await MatchmakingTests.Status(c, i);
            if (until(s)) return s;
            // The deadline is checked after the condition, so the status is asked at least once,
            // and the last answer goes into the message to show where the match got stuck.
            if (DateTime.UtcNow > deadline) throw new TimeoutException("matchStatus still says " + s);
            await Task.Delay(50, TestContext.Current.CancellationToken);
        }
    }

    /// <summary>Plays a client to its room's end, steering <paramref name="steer"/>; the steps it took.</summary>
    internal static int PlayToEnd(LockstepClient client, Steer steer, double seconds = 120)
    {
        // One StepInputs is reused for every step, as only the number of steps taken matters here.
        var into = new StepInputs();
        int taken = 0;
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        // Failure ends the loop as well as a normal end, so callers must assert which state they
        // expected.
        while (client.State is not (ClientState.Ended or ClientState.Failed))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"the client is still {client.State} at step {client.NextStep}");
            // Each round polls the network first, then sends the steering, then takes every step
            // that is ready, so a client that has fallen behind catches up in one round.
            client.Poll();
            client.SendSteer(steer);
            while (client.TryTakeStep(into)) taken++;
            // A short pause keeps the loop from spinning a core while it waits for the network. It
            // blocks the thread, which is why several clients are each run in their own task.
            Thread.Sleep(2);
        }
        return taken;
    }

    /// <summary>
    /// The address must be an IP literal with its port, as IPEndPoint.Parse does not resolve host
    /// names.
    /// </summary>
    internal static IPEndPoint EndPoint(JsonElement ready) => IPEndPoint.Parse(ready.GetProperty("node").GetString()!);

    [Theory, MemberData(nameof(Stores))]
    public async Task The_node_plays_a_placed_room_with_its_peoples_clients_and_ranks_the_servers_end(StoreKind kind)
    {
        using var host = new ServerHost(kind, RoomSettings, services: s => s.AddSingleton<IRoomFactory>(new StandInRooms(240)));
        var node = host.Get<RoomNode>();
        var people = await MatchmakingTests.LogIn(host, 7);
        // People queue one after another, and the checks below rely on person i holding seat i.
        for (int i = 0; i < 7; i++) await MatchmakingTests.Find(people[i], i);
        var ready = new List<JsonElement>();
        for (int i = 0; i < 7; i++) ready.Add(await StatusUntil(people[i], i, s => s.GetProperty("status").GetString() == "ready"));
        long room = ready[0].GetProperty("room").GetInt64();
        Assert.All(ready, r => Assert.Equal(room, r.GetProperty("room").GetInt64()));
        Assert.Equal(node.Address, ready[0].GetProperty("node").GetString());
        // the node's row counts its rooms again at each lease renewal: one that read the count just before the
        // placement wrote it says 0 until the next renewal
        long RoomsOnNode() => host.Get<RoomDirectory>().Nodes().Single(n => n.Id == node.Id).Rooms;
        for (var deadline = DateTime.UtcNow.AddSeconds(15); RoomsOnNode() != 1 && DateTime.UtcNow < deadline;)
            await Task.Delay(100, TestContext.Current.CancellationToken);
        Assert.Equal(1, RoomsOnNode());

        // person 3 gives the seat back: from then on its token lets no one in
        await people[3].Post("/cancelMatch", ("id", MatchmakingTests.DeviceOf(3)));
        // The test writes tokens with the host's own JoinTokens, so the expired and misplaced ones
        // are properly made and must be refused for what they claim, not for their form.
        var tokens = host.Get<JoinTokens>();
        // Expiry is set against the host's clock, not the wall clock: now - 1 is one millisecond
        // past, now + 60,000 a minute ahead.
        long now = host.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        string good = ready[0].GetProperty("join").GetString()!;
        // The forged token replaces the last three characters, choosing BBB if the first of them
        // is A and AAA otherwise, so it is sure to differ from the good one.
        var refused = new (string Why, string Token)[]
        {
            ("forged", good[..^3] + (good[^3] == 'A' ? "BBB" : "AAA")),
            ("expired", tokens.Write(new JoinClaim(room, 4, people[4].Player, now - 1))),
            ("another room", tokens.Write(new JoinClaim(room + 1000, 0, people[0].Player, now + 60_000))),
            ("another person's seat", tokens.Write(new JoinClaim(room, 5, people[4].Player, now + 60_000))),
            ("a seat given back", ready[3].GetProperty("join").GetString()!),
        };
        // The node learns of the cancelled seat a little later, so wait for that refusal before
        // checking the whole table once.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (node.Check(ready[3].GetProperty("join").GetString()!) != null && DateTime.UtcNow < until) await Task.Delay(50, TestContext.Current.CancellationToken);
        foreach (var (why, token) in refused) Assert.True(node.Check(token) == null, why);
        // the seat's own token lets its person in, and in again after a drop
        for (int k = 0; k < 2; k++) Assert.Equal(new JoinGrant(room, 0, people[0].Player), node.Check(good));
        // over the network too: a forged token never gets a seat
        using (var intruder = new LockstepClient())
        {
            // The forged token goes through the real join path here; PlayToEnd returns once the
            // client has failed.
            intruder.Connect(EndPoint(ready[0]), refused[0].Token);
            PlayToEnd(intruder, Steer.None, 30);
            Assert.Equal(ClientState.Failed, intruder.State);
        }
        Assert.True(node.Host!.Stats.RejectedJoins >= 1);

        // three people play; persons 4 to 6 never come and bots play their seats
        var clients = Enumerable.Range(0, 3).Select(_ => new LockstepClient()).ToList();
        try
        {
            for (int i = 0; i < 3; i++) clients[i].Connect(EndPoint(ready[i]), ready[i].GetProperty("join").GetString()!);
            // The steers are 20, 40 and 60, which fit an sbyte and are far enough apart to put the
            // scores in seat order.
            var plays = clients.Select((c, i) => Task.Run(() => PlayToEnd(c, new Steer((sbyte)(20 * (i + 1)), 0)), TestContext.Current.CancellationToken)).ToList();
            var steps = await Task.WhenAll(plays);
            Assert.All(clients, c => Assert.Equal(ClientState.Ended, c.State));
            // Every client takes all 240 steps, whenever its join got through, so none skips the
            // start of the match.
            Assert.All(steps, n => Assert.Equal(240, n));
            var end = clients[0].ServerResult!;
            Assert.All(clients, c => Assert.Equal(end.Digest, c.ServerResult!.Digest));
            // what they steered made their scores: more than a bot's one a step
            Assert.True(end.Seats[2].Score > end.Seats[1].Score && end.Seats[1].Score > end.Seats[0].Score && end.Seats[0].Score > 240, string.Join(",", end.Seats.Select(s => s.Score)));

            // the ladder: the three who played, with the server's scores; nobody who never came or gave the seat back
            await StatusUntil(people[0], 0, s => s.GetProperty("status").GetString() == "none", 30);
            Assert.Equal("ended", host.Get<RoomDirectory>().Room(room)!.State);
            // the queue rows go with the end's transaction; the node's ladder takes the rows a moment after
            var expected = new[] { 2, 1, 0 }.Select(k => (people[k].Player, (long)end.Seats[k].Score)).ToList();
            var top = new List<(long, long)>();
            for (var deadline = DateTime.UtcNow.AddSeconds(20); !top.SequenceEqual(expected) && DateTime.UtcNow < deadline; await Task.Delay(50, TestContext.Current.CancellationToken))
            {
                var (_, rank, _) = await people[0].Rank("all");
                top = rank.GetProperty("top").EnumerateArray().Select(r => (r.GetProperty("player").GetInt64(), r.GetProperty("score").GetInt64())).ToList();
            }
            Assert.Equal(expected, top);
            using var c = host.Store.Db.Open();
            // One match row is stored for each person who played, under an id starting with room-,
            // and none for the four other seats.
            Assert.Equal(3, c.ExecuteScalar<long>("SELECT COUNT(*) FROM matches WHERE id LIKE 'room-%' AND state = 'verified'"));
            // The queue must be empty for everyone, including persons 4 to 6, who never joined.
            Assert.Equal(0, c.ExecuteScalar<long>("SELECT COUNT(*) FROM match_queue"));
            Assert.Equal(0, host.Get<RoomDirectory>().Nodes().Single(n => n.Id == node.Id).Rooms);
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
        // the token is never written to the log
        Assert.DoesNotContain(host.Logs, l => l.Contains(good.Split('.')[5], StringComparison.Ordinal));
    }

    /// <summary>
    /// Fails at one of two moments: when the room is created, or after the match has been running
    /// for a while.
    /// </summary>
    private sealed class FailingRooms(bool atCreate) : IRoomFactory
    {
        public IReadOnlyCollection<string> Builds { get; } = new[] { FakeVerifier.Build };

        public IRoomSimulation Create(RoomSetup setup)
            => atCreate ? throw new InvalidOperationException("the match did not boot") : new Failing(setup);

        private sealed class Failing(RoomSetup setup) : IRoomSimulation
        {
            public RoomSetup Setup { get; } = setup;
            public int Steps { get; private set; }
            /// <summary>
            /// It never reports an end or a result, so the only way out of such a room is the
            /// exception.
            /// </summary>
            public bool Ended => false;
            public RoomResult? Result => null;
            /// <summary>
            /// Thirty steps succeed, raising Steps from 0 to 30, and the next call throws, so
            /// people can join before the match breaks.
            /// </summary>
            public void Step(StepInputs inputs) => Steps = Steps < 30 ? Steps + 1 : throw new InvalidOperationException("the match broke");
            public void Dispose() { }
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_room_whose_match_will_not_start_or_breaks_is_closed_and_its_person_told(bool atCreate)
    {
        var settings = RoomSettings;
        // Only one person looks for a match in this test, so the room must form without waiting
        // for others.
        settings["Pellun:RoomFormSeconds"] = "0";
        using var host = new ServerHost(StoreKind.Sqlite, settings, services: s => s.AddSingleton<IRoomFactory>(new FailingRooms(atCreate)));
        var people = await MatchmakingTests.LogIn(host, 1);
        await MatchmakingTests.Find(people[0], 0);
        using var client = new LockstepClient();
        // Only a match that started gives its person a ready status and a room to join. With a
        // failure at creation, the test goes straight to waiting for the status to clear.
        if (!atCreate)
        {
            var ready = await StatusUntil(people[0], 0, s => s.GetProperty("status").GetString() == "ready");
            client.Connect(EndPoint(ready), ready.GetProperty("join").GetString()!);
            PlayToEnd(client, Steer.None, 60);
            Assert.Equal(ClientState.Failed, client.State);
        }
        await StatusUntil(people[0], 0, s => s.GetProperty("status").GetString() == "none", 30);
        using var c = host.Store.Db.Open();
        // The query has no filter because this test makes a single room in its own database.
        Assert.Equal("failed", c.ExecuteScalar<string>("SELECT state FROM rooms"));
        Assert.Equal(0, c.ExecuteScalar<long>("SELECT COUNT(*) FROM best_scores"));
        // The failed room must stop counting against its node, or it would go on using up
        // capacity.
        Assert.Equal(0, host.Get<RoomDirectory>().Nodes().Single().Rooms);
        // the player can look for another match at once
        Assert.Equal(HttpStatusCode.OK, (await MatchmakingTests.Find(people[0], 0)).Status);
    }

    [Fact]
    public async Task Two_nodes_on_one_database_each_play_a_room_and_both_ladders_show_every_score()
    {
        string db = Pellun.Server.Testing.PostgresCluster.NewDatabase();
        var clock = new ManualClock(ServerHost.Start);
        var settings = RoomSettings;
        // With room for one match per node, the second room has to go to the other node.
        settings["Pellun:RoomCapacity"] = "1";
        var nodes = Enumerable.Range(0, 2).Select(_ => new ServerHost(StoreKind.Postgres, settings, shared: db, clock: clock,
            services: s => s.AddSingleton<IRoomFactory>(new StandInRooms(120)))).ToList();
        try
        {
            _ = nodes[0].Server; // the schema first
            var people = new List<Client>();
            for (int i = 0; i < 14; i++)
            {
                // People log in on alternating nodes, so both nodes take requests for the same
                // queue.
                var c = nodes[i % 2].NewClient();
                await c.LogIn(MatchmakingTests.DeviceOf(i));
                people.Add(c);
            }
            await Task.WhenAll(people.Select((c, i) => MatchmakingTests.Find(c, i)));
            var ready = await Task.WhenAll(people.Select((c, i) => StatusUntil(c, i, s => s.GetProperty("status").GetString() == "ready")));
            // one room on each node, whichever node the person asked
            var addresses = nodes.Select(n => n.Get<RoomNode>().Address).ToHashSet();
            // Comparing sets shows that both addresses were handed out and no others.
            Assert.Equal(addresses, ready.Select(r => r.GetProperty("node").GetString()).ToHashSet());
            Assert.Equal(2, ready.Select(r => r.GetProperty("room").GetInt64()).Distinct().Count());

            var clients = people.Select(_ => new LockstepClient()).ToList();
            try
            {
                // Each client connects to the node named in its own answer, which may differ from
                // the node its person logged in on.
                for (int i = 0; i < 14; i++) clients[i].Connect(EndPoint(ready[i]), ready[i].GetProperty("join").GetString()!);
                // The steers run from 1 to 14, so people score at different rates and a mixed-up
                // seat would show in the ladder.
                await Task.WhenAll(clients.Select((c, i) => Task.Run(() => PlayToEnd(c, new Steer((sbyte)(i + 1), 0)), TestContext.Current.CancellationToken)));
                Assert.All(clients, c => Assert.Equal(ClientState.Ended, c.State));
                // The seat is read from each person's ready answer, because across two rooms it
                // need not follow the person's number. Equal scores are ordered by player id to
                // match the ladder.
                var expected = people.Select((p, i) => (p.Player, (long)clients[i].ServerResult!.Seats[ready[i].GetProperty("seat").GetInt32()].Score))
                    .OrderByDescending(x => x.Item2).ThenBy(x => x.Player).ToList();
                // Each node hosted only one of the two rooms, so finding all fourteen scores on
                // both shows that results travel between nodes.
                foreach (var n in nodes)
                {
                    var top = new List<(long, long)>();
                    for (var deadline = DateTime.UtcNow.AddSeconds(30); DateTime.UtcNow < deadline; await Task.Delay(50, TestContext.Current.CancellationToken))
                    {
                        // Asking for 20 rows leaves space beyond the expected 14, so an extra row
                        // would be seen and fail the comparison.
                        var (_, rank, _) = await n.NewClient().Rank("all", 20);
                        top = rank.GetProperty("top").EnumerateArray().Select(r => (r.GetProperty("player").GetInt64(), r.GetProperty("score").GetInt64())).ToList();
                        if (top.SequenceEqual(expected)) break;
                    }
                    Assert.Equal(expected, top);
                }
            }
            finally
            {
                foreach (var c in clients) c.Dispose();
            }
        }
        finally
        {
            // The nodes are disposed after the clients, so no client is left connected to a host
            // that has gone.
            foreach (var n in nodes) n.Dispose();
        }
    }
}
