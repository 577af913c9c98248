/*
 * Takes matchmaking from a client's queue calls down to the room directory and the ladder. Players
 * queue through Find and stay queued by asking Status, LiveNode enters a node with a lease and a
 * capacity, and Form runs the matchmaker once and returns the rooms it placed. A placed room reads
 * as ready after MarkRunning, and FinishRoom ends it and records scores. Time moves by hand, so
 * after a long step a test has to ask Status and renew the node again before Form, or the players
 * drop out and the lease is over.
 */
using System.Net;
using System.Text.Json;
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Pellun.Net;
using Pellun.Server.Online;
using Pellun.Server.Storage;
using Pellun.Server.Testing;

namespace Pellun.Server.Tests;

/// <summary>Rooms of the test build, for nodes that place rooms without playing them.</summary>
public sealed class PlacingOnlyRooms : IRoomFactory
{
    /// <summary>
    /// The build listed here is the one that Find sends by default and LiveNode registers, so
    /// players and nodes match.
    /// </summary>
    public IReadOnlyCollection<string> Builds { get; } = new[] { FakeVerifier.Build };
    /// <summary>
    /// Tests mark rooms as running straight in the directory, so a call here means that something
    /// tried to play one, and it fails loudly.
    /// </summary>
    public IRoomSimulation Create(RoomSetup setup) => throw new InvalidOperationException("This test node places rooms only.");
}

/// <summary>The matchmaking endpoints and the directory under them, with nodes entered in the directory by hand.</summary>
public class MatchmakingTests
{
    public static TheoryData<StoreKind> Stores => new() { StoreKind.Sqlite, StoreKind.Postgres };

    // the tests form rooms by hand, one look at a time
    private static ServerHost Host(StoreKind kind, string? shared = null, ManualClock? clock = null)
        => new(kind, new() { ["Pellun:MatchmakerPollMilliseconds"] = "0" }, shared, clock, services: s => s.AddSingleton<IRoomFactory, PlacingOnlyRooms>());

    /// <summary>
    /// Logs in players numbered from first. The tests below use the list index as the device number
    /// too, which holds as long as first is 0.
    /// </summary>
    internal static async Task<List<Client>> LogIn(ServerHost host, int count, int first = 0)
    {
        var list = new List<Client>();
        for (int i = first; i < first + count; i++)
        {
            var c = host.NewClient();
            await c.LogIn(DeviceOf(i));
            list.Add(c);
        }
        return list;
    }

    /// <summary>
    /// Gives a fixed id for a number, so that later calls can build it again: 7 becomes
    /// room-player-0007-0000000000.
    /// </summary>
    internal static string DeviceOf(int i) => $"room-player-{i:D4}-0000000000";

    /// <summary>
    /// The number i must be the one the client logged in with, since an id that does not belong to
    /// the token is answered 401. Extra fields go after id and build.
    /// </summary>
    internal static Task<(HttpStatusCode Status, JsonElement Body, HttpResponseMessage Response)> Find(Client c, int i, string build = FakeVerifier.Build, params (string, string)[] more)
        => c.Post("/findMatch", new[] { ("id", DeviceOf(i)), ("build", build) }.Concat(more).ToArray());

    /// <summary>
    /// Asking is also what keeps a waiting player in the queue, so tests call this after moving the
    /// clock even where they ignore the answer. It asserts 200, so a call that should be refused
    /// has to be posted directly.
    /// </summary>
    internal static async Task<JsonElement> Status(Client c, int i)
    {
        var (s, body, _) = await c.Post("/matchStatus", ("id", DeviceOf(i)));
        Assert.Equal(HttpStatusCode.OK, s);
        Assert.Equal(1, body.GetProperty("version").GetInt32());
        return body;
    }

    /// <summary>
    /// Enters a node in the directory, or renews the one with that id. The lease runs from the host
    /// clock's present time, 6 seconds by default. A negative lease makes a node that is already
    /// out of time: -1 second ends 1000 ms ago.
    /// </summary>
    private static void LiveNode(ServerHost host, string id, string address, long capacity = 10, TimeSpan? lease = null)
    {
        long now = host.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        host.Get<RoomDirectory>().RenewNode(id, address, FakeVerifier.Build, capacity, now, now + (long)(lease ?? TimeSpan.FromSeconds(6)).TotalMilliseconds);
    }

