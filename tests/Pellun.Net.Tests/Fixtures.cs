using System.Diagnostics;
using System.Net;
using Pellun.Net;

namespace Pellun.Net.Tests;

/// <summary>
/// A small deterministic match: seven points, each moved by its seat's steering (a person) or by a fixed rule of its
/// seat (a bot), ending after a set number of steps with a digest of where they are.
/// </summary>
sealed class PointsSim(RoomSetup setup, int length, int failAt = -1) : IRoomSimulation
{
    readonly long[] _x = new long[RoomSetup.Seats], _y = new long[RoomSetup.Seats];
    readonly List<byte> _control = new();
    readonly List<Steer[]> _steers = new();
    readonly object _seen = new();

    public RoomSetup Setup { get; } = setup;
    public int Steps { get; private set; }
    volatile bool _finish;
    bool _finished;
    public bool Ended => _finished || Steps >= length;

    /// <summary>Ends the match after its next step (a test that has seen what it needed).</summary>
    public void Finish() => _finish = true;
    public RoomResult? Result { get; private set; }
    public bool Disposed { get; private set; }

    public void Step(StepInputs inputs)
    {
        if (inputs.Step != Steps) throw new InvalidOperationException($"step {inputs.Step} played as {Steps}");
        if (Steps == failAt) throw new InvalidOperationException("the points fell off the world");
        for (int s = 0; s < RoomSetup.Seats; s++)
        {
            var st = inputs.Steer[s];
            if (st != Steer.Clamped(st.X, st.Y)) throw new InvalidOperationException($"seat {s} steered outside the circle");
            if (inputs.Control[s] == SeatControl.Human)
            {
                _x[s] += st.X;
                _y[s] += st.Y;
            }
            else
            {
                _x[s] += s + 1;
                _y[s] -= (Steps + s) % 3;
            }
        }
        lock (_seen)
        {
            _control.Add(StepLog.MaskOf(inputs.Control));
            _steers.Add((Steer[])inputs.Steer.Clone());
        }
        Steps++;
        if (_finish) _finished = true;
        if (Ended) Result = MakeResult();
    }

    /// <summary>Whether seat <paramref name="seat"/> was a person's in each step so far.</summary>
    public bool[] HumanAt(int seat)
    {
        lock (_seen) return _control.Select(m => (m & (1 << seat)) != 0).ToArray();
    }

    /// <summary>The steering seat <paramref name="seat"/> played in each step so far.</summary>
    public Steer[] SteersOf(int seat)
    {
        lock (_seen) return _steers.Select(s => s[seat]).ToArray();
    }

    public string Digest()
    {
        var h = new HashCode64();
        for (int s = 0; s < RoomSetup.Seats; s++)
        {
            h.Add(_x[s]);
            h.Add(_y[s]);
        }
        h.Add(Steps);
        return h.Value.ToString("x16");
    }

    RoomResult MakeResult()
    {
        var order = Enumerable.Range(0, RoomSetup.Seats).OrderByDescending(s => _x[s] + _y[s]).ThenBy(s => s).ToArray();
        var seats = Enumerable.Range(0, RoomSetup.Seats).Select(s => new SeatResult(
            s, Setup.SeatList[s].Human, Setup.SeatList[s].Name, (int)(_x[s] + _y[s]), 1 + s % 3, s % 2,
            Array.IndexOf(order, s) + 1)).ToList();
        return new RoomResult(Setup.RoomId, Digest(), Steps, seats);
    }

    public void Dispose() => Disposed = true;
}

/// <summary>FNV-1a over 64-bit values: the same digest on every run.</summary>
struct HashCode64()
{
    public ulong Value { get; private set; } = 14695981039346656037UL;

    public void Add(long v)
    {
        for (int i = 0; i < 8; i++)
        {
            Value ^= (byte)(v >> (8 * i));
            Value *= 1099511628211UL;
        }
    }
}

/// <summary>Join tokens as a table: token to grant; a token of "throw" makes the authority fail.</summary>
sealed class TableAuthority : IJoinAuthority
{
    readonly Dictionary<string, JoinGrant> _grants = new();

    public string Grant(long room, int seat, long player = -1)
    {
        string token = $"t-{room}-{seat}-{Guid.NewGuid():N}";
        lock (_grants) _grants[token] = new JoinGrant(room, seat, player < 0 ? room * 10 + seat : player);
        return token;
    }

    public JoinGrant? Check(string token)
    {
        if (token == "throw") throw new InvalidOperationException("the grant store is down");
        lock (_grants) return _grants.GetValueOrDefault(token);
    }
}

