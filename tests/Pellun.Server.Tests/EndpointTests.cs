/*
 * Drives the HTTP endpoints of a test server from log-in to ranking, as a client would, and looks
 * into the store where an answer alone would not prove enough. A test builds a ServerHost, logs
 * clients in, which gives them a token, a player and tickets, and moves the host's clock by hand
 * so that the tickets are old enough to use. It then sends records that FakeVerifier.Upload builds
 * for a ticket's seed. An accepted upload is merely queued, so VerifyAll has to run before scores
 * are read. Theories over Stores run once on SQLite and once on Postgres.
 */
using System.Net;
using Dapper;
using Pellun.Server.Verification;

namespace Pellun.Server.Tests;

public class EndpointTests
{
    public static TheoryData<StoreKind> Stores => new() { StoreKind.Sqlite, StoreKind.Postgres };

    private const string Device = "0f8fad5b-d9cb-469f-a165-70867728950e";

    [Theory, MemberData(nameof(Stores))]
    public async Task Log_in_makes_the_player_once_and_a_token_that_the_other_calls_need(StoreKind kind)
    {
        using var host = new ServerHost(kind);
        var a = host.NewClient();
        var first = await a.LogIn(Device);
        Assert.Equal(1, first.GetProperty("version").GetInt32());
        Assert.Equal("玩家", first.GetProperty("name").GetString());
        string token = a.Token!;
        // The token is URL-safe base64 without padding, so its two special characters are mapped
        // back and one '=' is added. One '=' fits byte counts of 3n + 2: 32 bytes give 43
        // characters, and 43 + 1 = 44 divides by four. Other lengths make the decoder throw, so
        // the shortest token that passes is 17 bytes, not 16.
        Assert.True(Convert.FromBase64String(token.Replace('-', '+').Replace('_', '/') + "=").Length >= 16);
        Assert.Equal(5, a.Tickets.Count);

        var again = host.NewClient();
        await again.LogIn(Device);
        Assert.Equal(a.Player, again.Player);
        Assert.NotEqual(token, again.Token);
        // a second log-in keeps the unused tickets instead of piling up more
        Assert.Equal(a.Tickets.Select(t => t.Ticket).Order(), again.Tickets.Select(t => t.Ticket).Order());

        // the token is stored only as its hash, the device id likewise
        using (var c = host.Store.Db.Open())
        {
            Assert.Equal(0, c.ExecuteScalar<long>("SELECT COUNT(*) FROM sessions WHERE token_hash = @token", new { token }));
            Assert.Equal(0, c.ExecuteScalar<long>("SELECT COUNT(*) FROM players WHERE device_hash = @Device", new { Device }));
        }

        // Spaces surround the name and a control character (U+0007) splits it. The answer must
        // carry the cleaned name, not the input.
        var (renamed, body, _) = await a.Post("/modifyName", ("id", Device), ("playerName", "  小\u0007明  "));
        Assert.Equal(HttpStatusCode.OK, renamed);
        Assert.Equal("小明", body.GetProperty("name").GetString());

        // no token, a wrong token, another device's id: 401 and the name stays
        var stranger = host.NewClient();
        await stranger.LogIn("11111111-2222-3333-4444-555555555555");
        var noToken = host.NewClient();
        var wrong = host.NewClient();
        wrong.Token = "not-a-token";
        // The same id goes out with no token, with a made-up one and with a valid one of another
        // player. The last pair shows that token and id have to belong together.
        foreach (var (client, id) in new[] { (noToken, Device), (wrong, Device), (stranger, Device) })
        {
            var (s, e, _) = await client.Post("/modifyName", ("id", id), ("playerName", "坏人"));
            Assert.Equal(HttpStatusCode.Unauthorized, s);
            Assert.Equal("not_logged_in", e.GetProperty("error").GetString());
            var (so, _, _) = await client.Post("/logOut", ("platform", "None"), ("id", id));
            Assert.Equal(HttpStatusCode.Unauthorized, so);
        }
        // Read from the store, so a call that answered 401 but still wrote the name would be
        // caught.
        Assert.Equal("小明", await host.Store.NameAsync(a.Player));

        // log-out ends that session only
        var (outStatus, _, _) = await a.Post("/logOut", ("platform", "None"), ("id", Device));
        Assert.Equal(HttpStatusCode.OK, outStatus);
        Assert.Equal(HttpStatusCode.Unauthorized, (await a.Post("/modifyName", ("id", Device), ("playerName", "x"))).Status);
        // Both clients hold sessions of one player, so the same id is refused with one token and
        // accepted with the other.
        Assert.Equal(HttpStatusCode.OK, (await again.Post("/modifyName", ("id", Device), ("playerName", "又一个"))).Status);
    }

