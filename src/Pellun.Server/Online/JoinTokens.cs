using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Pellun.Server.Online;

/// <summary>What a join token grants: one seat of one room to one player, until it expires (Unix milliseconds).</summary>
public sealed record JoinClaim(long Room, int Seat, long Player, long ExpiresAt);

/// <summary>Why a join token was refused.</summary>
public enum JoinRefusal { None, Malformed, Signature, Expired, NotHere, SeatGiven }

/// <summary>
/// Join tokens are "j1.ROOM.SEAT.PLAYER.EXPIRES.SIGNATURE": an HMAC-SHA256 over the fields under a key drawn from the
/// server's own (the one tickets are signed with), so only a node of this server makes one and no ticket passes for one.
/// </summary>
public sealed class JoinTokens
{
    private const string Prefix = "j1";
    private readonly byte[] _key;

    public JoinTokens(byte[] serverKey)
    {
        if (serverKey.Length < 32) throw new ArgumentException("The server key must be at least 32 bytes.");
        _key = HMACSHA256.HashData(serverKey, "pellun join tokens 1"u8);
    }

    public string Write(JoinClaim g)
    {
        string body = Body(g.Room, g.Seat, g.Player, g.ExpiresAt);
        return body + "." + Sign(body);
    }

    /// <summary>The grant of a token this server signed that has not expired at <paramref name="now"/>.</summary>
    public JoinRefusal Read(string? text, long now, out JoinClaim? grant)
    {
        grant = null;
        if (string.IsNullOrEmpty(text) || text.Length > 200) return JoinRefusal.Malformed;
        var p = text.Split('.');
        if (p.Length != 6 || p[0] != Prefix) return JoinRefusal.Malformed;
        if (!long.TryParse(p[1], NumberStyles.None, CultureInfo.InvariantCulture, out long room)
            || !int.TryParse(p[2], NumberStyles.None, CultureInfo.InvariantCulture, out int seat)
            || !long.TryParse(p[3], NumberStyles.None, CultureInfo.InvariantCulture, out long player)
            || !long.TryParse(p[4], NumberStyles.None, CultureInfo.InvariantCulture, out long expires)) return JoinRefusal.Malformed;
        string body = Body(room, seat, player, expires);
        // one spelling only: leading zeros would sign the same numbers twice
        if (body != string.Join('.', p, 0, 5)) return JoinRefusal.Malformed;
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Sign(body)), Encoding.ASCII.GetBytes(p[5]))) return JoinRefusal.Signature;
        if (expires <= now) return JoinRefusal.Expired;
        grant = new JoinClaim(room, seat, player, expires);
        return JoinRefusal.None;
    }

    private static string Body(long room, int seat, long player, long expires)
        => string.Create(CultureInfo.InvariantCulture, $"{Prefix}.{room}.{seat}.{player}.{expires}");

    private string Sign(string body) => TicketSigner.Base64Url(HMACSHA256.HashData(_key, Encoding.ASCII.GetBytes(body)));
}
