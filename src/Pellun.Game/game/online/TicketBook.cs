using System.Text.Json;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>A match ticket the server handed out: its text (sent back with the upload), the match's seed and when it runs out.</summary>
public sealed record LadderTicket(string Text, int Seed, DateTimeOffset Expires);

/// <summary>
/// The unused tickets of one server and build, kept in the data folder so that a match played offline soon after
/// still counts, and the tickets already played on (until they run out), so the server's list does not give them again.
/// </summary>
public sealed class TicketBook
{
    public const string FileName = "tickets.json";
    private const int MaxTickets = 20;

    private readonly string _path;
    private readonly string _server;
    private readonly string _build;
    private readonly List<LadderTicket> _unused = new();
    private readonly List<LadderTicket> _used = new();
    // taken for the match being played: kept on disk as unused, so a match that never ends gives its ticket back
    private readonly List<LadderTicket> _taken = new();
    private bool _toldWriteFailed;

    public TicketBook(string folder, string server, string build)
    {
        _path = Path.Combine(folder, FileName);
        _server = server;
        _build = build;
        Load();
    }

    /// <summary>Tickets not played on that are still valid at <paramref name="now"/>.</summary>
    public int UnusedCount(DateTimeOffset now) => _unused.Count(t => t.Expires > now);

    /// <summary>Takes the ticket that runs out first for a match about to be played, or null when none is left.</summary>
    public LadderTicket? Take(DateTimeOffset now)
    {
        Drop(now);
        if (_unused.Count == 0) return null;
        var t = _unused.OrderBy(x => x.Expires).First();
        _unused.Remove(t);
        _taken.Add(t);
        return t;
    }

    /// <summary>The match played on <paramref name="ticket"/> reached its end and waits to be sent: the ticket is used.</summary>
    public void Played(LadderTicket ticket)
    {
        _taken.Remove(ticket);
        if (!_used.Contains(ticket)) _used.Add(ticket);
        Save();
    }

    /// <summary>The match taken <paramref name="ticket"/> for will not be sent: the ticket is unused again.</summary>
    public void GiveBack(LadderTicket ticket)
    {
        if (_taken.Remove(ticket) && !_unused.Contains(ticket)) _unused.Add(ticket);
    }

    /// <summary>The server's list of this player's unused tickets; those already played on here stay used.</summary>
    public void Replace(IEnumerable<LadderTicket> fromServer, DateTimeOffset now)
    {
        _unused.Clear();
        foreach (var t in fromServer)
            if (t.Expires > now && !_used.Any(u => u.Text == t.Text) && !_taken.Any(u => u.Text == t.Text) && !_unused.Any(u => u.Text == t.Text) && _unused.Count < MaxTickets)
                _unused.Add(t);
        Drop(now);
        Save();
    }

    private void Drop(DateTimeOffset now)
    {
        _unused.RemoveAll(t => t.Expires <= now);
        _used.RemoveAll(t => t.Expires <= now);
        while (_used.Count > MaxTickets) _used.RemoveAt(0);
    }

    private void Load()
    {
        try
        {
            if (!File.Exists(_path)) return;
            var bytes = File.ReadAllBytes(_path);
            if (bytes.Length > 256 * 1024) return;
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            // tickets of another server or build are of no use here
            if (root.GetProperty("server").GetString() != _server || root.GetProperty("build").GetString() != _build) return;
            Read(root, "unused", _unused);
            Read(root, "used", _used);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            EngineLog.Warning("[ladder] The kept match tickets could not be read (" + e.GetType().Name + "); the server gives new ones.");
            _unused.Clear();
            _used.Clear();
        }
    }

    private static void Read(JsonElement root, string name, List<LadderTicket> into)
    {
        if (!root.TryGetProperty(name, out var list) || list.ValueKind != JsonValueKind.Array) return;
        foreach (var t in list.EnumerateArray())
            if (Parse(t) is { } ticket && into.Count < MaxTickets) into.Add(ticket);
    }

    /// <summary>A ticket as the server writes one ({"ticket", "seed", "expires"}), or null when it is not one.</summary>
    public static LadderTicket? Parse(JsonElement t)
    {
        if (t.ValueKind != JsonValueKind.Object) return null;
        if (!t.TryGetProperty("ticket", out var text) || text.ValueKind != JsonValueKind.String) return null;
        if (!t.TryGetProperty("seed", out var seed) || !seed.TryGetInt32(out int s)) return null;
        if (!t.TryGetProperty("expires", out var expires) || !expires.TryGetDateTimeOffset(out var e)) return null;
        string value = text.GetString()!;
        if (value.Length is 0 or > 256) return null;
        return new LadderTicket(value, s, e);
    }

    private void Save()
    {
        try
        {
            using var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteString("server", _server);
                w.WriteString("build", _build);
                Write(w, "unused", _unused.Concat(_taken).ToList());
                Write(w, "used", _used);
                w.WriteEndObject();
            }
            AtomicFile.WriteAllBytes(_path, buffer.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_toldWriteFailed) EngineLog.Warning("[ladder] The match tickets could not be kept on disk: " + e.Message);
            _toldWriteFailed = true;
        }
    }

    private static void Write(Utf8JsonWriter w, string name, List<LadderTicket> list)
    {
        w.WriteStartArray(name);
        foreach (var t in list)
        {
            w.WriteStartObject();
            w.WriteString("ticket", t.Text);
            w.WriteNumber("seed", t.Seed);
            w.WriteString("expires", t.Expires);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }
}
