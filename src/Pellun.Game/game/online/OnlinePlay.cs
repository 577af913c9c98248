using System.Numerics;
using BrantioFramework.Runtime;
using Pellun.Engine;
using Pellun.Net;

namespace com.brantio.pellun;

/// <summary>Where the connection to a room stands.</summary>
public enum RoomLinkState
{
    Connecting,
    /// <summary>Connected; the room has not started yet.</summary>
    Waiting,
    Playing,
    /// <summary>The room's end (and its result) came.</summary>
    Ended,
    /// <summary>Lost or refused; <see cref="IRoomLink.FailReason"/> says why.</summary>
    Failed,
}

/// <summary>The connection to a room as the client loop uses it.</summary>
public interface IRoomLink : IDisposable
{
    RoomLinkState State { get; }
    string? FailReason { get; }
    /// <summary>The room's setup, once its start came.</summary>
    RoomSetup? Setup { get; }
    int LocalSeat { get; }
    /// <summary>Takes what the network brought; called once a frame.</summary>
    void Poll();
    /// <summary>The seat's steering from this frame on.</summary>
    void SendSteer(Steer steer);
    /// <summary>The steering sent that no step taken so far played, oldest first; returns how many.</summary>
    int UnplayedInputs(Span<Steer> into);
    /// <summary>The next step in order, when it came.</summary>
    bool TryTakeStep(StepInputs into);
    /// <summary>Steps received and not taken yet.</summary>
    int Buffered { get; }
    /// <summary>The server's result, once the room ended.</summary>
    RoomResult? ServerResult { get; }
    /// <summary>Far behind the room (a rejoin's catch-up): the steps held are played at once.</summary>
    bool CatchingUp { get; }
    /// <summary>The loss is one that connecting again may mend (not a refusal, nor a room that failed).</summary>
    bool CanRejoin { get; }
    /// <summary>Connects again with the same seat after a drop.</summary>
    void Rejoin();
    long BytesUp { get; }
    long BytesDown { get; }
}

/// <summary>The room's match in this world, as the client loop plays it.</summary>
public interface IOnlineMatch
{
    /// <summary>Builds the gameplay scene for the setup, with <paramref name="localSeat"/> as the seat this screen follows.</summary>
    void Begin(RoomSetup setup, int localSeat);
    /// <summary>Takes the next step's inputs; the host then runs exactly one engine frame of the room's step (drawn).</summary>
    void PrepareStep(StepInputs inputs);
    /// <summary>Plays one step, its frame included, without drawing.</summary>
    void Step(StepInputs inputs);
    /// <summary>Plays many steps at once, without drawing.</summary>
    int FastForward(IEnumerable<StepInputs> steps);
    int Steps { get; }
    bool Ended { get; }
    /// <summary>The end this world reached.</summary>
    RoomResult? Result { get; }
    /// <summary>The steering the local player gives now.</summary>
    Steer LocalSteer();
    /// <summary>The creature of a seat in this world, or null.</summary>
    Node? CreatureOf(int seat);
    /// <summary>Draws the own creature (and the camera) this far ahead of where the steps put it; the rules never see it.</summary>
    void SetLocalDrawLead(Vector3 lead);
}

/// <summary>What the host does with a frame while an online match is on.</summary>
public enum OnlineFrame
{
    /// <summary>Its usual engine frame, with its own time.</summary>
    Free,
    /// <summary>Exactly one engine frame of the room's step (<see cref="RoomSetup.StepSeconds"/>), drawn.</summary>
    Step,
    /// <summary>No engine frame: the room's next step has not come; the last picture is drawn again.</summary>
    Hold,
}

/// <summary>Where an online match of this world stands.</summary>
public enum OnlineStage
{
    /// <summary>In the queue (<see cref="OnlinePlay.Search"/>).</summary>
    Searching,
    /// <summary>A seat was given; connecting to its room and waiting for its start.</summary>
    Joining,
    /// <summary>The room's steps drive the frames.</summary>
    Playing,
    /// <summary>This world reached the end screen; the server's result is shown once it comes.</summary>
    Ended,
    /// <summary>Cancelled, or it could not go on (<see cref="OnlinePlay.Problem"/>).</summary>
    Stopped,
}

/// <summary>Timings of the client loop (tests shorten them).</summary>
public sealed record OnlineOptions
{
    public MatchmakingOptions Matchmaking { get; init; } = new();
    /// <summary>Seconds a seat waits for its room's start before it gives up.</summary>
    public double JoinSeconds { get; init; } = 20;
    /// <summary>Seconds a dropped connection is tried again (the room keeps the seat about this long).</summary>
    public double RejoinSeconds { get; init; } = 30;
    /// <summary>Seconds after the own end that the server's result is waited for.</summary>
    public double ResultSeconds { get; init; } = 15;
}

