using Microsoft.Extensions.Options;

namespace Pellun.Server.Online;

/// <summary>
/// Forms rooms from the queue on every node, a few times a second and at once when someone joins it, and closes the
/// rooms of nodes that stopped renewing their lease. Any node may form a room; the directory places it on a live node
/// that has room, which then opens it.
/// </summary>
public sealed class Matchmaker(RoomDirectory directory, TimeProvider clock, IOptions<ServerOptions> options, ILogger<Matchmaker> log)
{
    private readonly SemaphoreSlim _wake = new(0, 1);
    private long _lastLostCheck;

    /// <summary>Rooms formed by this node (any node may be told to run them).</summary>
    public event Action<PlacedRoom>? Formed;

    public void Wake()
    {
        try { _wake.Release(); }
        catch (SemaphoreFullException) { }
    }

    /// <summary>One look at the queue; returns the rooms formed.</summary>
    public List<PlacedRoom> RunOnce()
    {
        var o = options.Value;
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (now - _lastLostCheck >= 1000)
        {
            _lastLostCheck = now;
            int lost = directory.CloseLostRooms(now, (long)(o.NodeLeaseSeconds * 1000));
            if (lost > 0) log.LogWarning("{Rooms} rooms closed: their node stopped renewing its lease", lost);
        }
        var formed = directory.FormRooms(now, (long)(o.RoomFormSeconds * 1000), now - (long)(o.QueueStaleSeconds * 1000), JoinMs(o));
        foreach (var room in formed)
        {
            log.LogInformation("Room {Room} formed with {People} people on node {Node}", room.Room.Id, room.Seats.Count, room.Room.NodeId);
            Formed?.Invoke(room);
        }
        return formed;
    }

    /// <summary>How long a seat's join token lasts after its room forms: the match and a minute.</summary>
    public static long JoinMs(ServerOptions o) => (long)((o.RoomMatchSeconds + 60) * 1000);

    public async Task RunAsync(CancellationToken ct)
    {
        if (options.Value.MatchmakerPollMilliseconds <= 0) return;
        var every = TimeSpan.FromMilliseconds(Math.Max(20, options.Value.MatchmakerPollMilliseconds));
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await _wake.WaitAsync(every, ct);
                RunOnce();
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception e)
            {
                log.LogWarning("Forming rooms failed: {Type}: {Error}", e.GetType().Name, e.Message);
            }
        }
    }
}

/// <summary>Runs the matchmaker once the schema is ready.</summary>
public sealed class MatchmakerService(Matchmaker matchmaker, ServerStartup startup) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken ct)
    {
        try { await startup.Ready.WaitAsync(ct); }
        catch (OperationCanceledException) { return; }
        await matchmaker.RunAsync(ct);
    }
}
