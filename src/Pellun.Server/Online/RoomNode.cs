using System.Collections.Concurrent;
using System.Net;
using Microsoft.Extensions.Options;
using Pellun.Net;
using Pellun.Server.Ranking;

namespace Pellun.Server.Online;

/// <summary>
/// This node's rooms: its entry in the directory (address, capacity, rooms running), renewed while it runs; the rooms
/// the directory places on it, opened on the room host with the game's own match; and their ends, put on the ladder.
/// It is also the host's join authority: a token this server signed, for a seat of a room open here, not given back.
/// </summary>
public sealed class RoomNode(RoomDirectory directory, IRoomFactory factory, JoinTokens tokens, RankIndex index, Matchmaker matchmaker,
    TimeProvider clock, IOptions<ServerOptions> options, ILogger<RoomNode> log) : BackgroundService, IJoinAuthority
{
    private sealed class OpenRoom(PlacedRoom placed)
    {
        public readonly PlacedRoom Placed = placed;
        public readonly HashSet<int> Joined = new();
        // seats their people gave back: a bot plays them and their tokens let no one in
        public readonly HashSet<int> Given = placed.Seats.Where(s => s.State == "cancelled").Select(s => (int)s.Seat).ToHashSet();
    }

    private readonly ConcurrentDictionary<long, OpenRoom> _open = new();
    private readonly ConcurrentDictionary<long, bool> _opening = new();
    private readonly ConcurrentQueue<(long Room, RoomResult? Result, string? Failure)> _ended = new();
    private readonly SemaphoreSlim _wake = new(0, 1);
    private RoomHost? _host;
    private string _build = "";

    public string Id { get; } = Environment.MachineName + ":" + Environment.ProcessId + ":" + Guid.NewGuid().ToString("N")[..8];

    /// <summary>Where players are sent for this node's rooms ("host:port"); null while rooms are off.</summary>
    public string? Address { get; private set; }

    public RoomHost? Host => _host;

    /// <summary>Rooms open here (waiting for their people, playing, or about to close).</summary>
    public int OpenRooms => _open.Count;

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    public override Task StartAsync(CancellationToken ct)
    {
        var o = options.Value;
        if (!o.Rooms) return Task.CompletedTask;
        if (!IPAddress.TryParse(o.RoomsBind, out var bind))
            throw new InvalidOperationException($"Pellun:RoomsBind is not an IP address: {o.RoomsBind}");
        if (string.IsNullOrWhiteSpace(o.RoomsAddress) && (bind.Equals(IPAddress.Any) || bind.Equals(IPAddress.IPv6Any)))
            throw new InvalidOperationException("The rooms listen on every address: set Pellun:RoomsAddress to the host:port players reach this node at.");
        _build = factory.Builds.FirstOrDefault() ?? throw new InvalidOperationException("This server has no build to run rooms of.");
        var host = new RoomHost(new RoomHostOptions { Bind = bind, Port = o.RoomsPort, Authority = this });
        host.RoomEnded += r => Ended(r.RoomId, r, null);
        host.RoomFailed += (room, why) => Ended(room, null, why);
        try
        {
            host.Start();
        }
        catch (Exception e)
        {
            host.Dispose();
            throw new InvalidOperationException($"The rooms could not listen on UDP {bind}:{o.RoomsPort} ({e.Message}); set --rooms-port, or Pellun:Rooms to false on a node that serves the web API only.", e);
        }
        _host = host;
        Address = string.IsNullOrWhiteSpace(o.RoomsAddress) ? $"{bind}:{host.Port}"
            : o.RoomsAddress.Contains(':') ? o.RoomsAddress.Trim() : $"{o.RoomsAddress.Trim()}:{host.Port}";
        matchmaker.Formed += room =>
        {
            if (room.Room.NodeId == Id) Wake();
        };
        Renew();
        log.LogInformation("Rooms on UDP {Address} (node {Node}, {Capacity} rooms at most)", Address, Id, o.ResolveRoomCapacity());
        return base.StartAsync(ct);
    }

    private void Wake()
    {
        try { _wake.Release(); }
        catch (SemaphoreFullException) { }
    }

    private void Ended(long room, RoomResult? result, string? failure)
    {
        _ended.Enqueue((room, result, failure));
        Wake();
    }

    private void Renew()
    {
        var o = options.Value;
        long now = Now;
        directory.RenewNode(Id, Address!, _build, o.ResolveRoomCapacity(), now, now + (long)(o.NodeLeaseSeconds * 1000));
    }

    protected override async Task ExecuteAsync(CancellationToken ct)
    {
        if (_host == null) return;
        var o = options.Value;
        var poll = TimeSpan.FromMilliseconds(Math.Max(20, o.MatchmakerPollMilliseconds > 0 ? o.MatchmakerPollMilliseconds : 200));
        long lastRenew = Environment.TickCount64, lastCancelled = 0;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await _wake.WaitAsync(poll, ct);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            try
            {
                if (Environment.TickCount64 - lastRenew >= o.NodeRenewMilliseconds)
                {
                    lastRenew = Environment.TickCount64;
                    Renew();
                }
                SettleEnded();
                OpenPlaced();
                if (Environment.TickCount64 - lastCancelled >= 500)
                {
                    lastCancelled = Environment.TickCount64;
                    foreach (var (room, seat) in directory.CancelledSeats(Id))
                        if (_open.TryGetValue(room, out var r))
                            lock (r) r.Given.Add((int)seat);
                }
            }
            catch (Exception e)
            {
                log.LogWarning("The rooms' directory work failed: {Type}: {Error}", e.GetType().Name, e.Message);
            }
        }
    }

    private void OpenPlaced()
    {
        foreach (var placed in directory.PlacedOn(Id))
        {
            if (!_opening.TryAdd(placed.Room.Id, true) || _open.ContainsKey(placed.Room.Id)) continue;
            // the game boots its world for the room; the engine recurses deeply, so on a thread with a large stack
            new Thread(() => Open(placed), 16 * 1024 * 1024) { IsBackground = true, Name = "room open " + placed.Room.Id }.Start();
        }
    }

    private void Open(PlacedRoom placed)
    {
        long id = placed.Room.Id;
        var setup = placed.Setup();
        IRoomSimulation? sim = null;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            sim = factory.Create(setup);
            var host = _host ?? throw new ObjectDisposedException(nameof(RoomHost), "the node is stopping");
            _open[id] = new OpenRoom(placed);
            host.OpenRoom(setup, sim);
            sim = null;
            // from here its people are sent on to join it
            directory.MarkRunning(id);
            log.LogInformation("Room {Room} open with {People} people ({Ms} ms to begin its match)", id, placed.Seats.Count,
                (long)System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
        catch (Exception e)
        {
            if (sim != null)
            {
                _open.TryRemove(id, out _);
                sim.Dispose();
            }
            log.LogError("Room {Room} could not be opened: {Type}: {Error}", id, e.GetType().Name, e.Message);
            try { directory.FailRoom(id, "could not be opened: " + e.GetType().Name, Now); }
            catch (Exception f) { log.LogWarning("Room {Room} could not be closed: {Error}", id, f.Message); }
        }
        finally
        {
            _opening.TryRemove(id, out _);
        }
    }

    private void SettleEnded()
    {
        int n = _ended.Count;
        for (int i = 0; i < n && _ended.TryDequeue(out var end); i++)
        {
            if (!_open.TryGetValue(end.Room, out var room)) continue;
            try
            {
                if (end.Result is RoomResult result)
                {
                    HashSet<int> joined;
                    lock (room) joined = new HashSet<int>(room.Joined);
                    var raised = directory.FinishRoom(end.Room, Id, result, joined, Now);
                    foreach (var (board, player, score, at) in raised) index.Apply(board, player, score, at);
                    log.LogInformation("Room {Room} ended: digest {Digest}, {Steps} steps, {Raised} ladder rows raised", end.Room, result.Digest, result.Steps, raised.Count);
                }
                else
                {
                    directory.FailRoom(end.Room, end.Failure ?? "failed", Now);
                    log.LogError("Room {Room} failed: {Error}", end.Room, end.Failure);
                }
                _open.TryRemove(end.Room, out _);
            }
            catch (Exception e)
            {
                // the database may be back by the next look; the end waits for it
                _ended.Enqueue(end);
                log.LogWarning("Room {Room}'s end could not be stored yet: {Type}: {Error}", end.Room, e.GetType().Name, e.Message);
            }
        }
    }

    /// <summary>On the host's network thread: the seat a join token grants, if its room is open here and the seat still its person's.</summary>
    public JoinGrant? Check(string token)
    {
        if (tokens.Read(token, Now, out var claim) != JoinRefusal.None || claim == null) return null;
        if (!_open.TryGetValue(claim.Room, out var room)) return null;
        var seat = room.Placed.Seats.FirstOrDefault(s => s.Seat == claim.Seat);
        if (seat == null || seat.PlayerId != claim.Player) return null;
        lock (room)
        {
            if (room.Given.Contains(claim.Seat)) return null;
            room.Joined.Add(claim.Seat);
        }
        return new JoinGrant(claim.Room, claim.Seat, claim.Player);
    }

    public override async Task StopAsync(CancellationToken ct)
    {
        await base.StopAsync(ct);
        // the host may be stopped twice (the test host does); the first stop ends the rooms
        var host = Interlocked.Exchange(ref _host, null);
        if (host == null) return;
        try
        {
            directory.RetireNode(Id, Now);
        }
        catch (Exception e)
        {
            log.LogWarning("Leaving the rooms' directory failed: {Type}: {Error}", e.GetType().Name, e.Message);
        }
        host.Dispose();
    }
}