/// <summary>
/// An online match of this world, from the button to the end screen: the search, the room's connection, and the
/// loop that plays the room's steps in the game's frame. Each frame it takes what came (<see cref="IRoomLink.Poll"/>),
/// sends the local steering, plays the received steps through a small jitter buffer (<see cref="StepPacer"/>) and
/// draws the own creature ahead by the steering sent and not yet played. After a drop it connects again and plays the
/// room's log fast before going on live. The room cannot be paused. The host asks <see cref="BeginFrame"/> before each
/// frame whether to run its usual engine frame, one frame of the room's step, or none.
/// </summary>
public sealed class OnlinePlay : IDisposable
{
    private sealed class Slot
    {
        public OnlinePlay? Play;
        public Func<MatchSeat, System.Net.IPEndPoint, IRoomLink>? Link = static (seat, node) => new LockstepLink(seat, node);
        public Func<IOnlineMatch>? Match = static () => new RoomMatchPlay();
    }
    private static readonly WorldLocal<Slot> s_slot = new();

    /// <summary>The online match of the current world, or null.</summary>
    public static OnlinePlay? Current => s_slot.Value.Play;

    /// <summary>Makes the connection to a seat's room in the current world (the game's transport unless a test puts its own in).</summary>
    public static Func<MatchSeat, System.Net.IPEndPoint, IRoomLink>? LinkFactory { get => s_slot.Value.Link; set => s_slot.Value.Link = value; }
    /// <summary>Makes the room's match in the current world.</summary>
    public static Func<IOnlineMatch>? MatchFactory { get => s_slot.Value.Match; set => s_slot.Value.Match = value; }

    private readonly OnlineOptions _options;
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private IRoomLink? _link;
    private IOnlineMatch? _match;
    private System.Net.IPEndPoint? _endpoint;
    private bool _resolving;
    private double _joinUntil, _rejoinUntil = double.NaN, _nextRejoinAt, _resultUntil;
    private readonly StepInputs _step = new();
    // the steering sent and not played yet, for the lead of the own creature
    private readonly Steer[] _unplayed = new Steer[64];
    private bool _ranInBackground;
    private bool _resultShown;

    private OnlinePlay(LadderClient ladder, int skin, int tier, OnlineOptions options)
    {
        _options = options;
        Search = new Matchmaking(ladder, skin, tier, options.Matchmaking);
    }

    public Matchmaking Search { get; }
    public OnlineStage Stage { get; private set; }
    public OnlineProblem Problem { get; private set; }
    public StepPacer Pacer { get; } = new();
    public IRoomLink? Link => _link;
    public IOnlineMatch? Match => _match;
    /// <summary>The connection dropped and is being made again; the match waits.</summary>
    public bool Reconnecting => !double.IsNaN(_rejoinUntil);
    /// <summary>Steps played at once without drawing (catching up after a stall or a rejoin).</summary>
    public int FastForwarded { get; private set; }
    /// <summary>Times the connection was made again after a drop.</summary>
    public int Rejoins { get; private set; }
    /// <summary>The server's result, once it came.</summary>
    public RoomResult? ServerResult { get; private set; }
    /// <summary>The own end agreed with the server's (null until both are known).</summary>
    public bool? Agreed { get; private set; }
    /// <summary>The lead the own creature was drawn with last.</summary>
    public Vector3 Lead { get; private set; }

    private double Now => _clock.Elapsed.TotalSeconds;

    /// <summary>Starts a search in the current world, in place of one already under way.</summary>
    public static OnlinePlay Start(LadderClient ladder, int skin, int tier, OnlineOptions? options = null)
    {
        s_slot.Value.Play?.Dispose();
        var play = new OnlinePlay(ladder, skin, tier, options ?? new OnlineOptions());
        s_slot.Value.Play = play;
        play.Search.Start();
        return play;
    }

    /// <summary>Gives up the search (the player pressed cancel); nothing of a match has begun.</summary>
    public void Cancel()
    {
        if (Stage is OnlineStage.Playing or OnlineStage.Ended) return;
        Search.Cancel();
        Stop(OnlineProblem.None, "cancelled");
    }

    // ------------------------------------------------------------ free frames

