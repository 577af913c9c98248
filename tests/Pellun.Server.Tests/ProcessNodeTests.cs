/*
 * Starts the built server as a child process and pairs it with a host inside the test, to show
 * that separate processes can share one database. StartServer launches the process and reads its
 * log until it learns the address. The test then sends each upload to both nodes, waits for the
 * shared job queue to empty, and polls both ladders until they agree. The recorded match is
 * verified by the real game here, so the waits are minutes rather than seconds.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Dapper;
using Pellun.Game.Hosting;
using Pellun.Server.Testing;
using Pellun.Server.Verification;

namespace Pellun.Server.Tests;

/// <summary>The server as its own process beside a node in the test, on one PostgreSQL database, both playing real matches.</summary>
public class ProcessNodeTests
{
    /// <summary>
    /// Both nodes are given this same ticket key, because tickets issued through the host in the
    /// test are also presented to the child process.
    /// </summary>
    private const string Key = "YSB0ZXN0IGtleSBvZiB0aGlydHktdHdvIGJ5dGVzISE=";

    /// <summary>Starts the built server with these settings and gives its address; the process is the caller's to stop.</summary>
    private static (Process Process, Uri Url) StartServer(params string[] settings)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Pellun.Server.dll");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        // Port 0 lets the system pick a free port, so runs side by side do not collide; the real
        // address has to be read back from the log. The caller's settings follow these fixed ones.
        foreach (var a in new[] { "--urls", "http://127.0.0.1:0", "--rooms-port", "0" }.Concat(settings)) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        // Error output is redirected too, so it must be drained even though its text is dropped;
        // otherwise the child could block on a full pipe.
        p.BeginErrorReadLine();
        var deadline = DateTime.UtcNow.AddSeconds(120);
        while (DateTime.UtcNow < deadline)
        {
            string? line = p.StandardOutput.ReadLine();
            // A null line means the output has closed, for example because the server exited
            // during startup. Leaving the loop leads to the kill and the exception below.
            if (line == null) break;
            if (!line.Contains("Now listening on", StringComparison.Ordinal)) continue;
            // The log line is parsed as JSON and the address taken from its State object, so this
            // depends on the server logging to the console as one JSON object per line.
            var address = JsonDocument.Parse(line).RootElement.GetProperty("State").GetProperty("address").GetString()!;
            // keep reading, so the server never blocks on a full pipe
            _ = Task.Run(() => { while (p.StandardOutput.ReadLine() != null) { } });
            return (p, new Uri(address));
        }
        p.Kill(entireProcessTree: true);
        throw new InvalidOperationException("The server process did not start listening.");
    }

    [Fact]
    public async Task A_server_process_and_a_node_on_one_database_give_the_same_ladders_and_count_each_upload_once()
    {
        string db = PostgresCluster.NewDatabase();
        var settings = new Dictionary<string, string>
        {
            ["Pellun:AcceptAutoplay"] = "true", ["Pellun:VerifyWorkers"] = "2", ["Pellun:VerifyDeadlineSeconds"] = "300", ["Pellun:TicketKey"] = Key,
        };
        // The manual clock starts at the present time because the child process does not share it,
        // and the tickets issued here must be in date there as well.
        using var inTest = new ServerHost(StoreKind.Postgres, settings, shared: db, clock: new ManualClock(DateTimeOffset.UtcNow), realGame: true);
        _ = inTest.Server; // migrate before the other starts
        var (process, url) = StartServer("--Pellun:Postgres", db, "--Pellun:TicketKey", Key, "--Pellun:AcceptAutoplay", "true", "--Pellun:VerifyWorkers", "2",
            "--Pellun:VerifyDeadlineSeconds", "300", "--Pellun:ChangePollMilliseconds", "50", "--Pellun:RequestsPerSecondPerAddress", "0",
            "--Pellun:RequestsPerMinutePerPlayer", "0", "--Pellun:DataFolder", Path.Combine(Path.GetTempPath(), "pellun-node-" + Guid.NewGuid().ToString("N")));
        try
        {
            using var outside = new HttpClient { BaseAddress = url };
            var bytes = RecordedMatch.Bytes;
            string field = Convert.ToBase64String(bytes);
            var sends = new List<Task<(HttpStatusCode Status, JsonElement Body, HttpResponseMessage Response)>>();
            var players = new List<Client>();
            for (int i = 0; i < 3; i++)
            {
                var c = inTest.NewClient();
                await c.LogIn($"process-node-{i:D4}-0000000", GameVerifier.BuildName);
                players.Add(c);
                for (int k = 0; k < 2; k++)
                {
                    // Both uploads carry the same recorded bytes and seed; the separate ticket is
                    // what makes them two matches. Three players with two tickets each give six
                    // matches and twelve requests.
                    string ticket = await inTest.TicketFor(c.Player, RecordedMatch.Seed, GameVerifier.BuildName, TimeSpan.FromMinutes(10));
                    // the same upload to both nodes at once
                    sends.Add(c.Post("/uploadData", ("uploadData", field), ("ticket", ticket)));
                    sends.Add(new Client(outside) { Token = c.Token }.Post("/uploadData", ("uploadData", field), ("ticket", ticket)));
                }
            }
            var answers = await Task.WhenAll(sends);
            Assert.All(answers, a => Assert.Contains(a.Status, new[] { HttpStatusCode.Accepted, HttpStatusCode.OK }));
            Assert.Equal(6, answers.Count(a => a.Status == HttpStatusCode.Accepted));

            // Workers in both processes take from the same queue, so an empty queue covers the
            // jobs of both.
            var until = DateTime.UtcNow.AddMinutes(4);
            while (await inTest.Store.QueuedJobsAsync() > 0 && DateTime.UtcNow < until) await Task.Delay(200, TestContext.Current.CancellationToken);
            using (var conn = inTest.Store.Db.Open())
            {
                Assert.Equal(6, conn.ExecuteScalar<long>("SELECT COUNT(*) FROM matches WHERE state = 'verified'"));
                // Each player has two verified matches but one row on the board, so six matches
                // leave three rows.
                Assert.Equal(3, conn.ExecuteScalar<long>("SELECT COUNT(*) FROM best_scores WHERE board = 'all'"));
            }
            var score = RecordedMatch.Value.Claimed.Player!.Value.Score;
            async Task<string> Ladder(HttpClient http)
            {
                var (_, body, _) = await new Client(http).Rank("all", 10);
                // Rows carry the player id because all the scores tie; comparing the strings also
                // proves both nodes order the tie alike.
                return string.Join(",", body.GetProperty("top").EnumerateArray().Select(r => r.GetProperty("player").GetInt64() + ":" + r.GetProperty("score").GetInt64()));
            }
            string expected = "";
            var wait = DateTime.UtcNow.AddSeconds(20);
            while (DateTime.UtcNow < wait)
            {
                expected = await Ladder(inTest.CreateClient());
                // Agreement alone is not enough: both ladders could match while still short of
                // rows, so three entries are required too.
                if (expected.Split(',').Length == 3 && expected == await Ladder(outside)) break;
                await Task.Delay(100, TestContext.Current.CancellationToken);
            }
            Assert.Equal(3, expected.Split(',').Length);
            Assert.All(expected.Split(','), r => Assert.EndsWith(":" + score, r));
            Assert.Equal(expected, await Ladder(outside));
        }
        finally
        {
            // StartServer leaves the process to its caller, so it is stopped here even when an
            // assert fails, along with any children it started.
            process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
            process.Dispose();
        }
    }
}
