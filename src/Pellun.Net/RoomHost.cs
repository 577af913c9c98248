using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Pellun.Net;

/// <summary>What a join token grants: a seat of a room, for one player.</summary>
public sealed record JoinGrant(long RoomId, int Seat, long PlayerId);

/// <summary>Decides what a client's join token is worth (null: nothing). Called on the host's network thread.</summary>
public interface IJoinAuthority
{
    JoinGrant? Check(string token);
}

public sealed class RoomHostOptions
{
    public IPAddress Bind { get; init; } = IPAddress.Loopback;
    /// <summary>The UDP port; 0 lets the system pick (<see cref="RoomHost.Port"/> says which).</summary>
    public int Port { get; init; }
    /// <summary>Threads stepping rooms.</summary>
    public int Workers { get; init; } = Math.Max(1, Environment.ProcessorCount / 2);
    public required IJoinAuthority Authority { get; init; }
    /// <summary>How long a seat stays open for its person to come back after going silent.</summary>
    public TimeSpan RejoinWindow { get; init; } = TimeSpan.FromSeconds(30);
    /// <summary>Silence after which a person's seat is played by a bot until input comes again.</summary>
    public TimeSpan DropAfter { get; init; } = TimeSpan.FromSeconds(2);
    /// <summary>
    /// How long an opened room waits for all its people (connected, their first input in) before it starts stepping
    /// without the missing ones.
    /// </summary>
    public TimeSpan JoinWait { get; init; } = TimeSpan.FromSeconds(5);
    /// <summary>How long an ended room's clients stay connected to receive its end.</summary>
    public TimeSpan EndLinger { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>A client's packets a second past which the rest are dropped as a flood (it sends 60).</summary>
    public int FloodRate { get; init; } = 150;
    /// <summary>Packets a client may send at once above the rate (a burst after a stall).</summary>
    public int FloodBurst { get; init; } = 90;
    /// <summary>Steps a late room plays in one turn to catch up with its clock.</summary>
    public int MaxCatchUp { get; init; } = 4;
    /// <summary>
    /// The rate rooms step at: the game's own unless a test or bench plays matches faster than real time (the clients
    /// take the steps as they come either way).
    /// </summary>
    public int StepsPerSecond { get; init; } = RoomSetup.StepHz;
    /// <summary>Transport silence after which the library drops a connection.</summary>
    public TimeSpan DisconnectTimeout { get; init; } = TimeSpan.FromSeconds(5);
}

/// <summary>Why the host dropped a packet unread.</summary>
public enum DropReason
{
    Malformed,
    Oversized,
    /// <summary>From a connection that holds no seat (any more).</summary>
    UnknownPeer,
    /// <summary>Input for a seat the sender's grant is not for.</summary>
    WrongSeat,
    Flood,
    /// <summary>Nothing newer than inputs already taken (replayed, late or out of order).</summary>
    Stale,
}

public sealed record RoomHostStats(
    int Peers, int Rooms,
    long PacketsIn, long PacketsOut, long BytesIn, long BytesOut,
    IReadOnlyDictionary<DropReason, long> Dropped,
    long RejectedJoins,
    long Steps, double StepP50Ms, double StepP99Ms, double StepMaxMs,
    long LateRebases)
{
    public long DroppedFor(DropReason r) => Dropped.TryGetValue(r, out var n) ? n : 0;
}

/// <summary>
/// Hosts rooms on one UDP port: lets in the clients a join token grants a seat, steps each room's simulation at the
/// game's rate on a few worker threads, collects the seats' steering and sends every client each step's inputs.
/// <para>Threads: the library's events are polled on one network thread, which owns the connection table. A room's
/// simulation, step log and send bookkeeping are touched only by the worker stepping it (a room is on one worker at
/// a time); what the network thread hands a room (new connections, inputs, acknowledgements, drops) goes through
/// the room's <c>Gate</c> lock. <see cref="RoomEnded"/> and <see cref="RoomFailed"/> are raised on a worker.</para>
/// </summary>
public sealed class RoomHost : IDisposable
{
    /// <summary>The stack of a worker thread: the game's rules recurse deeper than a default stack allows.</summary>
    public const int WorkerStack = 16 * 1024 * 1024;

