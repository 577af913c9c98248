/*
 * Hosts a small web server inside the test process on a loopback port, so client code can make
 * real HTTP calls to Address. One handler takes each request: it reads the form and the bearer
 * token, adds them to Calls, then picks the reply by path. Log-in and ticket calls get fixed
 * replies, the three matchmaking paths are handed to Answer, which a test may replace between
 * calls, and any other path gets a 404. StartAsync returns once the server listens; DisposeAsync
 * stops it.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Pellun.Client.Tests;

/// <summary>
/// A stand-in for the game server's log-in and matchmaking calls on 127.0.0.1, answering as a test scripts it: the
/// search screen's states without rooms behind them. Every call is kept with its bearer token and form.
/// </summary>
public sealed class FakeMatchServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    public sealed record Call(string Path, string? Bearer, IReadOnlyDictionary<string, string> Form);

    /// <summary>The answer to a matchmaking call: status code and JSON body.</summary>
    public Func<Call, (int Status, string Json)> Answer { get; set; } = _ => (200, """{"version":1,"status":"waiting","found":1,"waitSeconds":9}""");

    /// <summary>
    /// Requests are handled on the server's threads while the test reads, so the queue must be a
    /// concurrent one.
    /// </summary>
    public readonly ConcurrentQueue<Call> Calls = new();

    private FakeMatchServer(WebApplication app) => _app = app;

    /// <summary>
    /// Holds the port really bound only after the start; Single fits because one URL is given.
    /// </summary>
    public string Address => _app.Urls.Single();

    public static async Task<FakeMatchServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, so servers running side by side do not collide.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var fake = new FakeMatchServer(app);
        app.Run(async context =>
        {
            // ReadFormAsync throws on a body that is no form, so such a call is kept with an empty
            // one.
            var form = context.Request.HasFormContentType ? (await context.Request.ReadFormAsync()).ToDictionary(f => f.Key, f => f.Value.ToString()) : new Dictionary<string, string>();
            // A missing header gives an empty string here, which then leaves Bearer null; "Bearer
            // abc" gives "abc".
            string? auth = context.Request.Headers.Authorization.ToString();
            var call = new Call(context.Request.Path.Value ?? "", auth.StartsWith("Bearer ", StringComparison.Ordinal) ? auth[7..] : null, form);
            // Kept before the reply is chosen, so a call counts even if Answer throws.
            fake.Calls.Enqueue(call);
            (int status, string json) = call.Path switch
            {
                "/logIn" => (200, """{"version":1,"player":5,"token":"session-token-of-the-fake","name":"玩家","tickets":[]}"""),
                "/getTicket" => (200, """{"version":1,"tickets":[]}"""),
                "/findMatch" or "/matchStatus" or "/cancelMatch" => fake.Answer(call),
                _ => (404, """{"version":1,"error":"not_found","message":"no such call"}"""),
            };
            context.Response.StatusCode = status;
            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync(json);
        });
        await app.StartAsync(TestContext.Current.CancellationToken);
        return fake;
    }

    public int Count(string path) => Calls.Count(c => c.Path == path);

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
