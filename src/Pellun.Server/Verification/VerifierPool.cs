using System.Diagnostics;
using Microsoft.Extensions.Options;
using Pellun.Server.Ranking;
using Pellun.Server.Storage;

namespace Pellun.Server.Verification;

/// <summary>
/// Worker threads that take queued matches from the job table (whichever node is free takes the next), play each with
/// a deadline, store the outcome the server reached and raise the ladders it improves.
/// </summary>
public sealed class VerifierPool(Store store, RankIndex index, IMatchVerifier verifier, TimeProvider clock, IOptions<ServerOptions> options,
    ILogger<VerifierPool> log) : IDisposable
{
    private const int MaxAttempts = 3;
    private readonly SemaphoreSlim _wake = new(0, int.MaxValue);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Thread> _threads = new();
    private readonly string _node = Environment.MachineName + ":" + Environment.ProcessId + ":" + Guid.NewGuid().ToString("N")[..6];
    private long _verified, _refused;
    // held (shared) by a worker while it uses the store or the log; Stop takes it whole, so no worker uses either once
    // the host goes on to dispose them, even one whose play outlived the stop
    private readonly ReaderWriterLockSlim _gate = new();
    private bool _closed;

    public int Workers => _threads.Count;
    public long Verified => Interlocked.Read(ref _verified);
    public long Refused => Interlocked.Read(ref _refused);

    public static int WorkerCount(ServerOptions o) => o.VerifyWorkers switch
    {
        < 0 => 0,
        0 => Math.Max(1, Environment.ProcessorCount / 2),
        var n => n,
    };

    public void Start()
    {
        int n = WorkerCount(options.Value);
        for (int i = 0; i < n; i++)
        {
            var t = new Thread(Loop) { IsBackground = true, Name = "verify-" + i };
            _threads.Add(t);
            t.Start();
        }
    }

    /// <summary>A match was queued here: a sleeping worker takes it at once (other nodes find it on their next look).</summary>
    public void Wake()
    {
        if (_threads.Count > 0) _wake.Release();
    }

    private void Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            bool worked;
            try
            {
                worked = RunOne();
            }
            catch (Exception e)
            {
                if (Enter())
                {
                    try { log.LogError("Verification worker failed: {Error}", e.Message); }
                    finally { _gate.ExitReadLock(); }
                }
                worked = false;
            }
            if (!worked)
            {
                try { _wake.Wait(1000, _stop.Token); }
                catch (OperationCanceledException) { return; }
            }
        }
    }

    /// <summary>Takes and settles one job; false when there was none.</summary>
    public bool RunOne()
    {
        var o = options.Value;
        MatchRow match;
        if (!Enter()) return false;
        try
        {
            long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
            var job = store.ClaimJob(_node, now, now + (long)(o.VerifyLeaseSeconds * 1000));
            if (job == null) return false;
            var found = store.LoadMatch(job.MatchId);
            if (found == null || found.State != "queued")
            {
                store.FinishRefused(job.MatchId, "no such queued match", now, _node);
                return true;
            }
            if (job.Attempts > MaxAttempts)
            {
                Refuse(found, $"could not be played in {MaxAttempts} tries");
                return true;
            }
            match = found;
        }
        finally
        {
            _gate.ExitReadLock();
        }
        var clockWatch = Stopwatch.StartNew();
        VerifiedScore outcome;
        try
        {
            outcome = verifier.Play(match.Record, o, TimeSpan.FromSeconds(o.VerifyDeadlineSeconds));
            if (outcome.Digest != match.ClaimedDigest || outcome.Score != match.ClaimedScore)
                throw new RecordRefusedException($"the upload claimed score {match.ClaimedScore} and digest {match.ClaimedDigest}; played here it gives score {outcome.Score} and digest {outcome.Digest}");
        }
        catch (Exception e) when (e is RecordRefusedException or ApiError)
        {
            if (!Enter()) return true;
            try { Refuse(match, e.Message); }
            finally { _gate.ExitReadLock(); }
            return true;
        }
        // stopped while playing: the lease runs out and the job is played again
        if (!Enter()) return true;
        try
        {
            Settle(match, outcome, clockWatch);
        }
        finally
        {
            _gate.ExitReadLock();
        }
        return true;
    }

    private void Settle(MatchRow match, VerifiedScore outcome, Stopwatch clockWatch)
    {
        var at = DateTimeOffset.FromUnixTimeMilliseconds(match.PlayedAt);
        var boards = Periods.BoardsOf(at);
        var changed = store.FinishVerified(match.Id, _node, match.PlayerId, outcome.Score, outcome.Level, outcome.Kills, outcome.Place, outcome.Digest,
            match.PlayedAt, boards, clock.GetUtcNow().ToUnixTimeMilliseconds());
        foreach (var b in changed) index.Apply(b, match.PlayerId, outcome.Score, match.PlayedAt);
        Interlocked.Increment(ref _verified);
        log.LogInformation("Match {Match} verified: score {Score}, place {Place}, {Ms} ms, boards raised {Boards}", match.Id, outcome.Score, outcome.Place,
            clockWatch.ElapsedMilliseconds, changed.Count);
    }

    // false once stopped; else the gate is held (shared) until the caller lets it go
    private bool Enter()
    {
        _gate.EnterReadLock();
        if (!_closed) return true;
        _gate.ExitReadLock();
        return false;
    }

    private void Refuse(MatchRow match, string why)
    {
        store.FinishRefused(match.Id, why, clock.GetUtcNow().ToUnixTimeMilliseconds(), _node);
        Interlocked.Increment(ref _refused);
        log.LogWarning("Match {Match} refused: {Reason}", match.Id, why);
    }

    private int _stopped;

    public void Stop()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        _stop.Cancel();
        foreach (var t in _threads) t.Join(TimeSpan.FromSeconds(5));
        // a worker still inside the store or the log finishes that; none goes in after
        _gate.EnterWriteLock();
        _closed = true;
        _gate.ExitWriteLock();
    }

    // the threads may still be in a play that outlives the host's stop: they end with the process
    public void Dispose() => Stop();
}
