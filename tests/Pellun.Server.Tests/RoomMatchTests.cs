/*
 * Plays one hosted room from login to ladder and checks that every place holding the result
 * agrees. Three people log in, take names and queue over HTTP, and their status is polled until it
 * is "ready" and carries the room's address and join key. Three lockstep clients then play at the
 * same time until the server ends the match. The server result held by the clients is the
 * yardstick: the step counts, the daily ladder and the stored match rows are each compared with
 * it.
 */
using System.Net;
using Dapper;
using Pellun.Net;
using Pellun.Server.Online;
using Pellun.Server.Verification;

namespace Pellun.Server.Tests;

/// <summary>The server's room plays the game's own match with the people's clients, to its end, and ranks it.</summary>
public class RoomMatchTests
{
    [Fact]
    public async Task Three_people_and_four_bots_play_the_real_match_to_its_end_and_the_ladder_shows_the_servers_scores()
    {
        var settings = RoomHostingTests.RoomSettings;
        // the test's clock stands still while the room plays on the wall clock
        settings["Pellun:QueueStaleSeconds"] = "3600";
        using var host = new ServerHost(StoreKind.Sqlite, settings);
        string build = GameVerifier.BuildName;
        var people = await MatchmakingTests.LogIn(host, 3);
        string[] names = { "甲", "乙", "丙" };
        for (int i = 0; i < 3; i++)
        {
            // The names are not ASCII, so the later check of the seat names also shows that they
            // come through the form post and the room's result unchanged.
            Assert.Equal(HttpStatusCode.OK, (await people[i].Post("/modifyName", ("id", MatchmakingTests.DeviceOf(i)), ("playerName", names[i]))).Status);
            var (s, w, _) = await MatchmakingTests.Find(people[i], i, build, ("skin", (i + 1).ToString()), ("tier", "2"));
            Assert.True(HttpStatusCode.OK == s, w.ToString());
        }
        // Nothing else here moves the server's clock, so anything timed by it sees exactly ten
        // seconds pass after the last person queued.
        host.Clock.Advance(TimeSpan.FromSeconds(10));
        var ready = new List<System.Text.Json.JsonElement>();
        for (int i = 0; i < 3; i++)
            ready.Add(await RoomHostingTests.StatusUntil(people[i], i, s => s.GetProperty("status").GetString() == "ready", 120));
        // Taking the first person's room is enough: the clients' results must later match on
        // RoomId, and that id must equal this one.
        long room = ready[0].GetProperty("room").GetInt64();

        var clients = Enumerable.Range(0, 3).Select(_ => new LockstepClient()).ToList();
        try
        {
            for (int i = 0; i < 3; i++) clients[i].Connect(RoomHostingTests.EndPoint(ready[i]), ready[i].GetProperty("join").GetString()!);
            // each steers its own way the whole match
            var steer = new[] { Steer.From(new(1, 0)), Steer.From(new(0, 1)), Steer.From(new(-0.7f, -0.7f)) };
            // Each client gets its own task because all three must be in the match together;
            // playing them one after another would leave the room without two of its people.
            var plays = clients.Select((c, i) => Task.Run(() => RoomHostingTests.PlayToEnd(c, steer[i], 400), TestContext.Current.CancellationToken)).ToList();
            var steps = await Task.WhenAll(plays);
            // Checked before ServerResult is read, so a client that dropped out reports its
            // FailReason instead of a bare null error.
            Assert.All(clients, c => Assert.True(c.State == ClientState.Ended, c.State + ": " + c.FailReason));
            var end = clients[0].ServerResult!;
            Assert.All(clients, c => Assert.Equal(end, c.ServerResult, RoomResultEquality.Instance));
            Assert.All(steps, n => Assert.Equal(end.Steps, n));
            Assert.Equal(room, end.RoomId);
            Assert.Equal(RoomSetup.Seats, end.Seats.Count);
            // The order matters as well as the names: seats 0 to 2 must hold the people in the
            // order they queued, and the ladder and database checks below index seats by person.
            Assert.Equal(names, end.Seats.Take(3).Select(s => s.Name));
            Assert.All(end.Seats.Take(3), s => Assert.True(s.Human));
            string table = string.Join("; ", end.Seats.Select(s => $"{s.Seat} {s.Name} {s.Score} L{s.Level} K{s.Kills} P{s.Place}"));
            Assert.All(end.Seats, s => Assert.InRange(s.Place, 1, RoomSetup.Seats));
            // On equal top scores MaxBy yields the earliest seat, so that seat is the one that
            // must have place 1.
            Assert.True(end.Seats.MaxBy(s => s.Score)!.Place == 1, table);
            // a two-minute match at the game's step
            Assert.InRange(end.Steps, 120 * RoomSetup.StepHz, 140 * RoomSetup.StepHz);

            await RoomHostingTests.StatusUntil(people[0], 0, s => s.GetProperty("status").GetString() == "none", 30);
            // the queue rows go with the end's transaction; the node's ladder takes the rows a moment after
            var rows = new Dictionary<long, long>();
            // The deadline uses the wall clock since the host's clock never advances by itself.
            // Running out of time only leaves the loop, and the count check below then fails.
            for (var until = DateTime.UtcNow.AddSeconds(20); rows.Count < 3 && DateTime.UtcNow < until; await Task.Delay(50, TestContext.Current.CancellationToken))
            {
                var (_, rank, _) = await people[0].Rank("daily");
                rows = rank.GetProperty("top").EnumerateArray().ToDictionary(r => r.GetProperty("player").GetInt64(), r => r.GetProperty("score").GetInt64());
            }
            // Exactly three rows also means that no bot reached the ladder.
            Assert.Equal(3, rows.Count);
            for (int i = 0; i < 3; i++) Assert.Equal(end.Seats[i].Score, rows[people[i].Player]);
            using var c = host.Store.Db.Open();
            for (int i = 0; i < 3; i++)
            {
                // Each person has a row whose id joins room and seat, for example room-7-0 for
                // seat 0 of room 7. QuerySingle throws if the row is missing.
                var m = c.QuerySingle<(long Score, long Level, long Kills, long Place, string Digest)>(
                    "SELECT score AS Score, level AS Level, kills AS Kills, place AS Place, digest AS Digest FROM matches WHERE id = @id", new { id = $"room-{room}-{i}" });
                Assert.Equal(((long)end.Seats[i].Score, (long)end.Seats[i].Level, (long)end.Seats[i].Kills, (long)end.Seats[i].Place, end.Digest), m);
            }
        }
        finally
        {
            foreach (var client in clients) client.Dispose();
        }
    }

    private sealed class RoomResultEquality : IEqualityComparer<RoomResult?>
    {
        public static readonly RoomResultEquality Instance = new();
        /// <summary>
        /// Seats are compared element by element, in order. Two nulls count as different, so a
        /// client without a result cannot pass.
        /// </summary>
        public bool Equals(RoomResult? a, RoomResult? b) => a != null && b != null && a.RoomId == b.RoomId && a.Digest == b.Digest && a.Steps == b.Steps && a.Seats.SequenceEqual(b.Seats);
        public int GetHashCode(RoomResult? r) => r?.Digest.GetHashCode() ?? 0;
    }
}
