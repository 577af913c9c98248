/*
 * Checks the network time query, and the time lock that relies on it, mostly against a local HTTP
 * server. A test that sends a request first puts the server address into the settings override
 * through UseServer, then starts the request with Query or Lock. Both helpers step the headless
 * host by hand until the callback arrives, because the work runs as a routine that needs frames.
 * Dispose removes the override so that the address doesn't reach later tests.
 */
using System.Net;
using System.Net.Sockets;
using BrantioFramework.Runtime;
using Pellun.Engine;
using Registry = BrantioFramework.Runtime.Game;

namespace Pellun.Game.Tests.Framework.Core;

public class NetworkTimeTests : InFreshWorld
{
    private readonly HeadlessHost m_Host;
    private readonly Component m_Runner;
    /// <summary>
    /// Taken while the test object is built, on the thread that also runs the test body, so a
    /// callback coming from a network thread would show a different id.
    /// </summary>
    private readonly int m_MainThread = Environment.CurrentManagedThreadId;

    public NetworkTimeTests()
    {
        m_Host = new HeadlessHost();
        m_Runner = Utility.FrameDelay.Instance();
    }

    public override void Dispose()
    {
        FrameworkSettings.OverrideForTests(null);
        base.Dispose();
    }

    /// <summary>
    /// The default timeout of 5 s is shorter than the 10 s limit in Query and Lock, so a stuck
    /// request reports its own failure before the loops give up.
    /// </summary>
    private static void UseServer(string address, float timeout = 5f)
        => FrameworkSettings.OverrideForTests(new FrameworkSettings { NetworkTimeServer = address, NetworkTimeTimeoutSeconds = timeout });

    /// <summary>Steps frames, with real time passing, until the callback came; gives every callback seen.</summary>
    private List<(bool Ok, DateTime Time, int Thread, int Frame)> Query()
    {
        var calls = new List<(bool, DateTime, int, int)>();
        m_Runner.StartRoutine(Utility.NetworkDateTime.Get((ok, t) => calls.Add((ok, t, Environment.CurrentManagedThreadId, Time.FrameCount))));
        // A wall-clock limit: if no callback comes, the list stays empty and Assert.Single fails
        // in the caller instead of the test hanging.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (calls.Count == 0 && DateTime.UtcNow < deadline)
        {
            m_Host.Step();
            // Gives the socket work real time between frames; stepping alone doesn't wait for it.
            Thread.Sleep(1);
        }
        m_Host.Step(5); // a second callback would show here
        return calls;
    }

