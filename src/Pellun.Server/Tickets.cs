using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Pellun.Server.Storage;

namespace Pellun.Server;

/// <summary>The server's signing key (the ticket key setting): tickets and join tokens are signed under it.</summary>
public sealed record ServerKey(byte[] Bytes);

/// <summary>What a ticket string says once its signature checks out.</summary>
public sealed record TicketClaim(string Id, long Player, long Seed, long IssuedAt, long ExpiresAt);

/// <summary>
/// Tickets are "t1.ID.PLAYER.SEED.ISSUED.EXPIRES.SIGNATURE": an HMAC-SHA256 under the server's key over those fields
/// and the build the ticket is for. Only the server can make one; the database row makes it single use.
/// </summary>
public sealed class TicketSigner
{
    private readonly byte[] _key;

    public TicketSigner(byte[] key)
    {
        if (key.Length < 32) throw new ArgumentException("A ticket key must be at least 32 bytes.");
        _key = key;
    }

    public string Write(TicketRow t) => Body(t.Id, t.PlayerId, t.Seed, t.IssuedAt, t.ExpiresAt) + "." + Sign(Body(t.Id, t.PlayerId, t.Seed, t.IssuedAt, t.ExpiresAt), t.Build);

    /// <summary>The claim of a well-formed ticket signed for <paramref name="build"/>, else null.</summary>
    public TicketClaim? Read(string? text, string build)
    {
        if (string.IsNullOrEmpty(text) || text.Length > 256) return null;
        var p = text.Split('.');
        if (p.Length != 7 || p[0] != "t1" || p[1].Length != 32 || !p[1].All(char.IsAsciiHexDigitLower)) return null;
        if (!long.TryParse(p[2], NumberStyles.None, CultureInfo.InvariantCulture, out long player)
            || !long.TryParse(p[3], NumberStyles.None, CultureInfo.InvariantCulture, out long seed)
            || !long.TryParse(p[4], NumberStyles.None, CultureInfo.InvariantCulture, out long issued)
            || !long.TryParse(p[5], NumberStyles.None, CultureInfo.InvariantCulture, out long expires)) return null;
        string body = Body(p[1], player, seed, issued, expires);
        if (body != string.Join('.', p, 0, 6)) return null;
        var want = Encoding.ASCII.GetBytes(Sign(body, build));
        var got = Encoding.ASCII.GetBytes(p[6]);
        if (!CryptographicOperations.FixedTimeEquals(want, got)) return null;
        return new TicketClaim(p[1], player, seed, issued, expires);
    }

    private static string Body(string id, long player, long seed, long issued, long expires)
        => string.Create(CultureInfo.InvariantCulture, $"t1.{id}.{player}.{seed}.{issued}.{expires}");

    private string Sign(string body, string build)
    {
        var mac = HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(body + "|" + build));
        return Base64Url(mac);
    }

    internal static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static TicketRow New(long player, string build, DateTimeOffset now, TimeSpan life)
    {
        long issued = now.ToUnixTimeMilliseconds();
        return new TicketRow(Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant(), player, build,
            RandomNumberGenerator.GetInt32(1, int.MaxValue), issued, issued + (long)life.TotalMilliseconds, null, null);
    }

    /// <summary>
    /// The key from the settings; else, for a single SQLite node, one made at random once and kept beside its database
    /// (readable by its owner only). Several nodes on PostgreSQL must share one key, so there it must be set.
    /// </summary>
    public static byte[] ResolveKey(ServerOptions o, string dataFolder, Dialect dialect, Action<string> log)
    {
        if (!string.IsNullOrWhiteSpace(o.TicketKey))
        {
            byte[] k;
            try { k = Convert.FromBase64String(o.TicketKey.Trim()); }
            catch (FormatException) { throw new InvalidOperationException("Pellun:TicketKey is not base64."); }
            if (k.Length < 32) throw new InvalidOperationException("Pellun:TicketKey must hold at least 32 bytes.");
            return k;
        }
        if (dialect == Dialect.Postgres)
            throw new InvalidOperationException("With PostgreSQL every node signs tickets with one shared key: set Pellun:TicketKey (base64 of at least 32 random bytes, for example `openssl rand -base64 32`).");
        string file = Path.Combine(dataFolder, "ticket.key");
        if (File.Exists(file))
        {
            var k = Convert.FromBase64String(File.ReadAllText(file).Trim());
            if (k.Length >= 32) return k;
        }
        var key = RandomNumberGenerator.GetBytes(32);
        Directory.CreateDirectory(dataFolder);
        string tmp = file + ".tmp";
        using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            f.Write(Encoding.ASCII.GetBytes(Convert.ToBase64String(key)));
        }
        File.Move(tmp, file, overwrite: true);
        log($"Made a new ticket key in {file}.");
        return key;
    }
}
