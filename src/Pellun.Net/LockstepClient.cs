using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Pellun.Net;

public enum ClientState
{
    /// <summary>Connecting to the room's host.</summary>
    Connecting,
    /// <summary>In the room, its setup known; the first step has not come yet.</summary>
    Waiting,
    /// <summary>Steps are coming.</summary>
    Playing,
    /// <summary>Every step was taken and the server's result is in <see cref="LockstepClient.ServerResult"/>.</summary>
    Ended,
    /// <summary>Refused, lost or the room failed: <see cref="LockstepClient.FailReason"/> says which.</summary>
    Failed,
}

/// <summary>Why a client failed, for the caller to decide whether to try again.</summary>
public enum ClientFailure
{
    None,
    /// <summary>The host refused the join (a bad or spent token, a closed seat): final.</summary>
    Refused,
    /// <summary>The host closed the connection on purpose (the room closed, a newer connection took the seat): final.</summary>
    Closed,
    /// <summary>The room's match failed on the server: final.</summary>
    RoomFailed,
    /// <summary>The connection was lost (silence, a reset): a <see cref="LockstepClient.Rejoin"/> may get the seat back.</summary>
    Lost,
    /// <summary>The host could not be reached at all: trying again later may work.</summary>
    Unreachable,
}

/// <summary>
/// A person's side of a room: connects with a join token, sends the seat's steering, and hands the caller the
/// room's steps in order. Everything happens inside <see cref="Poll"/> and the other calls, on the caller's thread
/// (the library's own thread only moves datagrams).
/// </summary>
public sealed class LockstepClient : IDisposable
{
    const int History = 64;

    readonly NetManager _net;
    readonly Listener _listener;
    readonly StepLog _log = new();
    readonly PacketWriter _w = new(64);
    int[] _usedAt = new int[1024]; // the own input number a step played, where known
    readonly Steer[] _sent = new Steer[History];
    NetPeer? _peer;
    IPEndPoint? _endPoint;
    string? _token;
    Steer _current;
    int _seq;
    double _sendCredit;
    long _lastCredit;
    int _serverSteps;

    public LockstepClient()
    {
        _listener = new Listener(this);
        _net = new NetManager(_listener)
        {
            AutoRecycle = true,
            EnableStatistics = true,
            UnsyncedEvents = false,
            IPv6Enabled = false,
            // a host that is not there fails the connect at once instead of after every retry
            DisconnectOnUnreachable = true,
        };
    }

    public ClientState State { get; private set; } = ClientState.Connecting;
    public string? FailReason { get; private set; }
    public ClientFailure Failure { get; private set; }
    /// <summary>Failed in a way a <see cref="Rejoin"/> may mend.</summary>
    public bool CanRejoin => State == ClientState.Failed && Failure is ClientFailure.Lost or ClientFailure.Unreachable;
    /// <summary>The room's setup, once the host sent it.</summary>
    public RoomSetup? Setup { get; private set; }
    /// <summary>The seat this client steers (-1 until the setup came).</summary>
    public int LocalSeat { get; private set; } = -1;
    /// <summary>The server's result of the match, once it came.</summary>
    public RoomResult? ServerResult { get; private set; }
    /// <summary>The next step <see cref="TryTakeStep"/> gives.</summary>
    public int NextStep { get; private set; }
    /// <summary>Steps received in order and not taken yet.</summary>
    public int Buffered => _log.Complete - NextStep;
    /// <summary>The highest step the host is known to have played (from the start packet and the steps since).</summary>
    public int ServerSteps => Math.Max(_serverSteps, _log.Highest);
    /// <summary>True while far behind the host (a rejoin's catch-up): the caller plays steps as fast as it can.</summary>
    public bool CatchingUp => ServerSteps - NextStep > RoomSetup.StepHz / 2;
    /// <summary>The newest of this client's inputs that a taken step played (0: none yet).</summary>
    public int AckedInputSeq { get; private set; }
    /// <summary>The newest input sent.</summary>
    public int SentInputSeq => _seq;
    public long BytesUp => _net.Statistics.BytesSent;
    public long BytesDown => _net.Statistics.BytesReceived;
    public long PacketsUp => _net.Statistics.PacketsSent;
    public long PacketsDown => _net.Statistics.PacketsReceived;
    /// <summary>Packets from the host that could not be read (never expected from a real host).</summary>
    public int Malformed { get; private set; }
    /// <summary>The connection's round trip in milliseconds (0 before connecting).</summary>
    public int RoundTripMs => _peer?.RoundTripTime ?? 0;

