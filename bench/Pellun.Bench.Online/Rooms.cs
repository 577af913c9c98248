/*
 * Provides what a bench room is made of, and the statistics printed about it. A caller makes a
 * Setup, boots it into a simulation, starts a Host and opens the room there; clients then join at
 * EndPoint with tokens from Grant. Those tokens must come from the same Grants the host was given,
 * as that is its join authority.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using Pellun.Content;
using Pellun.Engine;
using Pellun.Game.Hosting;
using Pellun.Net;

namespace Pellun.Bench.Online;

/// <summary>Join tokens as a table: the bench hands each client its seat's token.</summary>
public sealed class Grants : IJoinAuthority
{
    private readonly ConcurrentDictionary<string, JoinGrant> _grants = new();

    public string Grant(long room, int seat)
    {
        string token = $"bench-{room}-{seat}-{Guid.NewGuid():N}";
        // The last value differs for each seat while seats stay below ten: room 100, seat 3 gives
        // 1003.
        _grants[token] = new JoinGrant(room, seat, room * 10 + seat);
        return token;
    }

    public JoinGrant? Check(string token) => _grants.GetValueOrDefault(token);
}

public static class Rooms
{
    /// <summary>
    /// The seed depends only on the id, so a room repeats between runs: id 150 gives 1187850 %
    /// 1000003 + 11 = 187858.
    /// </summary>
    public static RoomSetup Setup(long id, int humans) => new()
    {
        RoomId = id,
        Seed = (int)(id * 7919 % 1_000_003) + 11,
        Build = GameBuild.Stamp,
        BotTier = 2,
        SeatList = Enumerable.Range(0, RoomSetup.Seats).Select(s => new SeatInfo
        {
            Seat = s,
            Human = s < humans,
            Name = s < humans ? "玩家" + s.ToString(CultureInfo.InvariantCulture) : "",
            Skin = s,
        }).ToList(),
    };

    public static RoomHost Host(Grants grants, int workers)
    {
        var host = new RoomHost(new RoomHostOptions { Authority = grants, Workers = workers, JoinWait = TimeSpan.FromSeconds(60) });
        host.Start();
        return host;
    }

    public static IPEndPoint EndPoint(RoomHost host) => new(IPAddress.Loopback, host.Port);

    /// <summary>The rooms' matches booted, <paramref name="parallel"/> at a time, each on a thread with the stack the game needs.</summary>
    public static List<RoomSimulation> Boot(IReadOnlyList<RoomSetup> setups, int parallel)
    {
        var made = new RoomSimulation[setups.Count];
        var errors = new ConcurrentQueue<Exception>();
        // Increment returns the new value, so starting at -1 hands out index 0 first, and each
        // index goes to one thread.
        int next = -1;
        var threads = Enumerable.Range(0, Math.Clamp(parallel, 1, Math.Max(1, setups.Count))).Select(_ => new Thread(() =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < setups.Count)
            {
                // Caught here because an exception escaping a plain thread would end the process;
                // the thread goes on with the next setup.
                try { made[i] = new RoomSimulation(setups[i], ContentRoot.RegisterAll); }
                catch (Exception e) { errors.Enqueue(e); }
            }
        }, WorldThread.StackBytes) { IsBackground = true, Name = "room boot" }).ToList();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        if (!errors.IsEmpty)
        {
            // All or nothing: rooms that did boot are disposed, and failed slots are still null.
            foreach (var r in made) r?.Dispose();
            throw new AggregateException("a room did not boot", errors);
        }
        return made.ToList();
    }
}

public static class Figures
{
    /// <summary>
    /// Nearest rank, without interpolation: for 10 values p99 gives ceil(9.9) - 1 = 9, the largest.
    /// </summary>
    public static double Percentile(IReadOnlyList<double> values, double p)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(p / 100.0 * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    public static string Load() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
}
