using System.Data.Common;
using System.Security.Cryptography;
using Dapper;
using Pellun.Net;
using Pellun.Server.Ranking;
using Pellun.Server.Storage;

namespace Pellun.Server.Online;

public sealed record NodeEntry(string Id, string Address, string Build, long Capacity, long Rooms, long LeaseUntil);
public sealed record WaitingRow(long PlayerId, long Skin, long Tier, long QueuedAt);
public sealed record QueueRow(long PlayerId, string Build, long QueuedAt, long? RoomId, long? Seat);
public sealed record SeatRow(long Seat, long PlayerId, string Name, long Skin, long Tier, string State);
public sealed record RoomRow(long Id, string NodeId, string Build, long Seed, long BotTier, long Humans, string State, long CreatedAt, long JoinExpires);

/// <summary>A room the directory placed on a node, with its people in seat order.</summary>
public sealed record PlacedRoom(RoomRow Room, IReadOnlyList<SeatRow> Seats)
{
    /// <summary>The match every peer builds: people in seats 0.. in queue order, bots in the rest.</summary>
    public RoomSetup Setup()
    {
        var seats = new SeatInfo[RoomSetup.Seats];
        for (int k = 0; k < seats.Length; k++) seats[k] = new SeatInfo { Seat = k, Human = false };
        foreach (var s in Seats)
            seats[s.Seat] = new SeatInfo { Seat = (int)s.Seat, Human = true, Name = s.Name, Skin = (int)s.Skin, Tier = (int)s.Tier };
        return new RoomSetup { RoomId = Room.Id, Seed = (int)Room.Seed, Build = Room.Build, SeatList = seats, BotTier = (int)Room.BotTier };
    }
}

/// <summary>Where a player stands in matchmaking.</summary>
public abstract record QueueStatus
{
    public sealed record None : QueueStatus;
    /// <summary>Waiting: <paramref name="Found"/> people for the player's room so far, the player among them.</summary>
    public sealed record Waiting(int Found, long WaitedMs) : QueueStatus;
    public sealed record Ready(string Node, long Room, int Seat, long JoinExpires, int Found) : QueueStatus;
}

/// <summary>
/// The directory of room nodes, rooms and the matchmaking queue, in the server's database. Nodes hold leases they renew;
/// a room goes only to a node whose lease runs and that has room. Queue rows are taken under row locks (skipping rows
/// another node holds on PostgreSQL, the one write lock on SQLite), and a row is placed only while it has no room, so
/// no player is ever placed twice.
/// </summary>
public sealed class RoomDirectory(Database db)
{
    public Database Db { get; } = db;

    private static readonly string[] OpenStates = { "placed", "running" };

    // ---- nodes

    /// <summary>Writes this node's entry and renews its lease; its room count is what the directory has placed on it.</summary>
    public void RenewNode(string id, string address, string build, long capacity, long now, long leaseUntil)
    {
        using var turn = Db.TakeWriteTurn();
        using var c = Db.Open();
        using var t = Db.BeginWrite(c);
        long rooms = OpenRooms(c, t, id);
        c.Execute("INSERT INTO room_nodes (id, address, build, capacity, rooms, lease_until, started_at) VALUES (@id, @address, @build, @capacity, @rooms, @leaseUntil, @now) " +
                  "ON CONFLICT (id) DO UPDATE SET address = excluded.address, build = excluded.build, capacity = excluded.capacity, rooms = excluded.rooms, lease_until = excluded.lease_until",
            new { id, address, build, capacity, rooms, leaseUntil, now }, t);
        t.Commit();
    }

    /// <summary>A node that stops: no new rooms go to it, and the rooms it ran are lost (their people's queue rows go).</summary>
    public void RetireNode(string id, long now)
    {
        using var turn = Db.TakeWriteTurn();
        using var c = Db.Open();
        using var t = Db.BeginWrite(c);
        c.Execute("UPDATE room_nodes SET lease_until = 0 WHERE id = @id", new { id }, t);
        foreach (long room in c.Query<long>("SELECT id FROM rooms WHERE node_id = @id AND state IN ('placed', 'running')", new { id }, t).ToList())
            Close(c, t, room, "lost", "its node stopped", now);
        t.Commit();
    }

    public List<NodeEntry> Nodes()
    {
        using var c = Db.Open();
        return c.Query<NodeEntry>("SELECT id AS Id, address AS Address, build AS Build, capacity AS Capacity, rooms AS Rooms, lease_until AS LeaseUntil FROM room_nodes ORDER BY id").ToList();
    }

