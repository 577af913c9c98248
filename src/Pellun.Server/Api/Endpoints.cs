/*
 * Answers the game's form POSTs for sessions, names, tickets, match uploads and rankings, and
 * limits how often a device or player may call. Map ties the routes to instance methods, which
 * read the form, check the caller and then work through the store and the rank index. Refusals are
 * thrown as ApiError, so code after a check can rely on it. LogIn hands out a session token and
 * tickets; UploadData takes a match only against such a ticket, stores it and wakes the verifier
 * pool. Names live in both store and index, so LogIn and ModifyName write the store first, then
 * the index.
 */
using System.Globalization;
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.Extensions.Options;
using Pellun.Server.Ranking;
using Pellun.Server.Storage;
using Pellun.Server.Verification;

namespace Pellun.Server.Api;

/// <summary>The game's five form POSTs, and the ticket request.</summary>
public sealed class Endpoints(Store store, Sessions sessions, RankIndex index, TicketSigner signer, IMatchVerifier verifier, VerifierPool pool,
    PlayerLimiter limiter, TimeProvider clock, IOptions<ServerOptions> options)
{
    private ServerOptions O => options.Value;

    public static void Map(WebApplication app)
    {
        app.MapPost("/logIn", (HttpContext c, Endpoints e) => e.LogIn(c));
        app.MapPost("/logOut", (HttpContext c, Endpoints e) => e.LogOut(c));
        app.MapPost("/uploadData", (HttpContext c, Endpoints e) => e.UploadData(c));
        app.MapPost("/getRankInfo", (HttpContext c, Endpoints e) => e.GetRankInfo(c));
        app.MapPost("/modifyName", (HttpContext c, Endpoints e) => e.ModifyName(c));
        app.MapPost("/getTicket", (HttpContext c, Endpoints e) => e.GetTicket(c));
    }

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    private static string Platform(Dictionary<string, string> form)
    {
        string p = form.Required("platform");
        return Protocol.Platforms.Contains(p) ? p : throw new ApiError(400, "bad_platform", "The platform is not one of " + string.Join(", ", Protocol.Platforms) + ".");
    }

    /// <summary>
    /// Returns the id as sent, once it has passed the checks. MatchEndpoints calls this too, so
    /// both classes accept the same ids.
    /// </summary>
    internal static string DeviceId(Dictionary<string, string> form)
    {
        string id = form.Required("id");
        // This test comes before the length and character checks, so the fallback id gets its own
        // 403 whatever its shape.
        if (string.Equals(id, Protocol.FallbackId, StringComparison.OrdinalIgnoreCase))
            throw new ApiError(403, "id_not_usable", "This device has no id of its own (its data folder is unusable), so it cannot log in.");
        // Both bounds are inclusive: 16 and 128 characters pass, 15 and 129 do not. The range 0x21
        // to 0x7e leaves out the space and control characters.
        if (id.Length is < 16 or > 128 || id.Any(ch => ch < 0x21 || ch > 0x7e))
            throw new ApiError(400, "bad_id", "A device id is 16 to 128 printable ASCII characters.");
        return id;
    }

    private async Task<Dictionary<string, string>> Form(HttpContext ctx) => await FormBody.ReadAsync(ctx, O.MaxBodyBytes);

    /// <summary>The request's player, who must also be the owner of the device id the form names.</summary>
    private async Task<long> RequireOwner(HttpContext ctx, string deviceId)
    {
        long player = await sessions.RequireAsync(ctx);
        // A device the store does not know gives null, which never equals a player number, so it
        // is refused in the same way as somebody else's device.
        long? owner = await store.FindPlayerByDeviceAsync(Sessions.DeviceHash(deviceId));
        if (owner != player) throw new ApiError(401, "not_logged_in", "The session token does not belong to this id.");
        return player;
    }

    private async Task LogIn(HttpContext ctx)
    {
        var form = await Form(ctx);
        string platform = Platform(form);
        string id = DeviceId(form);
        string deviceHash = Sessions.DeviceHash(id);
        // No player is known before the log-in, so the count is kept per device hash; the other
        // methods here count per player.
        limiter.Take("device:" + deviceHash);
        string token = Sessions.NewToken();
        var now = clock.GetUtcNow();
        // The store gets only the hash of the token. The token itself leaves in the answer below,
        // so it cannot be read back from the store afterwards.
        var p = await store.LogInAsync(deviceHash, platform, PlayerNames.Default, Sessions.Hash(token), now.ToUnixTimeMilliseconds(),
            now.AddDays(O.SessionDays).ToUnixTimeMilliseconds());
        index.SetName(p.Id, p.Name);
        // A missing or unknown build does not fail the log-in: the ticket list is then empty and
        // ticketsRefused carries the reason. GetTicket turns the same reason into a 422.
        var (tickets, why) = await Tickets(p.Id, form.Optional("build"));
        await Json(ctx, 200, new { version = Protocol.Version, player = p.Id, token, name = p.Name, tickets, ticketsRefused = why });
    }

    private async Task LogOut(HttpContext ctx)
    {
        var form = await Form(ctx);
        Platform(form);
        string id = DeviceId(form);
        await RequireOwner(ctx, id);
        // The null-forgiving mark relies on RequireOwner having refused the request already if it
        // carried no usable token.
        await sessions.EndAsync(Sessions.TokenOf(ctx)!);
        await Json(ctx, 200, new { version = Protocol.Version, loggedOut = true });
    }

    private async Task ModifyName(HttpContext ctx)
    {
        var form = await Form(ctx);
        string id = DeviceId(form);
        string raw = form.Required("playerName");
        long player = await RequireOwner(ctx, id);
        limiter.Take("player:" + player);
        // Clean gives null when nothing is left of the name. The check sits after the limiter, so
        // a blank name still costs a request.
        string name = PlayerNames.Clean(raw) ?? throw new ApiError(400, "name_blank", "The name is blank once control characters and spaces are taken out.");
        await store.RenameAsync(player, name, Now);
        index.SetName(player, name);
        await Json(ctx, 200, new { version = Protocol.Version, name });
    }

    private async Task GetTicket(HttpContext ctx)
    {
        long player = await sessions.RequireAsync(ctx);
        var form = await Form(ctx);
        limiter.Take("player:" + player);
        var (tickets, why) = await Tickets(player, form.Required("build"));
        if (why != null) throw new ApiError(422, "build_unknown", why);
        await Json(ctx, 200, new { version = Protocol.Version, tickets });
    }

    /// <summary>
    /// Tops the player's unused tickets for one build up to TicketsPerPlayer and returns old and
    /// new together. Why is null on success; otherwise the list is empty and Why holds a sentence
    /// for the client.
    /// </summary>
    private async Task<(List<object> Tickets, string? Why)> Tickets(long player, string? build)
    {
        var list = new List<object>();
        if (string.IsNullOrEmpty(build)) return (list, "No build was named, so no tickets were given.");
        if (!verifier.Builds.Contains(build)) return (list, $"This server cannot play matches of build {Cut(build)}; its matches do not go on the ladder.");
        var now = clock.GetUtcNow();
        var have = await store.UnusedTicketsAsync(player, build, now.ToUnixTimeMilliseconds());
        var made = new List<TicketRow>();
        // With TicketsPerPlayer at 5 and 3 unused tickets, i runs over 3 and 4 and makes two. With
        // 5 or more in hand the loop does not run, so repeated calls do not pile up tickets.
        for (int i = have.Count; i < O.TicketsPerPlayer; i++) made.Add(TicketSigner.New(player, build, now, TimeSpan.FromHours(O.TicketHours)));
        // New tickets are stored before they are signed and handed out, because UploadData later
        // has the store look the ticket up by its id.
        if (made.Count > 0) await store.AddTicketsAsync(made);
        foreach (var t in have.Concat(made))
            list.Add(new { ticket = signer.Write(t), seed = t.Seed, expires = DateTimeOffset.FromUnixTimeMilliseconds(t.ExpiresAt).ToString("O", CultureInfo.InvariantCulture) });
        return (list, null);
    }

    /// <summary>
    /// Checks run from the record itself to its ticket and end at the store, which has the last
    /// word on whether the ticket can be spent. The score is only a claim at this point; the answer
    /// says queued, not accepted.
    /// </summary>
    private async Task UploadData(HttpContext ctx)
    {
        long player = await sessions.RequireAsync(ctx);
        limiter.Take("player:" + player);
        var form = await Form(ctx);
        var bytes = FromBase64(form.Required("uploadData"));
        var upload = verifier.Inspect(bytes, O);
        if (!verifier.Builds.Contains(upload.Build))
            throw new ApiError(422, "build_unknown", $"This server does not have the build {Cut(upload.Build)} the match was played in, so it cannot play it again.");
        if ((upload.Autoplay && !O.AcceptAutoplay) || upload.AdsDemo || upload.DevAids)
            throw new ApiError(422, "aids_on", "The match was played with the autopilot, the development aids or the ads demo switched on.");
        // The negated comparison catches NaN as well as negative times, since NaN fails every
        // comparison and would slip past the first test. Frames are capped at 240 per allowed game
        // second: a limit of 600 seconds permits 144,000 frames.
        if (upload.GameSeconds > O.MaxMatchGameSeconds || upload.Frames < 1 || upload.Frames > O.MaxMatchGameSeconds * 240 || !(upload.GameSeconds >= 0))
            throw new ApiError(422, "too_long", $"The record is not one match ({upload.Frames} frames, {upload.GameSeconds:0.0} game seconds).");
        var ticket = signer.Read(form.Optional("ticket"), upload.Build);
        long now = Now;
        // An unreadable ticket and another player's ticket get the same answer, so the reply does
        // not tell them apart.
        if (ticket == null || ticket.Player != player)
            throw new ApiError(403, "ticket_invalid", "The upload has no valid ticket of this player for this build.");
        // The seed ties the record to this one ticket; a match played from another seed cannot be
        // sent in under it.
        if (ticket.Seed != upload.Seed) throw new ApiError(403, "ticket_invalid", "The match was not played with its ticket's seed.");
        if (ticket.ExpiresAt <= now) throw new ApiError(403, "ticket_expired", "The match's ticket has expired.");
        // Times are in milliseconds. With MinMatchSeconds at 60, an upload 59,999 ms after issue
        // is refused and one at 60,000 ms passes.
        if (now - ticket.IssuedAt < O.MinMatchSeconds * 1000)
            throw new ApiError(422, "too_soon", "The upload came sooner after its ticket than a match lasts.");
        // The hash covers the decoded bytes, not the field text, so the same record sent in
        // standard or url-safe base64 has the same hash.
        string hash = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(bytes)).ToLowerInvariant();
        var stored = await store.StoreUploadAsync(ticket.Id, player, bytes, hash, now, now, upload.ClaimedScore, upload.ClaimedDigest, O.QueuedUploadsPerPlayer);
        switch (stored)
        {
            case UploadStored.Queued:
                // The wake comes after the store call, so the upload is already stored when the
                // pool looks for work.
                pool.Wake();
                await Json(ctx, 202, new { version = Protocol.Version, match = ticket.Id, state = "queued" });
                return;
            case UploadStored.AlreadyHave:
                var st = await store.MatchStateAsync(ticket.Id, player);
                // A repeated upload is answered with the state of the match rather than an error,
                // so a client that lost the first reply can simply send again. Without a state row
                // it reads as queued, and null score and reason drop out of the JSON.
                await Json(ctx, 200, new { version = Protocol.Version, match = ticket.Id, state = st?.State ?? "queued", score = st?.Score, reason = st?.Reason, duplicate = true });
                return;
            case UploadStored.TicketUsed:
                throw new ApiError(409, "ticket_used", "The match's ticket was already used by another upload.");
            case UploadStored.QuotaFull:
                throw new ApiError(429, "quota_full", $"{O.QueuedUploadsPerPlayer} uploads of this player already wait to be checked.") { RetryAfter = 60 };
            default:
                throw new ApiError(403, "ticket_invalid", "The server gave no such ticket to this player.");
        }
    }

    /// <summary>
    /// Works with or without a session: a request with no token gets the board without its own
    /// place, while a token that finds no player is refused.
    /// </summary>
    private async Task GetRankInfo(HttpContext ctx)
    {
        var form = await Form(ctx);
        string rankType = form.Required("rankType");
        string board = Periods.Board(rankType, clock.GetUtcNow())
            ?? throw new ApiError(400, "bad_rank_type", $"Unknown rank type '{Cut(rankType)}': use daily, weekly or all.");
        int top = 10;
        // NumberStyles.None takes digits only, so "+5", "-1" and " 5" are refused. A missing field
        // keeps the 10 set above; 0 is allowed and asks for no top rows.
        if (form.Optional("top") is string t && (!int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out top) || top < 0 || top > O.MaxTop))
            throw new ApiError(400, "bad_top", $"top is a whole number from 0 to {O.MaxTop}.");
        long? me = await sessions.FindAsync(ctx, cached: true);
        if (me == null && Sessions.TokenOf(ctx) != null) throw new ApiError(401, "not_logged_in", "The session token is not valid.");
        var view = index.Board(board).View(top, me, 5);

        ctx.Response.StatusCode = 200;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        // The JSON goes straight to the response body, so status and content type have to be set
        // before this point.
        await using var w = new Utf8JsonWriter(ctx.Response.BodyWriter);
        w.WriteStartObject();
        w.WriteNumber("version", Protocol.Version);
        w.WriteString("rankType", rankType);
        w.WriteString("period", Periods.PeriodOf(board));
        w.WriteNumber("players", view.Count);
        w.WritePropertyName("top");
        Rows(w, view.Top);
        if (view.Rank is int rank)
        {
            // Expects the rows around the player to include the player's own; First throws if they
            // do not.
            var mine = view.Around.First(r => r.Rank == rank);
            w.WritePropertyName("me");
            Row(w, rank, mine.Row);
            w.WritePropertyName("around");
            Rows(w, view.Around);
        }
        else
        {
            // The keys me and around are written even without a rank, so the answer keeps one
            // shape. Unlike in Json, the null is written out here.
            w.WriteNull("me");
            w.WriteStartArray("around");
            w.WriteEndArray();
        }
        w.WriteEndObject();
        await w.FlushAsync();
    }

    private void Rows(Utf8JsonWriter w, List<(int Rank, RankKey Row)> rows)
    {
        w.WriteStartArray();
        foreach (var (rank, row) in rows) Row(w, rank, row);
        w.WriteEndArray();
    }

    private void Row(Utf8JsonWriter w, int rank, RankKey row)
    {
        w.WriteStartObject();
        w.WriteNumber("rank", rank);
        w.WriteNumber("player", row.Player);
        w.WriteString("name", index.NameOf(row.Player));
        w.WriteNumber("score", row.Score);
        w.WriteEndObject();
    }

    /// <summary>The uploadData field: base64, standard or url-safe, padded or not.</summary>
    public static byte[] FromBase64(string field)
    {
        // Turns the url-safe letters into standard ones, then restores the missing padding. "-_8"
        // becomes "+/8", has length 3, gains one "=" and decodes to the bytes FB FF.
        string s = field.Trim().Replace('-', '+').Replace('_', '/');
        switch (s.Length % 4)
        {
            case 2: s += "=="; break;
            case 3: s += "="; break;
            // Base64 text without its padding can leave 0, 2 or 3 characters over a multiple of
            // four, never 1, so no padding could mend this.
            case 1: throw new ApiError(400, "upload_not_base64", "The uploadData field is not base64.");
        }
        try
        {
            return Convert.FromBase64String(s);
        }
        catch (FormatException)
        {
            throw new ApiError(400, "upload_not_base64", "The uploadData field is not base64.");
        }
    }

    /// <summary>
    /// Keeps text sent by the client short when an error message quotes it: 64 characters plus
    /// three dots at most.
    /// </summary>
    private static string Cut(string s) => s.Length > 64 ? s[..64] + "..." : s;

    internal static Task Json(HttpContext ctx, int status, object body)
    {
        ctx.Response.StatusCode = status;
        return ctx.Response.WriteAsJsonAsync(body, s_json);
    }

    /// <summary>
    /// Null properties are left out of the answers, which is why LogIn shows ticketsRefused only
    /// when there is a reason.
    /// </summary>
    private static readonly JsonSerializerOptions s_json = new(JsonSerializerDefaults.Web) { DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull };
}

