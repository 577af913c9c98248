using BrantioFramework.Runtime;
using com.brantio.pellun;
using Pellun.Content;
using Pellun.Engine;
using Pellun.Game.Hosting;

namespace Pellun.Client.Tests;

/// <summary>
/// One copy of the game as the desktop starts it with --server, headless, in a world and data folder of its own on a
/// thread of its own, at 60 frames a second of wall time: the autopilot plays (online when asked), and the frames are
/// the window's, an online match's steps driving them as the desktop's loop lets them. The test reads what it needs
/// inside the world through <c>each</c>, which runs after every frame.
/// </summary>
public sealed class HeadlessClient
{
    private readonly Thread _thread;
    private readonly Func<HeadlessClient, bool> _until;
    private readonly Action<HeadlessClient>? _each;
    private readonly double _seconds;
    private readonly bool _pilotStarts;
    private Exception? _failure;
    private volatile bool _freeze, _release;

    public HeadlessClient(string name, string dataDir, string address, Func<HeadlessClient, bool> until, Action<HeadlessClient>? each = null,
        bool online = true, OnlineOptions? options = null, double seconds = 300, bool pilotStarts = true)
    {
        Name = name;
        DataDir = dataDir;
        Address = address;
        Online = online;
        Options = options ?? new OnlineOptions { Matchmaking = new MatchmakingOptions { LogInSeconds = 30 } };
        _until = until;
        _each = each;
        _seconds = seconds;
        _pilotStarts = pilotStarts;
        _thread = new Thread(Run, 16 << 20) { Name = name, IsBackground = true };
    }

    public string Name { get; }
    public string DataDir { get; }
    public string Address { get; }
    public bool Online { get; }
    public OnlineOptions Options { get; }

    public readonly List<string> Lines = new();
    /// <summary>What the test kept from inside the world.</summary>
    public readonly Dictionary<string, object?> Seen = new();
    public int Frames { get; private set; }
    public int StepFrames { get; private set; }
    public int HoldFrames { get; private set; }

    public void Start() => _thread.Start();

    /// <summary>Stops the game dead where it is, as a killed process: no frame more, nothing closed or said to the server.</summary>
    public void Freeze() => _freeze = true;

    /// <summary>Lets a frozen copy close its world (the end of the test).</summary>
    public void Release() => _release = true;

    public bool Frozen => _freeze;

    public void Join(TimeSpan timeout)
    {
        if (!_thread.Join(timeout)) throw new TimeoutException($"{Name} did not end in {timeout}.\n" + Tail());
        if (_failure != null) throw new Xunit.Sdk.XunitException($"{Name} failed: {_failure}\n" + Tail());
    }

    public string Tail(int lines = 40)
    {
        lock (Lines) return string.Join("\n", Lines.TakeLast(lines));
    }

    public bool Logged(string text)
    {
        lock (Lines) return Lines.Any(l => l.Contains(text, StringComparison.Ordinal));
    }

    private void Run()
    {
        try
        {
            using var entered = EngineWorld.Enter(new EngineWorld(Name));
            Application.UseDataPath(DataDir);
            Prefs.Reload();
            LocalSave.ResetKey();
            EngineLog.WriteToConsole = false;
            EngineLog.MessageLogged += (_, m) => { lock (Lines) Lines.Add(m); };
            _ = new HeadlessHost();
            DataFolder.Open();
            try
            {
                var start = new GameStart { Seed = 77, Autoplay = true };
                if (LadderClient.Open(Address, start, GameRun.Quick) is int seed) start = start with { Seed = seed };
                var errors = new StringWriter();
                Assert.True(GameBoot.Start(ContentRoot.RegisterAll, start, errors) == 0, errors.ToString());
                LadderClient.Current!.Attach();
                var pilot = EngineCore.FindObjectOfType<AutoPilot>()!;
                pilot.PlaysOnline = Online;
                if (!_pilotStarts) pilot.startDelayFrames = int.MaxValue;
                if (MonoSingleton<UIBase>.Instance().UI!.FindChild(OnlineScreen.NodeName)?.GetComponent<OnlineScreen>() is { } screen) screen.Options = Options;
                var clock = System.Diagnostics.Stopwatch.StartNew();
                double next = 0;
                while (true)
                {
                    if (_freeze)
                    {
                        while (!_release) Thread.Sleep(20);
                        break;
                    }
                    const float dt = 1f / 60f;
                    // the platform feeds the pad's stick before each frame, as the window does: no pad here
                    Input.SetGamepadStick(System.Numerics.Vector2.Zero);
                    Input.SendPendingPause();
                    switch (OnlinePlay.Current?.BeginFrame() ?? OnlineFrame.Free)
                    {
                        case OnlineFrame.Free:
                            EngineCore.Frame(dt);
                            break;
                        case OnlineFrame.Step:
                            EngineCore.Frame(Pellun.Net.RoomSetup.StepSeconds);
                            StepFrames++;
                            break;
                        default:
                            HoldFrames++;
                            break;
                    }
                    Frames++;
                    _each?.Invoke(this);
                    if (_until(this)) break;
                    if (clock.Elapsed.TotalSeconds > _seconds) throw new TimeoutException($"{Name} did not get there in {_seconds} s.");
                    // a frame every 1/60 s of wall time, as the window's; a late frame is not made up for
                    next += dt;
                    double wait = next - clock.Elapsed.TotalSeconds;
                    if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
                    else next = clock.Elapsed.TotalSeconds;
                }
                if (!_freeze) Assert.Equal(0, EngineLog.ExceptionCount);
            }
            finally
            {
                OnlinePlay.Close();
                LadderClient.Close();
                DataFolder.Close();
                Application.UseDataPath(null);
            }
        }
        catch (Exception e)
        {
            _failure = e;
        }
    }
}
