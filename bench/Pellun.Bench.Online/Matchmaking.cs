/*
 * Measure runs the game server inside this process on a throwaway data folder, logs everybody in,
 * then starts one OnePerson per index at the same moment and gathers their figures into a Times.
 * The tasks share one HttpClient and one stopwatch, so a person's figures count from the common
 * start and not from their own request. Each task writes only its own index of the arrays, which
 * is why they need no lock. Logins come first because OnePerson needs its token, and they stay
 * outside the measured time.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Pellun.Net;
using Pellun.Server;
using Pellun.Server.Online;

namespace Pellun.Bench.Online;

/// <summary>
/// The time from the online button's request to the room's countdown, on the real game server with its rooms: each
/// person logs in, then all at once ask /findMatch, ask /matchStatus every half second as the game does, connect to
/// the node it names with the join token, and stop the clock when the room's first step (the countdown's first
/// frame) arrives.
/// </summary>
public static class Matchmaking
{
    /// <summary>
    /// Seconds for those who got all the way. A person who was placed but saw no first step is in
    /// neither list, only in Failed, and the lists' positions no longer match person numbers.
    /// </summary>
    public sealed record Times(int People, List<double> Placed, List<double> Countdown, int Failed, string Load);

    public static async Task<Times> Measure(int people)
    {
        string folder = Directory.CreateTempSubdirectory("pellun-bench-online-").FullName;
        // Port 0 lets the system pick a free port, so the address is known only after the start
        // and is read from app.Urls.
        var argv = new[]
        {
            "--urls", "http://127.0.0.1:0", "--Pellun:DataFolder", folder, "--Pellun:TicketKey", Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
            "--Pellun:RoomsPort", "0", "--Pellun:VerifyWorkers", "-1",
            // every person here comes from 127.0.0.1; a real one has an address of its own
            "--Pellun:RequestsPerSecondPerAddress", "0",
            "--Logging:LogLevel:Default", "Warning",
        };
        await using var app = ServerApp.Build(argv);
        await app.StartAsync();
        await app.Services.GetRequiredService<ServerStartup>().Ready;
        string build = app.Services.GetRequiredService<IRoomFactory>().Builds.First();
        using var http = new HttpClient { BaseAddress = new Uri(app.Urls.First()), Timeout = TimeSpan.FromSeconds(60) };
        var tokens = new string[people];
        // Runs a limited number of logins at a time, unlike the WhenAll below, which starts
        // everyone without a limit.
        await Parallel.ForEachAsync(Enumerable.Range(0, people), async (i, ct) =>
        {
            using var doc = await Post(http, "/logIn", null, ("platform", "None"), ("id", Device(i)));
            tokens[i] = doc.RootElement.GetProperty("token").GetString()!;
        });

        var placed = new double[people];
        var countdown = new double[people];
        int failed = 0;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, people).Select(async i =>
        {
            try
            {
                (placed[i], countdown[i]) = await OnePerson(http, i, tokens[i], build, clock);
            }
            catch (Exception e) when (e is TimeoutException or HttpRequestException or InvalidOperationException)
            {
                Interlocked.Increment(ref failed);
                Console.WriteLine($"  person {i}: {e.Message}");
                // NaN keeps a failure out of the lists; the slot's initial 0 would pass the
                // IsFinite filter and count as an instant placement.
                placed[i] = countdown[i] = double.NaN;
            }
        }));
        string load = Figures.Load();
        try { Directory.Delete(folder, true); }
        catch (IOException) { }
        return new Times(people, placed.Where(double.IsFinite).ToList(), countdown.Where(double.IsFinite).ToList(), failed, load);
    }

    private static async Task<(double Placed, double Countdown)> OnePerson(HttpClient http, int i, string token, string build, Stopwatch clock)
    {
        // Held against the shared clock, so it covers both waits: a person placed after 80 s has
        // 10 s left for the first step.
        var deadline = TimeSpan.FromSeconds(90);
        using (await Post(http, "/findMatch", token, ("id", Device(i)), ("build", build))) { }
        JsonElement ready;
        while (true)
        {
            using var doc = await Post(http, "/matchStatus", token, ("id", Device(i)));
            string status = doc.RootElement.GetProperty("status").GetString() ?? "";
            if (status == "ready")
            {
                // The document is disposed on leaving this block, so the element is cloned to stay
                // readable below.
                ready = doc.RootElement.Clone();
                break;
            }
            if (status != "waiting") throw new InvalidOperationException("matchStatus said " + status);
            if (clock.Elapsed > deadline) throw new TimeoutException("never placed");
            await Task.Delay(500);
        }
        // Includes the polling gap: with quick answers, a match made just after one poll shows
        // about 0.5 s later.
        double placedAt = clock.Elapsed.TotalSeconds;
        using var client = new LockstepClient();
        client.Connect(IPEndPoint.Parse(ready.GetProperty("node").GetString()!), ready.GetProperty("join").GetString()!);
        var step = new StepInputs();
        while (true)
        {
            client.Poll();
            client.SendSteer(Steer.None);
            if (client.State == ClientState.Failed) throw new InvalidOperationException("the room refused or lost us: " + client.FailReason);
            if (client.Setup != null && client.TryTakeStep(step)) return (placedAt, clock.Elapsed.TotalSeconds);
            if (clock.Elapsed > deadline) throw new TimeoutException("the room never started");
            await Task.Delay(5);
        }
    }

    private static string Device(int i) => "bench-online-" + i.ToString("D6", CultureInfo.InvariantCulture) + "-00000000";

    /// <summary>
    /// The caller disposes the returned document. A non-success answer becomes an
    /// HttpRequestException, which counts as one failed person during matchmaking but ends the
    /// whole measurement during login.
    /// </summary>
    private static async Task<JsonDocument> Post(HttpClient http, string path, string? token, params (string Key, string Value)[] form)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, path) { Content = new FormUrlEncodedContent(form.Select(f => KeyValuePair.Create(f.Key, f.Value))) };
        if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var res = await http.SendAsync(req);
        string body = await res.Content.ReadAsStringAsync();
        if (!res.IsSuccessStatusCode) throw new HttpRequestException($"{path} answered {(int)res.StatusCode}: {body}");
        return JsonDocument.Parse(body);
    }
}
