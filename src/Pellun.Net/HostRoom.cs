using System.Diagnostics;
using LiteNetLib;

namespace Pellun.Net;

/// <summary>
/// One room on a <see cref="RoomHost"/>: its simulation, its step log and its seats. <see cref="Turn"/> runs on one
/// worker at a time; the seat table's connection side (<see cref="Seat"/> fields marked so) is shared with the
/// network thread under <see cref="Gate"/>.
/// </summary>
internal sealed class HostRoom
{
    enum Phase { Waiting, Running, Over, Closed }

    sealed class Seat
    {
        // under Gate
        public RoomHost.Binding? Binding;
        public bool NeedStart, HasPending;
        /// <summary>The seat's connection has sent input (a new one steers nothing until it does).</summary>
        public bool Heard;
        public Steer Pending;
        public int PendingSeq, LastSeq, Acked;
        public long LastHeard;
        // worker only
        public Steer Last;
        public int UsedSeq, ReliableUpTo;
    }

    readonly RoomHost _host;
    readonly IRoomSimulation _sim;
    readonly Seat[] _seats = new Seat[RoomSetup.Seats];
    readonly long _opened;
    public readonly RoomSetup Setup;
    public readonly object Gate = new();
    Phase _phase; // written under Gate
    int _published; // steps in the log, for bounding acknowledgements

    // worker only
    readonly StepLog _log = new();
    int[] _used = new int[RoomSetup.Seats * 1024]; // each step's input number per seat
    readonly StepInputs _inputs = new();
    readonly PacketWriter _w = new(512);
    long _start;
    RoomResult? _result;
    string? _failure;
    long _closeAt;
    int _disposed;

    public HostRoom(RoomHost host, RoomSetup setup, IRoomSimulation sim, long now)
    {
        _host = host;
        Setup = setup;
        _sim = sim;
        _opened = now;
        for (int s = 0; s < _seats.Length; s++) _seats[s] = new Seat { LastHeard = now };
    }

    RoomHostOptions O => _host.Options;

    // ---- network thread side ----------------------------------------------------------------------------------

    /// <summary>Null when the seat can be taken now, else why not.</summary>
    public string? CanJoin(int seat, long now)
    {
        lock (Gate)
        {
            if (_phase == Phase.Closed) return "the room has closed";
            if (_phase != Phase.Waiting && now - _seats[seat].LastHeard > RoomHost.Ticks(O.RejoinWindow))
                return "the seat's time to rejoin has run out";
            return null;
        }
    }

    /// <summary>Gives the seat to a new connection; returns the one it replaces, if any.</summary>
    public RoomHost.Binding? Bind(RoomHost.Binding b, long now)
    {
        lock (Gate)
        {
            var seat = _seats[b.Seat];
            var old = seat.Binding;
            seat.Binding = b;
            seat.NeedStart = true;
            seat.HasPending = false;
            seat.Heard = false;
            seat.LastSeq = 0;
            seat.Acked = 0;
            seat.LastHeard = now;
            return old == b ? null : old;
        }
    }

    public void Unbind(RoomHost.Binding b)
    {
        lock (Gate)
        {
            var seat = _seats[b.Seat];
            if (seat.Binding == b) seat.Binding = null;
        }
    }

    /// <summary>Takes an input packet; null when taken, else why it was dropped.</summary>
    public DropReason? Receive(RoomHost.Binding b, in Packets.Input input, long now)
    {
        lock (Gate)
        {
            var seat = _seats[b.Seat];
            if (seat.Binding != b) return DropReason.UnknownPeer;
            if (input.LastSeq <= seat.LastSeq) return DropReason.Stale;
            seat.Pending = input.Newest;
            seat.HasPending = true;
            seat.Heard = true;
            seat.PendingSeq = seat.LastSeq = input.LastSeq;
            seat.LastHeard = now;
            seat.Acked = Math.Max(seat.Acked, Math.Min(input.Ack, Volatile.Read(ref _published)));
            return null;
        }
    }

    // ---- worker side ------------------------------------------------------------------------------------------

