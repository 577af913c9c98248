using BrantioFramework.Runtime;
using com.brantio.pellun;
using Pellun.Engine;
using Pellun.Game.Standins;
using Pellun.Net;

namespace Pellun.Game.Hosting;

/// <summary>
/// A room's match on the server: the game booted headless in a world of its own, with no files and no seat followed,
/// its match begun from the room's setup as every client begins it (<see cref="LockstepMatch"/>), and played one
/// step at a time. Its end is the room's truth.
/// <para>
/// The constructor and every <see cref="Step"/> may run on any thread, one call at a time (a second call while one
/// runs throws); each enters the room's world for its length and leaves it after. The game recurses deeper than a
/// pool thread's stack allows: call them on threads with stacks of <see cref="WorldThread.StackBytes"/> (16 MB).
/// <see cref="Dispose"/> ends the world.
/// </para>
/// </summary>
public sealed class RoomSimulation : IRoomSimulation
{
    // frames the boot may take to reach an idle start screen (the splash stays 1.5 s)
    private const int BootFrames = 60 * 10;

    private readonly EngineWorld _world;
    private readonly LockstepMatch _match;
    private int _busy;
    private bool _disposed;

    /// <param name="setup">the room's match</param>
    /// <param name="registerContent">registers the game's scenes and templates (the content's <c>ContentRoot.RegisterAll</c>)</param>
    /// <param name="log">where the game's log goes; null for nowhere</param>
    /// <exception cref="ArgumentException">the setup is not one this build plays</exception>
    /// <exception cref="InvalidOperationException">the game did not boot to its start screen</exception>
    public RoomSimulation(RoomSetup setup, Action registerContent, TextWriter? log = null)
    {
        ArgumentNullException.ThrowIfNull(setup);
        ArgumentNullException.ThrowIfNull(registerContent);
        Setup = setup;
        _world = new EngineWorld($"room {setup.RoomId}");
        try
        {
            using (Enter())
                _match = Boot(setup, registerContent, log);
        }
        catch
        {
            _world.Dispose();
            throw;
        }
    }

    public RoomSetup Setup { get; }

    public int Steps => _match.Steps;

    public bool Ended => _match.Ended;

    public RoomResult? Result => _match.Result;

    /// <summary>The game's own view of the end (every competitor in spawn order); null until <see cref="Ended"/>.</summary>
    public MatchResult? GameResult => _match.GameResult;

    /// <summary>The digest of the match as it stands, with where every competitor is (to compare peers part-way).</summary>
    public string Digest()
    {
        using (Enter()) return MatchDigest.Compute(everyone: true);
    }

    public void Step(StepInputs inputs)
    {
        using (Enter()) _match.Step(inputs);
    }

    /// <summary>Plays the steps one after the other; returns how many.</summary>
    public int FastForward(IEnumerable<StepInputs> steps)
    {
        using (Enter()) return _match.FastForward(steps);
    }

    public void Dispose()
    {
        if (Interlocked.CompareExchange(ref _busy, 1, 0) != 0)
            throw new InvalidOperationException($"Room {Setup.RoomId} is being stepped on another thread.");
        try
        {
            if (_disposed) return;
            _disposed = true;
            _world.Dispose();
        }
        finally
        {
            Volatile.Write(ref _busy, 0);
        }
    }

    private static LockstepMatch Boot(RoomSetup setup, Action registerContent, TextWriter? log)
    {
        Application.KeepNoFiles();
        EngineLog.WriteToConsole = false;
        EngineLog.Enabled = log != null;
        if (log != null) EngineLog.MessageLogged += (_, message) => log.WriteLine(message);
        _ = new HeadlessHost();
        Screen.SetSize(1280, 720);
        var start = new GameStart { Seed = setup.Seed, Language = "zh", DeviceLanguage = SystemLanguage.ChineseSimplified };
        int code = GameBoot.Start(registerContent, start, log ?? TextWriter.Null);
        if (code != 0) throw new InvalidOperationException($"The game did not start for room {setup.RoomId} (exit code {code}).");
        var ui = MonoSingleton<UIBase>.Instance();
        bool Idle()
        {
            var splash = BrantioFramework.Runtime.Game.GetComponent<SplashComponent>();
            return ui.StartUI is { ActiveSelf: true } && !UIShow.IsStartUIShow && !(splash.IsAlive() && splash!.IsShowing);
        }
        int frames = 0;
        for (; frames < BootFrames && !Idle(); frames++) EngineCore.Frame(RoomSetup.StepSeconds);
        if (!Idle()) throw new InvalidOperationException($"The game did not reach an idle start screen in {frames} frames.");
        return LockstepMatch.Begin(setup, -1);
    }

    // the world, on this thread, for one call at a time
    private Scope Enter()
    {
        if (Interlocked.CompareExchange(ref _busy, 1, 0) != 0)
            throw new InvalidOperationException($"Room {Setup.RoomId} is being stepped on another thread.");
        if (_disposed)
        {
            Volatile.Write(ref _busy, 0);
            throw new ObjectDisposedException(nameof(RoomSimulation));
        }
        return new Scope(this, EngineWorld.Enter(_world));
    }

    private readonly struct Scope(RoomSimulation owner, EngineWorld.Scope world) : IDisposable
    {
        public void Dispose()
        {
            world.Dispose();
            Volatile.Write(ref owner._busy, 0);
        }
    }
}
