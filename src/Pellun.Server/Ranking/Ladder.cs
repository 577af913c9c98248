namespace Pellun.Server.Ranking;

/// <summary>A ladder position: higher score first, then the earlier match, then the lower player id.</summary>
public readonly record struct RankKey(long Score, long PlayedAt, long Player) : IComparable<RankKey>
{
    public int CompareTo(RankKey o)
    {
        int c = o.Score.CompareTo(Score);
        if (c != 0) return c;
        c = PlayedAt.CompareTo(o.PlayedAt);
        return c != 0 ? c : Player.CompareTo(o.Player);
    }

    /// <summary>Whether this row replaces <paramref name="old"/> as the player's best.</summary>
    public bool Beats(RankKey old) => Score > old.Score || (Score == old.Score && PlayedAt < old.PlayedAt);
}

/// <summary>
/// One board's ladder in memory: every player's best row in rank order, in sorted blocks of a few hundred rows
/// with their running counts, so a rank, a page or an update costs a binary search and a block's worth of moves.
/// </summary>
public sealed class Ladder
{
    private const int BlockMax = 1024;

    private readonly object _gate = new();
    private readonly List<List<RankKey>> _blocks = new() { new List<RankKey>() };
    private readonly Dictionary<long, RankKey> _rows = new();
    private int[] _starts = new int[1];
    private int _dirtyFrom; // running counts are good below this block

    public int Count
    {
        get { lock (_gate) return _rows.Count; }
    }

    /// <summary>Fills an empty ladder from stored rows (one per player).</summary>
    public void Load(IEnumerable<RankKey> rows)
    {
        lock (_gate)
        {
            var all = new List<RankKey>();
            foreach (var r in rows)
            {
                if (_rows.TryGetValue(r.Player, out var had) && !r.Beats(had)) continue;
                _rows[r.Player] = r;
            }
            all.AddRange(_rows.Values);
            all.Sort();
            _blocks.Clear();
            for (int i = 0; i < all.Count; i += BlockMax / 2)
                _blocks.Add(all.GetRange(i, Math.Min(BlockMax / 2, all.Count - i)));
            if (_blocks.Count == 0) _blocks.Add(new List<RankKey>());
            _starts = new int[_blocks.Count];
            _dirtyFrom = 0;
        }
    }

    /// <summary>Takes a player's row if it beats the one held; true when the ladder changed.</summary>
    public bool Offer(RankKey row)
    {
        lock (_gate)
        {
            if (_rows.TryGetValue(row.Player, out var old))
            {
                if (!row.Beats(old)) return false;
                Remove(old);
            }
            _rows[row.Player] = row;
            Insert(row);
            return true;
        }
    }

    public int? RankOf(long player) => RankOf(player, out _);

    public int? RankOf(long player, out RankKey row)
    {
        lock (_gate)
        {
            if (!_rows.TryGetValue(player, out row)) return null;
            int b = BlockOf(row);
            int i = _blocks[b].BinarySearch(row);
            Refresh();
            return _starts[b] + i + 1;
        }
    }

    /// <summary>Up to <paramref name="count"/> rows from rank <paramref name="first"/> (1-based) on.</summary>
    public List<(int Rank, RankKey Row)> Page(int first, int count)
    {
        var list = new List<(int, RankKey)>(Math.Max(0, Math.Min(count, 128)));
        if (count <= 0) return list;
        if (first < 1) first = 1;
        lock (_gate)
        {
            Refresh();
            if (first > _rows.Count) return list;
            // the last block starting at or before the wanted rank
            int lo = 0, hi = _blocks.Count - 1;
            while (lo < hi)
            {
                int mid = (lo + hi + 1) / 2;
                if (_starts[mid] <= first - 1) lo = mid; else hi = mid - 1;
            }
            int b = lo, i = first - 1 - _starts[b], rank = first;
            while (b < _blocks.Count && list.Count < count)
            {
                var block = _blocks[b];
                for (; i < block.Count && list.Count < count; i++) list.Add((rank++, block[i]));
                b++;
                i = 0;
            }
        }
        return list;
    }

    /// <summary>A consistent view of one player's row and the rows around it, and the top, under one lock.</summary>
    public (int Count, List<(int Rank, RankKey Row)> Top, int? Rank, List<(int Rank, RankKey Row)> Around) View(int top, long? player, int around)
    {
        lock (_gate)
        {
            var topRows = Page(1, top);
            int? rank = player is long p ? RankOf(p) : null;
            var near = new List<(int, RankKey)>();
            if (rank is int r)
            {
                int from = Math.Max(1, r - around);
                near = Page(from, r - from + 1 + around);
            }
            return (_rows.Count, topRows, rank, near);
        }
    }

    private int BlockOf(RankKey key)
    {
        // the first block whose last row is not before the key
        int lo = 0, hi = _blocks.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            var block = _blocks[mid];
            if (block.Count > 0 && block[^1].CompareTo(key) < 0) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    private void Insert(RankKey key)
    {
        int b = BlockOf(key);
        var block = _blocks[b];
        int i = block.BinarySearch(key);
        block.Insert(~i, key);
        if (block.Count > BlockMax)
        {
            var tail = block.GetRange(BlockMax / 2, block.Count - BlockMax / 2);
            block.RemoveRange(BlockMax / 2, block.Count - BlockMax / 2);
            _blocks.Insert(b + 1, tail);
            Array.Resize(ref _starts, _blocks.Count);
        }
        Touch(b);
    }

    private void Remove(RankKey key)
    {
        int b = BlockOf(key);
        var block = _blocks[b];
        int i = block.BinarySearch(key);
        if (i < 0) throw new InvalidOperationException("A ladder row went missing.");
        block.RemoveAt(i);
        if (block.Count == 0 && _blocks.Count > 1)
        {
            _blocks.RemoveAt(b);
            Array.Resize(ref _starts, _blocks.Count);
        }
        Touch(b);
    }

    private void Touch(int block) => _dirtyFrom = Math.Min(_dirtyFrom, Math.Max(0, block));

    private void Refresh()
    {
        if (_dirtyFrom >= _blocks.Count) return;
        int start = _dirtyFrom == 0 ? 0 : _starts[_dirtyFrom - 1] + _blocks[_dirtyFrom - 1].Count;
        for (int b = _dirtyFrom; b < _blocks.Count; b++)
        {
            _starts[b] = start;
            start += _blocks[b].Count;
        }
        _dirtyFrom = _blocks.Count;
    }
}