    private static long OpenRooms(DbConnection c, DbTransaction t, string node)
        => c.ExecuteScalar<long>("SELECT COUNT(*) FROM rooms WHERE node_id = @node AND state IN ('placed', 'running')", new { node }, t);

    // ---- the queue

    /// <summary>
    /// Puts the player in the queue for <paramref name="build"/>, or keeps the place held (a second ask changes the looks
    /// and the build while still waiting, never the time the wait began, and never a seat already given).
    /// </summary>
    public async Task EnqueueAsync(long player, string build, int skin, int tier, long now)
    {
        using var turn = await Db.WriteTurnAsync();
        await using var c = await Db.OpenAsync();
        await using var t = Db.BeginWrite(c);
        await c.ExecuteAsync("INSERT INTO match_queue (player_id, build, skin, tier, queued_at, last_seen) VALUES (@player, @build, @skin, @tier, @now, @now) ON CONFLICT (player_id) DO NOTHING",
            new { player, build, skin = (long)skin, tier = (long)tier, now }, t);
        await c.ExecuteAsync("UPDATE match_queue SET build = @build, skin = @skin, tier = @tier, last_seen = @now WHERE player_id = @player AND room_id IS NULL",
            new { player, build, skin = (long)skin, tier = (long)tier, now }, t);
        await t.CommitAsync();
    }

    /// <summary>The player's state, and a sign of life: a waiting player who stops asking leaves the queue.</summary>
    public async Task<QueueStatus> StatusAsync(long player, long now)
    {
        QueueRow? row;
        using (var turn = await Db.WriteTurnAsync())
        await using (var c = await Db.OpenAsync())
        {
            await c.ExecuteAsync("UPDATE match_queue SET last_seen = @now WHERE player_id = @player", new { player, now });
            row = await c.QuerySingleOrDefaultAsync<QueueRow>(
                "SELECT player_id AS PlayerId, build AS Build, queued_at AS QueuedAt, room_id AS RoomId, seat AS Seat FROM match_queue WHERE player_id = @player", new { player });
        }
        if (row == null) return new QueueStatus.None();
        await using var r = await Db.OpenAsync();
        if (row.RoomId is long room)
        {
            var at = await r.QuerySingleOrDefaultAsync<(string Address, long Humans, long JoinExpires, string State)>(
                "SELECT n.address AS Address, m.humans AS Humans, m.join_expires AS JoinExpires, m.state AS State FROM rooms m JOIN room_nodes n ON n.id = m.node_id " +
                "WHERE m.id = @room AND m.state IN ('placed', 'running')", new { room });
            if (at.Address == null) return new QueueStatus.None();
            // the player is sent on once the node has the room open for joining
            if (at.State == "placed") return new QueueStatus.Waiting((int)at.Humans, Math.Max(0, now - row.QueuedAt));
            return new QueueStatus.Ready(at.Address, room, (int)row.Seat!.Value, at.JoinExpires, (int)at.Humans);
        }
        // the people ahead in the queue fill rooms of seven; this player's room has those of its group so far
        var counts = await r.QuerySingleAsync<(long Ahead, long Total)>(
            "SELECT (SELECT COUNT(*) FROM match_queue WHERE build = @build AND room_id IS NULL AND (queued_at < @q OR (queued_at = @q AND player_id < @player))) AS Ahead, " +
            "(SELECT COUNT(*) FROM match_queue WHERE build = @build AND room_id IS NULL) AS Total",
            new { build = row.Build, q = row.QueuedAt, player });
        long group = counts.Ahead / RoomSetup.Seats * RoomSetup.Seats;
        int found = (int)Math.Clamp(counts.Total - group, 1, RoomSetup.Seats);
        return new QueueStatus.Waiting(found, Math.Max(0, now - row.QueuedAt));
    }

    /// <summary>Takes the player out of the queue; a seat already given goes to a bot. False when the player was not queued.</summary>
    public async Task<bool> CancelAsync(long player)
    {
        using var turn = await Db.WriteTurnAsync();
        await using var c = await Db.OpenAsync();
        await using var t = Db.BeginWrite(c);
        var row = await c.QuerySingleOrDefaultAsync<QueueRow>(Db.Sql(
            "SELECT player_id AS PlayerId, build AS Build, queued_at AS QueuedAt, room_id AS RoomId, seat AS Seat FROM match_queue WHERE player_id = @player {for_update}"), new { player }, t);
        if (row == null) return false;
        if (row.RoomId is long room)
            await c.ExecuteAsync("UPDATE room_seats SET state = 'cancelled' WHERE room_id = @room AND seat = @seat AND state = 'placed'", new { room, seat = row.Seat }, t);
        await c.ExecuteAsync("DELETE FROM match_queue WHERE player_id = @player", new { player }, t);
        await t.CommitAsync();
        return true;
    }

