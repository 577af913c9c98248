using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Pellun.Bench.Online;
using Pellun.Net;
using Pellun.Net.Testing;

// The online bench: rooms of the real match on a RoomHost, clients through the fault relay on 127.0.0.1. Input to
// motion on the own screen, the smoothness of the others' creatures, bandwidth per client, rooms per core, and
// matchmaking; it ends with one summary line.
var rtts = new[] { 0, 100, 200 };
int trials = 12, capacitySeconds = 15, capacityWarm = 10, matchSeconds = 0, maxClients = 1400;
int[]? roomLevels = null;
int allWorkers = Environment.ProcessorCount;
bool capacity = true, motion = true, smooth = true;
int[] askers = { 1, 7, 70 };
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--rtts": rtts = Ints(args[++i]); break;
        case "--trials": trials = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--capacity-seconds": capacitySeconds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--capacity-warm": capacityWarm = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--max-clients": maxClients = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--rooms": roomLevels = Ints(args[++i]); break;
        case "--all-workers": allWorkers = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--match-seconds": matchSeconds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--no-capacity": capacity = false; break;
        case "--no-motion": motion = false; break;
        case "--no-smoothness": smooth = false; break;
        case "--people": askers = Ints(args[++i]); break;
        case "--no-matchmaking": askers = Array.Empty<int>(); break;
        default:
            Console.Error.WriteLine($"unknown option {args[i]}");
            Console.Error.WriteLine("options: --rtts 0,100,200 --trials N --match-seconds S (0: the whole match) --capacity-seconds S --capacity-warm S --rooms 10,20,30 --all-workers N --max-clients N --people 1,7,70 --no-motion --no-smoothness --no-capacity --no-matchmaking");
            return 2;
    }
}
Console.WriteLine($"machine: {Environment.ProcessorCount} cores; load {Figures.Load()}");

if (motion)
{
    Console.WriteLine("\n== input to motion: frames from the one that reads a steering change to the own creature moving on screen (0: that very frame)");
    foreach (bool sendFirst in new[] { false, true })
    {
        Console.WriteLine(sendFirst ? "the steering sent before the frame polls the connection:" : "as the game's loop does it (the connection polled, then the steering sent):");
        foreach (int rtt in rtts)
        {
            var (with, without, done) = await InputToMotion(rtt, sendFirst);
            Console.WriteLine($"{rtt,3} ms round trip: with the display lead median {Med(with)}, worst {Max(with)}; without it median {Med(without)}, worst {Max(without)} " +
                $"({done} presses; load {Figures.Load()})");
        }
    }
}

double downKBs = double.NaN, upKBs = double.NaN;
if (smooth)
{
    Console.WriteLine("\n== smoothness and bandwidth: seven people in a room at 150 ms round trip, 30 ms jitter, 3 % loss each way");
    (downKBs, upKBs) = await Smoothness();
}

int perCore = 0;
double p99AtCapacity = double.NaN;
if (capacity)
{
    Console.WriteLine($"\n== server capacity: rooms of seven network clients at {RoomSetup.StepHz} steps a second, {capacitySeconds} s of their matches after {capacityWarm} s");
    (perCore, p99AtCapacity) = Capacity(1, roomLevels ?? new[] { 10, 20, 30, 40, 50, 60, 70, 80 });
    if (allWorkers > 1 && perCore > 0)
    {
        // as many rooms per worker as one worker held, or as many as this bench can run clients for
        int full = Math.Min(perCore * allWorkers, maxClients / RoomSetup.Seats);
        if (full < perCore * allWorkers)
            Console.WriteLine($"{allWorkers} workers would take {perCore * allWorkers} rooms at one worker's rate; this bench runs clients for {full} of them");
        Capacity(allWorkers, new[] { full / 4, full / 2, full * 3 / 4, full });
    }
}

