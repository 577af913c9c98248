using System.Text;
using BrantioFramework.Runtime;
using Pellun.Engine;
using Registry = BrantioFramework.Runtime.Game;

namespace Pellun.Game.Tests.Framework.Core;

/// <summary>
/// Servers on 127.0.0.1 that misbehave, met by the network time check and by the game server client: each fault
/// ends in exactly one callback that says what went wrong, within the time limit, and frames go on meanwhile.
/// </summary>
public sealed class NetworkFaultTests : InFreshWorld
{
    private const int Cap = 64 * 1024;
    private readonly HeadlessHost m_Host;

    public NetworkFaultTests()
    {
        m_Host = new HeadlessHost();
        // long enough that a loaded machine cannot turn a test's answer into a time-out; the time-out rows set 1 s
        FrameworkSettings.OverrideForTests(new FrameworkSettings { NetworkTimeTimeoutSeconds = 20f, ServerTimeoutSeconds = 20f, NetworkReplyMaxBytes = Cap });
    }

    public override void Dispose()
    {
        FrameworkSettings.OverrideForTests(null);
        base.Dispose();
    }

    private static Func<Stream, CancellationToken, Task> Raw(string head, string body = "")
        => (s, t) => s.WriteAsync(Encoding.UTF8.GetBytes(head + "\r\n\r\n" + body), t).AsTask();

    /// <summary>Headers, then body bytes for as long as the client keeps reading.</summary>
    private static Func<Stream, CancellationToken, Task> Endless(string head) => async (s, t) =>
    {
        await s.WriteAsync(Encoding.ASCII.GetBytes(head + "\r\n\r\n"), t);
        var chunk = Encoding.ASCII.GetBytes(new string('7', 64 * 1024));
        for (long sent = 0; sent < 1_500_000_000L && !t.IsCancellationRequested; sent += chunk.Length)
            await s.WriteAsync(chunk, t);
    };

    /// <summary>A complete-looking head and then one byte of the body every 200 ms.</summary>
    private static readonly Func<Stream, CancellationToken, Task> Trickle = async (s, t) =>
    {
        await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100\r\nConnection: close\r\n\r\nxx"), t);
        for (int k = 0; k < 98 && !t.IsCancellationRequested; k++)
        {
            await Task.Delay(200, t);
            await s.WriteAsync(Encoding.ASCII.GetBytes("1"), t);
        }
    };

    /// <summary>fault and what the player met; how the server answers; what the error must say.</summary>
    public static TheoryData<string, Func<Stream, CancellationToken, Task>?, string> Faults => new()
    {
        { "unknown character set: the time lock never answered", Raw("HTTP/1.1 200 OK\r\nContent-Type: text/plain; charset=klingon\r\nContent-Length: 6\r\nConnection: close", "xx1000"),
            "character set 'klingon' is unknown" },
        { "a reply that says it is 1.5 GB: memory grew by gigabytes", Endless("HTTP/1.1 200 OK\r\nContent-Length: 1500000000\r\nConnection: close"),
            $"1500000000 bytes is larger than the limit of {Cap} bytes" },
        { "an endless reply without a length: memory grew by gigabytes", Endless("HTTP/1.1 200 OK\r\nConnection: close"),
            $"larger than the limit of {Cap} bytes" },
        { "a server that never answers: the client waited 100 s", null, "timed out after 1 s" },
        { "a server that trickles its reply: the client waited for ever", Trickle, "timed out after 1 s" },
        { "a connection dropped in the middle of the head", (s, t) => s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Le"), t).AsTask(),
            "" },
        { "the service is down", Raw("HTTP/1.1 503 Service Unavailable\r\nContent-Length: 4\r\nConnection: close", "busy"), "503" },
    };

    /// <summary>
    /// The time limit of a row: 1 s where the row is about the limit, else long enough that a loaded machine
    /// cannot turn the fault under test into a time-out.
    /// </summary>
    private static void LimitFor(string reason)
    {
        float limit = reason.StartsWith("timed out", StringComparison.Ordinal) ? 1f : 20f;
        FrameworkSettings.Current.NetworkTimeTimeoutSeconds = limit;
        FrameworkSettings.Current.ServerTimeoutSeconds = limit;
    }

