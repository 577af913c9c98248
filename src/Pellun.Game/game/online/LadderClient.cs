using System.Diagnostics;
using System.Text.Json;
using BrantioFramework.Runtime;
using Pellun.Engine;
using Pellun.Game.Hosting;

namespace com.brantio.pellun;

/// <summary>How the game stands with the ladder's server.</summary>
public enum LadderState
{
    /// <summary>Logging in, or waiting to try again.</summary>
    Connecting,
    /// <summary>Logged in.</summary>
    Online,
    /// <summary>The server could not be reached (or refused the log-in): the ladder shows "offline".</summary>
    Offline,
    /// <summary>This device has no id of its own (its data folder is unusable): it never logs in.</summary>
    NoDevice,
}

/// <summary>Timings and sizes of the ladder client (tests make the waits short).</summary>
public sealed record LadderOptions
{
    /// <summary>The first wait after a failed request, in seconds; each further failure doubles it.</summary>
    public double RetryFirstSeconds { get; init; } = 5;
    /// <summary>The longest wait between tries, in seconds.</summary>
    public double RetryMaxSeconds { get; init; } = 300;
    /// <summary>Below this many unused tickets the game asks for more.</summary>
    public int KeepTickets { get; init; } = 3;
    /// <summary>Rows of the top of a board asked for.</summary>
    public int Top { get; init; } = 10;
    /// <summary>How often the profile's name is compared with the server's, in seconds.</summary>
    public double NameCheckSeconds { get; init; } = 1;
    /// <summary>
    /// Plays the autopilot's matches on tickets and sends them, for a server that ranks them (tests and benches run
    /// one); a player's server never does, so by default they keep no ticket.
    /// </summary>
    public bool SendAutoplay { get; init; }
}

/// <summary>One row of a ladder board.</summary>
public readonly record struct LadderRow(int Rank, string Name, long Score, bool IsMe);

/// <summary>A board as the server sent it, or why there is none.</summary>
public sealed class LadderBoard
{
    public required string RankType { get; init; }
    /// <summary>Null when the board came; else what went wrong (the screen shows "offline").</summary>
    public string? Error { get; init; }
    public string Period { get; init; } = "";
    public int Players { get; init; }
    public IReadOnlyList<LadderRow> Top { get; init; } = Array.Empty<LadderRow>();
    /// <summary>The player's own row, when the player is on the board.</summary>
    public LadderRow? Me { get; init; }
    /// <summary>The rows just above and below the player's own, the player's included.</summary>
    public IReadOnlyList<LadderRow> Around { get; init; } = Array.Empty<LadderRow>();

    public bool Ok => Error == null;
}

/// <summary>
/// The game's side of the ladder, only when a server address is set: logs in at start with the device's id and the
/// market, keeps a few unused match tickets (each match is played on one's seed), queues each match's record on
/// disk and sends it in the background, sends the player's new name, and fetches boards for the ladder screen.
/// Every answer comes back on the game's thread through the server component; nothing here waits or shows a dialog.
/// </summary>
public sealed class LadderClient
{
    public const string FolderName = "Ladder";

    private sealed class Slot { public LadderClient? Client; }
    private static readonly WorldLocal<Slot> s_slot = new();

    /// <summary>The client of the current world's run, or null when no server is set.</summary>
    public static LadderClient? Current => s_slot.Value.Client;

    private readonly LadderOptions _options;
    private readonly string _deviceId;
    private readonly TicketBook? _tickets;
    private readonly UploadQueue? _queue;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private ServerComponent? _server;

    private LadderTicket? _pending;     // the ticket the coming match is seeded with
    private LadderTicket? _playing;     // the ticket of the match being played
    private bool _awaitingMatch;        // an end screen passed without a ticket for the next match

    // null when the run's matches can go on the ladder, else why not (the switches the server refuses)
    private readonly string? _unranked;

    private bool _loggingIn, _uploading, _fetchingTickets, _renaming;
    private double _nextLogInAt, _nextUploadAt, _nextTicketsAt, _nextNameCheckAt;
    private int _logInFailures, _uploadFailures, _ticketFailures;
    private string? _serverName;
    private bool _toldUnreachable;

