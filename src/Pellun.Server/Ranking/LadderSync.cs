using Pellun.Server.Storage;

namespace Pellun.Server.Ranking;

/// <summary>
/// Reads the change log that every node writes beside its ladder rows and applies it to this node's ladders. A change
/// is read again for a few seconds after it was made (applying it twice does nothing), so a transaction that took its
/// number early and committed late is not passed over.
/// </summary>
public sealed class LadderSync(RankIndex index, TimeProvider clock)
{
    private const long LookBackMs = 5_000;
    private long _cursor;
    private DateTimeOffset _lastPrune;

    public void Start() => _cursor = Math.Max(0, index.Store.LastChange() - 1000);

    /// <summary>One read of the log; returns the changes applied.</summary>
    public int Poll()
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        int applied = 0;
        long advance = _cursor;
        long after = _cursor;
        while (true)
        {
            var rows = index.Store.ChangesAfter(after, 5000);
            foreach (var r in rows)
            {
                if (r.Kind == "name" && r.Name != null) index.SetName(r.PlayerId, r.Name);
                else if (r.Kind == "score" && r.Board != null && r.Score is long s && r.PlayedAt is long at) index.Apply(r.Board, r.PlayerId, s, at);
                applied++;
                // the cursor passes a change only once no earlier number can still commit
                if (r.CreatedAt < now - LookBackMs) advance = Math.Max(advance, r.Seq);
            }
            if (rows.Count < 5000) break;
            after = rows[^1].Seq;
        }
        _cursor = advance;
        if (clock.GetUtcNow() - _lastPrune > TimeSpan.FromMinutes(10))
        {
            _lastPrune = clock.GetUtcNow();
            index.Store.PruneChanges(now - 3_600_000);
            index.DropOld();
        }
        return applied;
    }
}