if (askers.Length > 0)
{
    Console.WriteLine("\n== matchmaking: from the online button's request (/findMatch) to the room's first step (its countdown), on the game server with its rooms");
    foreach (int n in askers)
    {
        var t = await Matchmaking.Measure(n);
        Console.WriteLine($"{n,3} people asking at once: placed after median {Sec(t.Placed, 50)}, worst {Sec(t.Placed, 100)}; countdown after median {Sec(t.Countdown, 50)}, " +
            $"worst {Sec(t.Countdown, 100)}{(t.Failed > 0 ? $"; {t.Failed} never got there" : "")}; load {t.Load}");
    }
}

Console.WriteLine();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"full rooms per core: {perCore}; per client down {downKBs:0.00} KB/s, up {upKBs:0.00} KB/s; step p99 {p99AtCapacity:0.00} ms"));
return 0;

static int[] Ints(string s) => s.Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray();
static string Sec(List<double> v, double p) => v.Count == 0 ? "-" : Figures.Percentile(v, p).ToString("0.0", CultureInfo.InvariantCulture) + " s";
static string Med(List<double> v) => v.Count == 0 ? "-" : Figures.Percentile(v, 50).ToString("0", CultureInfo.InvariantCulture);
static string Max(List<double> v) => v.Count == 0 ? "-" : v.Max().ToString("0", CultureInfo.InvariantCulture);

// One person in a room with six bots: the steering turns on, the frames until the own creature moves are counted
// with the display lead (the steering sent and not played yet) and without it (where the steps put it).
async Task<(List<double> With, List<double> Without, int Presses)> InputToMotion(int rtt, bool sendFirst)
{
    var grants = new Grants();
    var setup = Rooms.Setup(100 + rtt, humans: 1);
    // the host goes first, its workers with it; then the room's world
    using var sim = Rooms.Boot(new[] { setup }, 1)[0];
    using var host = Rooms.Host(grants, 1);
    host.OpenRoom(setup, sim);
    using var relay = FaultRelay.WithRoundTrip(Rooms.EndPoint(host), 100 + rtt, TimeSpan.FromMilliseconds(rtt));
    var with = new List<double>();
    var without = new List<double>();
    var probe = new PressProbe(trials, with, without);
    var client = new WorldClient { SendFirst = sendFirst };
    await client.Run(relay.EndPoint, grants.Grant(setup.RoomId, 0), probe.Next);
    if (client.Failure != null) Console.WriteLine("  the client failed: " + client.Failure);
    return (with, without, probe.Presses);
}