    private LadderClient(string address, GameStart start, LadderOptions options)
    {
        Address = address;
        _options = options;
        _unranked = Unranked(start.Autoplay && !options.SendAutoplay, start.DevAids, start.AdsDemo);
        Build = GameBuild.Version + "/" + GameBuild.ContentHash;
        _deviceId = Application.KeepsNoFiles ? "unknown" : Device.CurrentActivity.getUniqueID();
        State = _deviceId == "unknown" ? LadderState.NoDevice : LadderState.Connecting;
        // a second copy on the same folder keeps no tickets and no queue: both copies would play on the same tickets
        if (!Application.KeepsNoFiles && DataFolder.Open() == DataFolderState.Owned)
        {
            string folder = Path.Combine(Application.PersistentDataPath, FolderName);
            _tickets = new TicketBook(folder, address, Build);
            _queue = new UploadQueue(folder);
        }
    }

    /// <summary>The server's base address.</summary>
    public string Address { get; }
    /// <summary>The build matches are played in, as the server names it.</summary>
    public string Build { get; }
    public LadderState State { get; private set; }
    /// <summary>The player's public id on the server, once logged in.</summary>
    public long? Player { get; private set; }
    /// <summary>Matches the server took for checking in this run.</summary>
    public int Uploaded { get; private set; }
    /// <summary>Matches the server refused for good in this run (each is logged with why).</summary>
    public int Refused { get; private set; }
    /// <summary>Matches waiting on disk to be sent.</summary>
    public int Waiting => _queue?.Count ?? 0;
    /// <summary>Unused tickets kept.</summary>
    public int Tickets => _tickets?.UnusedCount(DateTimeOffset.UtcNow) ?? 0;
    public bool IsLoggedIn => State == LadderState.Online;

    /// <summary>
    /// Sets up the ladder for the run about to boot with <paramref name="start"/>, in the current world, and returns
    /// the seed the first match is to be played with (a kept ticket's), or null when no ticket is kept or the run's
    /// matches cannot go on the ladder (the autopilot, the development aids or the ads demo is on: the server refuses
    /// those, so they spend no ticket). Call it before the boot, with the data folder in use; then
    /// <see cref="Attach"/> once the boot scene stands.
    /// </summary>
    public static int? Open(string address, GameStart start, LadderOptions? options = null)
    {
        var client = new LadderClient(address, start, options ?? new LadderOptions());
        s_slot.Value.Client = client;
        MatchRecords.Made += client.OnMatchMade;
        MatchStart.Began += client.OnMatchBegan;
        if (client._unranked != null) EngineLog.Log($"[ladder] this run's matches do not go on the ladder: they are played with {client._unranked} on, so they spend no ticket");
        else client._pending = client._tickets?.Take(DateTimeOffset.UtcNow);
        return client._pending?.Seed;
    }

    /// <summary>Why matches played with these switches are not sent, or null when they are.</summary>
    private static string? Unranked(bool autoplay, bool devAids, bool adsDemo)
    {
        var on = new List<string>();
        if (autoplay) on.Add("the autopilot");
        if (devAids) on.Add("the development aids");
        if (adsDemo) on.Add("the ads demo");
        return on.Count == 0 ? null : string.Join(" and ", on);
    }

    /// <summary>Hooks the client to the framework's server component and starts logging in.</summary>
    public void Attach()
    {
        var server = BrantioFramework.Runtime.Game.GetComponent<ServerComponent>();
        if (!server.IsAlive())
        {
            EngineLog.Error("[ladder] The boot scene has no server component; the ladder stays offline.");
            State = LadderState.Offline;
            return;
        }
        _server = server;
        LadderAddress.Apply(server!, Address);
        server!.Node.AddComponent<LadderDriver>();
        EngineLog.Log($"[ladder] server {Address}; {Waiting} matches waiting to be sent, {Tickets} tickets kept");
    }

    /// <summary>The server component requests go through, once attached.</summary>
    internal ServerComponent? Server => _server.IsAlive() ? _server : null;
    /// <summary>The install's device id, sent as the form's id; never shown or logged.</summary>
    internal string DeviceId => _deviceId;

    /// <summary>Tries the log-in now rather than after the back-off (the player asked for something online).</summary>
    internal void LogInSoon()
    {
        if (!IsLoggedIn && !_loggingIn) _nextLogInAt = 0;
    }

    /// <summary>A call after log-in was told the session is gone: log in again.</summary>
    internal void SessionLost() => LoggedOut();

    private double Now => _clock.Elapsed.TotalSeconds;

