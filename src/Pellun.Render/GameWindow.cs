using System.Diagnostics;
using System.Numerics;
using Pellun.Engine;
using Pellun.Render.Audio;
using Pellun.Render.Platform;
using Pellun.Render.Rendering;
using Pellun.Render.Text;
using Raylib_cs;

namespace Pellun.Render;

/// <summary>How the window runs.</summary>
public sealed class WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Pellun";
    /// <summary>Quit after this many frames (0: run until closed).</summary>
    public int MaxFrames { get; init; }
    /// <summary>Save the last frame here as PNG.</summary>
    public string? ScreenshotPath { get; init; }
    // 4x MSAA costs about three quarters of the frame rate on a software renderer: off unless asked for
    public bool Msaa { get; init; } = Environment.GetEnvironmentVariable("PELLUN_MSAA") == "1";
    /// <summary>Frame cap; 0 takes Application.TargetFrameRate, negative runs unlimited.</summary>
    public int FrameRate { get; init; }
    public bool Audio { get; init; } = true;
    /// <summary>Time step for every frame instead of the measured one (repeatable runs).</summary>
    public float FixedDelta { get; init; }
    /// <summary>Open with the size, position and full-screen state stored when the window last closed, and store them again.</summary>
    public bool RestorePlacement { get; init; }
}

/// <summary>Where the last frame's time went, in milliseconds.</summary>
public readonly record struct FrameTimings(double Engine, double Scene, double Ui, double Present);

/// <summary>
/// The desktop loop: input, engine frame, 3D scene, UI, joystick ring, end of frame. Closing the
/// window (or Application.Quit) sends the quit moment and saves the preferences.
/// </summary>
public sealed class GameWindow : IDisposable
{
    private readonly WindowOptions _options;
    private EngineWorld? _world;
    private SceneRenderer? _scene;
    private AudioOutput? _audio;
    private bool _open;

    /// <summary>Runs after the 3D scene and before the UI (debug overlays, benchmarks).</summary>
    public event Action? AfterScene;

    /// <summary>
    /// Decides each frame's engine time just before the engine frame: given the frame's own time, it returns the time
    /// to run the engine frame with, or null to run none (the scene is drawn as it stands). Unset, every frame runs
    /// with its own time. An online match runs the room's fixed step, or waits for it.
    /// </summary>
    public Func<float, float?>? EngineTime { get; set; }

    /// <summary>Records the input of each frame, or replaces it (replays); runs right after the platform's input.</summary>
    public IFrameTap? Tap { get; set; }

    public SceneRenderer Scene => _scene ?? throw new InvalidOperationException("The window is not open.");

    /// <summary>
    /// The one world the window runs, draws and plays: the world of the thread that opened it. Every frame
    /// enters it, so the draw list, the scene and the sounds are always this world's.
    /// </summary>
    public EngineWorld World => _world ?? throw new InvalidOperationException("The window is not open.");
    public int FramesDrawn { get; private set; }
    public FrameTimings LastTimings { get; private set; }
    /// <summary>Frames per second over the run so far (the first second left out: loading).</summary>
    public double AverageFps => _measuredSeconds > 0 ? _measuredFrames / _measuredSeconds : 0;
    private double _measuredSeconds;
    private int _measuredFrames;
    private FrameTimings _sum;
    private int _sumFrames;

    /// <summary>Mean time per phase over the frames run so far.</summary>
    public FrameTimings AverageTimings => _sumFrames == 0 ? default
        : new(_sum.Engine / _sumFrames, _sum.Scene / _sumFrames, _sum.Ui / _sumFrames, _sum.Present / _sumFrames);
    private readonly Stopwatch _frameClock = new();
    public bool ScreenshotSaved { get; private set; }
    /// <summary>Pictures asked for with <see cref="RequestCapture"/> that could not be written (each said on standard error).</summary>
    public int CaptureFailures { get; private set; }

    private readonly List<string> _captures = new();

    /// <summary>Frames per second while the game stands still in the background: the last picture, kept cheaply.</summary>
    public const int BackgroundFrameRate = 10;
    private readonly BackgroundTracker _background = new();
    private bool _vsync;
    private bool _antiAliasingNoted;

