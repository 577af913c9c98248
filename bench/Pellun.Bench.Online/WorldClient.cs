using System.Diagnostics;
using System.Net;
using System.Numerics;
using BrantioFramework.Runtime;
using com.brantio.pellun;
using Pellun.Content;
using Pellun.Engine;
using Pellun.Game.Hosting;
using Pellun.Game.Standins;
using Pellun.Net;

namespace Pellun.Bench.Online;

/// <summary>What one frame of a client showed: the steps it played, and where the creatures were drawn.</summary>
public sealed class FrameShot
{
    public int Frame;
    public int StepsPlayed;
    public int Buffered;
    public Steer Sent;
    /// <summary>Each seat's creature where the steps put it (NaN: none); the own one without its lead.</summary>
    public readonly Vector3[] Position = new Vector3[RoomSetup.Seats];
    /// <summary>The own creature as drawn with the lead of the steering not played yet.</summary>
    public Vector3 OwnDrawn;
    /// <summary>How far each seat's creature moves in one step at the steering's full length now.</summary>
    public readonly float[] StepTravel = new float[RoomSetup.Seats];
    /// <summary>Each seat's creature was being born again (it jumps to its birth place).</summary>
    public readonly bool[] Reborn = new bool[RoomSetup.Seats];
    /// <summary>The match clock runs and the creatures may move.</summary>
    public bool Running;
}

/// <summary>
/// A player's game as a client runs it, headless: the game booted in a world of its own at its idle start screen,
/// the room's match begun there from the start the network brought, and a frame loop at the game's 60 frames a
/// second that polls the connection, sends the steering, plays the received steps through the game's own jitter
/// buffer (<see cref="StepPacer"/>: one step a frame, two when behind, none when dry) and draws the own creature ahead
/// by the steering sent and not played yet, as the game's online loop does. Each frame is handed to a probe, which
/// also chooses the next steering.
/// </summary>
public sealed class WorldClient
{
    public delegate Steer Probe(FrameShot shot, WorldClient client);

    public LockstepClient Net { get; } = new();
    public StepPacer Pacer { get; } = new();
    public RoomResult? OwnResult { get; private set; }
    public RoomResult? ServerResult { get; private set; }
    public int Frames { get; private set; }
    public double MatchSeconds { get; private set; }
    public string? Failure { get; private set; }

    private volatile bool _stop;

    /// <summary>
    /// Sends the frame's steering before taking in what came, instead of after as the game's loop does: the
    /// client sends steering when a step's time is due, so the order decides whether a change leaves in its frame.
    /// </summary>
    public bool SendFirst { get; init; }

    /// <summary>Leaves the room after this frame (a probe that has measured what it came for).</summary>
    public void Stop() => _stop = true;

    /// <summary>Plays the room to its end (or until <paramref name="stopAfter"/> of match time) on a 16 MB thread; returns when done.</summary>
    public Task Run(IPEndPoint at, string token, Probe probe, TimeSpan? stopAfter = null, TimeSpan? giveUp = null)
    {
        return WorldThread.Start("client world", _ =>
        {
            try
            {
                Loop(at, token, probe, stopAfter ?? TimeSpan.MaxValue, giveUp ?? TimeSpan.FromMinutes(6));
            }
            catch (Exception e)
            {
                Failure = e.ToString();
            }
            finally
            {
                Net.Dispose();
            }
            return true;
        });
    }