    // doubling from the first wait, up to the longest
    private double Backoff(int failures) => Math.Min(_options.RetryMaxSeconds, _options.RetryFirstSeconds * (1L << Math.Clamp(failures - 1, 0, 30)));

    /// <summary>The longest a server's Retry-After is heeded: a ticket lasts a day, and a match on it counts only within it.</summary>
    public const double MaxRetryAfterSeconds = 24 * 3600;

    // the back-off, or longer when the server said how long to wait
    private double Wait(ServerRequest r, double backoff, double unsaid = 0)
        => Math.Max(backoff, r.RetryAfter is TimeSpan after ? Math.Min(after.TotalSeconds, MaxRetryAfterSeconds) : unsaid);

    /// <summary>Seconds until the next try to send a waiting match (0 when one may go now).</summary>
    public double UploadWaitSeconds => Math.Max(0, _nextUploadAt - Now);

    // ------------------------------------------------------------ matches

    private void OnMatchBegan()
    {
        _awaitingMatch = false;
        _playing = _pending != null && _pending.Seed == MatchStart.Seed ? _pending : null;
        _pending = null;
    }

    private void OnMatchMade(MatchRecord record)
    {
        var ticket = _playing;
        _playing = null;
        if (Unranked(record.Autoplay && !_options.SendAutoplay, record.DevAids, record.AdsDemo) is { } why)
        {
            // the server would refuse it: the ticket stays for a match that counts
            if (ticket != null) _tickets?.GiveBack(ticket);
            if (_unranked == null) EngineLog.Log($"[ladder] match {record.Number} does not go on the ladder: it was played with {why} on");
        }
        else if (ticket != null && ticket.Seed == record.Seed && _queue != null)
        {
            if (_queue.Add(Address, ticket.Text, record.Number, record.ToBytes())) _nextUploadAt = 0;
            _tickets?.Played(ticket);
        }
        else
        {
            EngineLog.Log($"[ladder] match {record.Number} was not played on a ticket of the server; it does not go on the ladder");
        }
        PrepareNextMatch();
    }

    /// <summary>Seeds the coming match with a kept ticket, if one is left.</summary>
    private void PrepareNextMatch()
    {
        if (_unranked != null) return;
        _pending = _tickets?.Take(DateTimeOffset.UtcNow);
        if (_pending != null) MatchStart.UseSeedForNext(_pending.Seed);
        _awaitingMatch = _pending == null;
    }

    // ------------------------------------------------------------ the loop

    /// <summary>Starts what is due: the log-in, an upload, a ticket request, a rename. Called every frame.</summary>
    internal void Tick()
    {
        var server = _server;
        if (!server.IsAlive() || State == LadderState.NoDevice) return;
        double now = Now;
        if (!IsLoggedIn)
        {
            if (!_loggingIn && now >= _nextLogInAt) LogIn(server!);
            return;
        }
        if (!_uploading && now >= _nextUploadAt && _queue?.Oldest(Address) is { } next) Upload(server!, next);
        if (!_fetchingTickets && now >= _nextTicketsAt && _tickets != null && _tickets.UnusedCount(DateTimeOffset.UtcNow) < _options.KeepTickets) FetchTickets(server!);
        if (!_renaming && now >= _nextNameCheckAt)
        {
            _nextNameCheckAt = now + _options.NameCheckSeconds;
            string? name = EngineCore.FindObjectOfType<Init>()?.playerInfo?.Name;
            if (name != null && _serverName != null && name != _serverName) Rename(server!, name);
        }
    }

    /// <summary>The script text the player is told once a run when the server cannot be reached.</summary>
    internal const string UnreachableText = "Ladder.Unreachable";

    /// <summary>A request that got no answer or a server fault: the server cannot be reached; the player hears of it once a run.</summary>
    private void Unreachable(ServerRequest r)
    {
        if (r.ResponseCode is not (0 or >= 500)) return;
        if (_toldUnreachable) return;
        _toldUnreachable = true;
        EngineLog.Log("[ladder] the server cannot be reached: " + (r.ResponseCode == 0 ? r.Error : "status " + r.ResponseCode));
        // a notice waits for the splash to go (a toast made under it rises unseen) and stays long enough to read
        Init.Notify(UnreachableText);
    }