// Seven people through the faulty relay: one client runs the game and its frame loop; what it draws of the six
// others is measured. The room plays to its end (or --match-seconds); every client's bytes are counted.
async Task<(double Down, double Up)> Smoothness()
{
    var grants = new Grants();
    var setup = Rooms.Setup(150, humans: RoomSetup.Seats);
    using var sim = Rooms.Boot(new[] { setup }, 1)[0];
    using var host = Rooms.Host(grants, 1);
    RoomResult? serverEnd = null;
    host.RoomEnded += r => serverEnd = r;
    host.OpenRoom(setup, sim);
    var faults = LinkFaults.HalfOf(TimeSpan.FromMilliseconds(150), TimeSpan.FromMilliseconds(30), 0.03);
    using var relay = new FaultRelay(Rooms.EndPoint(host), 150, faults, faults);
    using var others = new PatternClients(Enumerable.Range(1, RoomSetup.Seats - 1).Select(s => (relay.EndPoint, grants.Grant(setup.RoomId, s))), 2);
    var probe = new JumpProbe();
    var client = new WorldClient();
    var clock = Stopwatch.StartNew();
    await client.Run(relay.EndPoint, grants.Grant(setup.RoomId, 0), probe.Next, matchSeconds > 0 ? TimeSpan.FromSeconds(matchSeconds) : null);
    if (client.Failure != null) Console.WriteLine("  the client failed: " + client.Failure);
    double seconds = client.MatchSeconds;
    Console.WriteLine($"played {client.Frames} frames over {seconds:0.0} s of match; the own end {(client.OwnResult == null ? "not reached" : "reached")}; " +
        $"the server's end {(client.ServerResult == null ? "not come" : client.OwnResult != null && Same(client.OwnResult, client.ServerResult) && serverEnd != null && Same(serverEnd, client.ServerResult) ? "came and agrees with it" : "DIFFERS")}");
    Console.WriteLine($"frames that played 0 / 1 / 2+ steps: {probe.ByCount[0]} / {probe.ByCount[1]} / {probe.ByCount[2]}; longest run of frames without a step {probe.LongestHold}; " +
        $"buffer depth at the end {client.Pacer.Depth}, ran dry {client.Pacer.Underruns} times, most waiting {client.Pacer.MostBuffered}");
    Console.WriteLine($"largest jump of another creature between two frames: {probe.WorstRatio:0.00} times its travel in one step (its speed x 1/60 s), " +
        $"p99 {Figures.Percentile(probe.Ratios, 99):0.00}, over {probe.Ratios.Count} moving frames of six creatures; load {Figures.Load()}");
    Console.WriteLine($"the own creature drawn ahead by its lead: largest jump between two frames {probe.OwnWorst:0.00} times its travel in one step " +
        $"(in frame {probe.OwnWorstAt} of the clock), p99 {Figures.Percentile(probe.OwnRatios, 99):0.00}, over {probe.OwnRatios.Count} moving frames");
    var relayUp = relay.UpCounts;
    var relayDown = relay.DownCounts;
    Console.WriteLine($"relay: up {relayUp.Received} packets, {relayUp.Lost} lost; down {relayDown.Received} packets, {relayDown.Lost} lost");

    // bytes per second of match for every client, the measuring one included
    var all = others.Clients.Append(client.Net).ToList();
    var downs = all.Select(c => c.BytesDown / 1024.0 / seconds).ToList();
    var ups = all.Select(c => c.BytesUp / 1024.0 / seconds).ToList();
    Console.WriteLine($"bandwidth per client (the library's byte counts over {seconds:0.0} s of match): down mean {downs.Average():0.00} KB/s, most {downs.Max():0.00} KB/s; " +
        $"up mean {ups.Average():0.00} KB/s, most {ups.Max():0.00} KB/s (goal at most 16 KB/s down, 2 KB/s up); load {Figures.Load()}");
    return (downs.Max(), ups.Max());
}

