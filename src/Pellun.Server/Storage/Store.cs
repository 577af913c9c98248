/*
 * Holds the SQL for players, sessions, tickets, uploads, verification jobs and ladders. An upload
 * uses up a ticket and writes a match with its job; a worker claims the job, loads the match and
 * finishes it as verified or refused, which removes the job. Verified scores raise rows of
 * best_scores, and each raise or rename adds a row to changes in the same transaction, from which
 * ladders in memory can be kept in step. Methods open a connection per call, and the transactional
 * ones take a write turn first.
 */
using System.Data.Common;
using Dapper;

namespace Pellun.Server.Storage;

/// <summary>
/// Dapper fills these records through their constructors, so a SELECT must return the columns in
/// the same number, order, names and types as the parameters. A mismatch shows only at run time.
/// </summary>
public sealed record PlayerRow(long Id, string Name);
/// <summary>
/// UsedAt and RecordHash are set together by StoreUploadAsync; both are null while the ticket is
/// unused.
/// </summary>
public sealed record TicketRow(string Id, long PlayerId, string Build, long Seed, long IssuedAt, long ExpiresAt, long? UsedAt, string? RecordHash);
public sealed record BoardRow(long PlayerId, long Score, long PlayedAt);
/// <summary>
/// Which fields are filled depends on Kind: a 'score' row has Board, Score and PlayedAt but no
/// Name, a 'name' row has only Name.
/// </summary>
public sealed record ChangeRow(long Seq, string Kind, string? Board, long PlayerId, long? Score, long? PlayedAt, string? Name, long CreatedAt);
/// <summary>
/// Id is the id of the ticket the match was uploaded with. State goes from 'queued' to either
/// 'verified' or 'refused' and does not change again.
/// </summary>
public sealed record MatchRow(string Id, long PlayerId, byte[] Record, long PlayedAt, long ClaimedScore, string ClaimedDigest, string State);
/// <summary>
/// Attempts includes the claim that returned it, so a job's first claim gives 1.
/// </summary>
public sealed record JobClaim(string MatchId, long Attempts);
public sealed record SessionRow(long PlayerId, long ExpiresAt);
public sealed record TicketUse(long? UsedAt, string? RecordHash);
public sealed record MatchState(string State, long? Score, string? Reason);
public sealed record NameRow(long Id, string Name);
public sealed record PageRow(long PlayerId, string Name, long Score);

/// <summary>What an upload did to the store.</summary>
public enum UploadStored { Queued, AlreadyHave, TicketUsed, TicketUnknown, QuotaFull }

/// <summary>Every statement the server runs. Values always go in as parameters, never into the SQL text.</summary>
public sealed class Store(Database db)
{
    public Database Db { get; } = db;

    public async Task<PlayerRow> LogInAsync(string deviceHash, string platform, string defaultName, string tokenHash, long now, long expires)
    {
        // Disposal runs in reverse: transaction, connection, then turn, so the turn is held until
        // the transaction has ended. Leaving before the commit rolls everything back.
        using var turn = await Db.WriteTurnAsync();
        await using var c = await Db.OpenAsync();
        await using var t = Db.BeginWrite(c);
        // A known device keeps its row, so defaultName and platform count only at the first log-in
        // and a chosen name survives later ones.
        await c.ExecuteAsync("INSERT INTO players (device_hash, platform, name, created_at) VALUES (@deviceHash, @platform, @defaultName, @now) ON CONFLICT (device_hash) DO NOTHING",
            new { deviceHash, platform, defaultName, now }, t);
        // The insert yields no id when it hits the conflict, so the row is read back, which covers
        // new and known players alike.
        var p = await c.QuerySingleAsync<PlayerRow>("SELECT id AS Id, name AS Name FROM players WHERE device_hash = @deviceHash", new { deviceHash }, t);
        // Clears only this player's expired sessions; live ones stay, so several can be open at
        // once.
        await c.ExecuteAsync("DELETE FROM sessions WHERE player_id = @id AND expires_at < @now", new { id = p.Id, now }, t);
        await c.ExecuteAsync("INSERT INTO sessions (token_hash, player_id, created_at, expires_at) VALUES (@tokenHash, @id, @now, @expires)",
            new { tokenHash, id = p.Id, now, expires }, t);
        await t.CommitAsync();
        return p;
    }