    /// <summary>What is due between the room's steps: the search, the connection, the server's result. Called every frame.</summary>
    public void Tick()
    {
        switch (Stage)
        {
            case OnlineStage.Searching:
                Search.Tick();
                if (Search.Stage == MatchmakingStage.Failed) Stop(Search.Problem, "search");
                else if (Search.Stage == MatchmakingStage.Placed && !_resolving) Connect(Search.Seat!);
                return;
            case OnlineStage.Joining:
                if (_link == null) return;
                _link.Poll();
                if (_link.State == RoomLinkState.Failed) Stop(OnlineProblem.RoomFailed, "join: " + _link.FailReason);
                else if (_link.Setup == null && Now > _joinUntil) Stop(OnlineProblem.RoomFailed, "the room did not start");
                return;
            case OnlineStage.Ended:
                if (_link == null) return;
                _link.Poll();
                TakeServerResult();
                if (ServerResult == null && (Now > _resultUntil || _link.State == RoomLinkState.Failed))
                {
                    EngineLog.Warning("[online] the server's result did not come; the end screen shows this world's own");
                    CloseLink();
                }
                return;
        }
    }

    private void Connect(MatchSeat seat)
    {
        if (!Matchmaking.SplitNode(seat.Node, out string host, out int port))
        {
            Stop(OnlineProblem.RoomFailed, "the room's address does not read");
            return;
        }
        if (System.Net.IPAddress.TryParse(host, out var ip))
        {
            Open(seat, new System.Net.IPEndPoint(ip, port));
            return;
        }
        // a name is looked up away from the game's thread; the answer comes back in a later frame
        _resolving = true;
        var world = EngineWorld.Current;
        _ = Task.Run(async () =>
        {
            System.Net.IPEndPoint? found = null;
            try
            {
                var all = await System.Net.Dns.GetHostAddressesAsync(host).ConfigureAwait(false);
                var pick = all.FirstOrDefault(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork) ?? all.FirstOrDefault();
                if (pick != null) found = new System.Net.IPEndPoint(pick, port);
            }
            catch (System.Net.Sockets.SocketException)
            {
            }
            world.Post(() =>
            {
                _resolving = false;
                if (Stage != OnlineStage.Searching) return;
                if (found == null) Stop(OnlineProblem.RoomFailed, "the room's host is not known");
                else Open(seat, found);
            });
        });
    }

    private void Open(MatchSeat seat, System.Net.IPEndPoint endpoint)
    {
        var factory = LinkFactory;
        if (factory == null)
        {
            Stop(OnlineProblem.RoomFailed, "this build has no room transport");
            return;
        }
        _endpoint = endpoint;
        try
        {
            _link = factory(seat, endpoint);
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or InvalidOperationException)
        {
            Stop(OnlineProblem.RoomFailed, "connect: " + e.Message);
            return;
        }
        _joinUntil = Now + _options.JoinSeconds;
        Stage = OnlineStage.Joining;
        EngineLog.Log($"[online] joining {seat}");
    }

    // ------------------------------------------------------------ the room's frames

    /// <summary>
    /// Decides this frame before the host runs it: <see cref="OnlineFrame.Free"/> leaves it to the host's usual engine
    /// frame; while the room's steps drive the game the next step's inputs are taken here, and the host runs exactly
    /// one engine frame of the room's step (<see cref="OnlineFrame.Step"/>) or none (<see cref="OnlineFrame.Hold"/>).
    /// Steps beyond the frame's one (catching up) are played here without drawing.
    /// </summary>
    public OnlineFrame BeginFrame()
    {
        // the scene is built as soon as the setup is known, while the room waits for its people
        if (Stage == OnlineStage.Joining && _link is { State: RoomLinkState.Waiting or RoomLinkState.Playing or RoomLinkState.Ended, Setup: not null } && !SplashShowing) BeginMatch();
        if (Stage != OnlineStage.Playing) return OnlineFrame.Free;
        var link = _link!;
        var match = _match!;
        if (match.Ended)
        {
            Ended();
            return OnlineFrame.Free;
        }
        // this frame's steering goes out before the poll, which would send the last frame's at the step rate and
        // hold the new one back a frame
        link.SendSteer(match.LocalSteer());
        link.Poll();
        if (link.State == RoomLinkState.Failed)
        {
            Dropped(link.FailReason);
            return Stage == OnlineStage.Playing ? OnlineFrame.Hold : OnlineFrame.Free;
        }
        if (Reconnecting)
        {
            // the match waits until the room takes this seat back
            if (link.State is not (RoomLinkState.Playing or RoomLinkState.Ended)) return OnlineFrame.Hold;
            EngineLog.Log($"[online] connected again after a drop; {link.Buffered} steps to catch up");
            _rejoinUntil = double.NaN;
            Rejoins++;
        }

        int fast = link.CatchingUp ? link.Buffered - Pacer.Depth : Pacer.FastForwardFor(link.Buffered);
        if (fast > 0) FastForwarded += match.FastForward(Take(link, fast, match));
        if (match.Ended) return OnlineFrame.Hold;
        int n = Pacer.StepsFor(link.Buffered);
        if (n == 0)
        {
            ShowLead(link, match);
            return OnlineFrame.Hold;
        }
        // the first of two is played here, the last in the host's drawn frame
        if (n == 2 && link.TryTakeStep(_step))
        {
            match.Step(_step);
            if (match.Ended) return OnlineFrame.Hold;
        }
        if (!link.TryTakeStep(_step)) return OnlineFrame.Hold;
        match.PrepareStep(_step);
        ShowLead(link, match);
        return OnlineFrame.Step;
    }

