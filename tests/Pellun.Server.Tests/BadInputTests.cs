/*
 * Sends malformed, forged, excessive and very slow requests to the server and checks the status,
 * the error code and what is left in the database. Most tests use a ServerHost with a clock and
 * verification that the test drives itself, and the first two run against both SQLite and
 * PostgreSQL. An upload is made with a ticket and seed from log-in, answered as accepted, and
 * judged only when VerifyAll plays it. The slow-client test instead starts the real application on
 * a local port, since it needs a raw socket.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Dapper;
using Pellun.Server.Verification;

namespace Pellun.Server.Tests;

/// <summary>Input that must be refused with a clear status and error, store nothing and leave the server serving.</summary>
public class BadInputTests
{
    public static TheoryData<StoreKind> Stores => new() { StoreKind.Sqlite, StoreKind.Postgres };

    private const string Device = "0f8fad5b-d9cb-469f-a165-70867728950e";
    /// <summary>
    /// Text that would end a quoted literal and drop a table if it were pasted into a statement;
    /// the row counts after the requests show that both tables are still there.
    /// </summary>
    private const string Sql = "' OR 1=1; DROP TABLE players; --";

    [Theory, MemberData(nameof(Stores))]
    public async Task Each_bad_request_gets_its_status_and_error_and_stores_nothing(StoreKind kind)
    {
        using var host = new ServerHost(kind);
        var a = host.NewClient();
        await a.LogIn(Device);
        // The host's clock is moved by hand, so three minutes pass for the server without any
        // waiting.
        host.Clock.Advance(TimeSpan.FromMinutes(3));
        var (ticket, seed) = a.Tickets[0];
        // Made from the ticket's own seed and kept until the end, where it shows that the refusals
        // did not use up the ticket.
        var good = FakeVerifier.Upload(seed, 100);
        var random = new byte[4000];
        new Random(3).NextBytes(random);

        // An empty Error marks a request that must succeed, for which no error body is checked.
        // The log-in with SQL characters in its id is such a case: it creates a player, which the
        // count further down includes.
        var cases = new (string Why, string Path, (string, string)[] Fields, HttpStatusCode Status, string Error)[]
        {
            ("a body over the cap", "/uploadData", new[] { ("uploadData", new string('A', 600 * 1024)), ("ticket", ticket) }, HttpStatusCode.RequestEntityTooLarge, "body_too_large"),
            ("a name of 20 million characters", "/modifyName", new[] { ("id", Device), ("playerName", new string('a', 20_000_000)) }, HttpStatusCode.RequestEntityTooLarge, "body_too_large"),
            ("not base64", "/uploadData", new[] { ("uploadData", "%%%not base64%%%"), ("ticket", ticket) }, HttpStatusCode.BadRequest, "upload_not_base64"),
            ("no upload field", "/uploadData", new[] { ("ticket", ticket) }, HttpStatusCode.BadRequest, "missing_field"),
            ("a field twice", "/uploadData", new[] { ("uploadData", good.ToField()), ("uploadData", good.ToField()), ("ticket", ticket) }, HttpStatusCode.BadRequest, "bad_form"),
            ("SQL in the ticket", "/uploadData", new[] { ("uploadData", good.ToField()), ("ticket", Sql) }, HttpStatusCode.Forbidden, "ticket_invalid"),
            ("a name of control characters", "/modifyName", new[] { ("id", Device), ("playerName", "\u0001\u0002 \t\u007f") }, HttpStatusCode.BadRequest, "name_blank"),
            ("SQL as the id", "/modifyName", new[] { ("id", Sql), ("playerName", "x") }, HttpStatusCode.BadRequest, "bad_id"),
            ("SQL as the platform", "/logIn", new[] { ("platform", Sql), ("id", Device) }, HttpStatusCode.BadRequest, "bad_platform"),
            ("SQL as a log-in id", "/logIn", new[] { ("platform", "None"), ("id", "x" + Sql.Replace(" ", "_") + "0123456789") }, HttpStatusCode.OK, ""),
            ("SQL as the rank type", "/getRankInfo", new[] { ("rankType", Sql) }, HttpStatusCode.BadRequest, "bad_rank_type"),
            ("an unknown rank type", "/getRankInfo", new[] { ("rankType", "monthly") }, HttpStatusCode.BadRequest, "bad_rank_type"),
            ("SQL as top", "/getRankInfo", new[] { ("rankType", "all"), ("top", Sql) }, HttpStatusCode.BadRequest, "bad_top"),
            ("too many rows asked for", "/getRankInfo", new[] { ("rankType", "all"), ("top", "100000") }, HttpStatusCode.BadRequest, "bad_top"),
        };
        foreach (var c in cases)
        {
            var (s, body, _) = await a.Post(c.Path, c.Fields);
            // The reason is part of the message, because a bare status would not tell which row of
            // the table failed.
            Assert.True(c.Status == s, $"{c.Why}: {s}");
            if (c.Error != "") Assert.True(c.Error == body.GetProperty("error").GetString(), c.Why);
            // Each refusal also carries readable text beside its code, and a missing or empty one
            // fails here.
            if (c.Error != "") Assert.False(string.IsNullOrEmpty(body.GetProperty("message").GetString()));
        }

        // SQL in a name is just a name, and markup stays text
        var (named, nameBody, _) = await a.Post("/modifyName", ("id", Device), ("playerName", "<b>'; DROP"));
        Assert.Equal(HttpStatusCode.OK, named);
        // The quote and the angle bracket come back as typed, and the name ends before the space:
        // "<b>'; DROP" becomes "<b>';".
        Assert.Equal("<b>';", nameBody.GetProperty("name").GetString());

        // a form that is no form, and a GET
        var raw = await a.Http.PostAsync("/logIn", new ByteArrayContent(random) { Headers = { { "Content-Type", "application/octet-stream" } } }, TestContext.Current.CancellationToken);
        // The body is random bytes under a binary content type, so it must be turned away as the
        // wrong media type and still get the usual JSON error.
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, raw.StatusCode);
        Assert.Contains("\"error\":\"not_a_form\"", await raw.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await a.Http.GetAsync("/logIn", TestContext.Current.CancellationToken)).StatusCode);

        using (var conn = host.Store.Db.Open())
        {
            Assert.Equal(0, conn.ExecuteScalar<long>("SELECT COUNT(*) FROM matches"));
            // The two players are Device and the SQL-like id that was allowed to log in; any other
            // number means a refused request wrote a row or a player was lost.
            Assert.Equal(2, conn.ExecuteScalar<long>("SELECT COUNT(*) FROM players"));
        }
        // and it still serves: the good upload goes through on the same ticket
        Assert.Equal(HttpStatusCode.Accepted, (await a.Upload(good, ticket)).Status);
        // VerifyAll returns the number of uploads it handled: one, so none of the refused bodies
        // had been queued.
        Assert.Equal(1, host.VerifyAll());
        Assert.Equal(HttpStatusCode.OK, (await a.Http.GetAsync("/health", TestContext.Current.CancellationToken)).StatusCode);
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task A_forged_or_unplayable_record_is_refused_after_playing_and_never_ranked(StoreKind kind)
    {
        using var host = new ServerHost(kind, new() { ["Pellun:VerifyDeadlineSeconds"] = "0.5" });
        var a = host.NewClient();
        await a.LogIn(Device);
        host.Clock.Advance(TimeSpan.FromMinutes(3));
        // Make is a function because a record has to be built for the seed of its ticket, which is
        // known only inside the loop.
        var forged = new (string Why, Func<long, StandInRecord> Make, string Reason)[]
        {
            ("a higher score than played", s => FakeVerifier.Upload(s, 100, claimed: 100_000), "score"),
            ("another digest", s => FakeVerifier.Upload(s, 100, replay: "100 3 1 1 other"), "digest"),
            ("a replay that does not read", s => FakeVerifier.Upload(s, 100, replay: "garbage"), "does not read"),
            ("a replay that runs past its deadline", s => FakeVerifier.Upload(s, 100, replay: "slow"), "did not finish"),
        };
        foreach (var f in forged)
        {
            // Each record uses up a ticket, so the first is taken and removed on each round;
            // log-in must have handed out at least four.
            var (ticket, seed) = a.Tickets[0];
            a.Tickets.RemoveAt(0);
            var (s, body, _) = await a.Upload(f.Make(seed), ticket);
            // A forgery is still accepted at upload, since nothing has been played yet; the
            // verdict comes from VerifyAll on the next line.
            Assert.True(HttpStatusCode.Accepted == s, f.Why);
            Assert.Equal(1, host.VerifyAll());
            // Sending the record again on the same ticket does not queue it anew but answers with
            // the state of the first upload, which is how a client learns the verdict and its
            // reason.
            var (dup, state, _) = await a.Upload(f.Make(seed), ticket);
            Assert.Equal("refused", state.GetProperty("state").GetString());
            Assert.Contains(f.Reason, state.GetProperty("reason").GetString());
        }
        using var conn = host.Store.Db.Open();
        // Both the table and the public ranking are checked, so a refused score can neither be
        // stored as a best nor be listed.
        Assert.Equal(0, conn.ExecuteScalar<long>("SELECT COUNT(*) FROM best_scores"));
        Assert.Equal(0, (await a.Rank("all")).Body.GetProperty("players").GetInt32());
    }

    [Fact]
    public async Task A_flood_from_one_address_or_one_id_gets_429_with_retry_after()
    {
        using (var host = new ServerHost(StoreKind.Sqlite, new() { ["Pellun:RequestsPerSecondPerAddress"] = "5" }))
        {
            var c = host.NewClient();
            var statuses = new List<HttpResponseMessage>();
            // The requests go out one after another, so how many fall within one second depends on
            // the machine; the test therefore asks only that some were limited.
            for (int i = 0; i < 40; i++) statuses.Add((await c.Rank("all")).Response);
            var limited = statuses.Where(r => r.StatusCode == HttpStatusCode.TooManyRequests).ToList();
            Assert.NotEmpty(limited);
            // A missing header, or one giving a date instead of a delay, leaves Delta null, and
            // the comparison is then false and fails the test.
            Assert.True(limited[0].Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1));
            Assert.Contains("\"error\":\"too_many_requests\"", await limited[0].Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
        }
        // A new host starts with empty counters and sets only the limit per player, so of six
        // log-ins with one id exactly the first three pass.
        using (var host = new ServerHost(StoreKind.Sqlite, new() { ["Pellun:RequestsPerMinutePerPlayer"] = "3" }))
        {
            var c = host.NewClient();
            var codes = new List<HttpStatusCode>();
            for (int i = 0; i < 6; i++) codes.Add((await c.Post("/logIn", ("platform", "None"), ("id", Device))).Status);
            Assert.Equal(new[] { HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK }, codes.Take(3));
            Assert.All(codes.Skip(3), s => Assert.Equal(HttpStatusCode.TooManyRequests, s));
            // another id from the same address is not held back
            Assert.Equal(HttpStatusCode.OK, (await c.Post("/logIn", ("platform", "None"), ("id", "another-device-000000001"))).Status);
        }
    }

    [Fact]
    public async Task A_client_sending_its_headers_a_byte_at_a_time_is_cut_off_and_others_are_served()
    {
        string folder = Directory.CreateTempSubdirectory("pellun-server-slow-").FullName;
        // Port 0 lets the system choose a free port, so runs side by side do not collide.
        await using var app = ServerApp.Build(new[]
        {
            "--urls", "http://127.0.0.1:0", "--Pellun:DataFolder", folder, "--Pellun:RequestHeadersTimeoutSeconds", "2", "--Pellun:VerifyWorkers", "-1", "--rooms-port", "0",
        });
        await app.StartAsync(TestContext.Current.CancellationToken);
        // The real port is known only once the server has started, so the address is read after
        // StartAsync.
        var url = new Uri(app.Urls.First());
        using var slow = new TcpClient();
        await slow.ConnectAsync("127.0.0.1", url.Port, TestContext.Current.CancellationToken);
        var stream = slow.GetStream();
        // The request is complete and valid, its 12-byte body matching Content-Length, so slowness
        // is the only ground for cutting it off.
        var request = Encoding.ASCII.GetBytes("POST /getRankInfo HTTP/1.1\r\nHost: x\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: 12\r\n\r\nrankType=all");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        bool cut = false;
        try
        {
            foreach (byte b in request)
            {
                await stream.WriteAsync(new[] { b }, TestContext.Current.CancellationToken);
                // At two bytes a second the 108 bytes of headers would take about 54 seconds, far
                // beyond the two-second limit set above.
                await Task.Delay(500, TestContext.Current.CancellationToken);
                if (clock.Elapsed > TimeSpan.FromSeconds(30)) break;
            }
        }
        catch (IOException)
        {
            // Writing to a connection that the server has closed ends in an IOException, which is
            // the expected way out of the loop.
            cut = true;
        }
        if (!cut)
        {
            // the server answered 408 or closed: either way no full request got through
            var buf = new byte[4096];
            stream.ReadTimeout = 10_000;
            int n;
            try { n = stream.Read(buf); } catch (IOException) { n = 0; }
            string answer = Encoding.ASCII.GetString(buf, 0, n);
            Assert.True(n == 0 || answer.StartsWith("HTTP/1.1 408", StringComparison.Ordinal), answer);
        }
        // All 120 bytes would need about a minute, so less than 30 seconds on the clock means that
        // sending was stopped by a failed write.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the slow client was never cut off");
        // An ordinary client asks the same thing of the same server, to show that the slow one did
        // not stop it from answering.
        using var http = new HttpClient { BaseAddress = url };
        var ok = await http.PostAsync("/getRankInfo", new FormUrlEncodedContent(new Dictionary<string, string> { ["rankType"] = "all" }), TestContext.Current.CancellationToken);
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        await app.StopAsync(TestContext.Current.CancellationToken);
        // Pooled SQLite connections can keep the database file open after the server stops, which
        // would make deleting the folder fail on Windows; so the order is stop, clear the pools,
        // delete.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, true);
    }
}
