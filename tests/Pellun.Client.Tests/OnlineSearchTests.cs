/*
 * Drives the online search through the real screen while a scripted server answers its calls. In
 * the first theory a HeadlessClient runs the game and a callback steps through it: open the
 * search, wait until it settles, read the screen, press the button, then note where the game ends
 * up. The test thread joins the client and only then compares the captured strings and the calls
 * the server recorded. The second theory boots the game by itself to see whether the button
 * appears with and without a server.
 */
using BrantioFramework.Runtime;
using com.brantio.pellun;
using Pellun.Engine;

namespace Pellun.Client.Tests;

/// <summary>The online button and the search screen, against a scripted stand-in of the server's matchmaking calls.</summary>
public sealed class OnlineSearchTests
{
    private static string NewDataDir() => Directory.CreateTempSubdirectory("pellun-client-online-").FullName;

    /// <summary>
    /// Finds the screen through the UIBase singleton of the current world, so it must be called on
    /// the thread that runs the game, after the UI has been built.
    /// </summary>
    private static OnlineScreen Screen() => MonoSingleton<UIBase>.Instance().UI!.FindChild(OnlineScreen.NodeName)!.GetComponent<OnlineScreen>()!;

    /// <summary>What the search screen says once <c>shown</c> holds: status, count, wait, lit seats, the button's label.</summary>
    private static string Read(OnlineScreen s)
        => $"{s.Status!.Content}|{s.Count!.Content}|{s.Wait!.Content}|{s.Seats.Count(i => i.Color == s.SeatFoundColor)}|{s.CancelLabel!.Content}";