/// <summary>Requests a minute per device id or player, on the framework's own rate limiter.</summary>
public sealed class PlayerLimiter : IDisposable
{
    private readonly PartitionedRateLimiter<string> _limiter;

    public PlayerLimiter(IOptions<ServerOptions> options) : this(options.Value.RequestsPerMinutePerPlayer)
    {
    }

    /// <summary>A limiter of its own, <paramref name="permits"/> a minute per key (0: none).</summary>
    internal PlayerLimiter(int permits)
    {
        // Each key has a count of its own, made when the key is first seen. A queue limit of 0
        // makes a request over the limit fail at once instead of waiting for the next window.
        _limiter = PartitionedRateLimiter.Create<string, string>(key => permits <= 0
            ? RateLimitPartition.GetNoLimiter(key)
            : RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions { PermitLimit = permits, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 }));
    }

    public void Take(string key)
    {
        using var lease = _limiter.AttemptAcquire(key);
        if (lease.IsAcquired) return;
        // Rounds up so that the client does not return too early: 12.3 seconds become 13. The
        // value thrown is at least 1, and 60, the whole window, when the lease names no time.
        int after = lease.TryGetMetadata(MetadataName.RetryAfter, out var ra) ? (int)Math.Ceiling(ra.TotalSeconds) : 60;
        throw new ApiError(429, "too_many_requests", "Too many requests for this player; wait a little.") { RetryAfter = Math.Max(1, after) };
    }

    public void Dispose() => _limiter.Dispose();
}