    /// <summary>
    /// An empty list means that nobody was placed, be it for lack of people, of waiting time or of
    /// a node with a free place.
    /// </summary>
    private static List<PlacedRoom> Form(ServerHost host) => host.Get<Matchmaker>().RunOnce();

    [Theory, MemberData(nameof(Stores))]
    public async Task Queue_status_and_cancel_answer_as_the_client_expects_and_refuse_strangers(StoreKind kind)
    {
        using var host = Host(kind);
        LiveNode(host, "node-a", "127.0.0.1:4100");
        var people = await LogIn(host, 4);
        Assert.Equal(HttpStatusCode.OK, (await people[0].Post("/modifyName", ("id", DeviceOf(0)), ("playerName", "小明"))).Status);

        // no token, a wrong one, another device's id, a build the server does not run, a malformed look
        var stranger = host.NewClient();
        var wrong = host.NewClient();
        wrong.Token = "not-a-token";
        // Carries the second player's valid token while the first player's id is sent, so the two
        // disagree.
        var other = new Client(host.CreateClient()) { Token = people[1].Token };
        foreach (var path in new[] { "/findMatch", "/matchStatus", "/cancelMatch" })
            foreach (var who in new[] { stranger, wrong, other })
            {
                var (s, e, _) = await who.Post(path, ("id", DeviceOf(0)), ("build", FakeVerifier.Build));
                Assert.True(HttpStatusCode.Unauthorized == s, path);
                Assert.Equal("not_logged_in", e.GetProperty("error").GetString());
            }
        // These go out with a good token, so the fields alone cause the refusal. The last row's id
        // is rejected for its form with 400, where a well-formed id of another device gets 401
        // above.
        var refusals = new (string Why, (string, string)[] Fields, HttpStatusCode Status, string Error)[]
        {
            ("another build", new[] { ("id", DeviceOf(0)), ("build", "0.9.0+old/content0") }, HttpStatusCode.BadRequest, "build"),
            ("no build", new[] { ("id", DeviceOf(0)) }, HttpStatusCode.BadRequest, "missing_field"),
            ("a skin that is no number", new[] { ("id", DeviceOf(0)), ("build", FakeVerifier.Build), ("skin", "blue") }, HttpStatusCode.BadRequest, "bad_skin"),
            ("a tier that is no number", new[] { ("id", DeviceOf(0)), ("build", FakeVerifier.Build), ("tier", "' OR 1=1 --") }, HttpStatusCode.BadRequest, "bad_tier"),
            ("a bad id", new[] { ("id", "short"), ("build", FakeVerifier.Build) }, HttpStatusCode.BadRequest, "bad_id"),
        };
        foreach (var r in refusals)
        {
            var (s, e, _) = await people[0].Post("/findMatch", r.Fields);
            Assert.True(r.Status == s, r.Why + ": " + s);
            Assert.True(r.Error == e.GetProperty("error").GetString(), r.Why);
        }
        // The refused calls must not have put the player in the queue.
        Assert.Equal("none", (await Status(people[0], 0)).GetProperty("status").GetString());

        // three wait; each sees the people found so far, asking twice keeps the one place
        for (int i = 0; i < 3; i++)
        {
            // The first player's skin and tier are far out of range on purpose. They are accepted
            // here and clamped when the room's setup is made. The count includes the asker, hence
            // i + 1.
            var (s, w, _) = await Find(people[i], i, more: i == 0 ? new[] { ("skin", "99"), ("tier", "-4") } : new[] { ("skin", "2"), ("tier", "3") });
            Assert.Equal(HttpStatusCode.OK, s);
            Assert.Equal("waiting", w.GetProperty("status").GetString());
            Assert.Equal(i + 1, w.GetProperty("found").GetInt32());
            Assert.Equal(0, w.GetProperty("waitSeconds").GetInt32());
        }
        await Find(people[0], 0, more: new[] { ("skin", "99"), ("tier", "-4") });
        host.Clock.Advance(TimeSpan.FromSeconds(4));
        var waiting = await Status(people[0], 0);
        Assert.Equal(3, waiting.GetProperty("found").GetInt32());
        Assert.Equal(4, waiting.GetProperty("waitSeconds").GetInt32());

        // one leaves before the room forms
        var (cs, cancelled, _) = await people[2].Post("/cancelMatch", ("id", DeviceOf(2)));
        Assert.Equal(HttpStatusCode.OK, cs);
        Assert.Equal("cancelled", cancelled.GetProperty("status").GetString());
        Assert.Equal("none", (await Status(people[2], 2)).GetProperty("status").GetString());
        Assert.Equal(2, (await Status(people[1], 1)).GetProperty("found").GetInt32());

        // not yet ten seconds: no room; then the two get one, in the order they queued
        Assert.Empty(Form(host));
        // In total 4 + 4 + 2.5 = 10.5 seconds pass, just over the ten that a room short of seven
        // people waits for. The status calls on the way keep both players in the queue.
        host.Clock.Advance(TimeSpan.FromSeconds(4));
        await Status(people[0], 0);
        await Status(people[1], 1);
        host.Clock.Advance(TimeSpan.FromSeconds(2.5));
        // the node renews its lease as it runs
        LiveNode(host, "node-a", "127.0.0.1:4100");
        // The lease given at the start lasted 6 seconds, so without the renewal there would be no
        // node to take this room.
        var room = Assert.Single(Form(host));
        Assert.Equal("node-a", room.Room.NodeId);
        // placed, but not open on its node yet: still waiting, with the room's people found
        var placed = await Status(people[0], 0);
        Assert.Equal(("waiting", 2), (placed.GetProperty("status").GetString(), placed.GetProperty("found").GetInt32()));
        // Done by hand in place of a node that opens the room. It turns the status from waiting to
        // ready.
        Assert.True(host.Get<RoomDirectory>().MarkRunning(room.Room.Id));
        var tokens = host.Get<JoinTokens>();
        for (int i = 0; i < 2; i++)
        {
            var ready = await Status(people[i], i);
            Assert.Equal("ready", ready.GetProperty("status").GetString());
            Assert.Equal("127.0.0.1:4100", ready.GetProperty("node").GetString());
            Assert.Equal(room.Room.Id, ready.GetProperty("room").GetInt64());
            Assert.Equal(i, ready.GetProperty("seat").GetInt32());
            Assert.Equal(2, ready.GetProperty("found").GetInt32());
            long now = host.Clock.GetUtcNow().ToUnixTimeMilliseconds();
            Assert.Equal(JoinRefusal.None, tokens.Read(ready.GetProperty("join").GetString(), now, out var grant));
            // The expected claim borrows its expiry from the token itself, so this compares room,
            // seat and player. The expiry is judged by a range of its own.
            Assert.Equal(new JoinClaim(room.Room.Id, i, people[i].Player, grant!.ExpiresAt), grant);
            // the token lasts the match and a minute
            Assert.InRange(grant.ExpiresAt - now, 150_000, 200_000);
        }
        // asking again while placed keeps the seat
        var (_, again, _) = await Find(people[1], 1);
        Assert.Equal("ready", again.GetProperty("status").GetString());
        Assert.Equal(1, again.GetProperty("seat").GetInt32());

        // the setup: stored names, looks clamped to the game's ranges, bots in the empty seats
        var setup = room.Setup();
        Assert.Equal(RoomSetup.Seats, setup.SeatList.Count);
        // Skin 99 comes down to the highest index, Skins - 1, and tier -4 comes up to 0. The
        // second player's 2 and 3 are in range and pass unchanged, and that player still has the
        // name given at log-in.
        Assert.Equal(("小明", SeatLooks.Skins - 1, 0), (setup.SeatList[0].Name, setup.SeatList[0].Skin, setup.SeatList[0].Tier));
        Assert.Equal(("玩家", 2, 3), (setup.SeatList[1].Name, setup.SeatList[1].Skin, setup.SeatList[1].Tier));
        Assert.All(setup.SeatList.Skip(2), s => Assert.False(s.Human));
        Assert.True(setup.Seed > 0);

        // a placed seat given back goes to a bot
        await people[1].Post("/cancelMatch", ("id", DeviceOf(1)));
        Assert.Equal("none", (await Status(people[1], 1)).GetProperty("status").GetString());
        // The directory lists the freed seat for the node that has the room, as room id and seat
        // 1. The player who stayed keeps the room.
        Assert.Equal(new[] { (room.Room.Id, 1L) }, host.Get<RoomDirectory>().CancelledSeats("node-a"));
        Assert.Equal("ready", (await Status(people[0], 0)).GetProperty("status").GetString());
    }

