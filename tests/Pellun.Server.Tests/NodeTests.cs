/*
 * Runs two server hosts inside the test process against one shared PostgreSQL database and checks
 * that work sent to both is stored and verified once. The first test goes in strict order: log in,
 * upload through both nodes, drain the job queue from both, then compare the ladders, since each
 * stage asserts on what the one before left in the database. The hosts share a clock object, so
 * advancing it moves time for both. The second test covers the schema steps on each kind of store.
 */
using System.Net;
using Dapper;
using Pellun.Server.Storage;
using Pellun.Server.Testing;

namespace Pellun.Server.Tests;

/// <summary>Several server processes on one PostgreSQL database, and the schema's steps.</summary>
public class NodeTests
{
    [Fact]
    public async Task Two_nodes_on_one_database_give_the_same_ladders_and_count_an_upload_once()
    {
        string db = PostgresCluster.NewDatabase();
        var clock = new ManualClock(ServerHost.Start);
        using var n1 = new ServerHost(StoreKind.Postgres, shared: db, clock: clock);
        using var n2 = new ServerHost(StoreKind.Postgres, shared: db, clock: clock);
        var players = new List<Client>();
        for (int i = 0; i < 6; i++)
        {
            // Even players log in on the first node and odd ones on the second, three each, so
            // both nodes have players the other did not log in.
            var c = (i % 2 == 0 ? n1 : n2).NewClient();
            await c.LogIn($"device-{i:D4}-000000000000");
            players.Add(c);
        }
        clock.Advance(TimeSpan.FromMinutes(3));
        // each upload is sent to both nodes at once; both answer, one stores it
        var sends = new List<Task<(HttpStatusCode Status, System.Text.Json.JsonElement Body, HttpResponseMessage Response)>>();
        foreach (var (c, i) in players.Select((c, i) => (c, i)))
        {
            var (ticket, seed) = c.Tickets[0];
            var u = FakeVerifier.Upload(seed, 100 * (i + 1));
            // The copied token makes this the same player speaking to the other node, so the two
            // sends differ only in which node receives them.
            var other = new Client(((i % 2 == 0) ? n2 : n1).CreateClient()) { Token = c.Token };
            sends.Add(c.Upload(u, ticket));
            sends.Add(other.Upload(u, ticket));
        }
        var answers = await Task.WhenAll(sends);
        Assert.All(answers, a => Assert.Contains(a.Status, new[] { HttpStatusCode.Accepted, HttpStatusCode.OK }));
        // Twelve requests went out for six uploads: one of each pair must be Accepted, which
        // leaves OK for the six repeats.
        Assert.Equal(6, answers.Count(a => a.Status == HttpStatusCode.Accepted));

        // both nodes' workers take jobs at once; each job is played once
        var work = new[] { Task.Run(() => n1.VerifyAll()), Task.Run(() => n2.VerifyAll()), Task.Run(() => n1.VerifyAll()), Task.Run(() => n2.VerifyAll()) };
        // Four drains compete, two on each node. Their returned counts must add up to six, so a
        // job taken twice would show as a larger sum.
        Assert.Equal(6, (await Task.WhenAll(work)).Sum());
        Assert.Equal(6, n1.Verifier.Played + n2.Verifier.Played);
        using (var conn = n1.Store.Db.Open())
        {
            Assert.Equal(6, conn.ExecuteScalar<long>("SELECT COUNT(*) FROM matches WHERE state = 'verified'"));
            // Six players, each with a row on the daily, weekly and all-time boards, give 18.
            Assert.Equal(18, conn.ExecuteScalar<long>("SELECT COUNT(*) FROM best_scores"));
        }

        // a rename on one node reaches the other's ladder
        Assert.Equal(HttpStatusCode.OK, (await players[0].Post("/modifyName", ("id", "device-0000-000000000000"), ("playerName", "第一"))).Status);
        async Task<string> Ladder(ServerHost n)
        {
            var (_, body, _) = await n.NewClient().Rank("daily", 10);
            return string.Join(",", body.GetProperty("top").EnumerateArray().Select(r => r.GetProperty("name").GetString() + ":" + r.GetProperty("score").GetInt64()));
        }
        // Player i uploaded 100 * (i + 1), so the renamed player 0 holds 100 and comes last.
        string expected = "玩家:600,玩家:500,玩家:400,玩家:300,玩家:200,第一:100";
        var until = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < until && (await Ladder(n1) != expected || await Ladder(n2) != expected)) await Task.Delay(50, TestContext.Current.CancellationToken);
        Assert.Equal(expected, await Ladder(n1));
        Assert.Equal(expected, await Ladder(n2));
    }

    [Theory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public void The_schema_is_made_once_and_a_newer_one_is_not_touched(StoreKind kind)
    {
        using var host = new ServerHost(kind);
        var db = host.Store.Db;
        // Starting the host has already brought the schema up to date, so a second run has zero
        // steps to apply.
        Assert.Equal(0, Migrations.Apply(db));
        using (var c = db.Open())
        {
            Assert.Equal(Migrations.Steps.Length, c.ExecuteScalar<long>("SELECT COUNT(*) FROM schema_version"));
            c.Execute("INSERT INTO schema_version (version, applied_at) VALUES (999, 0)");
        }
        var e = Assert.Throws<InvalidOperationException>(() => Migrations.Apply(db));
        Assert.Contains("999", e.Message);
    }
}
