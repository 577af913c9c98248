namespace com.brantio.pellun;

/// <summary>
/// How many of the received steps a frame plays: one a frame, two when the buffer is more than a few over its depth,
/// none when it ran dry, until it has filled up to its depth again. The depth grows by one each time the buffer runs
/// dry (the steps come less evenly than it allowed for) and shrinks by one after a few seconds in which it never went
/// below depth plus one (they come evenly again), so the own screen stays as close to the server as the network allows.
/// </summary>
public sealed class StepPacer
{
    public const int MinDepth = 1, MaxDepth = 12;
    /// <summary>Steps over the depth before a frame plays two.</summary>
    public const int CatchUpMargin = 3;
    /// <summary>Frames over which the buffer's lowest level is watched before the depth may shrink.</summary>
    public const int ShrinkFrames = 180;
    /// <summary>Steps behind beyond which the backlog is played at once, without drawing (after a stall or on a rejoin).</summary>
    public const int FastForwardAbove = 120;

    private bool _refilling = true;
    private int _lowest = int.MaxValue, _watched;

    public int Depth { get; private set; } = 2;
    /// <summary>Times the buffer ran dry while playing.</summary>
    public int Underruns { get; private set; }
    /// <summary>Frames that played two steps.</summary>
    public int DoubleFrames { get; private set; }
    /// <summary>Frames that played none.</summary>
    public int EmptyFrames { get; private set; }
    /// <summary>The most steps that waited in the buffer.</summary>
    public int MostBuffered { get; private set; }

    /// <summary>Steps to play this frame, with <paramref name="buffered"/> received and not played yet.</summary>
    public int StepsFor(int buffered)
    {
        if (buffered > MostBuffered) MostBuffered = buffered;
        if (buffered <= 0)
        {
            if (!_refilling)
            {
                Underruns++;
                Depth = Math.Min(MaxDepth, Depth + 1);
                _refilling = true;
            }
            EmptyFrames++;
            ResetWatch();
            return 0;
        }
        if (_refilling)
        {
            if (buffered < Depth)
            {
                EmptyFrames++;
                return 0;
            }
            _refilling = false;
            ResetWatch();
        }
        _lowest = Math.Min(_lowest, buffered);
        if (++_watched >= ShrinkFrames)
        {
            if (_lowest > Depth + 1 && Depth > MinDepth) Depth--;
            ResetWatch();
        }
        if (buffered > Depth + CatchUpMargin)
        {
            DoubleFrames++;
            return 2;
        }
        return 1;
    }

    /// <summary>Steps to play at once, without drawing, before this frame's (a backlog far over the depth), else 0.</summary>
    public int FastForwardFor(int buffered) => buffered > FastForwardAbove ? buffered - Depth : 0;

    private void ResetWatch()
    {
        _lowest = int.MaxValue;
        _watched = 0;
    }
}
