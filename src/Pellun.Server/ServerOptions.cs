namespace Pellun.Server;

/// <summary>The server's settings (section "Pellun" of the configuration: appsettings, environment, command line).</summary>
public sealed class ServerOptions
{
    /// <summary>Where the embedded SQLite database and the generated ticket key live.</summary>
    public string? DataFolder { get; set; }

    /// <summary>A PostgreSQL connection string; when set the server uses PostgreSQL instead of SQLite.</summary>
    public string? Postgres { get; set; }

    /// <summary>
    /// The ticket signing key, base64, at least 32 bytes. With SQLite and no key a random one is made once and kept
    /// in the data folder; with PostgreSQL every node must be given the same key.
    /// </summary>
    public string? TicketKey { get; set; }

    /// <summary>Largest request body in bytes (a form-encoded upload included).</summary>
    public int MaxBodyBytes { get; set; } = 512 * 1024;

    /// <summary>Largest match record once inflated, in bytes.</summary>
    public int MaxInflatedBytes { get; set; } = 8 * 1024 * 1024;

    /// <summary>Requests a second one address may make (a token bucket of twice this); 0 turns the limit off.</summary>
    public int RequestsPerSecondPerAddress { get; set; } = 50;

    /// <summary>Requests a minute one device id or player may make to the endpoints that name one.</summary>
    public int RequestsPerMinutePerPlayer { get; set; } = 60;

    /// <summary>Uploads of one player that may wait for verification at once.</summary>
    public int QueuedUploadsPerPlayer { get; set; } = 10;

    /// <summary>How long a session token lasts.</summary>
    public double SessionDays { get; set; } = 30;

    /// <summary>How long a ticket stays valid.</summary>
    public double TicketHours { get; set; } = 24;

    /// <summary>Unused tickets a player holds at most; log-in and a ticket request fill up to this.</summary>
    public int TicketsPerPlayer { get; set; } = 5;

    /// <summary>Seconds a match lasts at the least (loading, countdown and clock): an upload sooner after its ticket is refused.</summary>
    public double MinMatchSeconds { get; set; } = 120;

    /// <summary>Game seconds a match record may cover at the most (a start screen of a few minutes, the match, its end screen).</summary>
    public double MaxMatchGameSeconds { get; set; } = 600;

    /// <summary>Ranks matches the autopilot played (for tests and benches only; a player's autopilot match never counts).</summary>
    public bool AcceptAutoplay { get; set; }

    /// <summary>Verification worker threads; 0 for half the cores (at least one), -1 for none on this node.</summary>
    public int VerifyWorkers { get; set; }

    /// <summary>Wall seconds one replay may take to play.</summary>
    public double VerifyDeadlineSeconds { get; set; } = 60;

    /// <summary>How long a worker holds a job before another node may take it again.</summary>
    public double VerifyLeaseSeconds { get; set; } = 120;

    /// <summary>How often this node reads the ladder changes other nodes made, in milliseconds.</summary>
    public int ChangePollMilliseconds { get; set; } = 250;

    /// <summary>Most entries a rank request may ask for.</summary>
    public int MaxTop { get; set; } = 100;

    /// <summary>Seconds a session found in the database is trusted for rank requests without asking again.</summary>
    public double SessionCacheSeconds { get; set; } = 30;

    /// <summary>Seconds the server waits for a client's request headers.</summary>
    public double RequestHeadersTimeoutSeconds { get; set; } = 10;

    /// <summary>Hosts online match rooms on this node (false: a node that serves the web API only).</summary>
    public bool Rooms { get; set; } = true;

    /// <summary>The UDP port the rooms listen on; 0 for one the system picks.</summary>
    public int RoomsPort { get; set; } = 5081;

    /// <summary>The address the rooms' UDP socket binds (this machine only by default).</summary>
    public string RoomsBind { get; set; } = "127.0.0.1";

    /// <summary>The "host:port" players are sent to for this node's rooms; by default the bound address and port.</summary>
    public string? RoomsAddress { get; set; }

    /// <summary>Rooms this node runs at once; 0 for ten per core.</summary>
    public int RoomCapacity { get; set; }

    /// <summary>Seconds after the first of them began to wait that a room forms with fewer than seven people.</summary>
    public double RoomFormSeconds { get; set; } = 10;

    /// <summary>A waiting player who has not asked for the queue's state for this long has left it.</summary>
    public double QueueStaleSeconds { get; set; } = 5;

    /// <summary>Seconds an online match lasts at the most (countdown, clock and end screen); join tokens last a minute longer.</summary>
    public double RoomMatchSeconds { get; set; } = 135;

    /// <summary>How long a node's entry in the directory lasts without being renewed.</summary>
    public double NodeLeaseSeconds { get; set; } = 6;

    /// <summary>How often a node renews its entry, in milliseconds.</summary>
    public int NodeRenewMilliseconds { get; set; } = 2000;

    /// <summary>How often a node looks for rooms to form and for rooms placed on it, in milliseconds; 0: this node forms none (others do).</summary>
    public int MatchmakerPollMilliseconds { get; set; } = 200;

    /// <summary>Queue state requests a minute one player may make (clients ask twice a second while waiting).</summary>
    public int MatchStatusPerMinutePerPlayer { get; set; } = 300;

    public int ResolveRoomCapacity() => RoomCapacity > 0 ? RoomCapacity : 10 * Environment.ProcessorCount;

    public string ResolveDataFolder()
    {
        if (!string.IsNullOrWhiteSpace(DataFolder)) return Path.GetFullPath(DataFolder);
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "pellun-server");
    }
}