// Full rooms on a host with this many workers: for each count of rooms, after a warm-up past the countdown, the
// share of the steps due that the rooms played, how long a step took and how late steps began against a steady
// schedule. A count is kept up with when the rooms played their steps on time (lateness p99 under a frame) and the
// step p99 is under the frame's budget. Returns the most rooms that kept up and their step p99.
(int Rooms, double P99) Capacity(int workers, int[] levels)
{
    int best = 0;
    double bestP99 = double.NaN;
    const double budget = 1000.0 / RoomSetup.StepHz;
    foreach (int n in levels)
    {
        if (n <= 0) continue;
        if (n * RoomSetup.Seats > maxClients)
        {
            Console.WriteLine($"{workers,2} worker(s), {n,3} rooms: not tried, {n * RoomSetup.Seats} clients are more than this bench runs at once (--max-clients {maxClients})");
            break;
        }
        var grants = new Grants();
        var setups = Enumerable.Range(0, n).Select(r => Rooms.Setup(10_000 + n * 100 + r, humans: RoomSetup.Seats)).ToList();
        var boot = Stopwatch.StartNew();
        var rooms = Rooms.Boot(setups, Math.Max(2, Environment.ProcessorCount / 2)).Select(r => new TimedRoom(r)).ToList();
        double bootSeconds = boot.Elapsed.TotalSeconds;
        // the host goes first, its workers with it; then the rooms' worlds
        using var worlds = new Disposables(rooms);
        using var host = Rooms.Host(grants, workers);
        for (int r = 0; r < n; r++) host.OpenRoom(setups[r], rooms[r]);
        using var clients = new PatternClients(setups.SelectMany(s => Enumerable.Range(0, RoomSetup.Seats)
            .Select(seat => (Rooms.EndPoint(host), grants.Grant(s.RoomId, seat)))), Math.Clamp(n / 4, 1, 8));
        var started = Stopwatch.StartNew();
        while (rooms.Any(r => r.Steps == 0) && started.Elapsed < TimeSpan.FromSeconds(120)) Thread.Sleep(20);
        Thread.Sleep(TimeSpan.FromSeconds(capacityWarm));
        var before = host.Stats;
        long from = Stopwatch.GetTimestamp();
        Thread.Sleep(TimeSpan.FromSeconds(capacitySeconds));
        long to = Stopwatch.GetTimestamp();
        var after = host.Stats;
        double seconds = (to - from) / (double)Stopwatch.Frequency;
        var took = new List<double>();
        var late = new List<double>();
        foreach (var r in rooms) r.StepsBetween(from, to, took, late);
        double share = took.Count / (n * RoomSetup.StepHz * seconds);
        long slipped = after.LateRebases - before.LateRebases;
        double p99 = Figures.Percentile(took, 99), lateP99 = Figures.Percentile(late, 99);
        bool kept = share >= 0.99 && slipped == 0 && lateP99 < budget && p99 < budget;
        int connected = clients.Clients.Count(c => c.State == ClientState.Playing);
        Console.WriteLine($"{workers,2} worker(s), {n,3} rooms ({connected} of {n * RoomSetup.Seats} clients playing; booted in {bootSeconds:0.0} s): " +
            $"played {share:P1} of the steps due; step p50 {Figures.Percentile(took, 50):0.00} ms, p99 {p99:0.00} ms, max {took.DefaultIfEmpty().Max():0.0} ms; " +
            $"began late p99 {lateP99:0.0} ms, max {late.DefaultIfEmpty().Max():0} ms; schedule slipped {slipped} times; {(kept ? "kept up" : "FELL BEHIND")}; load {Figures.Load()}");
        if (kept && n > best)
        {
            best = n;
            bestP99 = p99;
        }
        if (!kept) break;
    }
    Console.WriteLine($"{workers} worker(s): {best} full rooms kept up ({best / (double)workers:0.0} per worker; load {Figures.Load()})");
    return (best / workers, bestP99);
}

static bool Same(RoomResult a, RoomResult b) => a.Digest == b.Digest && a.Seats.SequenceEqual(b.Seats);

/// <summary>Disposes them all, in order.</summary>
sealed class Disposables(IEnumerable<IDisposable> all) : IDisposable
{
    public void Dispose()
    {
        foreach (var d in all) d.Dispose();
    }
}


/// <summary>
/// Rests, then turns the steering on in one of four directions and counts the frames until the own creature moves
/// on screen, drawn with its lead and without; then lets go and rests again.
/// </summary>
sealed class PressProbe(int trials, List<double> with, List<double> without)
{
    private static readonly Vector2[] Directions = { new(1, 0), new(-1, 0), new(0, 1), new(0, -1) };
    private enum Phase { WaitClock, Rest, Pressed, Hold }
    private Phase _phase = Phase.WaitClock;
    private int _inPhase, _pressFrame, _stillFor;
    private Vector3 _base, _baseDrawn, _last;
    private int? _withAt, _withoutAt;
    public int Presses { get; private set; }