    public async Task<long?> FindPlayerByDeviceAsync(string deviceHash)
    {
        await using var c = await Db.OpenAsync();
        return await c.ExecuteScalarAsync<long?>("SELECT id FROM players WHERE device_hash = @deviceHash", new { deviceHash });
    }

    /// <summary>The player a live session belongs to, and when it ends.</summary>
    public async Task<SessionRow?> FindSessionAsync(string tokenHash, long now)
    {
        await using var c = await Db.OpenAsync();
        // An expired session looks the same as an unknown one: both give null. A session whose
        // expires_at equals now has already ended.
        return await c.QuerySingleOrDefaultAsync<SessionRow>("SELECT player_id AS PlayerId, expires_at AS ExpiresAt FROM sessions WHERE token_hash = @tokenHash AND expires_at > @now", new { tokenHash, now });
    }

    public async Task<bool> DeleteSessionAsync(string tokenHash)
    {
        using var turn = await Db.WriteTurnAsync();
        await using var c = await Db.OpenAsync();
        // False means no such session was stored, for example on a second log-out.
        return await c.ExecuteAsync("DELETE FROM sessions WHERE token_hash = @tokenHash", new { tokenHash }) > 0;
    }

    public async Task RenameAsync(long player, string name, long now)
    {
        using var turn = await Db.WriteTurnAsync();
        await using var c = await Db.OpenAsync();
        await using var t = Db.BeginWrite(c);
        await c.ExecuteAsync("UPDATE players SET name = @name WHERE id = @player", new { name, player }, t);
        // Written with the rename in one transaction, so readers of the change log never see a
        // name that was rolled back.
        await c.ExecuteAsync("INSERT INTO changes (kind, board, player_id, name, created_at) VALUES ('name', NULL, @player, @name, @now)", new { player, name, now }, t);
        await t.CommitAsync();
    }

    public async Task<string?> NameAsync(long player)
    {
        await using var c = await Db.OpenAsync();
        return await c.ExecuteScalarAsync<string?>("SELECT name FROM players WHERE id = @player", new { player });
    }

    public async Task<List<TicketRow>> UnusedTicketsAsync(long player, string build, long now)
    {
        await using var c = await Db.OpenAsync();
        // Oldest first, with the id settling equal issue times so that the order is stable.
        // Tickets issued for another build are left out.
        return (await c.QueryAsync<TicketRow>(
            "SELECT id AS Id, player_id AS PlayerId, build AS Build, seed AS Seed, issued_at AS IssuedAt, expires_at AS ExpiresAt, used_at AS UsedAt, record_hash AS RecordHash " +
            "FROM tickets WHERE player_id = @player AND build = @build AND used_at IS NULL AND expires_at > @now ORDER BY issued_at, id",
            new { player, build, now })).ToList();
    }

    public async Task AddTicketsAsync(IEnumerable<TicketRow> tickets)
    {
        using var turn = await Db.WriteTurnAsync();
        await using var c = await Db.OpenAsync();
        await using var t = Db.BeginWrite(c);
        // Dapper takes the parameters from the properties of the TicketRow by name. UsedAt and
        // RecordHash are not written, and one failed insert undoes the whole batch.
        foreach (var k in tickets)
            await c.ExecuteAsync("INSERT INTO tickets (id, player_id, build, seed, issued_at, expires_at) VALUES (@Id, @PlayerId, @Build, @Seed, @IssuedAt, @ExpiresAt)", k, t);
        await t.CommitAsync();
    }

