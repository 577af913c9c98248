using System.Numerics;
using Pellun.Engine;
using Pellun.Game.Hosting;
using Pellun.Net;

namespace com.brantio.pellun;

/// <summary>The room's match as the client loop plays it: the game's lockstep match in this world.</summary>
public sealed class RoomMatchPlay : IOnlineMatch
{
    private LockstepMatch? _match;

    private LockstepMatch Match => _match ?? throw new InvalidOperationException("The room's match has not begun.");

    // the autopilot of a run that plays itself: its steering is the player's
    private AutoPilot? _pilot;

    public void Begin(RoomSetup setup, int localSeat)
    {
        _match = LockstepMatch.Begin(setup, localSeat);
        _pilot = RunOptions.Current.Autoplay ? EngineCore.FindObjectOfType<AutoPilot>() : null;
    }
    public void PrepareStep(StepInputs inputs) => Match.PrepareStep(inputs);
    public void Step(StepInputs inputs) => Match.Step(inputs);
    public int FastForward(IEnumerable<StepInputs> steps) => Match.FastForward(steps);
    public int Steps => _match?.Steps ?? 0;
    public bool Ended => _match?.Ended ?? false;
    public RoomResult? Result => _match?.Result;
    public Steer LocalSteer() => _pilot != null && _pilot.IsAlive() && _pilot.Enabled ? Steer.From(_pilot.Stick) : LockstepMatch.LocalSteer();
    public Node? CreatureOf(int seat) => _match?.SeatCreature(seat)?.Node;

    public void SetLocalDrawLead(Vector3 lead)
    {
        if (_match != null) _match.SetLocalDrawLead(lead);
    }
}
