namespace Pellun.Net;

/// <summary>
/// A room's steps by number: every seat's steering and control. The host appends to it; a client fills it in
/// whatever order packets arrive and reads the run that is complete from step 0. Not thread-safe.
/// </summary>
public sealed class StepLog
{
    /// <summary>The longest match a log holds (half an hour of steps): a bound on what a packet can ask for.</summary>
    public const int MaxSteps = RoomSetup.StepHz * 60 * 30;

    Steer[] _steer = new Steer[RoomSetup.Seats * 1024];
    byte[] _control = new byte[1024];
    bool[] _have = new bool[1024];

    /// <summary>Steps held without a gap from step 0.</summary>
    public int Complete { get; private set; }
    /// <summary>One past the highest step held.</summary>
    public int Highest { get; private set; }

    public void Reset()
    {
        Array.Clear(_have, 0, Math.Min(_have.Length, Highest));
        Complete = Highest = 0;
    }

    public bool Has(int step) => step >= 0 && step < Highest && _have[step];

    public ReadOnlySpan<Steer> SteersOf(int step) => _steer.AsSpan(step * RoomSetup.Seats, RoomSetup.Seats);

    /// <summary>The step's control as bits, seat 0 lowest: set is <see cref="SeatControl.Human"/>.</summary>
    public byte ControlMaskOf(int step) => _control[step];

    public void Append(StepInputs step)
    {
        if (step.Step != Highest) throw new InvalidOperationException($"step {step.Step} appended after {Highest}");
        Set(step.Step, step.Steer, MaskOf(step.Control));
    }

    /// <summary>Stores a step (again: the same bits, as every copy of a step is the same).</summary>
    public void Set(int step, ReadOnlySpan<Steer> steers, byte control)
    {
        if ((uint)step >= MaxSteps) throw new ArgumentOutOfRangeException(nameof(step));
        Grow(step + 1);
        steers[..RoomSetup.Seats].CopyTo(_steer.AsSpan(step * RoomSetup.Seats, RoomSetup.Seats));
        _control[step] = control;
        _have[step] = true;
        if (step >= Highest) Highest = step + 1;
        while (Complete < Highest && _have[Complete]) Complete++;
    }

    public void CopyTo(int step, StepInputs into)
    {
        if (!Has(step)) throw new ArgumentOutOfRangeException(nameof(step));
        into.Step = step;
        SteersOf(step).CopyTo(into.Steer);
        byte c = _control[step];
        for (int s = 0; s < RoomSetup.Seats; s++)
            into.Control[s] = (c & (1 << s)) != 0 ? SeatControl.Human : SeatControl.Bot;
    }

    public static byte MaskOf(ReadOnlySpan<SeatControl> control)
    {
        int m = 0;
        for (int s = 0; s < RoomSetup.Seats; s++)
            if (control[s] == SeatControl.Human) m |= 1 << s;
        return (byte)m;
    }

    void Grow(int n)
    {
        if (n <= _have.Length) return;
        int size = Math.Min(MaxSteps, Math.Max(n, _have.Length * 2));
        Array.Resize(ref _have, size);
        Array.Resize(ref _control, size);
        Array.Resize(ref _steer, size * RoomSetup.Seats);
    }
}