    [Fact]
    public async Task The_fallback_id_never_logs_in()
    {
        using var host = new ServerHost(StoreKind.Sqlite);
        var c = host.NewClient();
        // Two spellings, so that a case-sensitive check would fail here.
        foreach (var id in new[] { "unknown", "UNKNOWN" })
        {
            var (s, body, _) = await c.Post("/logIn", ("platform", "None"), ("id", id));
            Assert.Equal(HttpStatusCode.Forbidden, s);
            Assert.Equal("id_not_usable", body.GetProperty("error").GetString());
        }
        using var conn = host.Store.Db.Open();
        Assert.Equal(0, conn.ExecuteScalar<long>("SELECT COUNT(*) FROM players"));
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task A_verified_match_reaches_every_board_and_the_same_upload_counts_once(StoreKind kind)
    {
        using var host = new ServerHost(kind);
        var a = host.NewClient();
        await a.LogIn(Device);
        var b = host.NewClient();
        await b.LogIn("b-device-0000000000000001");

        // an upload sooner after its ticket than a match lasts is refused and uses nothing up
        var (soon, soonBody, _) = await a.Play(500);
        // The clock has not moved since the log-in, so the ticket's age is zero.
        Assert.Equal((HttpStatusCode)422, soon);
        Assert.Equal("too_soon", soonBody.GetProperty("error").GetString());
        await a.LogIn(Device);
        Assert.Equal(5, a.Tickets.Count);

        host.Clock.Advance(TimeSpan.FromMinutes(3));
        var (ticket, seed) = a.Tickets[0];
        // Kept in a variable because the very same record is sent again further down, where it
        // must be recognised.
        var upload = FakeVerifier.Upload(seed, 500);
        var (queued, qBody, _) = await a.Upload(upload, ticket);
        Assert.Equal(HttpStatusCode.Accepted, queued);
        Assert.Equal("queued", qBody.GetProperty("state").GetString());
        Assert.Equal(HttpStatusCode.Accepted, (await b.Play(700)).Status);
        // VerifyAll returns how many queued uploads it worked off, here one from each player. The
        // boards are read after it.
        Assert.Equal(2, host.VerifyAll());

        foreach (var type in new[] { "daily", "weekly", "all" })
        {
            var (s, rank, _) = await a.Rank(type);
            Assert.Equal(HttpStatusCode.OK, s);
            Assert.Equal(2, rank.GetProperty("players").GetInt32());
            Assert.Equal(2, rank.GetProperty("me").GetProperty("rank").GetInt32());
            Assert.Equal(500, rank.GetProperty("me").GetProperty("score").GetInt64());
            Assert.Equal(new long[] { 700, 500 }, rank.GetProperty("top").EnumerateArray().Select(r => r.GetProperty("score").GetInt64()));
            Assert.Equal(2, rank.GetProperty("around").GetArrayLength());
        }
        var (_, daily, _) = await a.Rank("daily");
        // This day is a Monday and opens ISO week 1. The first of January 2027 is a Friday, so the
        // days before this one still belong to 2026-W53.
        Assert.Equal("2027-01-04", daily.GetProperty("period").GetString());
        var (_, weekly, _) = await a.Rank("weekly");
        Assert.Equal("2027-W01", weekly.GetProperty("period").GetString());

        // the same record again: answered, not queued or counted twice
        var (dup, dupBody, _) = await a.Upload(upload, ticket);
        // A repeat is answered 200 with the state reached by now, where the first upload got 202
        // and "queued".
        Assert.Equal(HttpStatusCode.OK, dup);
        Assert.True(dupBody.GetProperty("duplicate").GetBoolean());
        Assert.Equal("verified", dupBody.GetProperty("state").GetString());
        Assert.Equal(0, host.VerifyAll());
        // another record on a used ticket
        var (used, usedBody, _) = await a.Upload(FakeVerifier.Upload(seed, 900), ticket);
        // Ticket and seed are the same but the score is 900, so a repeat is told from a second use
        // by the record and not by the ticket alone.
        Assert.Equal(HttpStatusCode.Conflict, used);
        Assert.Equal("ticket_used", usedBody.GetProperty("error").GetString());

        // a lower score leaves the rows; a higher one raises them; a forged one is refused
        a.Tickets.RemoveAt(0);
        // The spent ticket has been dropped from the list, so these plays use fresh ones. 300 is
        // below the standing 500, 5000 is sent with a claim of 9000 and is refused, and 800
        // becomes the new best, ahead of the other player's 700.
        Assert.Equal(HttpStatusCode.Accepted, (await a.Play(300)).Status);
        Assert.Equal(HttpStatusCode.Accepted, (await a.Play(5000, claimed: 9000)).Status);
        Assert.Equal(HttpStatusCode.Accepted, (await a.Play(800)).Status);
        // Three, although one of them is refused: the number counts uploads handled, not uploads
        // that passed.
        Assert.Equal(3, host.VerifyAll());
        var (_, after, _) = await a.Rank("all");
        Assert.Equal(1, after.GetProperty("me").GetProperty("rank").GetInt32());
        Assert.Equal(800, after.GetProperty("me").GetProperty("score").GetInt64());
        using var c = host.Store.Db.Open();
        Assert.Equal(1, c.ExecuteScalar<long>("SELECT COUNT(*) FROM matches WHERE state = 'refused'"));
        // One row for each of the daily, weekly and all-time boards. A better score replaces a row
        // instead of adding one.
        Assert.Equal(3, c.ExecuteScalar<long>("SELECT COUNT(*) FROM best_scores WHERE player_id = @p", new { p = a.Player }));
        Assert.Equal(0, c.ExecuteScalar<long>("SELECT COUNT(*) FROM jobs"));
    }

    [Fact]
    public async Task Ticket_rules_seed_player_build_expiry_and_quota()
    {
        using var host = new ServerHost(StoreKind.Sqlite, new() { ["Pellun:QueuedUploadsPerPlayer"] = "2" });
        var a = host.NewClient();
        await a.LogIn(Device);
        var b = host.NewClient();
        await b.LogIn("b-device-0000000000000001");
        // Without this step the uploads below could be refused as too soon before the rule under
        // test is reached.
        host.Clock.Advance(TimeSpan.FromMinutes(3));
        var (t0, s0) = a.Tickets[0];

        // Each row spoils one thing about an upload that would otherwise pass. Most rows share t0,
        // which works because a refused upload does not spend its ticket. The changed signature
        // ends in "AA", or in "BB" if the last character but one was already an 'A', so it differs
        // from the real one in either case.
        var cases = new (string Why, Client Who, StandInRecord Upload, string? Ticket, HttpStatusCode Status, string Error)[]
        {
            ("no ticket", a, FakeVerifier.Upload(s0, 10), null, HttpStatusCode.Forbidden, "ticket_invalid"),
            ("another seed", a, FakeVerifier.Upload(s0 + 1, 10), t0, HttpStatusCode.Forbidden, "ticket_invalid"),
            ("another player's ticket", b, FakeVerifier.Upload(s0, 10), t0, HttpStatusCode.Forbidden, "ticket_invalid"),
            ("a changed signature", a, FakeVerifier.Upload(s0, 10), t0[..^2] + (t0[^2] == 'A' ? "BB" : "AA"), HttpStatusCode.Forbidden, "ticket_invalid"),
            ("another build", a, FakeVerifier.Upload(s0, 10, build: "0.9.0+old/content0"), t0, (HttpStatusCode)422, "build_unknown"),
            ("the autopilot", a, FakeVerifier.Upload(s0, 10, autoplay: true), t0, (HttpStatusCode)422, "aids_on"),
            ("longer than a match", a, FakeVerifier.Upload(s0, 10, seconds: 700), t0, (HttpStatusCode)422, "too_long"),
            ("too many frames", a, FakeVerifier.Upload(s0, 10, frames: 10_000_000), t0, (HttpStatusCode)422, "too_long"),
        };
        foreach (var c in cases)
        {
            // A null ticket means that the field is left out, so that case is posted directly
            // instead of through Upload.
            var (s, body, _) = c.Ticket == null ? await c.Who.Post("/uploadData", ("uploadData", c.Upload.ToField())) : await c.Who.Upload(c.Upload, c.Ticket);
            Assert.True(c.Status == s, c.Why + ": " + s);
            Assert.True(c.Error == body.GetProperty("error").GetString(), c.Why);
        }
        // An upload refused by the endpoint leaves no row, unlike one refused by the verifier,
        // which stays in matches with the state 'refused'.
        using (var conn = host.Store.Db.Open()) Assert.Equal(0, conn.ExecuteScalar<long>("SELECT COUNT(*) FROM matches"));

        // two wait at most; the third is told to come back
        Assert.Equal(HttpStatusCode.Accepted, (await a.Play(10)).Status);
        Assert.Equal(HttpStatusCode.Accepted, (await a.Play(20)).Status);
        var (full, fullBody, res) = await a.Play(30);
        Assert.Equal(HttpStatusCode.TooManyRequests, full);
        Assert.Equal("quota_full", fullBody.GetProperty("error").GetString());
        Assert.NotNull(res.Headers.RetryAfter);

        // a day later the tickets have expired
        host.Clock.Advance(TimeSpan.FromHours(25));
        var (late, lateBody, _) = await a.Play(40);
        Assert.Equal(HttpStatusCode.Forbidden, late);
        Assert.Equal("ticket_expired", lateBody.GetProperty("error").GetString());
    }

    [Fact]
    public async Task The_log_has_a_line_per_request_and_no_token_device_id_ticket_or_record()
    {
        using var host = new ServerHost(StoreKind.Sqlite);
        var a = host.NewClient();
        await a.LogIn(Device);
        host.Clock.Advance(TimeSpan.FromMinutes(3));
        var (ticket, seed) = a.Tickets[0];
        // The claim of 999 against a score of 100 makes the verifier refuse the record, which
        // gives the "refused" line looked for below.
        var upload = FakeVerifier.Upload(seed, 100, claimed: 999);
        await a.Upload(upload, ticket);
        await a.Post("/modifyName", ("id", Device), ("playerName", "小明"));
        await a.Rank("daily");
        host.VerifyAll();
        var wrong = host.NewClient();
        wrong.Token = "a-wrong-token-that-must-not-show";
        await wrong.Post("/uploadData", ("uploadData", upload.ToField()), ("ticket", ticket));
        var lines = host.Logs.ToArray();
        // /uploadData is called twice with different outcomes, so path and status together pick
        // out one line. Assert.Single fails on a missing line and on a doubled one.
        foreach (var path in new[] { "/logIn 200", "/uploadData 202", "/modifyName 200", "/getRankInfo 200", "/uploadData 401" })
            Assert.Single(lines, l => l.Contains("POST " + path, StringComparison.Ordinal) && l.Contains(" ms", StringComparison.Ordinal));
        // Field 1 of the dotted ticket may be logged, so that a refusal can be traced. The whole
        // ticket and its field 6 may not.
        Assert.Contains(lines, l => l.Contains("refused", StringComparison.Ordinal) && l.Contains(ticket.Split('.')[1], StringComparison.Ordinal));
        // The first 40 characters of the record are enough to find a line that holds a shortened
        // copy.
        var secrets = new[] { a.Token!, Device, ticket, ticket.Split('.')[6], upload.ToField()[..40], "a-wrong-token-that-must-not-show", "a test key of thirty-two bytes" };
        foreach (var secret in secrets) Assert.DoesNotContain(lines, l => l.Contains(secret, StringComparison.Ordinal));
    }
}