    /// <summary>
    /// Waiting and session end in a running search; the other four end with the search stopped.
    /// </summary>
    public static TheoryData<string> Cases => new() { "waiting", "build", "refused", "down", "session", "bad seat" };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task The_search_screen_shows_what_the_server_says_and_cancel_leaves_the_queue(string scenario)
    {
        await using var server = await FakeMatchServer.StartAsync();
        int finds = 0;
        // The arms are tried in order, so a cancel succeeds in every scenario. The counter rises
        // only for a /findMatch in the session scenario: the first gets 401 and the second falls
        // through to the waiting answer. In the bad seat scenario the join is accepted, and a
        // later status names seat 9.
        server.Answer = call => (scenario, call.Path) switch
        {
            (_, "/cancelMatch") => (200, """{"version":1,"status":"cancelled"}"""),
            ("build", _) => (400, """{"version":1,"error":"build","message":"this server plays another build"}"""),
            ("refused", _) => (403, """{"version":1,"error":"forbidden","message":"no"}"""),
            ("down", _) => (503, ""),
            // the first join finds the session gone: the game logs in again and joins again
            ("session", "/findMatch") when Interlocked.Increment(ref finds) == 1 => (401, """{"version":1,"error":"token","message":"log in"}"""),
            ("bad seat", "/matchStatus") => (200, """{"version":1,"status":"ready","node":"127.0.0.1:9","room":3,"seat":9,"join":"x","found":2}"""),
            _ => (200, """{"version":1,"status":"waiting","found":3,"waitSeconds":7}"""),
        };
        string data = NewDataDir();
        // These variables carry the progress from one callback to the next: opened, then shown,
        // then cancelled, then after. Each callback does one step and returns, so the game runs on
        // between steps.
        string? shown = null, expected = null, after = null;
        bool opened = false, cancelled = false;
        try
        {
            var client = new HeadlessClient("search-" + scenario, data, server.Address, until: c => cancelled && after != null, each: c =>
            {
                var ladder = LadderClient.Current!;
                var screen = Screen();
                if (!opened)
                {
                    // The button is pressed only after login and at least 30 frames.
                    if (!ladder.IsLoggedIn || c.Frames < 30) return;
                    // the button is on the start screen, and pressing it opens the search
                    Assert.True(screen.OpenButton!.Node.ActiveInHierarchy);
                    // the name typed on the start screen is the one the room gets, as a match begun offline keeps it
                    var flow = MonoSingleton<UIBase>.Instance().UI!.GetComponent<UIShow>()!;
                    // The name must be set before the click, because it is the click that copies
                    // it into playerInfo.
                    flow.inputText!.Text = "Amy";
                    screen.OpenButton.OnClick.Invoke();
                    Assert.Equal("Amy", MonoSingleton<Init>.Instance().playerInfo!.Name);
                    opened = true;
                    return;
                }
                if (shown == null)
                {
                    var play = OnlinePlay.Current!;
                    // A running search never stops by itself, so it counts as settled once the
                    // found count has arrived and the status was asked at least three times.
                    bool settled = scenario switch
                    {
                        "waiting" or "session" => play.Search.Found == 3 && server.Count("/matchStatus") >= 3,
                        _ => play.Stage == OnlineStage.Stopped,
                    };
                    if (!settled) return;
                    shown = Read(screen);
                    // The fields are in the order Read writes them. Three found players light
                    // three seats, and the 7 in the found text is the room's size while the 7 in
                    // the wait text is the seconds. A stopped search has no wait and no lit seats,
                    // and an old build gets no hint to try again.
                    expected = scenario switch
                    {
                        "waiting" or "session" => $"{Texts.Script("Online.Searching")}|{Texts.Format("Online.Found", 3, 7)}|{Texts.Format("Online.Wait", 7)}|3|{Texts.Get("Online.Cancel")}",
                        "build" => $"{Texts.Script("Online.OldBuild")}|||0|{Texts.Get("Online.Back")}",
                        "refused" or "bad seat" => $"{Texts.Script("Online.Refused")}|{Texts.Script("Online.TryAgain")}||0|{Texts.Get("Online.Back")}",
                        _ => $"{Texts.Script("Online.Offline")}|{Texts.Script("Online.TryAgain")}||0|{Texts.Get("Online.Back")}",
                    };
                    // One button serves both outcomes: it reads Cancel during a search and Back
                    // after a stop.
                    screen.CancelButton!.OnClick.Invoke();
                    cancelled = true;
                    return;
                }
                if (after == null && !screen.IsOpen)
                    after = $"{MonoSingleton<UIBase>.Instance().StartUI!.ActiveSelf}|{OnlinePlay.Current?.Stage}";
            }, online: false, pilotStarts: false, seconds: 90);
            client.Start();
            client.Join(TimeSpan.FromSeconds(120));
            // If the callback never got as far as reading the screen, both strings are null and
            // match; the check of after is then the one that fails.
            Assert.Equal(expected, shown);
            // back on the start screen, nothing under way
            Assert.Equal("True|Stopped", after);
            var calls = server.Calls.ToArray();
            var matchCalls = calls.Where(c => c.Path is "/findMatch" or "/matchStatus" or "/cancelMatch").ToArray();
            // every call is the logged-in player's, with the device's id; the join names the build
            Assert.All(matchCalls, c => Assert.Equal("session-token-of-the-fake", c.Bearer));
            string device = File.ReadAllText(Path.Combine(data, Pellun.Game.Standins.DesktopActivity.DeviceIdFile)).Trim();
            Assert.All(matchCalls, c => Assert.Equal(device, c.Form["id"]));
            Assert.All(matchCalls.Where(c => c.Path == "/findMatch"), c => Assert.Equal(LadderBuild(), c.Form["build"]));
            // the queue is left only when it was joined
            bool joined = scenario is "waiting" or "session" or "bad seat";
            Wait(() => server.Count("/cancelMatch") == (joined ? 1 : 0));
            // Wait returns quietly when its time is up, so this is the check that reports a
            // missing or extra cancel.
            Assert.Equal(joined ? 1 : 0, server.Count("/cancelMatch"));
            // One login at the start and one after the 401.
            if (scenario == "session") Assert.Equal(2, calls.Count(c => c.Path == "/logIn"));
            // Neither the session token nor the device id may appear in the client's log.
            Assert.False(client.Logged("session-token-of-the-fake"));
            Assert.False(client.Logged(device));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    private static string LadderBuild() => Pellun.Game.Hosting.GameBuild.Version + "/" + Pellun.Game.Hosting.GameBuild.ContentHash;

    // a cancel is sent without waiting for its answer: give it a moment to arrive
    private static void Wait(Func<bool> done)
    {
        // Polls every 20 ms for up to 10 seconds and leaves the verdict to the caller.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.Elapsed.TotalSeconds < 10) Thread.Sleep(20);
    }

    public static TheoryData<bool> Servers => new() { false, true };

    [Theory]
    [MemberData(nameof(Servers))]
    public void The_online_button_is_on_the_start_screen_only_with_a_server(bool withServer)
    {
        bool? shown = null;
        // An exception that escapes a plain thread would end the test process, so it is kept here
        // and checked after the join.
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                using var entered = EngineWorld.Enter(new EngineWorld());
                Application.KeepNoFiles();
                EngineLog.WriteToConsole = false;
                _ = new HeadlessHost();
                // an address nobody answers on: the button does not wait for the server
                var start = new Pellun.Game.Hosting.GameStart { Seed = 3 };
                // The ladder client is opened before the game boots, with the same start settings.
                if (withServer) LadderClient.Open("http://127.0.0.1:9", start, GameRun.Quick);
                Assert.Equal(0, Pellun.Game.Hosting.GameBoot.Start(Pellun.Content.ContentRoot.RegisterAll, start, TextWriter.Null));
                // Thirty frames are half a second of game time.
                for (int f = 0; f < 30; f++) EngineCore.Frame(1f / 60f);
                var ui = MonoSingleton<UIBase>.Instance();
                Assert.True(ui.StartUI!.ActiveSelf);
                shown = Screen().OpenButton!.Node.ActiveInHierarchy;
                Assert.False(Screen().IsOpen);
                LadderClient.Close();
            }
            catch (Exception e)
            {
                failure = e;
            }
        }, 16 << 20);
        // The second constructor argument above is the stack size: 16 << 20 is 16,777,216 bytes,
        // or 16 MiB.
        thread.Start();
        thread.Join();
        // Checked before shown, which stays null if the thread failed early, so that the real
        // cause is reported.
        Assert.Null(failure);
        Assert.Equal(withServer, shown);
    }
}