    // ---- forming and placing rooms

    /// <summary>
    /// Forms every room it can: seven waiting people of one build, or fewer once the first of them has waited
    /// <paramref name="formMs"/>, placed on the live node of that build with the most free room. Waiting people not seen
    /// since <paramref name="staleBefore"/> leave the queue first. Returns the rooms formed.
    /// </summary>
    public List<PlacedRoom> FormRooms(long now, long formMs, long staleBefore, long joinMs)
    {
        var formed = new List<PlacedRoom>();
        List<string> builds;
        using (var turn = Db.TakeWriteTurn())
        using (var c = Db.Open())
        {
            c.Execute("DELETE FROM match_queue WHERE room_id IS NULL AND last_seen < @staleBefore", new { staleBefore });
            builds = c.Query<string>("SELECT DISTINCT build FROM match_queue WHERE room_id IS NULL").ToList();
        }
        foreach (var build in builds)
        {
            while (FormOne(build, now, formMs, joinMs) is PlacedRoom room) formed.Add(room);
        }
        return formed;
    }

    private PlacedRoom? FormOne(string build, long now, long formMs, long joinMs)
    {
        using var turn = Db.TakeWriteTurn();
        using var c = Db.Open();
        using var t = Db.BeginWrite(c);
        // another node's transaction holds its rows; these are the first seven no one else is placing
        var waiting = c.Query<WaitingRow>(Db.Sql(
            "SELECT player_id AS PlayerId, skin AS Skin, tier AS Tier, queued_at AS QueuedAt FROM match_queue WHERE build = @build AND room_id IS NULL " +
            "ORDER BY queued_at, player_id LIMIT @seats {skip_locked}"), new { build, seats = (long)RoomSetup.Seats }, t).ToList();
        if (waiting.Count == 0 || (waiting.Count < RoomSetup.Seats && waiting[0].QueuedAt > now - formMs))
        {
            t.Rollback();
            return null;
        }
        var node = PickNode(c, t, build, now);
        if (node == null)
        {
            t.Rollback();
            return null;
        }
        long seed = RandomNumberGenerator.GetInt32(1, int.MaxValue);
        long roomId = c.ExecuteScalar<long>(
            "INSERT INTO rooms (node_id, build, seed, bot_tier, humans, state, created_at, join_expires) VALUES (@node, @build, @seed, @botTier, @humans, 'placed', @now, @expires) RETURNING id",
            new { node = node.Id, build, seed, botTier = waiting[0].Tier, humans = (long)waiting.Count, now, expires = now + joinMs }, t);
        var seats = new List<SeatRow>();
        for (int k = 0; k < waiting.Count; k++)
        {
            var w = waiting[k];
            string name = c.ExecuteScalar<string?>("SELECT name FROM players WHERE id = @p", new { p = w.PlayerId }, t) ?? PlayerNames.Default;
            c.Execute("INSERT INTO room_seats (room_id, seat, player_id, name, skin, tier, state, joined) VALUES (@roomId, @seat, @p, @name, @skin, @tier, 'placed', 0)",
                new { roomId, seat = (long)k, p = w.PlayerId, name, skin = w.Skin, tier = w.Tier }, t);
            // the row lock makes this certain; the condition keeps it so even if a lock were lost
            if (c.Execute("UPDATE match_queue SET room_id = @roomId, seat = @seat WHERE player_id = @p AND room_id IS NULL", new { roomId, seat = (long)k, p = w.PlayerId }, t) != 1)
                throw new InvalidOperationException($"A queued player was placed by another node while room {roomId} formed.");
            seats.Add(new SeatRow(k, w.PlayerId, name, w.Skin, w.Tier, "placed"));
        }
        c.Execute("UPDATE room_nodes SET rooms = rooms + 1 WHERE id = @id", new { id = node.Id }, t);
        t.Commit();
        return new PlacedRoom(new RoomRow(roomId, node.Id, build, seed, waiting[0].Tier, waiting.Count, "placed", now, now + joinMs), seats);
    }