    private void Loop(IPEndPoint at, string token, Probe probe, TimeSpan stopAfter, TimeSpan giveUp)
    {
        BootToIdleStart();
        Net.Connect(at, token);
        var clock = Stopwatch.StartNew();
        long period = Stopwatch.Frequency / RoomSetup.StepHz;
        long next = Stopwatch.GetTimestamp();
        LockstepMatch? match = null;
        long matchStart = 0;
        var step = new StepInputs();
        var unplayed = new Steer[64];
        var shot = new FrameShot();
        Steer steer = Steer.None;
        while (true)
        {
            WaitUntil(next);
            next += period;
            if (clock.Elapsed > giveUp) throw new TimeoutException($"the room did not end in {giveUp.TotalSeconds:0} s (client {Net.State} {Net.FailReason}, step {Net.NextStep})");
            if (SendFirst) Net.SendSteer(steer);
            Net.Poll();
            if (Net.State == ClientState.Failed) throw new InvalidOperationException("the client failed: " + Net.FailReason);
            if (match == null)
            {
                if (Net.Setup == null) continue;
                match = LockstepMatch.Begin(Net.Setup, Net.LocalSeat);
                matchStart = Stopwatch.GetTimestamp();
            }
            if (match.Ended)
            {
                OwnResult ??= match.Result;
                if (Net.ServerResult != null || Net.State == ClientState.Ended)
                {
                    ServerResult = Net.ServerResult;
                    break;
                }
                continue;
            }
            if (_stop || Stopwatch.GetElapsedTime(matchStart) > stopAfter) break;
            Net.SendSteer(steer);
            shot.Sent = steer;

            int played = 0;
            int fast = Net.CatchingUp ? Net.Buffered - Pacer.Depth : Pacer.FastForwardFor(Net.Buffered);
            for (int k = 0; k < fast && !match.Ended && Net.TryTakeStep(step); k++)
            {
                match.Step(step);
                played++;
            }
            int n = match.Ended ? 0 : Pacer.StepsFor(Net.Buffered);
            for (int k = 0; k < n && !match.Ended && Net.TryTakeStep(step); k++)
            {
                match.Step(step);
                played++;
            }
            Frames++;
            MatchSeconds = Stopwatch.GetElapsedTime(matchStart).TotalSeconds;
            Shoot(shot, match, played, unplayed);
            steer = probe(shot, this);
        }
        OwnResult ??= match?.Result;
    }

    private void Shoot(FrameShot shot, LockstepMatch match, int played, Steer[] unplayed)
    {
        shot.Frame = Frames;
        shot.StepsPlayed = played;
        shot.Buffered = Net.Buffered;
        shot.Running = UIShow.IsStart && !UIShow.IsEndUIShow;
        float k = Init.Instance().PropConfig?.playerspeedChanged ?? 1f;
        for (int s = 0; s < RoomSetup.Seats; s++)
        {
            var c = match.SeatCreature(s);
            bool alive = c.IsAlive();
            shot.Position[s] = alive ? c!.Node.Position : new Vector3(float.NaN);
            shot.StepTravel[s] = alive ? c!.speed * k * RoomSetup.StepSeconds : 0f;
            shot.Reborn[s] = alive && (c!.IsReborn || c.IsDeath);
        }
        // the own creature drawn ahead by the steering the steps have not played yet, as the game draws it
        var lead = Vector3.Zero;
        int seat = Net.LocalSeat;
        var me = match.SeatCreature(seat);
        int count = Net.UnplayedInputs(unplayed);
        if (me.IsAlive() && !me!.IsDeath && !me.IsReborn && shot.Running && count > 0)
        {
            var sum = Vector2.Zero;
            for (int i = 0; i < count; i++) sum += unplayed[i].ToVector2();
            var local = new Vector3(sum.X, 0f, sum.Y) * shot.StepTravel[seat];
            var parent = me.Node.Parent;
            lead = parent == null ? local : DetMath.Transform(local, parent.Rotation);
        }
        match.SetLocalDrawLead(lead);
        shot.OwnDrawn = shot.Position[seat] + lead;
    }

    private static void WaitUntil(long due)
    {
        while (true)
        {
            long left = due - Stopwatch.GetTimestamp();
            if (left <= 0) return;
            if (left > Stopwatch.Frequency / 500) Thread.Sleep(1);
            else Thread.SpinWait(200);
        }
    }

