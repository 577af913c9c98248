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
    /// <summary>Sends this frame's steering; returns its sequence number.</summary>
    int SendSteer(Steer steer);
    /// <summary>The newest of the sent inputs that a step taken so far used (0 before any).</summary>
    int AckedInputSeq { get; }
    /// <summary>The next step in order, when it came.</summary>
    bool TryTakeStep(StepInputs into);
    /// <summary>Steps received and not taken yet.</summary>
    int Buffered { get; }
    /// <summary>The server's result, once the room ended.</summary>
    RoomResult? ServerResult { get; }
    /// <summary>Connects again with the same seat after a drop.</summary>
    void Rejoin();
    long BytesSent { get; }
    long BytesReceived { get; }
}

/// <summary>The room's match in this world, as the client loop plays it.</summary>
public interface IOnlineMatch
{
    /// <summary>Builds the gameplay scene for the setup, with <paramref name="localSeat"/> as the seat this screen follows.</summary>
    void Begin(RoomSetup setup, int localSeat);
    /// <summary>Plays one step (one frame at the room's fixed step).</summary>
    void Step(StepInputs inputs);
    /// <summary>Plays many steps at once, without drawing.</summary>
    void FastForward(IEnumerable<StepInputs> steps);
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
/// room's log fast before going on live. The room cannot be paused. The host calls <see cref="TryRunFrame"/> in place
/// of the engine's frame; it runs the frame itself while the room's steps drive the game.
/// </summary>
public sealed class OnlinePlay : IDisposable
{
    private sealed class Slot { public OnlinePlay? Play; }
    private static readonly WorldLocal<Slot> s_slot = new();

    /// <summary>The online match of the current world, or null.</summary>
    public static OnlinePlay? Current => s_slot.Value.Play;

    /// <summary>Makes the connection to a seat's room (the game's transport unless a test puts its own in).</summary>
    public static Func<MatchSeat, System.Net.IPEndPoint, IRoomLink>? LinkFactory { get; set; }
    /// <summary>Makes the room's match in the current world.</summary>
    public static Func<IOnlineMatch>? MatchFactory { get; set; }

    private readonly OnlineOptions _options;
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private IRoomLink? _link;
    private IOnlineMatch? _match;
    private System.Net.IPEndPoint? _endpoint;
    private bool _resolving;
    private double _joinUntil, _rejoinUntil = double.NaN, _nextRejoinAt, _resultUntil;
    private readonly StepInputs _step = new();
    // the steering sent, by sequence number, for the lead of the own creature
    private readonly Steer[] _sent = new Steer[128];
    private int _sentSeq;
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
                else if (_link.State is not (RoomLinkState.Playing or RoomLinkState.Ended) && Now > _joinUntil) Stop(OnlineProblem.RoomFailed, "the room did not start");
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
    /// Runs this frame's engine work when the room's steps drive the game, and says so; false leaves the frame to the
    /// host's usual engine frame. <paramref name="dt"/> is the frame's own time (the steps are all of the fixed length).
    /// </summary>
    public bool TryRunFrame(float dt)
    {
        if (Stage == OnlineStage.Joining && _link is { State: RoomLinkState.Playing or RoomLinkState.Ended, Setup: not null }) BeginMatch();
        if (Stage != OnlineStage.Playing) return false;
        var link = _link!;
        var match = _match!;
        link.Poll();
        if (link.State == RoomLinkState.Failed)
        {
            Dropped(link.FailReason);
            return true;
        }
        if (Reconnecting)
        {
            // the match waits until the room takes this seat back
            if (link.State is not (RoomLinkState.Playing or RoomLinkState.Ended)) return true;
            EngineLog.Log($"[online] connected again after a drop; {link.Buffered} steps to catch up");
            _rejoinUntil = double.NaN;
            Rejoins++;
        }
        var steer = match.LocalSteer();
        _sentSeq = link.SendSteer(steer);
        _sent[_sentSeq & (_sent.Length - 1)] = steer;

        int fast = Pacer.FastForwardFor(link.Buffered);
        if (fast > 0) match.FastForward(Take(link, fast));
        int n = Pacer.StepsFor(link.Buffered);
        for (int k = 0; k < n && !match.Ended && link.TryTakeStep(_step); k++) match.Step(_step);
        if (match.Ended)
        {
            Ended();
            return true;
        }
        ShowLead(link, match);
        return true;
    }

    /// <summary>Up to <paramref name="count"/> steps from the link, each its own copy.</summary>
    private static IEnumerable<StepInputs> Take(IRoomLink link, int count)
    {
        for (int k = 0; k < count; k++)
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
        _match = factory();
        var ui = MonoSingleton<UIBase>.Instance();
        ui.UI?.FindChild(OnlineScreen.NodeName)?.SetActive(false);
        // the room goes on whatever this window does: it keeps its frames behind other windows
        _ranInBackground = Application.RunInBackground;
        Application.RunInBackground = true;
        EngineLog.Log($"[online] the room started: seat {link.LocalSeat} of {RoomSetup.Seats}, seed {link.Setup!.Seed}, {link.Buffered} steps played already");
        _match.Begin(link.Setup, link.LocalSeat);
        Stage = OnlineStage.Playing;
    }

    private void Dropped(string? why)
    {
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
        int acked = link.AckedInputSeq;
        int unplayed = Math.Clamp(_sentSeq - acked, 0, _sent.Length - 1);
        if (me.IsAlive() && !me!.IsDeath && !me.IsReborn && UIShow.IsStart && !UIShow.IsEndUIShow && unplayed > 0)
        {
            var sum = Vector2.Zero;
            for (int seq = _sentSeq - unplayed + 1; seq <= _sentSeq; seq++) sum += _sent[seq & (_sent.Length - 1)].ToVector2();
            float k = Init.Instance().PropConfig?.playerspeedChanged ?? 1f;
            var local = new Vector3(sum.X, 0f, sum.Y) * (me.speed * k * RoomSetup.StepSeconds);
            var parent = me.Node.Parent;
            lead = parent == null ? local : DetMath.Transform(local, parent.Rotation);
        }
        Lead = lead;
        match.SetLocalDrawLead(lead);
    }

    private void Ended()
    {
        Stage = OnlineStage.Ended;
        Lead = Vector3.Zero;
        _match!.SetLocalDrawLead(Vector3.Zero);
        _resultUntil = Now + _options.ResultSeconds;
        Application.RunInBackground = _ranInBackground;
        EngineLog.Log($"[online] this world reached the end at step {_match.Steps}");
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
