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
                log.LogError("Verification worker failed: {Error}", e.Message);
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
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var job = store.ClaimJob(_node, now, now + (long)(o.VerifyLeaseSeconds * 1000));
        if (job == null) return false;
        var match = store.LoadMatch(job.MatchId);
        if (match == null || match.State != "queued")
        {
            store.FinishRefused(job.MatchId, "no such queued match", now, _node);
            return true;
        }
        if (job.Attempts > MaxAttempts)
        {
            Refuse(match, $"could not be played in {MaxAttempts} tries");
            return true;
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
            Refuse(match, e.Message);
            return true;
        }
        var at = DateTimeOffset.FromUnixTimeMilliseconds(match.PlayedAt);
        var boards = Periods.BoardsOf(at);
        var changed = store.FinishVerified(match.Id, _node, match.PlayerId, outcome.Score, outcome.Level, outcome.Kills, outcome.Place, outcome.Digest,
            match.PlayedAt, boards, clock.GetUtcNow().ToUnixTimeMilliseconds());
        foreach (var b in changed) index.Apply(b, match.PlayerId, outcome.Score, match.PlayedAt);
        Interlocked.Increment(ref _verified);
        log.LogInformation("Match {Match} verified: score {Score}, place {Place}, {Ms} ms, boards raised {Boards}", match.Id, outcome.Score, outcome.Place,
            clockWatch.ElapsedMilliseconds, changed.Count);
        return true;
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
    }

    // the threads may still be in a play that outlives the host's stop: they end with the process
    public void Dispose() => Stop();
}
