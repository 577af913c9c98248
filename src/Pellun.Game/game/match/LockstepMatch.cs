using System.Numerics;
using BrantioFramework.Runtime;
using Pellun.Engine;
using Pellun.Game.Hosting;
using Pellun.Net;

namespace com.brantio.pellun;

/// <summary>
/// A room's match played in this world from the room's steps: every peer (each client, and the server with no seat)
/// plays the same steps and gets the same match, bit for bit, whichever seat it follows and whatever its language.
/// <para>
/// <see cref="Begin"/> at the idle start screen builds the gameplay scene for the room's setup, as a new match is
/// built after an end screen, and spawns its seven seats; from there each <see cref="Step"/> plays one frame of
/// <see cref="RoomSetup.StepSeconds"/> with the step's steering and control of every seat. Step 0 is the first frame
/// after the build: the loading bar, the countdown, the clock and the end screen all run inside the steps. The match
/// cannot be paused (the settings panel opens, the match goes on).
/// </para>
/// <para>
/// A client that draws: call <see cref="PrepareStep"/> with the step's inputs, then run exactly one engine frame of
/// <see cref="RoomSetup.StepSeconds"/> (the window's frame, drawn); <see cref="Step"/> does both without drawing (to
/// catch up), <see cref="FastForward"/> many at once (a rejoin). Send <see cref="LocalSteer"/> once a frame; show the
/// own creature ahead of the steps by the steering not played yet with <see cref="SetLocalDrawLead"/> (the lead
/// <see cref="PredictLead"/> gives for it). At the end
/// screen <see cref="Ended"/> holds and <see cref="Result"/> is the room's end; leaving the end screen (its restart
/// button) goes back to offline play. Every call belongs to the world's own thread.
/// </para>
/// </summary>
public sealed class LockstepMatch
{
    // frames the scene takes to be built again (a load takes two)
    private const int BuildFrames = 10;

    private readonly SeatInfo[] _seats;

    private LockstepMatch(RoomSetup setup, int localSeat, SeatInfo[] seats)
    {
        Setup = setup;
        LocalSeat = localSeat;
        _seats = seats;
    }

    public RoomSetup Setup { get; }

    /// <summary>The seat this screen follows; -1 for none.</summary>
    public int LocalSeat { get; }

    /// <summary>Steps played so far; the next step's <see cref="StepInputs.Step"/>.</summary>
    public int Steps { get; private set; }

    /// <summary>The match reached its end screen.</summary>
    public bool Ended => Result != null;

    /// <summary>The room's end, as this peer's simulation reached it; null until <see cref="Ended"/>.</summary>
    public RoomResult? Result { get; private set; }

    /// <summary>The same end as the game's own results (every competitor in spawn order, the followed one as the player).</summary>
    public MatchResult? GameResult { get; private set; }

    /// <summary>
    /// Begins the room's match in the current world, which must stand at the idle start screen of a booted game.
    /// Throws <see cref="ArgumentException"/> for a setup this build cannot play (another build, not seven seats, a
    /// local seat that is no person's) and <see cref="InvalidOperationException"/> when the game is not idle at its
    /// start screen or plays with development aids (they share the rivals' path searches).
    /// </summary>
    public static LockstepMatch Begin(RoomSetup setup, int localSeat)
    {
        ArgumentNullException.ThrowIfNull(setup);
        var seats = CharacterBase.RoomSeats(setup);
        if (setup.Build != GameBuild.Stamp)
            throw new ArgumentException($"The room is played by build {setup.Build}; this is {GameBuild.Stamp}.", nameof(setup));
        if (localSeat < -1 || localSeat >= RoomSetup.Seats || (localSeat >= 0 && !seats[localSeat].Human))
            throw new ArgumentException($"Seat {localSeat} is no person's seat of the room.", nameof(localSeat));
        if (RunOptions.Current.DevAids)
            throw new InvalidOperationException("A room's match cannot be played with the development aids on.");
        var ui = MonoSingleton<UIBase>.Instance();
        var flow = ui.UI?.GetComponent<UIShow>();
        var splash = BrantioFramework.Runtime.Game.GetComponent<SplashComponent>();
        if (flow == null || ui.StartUI is not { ActiveSelf: true } || flow.IsLoadUIShow || UIShow.IsGameUIShow || UIShow.IsEndUIShow
            || (splash.IsAlive() && splash!.IsShowing))
            throw new InvalidOperationException("A room's match begins at the idle start screen.");

        var match = new LockstepMatch(setup, localSeat, seats);
        var pilot = EngineCore.FindObjectOfType<AutoPilot>();
        int delay = pilot?.startDelayFrames ?? 0;
        // the pilot must not press start while the scene is built again
        if (pilot != null) pilot.startDelayFrames = int.MaxValue;
        try
        {
            RoomMatch.UseForNext(setup, localSeat);
            MatchStart.UseSeedForNext(setup.Seed);
            int before = MatchStart.Number;
            SceneManager.LoadSceneAsync(MatchStart.GameplayScene, flow.UIShow_completed);
            for (int frames = 0; frames < BuildFrames && MatchStart.Number == before; frames++) EngineCore.Frame(RoomSetup.StepSeconds);
            if (MatchStart.Number == before || !RoomMatch.IsOnline)
                throw new InvalidOperationException($"The gameplay scene was not built again for the room's match (match {before} -> {MatchStart.Number}, room {RoomMatch.IsOnline}).");
        }
        finally
        {
            if (pilot != null) pilot.startDelayFrames = delay;
        }
        // a pause this screen had stops nothing from here on
        GamePause.Current?.Refresh();
        flow.StartRoom(setup, localSeat);
        MatchDigest.Reported += match.OnReported;
        return match;
    }

