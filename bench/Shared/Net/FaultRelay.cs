using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Pellun.Net.Testing;

/// <summary>
/// The faults of one direction of a link. A packet's one-way delay is drawn evenly from
/// [<see cref="Delay"/> - <see cref="Jitter"/>/2, <see cref="Delay"/> + <see cref="Jitter"/>/2] (never below zero);
/// jitter alone keeps a flow's order, as a queue on the path does: a packet never overtakes the one before it.
/// <see cref="Reorder"/> is the share of packets held back by <see cref="ReorderBy"/> more, outside that order,
/// so later ones pass them. <see cref="Loss"/> drops, <see cref="Duplicate"/> delivers a packet twice.
/// </summary>
public sealed record LinkFaults
{
    public TimeSpan Delay { get; init; }
    public TimeSpan Jitter { get; init; }
    public double Loss { get; init; }
    public double Duplicate { get; init; }
    public double Reorder { get; init; }
    public TimeSpan ReorderBy { get; init; } = TimeSpan.FromMilliseconds(40);

    public static readonly LinkFaults None = new();

    /// <summary>One direction of a link with this round trip: half of it each way, the jitter and loss on both.</summary>
    public static LinkFaults HalfOf(TimeSpan roundTrip, TimeSpan jitter = default, double loss = 0) =>
        new() { Delay = roundTrip / 2, Jitter = jitter, Loss = loss };

    public override string ToString() =>
        $"delay {Delay.TotalMilliseconds:0} ms, jitter {Jitter.TotalMilliseconds:0} ms, loss {Loss:P0}, duplicate {Duplicate:P0}, reorder {Reorder:P0}";
}

/// <summary>What a relay did to one direction's packets so far.</summary>
public readonly record struct LinkCounts(long Received, long ReceivedBytes, long Lost, long Cut, long Duplicated, long Reordered, long Delivered, long DeliveredBytes);

/// <summary>
/// A UDP relay on 127.0.0.1 between clients and one server port, adding delay, jitter, loss, duplication and
/// reordering to each direction. Clients send to <see cref="EndPoint"/>; each client address gets a socket of its
/// own towards the server, so the server sees distinct peers. The faults come from random sources seeded per flow
/// and direction: the n-th packet of the k-th flow meets the same fate on every run. Settings may change while it
/// runs (<see cref="Up"/>, <see cref="Down"/>, <see cref="CutFor"/>); packets already under way keep their fate.
/// </summary>
public sealed class FaultRelay : IDisposable
{
    private const int MaxDatagram = 65536;

    private readonly IPEndPoint _server;
    private readonly int _seed;
    private readonly Socket _front;
    private readonly Thread _frontThread, _sendThread;
    private readonly Dictionary<IPEndPoint, Flow> _flows = new();
    private readonly PriorityQueue<Pending, (long Due, long Order)> _queue = new();
    private readonly object _gate = new();
    private readonly Link _up = new(), _down = new();
    private long _order, _cutUntil;
    private volatile bool _disposed;

    public FaultRelay(IPEndPoint server, int seed, LinkFaults? up = null, LinkFaults? down = null)
    {
        _server = server;
        _seed = seed;
        _up.Faults = up ?? LinkFaults.None;
        _down.Faults = down ?? LinkFaults.None;
        _front = Bound();
        EndPoint = (IPEndPoint)_front.LocalEndPoint!;
        _frontThread = new Thread(FrontLoop) { IsBackground = true, Name = "relay front" };
        _sendThread = new Thread(SendLoop) { IsBackground = true, Name = "relay send" };
        _frontThread.Start();
        _sendThread.Start();
    }

    /// <summary>A relay with this round trip, jitter and loss on both directions.</summary>
    public static FaultRelay WithRoundTrip(IPEndPoint server, int seed, TimeSpan roundTrip, TimeSpan jitter = default, double loss = 0) =>
        new(server, seed, LinkFaults.HalfOf(roundTrip, jitter, loss), LinkFaults.HalfOf(roundTrip, jitter, loss));