    /// <summary>The game stands still behind other windows: it does not run in the background and the window is away.</summary>
    public bool SleepingInBackground => _background.Away && !Application.RunInBackground;

    // the window's size and place while not full screen: restored when leaving full screen, stored at the end
    private WindowPlacement _windowed;

    /// <summary>While this says yes (a match is being played), frame times are recorded; when it turns to no, <see cref="StretchEnded"/> runs.</summary>
    public Func<bool>? RecordWhile { get; set; }
    /// <summary>Runs when a recorded stretch ends, with its frame times; they are cleared afterwards.</summary>
    public event Action<FrameTimes, FrameTimes, int>? StretchEnded;
    /// <summary>Logic plus physics (the engine frame) of each recorded frame, in milliseconds.</summary>
    public FrameTimes LogicTimes { get; } = new();
    /// <summary>The whole of each recorded frame, drawing and presenting included, in milliseconds.</summary>
    public FrameTimes WholeTimes { get; } = new();
    private bool _recording;
    private int _recordGcs;
    private long _lastFrameStart;
    /// <summary>Seconds from the start of the process to the end of the first frame.</summary>
    public double FirstFrameSeconds { get; private set; }

    public GameWindow(WindowOptions options) => _options = options;

    // set from another thread (a signal handler): the loop ends after the frame it is in, by the usual quit path
    private volatile string? _closeAsked;

    /// <summary>
    /// Ends the run as closing the window does (the quit moment, the profile and preferences saved), after the current
    /// frame; safe from any thread. False when a close was asked for already.
    /// </summary>
    public bool RequestClose(string why)
    {
        return Interlocked.CompareExchange(ref _closeAsked, why, null) == null;
    }

    /// <summary>Saves the frame being drawn (3D and interface) as a PNG once it is complete.</summary>
    public void RequestCapture(string path) => _captures.Add(path);

