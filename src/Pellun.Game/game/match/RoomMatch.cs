using System.Numerics;
using Pellun.Engine;
using Pellun.Net;

namespace com.brantio.pellun;

/// <summary>
/// The room a match is played for, when it is one: its setup, the seat this screen follows, and each seat's steering
/// and control in the current step. Offline none of it is set. Everything here but <see cref="LocalSeat"/> is the
/// rules' and the same on every peer of the room.
/// </summary>
public static class RoomMatch
{
    private sealed class State
    {
        public RoomSetup? Next;
        public int NextLocal = -1;
        public RoomSetup? Room;
        public int LocalSeat = -1;
        public readonly Steer[] Steer = new Steer[RoomSetup.Seats];
        public readonly SeatControl[] Control = new SeatControl[RoomSetup.Seats];
    }

    private static readonly WorldLocal<State> s_state = new();
    private static State S => s_state.Value;

    /// <summary>The current match is a room's.</summary>
    public static bool IsOnline => S.Room != null;

    /// <summary>The current room's setup; null offline.</summary>
    public static RoomSetup? Setup => S.Room;

    /// <summary>The seat this screen follows; -1 for none (the server, or offline).</summary>
    public static int LocalSeat => S.LocalSeat;

    /// <summary>Who steers a seat now (Bot offline).</summary>
    public static SeatControl Control(int seat) => seat >= 0 && seat < RoomSetup.Seats ? S.Control[seat] : SeatControl.Bot;

    /// <summary>The next match to begin is this room's, followed from <paramref name="localSeat"/>.</summary>
    internal static void UseForNext(RoomSetup setup, int localSeat)
    {
        S.Next = setup;
        S.NextLocal = localSeat;
    }

    /// <summary>As a match begins: it is the room asked for, or an offline one.</summary>
    internal static void Adopt()
    {
        var s = S;
        s.Room = s.Next;
        s.LocalSeat = s.Next != null ? s.NextLocal : -1;
        s.Next = null;
        s.NextLocal = -1;
        Array.Clear(s.Steer);
        Array.Clear(s.Control);
        if (s.Room == null) return;
        foreach (var seat in s.Room.SeatList)
            if (seat is { Human: true } && seat.Seat >= 0 && seat.Seat < RoomSetup.Seats) s.Control[seat.Seat] = SeatControl.Human;
    }

    /// <summary>The steering of a seat a person plays; false when the rival brain plays it (or offline).</summary>
    internal static bool Steers(int seat, out Steer steer)
    {
        var s = S;
        if (s.Room == null || seat < 0 || seat >= RoomSetup.Seats || s.Control[seat] != SeatControl.Human)
        {
            steer = default;
            return false;
        }
        steer = s.Steer[seat];
        return true;
    }

    /// <summary>
    /// Takes one step's input, before its frame: each seat's steering (clamped again, whoever sent it) and who
    /// steers it. A seat whose control changes is handed over at once: to the rival brain of its seat's difficulty,
    /// or back to its person. A seat that began with a bot stays one.
    /// </summary>
    internal static void Apply(StepInputs inputs)
    {
        var s = S;
        if (s.Room == null) throw new InvalidOperationException("No room's match is being played.");
        var spawner = CharacterBase.Instance();
        for (int n = 0; n < RoomSetup.Seats; n++)
        {
            var steer = inputs.Steer[n];
            s.Steer[n] = Steer.Clamped(steer.X, steer.Y);
            var want = inputs.Control[n];
            // a control this build does not know changes nothing
            if (want == s.Control[n] || want is not (SeatControl.Bot or SeatControl.Human)) continue;
            var creature = spawner.SeatCreature(n);
            var move = creature.IsAlive() ? creature!.GetComponent<Move>() : null;
            // only a person's creature can be given back to a person
            if (move == null) continue;
            s.Control[n] = want;
            HandOver(creature!, want);
        }
    }

    private static void HandOver(CharacterControl cc, SeatControl to)
    {
        var root = cc.Node;
        var body = cc.lyme;
        var agent = root.GetComponent<NavMeshAgent>();
        if (to == SeatControl.Bot)
        {
            // the brain walks the root and faces it the way it goes: the body's turn moves to the root
            if (body != null)
            {
                var facing = body.Rotation;
                body.LocalRotation = Quaternion.Identity;
                root.Rotation = facing;
            }
            cc.IsAI = true;
            if (agent != null)
            {
                agent.Enabled = true;
                agent.ResetPath();
            }
            return;
        }
        cc.IsAI = false;
        if (cc.tree != null) cc.tree.Enabled = false;
        if (agent != null)
        {
            agent.ResetPath();
            agent.Enabled = false;
        }
        // the steering turns the body within the spot's frame: the root goes back to the spot's turn
        if (body != null)
        {
            var facing = body.Rotation;
            root.LocalRotation = Quaternion.Identity;
            body.Rotation = facing;
        }
    }
}
