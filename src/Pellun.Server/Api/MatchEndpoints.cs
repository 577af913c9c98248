/*
 * Lets a player wait for an online match, follow the wait and give it up. Caller first ties the
 * form's device id to the session's player, then a limiter is asked, and only then does the
 * RoomDirectory, which holds the queue, get read or changed. FindMatch and MatchStatus share
 * Answer, so a client reads the same reply from both.
 */
using System.Globalization;
using Microsoft.Extensions.Options;
using Pellun.Server.Online;
using Pellun.Server.Storage;

namespace Pellun.Server.Api;

/// <summary>Matchmaking: join the queue, ask how it goes (twice a second while waiting), leave it.</summary>
public sealed class MatchEndpoints(Store store, Sessions sessions, RoomDirectory directory, JoinTokens tokens, IRoomFactory rooms, PlayerLimiter limiter,
    Matchmaker matchmaker, TimeProvider clock, IOptions<ServerOptions> options) : IDisposable
{
    /// <summary>
    /// Polling has a budget of its own; on the shared limiter it would use up the requests the
    /// player needs for joining and leaving. This class creates it, so this class disposes it.
    /// </summary>
    private readonly PlayerLimiter _statusLimiter = new(options.Value.MatchStatusPerMinutePerPlayer);

    public static void Map(WebApplication app)
    {
        app.MapPost("/findMatch", (HttpContext c, MatchEndpoints e) => e.FindMatch(c));
        app.MapPost("/matchStatus", (HttpContext c, MatchEndpoints e) => e.MatchStatus(c));
        app.MapPost("/cancelMatch", (HttpContext c, MatchEndpoints e) => e.CancelMatch(c));
    }

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    private async Task<(Dictionary<string, string> Form, long Player)> Caller(HttpContext ctx)
    {
        var form = await FormBody.ReadAsync(ctx, options.Value.MaxBodyBytes);
        string id = Endpoints.DeviceId(form);
        long player = await sessions.RequireAsync(ctx);
        long? owner = await store.FindPlayerByDeviceAsync(Sessions.DeviceHash(id));
        if (owner != player) throw new ApiError(401, "not_logged_in", "The session token does not belong to this id.");
        return (form, player);
    }

    /// <summary>
    /// Reads an optional whole number, with 0 for a missing or empty field. The error code is built
    /// from the field name, for example bad_skin.
    /// </summary>
    private static int Look(Dictionary<string, string> form, string field)
    {
        if (form.Optional(field) is not string v || v.Length == 0) return 0;
        // Nine characters, sign included, always fit an int: the largest is 999,999,999.
        if (v.Length > 9 || !int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
            throw new ApiError(400, "bad_" + field, $"The {field} is a whole number.");
        return n;
    }

    private async Task FindMatch(HttpContext ctx)
    {
        var (form, player) = await Caller(ctx);
        limiter.Take("player:" + player);
        string build = form.Required("build");
        if (!rooms.Builds.Contains(build))
            throw new ApiError(400, "build", $"This server does not run rooms of build {(build.Length > 64 ? build[..64] + "..." : build)}.");
        // the looks only change how the seat's creature is drawn: any claim is clamped to the game's own ranges
        int skin = SeatLooks.Skin(Look(form, "skin"));
        int tier = SeatLooks.Tier(Look(form, "tier"));
        long now = Now;
        // The player must be in the queue before the matchmaker is woken, or it could look and
        // find nobody new. The same time is used for joining and for the status in the reply.
        await directory.EnqueueAsync(player, build, skin, tier, now);
        matchmaker.Wake();
        await Answer(ctx, player, await directory.StatusAsync(player, now));
    }

    private async Task MatchStatus(HttpContext ctx)
    {
        var (_, player) = await Caller(ctx);
        _statusLimiter.Take("player:" + player);
        await Answer(ctx, player, await directory.StatusAsync(player, Now));
    }

    private async Task CancelMatch(HttpContext ctx)
    {
        var (_, player) = await Caller(ctx);
        limiter.Take("player:" + player);
        await directory.CancelAsync(player);
        await Endpoints.Json(ctx, 200, new { version = Protocol.Version, status = "cancelled" });
    }

    /// <summary>
    /// The join token is signed afresh for every ready answer and names room, seat, player and
    /// expiry. Wait time is cut to whole seconds, so 2,900 ms shows as 2. A player in neither state
    /// gets "none" with a 200, not an error.
    /// </summary>
    private Task Answer(HttpContext ctx, long player, QueueStatus status) => status switch
    {
        QueueStatus.Waiting w => Endpoints.Json(ctx, 200, new { version = Protocol.Version, status = "waiting", found = w.Found, waitSeconds = (int)(w.WaitedMs / 1000) }),
        QueueStatus.Ready r => Endpoints.Json(ctx, 200, new
        {
            version = Protocol.Version, status = "ready", node = r.Node, room = r.Room, seat = r.Seat,
            join = tokens.Write(new JoinClaim(r.Room, r.Seat, player, r.JoinExpires)), found = r.Found,
        }),
        _ => Endpoints.Json(ctx, 200, new { version = Protocol.Version, status = "none" }),
    };

    public void Dispose() => _statusLimiter.Dispose();
}