static class Rooms
{
    public static RoomSetup Setup(long id, int humans = RoomSetup.Seats) => new()
    {
        RoomId = id,
        Seed = (int)(id * 7919),
        Build = "test-build",
        BotTier = 2,
        SeatList = Enumerable.Range(0, RoomSetup.Seats).Select(s => new SeatInfo
        {
            Seat = s,
            Human = s < humans,
            Name = s < humans ? $"玩家{s}" : "",
            Skin = s,
            Tier = s % 4,
        }).ToList(),
    };

    public static RoomHost Host(TableAuthority auth, Func<RoomHostOptions, RoomHostOptions>? tweak = null)
    {
        var o = new RoomHostOptions { Authority = auth, Workers = 2, JoinWait = TimeSpan.FromSeconds(20) };
        var host = new RoomHost(tweak?.Invoke(o) ?? o);
        host.Start();
        return host;
    }

    public static IPEndPoint EndPoint(RoomHost host) => new(IPAddress.Loopback, host.Port);
}

/// <summary>
/// A person's client as the game would run it: steers by a pattern of its own, takes every step that came and plays
/// it on its own copy of the match, and keeps every step's bits to compare with the others'.
/// </summary>
sealed class Player : IDisposable
{
    public readonly LockstepClient Client = new();
    public readonly string Token;
    readonly int _length;
    readonly StepInputs _step = new();
    public PointsSim? Replica;
    public readonly List<string> Log = new();
    int _frame;

    public Player(RoomHost host, string token, int length) : this(Rooms.EndPoint(host), token, length) { }

    /// <summary>A client that reaches the host at <paramref name="at"/> (the host itself, or a relay in front of it).</summary>
    public Player(IPEndPoint at, string token, int length)
    {
        Token = token;
        _length = length;
        Client.Connect(at, token);
    }

    /// <summary>Frames steered so far: the steering sent in frame f (from 1) is <see cref="SteerAt"/>(seat, f).</summary>
    public int Frames => _frame;

    public static Steer SteerAt(int seat, int frame) => Steer.Clamped((seat * 37 + frame * 5) % 255 - 127, (seat * 11 - frame * 3) % 200);

    public void Pump()
    {
        Client.Poll();
        if (Client.LocalSeat >= 0)
        {
            _frame++;
            int s = Client.LocalSeat;
            Client.SendSteer(SteerAt(s, _frame));
        }
        // the client holds back steps that overtook a lost start
        while (Client.TryTakeStep(_step))
        {
            Replica ??= new PointsSim(Client.Setup!, _length);
            Replica.Step(_step);
            Log.Add(string.Join(",", _step.Steer.Select(x => $"{x.X}:{x.Y}")) + "|" + StepLog.MaskOf(_step.Control));
        }
    }

    public override string ToString() =>
        $"seat {Client.LocalSeat} {Client.State} {Client.FailReason} at step {Client.NextStep} of {Client.ServerSteps}";

    public void Dispose() => Client.Dispose();
}

static class Wait
{
    /// <summary>
    /// Plays bare clients to their ends, each steering by <paramref name="steer"/>(client, frame) and keeping every step
    /// it takes; generous, as the machine may be loaded.
    /// </summary>
    public static async Task<List<List<StepInputs>>> PlayToEnd(IReadOnlyList<LockstepClient> clients, Func<int, int, Steer> steer, double minutes = 5)
    {
        var steps = clients.Select(_ => new List<StepInputs>()).ToList();
        var ct = TestContext.Current.CancellationToken;
        var until = DateTime.UtcNow.AddMinutes(minutes);
        int frame = 0;
        while (clients.Any(c => c.State is not (ClientState.Ended or ClientState.Failed)))
        {
            Assert.True(DateTime.UtcNow < until, "timed out: " + string.Join("; ", clients.Select(c => $"{c.State} {c.FailReason} {c.NextStep}")));
            frame++;
            for (int i = 0; i < clients.Count; i++)
            {
                var c = clients[i];
                c.Poll();
                c.SendSteer(steer(i, frame));
                var step = new StepInputs();
                while (c.TryTakeStep(step))
                {
                    steps[i].Add(step);
                    step = new StepInputs();
                }
            }
            await Task.Delay(1, ct);
        }
        return steps;
    }

    /// <summary>Pumps the players until <paramref name="done"/>; generous, as the machine may be loaded.</summary>
    public static async Task Until(Func<bool> done, IEnumerable<Player> players, string what, double seconds = 90)
    {
        var ct = TestContext.Current.CancellationToken;
        var list = players.ToList();
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            foreach (var p in list) p.Pump();
            if (sw.Elapsed.TotalSeconds > seconds)
                Assert.Fail($"timed out waiting for {what}: " + string.Join("; ", list));
            await Task.Delay(2, ct);
        }
    }
}