    [Fact]
    public void The_service_time_is_milliseconds_since1970_after_two_characters()
    {
        using var server = LocalHttpServer.Answering(200, "OK", "t=1000");
        UseServer(server.Address);
        var call = Assert.Single(Query());
        Assert.True(call.Ok);
        // The first two characters are dropped, so "t=1000" leaves 1000 ms, one second after the
        // start of 1970.
        Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 1), call.Time);
        Assert.Equal(m_MainThread, call.Thread);
        Assert.Equal("GET /cgi-bin/gts/time5a.pr?a=1 HTTP/1.1", Assert.Single(server.RequestLines));
    }

    /// <summary>
    /// The number may be negative: -1000 ms lands one second before 1970. In the last case the
    /// outer white space must go before the two characters are dropped, or "x1000" would be left
    /// and fail to parse.
    /// </summary>
    [Theory]
    [InlineData("x=1703300000123", 2023, 12, 23, 2, 53, 20, 123)]
    [InlineData("ab-1000", 1969, 12, 31, 23, 59, 59, 0)]
    [InlineData("ab0", 1970, 1, 1, 0, 0, 0, 0)]
    [InlineData("xx1000\n", 1970, 1, 1, 0, 0, 1, 0)]
    [InlineData(" xx1000\r\n", 1970, 1, 1, 0, 0, 1, 0)]
    public void Answers_parse_without_time_zone_conversion(string body, int y, int mo, int d, int h, int mi, int s, int ms)
    {
        Assert.True(Utility.NetworkDateTime.TryParse(body, out var t));
        Assert.Equal(new DateTime(y, mo, d, h, mi, s, ms), t);
        // DateTime equality compares ticks only, so the kind needs its own check.
        Assert.Equal(DateTimeKind.Unspecified, t.Kind);
    }

    /// <summary>
    /// The 404 case carries a readable body, so the status has to decide before the text does. The
    /// overflow number doesn't fit in a long; 9000000000000000 does, but as milliseconds it lies
    /// far beyond the year 9999, where DateTime ends.
    /// </summary>
    public static TheoryData<string, int, string, string> Failures => new()
    {
        { "server error", 500, "Internal Server Error", "" },
        { "not found", 404, "Not Found", "t=1000" },
        { "garbage", 200, "OK", "<html>busy</html>" },
        { "too short", 200, "OK", "x" },
        { "empty", 200, "OK", "" },
        { "overflow", 200, "OK", "t=99999999999999999999" },
        { "out of range", 200, "OK", "t=9000000000000000" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_or_unreadable_answer_reports_failure_with_the_local_time(string label, int status, string reason, string body)
    {
        using var server = LocalHttpServer.Answering(status, reason, body);
        UseServer(server.Address);
        using var log = new LogCapture();
        var before = DateTime.Now;
        var call = Assert.Single(Query());
        Assert.False(call.Ok, label);
        // On failure the time comes from the local clock, so it must fall between a reading before
        // the query and one after it.
        Assert.InRange(call.Time, before, DateTime.Now);
        Assert.Equal(m_MainThread, call.Thread);
        Assert.Single(log.At(LogLevel.Error));
    }

    [Fact]
    public void A_server_that_never_answers_times_out()
    {
        using var server = new LocalHttpServer((string?)null);
        UseServer(server.Address, timeout: 0.3f);
        using var log = new LogCapture();
        var call = Assert.Single(Query());
        Assert.False(call.Ok);
        Assert.Equal("Network time request failed: The request timed out after 0.3 s.", Assert.Single(log.At(LogLevel.Error)));
    }

    [Fact]
    public void No_listener_reports_failure()
    {
        // Port 0 makes the system pick a free port; stopping the listener then leaves a port
        // number on which nobody accepts connections.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        UseServer("http://127.0.0.1:" + port);
        using var log = new LogCapture();
        Assert.False(Assert.Single(Query()).Ok);
        Assert.Single(log.At(LogLevel.Error));
    }

    [Theory]
    [InlineData("", "Network time service address is not set.")]
    [InlineData("ftp://127.0.0.1", "Network time service address 'ftp://127.0.0.1' is invalid.")]
    public void A_missing_or_bad_address_reports_failure(string address, string error)
    {
        UseServer(address);
        using var log = new LogCapture();
        Assert.False(Assert.Single(Query()).Ok);
        Assert.Equal(error, Assert.Single(log.At(LogLevel.Error)));
    }

    /// <summary>
    /// Gives null when no answer came within 10 s, which fails both Assert.True and Assert.False in
    /// the callers.
    /// </summary>
    private bool? Lock(DateTime lockTime)
    {
        bool? result = null;
        _ = new Utility.TimeLock(lockTime, unlocked => result = unlocked);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (result == null && DateTime.UtcNow < deadline)
        {
            m_Host.Step();
            Thread.Sleep(1);
        }
        return result;
    }

    [Fact]
    public void The_time_lock_compares_the_service_time()
    {
        using var server = LocalHttpServer.Answering(200, "OK", "t=1000");
        UseServer(server.Address);
        // Equality counts as unlocked: the service says 1 s, so a lock time of 1 s is open and one
        // of 2 s is still closed.
        Assert.True(Lock(new DateTime(1970, 1, 1, 0, 0, 1)));
        Assert.False(Lock(new DateTime(1970, 1, 1, 0, 0, 2)));
    }

    [Fact]
    public void With_the_service_down_the_time_lock_falls_back_to_the_local_time()
    {
        using var server = LocalHttpServer.Answering(503, "Service Unavailable", "");
        UseServer(server.Address);
        // A whole day on either side keeps the result independent of how long the request takes.
        Assert.True(Lock(DateTime.Now.AddDays(-1)));
        Assert.False(Lock(DateTime.Now.AddDays(1)));
    }
}
