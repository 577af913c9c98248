using Microsoft.Extensions.Options;

namespace Pellun.Server.Online;

/// <summary>This node's rooms: its entry in the directory, renewed while it runs, and the rooms placed on it.</summary>
public sealed class RoomNode(RoomDirectory directory, IRoomFactory factory, ServerStartup startup, TimeProvider clock, IOptions<ServerOptions> options,
    ILogger<RoomNode> log) : BackgroundService
{
    public string Id { get; } = Environment.MachineName + ":" + Environment.ProcessId + ":" + Guid.NewGuid().ToString("N")[..8];

    protected override async Task ExecuteAsync(CancellationToken ct)
    {
        if (!options.Value.Rooms) return;
        try { await startup.Ready.WaitAsync(ct); }
        catch (OperationCanceledException) { return; }
        _ = directory; _ = factory; _ = clock; _ = log;
    }
}
