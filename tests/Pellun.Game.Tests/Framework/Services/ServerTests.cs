/*
 * Runs the framework's ServerComponent against a small HTTP server on the loopback, so that real
 * requests, answers and failures are tested. The constructor points the component at the server's
 * port; a test then makes its calls, steps frames through Settle until PendingCount is zero, and
 * looks at what the server recorded or the callbacks got. The server works on pool threads while
 * the test thread steps the frames, so recorded requests are shared under a lock. Status, Body and
 * Headers must be set before the call they are to answer.
 */
using System.Net;
using System.Net.Sockets;
using BrantioFramework.Runtime;
using BrantioFramework.Runtime.Market;
using Pellun.Engine;

namespace Pellun.Game.Tests.Framework.Services;

public sealed class ServerTests : InFreshWorld
{
    /// <summary>
    /// Authorization and ContentType are null when the request had no such header, which lets a
    /// test tell a missing token from an empty one.
    /// </summary>
    private sealed record Received(string Method, string Path, string? ContentType, string Body, string? Authorization = null);

    /// <summary>
    /// A real HTTP server on the loopback that answers every request with a fixed status and body. Its port is the one
    /// the system gave its socket, held from the start: no other test can be on it.
    /// </summary>
    private sealed class FakeServer : IDisposable
    {
        /// <summary>
        /// Port 0 asks the system for a free port, and the real number can be read once the
        /// listener has started.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        private readonly Task _loop;
        /// <summary>
        /// Filled by the answering tasks and read by the test thread, so both sides lock on the
        /// list itself.
        /// </summary>
        public readonly List<Received> Requests = new();
        /// <summary>
        /// Read when an answer is written, not when the request comes in, so a change between two
        /// calls could reach the earlier one.
        /// </summary>
        public int Status = 200;
        public string Body = "ok";
        /// <summary>More header lines of the answer, each ending in CRLF.</summary>
        public string Headers = "";

        public FakeServer()
        {
            // Start binds the socket, so it has to come before LocalEndpoint is read; until then
            // the port would still be 0.
            _listener.Start();
            Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
            _loop = Task.Run(Serve);
        }

        public int Port { get; }