    /// <summary>Up to <paramref name="count"/> steps from the link, each its own copy.</summary>
    private static IEnumerable<StepInputs> Take(IRoomLink link, int count, IOnlineMatch match)
    {
        for (int k = 0; k < count && !match.Ended; k++)
        {
            var s = new StepInputs();
            if (!link.TryTakeStep(s)) yield break;
            yield return s;
        }
    }

    private void BeginMatch()
    {
        var link = _link!;
        var factory = MatchFactory;
        if (factory == null)
        {
            Stop(OnlineProblem.RoomFailed, "this build cannot play a room's match");
            return;
        }
        var match = factory();
        EngineLog.Log($"[online] the room started: seat {link.LocalSeat} of {RoomSetup.Seats}, seed {link.Setup!.Seed}, {link.Buffered} steps played already");
        try
        {
            match.Begin(link.Setup, link.LocalSeat);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // a room this build cannot play, or a game not at its idle start screen
            Stop(OnlineProblem.RoomFailed, "the room's match could not begin: " + e.Message);
            return;
        }
        _match = match;
        MonoSingleton<UIBase>.Instance().UI?.FindChild(OnlineScreen.NodeName)?.SetActive(false);
        // the room goes on whatever this window does: it keeps its frames behind other windows
        _ranInBackground = Application.RunInBackground;
        Application.RunInBackground = true;
        Stage = OnlineStage.Playing;
    }

    private static bool SplashShowing => BrantioFramework.Runtime.Game.GetComponent<SplashComponent>() is { } splash && splash.IsAlive() && splash.IsShowing;

    private void Dropped(string? why)
    {
        if (!_link!.CanRejoin)
        {
            EngineLog.Warning($"[online] the room is lost for good ({why}); the match is left");
            Abandon();
            return;
        }
        if (!Reconnecting)
        {
            _rejoinUntil = Now + _options.RejoinSeconds;
            _nextRejoinAt = Now + 1;
            EngineLog.Log($"[online] the connection dropped ({why}); connecting again");
            var toast = BrantioGame.Game.Toast;
            if (toast.IsAlive()) toast!.MakeText(Texts.Script("Online.Reconnecting"));
            _link!.Rejoin();
            return;
        }
        if (Now <= _rejoinUntil)
        {
            // a try that failed is made again once a second while the room keeps the seat
            if (Now >= _nextRejoinAt)
            {
                _nextRejoinAt = Now + 1;
                _link!.Rejoin();
            }
            return;
        }
        // the seat is gone to a bot for good: this world cannot follow the room any more
        EngineLog.Warning("[online] the room could not be reached again; the match is left");
        Abandon();
    }

    private void ShowLead(IRoomLink link, IOnlineMatch match)
    {
        var me = MonoSingleton<Init>.Instance().player;
        var lead = Vector3.Zero;
        int unplayed = link.UnplayedInputs(_unplayed);
        if (me.IsAlive() && !me!.IsDeath && !me.IsReborn && UIShow.IsStart && !UIShow.IsEndUIShow && unplayed > 0)
        {
            var sum = Vector2.Zero;
            for (int k = 0; k < unplayed; k++) sum += _unplayed[k].ToVector2();
            float speed = Init.Instance().PropConfig?.playerspeedChanged ?? 1f;
            float travel = me.speed * speed * RoomSetup.StepSeconds;
            var local = new Vector3(sum.X, 0f, sum.Y) * travel;
            // the steering moves the creature in its birth place's frame
            var parent = me.Node.Parent;
            var target = parent == null ? local : DetMath.Transform(local, parent.Rotation);
            // the lead eases there by at most half a step's travel a frame: the steering sent while the countdown
            // ran, or a burst of input after jitter, would show as a jump
            var change = target - Lead;
            float most = travel * LeadEasePerFrame, length = change.Length();
            lead = length <= most ? target : Lead + change * (most / length);
        }
        Lead = lead;
        match.SetLocalDrawLead(lead);
    }