    /// <summary>Opens the window and the audio device; creates the shared font cache.</summary>
    public void Open()
    {
        if (_open) return;
        _world = EngineWorld.Current;
        var flags = ConfigFlags.ResizableWindow;
        if (_options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib's window on Linux is an X11 one (XWayland on Wayland desktops); without a display it
        // crashes inside InitWindow instead of failing, so say so first
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("No display: DISPLAY is not set. Run the game on a desktop, or under xvfb-run for tests.");
        Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?).");
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        Raylib.SetWindowMinSize(Math.Min(WindowPlacement.MinWidth, _options.Width), Math.Min(WindowPlacement.MinHeight, _options.Height));
        _windowed = new WindowPlacement(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), null, null, false);
        if (_options.RestorePlacement) RestorePlacement();
        int fps = _options.FrameRate == 0 ? Application.TargetFrameRate : _options.FrameRate;
        Raylib.SetTargetFPS(fps > 0 ? fps : 0);
        Application.Platform = RuntimePlatform.Desktop;
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _scene = new SceneRenderer();
        FontCache.SetShared(FontCache.Shared);
        if (_options.Audio) _audio = new AudioOutput();
        _open = true;
    }

    /// <summary>Runs frames until the window closes, the game quits or the frame limit is reached.</summary>
    public void Run()
    {
        Open();
        using var inWorld = EngineWorld.Enter(World);
        var clock = Stopwatch.StartNew();
        double last = 0;
        int targetFps = _options.FrameRate == 0 ? Application.TargetFrameRate : Math.Max(0, _options.FrameRate);
        while (true)
        {
            if (_closeAsked is string why)
            {
                Console.Error.WriteLine($"[window] {why}: saving and quitting.");
                break;
            }
            if (Raylib.WindowShouldClose() || EngineCore.QuitRequested) break;
            if (_options.MaxFrames > 0 && FramesDrawn >= _options.MaxFrames) break;
            int want = SleepingInBackground ? BackgroundFrameRate
                : _options.FrameRate == 0 ? Application.TargetFrameRate : Math.Max(0, _options.FrameRate);
            if (want != targetFps)
            {
                targetFps = want;
                Raylib.SetTargetFPS(Math.Max(0, targetFps));
            }
            double now = clock.Elapsed.TotalSeconds;
            float dt = _options.FixedDelta > 0 ? _options.FixedDelta : FramesDrawn == 0 ? 1f / 60f : (float)(now - last);
            if (now > 1.0 && FramesDrawn > 0) { _measuredSeconds += now - last; _measuredFrames++; }
            last = now;
            RunFrame(dt);
        }
        Shutdown();
    }

    /// <summary>One frame: input, engine update, drawing, end of frame.</summary>
    public void RunFrame(float dt)
    {
        using var inWorld = EngineWorld.Enter(World);
        long frameStart = Stopwatch.GetTimestamp();
        // a frame lasts from its start to the next one's: presenting and any cap wait included
        // frames slept away in the background are no frame times of the game
        if (_recording && _lastFrameStart != 0 && !SleepingInBackground) WholeTimes.Add(Stopwatch.GetElapsedTime(_lastFrameStart, frameStart).TotalMilliseconds);
        UpdateRecording();
        _lastFrameStart = frameStart;
        _frameClock.Restart();
        // switching away sends the pause notice (the profile is saved); coming back sends resume
        if (_background.Update(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized()) is bool away)
            Input.PendingPause = away;
        ApplyQuality();
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Screen.RequestFullScreen(!Raylib.IsWindowFullscreen());
        ApplyFullScreenRequest();
        InputBridge.Feed();
        if (Tap != null && !Tap.Frame(ref dt))
        {
            Application.Quit();
            return;
        }
        // sent with the frame's input, so that a replay sends it where the recording did
        Input.SendPendingPause();
        double beforeLogic = _frameClock.Elapsed.TotalMilliseconds;
        float? engineDt = EngineTime != null ? EngineTime(dt) : dt;
        if (engineDt is float edt) EngineCore.BeginFrame(edt);
        double logic = _frameClock.Elapsed.TotalMilliseconds - beforeLogic;
        _audio?.Update();
        double engine = _frameClock.Elapsed.TotalMilliseconds;

        Raylib.BeginDrawing();
        Scene.Draw();
        AfterScene?.Invoke();
        Rlgl.DrawRenderBatchActive();
        double scene = _frameClock.Elapsed.TotalMilliseconds;
        Ui.UiRenderer.Draw();
        DrawJoystick();
        FramesDrawn++;
        bool last = _options.MaxFrames > 0 && FramesDrawn >= _options.MaxFrames;
        if (last && _options.ScreenshotPath != null) SaveScreenshot(_options.ScreenshotPath);
        if (_captures.Count > 0)
        {
            foreach (var path in _captures)
                if (!SaveFrame(path)) CaptureFailures++;
            _captures.Clear();
        }
        Rlgl.DrawRenderBatchActive();
        double ui = _frameClock.Elapsed.TotalMilliseconds;
        Raylib.EndDrawing();
        double beforeEnd = _frameClock.Elapsed.TotalMilliseconds;
        if (engineDt != null) EngineCore.EndFrame();
        double end = _frameClock.Elapsed.TotalMilliseconds;
        if (_recording && !SleepingInBackground) LogicTimes.Add(logic + end - beforeEnd);
        if (FirstFrameSeconds == 0) FirstFrameSeconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        LastTimings = new FrameTimings(engine, scene - engine, ui - scene, end - ui);
        if (FramesDrawn > 60)
        {
            _sum = new(_sum.Engine + LastTimings.Engine, _sum.Scene + LastTimings.Scene, _sum.Ui + LastTimings.Ui, _sum.Present + LastTimings.Present);
            _sumFrames++;
        }
    }

    private void UpdateRecording()
    {
        bool want = RecordWhile?.Invoke() == true;
        if (want == _recording) return;
        if (want)
        {
            LogicTimes.Clear();
            WholeTimes.Clear();
            _recordGcs = GC.CollectionCount(0);
        }
        _recording = want;
        if (!want) EndStretch();
    }

    private void EndStretch()
    {
        StretchEnded?.Invoke(LogicTimes, WholeTimes, GC.CollectionCount(0) - _recordGcs);
        LogicTimes.Clear();
        WholeTimes.Clear();
    }

    /// <summary>
    /// The quality settings the game sets: vertical sync follows QualitySettings.VSyncCount (off when the frame
    /// rate is uncapped); multisampling is chosen when the window opens, so a later ask is only reported.
    /// </summary>
    private void ApplyQuality()
    {
        bool vsync = QualitySettings.VSyncCount > 0 && _options.FrameRate >= 0;
        if (vsync != _vsync)
        {
            bool full = Raylib.IsWindowFullscreen();
            if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            _vsync = vsync;
            // changing the window's state takes it out of full screen: put it back
            if (full && !Raylib.IsWindowFullscreen()) SetFullscreen(true);
        }
        if (!_antiAliasingNoted && QualitySettings.AntiAliasing > 0 && !_options.Msaa)
        {
            _antiAliasingNoted = true;
            Console.Error.WriteLine($"[window] Anti-aliasing {QualitySettings.AntiAliasing}x was asked for, but multisampling is chosen when the window opens: PELLUN_MSAA=1 opens it with 4x.");
        }
    }

    /// <summary>Writes what has been drawn of the current frame as PNG.</summary>
    public void SaveScreenshot(string path) => ScreenshotSaved = SaveFrame(path);

    private static bool SaveFrame(string path)
    {
        bool saved;
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            saved = Raylib.ExportImage(image, full);
            if (!saved) Console.Error.WriteLine($"[window] Could not write the screenshot to {full}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"[window] Could not write the screenshot to {path}: {e.Message}");
            saved = false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        return saved;
    }

    private void RestorePlacement()
    {
        int m = Raylib.GetCurrentMonitor();
        var p = WindowPlacement.Load((_options.Width, _options.Height), (Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m)));
        if (p.Width != Raylib.GetScreenWidth() || p.Height != Raylib.GetScreenHeight()) Raylib.SetWindowSize(p.Width, p.Height);
        if (p.X is int x && p.Y is int y) Raylib.SetWindowPosition(x, y);
        _windowed = p with { FullScreen = false };
        if (p.FullScreen) SetFullscreen(true);
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>Applies a full-screen change that F11 or the game asked for, and reports the state to the game.</summary>
    private void ApplyFullScreenRequest()
    {
        if (Screen.FullScreenRequest is bool want)
        {
            Screen.FullScreenRequest = null;
            if (want != Raylib.IsWindowFullscreen()) SetFullscreen(want);
        }
        bool full = Raylib.IsWindowFullscreen();
        Screen.FullScreen = full;
        if (!full)
        {
            var at = Raylib.GetWindowPosition();
            _windowed = new WindowPlacement(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (int)at.X, (int)at.Y, false);
        }
    }

    private void SetFullscreen(bool on)
    {
        if (on)
        {
            int m = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            // back to the window the player had before
            Raylib.SetWindowSize(_windowed.Width, _windowed.Height);
            if (_windowed.X is int x && _windowed.Y is int y) Raylib.SetWindowPosition(x, y);
        }
        Screen.FullScreen = Raylib.IsWindowFullscreen();
    }

    private static void DrawJoystick()
    {
        var js = Input.Joystick;
        if (!js.IsHeld) return;
        int h = Raylib.GetScreenHeight();
        var c = new Vector2(js.Center.X, h - js.Center.Y);
        var k = new Vector2(js.Knob.X, h - js.Knob.Y);
        Raylib.DrawCircleV(c, js.Radius, new Raylib_cs.Color(255, 255, 255, 40));
        Raylib.DrawRing(c, js.Radius - 5, js.Radius, 0, 360, 48, new Raylib_cs.Color(255, 255, 255, 150));
        Raylib.DrawCircleV(k + new Vector2(0, 3), js.Radius * 0.42f, new Raylib_cs.Color(0, 0, 0, 50));
        Raylib.DrawCircleV(k, js.Radius * 0.42f, new Raylib_cs.Color(255, 255, 255, 200));
    }

    private void Shutdown()
    {
        // a match cut short by closing the window still reports the frames that were played
        if (_recording && LogicTimes.Count > 0) EndStretch();
        _recording = false;
        EngineCore.SendApplicationQuit();
        try
        {
            if (_options.RestorePlacement) (_windowed with { FullScreen = Raylib.IsWindowFullscreen() }).Save();
            Prefs.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("[window] Could not save the preferences: " + e.Message);
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        using var inWorld = EngineWorld.Enter(World);
        _audio?.Dispose();
        _scene?.Dispose();
        Ui.UiRenderer.Shutdown();
        FontCache.DisposeShared();
        Raylib.CloseWindow();
    }
}
