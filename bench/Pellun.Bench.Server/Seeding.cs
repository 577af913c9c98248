/*
 * Seeds a benchmark database with repeatable data and hands back the expected ranking. Seed draws
 * one score and time per player from a seeded generator, writes players and then board rows
 * through the path for the database's dialect, and only afterwards sorts the list it returns. Both
 * paths store the same values, and every board gets the same rows, so one sorted list serves for
 * all boards.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using Pellun.Server.Api;
using Pellun.Server.Ranking;
using Pellun.Server.Storage;

namespace Pellun.Bench.Server;

/// <summary>Fills a fresh database with players and one row per player on each board, as fast as each store takes them.</summary>
internal static class Seeding
{
    /// <summary>
    /// Zero-padded to ten digits, so player 42 gives bench-device-0000000042. Both stores hash this
    /// text into device_hash, so changing it breaks the match with databases already seeded.
    /// </summary>
    public static string DeviceId(long player) => "bench-device-" + player.ToString("D10");

    /// <summary>Each board's rows in rank order, as the seed made them.</summary>
    public static List<(long Player, long Score, long At)> Seed(Database db, int players, string[] boards, int seed)
    {
        var rng = new Random(seed);
        var rows = new List<(long Player, long Score, long At)>(players);
        // Each player takes two draws, score first, so swapping or adding draws changes the data
        // for a given seed. Upper bounds are exclusive: scores run from 0 to 199,999.
        for (long p = 1; p <= players; p++) rows.Add((p, rng.Next(0, 200_000), 1_700_000_000_000 + rng.Next(0, 86_400_000)));
        if (db.Dialect == Dialect.Sqlite) SeedSqlite(db, rows, boards);
        else SeedPostgres(db, rows, boards);
        rows.Sort((a, b) => new RankKey(a.Score, a.At, a.Player).CompareTo(new RankKey(b.Score, b.At, b.Player)));
        return rows;
    }

    private static void SeedSqlite(Database db, List<(long Player, long Score, long At)> rows, string[] boards)
    {
        using var c = (SqliteConnection)db.Open();
        // One transaction covers all inserts, sparing a commit per row; a failure before Commit
        // rolls everything back.
        using var t = c.BeginTransaction();
        using (var cmd = c.CreateCommand())
        {
            cmd.Transaction = t;
            cmd.CommandText = "INSERT INTO players (id, device_hash, platform, name, created_at) VALUES ($id, $h, 'None', $n, 0)";
            var id = cmd.Parameters.Add("$id", SqliteType.Integer);
            var h = cmd.Parameters.Add("$h", SqliteType.Text);
            var n = cmd.Parameters.Add("$n", SqliteType.Text);
            cmd.Prepare();
            foreach (var r in rows)
            {
                id.Value = r.Player;
                h.Value = Sessions.DeviceHash(DeviceId(r.Player));
                // The remainder makes names repeat: players 1 and 10001 share a name, and only the
                // id tells them apart.
                n.Value = "玩家" + (r.Player % 10000);
                cmd.ExecuteNonQuery();
            }
        }
        using (var cmd = c.CreateCommand())
        {
            cmd.Transaction = t;
            cmd.CommandText = "INSERT INTO best_scores (board, player_id, score, played_at, match_id) VALUES ($b, $p, $s, $a, 'seed')";
            var b = cmd.Parameters.Add("$b", SqliteType.Text);
            var p = cmd.Parameters.Add("$p", SqliteType.Integer);
            var s = cmd.Parameters.Add("$s", SqliteType.Integer);
            var a = cmd.Parameters.Add("$a", SqliteType.Integer);
            cmd.Prepare();
            foreach (var board in boards)
                foreach (var r in rows)
                {
                    b.Value = board;
                    p.Value = r.Player;
                    s.Value = r.Score;
                    a.Value = r.At;
                    cmd.ExecuteNonQuery();
                }
        }
        t.Commit();
    }

    private static void SeedPostgres(Database db, List<(long Player, long Score, long At)> rows, string[] boards)
    {
        using var c = (NpgsqlConnection)db.Open();
        using (var w = c.BeginBinaryImport("COPY players (id, device_hash, platform, name, created_at) FROM STDIN (FORMAT BINARY)"))
        {
            foreach (var r in rows)
            {
                w.StartRow();
                // Binary COPY does no casting, so the type and order of each value must match the
                // column list above.
                w.Write(r.Player, NpgsqlTypes.NpgsqlDbType.Bigint);
                w.Write(Sessions.DeviceHash(DeviceId(r.Player)), NpgsqlTypes.NpgsqlDbType.Text);
                w.Write("None", NpgsqlTypes.NpgsqlDbType.Text);
                w.Write("玩家" + (r.Player % 10000), NpgsqlTypes.NpgsqlDbType.Text);
                w.Write(0L, NpgsqlTypes.NpgsqlDbType.Bigint);
            }
            // Without Complete, disposing the importer cancels the copy and no rows are kept.
            w.Complete();
        }
        using (var w = c.BeginBinaryImport("COPY best_scores (board, player_id, score, played_at, match_id) FROM STDIN (FORMAT BINARY)"))
        {
            foreach (var board in boards)
                foreach (var r in rows)
                {
                    w.StartRow();
                    w.Write(board, NpgsqlTypes.NpgsqlDbType.Text);
                    w.Write(r.Player, NpgsqlTypes.NpgsqlDbType.Bigint);
                    w.Write(r.Score, NpgsqlTypes.NpgsqlDbType.Bigint);
                    w.Write(r.At, NpgsqlTypes.NpgsqlDbType.Bigint);
                    w.Write("seed", NpgsqlTypes.NpgsqlDbType.Text);
                }
            w.Complete();
        }
        // COPY supplied the ids itself and left the sequence behind; setval moves it to the
        // highest id so that later inserts don't collide. ANALYZE then gives the planner
        // statistics for the new rows.
        using var cmd = new NpgsqlCommand("SELECT setval(pg_get_serial_sequence('players', 'id'), (SELECT MAX(id) FROM players)); ANALYZE;", c);
        cmd.ExecuteNonQuery();
    }
}
