/*
 * Measures the game server under load and prints figures for match verification, ladder queries,
 * log-ins, uploads and memory. One match is recorded at the start, and its bytes feed the
 * measurements that need a record. Verification runs first because its measured rate sets the pace
 * for QueueToRanked. Store then runs once per chosen database: it seeds the ladders, starts a
 * server in this process, and drives it with wrk and with its own HTTP clients. The servers use
 * temporary folders and free local ports, and each is stopped before its folder is deleted.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Extensions.DependencyInjection;
using Pellun.Bench.Server;
using Pellun.Game.Hosting;
using Pellun.Server;
using Pellun.Server.Ranking;
using Pellun.Server.Storage;
using Pellun.Server.Testing;
using Pellun.Server.Verification;

// The game server's bench: ladders of a million players per board on SQLite and PostgreSQL under wrk, log-ins,
// uploads stored, the server's memory, and matches verified per worker.
var stores = new List<Dialect> { Dialect.Sqlite, Dialect.Postgres };
// A quarter of the cores goes to wrk, between 2 and 8 threads: 16 cores give 4. The server shares
// the machine, so wrk must leave it room.
int players = 1_000_000, connections = 64, seconds = 10, wrkThreads = Math.Clamp(Environment.ProcessorCount / 4, 2, 8);
int[]? workerCounts = null;
bool verify = true;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--store":
            // "both" keeps the default pair, "none" skips the store runs, and a word not listed
            // here selects SQLite.
            stores = args[++i] switch
            {
                "both" => stores,
                "none" => new List<Dialect>(),
                "postgres" => new List<Dialect> { Dialect.Postgres },
                _ => new List<Dialect> { Dialect.Sqlite },
            };
            break;
        case "--players": players = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--connections": connections = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--seconds": seconds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--workers": workerCounts = args[++i].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray(); break;
        case "--no-verify": verify = false; break;
        default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
    }
}
// Checked before the long work starts, since the store measurements cannot run without it.
if (!File.Exists("/usr/bin/wrk"))
{
    Console.Error.WriteLine("wrk is needed: apt-get install -y wrk");
    return 2;
}
Console.WriteLine($"machine: {Environment.ProcessorCount} cores; load {Load()}");

var summary = new List<string>();
var record = RecordedMatch.RecordMatch(RecordedMatch.Seed);
var recordBytes = record.ToBytes();
Console.WriteLine($"match record: {recordBytes.Length / 1024.0:0.0} KB, {record.Frames.Count} frames, score {record.Claimed.Player?.Score}");

string verified = "verification not measured";
if (verify)
{
    // Repeats and zeros in the default counts are dropped by Verification: 8 cores give 1, 2, 4
    // and 7 workers.
    var (line, rate, workers) = Verification(recordBytes, workerCounts ?? new[] { 1, 2, 4, Environment.ProcessorCount / 2, Environment.ProcessorCount - 1 });
    verified = line;
    // Half the measured rate leaves the verifiers spare capacity, so the waits show handling time
    // and not a queue that keeps growing.
    await QueueToRanked(recordBytes, record.Seed, workers, rate / 2);
}

foreach (var store in stores)
{
    var (rps, p99) = await Store(store);
    summary.Add($"getRankInfo on {(store == Dialect.Sqlite ? "SQLite" : "PostgreSQL")}: {rps:0} requests a second, p99 {p99:0.00} ms at {players} players; {verified}");
}
Console.WriteLine();
foreach (var line in summary) Console.WriteLine(line);
return 0;

async Task<(double Rps, double P99)> Store(Dialect store)
{
    Console.WriteLine($"\n== {store}, {players} players on each board; load {Load()}");
    string folder = Directory.CreateTempSubdirectory("pellun-bench-server-").FullName;
    // From here on, a null pg means SQLite; the database, the server options and the clean-up of
    // the folder follow from it.
    string? pg = store == Dialect.Postgres ? PostgresCluster.NewDatabase() : null;
    var db = pg != null ? Database.Postgres(pg) : Database.Sqlite(Path.Combine(folder, "pellun.db"));
    // The tables must exist before Seeding writes to them.
    Migrations.Apply(db);
    var boards = Periods.BoardsOf(DateTimeOffset.UtcNow);
    var clock = Stopwatch.StartNew();
    var ranked = Seeding.Seed(db, players, boards, 11);
    Console.WriteLine($"seeded {players} players x {boards.Length} boards in {clock.Elapsed.TotalSeconds:0.0} s");
    // Three players are kept by their index in the seeded list: with a million, 19, 500000 and
    // 999996. This needs at least 20 players.
    long top = ranked[19].Player, middle = ranked[players / 2].Player, bottom = ranked[players - 4].Player;
    // Dropped before the memory baseline is taken. If the list were freed later, its size would be
    // subtracted from what the server appears to use.
    ranked = null;
    db.Dispose();

    var key = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
    // Port 0 lets the system pick a free port, which is read back from app.Urls. With -1 verify
    // workers the uploads stay queued. The request limits are set to 0 and the queue limit to a
    // million because the whole load comes from one address.
    var argv = new List<string>
    {
        "--urls", "http://127.0.0.1:0", "--Pellun:Rooms", "false", "--Pellun:TicketKey", key, "--Pellun:VerifyWorkers", "-1", "--Pellun:RequestsPerSecondPerAddress", "0",
        "--Pellun:RequestsPerMinutePerPlayer", "0", "--Pellun:QueuedUploadsPerPlayer", "1000000", "--Pellun:AcceptAutoplay", "true",
        "--Logging:LogLevel:Default", "Warning",
    };
    argv.AddRange(pg != null ? new[] { "--Pellun:Postgres", pg } : new[] { "--Pellun:DataFolder", folder });
    GC.Collect();
    long before = GC.GetTotalMemory(true);
    clock.Restart();
    await using var app = ServerApp.Build(argv.ToArray());
    await app.StartAsync();
    // The memory and the queries are measured after this, when the ladders have been loaded.
    await app.Services.GetRequiredService<ServerStartup>().Ready;
    Console.WriteLine($"server ready in {clock.Elapsed.TotalSeconds:0.0} s (ladders loaded from the database)");
    // The second collection reclaims objects that the finalizers of the first have let go.
    GC.Collect();
    GC.WaitForPendingFinalizers();
    GC.Collect();
    // This is what the whole started server added to the heap, not the ladders alone.
    long heap = GC.GetTotalMemory(true) - before;
    using (var me = Process.GetCurrentProcess())
        Console.WriteLine($"memory holding {players} players on {boards.Length} boards: managed heap +{heap / 1048576.0:0} MB, process working set {me.WorkingSet64 / 1048576.0:0} MB");
    var url = app.Urls.First();
    using var http = new HttpClient { BaseAddress = new Uri(url) };

    // Logs in with a seeded player's device id and returns the token that identifies that player
    // in later requests.
    async Task<string> Token(long player)
    {
        var res = await http.PostAsync("/logIn", new FormUrlEncodedContent(new Dictionary<string, string> { ["platform"] = "None", ["id"] = Seeding.DeviceId(player) }));
        using var doc = JsonDocument.Parse(await res.Content.ReadAsStringAsync());
        return doc.RootElement.GetProperty("token").GetString()!;
    }

    // Starting values that the first result replaces. The summary gets the lowest rate and the
    // highest p99 of the four cases, which may come from different ones.
    double worstRps = double.MaxValue, worstP99 = 0;
    // the server's first seconds compile its paths and grow its pools: not measured
    Wrk(url + "/getRankInfo", "rankType=daily", null);
    foreach (var (name, who) in new[] { ("top 10 only", 0L), ("near the top", top), ("in the middle", middle), ("at the bottom", bottom) })
    {
        // A player of 0 stands for a request without a token.
        string? token = who == 0 ? null : await Token(who);
        var r = Wrk(url + "/getRankInfo", "rankType=daily", token);
        Console.WriteLine($"getRankInfo daily, {name,-14}: {r.Rps,8:0} requests/s, p50 {r.P50,6:0.00} ms, p99 {r.P99,6:0.00} ms ({r.Errors} errors; load {Load()})");
        worstRps = Math.Min(worstRps, r.Rps);
        worstP99 = Math.Max(worstP99, r.P99);
    }
    var login = Wrk(url + "/logIn", "platform=None&id=" + Seeding.DeviceId(middle), null);
    Console.WriteLine($"logIn (a returning player): {login.Rps:0} requests/s, p50 {login.P50:0.00} ms, p99 {login.P99:0.00} ms ({login.Errors} errors)");

    await Uploads(app, http, UploadBody(), record.Seed);
    await app.StopAsync();
    // Pooled SQLite connections keep the database file open, which can block deleting the folder.
    // If deletion still fails, the folder is left behind and the run goes on.
    Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    try { Directory.Delete(folder, true); } catch (IOException) { }
    return (worstRps, worstP99);
}

// The uploads' record: the recorded match with its pointer moved by a pixel here and there until the form body is
// at least 80 KB, as a busy player's match is; these uploads are stored and queued, never played, so the moves
// change only the size.
byte[] UploadBody()
{
    const int Target = 80 * 1024;
    // Estimates the form body: unpadded Base64 takes (4n + 2) / 3 characters, so 1 byte gives 2
    // and 3 bytes give 4. The 200 makes room for the ticket and the rest of the form.
    static int BodyOf(byte[] b) => "uploadData=".Length + (b.Length * 4 + 2) / 3 + 200;
    if (BodyOf(recordBytes) >= Target) return recordBytes;
    // Parsed afresh, so the edits do not reach recordBytes, which other measurements use.
    var copy = MatchRecord.Read(recordBytes);
    var noise = new Random(7);
    byte[] bytes = recordBytes;
    // Works in blocks of 16 frames and also stops when the frames run out, in which case the body
    // may stay under Target.
    for (int i = 0; BodyOf(bytes) < Target && i < copy.Frames.Count; i += 16)
    {
        for (int k = i; k < Math.Min(i + 16, copy.Frames.Count); k++)
        {
            var f = copy.Frames[k];
            // The upper bound of Next is exclusive, so each axis moves by -1, 0 or 1.
            f.Mouse += new System.Numerics.Vector2(noise.Next(-1, 2), noise.Next(-1, 2));
            copy.Frames[k] = f;
        }
        // Serializing is repeated at frames 0, 256, 512 and so on, not after each block, so the
        // size may pass Target a little. The final ToBytes picks up the blocks since the last one.
        if ((i & 255) == 0) bytes = copy.ToBytes();
    }
    return copy.ToBytes();
}

async Task Uploads(Microsoft.AspNetCore.Builder.WebApplication app, HttpClient http, byte[] bytes, int seed)
{
    const int Uploaders = 64, PerUploader = 150;
    var store = app.Services.GetRequiredService<Store>();
    var signer = app.Services.GetRequiredService<TicketSigner>();
    // The URL-safe alphabet without padding keeps form encoding from turning +, / and = into three
    // characters each.
    string field = Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    var work = new List<(string Token, List<string> Tickets)>();
    long issued = DateTimeOffset.UtcNow.AddMinutes(-10).ToUnixTimeMilliseconds();
    // Log-ins and tickets are finished before the clock starts, so the timing covers the uploads
    // alone: 64 players with 150 tickets each, 9600 in all.
    for (int u = 0; u < Uploaders; u++)
    {
        long player = 1000 + u;
        var res = await http.PostAsync("/logIn", new FormUrlEncodedContent(new Dictionary<string, string> { ["platform"] = "None", ["id"] = Seeding.DeviceId(player) }));
        using var doc = JsonDocument.Parse(await res.Content.ReadAsStringAsync());
        // Each upload gets its own ticket, carrying the record's seed. The rows go into the store
        // before the signed tickets are sent.
        var rows = Enumerable.Range(0, PerUploader).Select(_ => TicketSigner.New(player, GameVerifier.BuildName, DateTimeOffset.UtcNow, TimeSpan.FromHours(24)) with { Seed = seed, IssuedAt = issued }).ToList();
        await store.AddTicketsAsync(rows);
        work.Add((doc.RootElement.GetProperty("token").GetString()!, rows.Select(signer.Write).ToList()));
    }
    // The tasks write here at the same time, hence the concurrent bag and the interlocked
    // counters.
    var latencies = new System.Collections.Concurrent.ConcurrentBag<double>();
    int accepted = 0, other = 0;
    var clock = Stopwatch.StartNew();
    await Task.WhenAll(work.Select(w => Task.Run(async () =>
    {
        // The bearer token is a default header of the client, so each player needs a client of
        // their own. A player's uploads go one after another, which keeps at most 64 in flight.
        using var client = new HttpClient { BaseAddress = http.BaseAddress };
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", w.Token);
        foreach (var t in w.Tickets)
        {
            var start = Stopwatch.GetTimestamp();
            var res = await client.PostAsync("/uploadData", new FormUrlEncodedContent(new Dictionary<string, string> { ["uploadData"] = field, ["ticket"] = t }));
            latencies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            if ((int)res.StatusCode == 202) Interlocked.Increment(ref accepted); else Interlocked.Increment(ref other);
        }
    })));
    double s = clock.Elapsed.TotalSeconds;
    var sorted = latencies.Order().ToArray();
    Console.WriteLine($"uploadData ({(field.Length + 11) / 1024.0:0} KB bodies, {bytes.Length / 1024.0:0} KB records, {Uploaders} at once, stored and queued, not played): {accepted / s:0} accepted/s, " +
                      $"p50 {sorted[sorted.Length / 2]:0.0} ms, p99 {sorted[(int)(sorted.Length * 0.99)]:0.0} ms ({other} not accepted; load {Load()})");
}

// uploads at half the verifiers' measured rate, and how long each took from its upload to its ladder rows
async Task QueueToRanked(byte[] bytes, int seed, int workers, double rate)
{
    // About 20 seconds of uploads, but at least 10: a rate of 1.5 gives 30, while 0.2 gives 10 and
    // takes 45 seconds to send.
    int count = Math.Max(10, (int)(rate * 20));
    Console.WriteLine($"\n== queue to ranked: {count} uploads at {rate:0.00} a second (half what {workers} workers play) on SQLite; load {Load()}");
    string folder = Directory.CreateTempSubdirectory("pellun-bench-queue-").FullName;
    var key = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
    await using var app = ServerApp.Build(new[]
    {
        "--urls", "http://127.0.0.1:0", "--Pellun:Rooms", "false", "--Pellun:TicketKey", key, "--Pellun:VerifyWorkers", workers.ToString(CultureInfo.InvariantCulture),
        "--Pellun:RequestsPerSecondPerAddress", "0", "--Pellun:RequestsPerMinutePerPlayer", "0", "--Pellun:QueuedUploadsPerPlayer", "1000000",
        "--Pellun:AcceptAutoplay", "true", "--Pellun:DataFolder", folder, "--Logging:LogLevel:Default", "Warning",
    });
    await app.StartAsync();
    using var http = new HttpClient { BaseAddress = new Uri(app.Urls.First()) };
    var store = app.Services.GetRequiredService<Store>();
    var signer = app.Services.GetRequiredService<TicketSigner>();
    var res = await http.PostAsync("/logIn", new FormUrlEncodedContent(new Dictionary<string, string> { ["platform"] = "None", ["id"] = Seeding.DeviceId(1) }));
    using var doc = JsonDocument.Parse(await res.Content.ReadAsStringAsync());
    // This database is new and unseeded, so the player's number is taken from the log-in answer.
    long player = doc.RootElement.GetProperty("player").GetInt64();
    http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", doc.RootElement.GetProperty("token").GetString());
    long issued = DateTimeOffset.UtcNow.AddMinutes(-10).ToUnixTimeMilliseconds();
    var tickets = Enumerable.Range(0, count).Select(_ => TicketSigner.New(player, GameVerifier.BuildName, DateTimeOffset.UtcNow, TimeSpan.FromHours(24)) with { Seed = seed, IssuedAt = issued }).ToList();
    await store.AddTicketsAsync(tickets);
    string field = Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    var clock = Stopwatch.StartNew();
    for (int i = 0; i < count; i++)
    {
        // Upload i is due i / rate seconds after the start: at 0.5 a second, upload 3 goes at 6
        // seconds. Waiting against the clock keeps delays from adding up; a late upload goes at
        // once.
        var wait = TimeSpan.FromSeconds(i / rate) - clock.Elapsed;
        if (wait > TimeSpan.Zero) await Task.Delay(wait);
        var up = await http.PostAsync("/uploadData", new FormUrlEncodedContent(new Dictionary<string, string> { ["uploadData"] = field, ["ticket"] = signer.Write(tickets[i]) }));
        // A single refusal ends the run, since the waits would no longer describe the intended
        // rate.
        if ((int)up.StatusCode != 202) throw new InvalidOperationException("upload refused: " + await up.Content.ReadAsStringAsync());
    }
    // Polls until the queue is empty, for at most five minutes; what is verified by then is
    // reported.
    var deadline = DateTime.UtcNow.AddMinutes(5);
    while (await store.QueuedJobsAsync() > 0 && DateTime.UtcNow < deadline) await Task.Delay(200);
    using var c = store.Db.Open();
    // The waits are in milliseconds and sorted by the query, so an index into the array is a
    // percentile.
    var waits = Dapper.SqlMapper.Query<long>(c, "SELECT verified_at - received_at FROM matches WHERE state = 'verified' ORDER BY 1").ToArray();
    if (waits.Length == 0) Console.WriteLine("none verified");
    else
        Console.WriteLine($"from upload to ranked: {waits.Length} of {count} verified, p50 {waits[waits.Length / 2] / 1000.0:0.00} s, p99 {waits[Math.Min(waits.Length - 1, (int)(waits.Length * 0.99))] / 1000.0:0.00} s (load {Load()})");
    await app.StopAsync();
    Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    try { Directory.Delete(folder, true); } catch (IOException) { }
}

(string Line, double Rate, int Workers) Verification(byte[] bytes, int[] counts)
{
    Console.WriteLine($"\n== verification: the record played by the server's verifier on W threads at once; load {Load()}");
    var verifier = new GameVerifier();
    var options = new ServerOptions();
    verifier.Play(bytes, options, TimeSpan.FromMinutes(5)); // compiles the game's code first
    // Stays 0 unless a single worker is among the counts, and the share of linear speed is then
    // left out of the line.
    double perWorkerAtOne = 0, last = 0;
    int lastCount = 1;
    // Counts run in the order given, and the last one supplies the returned rate and worker count
    // even if an earlier one was faster.
    foreach (int w in counts.Distinct().Where(c => c > 0))
    {
        int each = 2;
        var clock = Stopwatch.StartNew();
        // ToList fixes the set of threads. Left lazy, the query would create new ones for Join
        // instead of waiting for those started.
        var threads = Enumerable.Range(0, w).Select(_ => new Thread(() =>
        {
            for (int k = 0; k < each; k++) verifier.Play(bytes, options, TimeSpan.FromMinutes(5));
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // With 4 workers playing 8 matches in 4 seconds the rate is 2. If one worker alone managed
        // 0.6, that is 0.83 of linear.
        double rate = w * each / clock.Elapsed.TotalSeconds;
        if (w == 1) perWorkerAtOne = rate;
        Console.WriteLine($"{w,3} workers: {rate:0.00} matches/s, {rate / w:0.00} per worker{(perWorkerAtOne > 0 ? $", {rate / (perWorkerAtOne * w):0.00} of linear" : "")} (load {Load()})");
        last = rate;
        lastCount = w;
    }
    // what refusing costs, before any play
    var otherBuild = RecordedMatch.Changed(r => RecordedMatch.Set(r, nameof(MatchRecord.ContentHash), "0123456789abcdef"));
    var clock2 = Stopwatch.StartNew();
    for (int i = 0; i < 200; i++)
    {
        // Inspect reads the record without playing it. The check makes sure the changed content
        // hash really led to a build this verifier does not hold.
        var summary = verifier.Inspect(otherBuild, options);
        if (verifier.Builds.Contains(summary.Build)) throw new InvalidOperationException("another build was taken for this one");
    }
    Console.WriteLine($"reading a record of another build to refuse it: {clock2.Elapsed.TotalMilliseconds / 200:0.00} ms");
    var bomb = RecordedMatch.Changed(r =>
    {
        // Up to 2500 frames of 4000 equal characters make 10 million characters, which pack small
        // but unpack to more than 8 MB.
        var typed = new string('a', 4000);
        for (int i = 0; i < Math.Min(2500, r.Frames.Count); i++) r.Frames[i] = r.Frames[i] with { Typed = typed };
    });
    // The peak never falls during a process's life, so the growth printed later is 0 if reading
    // these records stayed under an earlier peak.
    long peak = Process.GetCurrentProcess().PeakWorkingSet64;
    clock2.Restart();
    for (int i = 0; i < 50; i++)
    {
        // Refusal must come as an ApiError. If Inspect returns normally, the other exception stops
        // the bench.
        try { verifier.Inspect(bomb, options); throw new InvalidOperationException("a bomb was read"); }
        catch (ApiError) { }
    }
    Console.WriteLine($"refusing a {bomb.Length / 1024} KB record that inflates past 8 MB: {clock2.Elapsed.TotalMilliseconds / 50:0.00} ms; peak working set grew {(Process.GetCurrentProcess().PeakWorkingSet64 - peak) / 1048576.0:0.0} MB");
    // The competitors are kept and the digest is replaced, so the mismatch shows once the play has
    // produced its own digest.
    var forged = RecordedMatch.Changed(r => r.Claimed = new MatchResult("forged", r.Claimed.Competitors));
    clock2.Restart();
    try { verifier.Play(forged, options, TimeSpan.FromMinutes(5)); }
    catch (RecordRefusedException) { }
    Console.WriteLine($"refusing a forged digest (it is played to its end): {clock2.Elapsed.TotalMilliseconds:0} ms");
    return ($"verified {last:0.00} matches a second on {lastCount} workers", last, lastCount);
}

(double Rps, double P50, double P99, long Errors) Wrk(string url, string body, string? token)
{
    // The process id keeps two benches from sharing a script. Calls within one run follow each
    // other, so the name can be reused.
    string script = Path.Combine(Path.GetTempPath(), $"pellun-wrk-{Environment.ProcessId}.lua");
    // wrk takes the method, body and headers from a Lua script. Body and token are pasted into
    // quoted Lua strings, so they must not contain quotes or backslashes.
    File.WriteAllText(script, "wrk.method = \"POST\"\nwrk.body = \"" + body + "\"\nwrk.headers[\"Content-Type\"] = \"application/x-www-form-urlencoded\"\n" +
        (token != null ? "wrk.headers[\"Authorization\"] = \"Bearer " + token + "\"\n" : ""));
    var psi = new ProcessStartInfo("wrk", $"-t{wrkThreads} -c{connections} -d{seconds}s --latency -s {script} {url}") { RedirectStandardOutput = true, UseShellExecute = false };
    using var p = Process.Start(psi)!;
    // The output is read to its end before waiting; with a full pipe wrk would block and
    // WaitForExit would not return.
    string output = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    File.Delete(script);
    double rps = double.Parse(Regex.Match(output, @"Requests/sec:\s+([\d.]+)").Groups[1].Value, CultureInfo.InvariantCulture);
    // Finds a percentile in the table that --latency prints and converts it to milliseconds: 850us
    // becomes 0.85 and 1.20s becomes 1200.
    double Pct(string pct)
    {
        var m = Regex.Match(output, pct + @"%\s+([\d.]+)(us|ms|s)");
        double v = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        return m.Groups[2].Value switch { "us" => v / 1000, "s" => v * 1000, _ => v };
    }
    // wrk prints these two lines when there were such errors, so a missing line counts as 0.
    var err = Regex.Match(output, @"Non-2xx or 3xx responses: (\d+)");
    var sock = Regex.Match(output, @"Socket errors: connect (\d+), read (\d+), write (\d+), timeout (\d+)");
    long errors = (err.Success ? long.Parse(err.Groups[1].Value, CultureInfo.InvariantCulture) : 0)
                  + (sock.Success ? Enumerable.Range(1, 4).Sum(i => long.Parse(sock.Groups[i].Value, CultureInfo.InvariantCulture)) : 0);
    return (rps, Pct("50"), Pct("99"), errors);
}

// The first field is the load average over the last minute.
static string Load() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
