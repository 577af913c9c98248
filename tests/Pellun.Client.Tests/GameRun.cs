using BrantioFramework.Runtime;
using com.brantio.pellun;
using Pellun.Content;
using Pellun.Engine;
using Pellun.Game.Hosting;

namespace Pellun.Client.Tests;

/// <summary>What a headless run saw, for the test to read after it ended.</summary>
public sealed class RunLog
{
    public readonly List<MatchRecord> Records = new();
    public readonly List<string> Lines = new();
    public readonly List<string> Toasts = new();
    public int? TicketSeed;
    public LadderBoard? Board;
    public int Uploaded, Refused, Waiting, Tickets;
    public LadderState State;
    /// <summary>What the test read off the screen while the run was on.</summary>
    public readonly List<string> Shown = new();
}

/// <summary>
/// The game as the desktop starts it with --server, headless and steered by the autopilot, in a world of its own on a
/// thread of its own, in a given data folder: the ladder opens before the boot (a kept ticket seeds the first match),
/// attaches after it, and the run goes on until <c>until</c> says so (or a minute and a half of wall time passes).
/// </summary>
public static class GameRun
{
    /// <summary>Short waits; the autopilot's matches are sent, as the test server ranks them.</summary>
    public static readonly LadderOptions Quick = new() { RetryFirstSeconds = 0.2, RetryMaxSeconds = 1, NameCheckSeconds = 0.2, SendAutoplay = true };

    /// <summary>The best score of the first <paramref name="matches"/> matches of the run, once it played that many.</summary>
    public static long? Best(RunLog log, int matches) => log.Records.Count < matches ? null : log.Records.Take(matches).Max(r => (long)r.Claimed.Player!.Value.Score);

    /// <summary>
    /// Plays the run; <paramref name="record"/> names a file to record its replay in, as the desktop does; <paramref name="start"/>
    /// changes the run's options (the autopilot plays unless it says otherwise), <paramref name="options"/> the ladder's.
    /// </summary>
    public static RunLog Play(string dataDir, string address, Func<RunLog, LadderClient, bool> until, Action<LadderClient, RunLog>? each = null, double seconds = 240,
        string? record = null, Func<GameStart, GameStart>? start = null, LadderOptions? options = null)
    {
        var log = new RunLog();
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                using var entered = EngineWorld.Enter(new EngineWorld());
                Application.UseDataPath(dataDir);
                Prefs.Reload();
                LocalSave.ResetKey();
                EngineLog.WriteToConsole = false;
                EngineLog.MessageLogged += (_, m) => { lock (log.Lines) log.Lines.Add(m); };
                _ = new HeadlessHost();
                MatchRecords.Made += log.Records.Add;
                DataFolder.Open();
                try
                {
                    var run = new GameStart { Seed = 77, Autoplay = true };
                    run = start?.Invoke(run) ?? run;
                    log.TicketSeed = LadderClient.Open(address, run, options ?? Quick);
                    run = run with { Seed = log.TicketSeed ?? run.Seed };
                    IFrameTap tap = record != null ? ReplayRecorder.Create(record, run, windowed: false, font: null) : new MatchTaper(windowed: false, font: null);
                    using var closing = (IDisposable)tap;
                    var errors = new StringWriter();
                    Assert.True(GameBoot.Start(ContentRoot.RegisterAll, run, errors) == 0, errors.ToString());
                    var client = LadderClient.Current!;
                    client.Attach();
                    var clock = System.Diagnostics.Stopwatch.StartNew();
                    for (int f = 0; ; f++)
                    {
                        float dt = 1f / 60f;
                        tap.Frame(ref dt);
                        Input.SendPendingPause();
                        EngineCore.Frame(dt);
                        each?.Invoke(client, log);
                        if (until(log, client)) break;
                        if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"The run did not get there in {seconds} s: {client.State}, {log.Records.Count} matches, {client.Uploaded} sent, {client.Waiting} waiting.\n" + string.Join("\n", log.Lines.TakeLast(30)));
                        // waiting on the network: give the loopback time instead of spinning through matches
                        if (f % 8 == 0) Thread.Sleep(1);
                    }
                    log.Uploaded = client.Uploaded;
                    log.Refused = client.Refused;
                    log.Waiting = client.Waiting;
                    log.Tickets = client.Tickets;
                    log.State = client.State;
                    Assert.Equal(0, EngineLog.ExceptionCount);
                }
                finally
                {
                    LadderClient.Close();
                    DataFolder.Close();
                    Application.UseDataPath(null);
                }
            }
            catch (Exception e)
            {
                failure = e;
            }
        }, 16 << 20);
        thread.Start();
        thread.Join();
        if (failure != null) throw new Xunit.Sdk.XunitException("The headless run failed: " + failure);
        return log;
    }

    /// <summary>The ladder screen of the run.</summary>
    public static LadderScreen Ladder() => MonoSingleton<UIBase>.Instance().UI!.FindChild("Ladder")!.GetComponent<LadderScreen>()!;

    /// <summary>
    /// After <paramref name="matches"/> matches the autopilot stays on the start screen, and once they were sent the
    /// ladder screen opens on <paramref name="tab"/> and asks again now and then until <paramref name="enough"/> takes
    /// what it shows.
    /// </summary>
    public static Action<LadderClient, RunLog> WatchLadder(int matches, int tab, Func<LadderBoard, RunLog, bool> enough)
    {
        var every = System.Diagnostics.Stopwatch.StartNew();
        return (client, log) =>
        {
            if (log.Board != null || log.Records.Count < matches) return;
            var pilot = EngineCore.FindObjectOfType<AutoPilot>();
            if (pilot != null) pilot.startDelayFrames = int.MaxValue;
            var ui = MonoSingleton<UIBase>.Instance();
            if (client.Uploaded + client.Refused < matches || ui.StartUI is not { ActiveSelf: true }) return;
            var screen = Ladder();
            if (!screen.IsOpen)
            {
                screen.Open();
                screen.Choose(tab);
            }
            if (screen.Board is { } b && enough(b, log))
            {
                log.Board = b;
                foreach (var row in screen.Rows.Where(r => r.ActiveSelf))
                    log.Shown.Add(string.Join("|", new[] { "Rank", "Name", "Score" }.Select(n => row.FindChild(n)!.GetComponent<Text>()!.Content))
                        + (row.FindChild("Back")!.GetComponent<Image>()!.Color == screen.MyRowColor ? " (me)" : ""));
                log.Shown.Add(screen.Footer!.Content);
                log.Shown.Add(screen.Status!.Content);
                return;
            }
            if (every.Elapsed.TotalSeconds > 0.5)
            {
                every.Restart();
                screen.Choose(tab);
            }
        };
    }

    /// <summary>Asks for a board once now and then until <paramref name="enough"/> takes one (kept in the log).</summary>
    public static Action<LadderClient, RunLog> PollBoard(string rankType, Func<LadderBoard, RunLog, bool> enough)
    {
        bool asking = false;
        var every = System.Diagnostics.Stopwatch.StartNew();
        return (client, log) =>
        {
            if (log.Board != null || asking || !client.IsLoggedIn || client.Waiting > 0 || every.Elapsed.TotalSeconds < 0.3) return;
            asking = true;
            every.Restart();
            client.FetchBoard(rankType, b =>
            {
                asking = false;
                if (enough(b, log)) log.Board = b;
            });
        };
    }
}
