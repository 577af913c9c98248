/*
 * Runs the server in-process for tests, with its clock, its verifier and its store under the
 * test's control. A ServerHost gathers settings in its constructor and applies them when the
 * server is first started, by NewClient or by a service lookup. A Client logs in, keeps the
 * tickets it was given and spends them on uploads; VerifyAll then works through the queued jobs,
 * where FakeVerifier derives the score from the replay text. Log lines from the server's threads
 * collect in one queue that the test can search.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Pellun.Server.Storage;
using Pellun.Server;
using Pellun.Server.Verification;
using Pellun.Server.Testing;

namespace Pellun.Server.Tests;

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    /// <summary>
    /// UTC ticks, touched only through Interlocked because server threads read the time while the
    /// test moves it.
    /// </summary>
    private long _ticks = start.UtcTicks;
    /// <summary>
    /// Only the wall time is replaced. Timers and timestamps taken from this provider keep the base
    /// class's behaviour and run in real time.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);
    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
    public void Set(DateTimeOffset t) => Interlocked.Exchange(ref _ticks, t.UtcTicks);
}

/// <summary>
/// Plays a stand-in record: its replay bytes are "score level kills place digest" as text, and the end is what they
/// say, so an upload that claims anything else is caught as a forged one. "slow" sleeps past any deadline.
/// </summary>
public sealed class FakeVerifier : IMatchVerifier
{
    /// <summary>
    /// The slash matters: Upload splits the build there into game version and content hash, and
    /// StandInRecord joins them again.
    /// </summary>
    public const string Build = "1.0.0+test/content1";
    public IReadOnlyCollection<string> Builds { get; } = new[] { Build };
    /// <summary>
    /// Counts plays started, including those that end in a refusal, so a test can tell whether a
    /// record was played at all.
    /// </summary>
    public int Played;

    /// <summary>
    /// Reports what the record claims, without looking at the replay; only Play finds the real
    /// score.
    /// </summary>
    public RecordSummary Inspect(byte[] record, ServerOptions limits)
    {
        var u = StandInRecord.Read(record, limits.MaxInflatedBytes);
        return new RecordSummary(u.Build, u.Seed, u.Autoplay, u.AdsDemo, u.DevAids, u.Frames, u.GameSeconds, u.Claimed.Score, u.Claimed.Digest);
    }

    public VerifiedScore Play(byte[] record, ServerOptions limits, TimeSpan deadline)
    {
        // Counted before the record is read, so a record that fails to parse is counted too.
        Interlocked.Increment(ref Played);
        var upload = StandInRecord.Read(record, limits.MaxInflatedBytes);
        var text = System.Text.Encoding.UTF8.GetString(upload.Replay);
        if (text == "slow")
        {
            // Holds the calling thread for the whole deadline and then refuses, as a match that
            // never finishes would.
            Thread.Sleep(deadline);
            throw new RecordRefusedException($"did not finish playing within {deadline.TotalSeconds} s");
        }
        var p = text.Split(' ');
        // Exactly five parts are needed, so a digest containing a space is refused, as is a score
        // that is not a number.
        if (p.Length != 5 || !long.TryParse(p[0], out long score)) throw new RecordRefusedException("the replay does not read");
        return new VerifiedScore(score, long.Parse(p[1]), long.Parse(p[2]), long.Parse(p[3]), p[4]);
    }

    /// <summary>
    /// Without claimed or replay, claim and replay agree. With score 500 and claimed 900, the
    /// record claims 900 while its replay reads "500 3 1 1 d1", so Play returns 500. Passing replay
    /// replaces the whole text, for example with "slow".
    /// </summary>
    public static StandInRecord Upload(long seed, long score, string digest = "d1", long? claimed = null, string? replay = null, bool autoplay = false,
        string build = Build, int frames = 7400, double seconds = 124)
    {
        // The build must contain a slash, or there is no second part to use as the content hash.
        var parts = build.Split('/');
        return new StandInRecord
        {
            GameVersion = parts[0], ContentHash = parts[1], Seed = seed, Autoplay = autoplay, Frames = frames, GameSeconds = seconds,
            Claimed = new VerifiedScore(claimed ?? score, 3, 1, 1, digest),
            Replay = System.Text.Encoding.UTF8.GetBytes(replay ?? $"{score} 3 1 1 {digest}"),
        };
    }
}

public enum StoreKind { Sqlite, Postgres }

/// <summary>The server in the test host, on SQLite in a temporary folder or on a fresh database of the shared PostgreSQL cluster.</summary>
public sealed class ServerHost : WebApplicationFactory<Program>
{
    public ManualClock Clock { get; }
    public FakeVerifier Verifier { get; }
    /// <summary>
    /// The folder path for SQLite or the connection string for PostgreSQL. Passing it as shared to
    /// another ServerHost of the same kind puts both on one store.
    /// </summary>
    public string ConnectionOrFolder { get; }
    public StoreKind Kind { get; }
    private readonly Dictionary<string, string> _settings;
    private readonly string? _folder;
    private readonly bool _realGame;
    private readonly Action<IServiceCollection>? _services;

    public static readonly DateTimeOffset Start = new(2027, 1, 4, 10, 0, 0, TimeSpan.Zero);

    /// <summary>With <paramref name="realGame"/> the game's own verifier reads and plays the records.</summary>
    public ServerHost(StoreKind kind, Dictionary<string, string>? settings = null, string? shared = null, ManualClock? clock = null, FakeVerifier? verifier = null,
        bool realGame = false, Action<IServiceCollection>? services = null)
    {
        _services = services;
        _realGame = realGame;
        Kind = kind;
        // Handing the same clock or verifier to several hosts makes them share time and the count
        // of plays; otherwise each host gets its own.
        Clock = clock ?? new ManualClock(Start);
        Verifier = verifier ?? new FakeVerifier();
        _settings = new Dictionary<string, string>
        {
            ["Pellun:TicketKey"] = Convert.ToBase64String(System.Text.Encoding.ASCII.GetBytes("a test key of thirty-two bytes!!")),
            ["Pellun:VerifyWorkers"] = "-1",
            ["Pellun:RequestsPerSecondPerAddress"] = "0",
            ["Pellun:RequestsPerMinutePerPlayer"] = "0",
            ["Pellun:ChangePollMilliseconds"] = "50",
            // rooms bind a UDP port: the tests that host rooms turn them on, on a port the system picks
            ["Pellun:Rooms"] = "false",
            ["Pellun:RoomsPort"] = "0",
        };
        // The caller's settings replace the defaults above, while the store location is written
        // afterwards and so wins over a value given for the chosen kind's key.
        foreach (var (k, v) in settings ?? new()) _settings[k] = v;
        if (kind == StoreKind.Sqlite)
        {
            _folder = shared ?? Directory.CreateTempSubdirectory("pellun-server-test-").FullName;
            _settings["Pellun:DataFolder"] = _folder;
            ConnectionOrFolder = _folder;
        }
        else
        {
            ConnectionOrFolder = shared ?? PostgresCluster.NewDatabase();
            _settings["Pellun:Postgres"] = ConnectionOrFolder;
        }
    }

    /// <summary>Every log line the server wrote: its message and every value it carried.</summary>
    public System.Collections.Concurrent.ConcurrentQueue<string> Logs { get; } = new();

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        foreach (var (k, v) in _settings) builder.UseSetting(k, v);
        builder.ConfigureLogging(l => l.AddProvider(new CaptureLogs(Logs)));
        // Test services are registered after the application's own, and the last registration of a
        // type is the one resolved, so these take its place.
        builder.ConfigureTestServices(s =>
        {
            s.AddSingleton<TimeProvider>(Clock);
            // With the real game no verifier is added here, which leaves the application's own
            // registration in force.
            if (!_realGame) s.AddSingleton<IMatchVerifier>(Verifier);
            // Runs last, so a test can override even the clock and verifier set above.
            _services?.Invoke(s);
        });
    }

    /// <summary>
    /// Reading Services starts the server if it is not running yet, so custom settings must be in
    /// place by then.
    /// </summary>
    public T Get<T>() where T : notnull => Services.GetRequiredService<T>();

    public Store Store => Get<Store>();

    /// <summary>Plays every queued job on this node.</summary>
    public int VerifyAll()
    {
        // Counts the calls that returned true and stops at the first false, so jobs added while it
        // runs are picked up as well.
        int n = 0;
        while (Get<VerifierPool>().RunOne()) n++;
        return n;
    }

    public Client NewClient() => new(CreateClient());

    protected override void Dispose(bool disposing)
    {
        // The server is shut down first, since its files cannot be cleared away while it is still
        // using them.
        base.Dispose(disposing);
        if (disposing && _folder != null && Kind == StoreKind.Sqlite)
        {
            // Pooled connections keep the database file open after they are closed, which can
            // block the delete on Windows. The folder goes even when it was passed in as shared,
            // so no other host should still need it.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // A folder that cannot be removed is left behind rather than failing a test that has
            // already finished.
            try { Directory.Delete(_folder, true); } catch (IOException) { }
        }
    }
}

/// <summary>A game client: form POSTs, the session token once logged in, answers as JSON.</summary>
public sealed class Client(HttpClient http)
{
    public HttpClient Http { get; } = http;
    /// <summary>
    /// LogIn sets this, but a test may also assign it to send another token, or null to send none.
    /// </summary>
    public string? Token { get; set; }
    public long Player { get; private set; }
    /// <summary>
    /// In the order the server listed them. Play takes from the front.
    /// </summary>
    public List<(string Ticket, long Seed)> Tickets { get; } = new();

    public async Task<(HttpStatusCode Status, JsonElement Body, HttpResponseMessage Response)> Post(string path, params (string, string)[] fields)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
        };
        if (Token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        var res = await Http.SendAsync(req, TestContext.Current.CancellationToken);
        var text = await res.Content.ReadAsStringAsync(TestContext.Current.CancellationToken);
        // Clone detaches the element from its JsonDocument so it can be handed to the caller. An
        // empty or non-JSON answer gives a default element, whose ValueKind is Undefined.
        var body = text.Length > 0 && res.Content.Headers.ContentType?.MediaType == "application/json" ? JsonDocument.Parse(text).RootElement.Clone() : default;
        return (res.StatusCode, body, res);
    }

    public async Task<JsonElement> LogIn(string id, string build = FakeVerifier.Build)
    {
        var (status, body, _) = await Post("/logIn", ("platform", "None"), ("id", id), ("build", build));
        // A refused login fails the test here; to examine a refusal, call Post with "/logIn"
        // directly.
        Assert.Equal(HttpStatusCode.OK, status);
        Token = body.GetProperty("token").GetString();
        Player = body.GetProperty("player").GetInt64();
        // A new login replaces the list, so tickets from an earlier one are not mixed in.
        Tickets.Clear();
        foreach (var t in body.GetProperty("tickets").EnumerateArray()) Tickets.Add((t.GetProperty("ticket").GetString()!, t.GetProperty("seed").GetInt64()));
        return body;
    }

    public Task<(HttpStatusCode Status, JsonElement Body, HttpResponseMessage Response)> Upload(StandInRecord u, string ticket)
        => Post("/uploadData", ("uploadData", u.ToField()), ("ticket", ticket));

    /// <summary>Uploads a match played on the next ticket.</summary>
    public async Task<(HttpStatusCode Status, JsonElement Body, HttpResponseMessage Response)> Play(long score, string digest = "d1", long? claimed = null)
    {
        // The record must carry the seed drawn for its ticket, so the two are taken as a pair.
        // They are removed before the upload, so a refused upload uses them up too, and an empty
        // list throws.
        var (ticket, seed) = Tickets[0];
        Tickets.RemoveAt(0);
        return await Upload(FakeVerifier.Upload(seed, score, digest, claimed), ticket);
    }

    /// <summary>
    /// Without top the field is left out altogether, so the server applies its own handling of a
    /// missing value.
    /// </summary>
    public Task<(HttpStatusCode Status, JsonElement Body, HttpResponseMessage Response)> Rank(string type, int? top = null)
        => top is int n ? Post("/getRankInfo", ("rankType", type), ("top", n.ToString())) : Post("/getRankInfo", ("rankType", type));
}

public static class HostExtensions
{
    /// <summary>A ticket for <paramref name="seed"/>, as if the server had drawn that seed (a recorded match needs its own).</summary>
    public static async Task<string> TicketFor(this ServerHost host, long player, long seed, string build, TimeSpan? age = null)
    {
        // age moves the issue time back from the host's clock: at 10:00, an age of two hours gives
        // a ticket issued at 08:00. The drawn seed is then swapped for the wanted one.
        var t = TicketSigner.New(player, build, host.Clock.GetUtcNow() - (age ?? TimeSpan.Zero), TimeSpan.FromHours(24)) with { Seed = seed };
        // Stored before the signed text is returned, so the store already knows the ticket when a
        // client presents it.
        await host.Store.AddTicketsAsync(new[] { t });
        return host.Get<TicketSigner>().Write(t);
    }
}

/// <summary>Keeps each log line with the values of its fields.</summary>
public sealed class CaptureLogs(System.Collections.Concurrent.ConcurrentQueue<string> lines) : Microsoft.Extensions.Logging.ILoggerProvider
{
    public Microsoft.Extensions.Logging.ILogger CreateLogger(string category) => new Logger(category, lines);

    /// <summary>
    /// Nothing to release: the queue belongs to the caller and stays readable after the server has
    /// stopped.
    /// </summary>
    public void Dispose() { }

    private sealed class Logger(string category, System.Collections.Concurrent.ConcurrentQueue<string> lines) : Microsoft.Extensions.Logging.ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel level) => true;

        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel level, Microsoft.Extensions.Logging.EventId id, TState state, Exception? e, Func<TState, Exception?, string> format)
        {
            // Structured log states list their fields as pairs. Recording them lets a test find a
            // value that the formatted message does not show; other states add nothing.
            var values = state is IEnumerable<KeyValuePair<string, object?>> kv ? string.Join(" ", kv.Select(p => p.Key + "=" + p.Value)) : "";
            lines.Enqueue($"{category} {format(state, e)} {values} {e}");
        }
    }
}