    readonly RoomHostOptions _o;
    readonly NetManager _net;
    readonly Listener _listener;
    readonly ConcurrentDictionary<long, HostRoom> _rooms = new();
    // the network thread's own: which connection holds which seat
    readonly Dictionary<int, Binding> _bindings = new();
    readonly ConcurrentQueue<HostRoom> _closed = new();
    readonly PriorityQueue<HostRoom, long> _due = new();
    readonly object _dueLock = new();
    readonly List<Thread> _threads = new();
    readonly long[] _dropped = new long[Enum.GetValues<DropReason>().Length];
    long _rejected, _steps, _rebases;
    readonly StepTimes _stepTimes = new();
    volatile bool _running;
    bool _started;

    /// <summary>A room's match reached its end (on the room's worker).</summary>
    public event Action<RoomResult>? RoomEnded;
    /// <summary>A room's simulation failed; the room ended for its clients with an error (on the room's worker).</summary>
    public event Action<long, string>? RoomFailed;

    public RoomHost(RoomHostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options.Authority);
        if (options.Workers < 1) throw new ArgumentOutOfRangeException(nameof(options), "at least one worker");
        if (options.StepsPerSecond is < 1 or > 100_000) throw new ArgumentOutOfRangeException(nameof(options), "steps a second out of range");
        _o = options;
        _listener = new Listener(this);
        _net = new NetManager(_listener)
        {
            AutoRecycle = true,
            EnableStatistics = true,
            DisconnectTimeout = (int)options.DisconnectTimeout.TotalMilliseconds,
            UnsyncedEvents = false,
            IPv6Enabled = false,
        };
    }

    /// <summary>The UDP port the host listens on (after <see cref="Start"/>).</summary>
    public int Port => _net.LocalPort;

    internal RoomHostOptions Options => _o;

    public void Start()
    {
        if (_started) throw new InvalidOperationException("already started");
        if (!_net.Start(_o.Bind, IPAddress.IPv6Any, _o.Port))
            throw new SocketException((int)SocketError.AddressNotAvailable);
        _started = true;
        _running = true;
        var net = new Thread(NetworkLoop) { IsBackground = true, Name = "room host network" };
        _threads.Add(net);
        for (int i = 0; i < _o.Workers; i++)
            _threads.Add(new Thread(WorkerLoop, WorkerStack) { IsBackground = true, Name = $"room worker {i}" });
        foreach (var t in _threads) t.Start();
    }

    /// <summary>
    /// Opens a room for its people to join; it starts stepping once they all came or <see cref="RoomHostOptions.JoinWait"/>
    /// passed. The host owns <paramref name="simulation"/> from here and disposes of it when the room closes.
    /// </summary>
    public void OpenRoom(RoomSetup setup, IRoomSimulation simulation)
    {
        ArgumentNullException.ThrowIfNull(setup);
        ArgumentNullException.ThrowIfNull(simulation);
        if (Packets.CheckSetup(setup) is { } bad) throw new ArgumentException($"room {setup.RoomId}: {bad}", nameof(setup));
        if (simulation.Steps != 0) throw new ArgumentException("the simulation has already stepped", nameof(simulation));
        var room = new HostRoom(this, setup, simulation, Now());
        if (!_rooms.TryAdd(setup.RoomId, room)) throw new InvalidOperationException($"room {setup.RoomId} is already open");
        Schedule(room, Now());
    }

    /// <summary>Rooms open (waiting, stepping or lingering after their end).</summary>
    public int RoomCount => _rooms.Count;

    public RoomHostStats Stats
    {
        get
        {
            var s = _net.Statistics;
            var dropped = new Dictionary<DropReason, long>();
            foreach (var r in Enum.GetValues<DropReason>()) dropped[r] = Interlocked.Read(ref _dropped[(int)r]);
            var (p50, p99, max) = _stepTimes.Percentiles();
            return new RoomHostStats(_net.ConnectedPeersCount, _rooms.Count,
                s.PacketsReceived, s.PacketsSent, s.BytesReceived, s.BytesSent,
                dropped, Interlocked.Read(ref _rejected),
                Interlocked.Read(ref _steps), p50, p99, max, Interlocked.Read(ref _rebases));
        }
    }

