using Microsoft.AspNetCore.Builder;
using Pellun.Server;

namespace Pellun.Client.Tests;

/// <summary>
/// The real game server on 127.0.0.1, in this process, on SQLite in a folder of its own. It ranks autopilot matches
/// and takes uploads at once after their ticket (the game here plays much faster than the clock): the server's two
/// settings for tests. Its first start takes a port from the system as it binds; stopped and started again on that port
/// and folder, it is the same server.
/// </summary>
public sealed class LiveServer : IAsyncDisposable
{
    private WebApplication? _app;
    private readonly string[] _settings;

    /// <param name="settings">More of the server's settings, as "--Pellun:Name=value".</param>
    public LiveServer(params string[] settings)
    {
        Folder = Directory.CreateTempSubdirectory("pellun-client-server-").FullName;
        _settings = settings;
    }

    /// <summary>The port the first start bound (0 before it).</summary>
    public int Port { get; private set; }
    public string Folder { get; }
    public string Address => "http://127.0.0.1:" + Port;

    public async Task StartAsync()
    {
        _app = ServerApp.Build(
        [
            "--urls", Port == 0 ? "http://127.0.0.1:0" : Address, "--data", Folder, "--rooms-port", "0",
            "--Pellun:AcceptAutoplay=true", "--Pellun:MinMatchSeconds=0", "--Pellun:VerifyWorkers=1",
            "--Pellun:RequestsPerSecondPerAddress=0", "--Pellun:RequestsPerMinutePerPlayer=0", "--Pellun:ChangePollMilliseconds=50",
            "--Logging:LogLevel:Default=Warning",
            .. _settings,
        ]);
        await _app.StartAsync(TestContext.Current.CancellationToken);
        if (Port == 0) Port = new Uri(_app.Urls.Single()).Port;
    }

    public async Task StopAsync()
    {
        if (_app == null) return;
        await _app.StopAsync(TestContext.Current.CancellationToken);
        await _app.DisposeAsync();
        _app = null;
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