    public void Connect(IPEndPoint host, string joinToken)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(joinToken);
        if (_endPoint != null) throw new InvalidOperationException("already connected; use Rejoin");
        _endPoint = host;
        _token = joinToken;
        if (!_net.Start()) throw new SocketException((int)SocketError.AddressNotAvailable);
        Dial();
    }

    /// <summary>Connects again with the same token after a loss; the steps already held are kept.</summary>
    public void Rejoin()
    {
        if (_endPoint == null || _token == null) throw new InvalidOperationException("never connected");
        if (_peer != null)
        {
            var old = _peer;
            _peer = null;
            old.Disconnect();
        }
        ServerResult = null;
        FailReason = null;
        Failure = ClientFailure.None;
        State = ClientState.Connecting;
        if (!_net.IsRunning && !_net.Start()) throw new SocketException((int)SocketError.AddressNotAvailable);
        Dial();
    }

    void Dial()
    {
        Packets.WriteConnect(_w, _token!);
        _peer = _net.Connect(_endPoint!, _w.Span);
        if (_peer == null) Fail(ClientFailure.Unreachable, "could not connect");
    }

    /// <summary>Handles what arrived and sends the steering when due. Call every frame.</summary>
    public void Poll()
    {
        _net.PollEvents();
        TrySend();
    }

    /// <summary>The seat's steering from this frame on (sent at most at the step rate).</summary>
    public void SendSteer(Steer steer)
    {
        _current = steer;
        TrySend();
    }

    /// <summary>
    /// Gives the next step in order when it has arrived. None before the start: the steps, sent unreliably, overtake a
    /// start whose first copy was lost, and a match cannot begin without its setup.
    /// </summary>
    public bool TryTakeStep(StepInputs into)
    {
        if (Setup == null || !_log.Has(NextStep)) return false;
        _log.CopyTo(NextStep, into);
        if (NextStep < _usedAt.Length && _usedAt[NextStep] > AckedInputSeq) AckedInputSeq = _usedAt[NextStep];
        NextStep++;
        CheckEnded();
        return true;
    }

    /// <summary>The steering sent after <see cref="AckedInputSeq"/>, oldest first: what the own creature is drawn ahead by.</summary>
    public int UnplayedInputs(Span<Steer> into)
    {
        int from = Math.Max(AckedInputSeq + 1, _seq - History + 1), n = 0;
        for (int q = from; q <= _seq && n < into.Length; q++) into[n++] = _sent[q % History];
        return n;
    }

    public void Dispose()
    {
        _net.Stop(true);
    }

    /// <summary>Stops dead without a goodbye, as a killed process would.</summary>
    internal void Abandon()
    {
        _peer = null;
        _net.Stop(false);
        Fail(ClientFailure.Lost, "abandoned");
    }

    // test hooks: a client that sends only what a test hands it, byte for byte
    internal bool Mute;

    internal void SendRaw(ReadOnlySpan<byte> data, DeliveryMethod method = DeliveryMethod.Unreliable)
    {
        _peer?.Send(data, method);
        _net.TriggerUpdate();
    }

    internal void ConnectRaw(IPEndPoint host, ReadOnlySpan<byte> requestData)
    {
        if (!_net.Start()) throw new SocketException((int)SocketError.AddressNotAvailable);
        _endPoint = host;
        _peer = _net.Connect(host, requestData);
    }

    void TrySend()
    {
        if (Mute || _peer == null || LocalSeat < 0 || State is ClientState.Failed or ClientState.Ended or ClientState.Connecting) return;
        long now = Stopwatch.GetTimestamp();
        _sendCredit = Math.Min(2, _sendCredit + (now - _lastCredit) * (double)RoomSetup.StepHz / Stopwatch.Frequency);
        _lastCredit = now;
        if (_sendCredit < 1) return;
        _sendCredit -= 1;
        _seq++;
        _sent[_seq % History] = _current;
        int n = Math.Min(_seq, Packets.MaxInputsPerPacket);
        Span<Steer> inputs = stackalloc Steer[n];
        for (int i = 0; i < n; i++) inputs[i] = _sent[(_seq - n + 1 + i) % History];
        Packets.WriteInput(_w, LocalSeat, _log.Complete, _seq - n + 1, inputs);
        _peer.Send(_w.Span, DeliveryMethod.Unreliable);
        _net.TriggerUpdate();
    }

    void Fail(ClientFailure kind, string why)
    {
        if (State == ClientState.Ended) return;
        State = ClientState.Failed;
        Failure = kind;
        FailReason = why;
    }

    void CheckEnded()
    {
        if (State != ClientState.Ended && ServerResult != null && NextStep >= ServerResult.Steps)
        {
            State = ClientState.Ended;
            _peer?.Disconnect();
            _peer = null;
        }
    }

    void OnReceive(NetPeer peer, NetPacketReader reader)
    {
        if (peer != _peer) return;
        var data = reader.GetRemainingBytesSpan();
        if (data.IsEmpty)
        {
            Malformed++;
            return;
        }
        switch ((PacketKind)data[0])
        {
            case PacketKind.Start:
                if (!Packets.ReadStart(data, out var setup, out int seat, out int steps, out _))
                {
                    Malformed++;
                    return;
                }
                Setup = setup;
                LocalSeat = seat;
                _serverSteps = Math.Max(_serverSteps, steps);
                if (State == ClientState.Connecting) State = steps > 0 ? ClientState.Playing : ClientState.Waiting;
                _lastCredit = Stopwatch.GetTimestamp();
                break;
            case PacketKind.Steps:
            case PacketKind.Log:
                if (!Packets.ReadStepsOrLog(data, _log, out int first, out int count, out int used, out _))
                {
                    Malformed++;
                    return;
                }
                if (used > 0)
                {
                    int last = first + count - 1;
                    if (last >= _usedAt.Length) Array.Resize(ref _usedAt, Math.Max(last + 1, _usedAt.Length * 2));
                    _usedAt[last] = used;
                }
                if (State == ClientState.Waiting) State = ClientState.Playing;
                break;
            case PacketKind.End:
                if (!Packets.ReadEnd(data, out var result, out string? failure, out _))
                {
                    Malformed++;
                    return;
                }
                if (failure != null) Fail(ClientFailure.RoomFailed, failure);
                else
                {
                    ServerResult = result;
                    CheckEnded();
                }
                break;
            default:
                Malformed++;
                break;
        }
    }

    void OnDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer != _peer) return;
        _peer = null;
        if (State == ClientState.Ended) return;
        // the host says why when it refuses or closes a connection
        string? why = info.AdditionalData != null && info.AdditionalData.AvailableBytes > 0
            ? Packets.ReadReject(info.AdditionalData.GetRemainingBytesSpan()) : null;
        if (info.Reason == DisconnectReason.ConnectionRejected) Fail(ClientFailure.Refused, "refused: " + (why ?? "no reason given"));
        else if (why != null) Fail(ClientFailure.Closed, "closed by the room's host: " + why);
        else if (Setup == null && info.Reason is DisconnectReason.ConnectionFailed or DisconnectReason.HostUnreachable
                     or DisconnectReason.NetworkUnreachable or DisconnectReason.UnknownHost)
            Fail(ClientFailure.Unreachable, "could not reach the room's host");
        else Fail(ClientFailure.Lost, info.Reason switch
        {
            DisconnectReason.Timeout => "the room's host went silent",
            DisconnectReason.RemoteConnectionClose => "the room's host closed the connection",
            _ => $"the connection was lost ({info.Reason})",
        });
    }

    sealed class Listener(LockstepClient c) : INetEventListener
    {
        public void OnConnectionRequest(ConnectionRequest request) => request.RejectForce();
        public void OnPeerConnected(NetPeer peer) { }
        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo) => c.OnDisconnected(peer, disconnectInfo);
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod) => c.OnReceive(peer, reader);
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        public void OnMessageDelivered(NetPeer peer, object userData) { }
        public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }
}