    public void Dispose()
    {
        _running = false;
        lock (_dueLock) Monitor.PulseAll(_dueLock);
        foreach (var t in _threads)
            if (t != Thread.CurrentThread) t.Join();
        _threads.Clear();
        if (_started) _net.Stop(true);
        // a simulation may need a worker's deep stack to end its world too
        var rooms = _rooms.Values.ToArray();
        _rooms.Clear();
        var end = new Thread(() => { foreach (var room in rooms) room.DisposeSimulation(); }, WorkerStack) { Name = "room host dispose" };
        end.Start();
        end.Join();
    }

    // ---- time -------------------------------------------------------------------------------------------------

    internal static long Now() => Stopwatch.GetTimestamp();
    internal static long Ticks(TimeSpan t) => (long)(t.TotalSeconds * Stopwatch.Frequency);

    internal void Drop(DropReason why) => Interlocked.Increment(ref _dropped[(int)why]);
    internal void CountStep(long ticks)
    {
        Interlocked.Increment(ref _steps);
        _stepTimes.Add(ticks);
    }
    /// <summary>Sends what the rooms queued now rather than at the library's next update.</summary>
    internal void Flush() => _net.TriggerUpdate();
    internal void CountRebase() => Interlocked.Increment(ref _rebases);

    internal void RaiseEnded(RoomResult r) => RoomEnded?.Invoke(r);
    internal void RaiseFailed(long id, string why) => RoomFailed?.Invoke(id, why);

    // ---- workers ----------------------------------------------------------------------------------------------

    void Schedule(HostRoom room, long due)
    {
        lock (_dueLock)
        {
            _due.Enqueue(room, due);
            Monitor.Pulse(_dueLock);
        }
    }

    void WorkerLoop()
    {
        while (_running)
        {
            HostRoom? room = null;
            lock (_dueLock)
            {
                while (_running)
                {
                    if (_due.TryPeek(out var r, out long due))
                    {
                        long wait = due - Now();
                        if (wait <= 0)
                        {
                            room = _due.Dequeue();
                            break;
                        }
                        Monitor.Wait(_dueLock, TimeSpan.FromSeconds(Math.Min(wait, Stopwatch.Frequency / 10) / (double)Stopwatch.Frequency));
                    }
                    else Monitor.Wait(_dueLock, 100);
                }
            }
            if (room == null) return;
            long next;
            try
            {
                next = room.Turn(Now());
            }
            catch (Exception e)
            {
                // a fault outside the simulation's step still ends only this room
                room.Abort(e);
                next = -1;
            }
            if (next >= 0) Schedule(room, next);
            else
            {
                room.DisposeSimulation();
                _closed.Enqueue(room);
            }
        }
    }

    // ---- network thread ---------------------------------------------------------------------------------------

    void NetworkLoop()
    {
        while (_running)
        {
            _net.PollEvents();
            while (_closed.TryDequeue(out var room)) Close(room);
            Thread.Sleep(1);
        }
    }

    void Close(HostRoom room)
    {
        _rooms.TryRemove(new KeyValuePair<long, HostRoom>(room.Setup.RoomId, room));
        foreach (var (id, b) in _bindings.ToArray())
        {
            if (b.Room != room) continue;
            _bindings.Remove(id);
            Disconnect(b.Peer, "the room has closed");
        }
    }

    void OnConnectionRequest(ConnectionRequest request)
    {
        string? why = Admit(request, out var grant, out var room);
        if (why != null)
        {
            Interlocked.Increment(ref _rejected);
            var w = new PacketWriter(64);
            Packets.WriteReject(w, why);
            request.RejectForce(w.ToArray());
            return;
        }
        var peer = request.Accept();
        if (peer == null) return;
        var binding = new Binding(peer, room!, grant!.Seat, _o.FloodBurst, Now());
        _bindings[peer.Id] = binding;
        var old = room!.Bind(binding, Now());
        if (old != null)
        {
            _bindings.Remove(old.Peer.Id);
            Disconnect(old.Peer, "the seat was taken by a newer connection");
        }
    }