    private void LogIn(ServerComponent server)
    {
        _loggingIn = true;
        server.SessionToken = null;
        server.LogIn(BrantioGame.Game.MarketPlatform, _deviceId, Build, r =>
        {
            _loggingIn = false;
            if (r.IsSuccess && Json(r) is { } root && root.TryGetProperty("token", out var token) && token.ValueKind == JsonValueKind.String)
            {
                server.SessionToken = token.GetString();
                Player = root.TryGetProperty("player", out var p) && p.TryGetInt64(out long id) ? id : null;
                _serverName = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
                _logInFailures = 0;
                State = LadderState.Online;
                TakeTickets(root);
                if (root.TryGetProperty("ticketsRefused", out var why) && why.ValueKind == JsonValueKind.String)
                    EngineLog.Log("[ladder] logged in; no tickets: " + why.GetString());
                else
                    EngineLog.Log($"[ladder] logged in as player {Player}; {Tickets} tickets kept");
                _nextNameCheckAt = 0;
                return;
            }
            _logInFailures++;
            State = LadderState.Offline;
            Unreachable(r);
            // a refusal (not a fault of the network or the server) is not tried again often
            double wait = r.ResponseCode is >= 400 and < 500 and not 429 ? _options.RetryMaxSeconds : Wait(r, Backoff(_logInFailures));
            if (r.ResponseCode != 0 && r.ResponseCode < 500) EngineLog.Warning($"[ladder] the log-in was refused ({r.ResponseCode} {ErrorCode(r)})");
            _nextLogInAt = Now + wait;
        });
    }

    /// <summary>A token the server no longer knows: log in again before anything else.</summary>
    private void LoggedOut()
    {
        if (State == LadderState.Online) State = LadderState.Connecting;
        if (_server.IsAlive()) _server!.SessionToken = null;
        _nextLogInAt = 0;
    }

    private void TakeTickets(JsonElement root)
    {
        if (_tickets == null || !root.TryGetProperty("tickets", out var list) || list.ValueKind != JsonValueKind.Array) return;
        var got = new List<LadderTicket>();
        foreach (var t in list.EnumerateArray())
            if (TicketBook.Parse(t) is { } ticket) got.Add(ticket);
        _tickets.Replace(got, DateTimeOffset.UtcNow);
        // an end screen went by without a ticket: the coming match can still have one
        if (_awaitingMatch) PrepareNextMatch();
    }

    private void FetchTickets(ServerComponent server)
    {
        _fetchingTickets = true;
        server.GetTicket(Build, r =>
        {
            _fetchingTickets = false;
            if (r.IsSuccess && Json(r) is { } root)
            {
                _ticketFailures = 0;
                TakeTickets(root);
                return;
            }
            if (r.ResponseCode == 401)
            {
                LoggedOut();
                return;
            }
            _ticketFailures++;
            Unreachable(r);
            _nextTicketsAt = Now + (r.ResponseCode == 422 ? _options.RetryMaxSeconds : Wait(r, Backoff(_ticketFailures)));
        });
    }

