using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Pellun.Game.Tests.Framework.Core;

/// <summary>A one-file HTTP server on 127.0.0.1 that answers every request with a fixed response.</summary>
internal sealed class LocalHttpServer : IDisposable
{
    private readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource m_Stop = new();
    private readonly Task m_Loop;

    public readonly List<string> RequestLines = new();

    /// <param name="rawResponse">the whole response, status line included; null accepts and never answers</param>
    public LocalHttpServer(string? rawResponse)
    {
        m_Listener.Start();
        m_Loop = Task.Run(() => Serve(rawResponse));
    }

    public static LocalHttpServer Answering(int status, string reason, string body)
    {
        int length = Encoding.UTF8.GetByteCount(body);
        return new LocalHttpServer($"HTTP/1.1 {status} {reason}\r\nContent-Type: text/plain\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n{body}");
    }

    public string Address => "http://127.0.0.1:" + ((IPEndPoint)m_Listener.LocalEndpoint).Port;

    private async Task Serve(string? rawResponse)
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
                while (!request.ToString().Contains("\r\n\r\n"))
                {
                    int n = await stream.ReadAsync(buffer, m_Stop.Token);
                    if (n == 0) break;
                    request.Append(Encoding.ASCII.GetString(buffer, 0, n));
                }
                lock (RequestLines) RequestLines.Add(request.ToString().Split("\r\n")[0]);
                if (rawResponse == null)
                {
                    held.Add(client);
                    continue;
                }
                await stream.WriteAsync(Encoding.UTF8.GetBytes(rawResponse), m_Stop.Token);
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

    public void Dispose()
    {
        m_Stop.Cancel();
        m_Listener.Stop();
        try { m_Loop.Wait(2000); } catch (AggregateException) { }
    }
}
