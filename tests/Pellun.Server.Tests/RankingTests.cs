using Pellun.Server.Ranking;
using Pellun.Server.Storage;

namespace Pellun.Server.Tests;

/// <summary>The ladders in memory against the same questions asked of the database in SQL.</summary>
public class RankingTests
{
    public static TheoryData<StoreKind> Stores => new() { StoreKind.Sqlite, StoreKind.Postgres };

    private sealed class Fixture : IDisposable
    {
        public readonly ServerHost Host;
        public readonly Store Store;
        public readonly RankIndex Index;
        public readonly ManualClock Clock;
        private int _match;

        public Fixture(StoreKind kind)
        {
            Host = new ServerHost(kind);
            Store = Host.Store;
            Index = Host.Get<RankIndex>();
            Clock = Host.Clock;
        }

        public void Dispose() => Host.Dispose();

        public long Player(string name) => Store.AddPlayer(Guid.NewGuid().ToString("N"), name, 0);

        /// <summary>A verified score stored and applied as the worker does.</summary>
        public void Score(long player, long score, DateTimeOffset at)
        {
            foreach (var b in Periods.BoardsOf(at))
                if (Store.RaiseBest(b, player, score, at.ToUnixTimeMilliseconds(), "m" + Interlocked.Increment(ref _match), at.ToUnixTimeMilliseconds()))
                    Index.Apply(b, player, score, at.ToUnixTimeMilliseconds());
        }

        /// <summary>Every rank and every page boundary of the board agree with SQL.</summary>
        public void Check(string board, params int[] pageSizes)
        {
            var ladder = Index.Board(board);
            long count = Store.CountBySql(board);
            Assert.Equal(count, ladder.Count);
            var all = Store.PageBySql(board, 0, count + 5);
            var mem = ladder.Page(1, (int)count + 5);
            Assert.Equal(all.Select(r => (r.PlayerId, r.Score)), mem.Select(r => (r.Row.Player, r.Row.Score)));
            Assert.Equal(all.Select(r => r.Name), mem.Select(r => Index.NameOf(r.Row.Player)));
            Assert.Equal(Enumerable.Range(1, mem.Count), mem.Select(r => r.Rank));
            foreach (var r in all.Where((_, i) => i % 37 == 0 || i == all.Count - 1))
                Assert.Equal(Store.RankBySql(board, r.PlayerId), ladder.RankOf(r.PlayerId));
            foreach (int size in pageSizes)
                for (int first = 1; first <= count + 1; first += size)
                    Assert.Equal(Store.PageBySql(board, first - 1, size).Select(r => r.PlayerId), ladder.Page(first, size).Select(r => r.Row.Player));
        }
    }

    [Theory, MemberData(nameof(Stores))]
    public async Task Ties_pages_improvements_renames_and_a_new_day_agree_with_sql(StoreKind kind)
    {
        using var f = new Fixture(kind);
        var t0 = ServerHost.Start;
        var rng = new Random(7);
        var players = Enumerable.Range(0, 2600).Select(i => f.Player("p" + i)).ToList();
        // scores from a small range, so most of them tie; the same time for some, so the player id decides
        foreach (var (p, i) in players.Select((p, i) => (p, i)))
            f.Score(p, rng.Next(0, 300), t0.AddSeconds(i % 3 == 0 ? 0 : rng.Next(0, 3000)));
        string day = Periods.Daily(t0), week = Periods.Weekly(t0);
        // past the blocks' size, so pages cross blocks
        f.Check(day, 10, 1000, 1024);
        f.Check(Periods.All, 333);

        // a loaded ladder (another node's start) reads the same
        var fresh = new RankIndex(f.Store, f.Clock);
        Assert.Equal(f.Index.Board(week).Page(1, 3000), fresh.Board(week).Page(1, 3000));

        // a lower score changes nothing, an equal later one neither, a higher one moves the player up
        long mover = players[2000];
        int? before = f.Index.Board(day).RankOf(mover);
        var row = f.Store.PageBySql(day, 0, 3000).First(r => r.PlayerId == mover);
        f.Score(mover, row.Score - 1, t0.AddHours(1));
        f.Score(mover, row.Score, t0.AddHours(2));
        Assert.Equal(before, f.Index.Board(day).RankOf(mover));
        f.Score(mover, 10_000, t0.AddHours(3));
        Assert.Equal(1, f.Index.Board(day).RankOf(mover));
        // an equal score from an earlier match takes the row (it arrived late)
        long second = players[10];
        f.Score(second, 10_000, t0.AddMinutes(-5));
        Assert.Equal(1, f.Index.Board(day).RankOf(second));
        Assert.Equal(2, f.Index.Board(day).RankOf(mover));

        // a rename shows in every page
        await f.Store.RenameAsync(second, "新名字", 0);
        f.Index.SetName(second, "新名字");
        f.Check(day, 100);

        // the next day starts an empty daily board; the week and all-time boards go on
        var t1 = new DateTimeOffset(2027, 1, 5, 0, 0, 1, TimeSpan.Zero);
        f.Clock.Set(t1);
        string day2 = Periods.Daily(t1);
        Assert.NotEqual(day, day2);
        Assert.Equal(week, Periods.Weekly(t1));
        Assert.Equal(0, f.Index.Board(day2).Count);
        f.Score(players[5], 50, t1);
        f.Score(players[6], 50, t1.AddSeconds(1));
        f.Check(day2, 1);
        f.Check(week, 500);
        f.Check(Periods.All, 500);
        Assert.Equal(new[] { players[5], players[6] }, f.Index.Board(day2).Page(1, 10).Select(r => r.Row.Player));
    }

    [Fact]
    public void Iso_weeks_and_utc_days_name_the_boards()
    {
        var cases = new (DateTimeOffset At, string Daily, string Weekly)[]
        {
            (new(2027, 1, 4, 0, 0, 0, TimeSpan.Zero), "daily:2027-01-04", "weekly:2027-W01"),
            (new(2027, 1, 3, 23, 59, 59, TimeSpan.Zero), "daily:2027-01-03", "weekly:2026-W53"),
            (new(2027, 1, 4, 1, 0, 0, TimeSpan.FromHours(8)), "daily:2027-01-03", "weekly:2026-W53"),
            (new(2024, 12, 30, 12, 0, 0, TimeSpan.Zero), "daily:2024-12-30", "weekly:2025-W01"),
        };
        foreach (var c in cases)
        {
            Assert.Equal(c.Daily, Periods.Daily(c.At));
            Assert.Equal(c.Weekly, Periods.Weekly(c.At));
        }
    }
}
