using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using BrantioFramework.Runtime;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>Where the search for an online match stands.</summary>
public enum MatchmakingStage
{
    /// <summary>Nothing asked for.</summary>
    Idle,
    /// <summary>Waiting for the ladder's log-in before joining the queue.</summary>
    LoggingIn,
    /// <summary>In the queue: <see cref="Matchmaking.Found"/> players so far.</summary>
    Searching,
    /// <summary>A seat in a room was given: <see cref="Matchmaking.Seat"/>.</summary>
    Placed,
    /// <summary>It stopped: <see cref="Matchmaking.Problem"/> says why.</summary>
    Failed,
}

/// <summary>Why the search (or the match after it) could not go on.</summary>
public enum OnlineProblem
{
    None,
    /// <summary>The server cannot be reached.</summary>
    Offline,
    /// <summary>This device never logs in (no data folder of its own).</summary>
    NoDevice,
    /// <summary>The server cannot play this build.</summary>
    Build,
    /// <summary>The server said no for another reason.</summary>
    Refused,
    /// <summary>The room could not be joined, or ended without a result.</summary>
    RoomFailed,
}

/// <summary>A seat the server gave: the room's node (UDP "host:port"), the room, the seat and the join token.</summary>
public sealed record MatchSeat(string Node, long Room, int Seat, string Join, int Found)
{
    /// <summary>The join token stays out of logs and traces.</summary>
    public override string ToString() => $"room {Room} seat {Seat} on {Node}";
}

/// <summary>Timings of the search (tests shorten the log-in wait).</summary>
public sealed record MatchmakingOptions
{
    /// <summary>Seconds between two questions to the server while waiting.</summary>
    public double PollSeconds { get; init; } = 0.5;
    /// <summary>Seconds the search waits for the ladder's log-in before it says offline.</summary>
    public double LogInSeconds { get; init; } = 10;
    /// <summary>Seconds to wait before asking again after "too many requests".</summary>
    public double BusySeconds { get; init; } = 2;
}

/// <summary>
/// The game's side of the online queue: joins it (<c>/findMatch</c>), asks where it stands every half second
/// (<c>/matchStatus</c>) until a seat is given, and leaves it on cancel (<c>/cancelMatch</c>). It rides on the
/// ladder's log-in and server component; answers come back on the game's thread and nothing here waits.
/// </summary>
public sealed class Matchmaking
{
    private readonly LadderClient _ladder;
    private readonly MatchmakingOptions _options;
    private readonly int _skin, _tier;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    // answers to an earlier search (one cancelled or given up) are not taken
    private int _generation;
    private bool _asking;
    private double _nextAskAt, _logInUntil;
    private bool _joined;

    public Matchmaking(LadderClient ladder, int skin, int tier, MatchmakingOptions? options = null)
    {
        _ladder = ladder;
        _skin = skin;
        _tier = tier;
        _options = options ?? new MatchmakingOptions();
    }

    public MatchmakingStage Stage { get; private set; }
    /// <summary>Players found so far, this one included.</summary>
    public int Found { get; private set; }
    /// <summary>Seconds this player has waited in the queue, as the server last said.</summary>
    public int WaitSeconds { get; private set; }
    public OnlineProblem Problem { get; private set; }
    /// <summary>The server's own words on a refusal, for the log.</summary>
    public string? Detail { get; private set; }
    /// <summary>The seat given, once <see cref="MatchmakingStage.Placed"/>.</summary>
    public MatchSeat? Seat { get; private set; }

    private double Now => _clock.Elapsed.TotalSeconds;

    /// <summary>Starts a search (again, after a failure or a cancel).</summary>
    public void Start()
    {
        _generation++;
        _asking = false;
        _joined = false;
        Found = 0;
        WaitSeconds = 0;
        Problem = OnlineProblem.None;
        Detail = null;
        Seat = null;
        _nextAskAt = 0;
        _logInUntil = Now + _options.LogInSeconds;
        Stage = MatchmakingStage.LoggingIn;
        _ladder.LogInSoon();
        Tick();
    }

    /// <summary>Leaves the queue; a seat already given goes to a bot. The answer is not waited for.</summary>
    public void Cancel()
    {
        bool queued = _joined && Stage is MatchmakingStage.Searching or MatchmakingStage.Placed;
        _joined = false;
        _generation++;
        _asking = false;
        Stage = MatchmakingStage.Idle;
        if (!queued || _ladder.Server is not { } server) return;
        server.CancelMatch(_ladder.DeviceId, r =>
        {
            if (!r.IsSuccess) EngineLog.Log($"[online] leaving the queue got no answer ({Why(r)})");
        });
    }

    /// <summary>Asks the server what is due. Called every frame while the search screen is up.</summary>
    public void Tick()
    {
        switch (Stage)
        {
            case MatchmakingStage.LoggingIn:
                if (_ladder.State == LadderState.NoDevice)
                {
                    Fail(OnlineProblem.NoDevice, null);
                    return;
                }
                if (_ladder.IsLoggedIn && _ladder.Server != null)
                {
                    Stage = MatchmakingStage.Searching;
                    Join();
                    return;
                }
                // the ladder's own log-in failed (it tries again later by itself), or it takes too long
                if (_ladder.State == LadderState.Offline || Now > _logInUntil) Fail(OnlineProblem.Offline, "no log-in");
                return;
            case MatchmakingStage.Searching:
                if (!_asking && Now >= _nextAskAt)
                {
                    if (_joined) Ask();
                    else Join();
                }
                return;
        }
    }

