/*
 * Plays whole headless runs of the game against a live server and checks what the ladder client
 * sent, kept and showed. GameRun.Play blocks until its condition holds and returns a RunLog, which
 * the asserts then read. Each test but the last makes a fresh data folder, lets FirstRun fill it
 * with tickets, and plays further runs in that same folder, so what one run leaves on disk is what
 * the next one finds. The last test builds its own world, because it needs a game that keeps no
 * files.
 */
using com.brantio.pellun;
using Pellun.Engine;

namespace Pellun.Client.Tests;

/// <summary>The game against the real server: logging in, tickets, uploads in the background, the board.</summary>
public sealed class LadderRunTests
{
    private static string NewDataDir() => Directory.CreateTempSubdirectory("pellun-client-game-").FullName;

    /// <summary>
    /// Takes the same lock as the run's log handler, which adds lines from whichever thread logs
    /// them.
    /// </summary>
    private static int Count(RunLog log, string text)
    {
        lock (log.Lines) return log.Lines.Count(l => l.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>
    /// Needs a folder where a run has already stored its device id, or the read throws. The id is
    /// trimmed because a line end from the file would keep it from matching inside a log line.
    /// </summary>
    private static void AssertNoSecrets(RunLog log, string dataDir)
    {
        string device = File.ReadAllText(Path.Combine(dataDir, Pellun.Game.Standins.DesktopActivity.DeviceIdFile)).Trim();
        lock (log.Lines)
            Assert.DoesNotContain(log.Lines, l => l.Contains(device, StringComparison.Ordinal) || l.Contains("t1.", StringComparison.Ordinal) || l.Contains("Bearer", StringComparison.Ordinal));
    }

    /// <summary>A first run logs in and keeps the tickets the server hands out, then quits before its first match ends.</summary>
    private static RunLog FirstRun(string data, string address)
    {
        // The condition is checked after every frame, so the run ends on the first one with a
        // log-in and three tickets. The seed is null because a new folder holds no ticket when the
        // ladder opens, and no records means no match was finished.
        var first = GameRun.Play(data, address, (_, c) => c.IsLoggedIn && c.Tickets >= 3);
        Assert.Null(first.TicketSeed);
        Assert.Empty(first.Records);
        return first;
    }

    [Fact]
    public async Task Two_matches_played_on_kept_tickets_reach_the_ladder_and_the_board_shows_the_players_verified_rank()
    {
        await using var server = new LiveServer();
        await server.StartAsync();
        string data = NewDataDir();
        try
        {
            FirstRun(data, server.Address);

            // The server ranks a match only after playing it, so an early board may lack the
            // player or show the lower score. With matches of 900 and 1200 the watcher keeps
            // asking until the board says 1200. It also holds the autopilot on the start screen
            // after the second match, so a third cannot raise the best.
            var run = GameRun.Play(data, server.Address,
                (log, c) => log.Records.Count >= 2 && c.Uploaded >= 2 && log.Board != null,
                GameRun.WatchLadder(2, 0, (b, log) => b.Me != null && b.Me.Value.Score == GameRun.Best(log, 2)));
            // both matches were played on the server's seeds, the first on a ticket kept from the run before
            Assert.NotNull(run.TicketSeed);
            Assert.Equal(run.TicketSeed, run.Records[0].Seed);
            Assert.Equal(0, run.Refused);
            var best = run.Records.Take(2).Max(r => r.Claimed.Player!.Value.Score);
            var me = run.Board!.Me!.Value;
            Assert.Equal(1, me.Rank);
            Assert.Equal(best, me.Score);
            Assert.True(me.IsMe);
            Assert.Contains(run.Board.Top, r => r.IsMe && r.Rank == 1);
            // on the screen: the player's row at the top, marked, and the rank below
            Assert.StartsWith("1|", run.Shown[0]);
            // A row is kept as rank, name and score joined by bars, with the mark added when its
            // back has the player's colour: a best of 1200 ends in "|1200 (me)".
            Assert.EndsWith("|" + best + " (me)", run.Shown[0]);
            // The watcher adds the footer and then the status line after the rows, so they are the
            // last two entries however many rows there are.
            Assert.Contains("1", run.Shown[^2]);
            Assert.Equal("", run.Shown[^1]);
            AssertNoSecrets(run, data);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// Three runs share one folder: the first stores tickets, the second plays with the server
    /// stopped, and the third must send what the second left.
    /// </summary>
    [Fact]
    public async Task Matches_played_while_the_server_is_down_wait_on_disk_and_arrive_once_it_is_up()
    {
        await using var server = new LiveServer();
        await server.StartAsync();
        string data = NewDataDir();
        try
        {
            FirstRun(data, server.Address);
            await server.StopAsync();

            // offline: two matches are played and kept; the player is told once, on screen after the splash
            string? told = null;
            // Counts the times the notice appears, not the frames it is seen in: a toast up for
            // 100 frames adds one, and one that goes and comes back adds two.
            int toastsSeen = 0;
            bool shown = false;
            var offline = GameRun.Play(data, server.Address, (log, c) => log.Records.Count >= 2, (c, log) =>
            {
                // Looked up in the callback, which runs inside the game's world after the boot,
                // and kept for later frames.
                told ??= Texts.Script(LadderClient.UnreachableText);
                var toast = BrantioFramework.Runtime.Game.GetComponent<global::ToastComponent>();
                bool now = toast.IsAlive() && toast!.ToastDataList.Any(t => t.Value == told && t.Node.IsAlive());
                var splash = BrantioFramework.Runtime.Game.GetComponent<BrantioFramework.Runtime.SplashComponent>();
                if (now && !shown)
                {
                    toastsSeen++;
                    // A failure here is thrown on the game's thread; Play catches it there and
                    // throws it again in the test.
                    Assert.False(splash.IsAlive() && splash!.IsShowing, "the notice rose under the splash");
                }
                shown = now;
            });
            Assert.Equal(1, toastsSeen);
            Assert.Equal(LadderState.Offline, offline.State);
            Assert.Equal(2, offline.Waiting);
            Assert.Equal(0, offline.Uploaded);
            Assert.Equal(1, Count(offline, "the server cannot be reached"));
            // One file for each waiting match; these files are all the next run has to send them
            // from.
            Assert.Equal(2, Directory.GetFiles(Path.Combine(data, LadderClient.FolderName, UploadQueue.FolderName)).Length);

            // the next run starts while the server is still down, and it comes up during the run
            bool started = false;
            Task? starting = null;
            // The autopilot goes on playing in the next run and may beat this score, so the board
            // is compared with "at least", not "equal".
            long offlineBest = GameRun.Best(offline, 2)!.Value;
            var poll = GameRun.PollBoard("all", (b, _) => b.Me != null && b.Me.Value.Score >= offlineBest);
            var back = GameRun.Play(data, server.Address,
                (log, c) => c.Uploaded >= 2 && log.Board != null,
                (c, log) =>
                {
                    // Waiting for Offline proves the client met a dead server first. The flag
                    // keeps later frames from starting the server again.
                    if (!started && c.State == LadderState.Offline)
                    {
                        started = true;
                        // Not awaited, since this runs on the game's thread and the frames must go
                        // on while the server comes up. The client already holds the address, so
                        // the server has to return on the same one.
                        starting = server.StartAsync();
                    }
                    poll(c, log);
                });
            // Set by now, as the run cannot end without two uploads, which need the server.
            // Awaiting it brings out a failed start.
            await starting!;
            Assert.Equal(0, back.Waiting);
            Assert.Equal(0, back.Refused);
            Assert.True(back.Board!.Me!.Value.Score >= offlineBest);
            Assert.Equal(1, back.Board.Me.Value.Rank);
            AssertNoSecrets(back, data);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public async Task A_recorded_run_whose_matches_were_played_on_tickets_replays_to_the_same_digests()
    {
        await using var server = new LiveServer();
        await server.StartAsync();
        string data = NewDataDir();
        string replayPath = Path.Combine(data, "run.pellunreplay");
        try
        {
            FirstRun(data, server.Address);
            var run = GameRun.Play(data, server.Address, (log, _) => log.Records.Count >= 2, record: replayPath);
            // the second match too was played on a ticket's seed, not on the one the run's seed gives it
            Assert.Equal(run.TicketSeed, run.Records[0].Seed);
            Assert.NotEqual(RunSeed.ForMatch(run.Records[0].Seed, 2), run.Records[1].Seed);

            var log = new StringWriter();
            // The replay gets the recorded file and no server address, so the seeds the tickets
            // gave must come out of the recording.
            var replay = WorldThread.Run("replay", _ => Pellun.Game.Hosting.HeadlessReplay.Run(replayPath, Pellun.Content.ContentRoot.RegisterAll, null, null, log));
            Assert.True(replay.ExitCode == 0, replay.Difference + "\n" + log);
            // Compares in order and by count, so a missing, extra or swapped match fails as well
            // as a differing digest.
            Assert.Equal(run.Records.Select(r => r.Claimed.Digest), replay.Digests);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>Runs whose matches the server refuses for their switches, and the ladder options they ran with.</summary>
    public static TheoryData<string, bool, bool, bool> RefusedRuns => new()
    {
        { "the autopilot", true, false, false },
        { "the development aids", false, true, false },
        { "the ads demo", false, false, true },
    };

    /// <summary>
    /// Each row turns on one reason for refusal. The kept tickets are counted before and after the
    /// run, which shows that none was spent.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedRuns))]
    public async Task A_run_the_server_would_refuse_for_its_switches_spends_no_ticket_and_sends_nothing(string what, bool autoplayNotSent, bool devAids, bool adsDemo)
    {
        await using var server = new LiveServer();
        await server.StartAsync();
        string data = NewDataDir();
        try
        {
            FirstRun(data, server.Address);
            // Read straight from the folder once the first run has ended, as a count that does not
            // depend on the client under test.
            int kept = new TicketBook(Path.Combine(data, LadderClient.FolderName), server.Address, LadderClientBuild()).UnusedCount(DateTimeOffset.UtcNow);
            Assert.True(kept >= 3, $"{kept} tickets kept");

            // the autopilot plays every row; only the first row's ladder leaves it unsent, as a player's game does
            var options = autoplayNotSent ? GameRun.Quick with { SendAutoplay = false } : GameRun.Quick;
            // Waiting for the log-in too matters: without it, nothing sent could merely mean that
            // the server was not reached.
            var run = GameRun.Play(data, server.Address, (log, c) => log.Records.Count >= 2 && c.IsLoggedIn,
                start: s => s with { DevAids = devAids, AdsDemo = adsDemo }, options: options);
            Assert.Null(run.TicketSeed);
            Assert.Equal(0, run.Uploaded);
            Assert.Equal(0, run.Refused);
            // Zero waiting shows the matches were not even queued; zero sent alone would also fit
            // uploads still on their way.
            Assert.Equal(0, run.Waiting);
            Assert.Equal(kept, run.Tickets);
            // The line before checks the client's own count, this one what is left on disk for a
            // next run.
            Assert.Equal(kept, new TicketBook(Path.Combine(data, LadderClient.FolderName), server.Address, LadderClientBuild()).UnusedCount(DateTimeOffset.UtcNow));
            Assert.Equal(1, Count(run, "do not go on the ladder: they are played with " + what + " on"));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// The "game version/content hash" form in which the server names the builds it gives tickets
    /// for; the ticket book is opened with it.
    /// </summary>
    private static string LadderClientBuild() => Pellun.Game.Hosting.GameBuild.Version + "/" + Pellun.Game.Hosting.GameBuild.ContentHash;

    [Fact]
    public async Task An_upload_the_server_asks_to_send_later_waits_as_long_as_its_Retry_After_says()
    {
        // no room in the server's queue for this player: it answers 429 with a Retry-After of a minute
        await using var server = new LiveServer("--Pellun:QueuedUploadsPerPlayer=0");
        await server.StartAsync();
        string data = NewDataDir();
        try
        {
            FirstRun(data, server.Address);
            double wait = 0;
            // The condition also serves as the probe: it stores the wait on every frame and ends
            // the run on the first one above zero.
            var run = GameRun.Play(data, server.Address, (log, c) => (wait = c.UploadWaitSeconds) > 0);
            // Two seconds are left for the time between the answer and the frame that reads it.
            // The quick options cap the client's own retry wait at 1 s, so a value near 60 can
            // only come from the server.
            Assert.True(wait >= 58, $"the next try comes in {wait:0.0} s");
            Assert.Equal(1, run.Waiting);
            Assert.Equal(0, run.Refused);
            Assert.Equal(1, Count(run, "is sent again in 60 s, as the server asked (429 quota_full)"));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// A bare listener stands where the server would be. It accepts nothing, so a connection
    /// attempt would stay pending and be seen at the end.
    /// </summary>
    [Fact]
    public void A_device_without_an_id_of_its_own_never_logs_in_nor_sends_anything()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            string address = "http://127.0.0.1:" + ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
            // Starts as a value the test does not expect, so the check passes only if the thread
            // really read the client's state.
            LadderState state = LadderState.Online;
            Exception? failure = null;
            // An exception that leaves a plain thread ends the process, so it is caught and
            // checked after the join. The stack is 16 MB, as in the other headless runs.
            var thread = new Thread(() =>
            {
                try
                {
                    using var entered = Pellun.Engine.EngineWorld.Enter(new Pellun.Engine.EngineWorld());
                    // Used in place of a data folder, which leaves the device without a stored id;
                    // GameRun.Play cannot do this, as it always sets a folder.
                    Pellun.Engine.Application.KeepNoFiles();
                    Pellun.Engine.EngineLog.WriteToConsole = false;
                    _ = new Pellun.Engine.HeadlessHost();
                    var start = new Pellun.Game.Hosting.GameStart { Seed = 3, Autoplay = true };
                    Assert.Null(LadderClient.Open(address, start, GameRun.Quick));
                    Assert.Equal(0, Pellun.Game.Hosting.GameBoot.Start(Pellun.Content.ContentRoot.RegisterAll, start, TextWriter.Null));
                    LadderClient.Current!.Attach();
                    // 240 frames of 1/60 s are 4 seconds of game time, run without pauses, in
                    // which the client could try to log in.
                    for (int f = 0; f < 240; f++) Pellun.Engine.EngineCore.Frame(1f / 60f);
                    state = LadderClient.Current.State;
                    LadderClient.Close();
                }
                catch (Exception e)
                {
                    failure = e;
                }
            }, 16 << 20);
            thread.Start();
            thread.Join();
            // Checked before the state, so an error inside the world is reported as itself and not
            // as a wrong state.
            Assert.Null(failure);
            Assert.Equal(LadderState.NoDevice, state);
            // Must be asked while the listener still runs, since Pending throws once it is
            // stopped.
            Assert.False(listener.Pending());
        }
        finally
        {
            listener.Stop();
        }
    }
}