    /// <summary>Steps frames until a callback came (or 30 s passed), then a few more to show any second one.</summary>
    private int StepUntil(Func<bool> done)
    {
        int frames = 0;
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!done() && DateTime.UtcNow < deadline)
        {
            m_Host.Step();
            frames++;
            Thread.Sleep(2);
        }
        m_Host.Step(5);
        return frames;
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_time_check_answers_once_with_the_reason(string fault, Func<Stream, CancellationToken, Task>? respond, string reason)
    {
        LimitFor(reason);
        using var server = new LocalHttpServer(respond);
        FrameworkSettings.Current.NetworkTimeServer = server.Address;
        using var log = new LogCapture();
        var calls = new List<bool>();
        Utility.FrameDelay.Instance().StartRoutine(Utility.NetworkDateTime.Get((ok, _) => calls.Add(ok)));
        int frames = StepUntil(() => calls.Count > 0);

        Assert.True(calls.Count == 1, $"{fault}: {calls.Count} callbacks");
        Assert.False(calls[0], fault);
        string error = Assert.Single(log.At(LogLevel.Error));
        Assert.StartsWith("Network time request failed: ", error);
        Assert.Contains(reason, error);
        // while a reply is awaited up to the time limit, frames go on
        if (reason.StartsWith("timed out", StringComparison.Ordinal)) Assert.True(frames > 1, $"{fault}: the frames waited for the reply");
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_server_client_answers_once_with_the_reason(string fault, Func<Stream, CancellationToken, Task>? respond, string reason)
    {
        LimitFor(reason);
        using var server = new LocalHttpServer(respond);
        var client = new Node("Framework").AddComponent<ServerComponent>();
        client.UseLocalHost = true;
        client.Port = server.Address[(server.Address.LastIndexOf(':') + 1)..];
        var calls = new List<ServerRequest>();
        client.GetRankInfo("daily", (r, _) => calls.Add(r));
        int frames = StepUntil(() => calls.Count > 0);

        Assert.True(calls.Count == 1, $"{fault}: {calls.Count} callbacks");
        var r = calls[0];
        Assert.True(r.IsDone);
        Assert.False(r.IsSuccess, fault);
        Assert.False(string.IsNullOrEmpty(r.Error), fault);
        Assert.Contains(reason, r.Error);
        Assert.DoesNotContain("Invalid server address", r.Error);
        Assert.True(r.Text.Length <= Cap, $"{fault}: a reply of {r.Text.Length} characters was kept");
        // while a reply is awaited up to the time limit, frames go on
        if (reason.StartsWith("timed out", StringComparison.Ordinal)) Assert.True(frames > 1, $"{fault}: the frames waited for the reply");
        Assert.Equal(0, client.PendingCount);
    }

    [Fact]
    public void A_time_answer_with_a_byte_order_mark_and_a_line_break_is_read()
    {
        using var server = new LocalHttpServer(Raw("HTTP/1.1 200 OK\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: 10\r\nConnection: close", "\uFEFFxx1000\n"));
        FrameworkSettings.Current.NetworkTimeServer = server.Address;
        var calls = new List<(bool Ok, DateTime Time)>();
        Utility.FrameDelay.Instance().StartRoutine(Utility.NetworkDateTime.Get((ok, t) => calls.Add((ok, t))));
        StepUntil(() => calls.Count > 0);
        Assert.Equal((true, new DateTime(1970, 1, 1, 0, 0, 1)), Assert.Single(calls));
    }

    [Fact]
    public void Only_an_address_that_is_not_a_web_address_is_called_invalid()
    {
        var client = new Node("Framework").AddComponent<ServerComponent>();
        client.Domain = "game server";
        client.Port = "80";
        ServerRequest? got = null;
        client.ModifyName("n", "i", r => got = r);
        StepUntil(() => got != null);
        Assert.Equal("Invalid server address 'game server:80/modifyName'.", got!.Error);
    }
}
