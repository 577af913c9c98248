using BrantioFramework.Runtime;
using com.brantio.pellun;
using Pellun.Engine;
using Pellun.Net;

namespace Pellun.Client.Tests;

/// <summary>Whole online matches: seven copies of the game against the real server and its rooms on 127.0.0.1.</summary>
public sealed class OnlineMatchTests
{
    private const int Clients = RoomSetup.Seats;
    // the step at which one copy is killed: well into the match's clock
    private const int KillAtStep = 900;

    /// <summary>The end screen's rows as shown: name, score and place of each, the player's own marked.</summary>
    private static List<string> EndRows()
    {
        var ui = MonoSingleton<UIBase>.Instance();
        var rows = new List<string>();
        foreach (var row in ui.EndUIin!.Children)
        {
            string Text(string name) => row.FindChild(name)!.GetComponent<Text>()!.Content;
            bool mine = row.FindChild("HighLight")?.GetComponent<Image>() is { Enabled: true };
            rows.Add($"{Text("Grade")}|{Text("Rank")}|{Text("Get")}" + (mine ? " (me)" : ""));
        }
        return rows;
    }

    /// <summary>Keeps, once the server's result is on the end screen, what the screen shows and what the client knew.</summary>
    private static void Watch(HeadlessClient c)
    {
        var play = OnlinePlay.Current;
        var link = play?.Link;
        if (link is { LocalSeat: >= 0 }) c.Seen["seat"] = link.LocalSeat;
        if (play?.Match is { } match) c.Seen["steps"] = match.Steps;
        var flow = MonoSingleton<UIBase>.Instance().UI?.GetComponent<UIShow>();
        if (c.Seen.ContainsKey("rows") || flow?.RoomResult is not { } result || !UIShow.IsEndUIShow) return;
        c.Seen["rows"] = EndRows();
        c.Seen["result"] = result;
        c.Seen["own"] = play?.Match?.Result;
        c.Seen["agreed"] = play?.Agreed;
        c.Seen["cutexp"] = UIShow.cutexp;
        // the server's seats in its places, as this copy's language writes a place
        int seat = (int)c.Seen["seat"]!;
        c.Seen["expected"] = result.Seats.OrderBy(s => s.Place).ThenBy(s => s.Seat)
            .Select(s => $"{s.Score}|{UIShow.PlaceText(s.Place)}|{UIShow.RewardFor(s.Place - 1)}" + (s.Seat == seat ? " (me)" : "")).ToList();
    }

    private static bool Done(HeadlessClient c) => c.Seen.ContainsKey("rows");

