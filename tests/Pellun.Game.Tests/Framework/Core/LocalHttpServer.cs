/*
 * Gives the network tests a real socket to talk to, with the answer under the test's control. The
 * constructor starts the listener and a background loop, which takes one connection at a time: it
 * reads the head, notes the request line, drains any posted body and then runs the respond
 * delegate. A null delegate leaves the connection open without an answer. Dispose cancels the loop
 * and waits for it, so a server should live in a using statement.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Pellun.Game.Tests.Framework.Core;

/// <summary>A one-file HTTP server on 127.0.0.1 that answers every request with a fixed response.</summary>
internal sealed class LocalHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers running side by side do not collide.
    /// </summary>
    private readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource m_Stop = new();
    private readonly Task m_Loop;

    /// <summary>
    /// Filled by the background loop under a lock on the list itself, one entry per connection.
    /// </summary>
    public readonly List<string> RequestLines = new();

    /// <param name="rawResponse">the whole response, status line included; null accepts and never answers</param>
    public LocalHttpServer(string? rawResponse)
        : this(rawResponse == null ? null : (stream, token) => stream.WriteAsync(Encoding.UTF8.GetBytes(rawResponse), token).AsTask())
    {
    }

    /// <param name="respond">writes the answer to the connection after the request's headers came; null never answers</param>
    public LocalHttpServer(Func<Stream, CancellationToken, Task>? respond)
    {
        // Must come before the loop accepts and before Address is read, since the real port is
        // known only once the listener is bound.
        m_Listener.Start();
        m_Loop = Task.Run(() => Serve(respond));
    }

    public static LocalHttpServer Answering(int status, string reason, string body)
    {
        // Content-Length counts bytes, not characters: "é" is one character but two bytes in
        // UTF-8.
        int length = Encoding.UTF8.GetByteCount(body);
        return new LocalHttpServer($"HTTP/1.1 {status} {reason}\r\nContent-Type: text/plain\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n{body}");
    }

    public string Address => "http://127.0.0.1:" + ((IPEndPoint)m_Listener.LocalEndpoint).Port;

    private async Task Serve(Func<Stream, CancellationToken, Task>? respond)
    {
        var held = new List<TcpClient>();
        try
        {
            while (!m_Stop.IsCancellationRequested)
            {
                var client = await m_Listener.AcceptTcpClientAsync(m_Stop.Token);
                var stream = client.GetStream();
                var request = new StringBuilder();
                var buffer = new byte[4096];
                // The head may arrive in several pieces, so reading goes on until the blank line
                // that ends it or until the client closes (n is 0).
                while (!request.ToString().Contains("\r\n\r\n"))
                {
                    int n = await stream.ReadAsync(buffer, m_Stop.Token);
                    if (n == 0) break;
                    request.Append(Encoding.ASCII.GetString(buffer, 0, n));
                }
                string head = request.ToString();
                lock (RequestLines) RequestLines.Add(head.Split("\r\n")[0]);
                // read a posted body to its end, so closing the connection does not reset it under the answer
                var length = System.Text.RegularExpressions.Regex.Match(head, @"(?im)^content-length:\s*(\d+)");
                int headEnd = head.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                if (length.Success && headEnd >= 0)
                {
                    // Part of the body may have come with the head. With Content-Length 10 and 4
                    // bytes already read, 6 are left. ASCII decoding yields one character per
                    // byte, so the count holds for other bytes too.
                    int left = int.Parse(length.Groups[1].Value) - Encoding.ASCII.GetByteCount(head[(headEnd + 4)..]);
                    while (left > 0)
                    {
                        int n = await stream.ReadAsync(buffer.AsMemory(0, Math.Min(buffer.Length, left)), m_Stop.Token);
                        if (n == 0) break;
                        left -= n;
                    }
                }
                if (respond == null)
                {
                    // Kept in the list so the connection stays open and the client really waits;
                    // the finally block closes it when the loop ends.
                    held.Add(client);
                    continue;
                }
                try
                {
                    await respond(stream, m_Stop.Token);
                }
                catch (IOException)
                {
                    // the client hung up first
                }
                client.Dispose();
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
        finally
        {
            foreach (var c in held) c.Dispose();
        }
    }

    /// <summary>
    /// Cancelling ends a pending accept, read or answer, and the loop's catch blocks take the
    /// resulting exceptions. The wait is capped at 2 s so a stuck delegate cannot hang the test
    /// run, and a fault from the loop is swallowed here.
    /// </summary>
    public void Dispose()
    {
        m_Stop.Cancel();
        m_Listener.Stop();
        try { m_Loop.Wait(2000); } catch (AggregateException) { }
    }
}