    private void Upload(ServerComponent server, QueuedUpload entry)
    {
        _uploading = true;
        string body = Convert.ToBase64String(entry.Record).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        server.UploadData(body, entry.Ticket, r =>
        {
            _uploading = false;
            long code = r.ResponseCode;
            if (r.IsSuccess)
            {
                _uploadFailures = 0;
                _queue!.Remove(entry);
                Uploaded++;
                var root = Json(r);
                string state = root is { } j && j.TryGetProperty("state", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : "queued";
                EngineLog.Log($"[ladder] match {entry.Number} sent; the server has it {state}");
                return;
            }
            if (code == 401)
            {
                LoggedOut();
                return;
            }
            string error = ErrorCode(r);
            // another time may do: no answer, a server fault, too many requests, or sooner after the ticket than a match lasts
            if (code is 0 or >= 500 or 429 || error is "too_soon" or "quota_full")
            {
                _uploadFailures++;
                Unreachable(r);
                // a 429 that says not how long waits half a minute
                double wait = Wait(r, Backoff(_uploadFailures), unsaid: code == 429 ? 30 : 0);
                _nextUploadAt = Now + wait;
                if (r.RetryAfter != null) EngineLog.Log($"[ladder] match {entry.Number} is sent again in {wait:0} s, as the server asked ({code} {error})");
                return;
            }
            _queue!.Remove(entry);
            Refused++;
            EngineLog.Warning($"[ladder] match {entry.Number} was refused by the server ({code} {error}): {Message(r)}");
        });
    }

    private void Rename(ServerComponent server, string name)
    {
        _renaming = true;
        server.ModifyName(name, _deviceId, r =>
        {
            _renaming = false;
            if (r.IsSuccess && Json(r) is { } root && root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String)
            {
                // the name as the server keeps it; the profile's own stays as it is
                _serverName = name;
                return;
            }
            if (r.ResponseCode == 401)
            {
                LoggedOut();
                return;
            }
            Unreachable(r);
            if (r.ResponseCode is >= 400 and < 500 and not 429)
            {
                // a name the server will not take is not sent again
                _serverName = name;
                EngineLog.Warning($"[ladder] the new name was refused ({r.ResponseCode} {ErrorCode(r)})");
                return;
            }
            _nextNameCheckAt = Now + Wait(r, Backoff(2));
        });
    }

    // ------------------------------------------------------------ boards

    /// <summary>Asks for a board ("daily", "weekly" or "all"); <paramref name="done"/> gets it, or its error, on the game's thread.</summary>
    public void FetchBoard(string rankType, Action<LadderBoard> done)
    {
        var server = _server;
        if (!server.IsAlive())
        {
            done(new LadderBoard { RankType = rankType, Error = "no server component" });
            return;
        }
        server!.GetRankInfo(rankType, _options.Top, (r, type) =>
        {
            if (r.ResponseCode == 401) LoggedOut();
            if (!r.IsSuccess || Json(r) is not { } root)
            {
                Unreachable(r);
                done(new LadderBoard { RankType = type, Error = r.Error ?? "the answer is not a board" });
                return;
            }
            done(ReadBoard(type, root, Player));
        });
    }

    /// <summary>A board from the server's answer; rows that do not read are left out.</summary>
    public static LadderBoard ReadBoard(string rankType, JsonElement root, long? me)
    {
        LadderRow? Row(JsonElement e)
        {
            if (e.ValueKind != JsonValueKind.Object) return null;
            if (!e.TryGetProperty("rank", out var rank) || !rank.TryGetInt32(out int k)) return null;
            if (!e.TryGetProperty("score", out var score) || !score.TryGetInt64(out long s)) return null;
            string name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
            bool mine = me != null && e.TryGetProperty("player", out var p) && p.TryGetInt64(out long id) && id == me;
            return new LadderRow(k, name, s, mine);
        }
        List<LadderRow> Rows(string name)
        {
            var rows = new List<LadderRow>();
            if (root.TryGetProperty(name, out var list) && list.ValueKind == JsonValueKind.Array)
                foreach (var e in list.EnumerateArray())
                    if (Row(e) is { } row) rows.Add(row);
            return rows;
        }
        LadderRow? mine = root.TryGetProperty("me", out var m) && Row(m) is { } r ? r with { IsMe = true } : null;
        return new LadderBoard
        {
            RankType = rankType,
            Period = root.TryGetProperty("period", out var period) && period.ValueKind == JsonValueKind.String ? period.GetString()! : "",
            Players = root.TryGetProperty("players", out var players) && players.TryGetInt32(out int count) ? count : 0,
            Top = Rows("top"),
            Me = mine,
            Around = Rows("around"),
        };
    }

    // ------------------------------------------------------------ answers

    private static JsonElement? Json(ServerRequest r)
    {
        if (string.IsNullOrEmpty(r.Text)) return null;
        try
        {
            using var doc = JsonDocument.Parse(r.Text);
            return doc.RootElement.ValueKind == JsonValueKind.Object ? doc.RootElement.Clone() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string ErrorCode(ServerRequest r)
        => Json(r) is { } root && root.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String ? e.GetString()! : "no error code";

    private static string Message(ServerRequest r)
        => Json(r) is { } root && root.TryGetProperty("message", out var e) && e.ValueKind == JsonValueKind.String ? e.GetString()! : r.Error ?? "";

    /// <summary>Forgets the current world's client (tests, and the end of a run).</summary>
    internal static void Close()
    {
        var c = s_slot.Value.Client;
        if (c == null) return;
        MatchRecords.Made -= c.OnMatchMade;
        MatchStart.Began -= c.OnMatchBegan;
        s_slot.Value.Client = null;
    }
}

/// <summary>Runs the ladder client every frame, on the framework's root node.</summary>
public sealed class LadderDriver : Component
{
    protected override void Update() => LadderClient.Current?.Tick();
}