    [Fact]
    public async Task Seven_clients_play_one_room_to_the_end_screen_that_shows_the_servers_result_and_a_killed_one_takes_its_seat_back()
    {
        await using var server = new LiveServer("--Pellun:RoomFormSeconds=30");
        await server.StartAsync();
        var dirs = Enumerable.Range(0, Clients + 1).Select(_ => Directory.CreateTempSubdirectory("pellun-client-online-").FullName).ToArray();
        var controls = new List<SeatControl>();
        int killedSeat = -1;
        var clients = new List<HeadlessClient>();
        try
        {
            for (int k = 0; k < Clients; k++)
            {
                int n = k;
                clients.Add(new HeadlessClient("online-" + k, dirs[k], server.Address, Done, c =>
                {
                    Watch(c);
                    // the last copy is killed once the match is well under way
                    if (n == Clients - 1 && !c.Frozen && c.Seen.TryGetValue("steps", out var s) && (int)s! >= KillAtStep)
                    {
                        killedSeat = (int)c.Seen["seat"]!;
                        c.Freeze();
                    }
                    // the first copy keeps who steered the killed seat, step after step
                    if (n == 0 && killedSeat >= 0 && RoomMatch.IsOnline)
                    {
                        var now = RoomMatch.Control(killedSeat);
                        lock (controls) if (controls.Count == 0 || controls[^1] != now) controls.Add(now);
                    }
                }));
            }
            foreach (var c in clients) c.Start();

            // the killed seat goes to a bot; then the same player (the same install's id) starts the game again and rejoins
            var killed = clients[^1];
            await Until(() => { lock (controls) return controls.Contains(SeatControl.Bot); }, 240, "the killed seat going to a bot", clients);
            Directory.CreateDirectory(dirs[Clients]);
            string idFile = Pellun.Game.Standins.DesktopActivity.DeviceIdFile;
            File.Copy(Path.Combine(dirs[Clients - 1], idFile), Path.Combine(dirs[Clients], idFile));
            var again = new HeadlessClient("online-again", dirs[Clients], server.Address, Done, Watch);
            clients.Add(again);
            again.Start();

            foreach (var c in clients.Where(c => c != killed)) c.Join(TimeSpan.FromMinutes(6));
            killed.Release();
            killed.Join(TimeSpan.FromMinutes(1));

            var finished = clients.Where(c => c != killed).ToList();
            var result = (RoomResult)finished[0].Seen["result"]!;
            Assert.Equal(Clients, result.Seats.Count);
            Assert.All(result.Seats, s => Assert.True(s.Human));
            // the autopilot steered every person's creature: each swallowed something
            Assert.All(result.Seats, s => Assert.True(s.Score > 0, $"seat {s.Seat} scored nothing"));
            foreach (var c in finished)
            {
                // every end screen shows the server's result: the same room, its places and scores in order, the own seat marked
                var shown = (RoomResult)c.Seen["result"]!;
                Assert.Equal((result.RoomId, result.Digest, result.Steps), (shown.RoomId, shown.Digest, shown.Steps));
                Assert.Equal(result.Seats, shown.Seats);
                int seat = (int)c.Seen["seat"]!;
                var mine = result.Seats.Single(s => s.Seat == seat);
                Assert.Equal((List<string>)c.Seen["expected"]!, (List<string>)c.Seen["rows"]!);
                // the reward for the place is the one credited, as offline
                Assert.Equal(UIShow.RewardFor(mine.Place - 1), (int)c.Seen["cutexp"]!);
                // and each copy's own match came out as the server's
                Assert.True((bool?)c.Seen["agreed"] == true, $"{c.Name}: its own end differs from the server's.\n{c.Tail()}");
            }
            // the killed copy's seat went to a bot and came back to its player
            Assert.Equal(killedSeat, (int)again.Seen["seat"]!);
            lock (controls) Assert.Equal(new[] { SeatControl.Human, SeatControl.Bot, SeatControl.Human }, controls);
            Assert.True(again.Logged("steps played already"), again.Tail());
        }
        finally
        {
            foreach (var c in clients) c.Release();
            foreach (var d in dirs) try { Directory.Delete(d, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task A_copy_on_a_jittery_link_that_is_cut_mid_match_connects_again_catches_up_and_ends_with_the_servers_result()
    {
        // two people; the room starts with bots in the other seats after a short wait
        await using var server = new LiveServer("--Pellun:RoomFormSeconds=10");
        await server.StartAsync();
        var dirs = Enumerable.Range(0, 2).Select(_ => Directory.CreateTempSubdirectory("pellun-client-online-").FullName).ToArray();
        Pellun.Net.Testing.FaultRelay? relay = null;
        int relayedSeat = -1;
        bool cut = false;
        var controls = new List<SeatControl>();
        var relayed = new HeadlessClient("online-relayed", dirs[0], server.Address, Done, c =>
        {
            // this copy reaches its room through a relay: 100 ms round trip, 20 ms jitter, 2 % loss
            if (c.Frames == 1)
                OnlinePlay.LinkFactory = (seat, node) =>
                {
                    relay = Pellun.Net.Testing.FaultRelay.WithRoundTrip(node, 11, TimeSpan.FromMilliseconds(100), TimeSpan.FromMilliseconds(20), 0.02);
                    return new LockstepLink(seat, relay.EndPoint);
                };
            Watch(c);
            var play = OnlinePlay.Current;
            if (c.Seen.TryGetValue("seat", out var s)) relayedSeat = (int)s!;
            // the cable is pulled well into the match, for longer than the connection waits for a silent peer
            if (!cut && play?.Match is { Steps: >= KillAtStep })
            {
                cut = true;
                relay!.CutFor(TimeSpan.FromSeconds(8));
            }
            if (play != null) c.Seen["rejoins"] = play.Rejoins;
        });
        var direct = new HeadlessClient("online-direct", dirs[1], server.Address, Done, c =>
        {
            Watch(c);
            if (cut && relayedSeat >= 0 && RoomMatch.IsOnline)
            {
                var now = RoomMatch.Control(relayedSeat);
                lock (controls) if (controls.Count == 0 || controls[^1] != now) controls.Add(now);
            }
        });
        try
        {
            relayed.Start();
            direct.Start();
            relayed.Join(TimeSpan.FromMinutes(6));
            direct.Join(TimeSpan.FromMinutes(6));
            var result = (RoomResult)direct.Seen["result"]!;
            Assert.Equal(2, result.Seats.Count(s => s.Human));
            foreach (var c in new[] { relayed, direct })
            {
                var shown = (RoomResult)c.Seen["result"]!;
                Assert.Equal((result.RoomId, result.Digest), (shown.RoomId, shown.Digest));
                Assert.Equal(result.Seats, shown.Seats);
                Assert.Equal((List<string>)c.Seen["expected"]!, (List<string>)c.Seen["rows"]!);
                Assert.True((bool?)c.Seen["agreed"] == true, $"{c.Name}: its own end differs from the server's.\n{c.Tail()}");
            }
            // the cut copy connected again and took its seat back from the bot that held it meanwhile
            Assert.True((int)relayed.Seen["rejoins"]! >= 1, relayed.Tail());
            Assert.True(relayed.Logged("the connection dropped"), relayed.Tail());
            lock (controls) Assert.Equal(new[] { SeatControl.Human, SeatControl.Bot, SeatControl.Human }, controls);
        }
        finally
        {
            relay?.Dispose();
            foreach (var d in dirs) try { Directory.Delete(d, true); } catch (IOException) { }
        }
    }

    private static async Task Until(Func<bool> done, double seconds, string what, IEnumerable<HeadlessClient> clients)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"No {what} in {seconds} s.\n" + string.Join("\n---\n", clients.Select(c => c.Name + ":\n" + c.Tail(15))));
            await Task.Delay(100, TestContext.Current.CancellationToken);
        }
    }
}