    /// <summary>Does what is due; returns when it is next due, or -1 once the room has closed.</summary>
    public long Turn(long now)
    {
        switch (_phase)
        {
            case Phase.Waiting:
                SendStarts();
                long deadline = _opened + RoomHost.Ticks(O.JoinWait);
                if (!AllReady() && now < deadline) return Math.Min(now + Stopwatch.Frequency / 100, deadline);
                lock (Gate)
                {
                    _phase = Phase.Running;
                    // a person who never came has the rejoin window from the start
                    foreach (var s in _seats)
                        if (s.Binding == null) s.LastHeard = now;
                }
                _start = now;
                return Run(now);
            case Phase.Running:
                return Run(now);
            case Phase.Over:
                SendStarts();
                if (now < _closeAt) return now + Stopwatch.Frequency / 10;
                lock (Gate) _phase = Phase.Closed;
                return -1;
            default:
                return -1;
        }
    }

    long DueOf(int step) => _start + (long)(step * (double)Stopwatch.Frequency / O.StepsPerSecond);

    long Run(long now)
    {
        long target = (long)((now - _start) * (double)O.StepsPerSecond / Stopwatch.Frequency) + 1;
        // far behind (the machine stalled): start the clock again from here rather than play seconds at once
        if (target - _sim.Steps > 2 * O.StepsPerSecond)
        {
            _start = now - DueOf(_sim.Steps) + _start;
            target = _sim.Steps + 1;
            _host.CountRebase();
        }
        long n = Math.Min(target - _sim.Steps, O.MaxCatchUp);
        try
        {
            for (int i = 0; i < n && !_sim.Ended; i++) StepOnce(now);
            if (_sim.Ended && _sim.Result == null) throw new InvalidOperationException("the match ended without a result");
        }
        catch (Exception e)
        {
            _failure = $"{e.GetType().Name}: {e.Message}";
            SendSteps();
            End(now);
            try
            {
                _host.RaiseFailed(Setup.RoomId, _failure);
            }
            catch (Exception h)
            {
                Trace.TraceError($"room failed handler: {h}");
            }
            return now;
        }
        SendSteps();
        if (!_sim.Ended) return DueOf(_sim.Steps);
        _result = _sim.Result;
        End(now);
        try
        {
            _host.RaiseEnded(_result!);
        }
        catch (Exception h)
        {
            Trace.TraceError($"room ended handler: {h}");
        }
        return now;
    }

    void StepOnce(long now)
    {
        long t0 = RoomHost.Now();
        long drop = RoomHost.Ticks(O.DropAfter);
        int k = _sim.Steps;
        if (_used.Length < (k + 1) * RoomSetup.Seats) Array.Resize(ref _used, _used.Length * 2);
        lock (Gate)
        {
            for (int s = 0; s < RoomSetup.Seats; s++)
            {
                var seat = _seats[s];
                if (seat.HasPending)
                {
                    seat.Last = seat.Pending;
                    seat.UsedSeq = seat.PendingSeq;
                    seat.HasPending = false;
                }
                bool human = Setup.SeatList[s].Human && seat.Binding != null && seat.Heard && now - seat.LastHeard < drop;
                _inputs.Control[s] = human ? SeatControl.Human : SeatControl.Bot;
                _inputs.Steer[s] = human ? seat.Last : Steer.None;
                _used[k * RoomSetup.Seats + s] = seat.UsedSeq;
            }
        }
        _inputs.Step = k;
        _sim.Step(_inputs);
        _log.Append(_inputs);
        Volatile.Write(ref _published, _log.Highest);
        _host.CountStep(RoomHost.Now() - t0);
    }

    /// <summary>Every person's client is in and has sent its first input: the match can start with all of them.</summary>
    bool AllReady()
    {
        lock (Gate)
        {
            for (int s = 0; s < RoomSetup.Seats; s++)
                if (Setup.SeatList[s].Human && !(_seats[s].Binding != null && _seats[s].Heard)) return false;
            return true;
        }
    }

    /// <summary>Start (and catch-up log, and end if over) to each connection that just took its seat.</summary>
    void SendStarts()
    {
        for (int s = 0; s < RoomSetup.Seats; s++)
        {
            NetPeer? peer;
            var seat = _seats[s];
            lock (Gate)
            {
                if (!seat.NeedStart || seat.Binding == null) continue;
                seat.NeedStart = false;
                peer = seat.Binding.Peer;
            }
            Packets.WriteStart(_w, Setup, s, _log.Highest);
            peer.Send(_w.Span, DeliveryMethod.ReliableOrdered);
            SendLog(peer, 0, _log.Highest);
            seat.ReliableUpTo = _log.Highest;
            if (_phase == Phase.Over) SendEnd(peer);
        }
        _host.Flush();
    }