    /// <summary>The live node of the build with the most free room, locked until the placement commits; null when none has room.</summary>
    private NodeEntry? PickNode(DbConnection c, DbTransaction t, string build, long now)
    {
        var live = c.Query<NodeEntry>(
            "SELECT id AS Id, address AS Address, build AS Build, capacity AS Capacity, rooms AS Rooms, lease_until AS LeaseUntil FROM room_nodes " +
            "WHERE build = @build AND lease_until > @now AND rooms < capacity ORDER BY capacity - rooms DESC, id", new { build, now }, t).ToList();
        foreach (var n in live)
        {
            // placements on one node take turns; the count is read after the lock, so it sees the other's room. A node
            // another placement holds is passed over rather than waited for, so two placements never wait on each other
            if (c.ExecuteScalar<string?>(Db.Sql("SELECT id FROM room_nodes WHERE id = @id AND lease_until > @now {skip_locked}"), new { id = n.Id, now }, t) == null) continue;
            if (OpenRooms(c, t, n.Id) < n.Capacity) return n;
        }
        return null;
    }

    /// <summary>How long past its join tokens a room its live node still runs is given before it counts as stuck.</summary>
    public const long StuckMs = 10 * 60 * 1000;

    /// <summary>
    /// Rooms whose node's lease ran out <paramref name="graceMs"/> ago, rooms never opened before their join tokens
    /// expired, and rooms still running <see cref="StuckMs"/> after: lost, and their people told so.
    /// </summary>
    public int CloseLostRooms(long now, long graceMs)
    {
        using var turn = Db.TakeWriteTurn();
        using var c = Db.Open();
        using var t = Db.BeginWrite(c);
        var lost = c.Query<long>(
            "SELECT m.id FROM rooms m LEFT JOIN room_nodes n ON n.id = m.node_id WHERE m.state IN ('placed', 'running') " +
            "AND (n.id IS NULL OR n.lease_until < @before OR (m.state = 'placed' AND m.join_expires < @before) OR m.join_expires < @stuck)",
            new { before = now - graceMs, stuck = now - StuckMs }, t).ToList();
        foreach (long room in lost) Close(c, t, room, "lost", "its node stopped renewing its lease, or it ran past its time", now);
        t.Commit();
        return lost.Count;
    }

    // ---- a node's rooms

    /// <summary>Rooms placed on the node that it has not opened yet.</summary>
    public List<PlacedRoom> PlacedOn(string node)
    {
        using var c = Db.Open();
        var rooms = c.Query<RoomRow>(
            "SELECT id AS Id, node_id AS NodeId, build AS Build, seed AS Seed, bot_tier AS BotTier, humans AS Humans, state AS State, created_at AS CreatedAt, join_expires AS JoinExpires " +
            "FROM rooms WHERE node_id = @node AND state = 'placed' ORDER BY id", new { node }).ToList();
        return rooms.Select(r => new PlacedRoom(r, Seats(c, r.Id))).ToList();
    }

    private static List<SeatRow> Seats(DbConnection c, long room, DbTransaction? t = null)
        => c.Query<SeatRow>("SELECT seat AS Seat, player_id AS PlayerId, name AS Name, skin AS Skin, tier AS Tier, state AS State FROM room_seats WHERE room_id = @room ORDER BY seat",
            new { room }, t).ToList();

    public bool MarkRunning(long room)
    {
        using var turn = Db.TakeWriteTurn();
        using var c = Db.Open();
        return c.Execute("UPDATE rooms SET state = 'running' WHERE id = @room AND state = 'placed'", new { room }) == 1;
    }

    /// <summary>Seats given back since the rooms were placed, among the node's running rooms.</summary>
    public List<(long Room, long Seat)> CancelledSeats(string node)
    {
        using var c = Db.Open();
        return c.Query<(long Room, long Seat)>(
            "SELECT s.room_id AS Room, s.seat AS Seat FROM room_seats s JOIN rooms m ON m.id = s.room_id WHERE m.node_id = @node AND m.state IN ('placed', 'running') AND s.state = 'cancelled'",
            new { node }).ToList();
    }

    /// <summary>A room that could not run: its rows are closed and nobody's ladder changes.</summary>
    public void FailRoom(long room, string reason, long now)
    {
        using var turn = Db.TakeWriteTurn();
        using var c = Db.Open();
        using var t = Db.BeginWrite(c);
        Close(c, t, room, "failed", reason, now);
        t.Commit();
    }

