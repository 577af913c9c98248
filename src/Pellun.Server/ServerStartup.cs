/*
 * Runs the start and stop of the node and reports its health. StartAsync applies the migrations,
 * starts the sync, warms the index and starts the workers, then completes Ready; only after that
 * does the base class launch ExecuteAsync, which polls the ladder changes until shutdown.
 * StoreHealth reads Ready first, so the database is not pinged before the start has succeeded.
 */
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.Options;
using Pellun.Server.Ranking;
using Pellun.Server.Storage;
using Pellun.Server.Verification;

namespace Pellun.Server;

/// <summary>Brings the schema up to date and the ladders into memory before requests are served, then keeps them in step.</summary>
public sealed class ServerStartup(Database db, RankIndex index, LadderSync sync, VerifierPool pool, TicketSigner signer, IOptions<ServerOptions> options,
    ILogger<ServerStartup> log) : BackgroundService
{
    /// <summary>
    /// Continuations run asynchronously, so code awaiting Ready does not run inline inside
    /// StartAsync.
    /// </summary>
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public Task Ready => _ready.Task;

    public override Task StartAsync(CancellationToken ct)
    {
        try
        {
            int applied = Migrations.Apply(db);
            // a missing or bad ticket key stops the start, not the first log-in
            _ = signer;
            log.LogInformation("Store {Store}: schema version {Version} ({Applied} steps applied now)", db.Describe, Migrations.Latest, applied);
            sync.Start();
            index.Warm();
            pool.Start();
            log.LogInformation("Serving; {Workers} verification workers", pool.Workers);
            _ready.TrySetResult();
        }
        catch (Exception e)
        {
            // Faults Ready so that its awaiters fail instead of waiting forever; the rethrow makes
            // the host's own start fail too.
            _ready.TrySetException(e);
            throw;
        }
        return base.StartAsync(ct);
    }

    protected override async Task ExecuteAsync(CancellationToken ct)
    {
        // The floor of 20 ms keeps a setting of 0 or less from turning the loop into a busy spin;
        // the default of 250 passes unchanged.
        var every = TimeSpan.FromMilliseconds(Math.Max(20, options.Value.ChangePollMilliseconds));
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(every, ct);
                sync.Poll();
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception e)
            {
                // A failed poll is only logged, and the next turn of the loop tries again after
                // the same delay.
                log.LogWarning("Reading the ladder changes failed: {Error}", e.Message);
            }
        }
    }

    public override async Task StopAsync(CancellationToken ct)
    {
        pool.Stop();
        await base.StopAsync(ct);
    }
}

/// <summary>Healthy once started and while the database answers.</summary>
public sealed class StoreHealth(ServerStartup startup, Store store) : IHealthCheck
{
    public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken ct = default)
    {
        if (!startup.Ready.IsCompletedSuccessfully) return Task.FromResult(HealthCheckResult.Unhealthy("starting"));
        try
        {
            return Task.FromResult(store.Ping() ? HealthCheckResult.Healthy() : HealthCheckResult.Unhealthy("the database did not answer"));
        }
        catch (Exception e)
        {
            return Task.FromResult(HealthCheckResult.Unhealthy("the database did not answer: " + e.GetType().Name));
        }
    }
}
