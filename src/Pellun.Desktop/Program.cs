using System.Runtime.InteropServices;
using Pellun.Engine;
using Pellun.Render;
using Pellun.Render.Text;

namespace Pellun.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var cl = CommandLine.Parse(args, out string? error);
        if (cl == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (cl.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        // an unknown market is refused before the window opens; the game start carries the choice to the game
        if (cl.Market != null && !BrantioFramework.Runtime.BuildConfiguration.TryParseMarket(cl.Market, out _))
        {
            Console.Error.WriteLine($"Unknown market '{cl.Market}'. Markets: {BrantioFramework.Runtime.BuildConfiguration.MarketNames}.");
            return 2;
        }
        // the one world the window runs, made here and ended with the program
        using var world = new EngineWorld("game");
        using var inWorld = EngineWorld.Enter(world);
        EngineLog.WriteToConsole = true;
        // claim the data folder before anything reads or writes it (the window's own preferences included)
        DataFolder.Open();
        // a replay played by a run that was killed left its folder in the temporary folder
        Pellun.Game.Hosting.ReplayData.RemoveStaleFolders();
        var replay = cl.ReplayPath != null ? ReplayHost.ForReplay(cl.ReplayPath) : ReplayHost.ForRecording();
        if (replay == null) return 2;
        var header = replay.Replay?.Header;
        var start = header?.Start ?? cl.ToGameStart(com.brantio.pellun.RunSeed.FromClock(), Pellun.Game.Standins.DeviceLanguage.Current);
        // the ladder, only when a server is set (for this run, or in the deployment's settings), never for a replay:
        // each match is played on a seed the server handed out, the first on one kept from an earlier run
        string? ladder = header == null && !cl.Demo
            ? cl.Server ?? com.brantio.pellun.LadderAddress.FromSettings(BrantioFramework.Runtime.FrameworkSettings.Current)
            : null;
        if (ladder != null && com.brantio.pellun.LadderClient.Open(ladder, start) is int ticketSeed) start = start with { Seed = ticketSeed };

        if (!cl.Demo && GameEntry.CheckContent() is int bad and not 0) return bad;
        using var window = new GameWindow(new WindowOptions
        {
            MaxFrames = cl.Frames,
            ScreenshotPath = cl.ScreenshotPath,
            FrameRate = cl.Uncapped ? -1 : 0,
            // a replay opens at the size it was recorded at
            RestorePlacement = header == null && cl.Window == null,
            Width = header?.Width ?? cl.Window?.Width ?? 1280,
            Height = header?.Height ?? cl.Window?.Height ?? 720,
            Title = header != null ? "Pellun (replay)" : "Pellun",
        });
        // a request to end (the desktop's log-out, kill, Ctrl+C in a terminal, a closed terminal) quits as closing the window does
        using var signals = QuitSignals.Register(window);
        try
        {
            window.Open();
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        if (!cl.Demo && !replay.Attach(window, start, cl.RecordPath)) return 2;
        bool game = !cl.Demo && GameEntry.TryStart(start, cl.ScreensFolder, path =>
        {
            window.RequestCapture(path);
            return true;
        });
        if (game && ladder != null) com.brantio.pellun.LadderClient.Current?.Attach();
        // an online match's steps drive the engine's frames while it is on: one frame of the room's step, or none
        if (game && ladder != null) window.EngineTime = OnlineFrames.EngineTime;
        if (game && cl.Online && EngineCore.FindObjectOfType<com.brantio.pellun.AutoPilot>() is { } onlinePilot) onlinePilot.PlaysOnline = true;
        DemoScene? demo = null;
        if (!game) demo = DemoScene.Build(window, start.Autoplay);
        // the statistics, only when asked for (tests and measurements)
        var stats = Environment.GetEnvironmentVariable("PELLUN_STATS") == "1" ? Console.Error : TextWriter.Null;
        if (game) MatchFrameReport.Attach(window, stats);
        // once the first frame is up, compile the game and play a throw-away match in a world of its own while the
        // menu shows, so the player's first match does not wait for the JIT or for first uses
        if (game)
        {
            int frames = 0;
            Action? kick = null;
            kick = () =>
            {
                if (++frames < 2) return;
                window.AfterScene -= kick;
                _ = Pellun.Game.Hosting.WarmupMatch.Start(Pellun.Content.ContentRoot.RegisterAll, before: () => CodeWarmup.Run(
                    [typeof(EngineCore).Assembly, typeof(Pellun.Game.Hosting.GameBoot).Assembly, typeof(Pellun.Content.ContentRoot).Assembly,
                     typeof(GameWindow).Assembly, typeof(Program).Assembly], CodeWarmup.HalfTheCores), reportTo: world);
            };
            window.AfterScene += kick;
        }
        window.Run();
        com.brantio.pellun.OnlinePlay.Close();
        int replayCode = replay.Finish();
        stats.WriteLine($"[window] first frame {window.FirstFrameSeconds:0.00} s after the process started");
        if (game)
        {
            var pilot = EngineCore.FindObjectOfType<com.brantio.pellun.AutoPilot>();
            stats.WriteLine($"[game] matches started {pilot?.MatchesStarted ?? 0}; match clock running {com.brantio.pellun.UIShow.IsStart}; " +
                $"competitors {com.brantio.pellun.CharacterBase.pellun.Count}");
        }
        var fonts = FontCache.Shared;
        stats.WriteLine($"[font] {(fonts.Choice != null ? fonts.Choice.Path + " face " + fonts.Choice.FaceIndex : "built-in font")}; " +
            $"glyphs {fonts.GlyphCount}; missing {fonts.MissingCodepoints.Count}, of them Chinese {fonts.MissingCodepoints.Count(FontCache.IsChinese)}" +
            (fonts.MissingCodepoints.Count > 0 ? " (" + string.Join(" ", fonts.MissingCodepoints.Take(12).Select(c => $"U+{c:X4}")) + ")" : "") +
            $"; drew {fonts.DrawnChineseCount} Chinese characters");
        var st = window.Scene.LastFrame;
        stats.WriteLine($"[render] last frame: {st.Renderers} renderers, {st.Culled} culled, {st.DrawCalls} draw calls, {st.Triangles} triangles, " +
            $"{st.Transparent} see-through, {st.Shadows} shadows, {st.Particles} particles");
        if (window.AverageFps > 0)
        {
            // "present" includes the wait for the frame-rate cap
            var t = window.AverageTimings;
            stats.WriteLine($"[render] {window.AverageFps:0.0} fps on average; per frame: engine {t.Engine:0.00} ms, scene {t.Scene:0.00} ms, " +
                $"ui {t.Ui:0.00} ms, present {t.Present:0.00} ms");
        }
        if (cl.ScreenshotPath != null && !window.ScreenshotSaved) return 1;
        // the screen tour is there for its pictures: one that could not be written fails the run, as --screenshot does
        int lost = window.CaptureFailures + Pellun.Game.Hosting.ScreenCapture.Failures;
        if (cl.ScreensFolder != null && lost > 0)
        {
            Console.Error.WriteLine($"[window] {lost} picture(s) could not be written.");
            return 1;
        }
        return replayCode;
    }
}

/// <summary>SIGTERM, SIGINT and SIGHUP end the game by its own quit path: saved, the replay closed, exit code 0.</summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();

    public static QuitSignals Register(GameWindow window)
    {
        var q = new QuitSignals();
        foreach (var (signal, name) in new[] { (PosixSignal.SIGTERM, "SIGTERM"), (PosixSignal.SIGINT, "SIGINT"), (PosixSignal.SIGHUP, "SIGHUP") })
        {
            try
            {
                q._registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    // the first one asks the game's thread to quit; a second one, while that is under way, ends the process at once
                    context.Cancel = window.RequestClose(name);
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // Windows knows no SIGHUP
            }
        }
        return q;
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}

/// <summary>The window's frames while an online match is on.</summary>
internal static class OnlineFrames
{
    public static float? EngineTime(float dt) => com.brantio.pellun.OnlinePlay.Current?.BeginFrame() switch
    {
        com.brantio.pellun.OnlineFrame.Step => Pellun.Net.RoomSetup.StepSeconds,
        com.brantio.pellun.OnlineFrame.Hold => null,
        _ => dt,
    };
}