    /// <summary>
    /// Takes the ticket and queues the match in one transaction. The ticket's single use is the match's identity:
    /// the same record sent again finds its ticket used by the same hash and is not queued twice.
    /// </summary>
    public async Task<UploadStored> StoreUploadAsync(string ticketId, long player, byte[] record, string recordHash, long now, long playedAt,
        long claimedScore, string claimedDigest, int quota)
    {
        using var turn = await Db.WriteTurnAsync();
        await using var c = await Db.OpenAsync();
        await using var t = Db.BeginWrite(c);
        var ticket = await c.QuerySingleOrDefaultAsync<TicketUse>(
            "SELECT used_at AS UsedAt, record_hash AS RecordHash FROM tickets WHERE id = @ticketId AND player_id = @player", new { ticketId, player }, t);
        // Another player's ticket is reported as unknown too, since the query matches on both ids.
        // The early returns up to the quota check leave before anything is written.
        if (ticket == null) return UploadStored.TicketUnknown;
        // Checked before the quota, so a client repeating an upload after a lost reply gets
        // AlreadyHave even when its queue is full.
        if (ticket.UsedAt != null)
            return ticket.RecordHash == recordHash ? UploadStored.AlreadyHave : UploadStored.TicketUsed;
        // Counts matches until they are verified or refused, including those a worker is playing
        // now. With a quota of 10, a player with 9 queued may add one and a player with 10 may
        // not; the ticket stays unused and can be sent again later.
        long queued = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM matches WHERE player_id = @player AND state = 'queued'", new { player }, t);
        if (queued >= quota) return UploadStored.QuotaFull;
        // the ticket row is the lock: a second node taking the same ticket finds it used here
        int took = await c.ExecuteAsync("UPDATE tickets SET used_at = @now, record_hash = @recordHash WHERE id = @ticketId AND used_at IS NULL",
            new { now, recordHash, ticketId }, t);
        if (took != 1)
        {
            // another node took it meanwhile: the same record there is this upload
            string? by = await c.ExecuteScalarAsync<string?>("SELECT record_hash FROM tickets WHERE id = @ticketId", new { ticketId }, t);
            await t.RollbackAsync();
            return by == recordHash ? UploadStored.AlreadyHave : UploadStored.TicketUsed;
        }
        // The ticket id becomes the match id, so MatchStateAsync, LoadMatch and the job all find
        // the match by it.
        await c.ExecuteAsync("INSERT INTO matches (id, player_id, record, record_hash, received_at, played_at, claimed_score, claimed_digest, state) " +
                             "VALUES (@ticketId, @player, @record, @recordHash, @now, @playedAt, @claimedScore, @claimedDigest, 'queued')",
            new { ticketId, player, record, recordHash, now, playedAt, claimedScore, claimedDigest }, t);
        // A lease_until of 0 lies before any current time, so ClaimJob can take the job at once.
        await c.ExecuteAsync("INSERT INTO jobs (match_id, queued_at, lease_until, attempts) VALUES (@ticketId, @now, 0, 0)", new { ticketId, now }, t);
        await t.CommitAsync();
        return UploadStored.Queued;
    }

    public async Task<MatchState?> MatchStateAsync(string id, long player)
    {
        await using var c = await Db.OpenAsync();
        return await c.QuerySingleOrDefaultAsync<MatchState>("SELECT state AS State, score AS Score, reason AS Reason FROM matches WHERE id = @id AND player_id = @player", new { id, player });
    }

    /// <summary>Takes the oldest job no worker holds (or whose worker's lease ran out); on PostgreSQL nodes skip each other's rows.</summary>
    public JobClaim? ClaimJob(string owner, long now, long leaseUntil)
    {
        using var turn = Db.TakeWriteTurn();
        using var c = Db.Open();
        using var t = Db.BeginWrite(c);
        // Picking and leasing happen in one statement. With leaseUntil 5000 the job is hidden up
        // to and including 5000; at 5001 it can be claimed again and attempts goes from 1 to 2. It
        // keeps its queued_at, so it then comes before newer jobs. The result is null when nothing
        // is free.
        var claim = c.QuerySingleOrDefault<JobClaim>(Db.Sql(
            "UPDATE jobs SET owner = @owner, lease_until = @leaseUntil, attempts = attempts + 1 " +
            "WHERE match_id = (SELECT match_id FROM jobs WHERE lease_until < @now ORDER BY queued_at, match_id LIMIT 1 {skip_locked}) " +
            "RETURNING match_id AS MatchId, attempts AS Attempts"), new { owner, leaseUntil, now }, t);
        t.Commit();
        return claim;
    }

    public MatchRow? LoadMatch(string id)
    {
        // Returns the match in any state, so the caller can tell from State whether it still needs
        // playing; null when the id is unknown.
        using var c = Db.Open();
        return c.QuerySingleOrDefault<MatchRow>(
            "SELECT id AS Id, player_id AS PlayerId, record AS Record, played_at AS PlayedAt, claimed_score AS ClaimedScore, claimed_digest AS ClaimedDigest, state AS State FROM matches WHERE id = @id",
            new { id });
    }