    /// <summary>
    /// A room's end as its node played it: each person who joined and kept the seat gets the score on the ladder as a
    /// verified match of their own ("room-ROOM-SEAT", so a second call adds nothing), then the room's rows are closed.
    /// Returns the ladder rows raised, for this node's ladders.
    /// </summary>
    public List<(string Board, long Player, long Score, long PlayedAt)> FinishRoom(long room, string node, RoomResult result, IReadOnlySet<int> joined, long now)
    {
        var raised = new List<(string, long, long, long)>();
        using var turn = Db.TakeWriteTurn();
        using var c = Db.Open();
        using var t = Db.BeginWrite(c);
        var r = c.QuerySingleOrDefault<RoomRow>(Db.Sql(
            "SELECT id AS Id, node_id AS NodeId, build AS Build, seed AS Seed, bot_tier AS BotTier, humans AS Humans, state AS State, created_at AS CreatedAt, join_expires AS JoinExpires " +
            "FROM rooms WHERE id = @room {for_update}"), new { room }, t);
        if (r == null || r.NodeId != node || !OpenStates.Contains(r.State))
        {
            t.Rollback();
            return raised;
        }
        // queue rows before seat rows, in the order a cancel takes them
        c.Execute(Db.Sql("SELECT player_id FROM match_queue WHERE room_id = @room {for_update}"), new { room }, t);
        var boards = Periods.BoardsOf(DateTimeOffset.FromUnixTimeMilliseconds(now));
        foreach (var s in Seats(c, room, t))
        {
            var end = result.Seats.FirstOrDefault(x => x.Seat == s.Seat);
            if (end == null || s.State != "placed" || !joined.Contains((int)s.Seat)) continue;
            string id = $"room-{room}-{s.Seat}";
            c.Execute("INSERT INTO tickets (id, player_id, build, seed, issued_at, expires_at, used_at, record_hash) VALUES (@id, @p, @build, @seed, @created, @created, @now, 'room') ON CONFLICT (id) DO NOTHING",
                new { id, p = s.PlayerId, build = r.Build, seed = r.Seed, created = r.CreatedAt, now }, t);
            int added = c.Execute(
                "INSERT INTO matches (id, player_id, record, record_hash, received_at, played_at, claimed_score, claimed_digest, state, score, level, kills, place, digest, verified_at, verified_by) " +
                "VALUES (@id, @p, @record, 'room', @now, @now, @score, @digest, 'verified', @score, @level, @kills, @place, @digest, @now, @node) ON CONFLICT (id) DO NOTHING",
                new { id, p = s.PlayerId, record = Array.Empty<byte>(), now, score = (long)end.Score, digest = result.Digest, level = (long)end.Level, kills = (long)end.Kills, place = (long)end.Place, node }, t);
            if (added == 1)
                foreach (var board in boards)
                    if (Store.RaiseBest(c, t, board, s.PlayerId, end.Score, now, id, now)) raised.Add((board, s.PlayerId, end.Score, now));
            c.Execute("UPDATE room_seats SET state = 'scored', joined = 1, score = @score, level = @level, kills = @kills, place = @place WHERE room_id = @room AND seat = @seat",
                new { score = (long)end.Score, level = (long)end.Level, kills = (long)end.Kills, place = (long)end.Place, room, seat = s.Seat }, t);
        }
        c.Execute("UPDATE rooms SET digest = @digest WHERE id = @room", new { digest = result.Digest, room }, t);
        Close(c, t, room, "ended", null, now);
        t.Commit();
        return raised;
    }

    private static void Close(DbConnection c, DbTransaction t, long room, string state, string? reason, long now)
    {
        string? node = c.ExecuteScalar<string?>("SELECT node_id FROM rooms WHERE id = @room", new { room }, t);
        c.Execute("DELETE FROM match_queue WHERE room_id = @room", new { room }, t);
        if (c.Execute("UPDATE rooms SET state = @state, reason = @reason, ended_at = @now WHERE id = @room AND state IN ('placed', 'running')", new { state, reason, now, room }, t) == 1 && node != null)
            c.Execute("UPDATE room_nodes SET rooms = CASE WHEN rooms > 0 THEN rooms - 1 ELSE 0 END WHERE id = @node", new { node }, t);
    }

    public RoomRow? Room(long room)
    {
        using var c = Db.Open();
        return c.QuerySingleOrDefault<RoomRow>(
            "SELECT id AS Id, node_id AS NodeId, build AS Build, seed AS Seed, bot_tier AS BotTier, humans AS Humans, state AS State, created_at AS CreatedAt, join_expires AS JoinExpires " +
            "FROM rooms WHERE id = @room", new { room });
    }

    public List<SeatRow> SeatsOf(long room)
    {
        using var c = Db.Open();
        return Seats(c, room);
    }
}