    /// <summary>Each connection gets the steps it has not acknowledged: the newest unreliable, an older gap reliable.</summary>
    void SendSteps()
    {
        SendStarts();
        int highest = _log.Highest;
        if (highest == 0) return;
        for (int s = 0; s < RoomSetup.Seats; s++)
        {
            var seat = _seats[s];
            if (!Started(seat, out var peer, out int acked)) continue;
            int from = Math.Max(acked, seat.ReliableUpTo);
            // what does not fit the packet goes reliably, once
            int fits = Packets.FitSteps(_log, from, highest);
            if (fits > from)
            {
                SendLog(peer, from, fits);
                from = seat.ReliableUpTo = fits;
            }
            if (from >= highest) continue;
            Packets.WriteStepsPacket(_w, _log, from, highest - from, _used[(highest - 1) * RoomSetup.Seats + s]);
            peer.Send(_w.Span, DeliveryMethod.Unreliable);
        }
        _host.Flush();
    }

    void SendLog(NetPeer peer, int from, int to)
    {
        for (int k = from; k < to; k += Packets.MaxStepsPerLog)
        {
            Packets.WriteLogPacket(_w, _log, k, Math.Min(Packets.MaxStepsPerLog, to - k));
            peer.Send(_w.Span, DeliveryMethod.ReliableOrdered);
        }
    }

    void SendEnd(NetPeer peer)
    {
        // the clients hear a plain failure; the exception itself goes to RoomFailed only
        Packets.WriteEnd(_w, _result, _failure == null ? null : "the room's match failed on the server");
        peer.Send(_w.Span, DeliveryMethod.ReliableOrdered);
    }

    /// <summary>The room is over: every connection gets the steps it lacks, reliably, then the end.</summary>
    // a seat whose client is connected and has its start, with where its acknowledgements stand
    bool Started(Seat seat, out NetPeer peer, out int acked)
    {
        lock (Gate)
        {
            peer = seat.Binding?.Peer!;
            acked = seat.Acked;
            return seat.Binding != null && !seat.NeedStart;
        }
    }

    void End(long now)
    {
        lock (Gate) _phase = Phase.Over;
        for (int s = 0; s < RoomSetup.Seats; s++)
        {
            var seat = _seats[s];
            if (!Started(seat, out var peer, out int acked)) continue;
            int from = Math.Max(acked, seat.ReliableUpTo);
            if (from < _log.Highest) SendLog(peer, from, _log.Highest);
            seat.ReliableUpTo = _log.Highest;
            SendEnd(peer);
        }
        _host.Flush();
        _closeAt = now + RoomHost.Ticks(O.EndLinger);
    }

    /// <summary>Ends the room at once after a fault in its own handling; its clients hear it failed, if they can.</summary>
    public void Abort(Exception e)
    {
        bool wasOver = _phase is Phase.Over or Phase.Closed;
        lock (Gate) _phase = Phase.Closed;
        if (wasOver) return;
        _failure = $"{e.GetType().Name}: {e.Message}";
        try
        {
            for (int s = 0; s < RoomSetup.Seats; s++)
            {
                NetPeer? peer;
                lock (Gate) peer = _seats[s].Binding?.Peer;
                if (peer != null) SendEnd(peer);
            }
            _host.Flush();
        }
        catch (Exception again)
        {
            Trace.TraceError($"room {Setup.RoomId} could not tell its clients it failed: {again.GetType().Name}");
        }
        try
        {
            _host.RaiseFailed(Setup.RoomId, _failure);
        }
        catch (Exception h)
        {
            Trace.TraceError($"room failed handler: {h}");
        }
    }

    public void DisposeSimulation()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        try
        {
            _sim.Dispose();
        }
        catch (Exception e)
        {
            Trace.TraceError($"room {Setup.RoomId} simulation dispose failed: {e.Message}");
        }
    }
}