    /// <summary>
    /// Stores a verified outcome and raises the player's rows of the given boards where it beats them. Returns the
    /// boards whose row changed. A job already finished (by another node, after a lost lease) changes nothing.
    /// </summary>
    public List<string> FinishVerified(string matchId, string owner, long player, long score, long level, long kills, long place, string digest,
        long playedAt, IReadOnlyList<string> boards, long now)
    {
        using var turn = Db.TakeWriteTurn();
        using var c = Db.Open();
        using var t = Db.BeginWrite(c);
        var changed = new List<string>();
        // The state test lets just one finish succeed. If a lease ran out and two workers played
        // the match, the first to commit sets the result and the second updates no row. The owner
        // is recorded here, not compared with the job's.
        int done = c.Execute("UPDATE matches SET state = 'verified', score = @score, level = @level, kills = @kills, place = @place, digest = @digest, verified_at = @now, verified_by = @owner " +
                             "WHERE id = @matchId AND state = 'queued'", new { score, level, kills, place, digest, now, owner, matchId }, t);
        // Runs even when the match was already finished, so no leftover job is claimed again.
        c.Execute("DELETE FROM jobs WHERE match_id = @matchId", new { matchId }, t);
        if (done == 1)
        {
            // All boards are raised in the transaction that marks the match verified, so a failure
            // leaves the match queued and no board half updated.
            foreach (var board in boards)
                if (RaiseBest(c, t, board, player, score, playedAt, matchId, now)) changed.Add(board);
        }
        t.Commit();
        return changed;
    }

    /// <summary>Raises one board row where the score beats it, with its change-log line; true when it did.</summary>
    public bool RaiseBest(string board, long player, long score, long playedAt, string matchId, long now)
    {
        // Gives a single raise its own transaction; FinishVerified calls the overload below
        // instead, to keep its raises inside the transaction it already has.
        using var turn = Db.TakeWriteTurn();
        using var c = Db.Open();
        using var t = Db.BeginWrite(c);
        bool up = RaiseBest(c, t, board, player, score, playedAt, matchId, now);
        t.Commit();
        return up;
    }

    /// <summary>
    /// Works inside the caller's transaction and leaves the commit to it.
    /// </summary>
    internal static bool RaiseBest(DbConnection c, DbTransaction t, string board, long player, long score, long playedAt, string matchId, long now)
    {
        // a later match with the same score keeps the earlier one's row
        int up = c.Execute(
            "INSERT INTO best_scores (board, player_id, score, played_at, match_id) VALUES (@board, @player, @score, @playedAt, @matchId) " +
            "ON CONFLICT (board, player_id) DO UPDATE SET score = excluded.score, played_at = excluded.played_at, match_id = excluded.match_id " +
            "WHERE excluded.score > best_scores.score OR (excluded.score = best_scores.score AND excluded.played_at < best_scores.played_at)",
            new { board, player, score, playedAt, matchId }, t);
        // The upsert touches no row when its WHERE fails. Against a stored 500 played at 1000, a
        // 501 wins at any time, a 500 played at 900 wins, and a 500 played at 1100 or at 1000
        // changes nothing.
        if (up == 0) return false;
        // Logged only for a real change and in the same transaction, so the log and best_scores
        // agree.
        c.Execute("INSERT INTO changes (kind, board, player_id, score, played_at, created_at) VALUES ('score', @board, @player, @score, @playedAt, @now)",
            new { board, player, score, playedAt, now }, t);
        return true;
    }

    /// <summary>Adds a player as a first log-in would, without a session (benches and tests fill ladders with it).</summary>
    public long AddPlayer(string deviceHash, string name, long now)
    {
        using var c = Db.Open();
        // Unlike LogInAsync this has no conflict clause, so a device hash already in use raises a
        // database error.
        return c.ExecuteScalar<long>("INSERT INTO players (device_hash, platform, name, created_at) VALUES (@deviceHash, 'None', @name, @now) RETURNING id",
            new { deviceHash, name, now });
    }

    public void FinishRefused(string matchId, string reason, long now, string owner)
    {
        using var turn = Db.TakeWriteTurn();
        using var c = Db.Open();
        using var t = Db.BeginWrite(c);
        // Guarded by the state like FinishVerified, so a late refusal cannot overturn a verified
        // match. The reason is what MatchStateAsync later returns to the player.
        c.Execute("UPDATE matches SET state = 'refused', reason = @reason, verified_at = @now, verified_by = @owner WHERE id = @matchId AND state = 'queued'",
            new { reason, now, owner, matchId }, t);
        c.Execute("DELETE FROM jobs WHERE match_id = @matchId", new { matchId }, t);
        t.Commit();
    }