    /// <summary>
    /// Takes the inputs of the next step; the caller then runs exactly one engine frame of
    /// <see cref="RoomSetup.StepSeconds"/> (drawn) before the next step. Throws <see cref="ArgumentException"/> for a
    /// step out of turn and <see cref="InvalidOperationException"/> when the last prepared step's frame has not run.
    /// </summary>
    public void PrepareStep(StepInputs inputs)
    {
        ArgumentNullException.ThrowIfNull(inputs);
        if (inputs.Step != Steps) throw new ArgumentException($"Step {inputs.Step} given where step {Steps} is next.", nameof(inputs));
        if (_preparedAt == Time.FrameCount) throw new InvalidOperationException($"The frame of step {Steps - 1} has not run.");
        RoomMatch.Apply(inputs);
        Steps++;
        _preparedAt = Time.FrameCount;
    }

    // the frame count when the last step was prepared: its frame is the next one
    private int _preparedAt = -1;

    /// <summary>Plays one step: its inputs, then its frame, not drawn.</summary>
    public void Step(StepInputs inputs)
    {
        PrepareStep(inputs);
        EngineCore.Frame(RoomSetup.StepSeconds);
    }

    /// <summary>Plays the steps one after the other, not drawn (a rejoin re-plays the match so far); returns how many.</summary>
    public int FastForward(IEnumerable<StepInputs> steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        int n = 0;
        foreach (var s in steps)
        {
            Step(s);
            n++;
        }
        return n;
    }

    /// <summary>The steering the local player gives now, from the joystick, the keys or the pad as offline (the autopilot's when it plays).</summary>
    public static Steer LocalSteer() => Input.TouchCount == 0 ? Steer.None : Steer.From(Input.AxisVector());

    /// <summary>
    /// Draws the own creature, and the camera with it, <paramref name="lead"/> away from where the steps put it (the
    /// steering sent but not played yet); the simulation does not see it. Zero to draw it where it is.
    /// </summary>
    public void SetLocalDrawLead(Vector3 lead)
    {
        var me = CharacterBase.Instance().SeatCreature(LocalSeat);
        SceneDrawList.SetLead(me.IsAlive() && lead != Vector3.Zero ? me!.Node : null, lead);
    }

    /// <summary>
    /// How far the own creature would slide, in the world, if <paramref name="pending"/> (the steering sent but not
    /// played yet, oldest first) were played at its speed now, nothing in the way: the lead to draw it with
    /// (<see cref="SetLocalDrawLead"/>). Zero where the steps would not move it (before the clock, dead, no own seat).
    /// </summary>
    public Vector3 PredictLead(ReadOnlySpan<Steer> pending)
    {
        var me = CharacterBase.Instance().SeatCreature(LocalSeat);
        if (!me.IsAlive() || me!.IsAI || me.IsReborn || me.IsDeath || !UIShow.IsStart || UIShow.IsEndUIShow) return Vector3.Zero;
        float k = Init.Instance().PropConfig?.playerspeedChanged ?? 1f;
        var slide = Vector3.Zero;
        foreach (var s in pending)
        {
            var v = s.ToVector2();
            slide += new Vector3(v.X, 0f, v.Y) * me.speed * RoomSetup.StepSeconds * k;
        }
        // the steering slides the creature within its spot's frame
        var spot = me.Node.Parent;
        return spot == null ? slide : DetMath.Transform(slide, spot.Rotation);
    }

    /// <summary>Where the seat's creature is now (the steps' place, not the drawn one); null when there is none.</summary>
    public Vector3? SeatPosition(int seat)
    {
        var c = CharacterBase.Instance().SeatCreature(seat);
        return c.IsAlive() ? c!.Node.Position : null;
    }

    /// <summary>The creature in a seat (for the interface); null when there is none.</summary>
    public CharacterControl? SeatCreature(int seat) => CharacterBase.Instance().SeatCreature(seat);

    private void OnReported(string digest)
    {
        if (Result != null) return;
        MatchDigest.Reported -= OnReported;
        GameResult = MatchResult.Capture(digest);
        Result = CaptureResult(digest);
    }

    private RoomResult CaptureResult(string digest)
    {
        var spawner = CharacterBase.Instance();
        var rows = new List<SeatResult>(RoomSetup.Seats);
        for (int n = 0; n < RoomSetup.Seats; n++)
        {
            var c = spawner.SeatCreature(n);
            var info = _seats[n];
            if (!c.IsAlive()) continue;
            // a bot's name in the game's own language, so that every peer names it alike
            string name = info.Human ? info.Name : c!.GetComponent<CompetitorName>()?.Chinese ?? c!.Node.Name;
            rows.Add(new SeatResult(n, info.Human, name, c!.gradeSum, c.multiple, c.killNumber, MatchDigest.Place(c)));
        }
        return new RoomResult(Setup.RoomId, digest, Steps, rows);
    }
}
