/*
 * Serves oversized HTTP replies from a local TCP server to two network clients and prints how each
 * one copes. Main runs the scenarios one after another inside a single engine world and a shared
 * temporary root folder. For each, Run starts a one-connection server on a background task, writes
 * settings that point at its port, and issues either the time check or a rank request. Drive then
 * steps the host until the callback has come, sampling as it goes, and Report prints the figures.
 * Outcomes don't affect the exit code, so the printed lines are the result.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using BrantioFramework.Runtime;
using Pellun.Engine;

// Big and endless replies from a server on 127.0.0.1, met by the network time check and the game server client
// with the shipped limits: how far the process grows, the longest frame while the reply comes, and the answer.
namespace Pellun.Bench.Network;

public static class Program
{
    /// <summary>
    /// Head leaves out the closing blank line, which the server adds. BodyBytes alone decides how
    /// much is sent, so a Content-Length in Head has to be kept equal to it by hand.
    /// </summary>
    private sealed record Scenario(string Name, string Head, long BodyBytes, bool TimeCheck);

    public static int Main()
    {
        using var world = EngineWorld.StartFresh("network bench");
        var scenarios = new[]
        {
            new Scenario("time check, 1.5 GB reply without a length", "HTTP/1.1 200 OK\r\nConnection: close", 1_500_000_000L, true),
            new Scenario("server client, 1.5 GB reply without a length", "HTTP/1.1 200 OK\r\nConnection: close", 1_500_000_000L, false),
            new Scenario("server client, 200 MB reply with its length", "HTTP/1.1 200 OK\r\nContent-Length: 200000000\r\nConnection: close", 200_000_000L, false),
            new Scenario("time check, 200 MB reply with its length", "HTTP/1.1 200 OK\r\nContent-Length: 200000000\r\nConnection: close", 200_000_000L, true),
        };
        string root = Path.Combine(Path.GetTempPath(), "pellun-bench-network-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(root, "Config"));
        try
        {
            foreach (var s in scenarios) Run(s, root);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
        return 0;
    }

    private static void Run(Scenario s, string root)
    {
        // Port 0 lets the system pick a free port, which can be read back only once the listener
        // has started.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Written by the server task and read by the main thread for the report, hence the
        // Interlocked calls.
        long sent = 0;
        var server = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var buffer = new byte[8192];
            var head = new StringBuilder();
            // The request head may arrive in pieces, so reading goes on until its blank line; a
            // client that closes earlier gets no reply.
            while (!head.ToString().Contains("\r\n\r\n"))
            {
                int n = await stream.ReadAsync(buffer);
                if (n == 0) return;
                head.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            var chunk = Encoding.ASCII.GetBytes(new string('7', 64 * 1024));
            try
            {
                await stream.WriteAsync(Encoding.ASCII.GetBytes(s.Head + "\r\n\r\n"));
                while (sent < s.BodyBytes)
                {
                    // The last write is cut to what remains: 200,000,000 bytes are 3,051 full
                    // chunks of 65,536 and one of 49,664.
                    int n = (int)Math.Min(chunk.Length, s.BodyBytes - sent);
                    await stream.WriteAsync(chunk.AsMemory(0, n));
                    Interlocked.Add(ref sent, n);
                }
            }
            catch (IOException)
            {
                // the client stopped reading
            }
        });

        // the shipped settings, pointed at the local server
        var shipped = new FrameworkSettings();
        File.WriteAllText(Path.Combine(root, "Config", "FrameworkSettings.json"),
            $"{{ \"NetworkTimeServer\": \"http://127.0.0.1:{port}\", \"ServerDomain\": \"http://127.0.0.1\", \"ServerPort\": \"{port}\" }}");
        var host = new HeadlessHost();
        Resources.RootDirectory = root;
        // Each scenario rewrites the same settings file with a new port, so a copy cached from the
        // previous one would be stale.
        Resources.ClearCache();
        GC.Collect();
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        long before = self.WorkingSet64, peak = before;

        int calls = 0;
        string outcome = "";
        if (s.TimeCheck)
        {
            // Subscribed before the routine starts, because the time check's callback gives only a
            // flag and the reason has to come from the log.
            using var log = new Capture();
            Utility.FrameDelay.Instance().StartRoutine(Utility.NetworkDateTime.Get((ok, _) => { calls++; outcome = ok ? "ok" : log.LastError ?? "failed"; }));
            Drive(host, () => calls > 0, self, ref peak, out double longest, out double seconds);
            Report(s, calls, outcome, before, peak, longest, seconds, Interlocked.Read(ref sent), shipped);
        }
        else
        {
            var c = new Node("Framework").AddComponent<ServerComponent>();
            c.GetRankInfo("daily", (r, _) => { calls++; outcome = r.IsSuccess ? "ok" : r.Error ?? "failed"; });
            Drive(host, () => calls > 0, self, ref peak, out double longest, out double seconds);
            Report(s, calls, outcome, before, peak, longest, seconds, Interlocked.Read(ref sent), shipped);
        }
        listener.Stop();
        server.Wait(5000);
    }

    private static void Drive(HeadlessHost host, Func<bool> done, Process self, ref long peak, out double longest, out double seconds)
    {
        longest = 0;
        var clock = Stopwatch.StartNew();
        // -1 while waiting, then a countdown: the step that sees the callback sets 5, five more
        // steps bring it to 0 and the loop ends. After 60 seconds without a callback it ends too,
        // leaving the call count at 0 and the outcome empty.
        int after = -1;
        while (clock.Elapsed < TimeSpan.FromSeconds(60) && after != 0)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            longest = Math.Max(longest, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            self.Refresh();
            // Sampled between steps, so memory taken and returned within one step doesn't show.
            peak = Math.Max(peak, self.WorkingSet64);
            if (after < 0 && done()) after = 5; // a few frames more, for a second callback
            else if (after > 0) after--;
            Thread.Sleep(1);
        }
        seconds = clock.Elapsed.TotalSeconds;
    }

    private static void Report(Scenario s, int calls, string outcome, long before, long peak, double longest, double seconds, long sent, FrameworkSettings shipped)
    {
        Console.WriteLine($"{s.Name}: {calls} callback(s) after {seconds:0.00} s: {outcome}");
        Console.WriteLine($"  server sent {sent / 1e6:0.0} MB; process grew {(peak - before) / 1e6:0.0} MB at most; " +
            $"longest frame {longest:0.0} ms (reply limit {shipped.NetworkReplyMaxBytes} bytes, time limits {shipped.NetworkTimeTimeoutSeconds} s / {shipped.ServerTimeoutSeconds} s)");
    }

    /// <summary>Keeps the last error line of the engine log.</summary>
    private sealed class Capture : IDisposable
    {
        public string? LastError;

        /// <summary>
        /// The event outlives this object, so Dispose must detach the handler or it would stay
        /// subscribed through later scenarios.
        /// </summary>
        public Capture() => EngineLog.MessageLogged += OnLine;

        private void OnLine(LogLevel level, string text)
        {
            if (level == LogLevel.Error) LastError = text;
        }

        public void Dispose() => EngineLog.MessageLogged -= OnLine;
    }
}