    public async Task<long> QueuedJobsAsync()
    {
        await using var c = await Db.OpenAsync();
        // A claimed job keeps its row until it is finished, so the count covers jobs being played
        // as well as waiting ones.
        return await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM jobs");
    }

    public List<BoardRow> LoadBoard(string board)
    {
        using var c = Db.Open();
        // The rows come in no set order; a caller that needs ranks must sort them.
        return c.Query<BoardRow>("SELECT player_id AS PlayerId, score AS Score, played_at AS PlayedAt FROM best_scores WHERE board = @board", new { board }, buffered: true).ToList();
    }

    /// <summary>Names of the players on a board.</summary>
    public List<NameRow> LoadNames(string board)
    {
        using var c = Db.Open();
        return c.Query<NameRow>("SELECT p.id AS Id, p.name AS Name FROM players p JOIN best_scores b ON b.player_id = p.id WHERE b.board = @board", new { board }).ToList();
    }

    public long LastChange()
    {
        using var c = Db.Open();
        // MAX over an empty table is null, which becomes 0. Read this before loading a board, not
        // after: a change committed between the two is then read again by ChangesAfter rather than
        // missed.
        return c.ExecuteScalar<long?>("SELECT MAX(seq) FROM changes") ?? 0;
    }

    public List<ChangeRow> ChangesAfter(long seq, int limit)
    {
        using var c = Db.Open();
        // The bound is exclusive and the rows ascend, so a reader goes on by passing the last Seq
        // it got: after 40 it receives 41 and up. A full page of limit rows may mean more are
        // waiting.
        return c.Query<ChangeRow>("SELECT seq AS Seq, kind AS Kind, board AS Board, player_id AS PlayerId, score AS Score, played_at AS PlayedAt, name AS Name, created_at AS CreatedAt " +
                                  "FROM changes WHERE seq > @seq ORDER BY seq LIMIT @limit", new { seq, limit = (long)limit }).ToList();
    }

    public int PruneChanges(long before)
    {
        using var c = Db.Open();
        // A reader that has not yet reached a deleted row will not see that change, so the cutoff
        // must lie further back than the slowest reader.
        return c.Execute("DELETE FROM changes WHERE created_at < @before", new { before });
    }

    // The reference the in-memory ladder is checked against.
    public long? RankBySql(string board, long player)
    {
        using var c = Db.Open();
        // Counts the rows ahead and adds one: higher score first, then earlier played_at, then
        // lower player id. With A at 900, B at 700 played at 100 and C at 700 played at 200, B
        // ranks 2 and C ranks 3. A player without a row on the board gives null.
        return c.ExecuteScalar<long?>(
            "SELECT (SELECT COUNT(*) FROM best_scores o WHERE o.board = b.board AND (o.score > b.score OR (o.score = b.score AND (o.played_at < b.played_at OR (o.played_at = b.played_at AND o.player_id < b.player_id))))) + 1 " +
            "FROM best_scores b WHERE b.board = @board AND b.player_id = @player", new { board, player });
    }

    public List<PageRow> PageBySql(string board, long offset, long count)
    {
        using var c = Db.Open();
        // Sorts by the same three keys as RankBySql, so the first row at offset 10 has rank 11.
        // The two must change together.
        return c.Query<PageRow>(
            "SELECT b.player_id AS PlayerId, p.name AS Name, b.score AS Score FROM best_scores b JOIN players p ON p.id = b.player_id WHERE b.board = @board " +
            "ORDER BY b.score DESC, b.played_at, b.player_id LIMIT @count OFFSET @offset", new { board, count, offset }).ToList();
    }

    public long CountBySql(string board)
    {
        using var c = Db.Open();
        return c.ExecuteScalar<long>("SELECT COUNT(*) FROM best_scores WHERE board = @board", new { board });
    }

    public bool Ping()
    {
        // An unreachable database throws here rather than giving false; StoreHealth catches that.
        using var c = Db.Open();
        return c.ExecuteScalar<long>("SELECT 1") == 1;
    }
}