    public Steer Next(FrameShot shot, WorldClient client)
    {
        int seat = client.Net.LocalSeat;
        var pos = shot.Position[seat];
        _stillFor = Vector3.Distance(pos, _last) < 1e-5f ? _stillFor + 1 : 0;
        _last = pos;
        _inPhase++;
        if (shot.Reborn[seat] && _phase != Phase.WaitClock)
        {
            // swallowed: this press does not count
            (_phase, _inPhase) = (Phase.Rest, 0);
            return Steer.None;
        }
        switch (_phase)
        {
            case Phase.WaitClock:
                if (shot.Running) (_phase, _inPhase) = (Phase.Rest, 0);
                return Steer.None;
            case Phase.Rest:
                if (_inPhase < 30 || _stillFor < 20) return Steer.None;
                if (Presses >= trials)
                {
                    client.Stop();
                    return Steer.None;
                }
                (_phase, _inPhase) = (Phase.Pressed, 0);
                _base = pos;
                _baseDrawn = shot.OwnDrawn;
                // the steering returned now is read and sent in the next frame
                _pressFrame = shot.Frame + 1;
                _withAt = _withoutAt = null;
                return Steer.From(Directions[Presses++ % Directions.Length]);
            case Phase.Pressed:
                float least = 0.25f * shot.StepTravel[seat];
                if (_withAt == null && Vector3.Distance(shot.OwnDrawn, _baseDrawn) > least) _withAt = shot.Frame - _pressFrame;
                if (_withoutAt == null && Vector3.Distance(pos, _base) > least) _withoutAt = shot.Frame - _pressFrame;
                if ((_withAt != null && _withoutAt != null) || _inPhase > 120)
                {
                    if (_withAt != null) with.Add(_withAt.Value);
                    if (_withoutAt != null) without.Add(_withoutAt.Value);
                    (_phase, _inPhase) = (Phase.Hold, 0);
                }
                return shot.Sent;
            default:
                if (_inPhase < 20) return shot.Sent;
                (_phase, _inPhase) = (Phase.Rest, 0);
                return Steer.None;
        }
    }
}

/// <summary>Steers by the pattern and measures, every frame, how far each of the other creatures was drawn from where it was the frame before.</summary>
sealed class JumpProbe
{
    private readonly Vector3[] _last = new Vector3[RoomSetup.Seats];
    private readonly bool[] _had = new bool[RoomSetup.Seats];
    private Vector3 _ownLast;
    private bool _ownHad;
    private int _hold;
    /// <summary>The own creature as drawn with its lead: how far it moved between frames against its travel in one step.</summary>
    public readonly List<double> OwnRatios = new();
    public double OwnWorst;
    /// <summary>The frame of the match clock the own worst jump came in (1: the clock's first).</summary>
    public int OwnWorstAt;
    private int _running;
    public readonly int[] ByCount = new int[3];
    public readonly List<double> Ratios = new();
    public double WorstRatio;
    public int LongestHold;

    public Steer Next(FrameShot shot, WorldClient client)
    {
        int seat = client.Net.LocalSeat;
        _running = shot.Running ? _running + 1 : 0;
        if (shot.Running)
        {
            ByCount[Math.Min(2, shot.StepsPlayed)]++;
            _hold = shot.StepsPlayed == 0 ? _hold + 1 : 0;
            LongestHold = Math.Max(LongestHold, _hold);
        }
        for (int s = 0; s < RoomSetup.Seats; s++)
        {
            var p = shot.Position[s];
            bool ok = !float.IsNaN(p.X) && !shot.Reborn[s];
            if (s != seat && ok && _had[s] && shot.Running && shot.StepTravel[s] > 0)
            {
                double jump = Vector3.Distance(p, _last[s]);
                if (jump > 0)
                {
                    double ratio = jump / shot.StepTravel[s];
                    Ratios.Add(ratio);
                    WorstRatio = Math.Max(WorstRatio, ratio);
                }
            }
            _last[s] = p;
            _had[s] = ok;
        }
        bool ownOk = !float.IsNaN(shot.OwnDrawn.X) && !shot.Reborn[seat];
        if (ownOk && _ownHad && shot.Running && shot.StepTravel[seat] > 0)
        {
            double ratio = Vector3.Distance(shot.OwnDrawn, _ownLast) / shot.StepTravel[seat];
            if (ratio > 0) OwnRatios.Add(ratio);
            if (ratio > OwnWorst) (OwnWorst, OwnWorstAt) = (ratio, _running);
        }
        _ownLast = shot.OwnDrawn;
        _ownHad = ownOk;
        return PatternClients.SteerAt(seat, shot.Frame);
    }
}