    [Fact]
    public async Task Asking_for_the_queue_state_past_its_own_limit_is_told_to_wait_and_leaves_the_other_calls_alone()
    {
        // Built without the Host helper, because this test needs a limit of 4 status calls a
        // minute on top of the polling setting.
        using var host = new ServerHost(StoreKind.Sqlite, new() { ["Pellun:MatchmakerPollMilliseconds"] = "0", ["Pellun:MatchStatusPerMinutePerPlayer"] = "4" },
            services: s => s.AddSingleton<IRoomFactory, PlacingOnlyRooms>());
        var people = await LogIn(host, 2);
        Assert.Equal(HttpStatusCode.OK, (await Find(people[0], 0)).Status);
        // Uses up the limit. Status asserts that these four succeed, and the fifth is posted
        // directly because it must be refused.
        for (int k = 0; k < 4; k++) await Status(people[0], 0);
        var (s, e, res) = await people[0].Post("/matchStatus", ("id", DeviceOf(0)));
        Assert.Equal(HttpStatusCode.TooManyRequests, s);
        Assert.Equal("too_many_requests", e.GetProperty("error").GetString());
        Assert.NotNull(res.Headers.RetryAfter);
        // another player, and the player's other calls, are not held back
        Assert.Equal("none", (await Status(people[1], 1)).GetProperty("status").GetString());
        Assert.Equal(HttpStatusCode.OK, (await people[0].Post("/cancelMatch", ("id", DeviceOf(0)))).Status);
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task Seven_people_make_a_room_at_once_and_those_after_them_wait_for_the_next(StoreKind kind)
    {
        using var host = Host(kind);
        LiveNode(host, "node-a", "127.0.0.1:4100");
        var people = await LogIn(host, 10);
        // Joining 100 ms apart settles the order of the queue, which decides rooms and seats
        // below.
        for (int i = 0; i < 10; i++)
        {
            await Find(people[i], i);
            host.Clock.Advance(TimeSpan.FromMilliseconds(100));
        }
        // The count covers the asker's own group of seven and not the whole queue. The tenth
        // player is third in the second group, 10 - 7 = 3, and the seventh completes the first
        // group.
        Assert.Equal(3, (await Status(people[9], 9)).GetProperty("found").GetInt32());
        Assert.Equal(7, (await Status(people[6], 6)).GetProperty("found").GetInt32());

        var room = Assert.Single(Form(host));
        Assert.Equal(Enumerable.Range(0, 7).Select(i => people[i].Player), room.Seats.Select(s => s.PlayerId));
        Assert.Equal(Enumerable.Range(0, 7).Select(i => (long)i), room.Seats.Select(s => s.Seat));
        for (int i = 7; i < 10; i++)
        {
            var w = await Status(people[i], i);
            Assert.Equal("waiting", w.GetProperty("status").GetString());
            Assert.Equal(3, w.GetProperty("found").GetInt32());
        }
        // The first of the three left joined at 0.7 seconds and it is now 1.0, so they have waited
        // 0.3 seconds at most, far from ten.
        Assert.Empty(Form(host));
        // the last three form theirs ten seconds after the first of them began to wait
        host.Clock.Advance(TimeSpan.FromSeconds(10));
        // Shows that the three are still there before the matchmaker looks. The ten-second step
        // also outlasts the node's lease, which is why it is renewed next.
        for (int i = 7; i < 10; i++) await Status(people[i], i);
        LiveNode(host, "node-a", "127.0.0.1:4100");
        var second = Assert.Single(Form(host));
        Assert.Equal(3, second.Seats.Count);
        Assert.Equal(people[7].Player, second.Seats[0].PlayerId);
    }

    [Fact]
    public async Task A_waiting_player_who_stops_asking_leaves_the_queue()
    {
        using var host = Host(StoreKind.Sqlite);
        LiveNode(host, "node-a", "127.0.0.1:4100");
        var people = await LogIn(host, 2);
        await Find(people[0], 0);
        await Find(people[1], 1);
        // In eleven one-second steps the first player keeps asking and the node keeps its lease,
        // while the second player stays silent. Eleven seconds are enough for a room short of
        // seven, so one forms with the first player alone.
        for (int s = 0; s < 11; s++)
        {
            host.Clock.Advance(TimeSpan.FromSeconds(1));
            await Status(people[0], 0);
            LiveNode(host, "node-a", "127.0.0.1:4100");
        }
        var room = Assert.Single(Form(host));
        Assert.Equal(new[] { people[0].Player }, room.Seats.Select(s => s.PlayerId));
        Assert.Equal("none", (await Status(people[1], 1)).GetProperty("status").GetString());
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task A_node_whose_lease_ran_out_gets_no_rooms_and_its_rooms_close(StoreKind kind)
    {
        using var host = Host(kind);
        // a node with room to spare whose lease ran out a moment ago, and one full node
        LiveNode(host, "node-dead", "127.0.0.1:4999", capacity: 100, lease: TimeSpan.FromSeconds(-1));
        // A capacity of 0 makes a full node without any rooms having to be placed on it.
        LiveNode(host, "node-full", "127.0.0.1:4998", capacity: 0);
        var people = await LogIn(host, 7);
        for (int i = 0; i < 7; i++) await Find(people[i], i);
        // Seven people need no waiting time, so the empty result is due to the nodes alone.
        Assert.Empty(Form(host));
        Assert.Equal("waiting", (await Status(people[0], 0)).GetProperty("status").GetString());

        LiveNode(host, "node-live", "127.0.0.1:4100", capacity: 1);
        // The queue is unchanged. One usable node is enough for the room to form, and it fills
        // that node's single place.
        var room = Assert.Single(Form(host));
        Assert.Equal("node-live", room.Room.NodeId);
        Assert.Equal(1, host.Get<RoomDirectory>().Nodes().Single(n => n.Id == "node-live").Rooms);

        // a room its live node runs is left to it past its tokens' time (a late match still ends there), not for ever
        var dir = host.Get<RoomDirectory>();
        dir.MarkRunning(room.Room.Id);
        // Five minutes are well past a join token's life, which is at most 200 seconds after a
        // room opens. The matchmaker's pass also closes overdue rooms, so Form is called for that
        // effect and its result is dropped.
        host.Clock.Advance(TimeSpan.FromMinutes(5));
        LiveNode(host, "node-live", "127.0.0.1:4100", capacity: 1);
        Form(host);
        Assert.Equal("running", dir.Room(room.Room.Id)!.State);
        // After 5 + 10 = 15 minutes the room is closed although its node still renews. The test
        // fixes the limit only to somewhere between the two times.
        host.Clock.Advance(TimeSpan.FromMinutes(10));
        LiveNode(host, "node-live", "127.0.0.1:4100", capacity: 1);
        Form(host);
        Assert.Equal("lost", dir.Room(room.Room.Id)!.State);
        Assert.Equal("none", (await Status(people[0], 0)).GetProperty("status").GetString());

        // and a node that stops renewing loses its open rooms once its lease is well past
        for (int i = 0; i < 7; i++) await Find(people[i], i);
        // The node has one place, so this room can form only because the lost one no longer counts
        // against it.
        room = Assert.Single(Form(host));
        dir.MarkRunning(room.Room.Id);

        // the live node stops renewing: once its lease is past, its room is lost and its people are told so
        host.Clock.Advance(TimeSpan.FromSeconds(13));
        Form(host);
        for (int i = 0; i < 7; i++) Assert.Equal("none", (await Status(people[i], i)).GetProperty("status").GetString());
        Assert.Equal("lost", host.Get<RoomDirectory>().Room(room.Room.Id)!.State);
        Assert.Equal(0, host.Get<RoomDirectory>().Nodes().Single(n => n.Id == "node-live").Rooms);
    }

    [Fact]
    public async Task Two_nodes_on_one_database_never_place_a_player_twice()
    {
        // Both hosts share one database and one clock, so they see the same queue and judge leases
        // by the same time.
        string db = PostgresCluster.NewDatabase();
        var clock = new ManualClock(ServerHost.Start);
        using var n1 = Host(StoreKind.Postgres, db, clock);
        using var n2 = Host(StoreKind.Postgres, db, clock);
        // Two nodes with 5 places each hold 10 rooms of 7, so 70 of the 74 people fit and 4 are
        // left over.
        LiveNode(n1, "node-1", "127.0.0.1:4101", capacity: 5);
        LiveNode(n2, "node-2", "127.0.0.1:4102", capacity: 5);
        // Has far more free places than the other two, so a choice by capacity that ignored the
        // lease would pick it.
        LiveNode(n1, "node-dead", "127.0.0.1:4999", capacity: 100, lease: TimeSpan.FromSeconds(-1));
        var people = new List<Client>();
        for (int i = 0; i < 74; i++)
        {
            var c = (i % 2 == 0 ? n1 : n2).NewClient();
            await c.LogIn(DeviceOf(i));
            people.Add(c);
        }
        // The calls run in parallel, so the order of the queue is not known beforehand. Later
        // checks therefore compare with the rooms formed and not with the index.
        await Task.WhenAll(people.Select((c, i) => Find(c, i)));
        // both nodes form rooms at once, over and over
        var forming = Enumerable.Range(0, 8).Select(k => Task.Run(() =>
        {
            var mine = new List<PlacedRoom>();
            // Eight tasks, four on each host, make five passes each: 40 passes compete for 10
            // rooms.
            for (int r = 0; r < 5; r++) mine.AddRange(Form(k % 2 == 0 ? n1 : n2));
            return mine;
        }, TestContext.Current.CancellationToken));
        var rooms = (await Task.WhenAll(forming)).SelectMany(x => x).ToList();
        // a look that found every row held by the other node's placement formed nothing: one more, alone
        rooms.AddRange(Form(n1));
        Assert.Equal(10, rooms.Count);
        Assert.All(rooms, r => Assert.Equal(7, r.Seats.Count));
        var placed = rooms.SelectMany(r => r.Seats.Select(s => s.PlayerId)).ToList();
        // Seventy different people and seventy seats in total, which together mean that nobody was
        // seated twice.
        Assert.Equal(70, placed.Distinct().Count());
        Assert.Equal(70, placed.Count);
        Assert.Equal(new[] { "node-1", "node-2" }, rooms.Select(r => r.Room.NodeId).Distinct().Order());
        using (var c = n1.Store.Db.Open())
        {
            // The same two counts from the table, in case the returned lists and the stored rows
            // differ.
            Assert.Equal(70, c.ExecuteScalar<long>("SELECT COUNT(*) FROM room_seats"));
            Assert.Equal(70, c.ExecuteScalar<long>("SELECT COUNT(DISTINCT player_id) FROM room_seats"));
            Assert.Equal(0, c.ExecuteScalar<long>("SELECT COUNT(*) FROM rooms WHERE node_id = 'node-dead'"));
        }
        // once their nodes open them, the first seventy queued are those placed, each told the same seat by either node
        foreach (var r in rooms) Assert.True(n1.Get<RoomDirectory>().MarkRunning(r.Room.Id));
        int waiting = 0;
        for (int i = 0; i < 74; i++)
        {
            var s = await Status(people[i], i);
            if (s.GetProperty("status").GetString() == "waiting") { waiting++; continue; }
            // Single throws if a player told "ready" is in none of the rooms or in more than one.
            var seat = rooms.SelectMany(r => r.Seats.Select(x => (r.Room.Id, x))).Single(x => x.x.PlayerId == people[i].Player);
            Assert.Equal(seat.Id, s.GetProperty("room").GetInt64());
            Assert.Equal(seat.x.Seat, s.GetProperty("seat").GetInt64());
        }
        Assert.Equal(4, waiting);
        // both nodes are full: the last four wait however long they have waited
        clock.Advance(TimeSpan.FromSeconds(11));
        for (int i = 0; i < 74; i++) await Status(people[i], i);
        LiveNode(n1, "node-1", "127.0.0.1:4101", capacity: 5);
        LiveNode(n2, "node-2", "127.0.0.1:4102", capacity: 5);
        Assert.Empty(Form(n1));
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task A_rooms_end_puts_each_present_persons_score_on_the_ladder_once(StoreKind kind)
    {
        using var host = Host(kind);
        LiveNode(host, "node-a", "127.0.0.1:4100");
        var people = await LogIn(host, 4);
        for (int i = 0; i < 4; i++) await Find(people[i], i);
        host.Clock.Advance(TimeSpan.FromSeconds(11));
        for (int i = 0; i < 4; i++) await Status(people[i], i);
        LiveNode(host, "node-a", "127.0.0.1:4100");
        var room = Assert.Single(Form(host));
        // Given back after placement, so the seat already belongs to the room when its player
        // leaves.
        await people[3].Post("/cancelMatch", ("id", DeviceOf(3)));
        var dir = host.Get<RoomDirectory>();
        Assert.True(dir.MarkRunning(room.Room.Id));

        // Scores fall by 100 a seat, so the four people in seats 0 to 3 have 1000, 900, 800 and
        // 700, and seats 4 to 6 are bots.
        var result = new RoomResult(room.Room.Id, "digest-1", 7500, Enumerable.Range(0, 7)
            .Select(k => new SeatResult(k, k < 4, k < 4 ? "p" : "", 1000 - k * 100, 5 - k / 2, k % 2, k + 1)).ToList());
        // seat 2 never came; seat 3 gave the seat back
        var joined = new HashSet<int> { 0, 1, 3 };
        // Seat 3 is listed as joined and has a result, so its cancellation has to be what keeps it
        // off the ladder. Seat 2 is kept off by its absence from this set.
        long now = host.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        var raised = dir.FinishRoom(room.Room.Id, "node-a", result, joined, now);
        // Seats 0 and 1 count, on three boards each: 2 × 3 = 6.
        Assert.Equal(6, raised.Count);
        // Finishing the same room again raises nothing, so a repeated report cannot score twice.
        Assert.Empty(dir.FinishRoom(room.Room.Id, "node-a", result, joined, now + 1000));
        // FinishRoom hands back the raised entries, and they are passed to the rank index here
        // before the ranking is asked for.
        foreach (var (board, player, score, at) in raised) host.Get<Ranking.RankIndex>().Apply(board, player, score, at);

        var (_, rank, _) = await people[0].Rank("daily");
        Assert.Equal(new long[] { 1000, 900 }, rank.GetProperty("top").EnumerateArray().Select(r => r.GetProperty("score").GetInt64()));
        Assert.Equal(1, rank.GetProperty("me").GetProperty("rank").GetInt32());
        using (var c = host.Store.Db.Open())
        {
            Assert.Equal(2, c.ExecuteScalar<long>("SELECT COUNT(*) FROM matches WHERE state = 'verified' AND id LIKE 'room-%'"));
            // A seat's match id is made of room id and seat number, so the one ending in 1 holds
            // seat 1's score, 1000 - 100 = 900.
            Assert.Equal(900, c.ExecuteScalar<long>("SELECT score FROM matches WHERE id = @id", new { id = $"room-{room.Room.Id}-1" }));
            Assert.Equal(0, c.ExecuteScalar<long>("SELECT COUNT(*) FROM match_queue"));
            // a room's matches are no tickets a client could use
            Assert.DoesNotContain(await host.Store.UnusedTicketsAsync(people[0].Player, FakeVerifier.Build, now), t => t.Id.StartsWith("room-", StringComparison.Ordinal));
        }
        Assert.Equal("ended", dir.Room(room.Room.Id)!.State);
        for (int i = 0; i < 4; i++) Assert.Equal("none", (await Status(people[i], i)).GetProperty("status").GetString());
        // the players can queue again
        Assert.Equal("waiting", (await Find(people[0], 0)).Body.GetProperty("status").GetString());
    }

    [Theory, MemberData(nameof(Stores))]
    public void A_database_of_the_first_schema_is_brought_up_to_date_and_keeps_its_rows(StoreKind kind)
    {
        // The database is made without a host, so that it can be put at the first schema by hand.
        Database db = kind == StoreKind.Sqlite
            ? Database.Sqlite(Path.Combine(Directory.CreateTempSubdirectory("pellun-migrate-").FullName, "old.db"))
            : Database.Postgres(PostgresCluster.NewDatabase());
        using (db)
        {
            using (var c = db.Open())
            {
                // Builds the state after the first step: the version table, that step's own SQL
                // adapted by db.Sql, and version 1 on record.
                c.Execute("CREATE TABLE schema_version (version BIGINT NOT NULL, applied_at BIGINT NOT NULL)");
                c.Execute(db.Sql(Migrations.Steps[0].Sql));
                c.Execute("INSERT INTO schema_version (version, applied_at) VALUES (1, 0)");
            }
            // Added before the upgrade, so that there is a row which the later steps could lose.
            long player = new Store(db).AddPlayer("old-device-hash", "老玩家", 1);
            // Apply returns the number of steps it ran: all but the first here, and none when it
            // is called again.
            Assert.Equal(Migrations.Steps.Length - 1, Migrations.Apply(db));
            Assert.Equal(0, Migrations.Apply(db));
            using var c2 = db.Open();
            Assert.Equal("老玩家", c2.ExecuteScalar<string>("SELECT name FROM players WHERE id = @player", new { player }));
            // The query would throw if the table did not exist, so a count of 0 also shows that
            // the upgraded schema has it.
            Assert.Equal(0, c2.ExecuteScalar<long>("SELECT COUNT(*) FROM match_queue"));
        }
    }
}