        private async Task Serve()
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                // Cancelling the token or stopping the listener makes the accept throw, and that
                // is how the loop ends.
                try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
                catch (Exception) { return; }
                // Not awaited, so a slow connection does not hold up the next one. It also means
                // that requests may be recorded in another order than they were sent.
                _ = Task.Run(() => Answer(client));
            }
        }

        // one request a connection, then the connection closes
        private async Task Answer(TcpClient client)
        {
            using var _ = client;
            try
            {
                var stream = client.GetStream();
                var bytes = new List<byte>();
                var buffer = new byte[4096];
                int headEnd;
                // TCP may cut the head anywhere, so the search runs again over all bytes so far
                // after each read. A client that closes before the blank line leaves no record.
                while ((headEnd = HeadEnd(bytes)) < 0)
                {
                    int n = await stream.ReadAsync(buffer, _stop.Token);
                    if (n == 0) return;
                    bytes.AddRange(buffer.AsSpan(0, n));
                }
                var lines = System.Text.Encoding.ASCII.GetString(bytes.GetRange(0, headEnd).ToArray()).Split("\r\n");
                var headers = lines.Skip(1).Select(l => l.Split(':', 2)).Where(kv => kv.Length == 2)
                    .ToDictionary(kv => kv[0].Trim(), kv => kv[1].Trim(), StringComparer.OrdinalIgnoreCase);
                int length = headers.TryGetValue("Content-Length", out var cl) ? int.Parse(cl) : 0;
                // The 4 is the CRLFCRLF between head and body, and part of the body may already
                // have come with the head. With headEnd 100 and length 8, reading goes on until
                // 112 bytes are there.
                while (bytes.Count < headEnd + 4 + length)
                {
                    int n = await stream.ReadAsync(buffer, _stop.Token);
                    if (n == 0) return;
                    bytes.AddRange(buffer.AsSpan(0, n));
                }
                var line = lines[0].Split(' ');
                // The host is put in front just to make the target a full Uri, whose AbsolutePath
                // drops a query: "/logIn?a=1" is recorded as "/logIn".
                var received = new Received(line[0], new Uri("http://127.0.0.1" + line[1]).AbsolutePath, headers.GetValueOrDefault("Content-Type"),
                    System.Text.Encoding.UTF8.GetString(bytes.GetRange(headEnd + 4, length).ToArray()), headers.GetValueOrDefault("Authorization"));
                // Recorded before the answer is written, so once a client has its answer, Snapshot
                // already holds the request.
                lock (Requests) Requests.Add(received);
                var body = System.Text.Encoding.UTF8.GetBytes(Body);
                // Content-Length counts the encoded bytes, not the characters, which differ for
                // text outside ASCII. Headers goes in as it is, so a line without its CRLF would
                // run into the Connection line.
                var head = System.Text.Encoding.ASCII.GetBytes($"HTTP/1.1 {Status} Answer\r\nContent-Type: text/plain\r\nContent-Length: {body.Length}\r\n{Headers}Connection: close\r\n\r\n");
                await stream.WriteAsync(head, _stop.Token);
                await stream.WriteAsync(body, _stop.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException)
            {
                // the client hung up, or the server stopped
            }
        }

        private static int HeadEnd(List<byte> b)
        {
            // Returns the index of the first byte of the blank-line mark, so "A\r\n\r\n" gives 1.
            // The bound i + 3 keeps the look-ahead inside the list, and fewer than four bytes give
            // -1.
            for (int i = 0; i + 3 < b.Count; i++)
                if (b[i] == '\r' && b[i + 1] == '\n' && b[i + 2] == '\r' && b[i + 3] == '\n') return i;
            return -1;
        }

        public Received[] Snapshot()
        {
            // Hands out a copy, so the caller can sort and compare it while answers are still
            // being recorded.
            lock (Requests) return Requests.ToArray();
        }

        public void Dispose()
        {
            // Cancelling first releases the accept and any pending reads; the wait for the loop is
            // capped at two seconds so that a stuck loop cannot hang the test run.
            _stop.Cancel();
            _listener.Stop();
            _loop.Wait(2000);
        }
    }

    private readonly ServiceFixture _f;
    private readonly FakeServer _server = new();
    private readonly ServerComponent _c;

    public ServerTests()
    {
        // The server is a field initializer and is listening before this body runs, so its port is
        // known here. The fixture is made in the body, after the base constructor has run.
        _f = new();
        _c = _f.Add<ServerComponent>();
        _c.UseLocalHost = true;
        _c.Port = _server.Port.ToString();
    }

    public override void Dispose()
    {
        _server.Dispose();
        _f.Dispose();
        base.Dispose();
    }


    /// <summary>Steps frames until nothing is outstanding (and the server saw the expected count).</summary>
    private void Settle(int requests)
    {
        // The deadline turns a lost answer into a failed assertion instead of an endless loop.
        // Just PendingCount is asserted at the end; the caller compares the requests itself.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while ((_c.PendingCount > 0 || _server.Snapshot().Length < requests) && DateTime.UtcNow < deadline)
        {
            _f.Host.Step();
            Thread.Sleep(2);
        }
        Assert.Equal(0, _c.PendingCount);
    }

    [Fact]
    public void Every_operation_posts_its_form_fields_in_order_to_its_path()
    {
        // The space and the ampersand are there to show the form encoding: they must arrive as "+"
        // and "%26", or the id would break the field list.
        _c.LogIn(MarketPlatform.Vivo, "p 1");
        _c.LogOut(MarketPlatform.Mi, "p&2");
        _c.UploadData("{\"a\":1}");
        _c.GetRankInfo("daily", null);
        _c.ModifyName("小明", "id9", null);
        Settle(5);

        // The calls run side by side and may arrive in any order, so they are sorted by path
        // before the comparison.
        var got = _server.Snapshot().OrderBy(r => r.Path, StringComparer.Ordinal).ToArray();
        Assert.All(got, r =>
        {
            Assert.Equal("POST", r.Method);
            Assert.StartsWith("application/x-www-form-urlencoded", r.ContentType);
        });
        Assert.Equal(new[]
        {
            ("/getRankInfo", "rankType=daily"),
            ("/logIn", "platform=Vivo&id=p+1"),
            ("/logOut", "platform=Mi&id=p%262"),
            ("/modifyName", "id=id9&playerName=%E5%B0%8F%E6%98%8E"),
            ("/uploadData", "uploadData=%7B%22a%22%3A1%7D"),
        }, got.Select(r => (r.Path, r.Body)));
    }

    [Fact]
    public void The_calls_for_a_configured_server_add_their_fields_after_the_others_and_the_session_token_as_a_header()
    {
        var answers = new List<string>();
        // Made before the token is set, so this request must carry no Authorization header. It has
        // no callback either, which is why six requests give five answers.
        _c.LogIn(MarketPlatform.Oppo, "dev");
        _c.SessionToken = "tok";
        _c.LogIn(MarketPlatform.Oppo, "dev", "1.0/abc", r => answers.Add(r.Url));
        _c.LogOut(MarketPlatform.Oppo, "dev", r => answers.Add(r.Url));
        _c.UploadData("UEVM", "t1.x", r => answers.Add(r.Url));
        _c.GetRankInfo("weekly", 25, (r, t) => answers.Add(t));
        _c.GetTicket("1.0/abc", r => answers.Add(r.Url));
        Settle(6);
        // Callbacks come a frame later than their answers, so a few more frames pass before they
        // are counted.
        _f.Host.Step(3);

        Assert.Equal(5, answers.Count);
        // Two requests share the path "/logIn", so the body decides between them; the shorter one
        // sorts first because it is the start of the longer.
        var got = _server.Snapshot().OrderBy(r => r.Path, StringComparer.Ordinal).ThenBy(r => r.Body, StringComparer.Ordinal).ToArray();
        Assert.Equal(new[]
        {
            ("/getRankInfo", "rankType=weekly&top=25", "Bearer tok"),
            ("/getTicket", "build=1.0%2Fabc", "Bearer tok"),
            ("/logIn", "platform=Oppo&id=dev", null),
            ("/logIn", "platform=Oppo&id=dev&build=1.0%2Fabc", "Bearer tok"),
            ("/logOut", "platform=Oppo&id=dev", "Bearer tok"),
            ("/uploadData", "uploadData=UEVM&ticket=t1.x", "Bearer tok"),
        }, got.Select(r => (r.Path, r.Body, r.Authorization)));
    }

    [Theory]
    [InlineData(true, "http://127.0.0.1:8080")]
    [InlineData(false, "http://game.example:8080")]
    public void The_address_is_the_loopback_or_the_domain_with_the_port(bool local, string expected)
    {
        _c.UseLocalHost = local;
        _c.Domain = "http://game.example";
        _c.Port = "8080";
        Assert.Equal(expected, _c.Url);
    }

    [Fact]
    public void The_configured_domain_and_port_reach_the_server_too()
    {
        // The override is in place before the component is added, and the finally block clears it
        // so that the settings do not leak into later tests.
        FrameworkSettings.OverrideForTests(new FrameworkSettings { ServerDomain = "http://127.0.0.1", ServerPort = _server.Port.ToString() });
        try
        {
            var configured = new Node("Configured").AddComponent<ServerComponent>();
            Assert.Equal("http://127.0.0.1:" + _server.Port, configured.Url);
            configured.LogIn(MarketPlatform.None, "x");
            // Settle watches the fixture's own component, so this second one needs a waiting loop
            // of its own.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (configured.PendingCount > 0 && DateTime.UtcNow < deadline)
            {
                _f.Host.Step();
                Thread.Sleep(2);
            }
            Assert.Equal("/logIn", Assert.Single(_server.Snapshot()).Path);
        }
        finally
        {
            FrameworkSettings.OverrideForTests(null);
        }
    }

    [Fact]
    public void Callbacks_run_once_on_the_main_thread_a_frame_after_the_answer()
    {
        _server.Body = "{\"rank\":[1,2]}";
        int mainThread = Environment.CurrentManagedThreadId;
        var calls = new List<(ServerRequest Request, string RankType, int Thread)>();
        var named = new List<ServerRequest>();
        _c.GetRankInfo("daily", (r, t) => calls.Add((r, t, Environment.CurrentManagedThreadId)));
        _c.GetRankInfo("weekly", (r, t) => calls.Add((r, t, Environment.CurrentManagedThreadId)));
        _c.ModifyName("n", "i", named.Add);
        // No frame has been stepped since the calls, so even a quick answer must not have reached
        // a callback yet.
        Assert.Empty(calls);
        Settle(3);
        _f.Host.Step(3);

        Assert.Equal(new[] { "daily", "weekly" }, calls.Select(c => c.RankType).Order());
        Assert.All(calls, c =>
        {
            Assert.Equal(mainThread, c.Thread);
            Assert.True(c.Request.IsSuccess);
            Assert.Equal(200, c.Request.ResponseCode);
            Assert.Equal("{\"rank\":[1,2]}", c.Request.Text);
        });
        Assert.Equal("http://127.0.0.1:" + _server.Port + "/modifyName", Assert.Single(named).Url);
    }

    [Fact]
    public void An_answer_waits_for_a_frame_after_the_one_it_arrived_in()
    {
        _f.Host.Step(2);
        int calls = 0;
        _c.GetRankInfo("daily", (_, _) => calls++);
        // no frame passes here: however soon the answer is queued, it is not handed out in this frame
        var deadline = DateTime.UtcNow.AddSeconds(1);
        // A second of real time is ample for a loopback answer to arrive. Draining by hand would
        // hand it out at once if the component did not hold it back by frame.
        while (DateTime.UtcNow < deadline)
        {
            _c.DrainCompletions();
            Thread.Sleep(2);
        }
        Assert.Equal(0, calls);
        Settle(1);
        _f.Host.Step(2);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_failing_server_reaches_the_callback_as_an_error()
    {
        _server.Status = 500;
        _server.Body = "boom";
        ServerRequest? got = null;
        int calls = 0;
        // Counting the calls beside keeping the request shows that a failure is reported once, not
        // once as an answer and again as an error.
        _c.GetRankInfo("daily", (r, _) => { got = r; calls++; });
        Settle(1);
        _f.Host.Step(2);

        Assert.Equal(1, calls);
        Assert.True(got!.IsDone);
        Assert.False(got.IsSuccess);
        Assert.Equal(500, got.ResponseCode);
        Assert.Contains("500", got.Error);
        Assert.Equal("boom", got.Text);
    }

    [Theory]
    [InlineData("Retry-After: 45\r\n", 45.0)]
    [InlineData("Retry-After: {0}\r\n", 100.0)]
    [InlineData("Retry-After: Mon, 01 Jan 2001 00:00:00 GMT\r\n", 0.0)]
    [InlineData("Retry-After: soon\r\n", null)]
    [InlineData("", null)]
    public void A_refusal_gives_the_wait_its_Retry_After_asks_for_in_seconds_or_as_a_date(string header, double? seconds)
    {
        _server.Status = 429;
        // Format puts a date 100 seconds ahead into the row that has {0} and leaves the other rows
        // as they are. "R" writes the GMT form that HTTP dates use.
        _server.Headers = string.Format(System.Globalization.CultureInfo.InvariantCulture, header, DateTimeOffset.UtcNow.AddSeconds(100).ToString("R"));
        ServerRequest? got = null;
        _c.UploadData("x", "t", r => got = r);
        Settle(1);
        _f.Host.Step(2);
        Assert.Equal(429, got!.ResponseCode);
        // For 45 the range is 42 to 45. The 2001 date has long passed and must come out between -3
        // and 0, so the raw negative difference would fail.
        if (seconds is not double s) Assert.Null(got.RetryAfter);
        // a date is counted from when the answer came, a second or so after it was written here
        else Assert.InRange(got.RetryAfter!.Value.TotalSeconds, s - 3, s);
    }

    [Fact]
    public void An_unreachable_server_or_a_bad_address_reaches_the_callback_as_an_error()
    {
        var got = new List<ServerRequest>();
        // a port bound here but never listening: connecting to it is refused, and no other test can take it meanwhile
        using var closed = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        closed.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _c.Port = ((IPEndPoint)closed.LocalEndPoint!).Port.ToString();
        _c.ModifyName("n", "i", got.Add);
        // From here the address is built from Domain instead of the loopback, so the first
        // callback covers a refused connection and the second an address that cannot be used.
        _c.UseLocalHost = false;
        _c.Domain = "";
        _c.ModifyName("n", "i", got.Add);
        _c.LogIn(MarketPlatform.IOS, "fire and forget");
        // Zero, because none of these calls is meant for the fake server; the loop then waits on
        // PendingCount alone.
        Settle(0);

        Assert.Equal(2, got.Count);
        Assert.All(got, r =>
        {
            Assert.True(r.IsDone);
            Assert.Equal(0, r.ResponseCode);
            Assert.False(string.IsNullOrEmpty(r.Error));
        });
        // The login has no callback to report to, and its failure must not show up as a log line
        // either.
        Assert.Empty(_f.Lines);
    }
}
