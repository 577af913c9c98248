/*
 * Assembles the web server: settings, logging, services, request limits and routes, and hands back
 * an application that is built but not yet running. The order inside Build matters, because hosted
 * services start in the order they are registered and requests pass through middleware in the
 * order it is added. Service factories run only when something first asks for them, so they see
 * the settings as they stand after the caller's configure step. ServerOptions, bound from the
 * "Pellun" section, steers the database choice, the signing key, the rate limit and Kestrel's
 * limits.
 */
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Options;
using Pellun.Server.Api;
using Pellun.Server.Online;
using Pellun.Server.Ranking;
using Pellun.Server.Storage;
using Pellun.Server.Verification;

namespace Pellun.Server;

public static class ServerApp
{
    /// <summary>Where the server listens when no address is given: this machine only.</summary>
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>
    /// Builds the server. <paramref name="verifier"/> replaces the game's own (tests); <paramref name="configure"/> sees
    /// the builder last.
    /// </summary>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        // CreateBuilder already reads args; adding them again with the short names puts them last,
        // so they win over settings files and environment variables.
        var builder = WebApplication.CreateBuilder(args);
        // "--postgres CS" and "--data DIR" as short forms of the settings
        builder.Configuration.AddCommandLine(args, new Dictionary<string, string>
        {
            ["--postgres"] = "Pellun:Postgres",
            ["--data"] = "Pellun:DataFolder",
            ["--workers"] = "Pellun:VerifyWorkers",
            ["--rooms-port"] = "Pellun:RoomsPort",
        });
        // UseUrls would overwrite a configured address, so the default applies only when neither
        // setting is present.
        if (string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(builder.Configuration["http_ports"]))
            builder.WebHost.UseUrls(DefaultUrl);

        builder.Logging.ClearProviders();
        builder.Logging.AddJsonConsole(o =>
        {
            o.IncludeScopes = false;
            o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
            o.UseUtcTimestamp = true;
        });
        // the request line below is the one line per request; the framework's own would repeat it
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);

        var services = builder.Services;
        services.AddOptions<ServerOptions>().Bind(builder.Configuration.GetSection("Pellun"));
        services.AddSingleton(TimeProvider.System);
        // A blank Postgres setting selects a SQLite file in the data folder.
        services.AddSingleton(sp =>
        {
            var o = sp.GetRequiredService<IOptions<ServerOptions>>().Value;
            return string.IsNullOrWhiteSpace(o.Postgres)
                ? Database.Sqlite(Path.Combine(o.ResolveDataFolder(), "pellun.db"))
                : Database.Postgres(o.Postgres);
        });
        services.AddSingleton<Store>();
        services.AddSingleton<RankIndex>();
        services.AddSingleton<LadderSync>();
        services.AddSingleton<Sessions>();
        services.AddSingleton<PlayerLimiter>();
        services.AddSingleton<VerifierPool>();
        services.AddSingleton<Endpoints>();
        services.AddSingleton<IMatchVerifier, GameVerifier>();
        // One key instance feeds both TicketSigner and JoinTokens, so changing how it is resolved
        // affects tickets and room joins alike.
        services.AddSingleton(sp =>
        {
            var o = sp.GetRequiredService<IOptions<ServerOptions>>().Value;
            var db = sp.GetRequiredService<Database>();
            var log = sp.GetRequiredService<ILogger<TicketSigner>>();
            return new ServerKey(TicketSigner.ResolveKey(o, o.ResolveDataFolder(), db.Dialect, m => log.LogInformation("{Message}", m)));
        });
        services.AddSingleton(sp => new TicketSigner(sp.GetRequiredService<ServerKey>().Bytes));
        services.AddSingleton(sp => new JoinTokens(sp.GetRequiredService<ServerKey>().Bytes));
        services.AddSingleton<RoomDirectory>();
        services.AddSingleton<Matchmaker>();
        services.AddSingleton<MatchEndpoints>();
        services.AddSingleton<IRoomFactory, GameRooms>();
        services.AddSingleton<ServerStartup>();
        services.AddHostedService(sp => sp.GetRequiredService<ServerStartup>());
        // after the start above: the schema is up to date when they begin
        services.AddSingleton<RoomNode>();
        // Forwards to the singleton instead of registering the type again, which would create a
        // second node with its own id and its own table of open rooms.
        services.AddHostedService(sp => sp.GetRequiredService<RoomNode>());
        // Registered after RoomNode, so the node has entered the directory and subscribed to
        // Formed before this service starts.
        services.AddHostedService<MatchmakerService>();
        services.AddHealthChecks().AddCheck<StoreHealth>("store");

        services.AddRateLimiter(_ => { });
        // Configured through the options system because the limiter needs ServerOptions, which
        // comes from the container.
        services.AddOptions<RateLimiterOptions>().Configure<IOptions<ServerOptions>>((r, so) =>
        {
            int perSecond = so.Value.RequestsPerSecondPerAddress;
            r.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
            {
                string key = ctx.Connection.RemoteIpAddress?.ToString() ?? "local";
                // Zero or less turns limiting off. With 10 per second, an address can burst 20
                // requests, then gets 10 more each second; with no queue, the excess is refused at
                // once.
                return perSecond <= 0
                    ? RateLimitPartition.GetNoLimiter(key)
                    : RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
                    {
                        TokenLimit = perSecond * 2, TokensPerPeriod = perSecond, ReplenishmentPeriod = TimeSpan.FromSeconds(1), QueueLimit = 0, AutoReplenishment = true,
                    });
            });
            r.OnRejected = async (ctx, ct) =>
            {
                // Rounds up to whole seconds and never below 1: 1.3 becomes 2, and a lease without
                // the metadata gives 1.
                int after = ctx.Lease.TryGetMetadata(MetadataName.RetryAfter, out var ra) ? Math.Max(1, (int)Math.Ceiling(ra.TotalSeconds)) : 1;
                await ErrorAnswers.Write(ctx.HttpContext, 429, "too_many_requests", "Too many requests from this address; wait a little.", after);
            };
        });

        builder.WebHost.ConfigureKestrel((ctx, k) =>
        {
            // Read straight from configuration, so ServerOptions changed only in the container do
            // not reach these limits; a missing section gives the defaults.
            var o = ctx.Configuration.GetSection("Pellun").Get<ServerOptions>() ?? new ServerOptions();
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = o.MaxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestLineSize = 4 * 1024;
            // a client that sends its headers a byte at a time is cut off
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(o.RequestHeadersTimeoutSeconds);
            k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(60);
        });

        // Runs after every registration, so a service the caller adds here is the one resolved,
        // and before Build, after which the container is fixed.
        configure?.Invoke(builder);

        var app = builder.Build();
        // Outermost, so it also covers refusals by the limiter, which sits ahead of the endpoints;
        // health checks count against the limit too.
        app.UseMiddleware<RequestLog>();
        app.UseMiddleware<ErrorAnswers>();
        app.UseRateLimiter();
        app.MapHealthChecks("/health");
        Endpoints.Map(app);
        MatchEndpoints.Map(app);
        return app;
    }
}