    /// <summary>How far the own creature's lead may move in a frame, in steps of its travel.</summary>
    public const float LeadEasePerFrame = 0.5f;

    private void Ended()
    {
        Stage = OnlineStage.Ended;
        Lead = Vector3.Zero;
        _match!.SetLocalDrawLead(Vector3.Zero);
        _resultUntil = Now + _options.ResultSeconds;
        Application.RunInBackground = _ranInBackground;
        var link = _link;
        EngineLog.Log($"[online] this world reached the end at step {_match.Steps}; buffer depth {Pacer.Depth}, ran dry {Pacer.Underruns} times, " +
            $"{Pacer.DoubleFrames} frames of two steps, {Pacer.EmptyFrames} frames of none, at most {Pacer.MostBuffered} steps waiting, {FastForwarded} played at once; " +
            $"{link?.BytesUp ?? 0} bytes up, {link?.BytesDown ?? 0} down");
        TakeServerResult();
    }

    private void TakeServerResult()
    {
        if (_resultShown || _link?.ServerResult is not { } result) return;
        _resultShown = true;
        ServerResult = result;
        var own = _match?.Result;
        Agreed = own != null && Same(own, result);
        if (Agreed == false)
            EngineLog.Warning($"[online] this world's end differs from the server's (digest {own?.Digest} against {result.Digest}); the end screen shows the server's");
        else
            EngineLog.Log($"[online] the server's result agrees with this world's: digest {result.Digest}");
        MonoSingleton<UIBase>.Instance().UI?.GetComponent<UIShow>()?.ShowRoomResult(result, _link.LocalSeat);
        CloseLink();
    }

    /// <summary>The same places, scores, levels and kills for every seat.</summary>
    public static bool Same(RoomResult a, RoomResult b)
    {
        if (a.Digest != b.Digest || a.Seats.Count != b.Seats.Count) return false;
        for (int k = 0; k < a.Seats.Count; k++)
        {
            var x = a.Seats[k];
            var y = b.Seats.FirstOrDefault(s => s.Seat == x.Seat);
            if (y == null || x.Score != y.Score || x.Place != y.Place || x.Level != y.Level || x.Kills != y.Kills) return false;
        }
        return true;
    }

    /// <summary>Leaves a match this world can no longer follow: back to the start screen, nothing credited.</summary>
    private void Abandon()
    {
        Stop(OnlineProblem.RoomFailed, "left");
        var toast = BrantioGame.Game.Toast;
        if (toast.IsAlive()) toast!.MakeText(Texts.Script("Online.Lost"));
        var flow = MonoSingleton<UIBase>.Instance().UI?.GetComponent<UIShow>();
        if (flow == null) return;
        UIShow.cutexp = 0;
        flow.EndPressed();
    }

    private void Stop(OnlineProblem problem, string why)
    {
        Problem = problem;
        Stage = OnlineStage.Stopped;
        if (problem != OnlineProblem.None) EngineLog.Log($"[online] stopped ({problem}): {why}");
        if (_match != null)
        {
            _match.SetLocalDrawLead(Vector3.Zero);
            Application.RunInBackground = _ranInBackground;
        }
        CloseLink();
    }

    private void CloseLink()
    {
        _link?.Dispose();
        _link = null;
    }

    public void Dispose()
    {
        if (Stage is OnlineStage.Searching) Search.Cancel();
        if (Stage != OnlineStage.Stopped) Stop(OnlineProblem.None, "closed");
        if (s_slot.Value.Play == this) s_slot.Value.Play = null;
    }

    /// <summary>Forgets the current world's online match (the end of a run, tests).</summary>
    public static void Close() => s_slot.Value.Play?.Dispose();
}

/// <summary>Runs the online match's free-frame work every frame, on the framework's root node.</summary>
public sealed class OnlineDriver : Component
{
    protected override void Update()
    {
        var play = OnlinePlay.Current;
        // while the room's steps drive the frames, the loop does its work around them, not inside
        if (play != null && play.Stage != OnlineStage.Playing) play.Tick();
    }
}