    private void Fail(OnlineProblem problem, string? detail)
    {
        // a place in the queue is given up, so the server does not seat a player who is gone
        if (_joined) Cancel();
        _generation++;
        _asking = false;
        Stage = MatchmakingStage.Failed;
        Problem = problem;
        Detail = detail;
        EngineLog.Log($"[online] the search stopped: {problem}" + (detail != null ? " (" + detail + ")" : ""));
    }

    private void Join()
    {
        var server = _ladder.Server;
        if (server == null)
        {
            Fail(OnlineProblem.Offline, "no server component");
            return;
        }
        _asking = true;
        int generation = _generation;
        server.FindMatch(_ladder.DeviceId, _ladder.Build, _skin, _tier, r =>
        {
            if (generation != _generation) return;
            _asking = false;
            if (Answer(r, "findMatch") is { } root)
            {
                _joined = true;
                Take(root);
            }
        });
    }

    private void Ask()
    {
        var server = _ladder.Server;
        if (server == null)
        {
            Fail(OnlineProblem.Offline, "no server component");
            return;
        }
        _asking = true;
        int generation = _generation;
        server.MatchStatus(_ladder.DeviceId, r =>
        {
            if (generation != _generation) return;
            _asking = false;
            if (Answer(r, "matchStatus") is { } root) Take(root);
        });
    }

    /// <summary>The answer's JSON when it is one to read; else the failure is handled and null comes back.</summary>
    private JsonElement? Answer(ServerRequest r, string call)
    {
        long code = r.ResponseCode;
        var root = Json(r.Text);
        if (r.IsSuccess && root != null) return root;
        string error = root is { } e && e.TryGetProperty("error", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString()! : "";
        string message = root is { } m && m.TryGetProperty("message", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : Why(r);
        if (code == 401)
        {
            // the session ran out: log in again, then join again (the queue takes a second join as the first)
            _ladder.SessionLost();
            _joined = false;
            _logInUntil = Now + _options.LogInSeconds;
            Stage = MatchmakingStage.LoggingIn;
            return null;
        }
        if (code == 429)
        {
            _nextAskAt = Now + _options.BusySeconds;
            return null;
        }
        if (code == 0 || code >= 500 || (r.IsSuccess && root == null)) Fail(OnlineProblem.Offline, $"{call}: {Why(r)}");
        else if (error == "build") Fail(OnlineProblem.Build, message);
        else Fail(OnlineProblem.Refused, $"{call} {code} {error}: {message}");
        return null;
    }

    private void Take(JsonElement root)
    {
        string status = root.TryGetProperty("status", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : "";
        if (root.TryGetProperty("found", out var f) && f.TryGetInt32(out int found)) Found = Math.Clamp(found, 0, Pellun.Net.RoomSetup.Seats);
        _nextAskAt = Now + _options.PollSeconds;
        switch (status)
        {
            case "waiting":
                if (root.TryGetProperty("waitSeconds", out var w) && w.TryGetDouble(out double wait)) WaitSeconds = (int)Math.Ceiling(Math.Clamp(wait, 0, 3600));
                return;
            case "ready":
                if (ReadSeat(root) is { } seat)
                {
                    Seat = seat;
                    Stage = MatchmakingStage.Placed;
                    EngineLog.Log($"[online] placed: {seat}, {Found} players");
                }
                else Fail(OnlineProblem.Refused, "the seat the server gave does not read");
                return;
            case "none":
                // the queue forgot this player (its wait ran out on the server): join again
                _joined = false;
                return;
            default:
                Fail(OnlineProblem.Refused, "unknown status '" + status + "'");
                return;
        }
    }

    /// <summary>A seat from a "ready" answer, or null when a part is missing or out of range.</summary>
    public static MatchSeat? ReadSeat(JsonElement root)
    {
        if (!root.TryGetProperty("node", out var n) || n.ValueKind != JsonValueKind.String) return null;
        if (!root.TryGetProperty("room", out var r) || !r.TryGetInt64(out long room)) return null;
        if (!root.TryGetProperty("seat", out var s) || !s.TryGetInt32(out int seat) || seat < 0 || seat >= Pellun.Net.RoomSetup.Seats) return null;
        if (!root.TryGetProperty("join", out var j) || j.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(j.GetString())) return null;
        int found = root.TryGetProperty("found", out var f) && f.TryGetInt32(out int k) ? k : 0;
        string node = n.GetString()!;
        if (!SplitNode(node, out _, out _)) return null;
        return new MatchSeat(node, room, seat, j.GetString()!, found);
    }

    /// <summary>A node's "host:port" split, or false when it is not one (the host is an address or a name).</summary>
    public static bool SplitNode(string node, out string host, out int port)
    {
        host = "";
        port = 0;
        int colon = node.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(node.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535) return false;
        host = node[..colon].Trim('[', ']');
        return host.Length > 0 && Uri.CheckHostName(host) != UriHostNameType.Unknown;
    }

    private static string Why(ServerRequest r) => r.ResponseCode == 0 ? r.Error ?? "no answer" : "status " + r.ResponseCode;

    private static JsonElement? Json(string text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object ? doc.RootElement.Clone() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