    static void Disconnect(NetPeer peer, string why)
    {
        var w = new PacketWriter(64);
        Packets.WriteReject(w, why);
        peer.Disconnect(w.ToArray());
    }

    string? Admit(ConnectionRequest request, out JoinGrant? grant, out HostRoom? room)
    {
        grant = null;
        room = null;
        string? token = Packets.ReadConnect(request.Data.GetRemainingBytesSpan(), out string? error);
        if (token == null) return "bad connection request: " + error;
        try
        {
            grant = _o.Authority.Check(token);
        }
        catch (Exception e)
        {
            // the authority's fault is not the client's to read; only its type is logged, as a message may quote the token
            Trace.TraceError($"join authority failed: {e.GetType().Name}");
            grant = null;
        }
        if (grant == null) return "the join token is not valid";
        if (!_rooms.TryGetValue(grant.RoomId, out room)) return "no such room here";
        if (grant.Seat is < 0 or >= RoomSetup.Seats || !room.Setup.SeatList[grant.Seat].Human) return "no such seat in the room";
        return room.CanJoin(grant.Seat, Now());
    }

    void OnReceive(NetPeer peer, NetPacketReader reader)
    {
        if (!_bindings.TryGetValue(peer.Id, out var b))
        {
            Drop(DropReason.UnknownPeer);
            return;
        }
        var data = reader.GetRemainingBytesSpan();
        long now = Now();
        if (!b.Take(now, _o.FloodRate, _o.FloodBurst))
        {
            Drop(DropReason.Flood);
            return;
        }
        if (data.Length > Packets.MaxInputPacket)
        {
            Drop(DropReason.Oversized);
            return;
        }
        if (!Packets.ReadInput(data, out var input, out _))
        {
            Drop(DropReason.Malformed);
            return;
        }
        if (input.Seat != b.Seat)
        {
            Drop(DropReason.WrongSeat);
            return;
        }
        var why = b.Room.Receive(b, input, now);
        if (why is { } r) Drop(r);
    }

    void OnDisconnected(NetPeer peer)
    {
        if (!_bindings.Remove(peer.Id, out var b)) return;
        b.Room.Unbind(b);
    }

    /// <summary>A connection holding a seat, with its flood allowance (network thread only).</summary>
    internal sealed class Binding(NetPeer peer, HostRoom room, int seat, int burst, long now)
    {
        public readonly NetPeer Peer = peer;
        public readonly HostRoom Room = room;
        public readonly int Seat = seat;
        double _tokens = burst;
        long _last = now;

        public bool Take(long now, int rate, int burst)
        {
            _tokens = Math.Min(burst, _tokens + (now - _last) * (double)rate / Stopwatch.Frequency);
            _last = now;
            if (_tokens < 1) return false;
            _tokens -= 1;
            return true;
        }
    }

    sealed class Listener(RoomHost host) : INetEventListener
    {
        public void OnConnectionRequest(ConnectionRequest request) => host.OnConnectionRequest(request);
        public void OnPeerConnected(NetPeer peer) { }
        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) => host.OnDisconnected(peer);
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod) => host.OnReceive(peer, reader);
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        public void OnMessageDelivered(NetPeer peer, object userData) { }
        public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }

    /// <summary>Recent step durations, for percentiles.</summary>
    sealed class StepTimes
    {
        readonly long[] _ring = new long[8192];
        int _n, _next;

        public void Add(long ticks)
        {
            lock (_ring)
            {
                _ring[_next] = ticks;
                _next = (_next + 1) % _ring.Length;
                if (_n < _ring.Length) _n++;
            }
        }

        public (double P50, double P99, double Max) Percentiles()
        {
            long[] copy;
            lock (_ring) copy = _ring.AsSpan(0, _n).ToArray();
            if (copy.Length == 0) return (0, 0, 0);
            Array.Sort(copy);
            double Ms(long t) => t * 1000.0 / Stopwatch.Frequency;
            return (Ms(copy[(copy.Length - 1) / 2]), Ms(copy[(int)((copy.Length - 1) * 0.99)]), Ms(copy[^1]));
        }
    }
}