    /// <summary>Boots the game headless in this world, with no files, to its idle start screen.</summary>
    private static void BootToIdleStart()
    {
        Application.KeepNoFiles();
        EngineLog.WriteToConsole = false;
        EngineLog.Enabled = false;
        _ = new HeadlessHost();
        Screen.SetSize(1280, 720);
        var start = new GameStart { Seed = 1, Language = "zh", DeviceLanguage = SystemLanguage.ChineseSimplified };
        int code = GameBoot.Start(ContentRoot.RegisterAll, start, Console.Error);
        if (code != 0) throw new InvalidOperationException($"the game did not start (exit code {code})");
        var ui = MonoSingleton<UIBase>.Instance();
        for (int f = 0; f < 600; f++)
        {
            var splash = BrantioFramework.Runtime.Game.GetComponent<SplashComponent>();
            if (ui.StartUI is { ActiveSelf: true } && !UIShow.IsStartUIShow && !(splash.IsAlive() && splash!.IsShowing)) return;
            EngineCore.Frame(RoomSetup.StepSeconds);
        }
        throw new InvalidOperationException("the game did not reach its idle start screen");
    }
}

/// <summary>
/// Clients with no world of their own: each polls its connection at 60 frames a second, steers by a pattern of its
/// seat and takes every step that came. Enough of a person for the server and the network to do their work.
/// </summary>
public sealed class PatternClients : IDisposable
{
    private readonly List<LockstepClient> _clients = new();
    private readonly List<Thread> _threads = new();
    private volatile bool _stop;
    private long _frames;

    public IReadOnlyList<LockstepClient> Clients => _clients;

    public PatternClients(IEnumerable<(IPEndPoint At, string Token)> joins, int threads)
    {
        foreach (var (at, token) in joins)
        {
            var c = new LockstepClient();
            c.Connect(at, token);
            _clients.Add(c);
        }
        threads = Math.Clamp(threads, 1, Math.Max(1, _clients.Count));
        for (int t = 0; t < threads; t++)
        {
            var mine = _clients.Where((_, i) => i % threads == t).ToList();
            var thread = new Thread(() => Pump(mine)) { IsBackground = true, Name = "pattern clients " + t };
            _threads.Add(thread);
            thread.Start();
        }
    }

    public bool AllEnded => _clients.All(c => c.State is ClientState.Ended or ClientState.Failed);

    /// <summary>The seat's steering in a frame: a slow turn with stops, different for every seat.</summary>
    public static Steer SteerAt(int seat, long frame)
    {
        long t = frame + seat * 97;
        if (t % 300 < 40) return Steer.None;
        double a = t * 0.021 + seat;
        return Steer.From(new Vector2((float)Math.Cos(a), (float)Math.Sin(a)));
    }

    private void Pump(List<LockstepClient> clients)
    {
        var step = new StepInputs();
        long period = Stopwatch.Frequency / RoomSetup.StepHz;
        long next = Stopwatch.GetTimestamp();
        long frame = 0;
        while (!_stop)
        {
            long left = next - Stopwatch.GetTimestamp();
            if (left > 0) Thread.Sleep(TimeSpan.FromSeconds(left / (double)Stopwatch.Frequency));
            next += period;
            // a pump that fell far behind starts again from now instead of racing through the frames it missed
            if (Stopwatch.GetTimestamp() - next > period * 30) next = Stopwatch.GetTimestamp();
            frame++;
            foreach (var c in clients)
            {
                c.Poll();
                if (c.LocalSeat >= 0) c.SendSteer(SteerAt(c.LocalSeat, frame));
                while (c.TryTakeStep(step)) { }
            }
            Interlocked.Increment(ref _frames);
        }
    }

    public void Dispose()
    {
        _stop = true;
        foreach (var t in _threads) t.Join();
        foreach (var c in _clients) c.Dispose();
    }
}