    /// <summary>Where clients send instead of the server.</summary>
    public IPEndPoint EndPoint { get; }

    /// <summary>Client to server.</summary>
    public LinkFaults Up { get => _up.Faults; set => _up.Faults = value ?? throw new ArgumentNullException(nameof(value)); }

    /// <summary>Server to client.</summary>
    public LinkFaults Down { get => _down.Faults; set => _down.Faults = value ?? throw new ArgumentNullException(nameof(value)); }

    public LinkCounts UpCounts => _up.Counts();
    public LinkCounts DownCounts => _down.Counts();

    /// <summary>Client addresses seen so far.</summary>
    public int Flows { get { lock (_flows) return _flows.Count; } }

    /// <summary>Drops everything in both directions from now for this long (a cable pulled and put back).</summary>
    public void CutFor(TimeSpan span) =>
        Interlocked.Exchange(ref _cutUntil, Stopwatch.GetTimestamp() + (long)(span.TotalSeconds * Stopwatch.Frequency));

    public bool Cutting => Stopwatch.GetTimestamp() < Interlocked.Read(ref _cutUntil);

    private static Socket Bound()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp)
        {
            // a loaded machine must not drop what the relay did not mean to drop
            ReceiveBufferSize = 1 << 20,
            SendBufferSize = 1 << 20,
        };
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return s;
    }

    private void FrontLoop()
    {
        var buffer = new byte[MaxDatagram];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (!_disposed)
        {
            int n;
            try { n = _front.ReceiveFrom(buffer, ref from); }
            catch (ObjectDisposedException) { return; }
            catch (SocketException) when (_disposed) { return; }
            // a port that went away answers with a reset: the next packet is another matter
            catch (SocketException) { continue; }
            var client = (IPEndPoint)from;
            if (client.Equals(_server)) continue;
            var flow = FlowOf(client);
            if (flow == null) return;
            Schedule(_up, flow.UpRandom, ref flow.UpLastDue, buffer.AsSpan(0, n), flow.Back, _server);
        }
    }

    private Flow? FlowOf(IPEndPoint client)
    {
        lock (_flows)
        {
            if (_disposed) return null;
            if (_flows.TryGetValue(client, out var flow)) return flow;
            int index = _flows.Count;
            flow = new Flow(client, Bound(), new Random(Mix(_seed, index, 1)), new Random(Mix(_seed, index, 2)));
            _flows.Add(client, flow);
            var thread = new Thread(() => BackLoop(flow)) { IsBackground = true, Name = "relay back " + index };
            flow.Thread = thread;
            thread.Start();
            return flow;
        }
    }

    private void BackLoop(Flow flow)
    {
        var buffer = new byte[MaxDatagram];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (!_disposed)
        {
            int n;
            try { n = flow.Back.ReceiveFrom(buffer, ref from); }
            catch (ObjectDisposedException) { return; }
            catch (SocketException) when (_disposed) { return; }
            // a port that went away answers with a reset: the next packet is another matter
            catch (SocketException) { continue; }
            // only the server's packets go back to the client
            if (!((IPEndPoint)from).Equals(_server)) continue;
            Schedule(_down, flow.DownRandom, ref flow.DownLastDue, buffer.AsSpan(0, n), _front, flow.Client);
        }
    }

    private void Schedule(Link link, Random random, ref long lastDue, ReadOnlySpan<byte> data, Socket via, IPEndPoint to)
    {
        var f = link.Faults;
        long now = Stopwatch.GetTimestamp();
        Interlocked.Increment(ref link.Received);
        Interlocked.Add(ref link.ReceivedBytes, data.Length);
        // every packet draws the same numbers whatever the settings, so a flow's fates line up run to run
        double lossDraw = random.NextDouble(), dupDraw = random.NextDouble(), reorderDraw = random.NextDouble(), jitterDraw = random.NextDouble();
        if (Cutting)
        {
            Interlocked.Increment(ref link.Cut);
            return;
        }
        if (lossDraw < f.Loss)
        {
            Interlocked.Increment(ref link.Lost);
            return;
        }
        double delay = Math.Max(0, f.Delay.TotalSeconds + (jitterDraw - 0.5) * f.Jitter.TotalSeconds);
        long due = now + (long)(delay * Stopwatch.Frequency);
        if (reorderDraw < f.Reorder)
        {
            due += (long)(f.ReorderBy.TotalSeconds * Stopwatch.Frequency);
            Interlocked.Increment(ref link.Reordered);
        }
        else
        {
            due = Math.Max(due, lastDue);
            lastDue = due;
        }
        var bytes = data.ToArray();
        int copies = dupDraw < f.Duplicate ? 2 : 1;
        if (copies == 2) Interlocked.Increment(ref link.Duplicated);
        lock (_gate)
        {
            for (int i = 0; i < copies; i++)
                _queue.Enqueue(new Pending(link, via, to, bytes), (due, _order++));
            Monitor.Pulse(_gate);
        }
    }

    private void SendLoop()
    {
        while (true)
        {
            Pending next;
            lock (_gate)
            {
                while (true)
                {
                    if (_disposed) return;
                    if (_queue.TryPeek(out _, out var key))
                    {
                        long wait = key.Due - Stopwatch.GetTimestamp();
                        if (wait <= 0) break;
                        Monitor.Wait(_gate, TimeSpan.FromSeconds(Math.Min(wait / (double)Stopwatch.Frequency, 1.0)));
                    }
                    else Monitor.Wait(_gate, 1000);
                }
                next = _queue.Dequeue();
            }
            try
            {
                next.Via.SendTo(next.Data, next.To);
                Interlocked.Increment(ref next.Link.Delivered);
                Interlocked.Add(ref next.Link.DeliveredBytes, next.Data.Length);
            }
            catch (SocketException) { }
            catch (ObjectDisposedException) { return; }
        }
    }

    private static int Mix(int seed, int index, int direction)
    {
        unchecked
        {
            uint h = (uint)seed * 0x9E3779B1u ^ (uint)index * 0x85EBCA77u ^ (uint)direction * 0xC2B2AE3Du;
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            return (int)(h & 0x7FFFFFFF);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        lock (_gate) Monitor.PulseAll(_gate);
        _front.Dispose();
        List<Flow> flows;
        lock (_flows) flows = _flows.Values.ToList();
        foreach (var flow in flows) flow.Back.Dispose();
        _frontThread.Join();
        _sendThread.Join();
        foreach (var flow in flows) flow.Thread?.Join();
    }

    private sealed class Link
    {
        public volatile LinkFaults Faults = LinkFaults.None;
        public long Received, ReceivedBytes, Lost, Cut, Duplicated, Reordered, Delivered, DeliveredBytes;

        public LinkCounts Counts() => new(Interlocked.Read(ref Received), Interlocked.Read(ref ReceivedBytes), Interlocked.Read(ref Lost),
            Interlocked.Read(ref Cut), Interlocked.Read(ref Duplicated), Interlocked.Read(ref Reordered), Interlocked.Read(ref Delivered),
            Interlocked.Read(ref DeliveredBytes));
    }

    private sealed class Flow(IPEndPoint client, Socket back, Random upRandom, Random downRandom)
    {
        public readonly IPEndPoint Client = client;
        public readonly Socket Back = back;
        public readonly Random UpRandom = upRandom, DownRandom = downRandom;
        // touched only by the flow's own receiving thread
        public long UpLastDue, DownLastDue;
        public Thread? Thread;
    }

    private readonly record struct Pending(Link Link, Socket Via, IPEndPoint To, byte[] Data);
}
