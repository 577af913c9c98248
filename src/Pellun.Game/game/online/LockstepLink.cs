using Pellun.Net;

namespace com.brantio.pellun;

/// <summary>The game's connection to a room: the network layer's lockstep client, joined with the seat's token.</summary>
public sealed class LockstepLink : IRoomLink
{
    private readonly LockstepClient _client = new();

    public LockstepLink(MatchSeat seat, System.Net.IPEndPoint node) => _client.Connect(node, seat.Join);

    /// <summary>The lockstep client under it (its counters, for measurements).</summary>
    public LockstepClient Client => _client;

    public RoomLinkState State => _client.State switch
    {
        ClientState.Connecting => RoomLinkState.Connecting,
        ClientState.Waiting => RoomLinkState.Waiting,
        ClientState.Playing => RoomLinkState.Playing,
        ClientState.Ended => RoomLinkState.Ended,
        _ => RoomLinkState.Failed,
    };

    public string? FailReason => _client.FailReason;

    // a lost connection or an unreachable host is tried again; a refusal, a seat taken by a newer connection or a
    // failed room is final
    public bool CanRejoin => _client.CanRejoin;

    public RoomSetup? Setup => _client.Setup;
    public int LocalSeat => _client.LocalSeat;
    public int Buffered => _client.Buffered;
    public bool CatchingUp => _client.CatchingUp;
    public RoomResult? ServerResult => _client.ServerResult;
    public long BytesUp => _client.BytesUp;
    public long BytesDown => _client.BytesDown;

    public void Poll() => _client.Poll();
    public void SendSteer(Steer steer) => _client.SendSteer(steer);
    public bool TryTakeStep(StepInputs into) => _client.TryTakeStep(into);
    public int UnplayedInputs(Span<Steer> into) => _client.UnplayedInputs(into);
    public void Rejoin() => _client.Rejoin();
    public void Dispose() => _client.Dispose();
}
