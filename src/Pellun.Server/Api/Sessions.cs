using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;
using Pellun.Server.Storage;

namespace Pellun.Server.Api;

/// <summary>
/// Session tokens: 256 random bits given once at log-in, kept only as their SHA-256. A request shows its token as
/// "Authorization: Bearer TOKEN".
/// </summary>
public sealed class Sessions(Store store, TimeProvider clock, IOptions<ServerOptions> options)
{
    private readonly ConcurrentDictionary<string, (long Player, long Expires, long CheckedUntil)> _cache = new();

    public static string NewToken() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static string Hash(string secret) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(secret))).ToLowerInvariant();

    /// <summary>The device id's stored form: the id is a credential, so only its hash is kept.</summary>
    public static string DeviceHash(string id) => Hash("device\n" + id);

    public static string? TokenOf(HttpContext ctx)
    {
        string? h = ctx.Request.Headers.Authorization;
        if (h == null || !h.StartsWith("Bearer ", StringComparison.Ordinal)) return null;
        string t = h[7..].Trim();
        return t.Length is > 0 and <= 128 ? t : null;
    }

    /// <summary>The player of the request's live session; 401 without one. <paramref name="cached"/> trusts a recent look-up (read-only requests).</summary>
    public async Task<long> RequireAsync(HttpContext ctx, bool cached = false)
        => await FindAsync(ctx, cached) ?? throw new ApiError(401, "not_logged_in", "Log in first: the request has no valid session token.");

    public async Task<long?> FindAsync(HttpContext ctx, bool cached = false)
    {
        string? token = TokenOf(ctx);
        if (token == null) return null;
        string hash = Hash(token);
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (cached && _cache.TryGetValue(hash, out var c) && c.CheckedUntil > now && c.Expires > now) return c.Player;
        var row = await store.FindSessionAsync(hash, now);
        if (row == null)
        {
            _cache.TryRemove(hash, out _);
            return null;
        }
        if (_cache.Count > 100_000) _cache.Clear();
        _cache[hash] = (row.PlayerId, row.ExpiresAt, now + (long)(options.Value.SessionCacheSeconds * 1000));
        return row.PlayerId;
    }

    public async Task<bool> EndAsync(string token)
    {
        string hash = Hash(token);
        _cache.TryRemove(hash, out _);
        return await store.DeleteSessionAsync(hash);
    }
}
