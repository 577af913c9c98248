using System.Collections.Concurrent;
using Pellun.Server.Storage;

namespace Pellun.Server.Ranking;

/// <summary>
/// The ladders of the current periods, in memory: loaded from the database when first asked for, kept in step with
/// what this node stores and with the change log other nodes write. Names come from a book of the players on them.
/// </summary>
public sealed class RankIndex(Store store, TimeProvider clock)
{
    private readonly ConcurrentDictionary<string, Lazy<Ladder>> _boards = new();
    private readonly ConcurrentDictionary<long, string> _names = new();

    public Store Store { get; } = store;

    public Ladder Board(string board)
    {
        var lazy = _boards.GetOrAdd(board, b => new Lazy<Ladder>(() => LoadBoard(b), LazyThreadSafetyMode.ExecutionAndPublication));
        try
        {
            return lazy.Value;
        }
        catch
        {
            // a failed load is tried again by the next request
            _boards.TryRemove(new KeyValuePair<string, Lazy<Ladder>>(board, lazy));
            throw;
        }
    }

    private Ladder LoadBoard(string board)
    {
        var ladder = new Ladder();
        ladder.Load(Store.LoadBoard(board).Select(r => new RankKey(r.Score, r.PlayedAt, r.PlayerId)));
        foreach (var n in Store.LoadNames(board)) _names.TryAdd(n.Id, n.Name);
        return ladder;
    }

    /// <summary>Loads the boards of the current periods (at start, so the first request finds them).</summary>
    public void Warm()
    {
        foreach (var b in Periods.BoardsOf(clock.GetUtcNow())) Board(b);
    }

    public bool IsLoaded(string board) => _boards.TryGetValue(board, out var l) && l.IsValueCreated;

    public string NameOf(long player) => _names.TryGetValue(player, out var n) ? n : "";

    public void SetName(long player, string name) => _names[player] = name;

    /// <summary>A row stored in the database: only boards already in memory take it (a board loaded later reads it there).</summary>
    public void Apply(string board, long player, long score, long playedAt)
    {
        if (!_boards.TryGetValue(board, out var lazy) || !lazy.IsValueCreated) return;
        if (!_names.ContainsKey(player)) _names.TryAdd(player, Store.NameAsync(player).GetAwaiter().GetResult() ?? "");
        lazy.Value.Offer(new RankKey(score, playedAt, player));
    }

    /// <summary>Drops daily and weekly boards of periods that have ended.</summary>
    public void DropOld()
    {
        var keep = new HashSet<string>(Periods.BoardsOf(clock.GetUtcNow()));
        foreach (var b in Periods.BoardsOf(clock.GetUtcNow().AddDays(-1))) keep.Add(b);
        foreach (var b in _boards.Keys)
            if (!keep.Contains(b)) _boards.TryRemove(b, out _);
    }
}
