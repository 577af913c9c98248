/*
 * Uploads recorded matches to a test host running the real game and checks what the server makes
 * of them. Replay verdicts come in two stages: an upload is answered first, and the verdict is
 * read from the matches table only after VerifyAll has run. Records that fail the checks made on
 * upload get an error code at once and leave no row. Both tests log in, get tickets for the
 * recorded seed and move the host's clock on before they post.
 */
using System.Net;
using Dapper;
using Pellun.Game.Hosting;
using Pellun.Server.Verification;
using Pellun.Server.Testing;

namespace Pellun.Server.Tests;

/// <summary>Real matches played again by the server with the game's own engine and content.</summary>
public class VerificationTests
{
    private const string Device = "0f8fad5b-d9cb-469f-a165-70867728950e";

    /// <summary>
    /// Base64 in its URL-safe form without padding: the bytes FB FF give "+/8=", which is sent as
    /// "-_8".
    /// </summary>
    private static string Field(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// The recorded match was played by the autopilot, so it gets as far as a replay only with
    /// AcceptAutoplay on; without it the same bytes are answered with aids_on.
    /// </summary>
    private static Dictionary<string, string> Settings => new() { ["Pellun:AcceptAutoplay"] = "true", ["Pellun:VerifyDeadlineSeconds"] = "300" };

    [Fact]
    public async Task An_autopilot_match_is_ranked_with_the_servers_own_end_and_a_tampered_copy_is_not()
    {
        using var host = new ServerHost(StoreKind.Sqlite, Settings, realGame: true);
        var a = host.NewClient();
        await a.LogIn(Device, GameVerifier.BuildName);
        Assert.Equal(5, a.Tickets.Count);
        var tickets = new List<string>();
        for (int i = 0; i < 3; i++) tickets.Add(await host.TicketFor(a.Player, RecordedMatch.Seed, GameVerifier.BuildName));
        host.Clock.Advance(TimeSpan.FromMinutes(3));
        var record = RecordedMatch.Value;
        var player = record.Claimed.Player!.Value;
        Assert.True(player.Score > 0);

        // one changed score, one changed stretch of input, each on a ticket of its own
        var forgedScore = RecordedMatch.Changed(r => r.Claimed = new MatchResult(r.Claimed.Digest,
            r.Claimed.Competitors.Select(c => c.IsPlayer ? c with { Score = c.Score + 50 } : c).ToList()));
        // The claimed result stays as recorded while 120 frames get a doubled Dt, so only playing
        // the input again can show the mismatch.
        var forgedInput = RecordedMatch.Changed(r =>
        {
            // the frames of a stretch in the middle of the match run at half the rate
            for (int i = r.Frames.Count / 2; i < r.Frames.Count / 2 + 120; i++) r.Frames[i] = r.Frames[i] with { Dt = r.Frames[i].Dt * 2 };
        });
        var uploads = new[] { RecordedMatch.Bytes, forgedScore, forgedInput };
        foreach (var (bytes, ticket) in uploads.Zip(tickets))
        {
            // Accepted means only that the upload was taken in; both tampered copies get this
            // answer too.
            var (s, body, _) = await a.Post("/uploadData", ("uploadData", Field(bytes)), ("ticket", ticket));
            Assert.True(HttpStatusCode.Accepted == s, body.ToString());
        }

        // another content hash is refused before it plays
        var otherContent = RecordedMatch.Changed(r => RecordedMatch.Set(r, nameof(MatchRecord.ContentHash), "0123456789abcdef"));
        // This ticket already went with the first upload, yet the answer must name the build.
        var (oc, ocBody, _) = await a.Post("/uploadData", ("uploadData", Field(otherContent)), ("ticket", tickets[0]));
        Assert.Equal((HttpStatusCode)422, oc);
        Assert.Equal("build_unknown", ocBody.GetProperty("error").GetString());

        // The count takes in refused matches as well as verified ones, and three shows that the
        // upload with the other content hash was not queued.
        Assert.Equal(3, host.VerifyAll());
        using var c = host.Store.Db.Open();
        // Dapper fills a tuple by column position, so the SELECT order must match the tuple's.
        var states = c.Query<(string Id, string State, long? Score, string? Reason)>("SELECT id, state, score, reason FROM matches").ToDictionary(r => r.Id);
        // The second dot-separated part of a ticket is its match's id: "a.b.c" gives "b".
        string Id(string ticket) => ticket.Split('.')[1];
        Assert.Equal("verified", states[Id(tickets[0])].State);
        Assert.Equal(player.Score, states[Id(tickets[0])].Score);
        Assert.Equal("refused", states[Id(tickets[1])].State);
        Assert.Equal("refused", states[Id(tickets[2])].State);
        Assert.Contains("played here", states[Id(tickets[2])].Reason);

        var (_, rank, _) = await a.Rank("daily");
        Assert.Equal(1, rank.GetProperty("me").GetProperty("rank").GetInt32());
        Assert.Equal(player.Score, rank.GetProperty("me").GetProperty("score").GetInt64());
    }

    [Fact]
    public async Task Records_the_server_will_not_play_are_refused_before_playing()
    {
        // the autopilot is one of the switches a ranked match must not have
        using var host = new ServerHost(StoreKind.Sqlite, realGame: true);
        var a = host.NewClient();
        await a.LogIn(Device, GameVerifier.BuildName);
        // The cases share one ticket, so each expected error must come from the record and not
        // from an earlier refusal having spent it.
        string ticket = await host.TicketFor(a.Player, RecordedMatch.Seed, GameVerifier.BuildName);
        host.Clock.Advance(TimeSpan.FromMinutes(3));
        var random = new byte[5000];
        new Random(5).NextBytes(random);
        // a few KB that inflate past the 8 MB a record may: frames that each carry 4,000 typed letters
        var bomb = RecordedMatch.Changed(r =>
        {
            // 2,500 frames of 4,000 letters make 10,000,000 characters, past 8 MB even at one byte
            // each.
            var typed = new string('a', 4000);
            for (int i = 0; i < 2500; i++) r.Frames[i] = r.Frames[i] with { Typed = typed };
        });
        // Keeps the upload itself small, so that the 413 is due to the inflated size.
        Assert.True(bomb.Length < 100_000);
        var cases = new (string Why, byte[] Bytes, HttpStatusCode Status, string Error)[]
        {
            ("an autopilot match", RecordedMatch.Bytes, (HttpStatusCode)422, "aids_on"),
            ("random bytes", random, HttpStatusCode.BadRequest, "not_a_record"),
            ("random bytes after the magic", "PELLUNMR"u8.ToArray().Concat(random).ToArray(), HttpStatusCode.BadRequest, "record_damaged"),
            ("a record that inflates past its cap", bomb, HttpStatusCode.RequestEntityTooLarge, "record_too_large"),
            ("a record cut short", RecordedMatch.Bytes[..^40], HttpStatusCode.BadRequest, "record_damaged"),
        };
        foreach (var c in cases)
        {
            var (s, body, _) = await a.Post("/uploadData", ("uploadData", Field(c.Bytes)), ("ticket", ticket));
            Assert.True(c.Status == s, $"{c.Why}: {s} {body}");
            Assert.True(c.Error == body.GetProperty("error").GetString(), $"{c.Why}: {body}");
        }
        using var conn = host.Store.Db.Open();
        // Unlike a match refused after its replay, these leave no row.
        Assert.Equal(0, conn.ExecuteScalar<long>("SELECT COUNT(*) FROM matches"));
    }
}
