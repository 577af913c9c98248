/*
 * Times the steps of simulated game rooms and turns the cost into a number of rooms one core could
 * carry. Main reads the options and starts Run on a thread with a chosen stack size. Run first has
 * Record play each room as a client and keep its inputs, then builds one RoomSimulation per setup
 * and feeds it those inputs in the same order. Both sides must start from the same RoomSetup,
 * because their results are compared at the end. That comparison decides the exit code; the
 * timings do not.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BrantioFramework.Runtime;
using com.brantio.pellun;
using Pellun.Bench.Match;
using Pellun.Content;
using Pellun.Engine;
using Pellun.Game.Hosting;
using Pellun.Net;

// What a room's step costs the server. A client-side play of the room, every seat steered by the autopilot's
// clear-path steering, records the steps a server would send; then rooms are played from those steps as the server
// plays them (RoomSimulation, no seat followed), stepped round-robin on one thread, and every step is timed.
//
// Usage: dotnet run -c Release --project bench/Pellun.Bench.Room -- [--seed S] [--rooms N] [--humans H] [--profile] [--no-warmup]
internal static class Program
{
    // where the first room's steps allocate, measured in the recording play
    private static bool Profile;

    private static int Main(string[] args)
    {
        // Without --humans, all seats are people.
        int seed = 31, rooms = 4, humans = RoomSetup.Seats;
        bool warm = true;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seed": seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                // Values out of range are pulled in: --rooms 0 plays one room, and --humans is
                // held between 0 and the number of seats.
                case "--rooms": rooms = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture)); break;
                case "--humans": humans = Math.Clamp(int.Parse(args[++i], CultureInfo.InvariantCulture), 0, RoomSetup.Seats); break;
                case "--no-warmup": warm = false; break;
                case "--profile": Profile = true; break;
                default:
                    Console.Error.WriteLine("Usage: [--seed S] [--rooms N] [--humans H] [--profile] [--no-warmup]");
                    return 2;
            }
        }
        Console.WriteLine($"load at start: {Load()}");
        int code = 0;
        // Run's result comes back through the captured variable, and Join makes sure it has been
        // written before it is returned.
        var t = new Thread(() => code = Run(seed, rooms, humans, warm), WorldThread.StackBytes) { Name = "room bench" };
        t.Start();
        t.Join();
        return code;
    }

    private static int Run(int seed, int rooms, int humans, bool warm)
    {
        // as on the server: rooms' worlds run side by side, and nothing forces a collection that would stop them all
        EngineWorld.SideBySide = true;
        // Running the code beforehand keeps first-use compilation out of the timed steps; with
        // --no-warmup that cost shows up in them.
        if (warm)
        {
            CodeWarmup.Run([typeof(EngineCore).Assembly, typeof(UIShow).Assembly, typeof(ContentRoot).Assembly], CodeWarmup.HalfTheCores);
            WarmupMatch.Run(ContentRoot.RegisterAll);
        }

        // Seeds and room ids count up together: seed 31 with 4 rooms gives seeds 31 to 34 and ids
        // 1 to 4. The id 1 is what Record looks for when profiling.
        var setups = Enumerable.Range(0, rooms).Select(r => Setup(seed + r, humans, r + 1)).ToArray();
        var clock = Stopwatch.StartNew();
        // ToArray makes the plays run here, once. Left lazy, they would run again at each use and
        // fall inside the measurements below.
        var recorded = setups.Select(Record).ToArray();
        Console.WriteLine($"recorded {rooms} client plays of {recorded.Average(r => r.Steps.Count):0} steps in {clock.Elapsed.TotalSeconds:0.0} s");

        var boot = new List<double>();
        var sims = new RoomSimulation[rooms];
        for (int r = 0; r < rooms; r++)
        {
            long b0 = Stopwatch.GetTimestamp();
            sims[r] = new RoomSimulation(setups[r], ContentRoot.RegisterAll);
            boot.Add(Stopwatch.GetElapsedTime(b0).TotalMilliseconds);
        }

        // These three lists grow together: index i means the same step in each, which the list of
        // slowest steps relies on.
        var wall = new List<double>();
        var cpu = new List<double>();
        var where = new List<(int Room, int Step)>();
        // Counters are read before and after and subtracted. Allocation is counted for this
        // thread, so the growth of the lists above is part of it.
        int gc0 = GC.CollectionCount(0), gc2 = GC.CollectionCount(2);
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        var played = Stopwatch.StartNew();
        // All rooms take step k before any takes step k + 1. Rooms may differ in length: with 3
        // and 5 steps, rounds 3 and 4 step the longer room alone, and round 5 finds nothing and
        // ends the loop.
        for (int step = 0; ; step++)
        {
            bool any = false;
            for (int r = 0; r < rooms; r++)
            {
                var steps = recorded[r].Steps;
                if (step >= steps.Count) continue;
                any = true;
                // The CPU clock is read outside the wall-clock interval, so its own cost does not
                // count as wall time of the step.
                double c0 = ThreadClock.Milliseconds();
                long w0 = Stopwatch.GetTimestamp();
                sims[r].Step(steps[step]);
                wall.Add(Stopwatch.GetElapsedTime(w0).TotalMilliseconds);
                cpu.Add(ThreadClock.Milliseconds() - c0);
                where.Add((r, step));
            }
            if (!any) break;
        }
        played.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - alloc0;

        int same = 0;
        for (int r = 0; r < rooms; r++)
        {
            var server = sims[r].Result;
            var client = recorded[r].Result;
            // A room agrees when both the digest and the seat results match. A simulation that
            // reached no result counts as a disagreement.
            bool agree = server != null && server.Digest == client.Digest && server.Seats.SequenceEqual(client.Seats);
            if (agree) same++;
            else Console.WriteLine($"room {setups[r].RoomId}: the server's end {server?.Digest ?? "(none)"} differs from the client's {client.Digest}");
            sims[r].Dispose();
        }

        var first = recorded[0].Result;
        Console.WriteLine($"room {first.RoomId} ended: " + string.Join(", ", first.Seats.Select(s => $"{s.Name} {s.Score} points level {s.Level} #{s.Place}")));
        Console.WriteLine($"rooms of {humans} people and {RoomSetup.Seats - humans} bots, {rooms} stepped in turn on one thread, {wall.Count} steps");
        Console.WriteLine($"boot and begin a room: median {Percentile(boot, 0.5):0} ms, max {boot.Max():0} ms");
        Console.WriteLine($"step wall ms: median {Percentile(wall, 0.5):0.000}, p99 {Percentile(wall, 0.99):0.000}, p99.9 {Percentile(wall, 0.999):0.000}, max {wall.Max():0.000}, mean {wall.Average():0.000}");
        if (ThreadClock.Available)
            Console.WriteLine($"step CPU ms:  median {Percentile(cpu, 0.5):0.000}, p99 {Percentile(cpu, 0.99):0.000}, p99.9 {Percentile(cpu, 0.999):0.000}, max {cpu.Max():0.000}, mean {cpu.Average():0.000}");
        var slowest = Enumerable.Range(0, wall.Count).OrderByDescending(i => wall[i]).Take(5);
        Console.WriteLine("slowest steps: " + string.Join(", ", slowest.Select(i => $"room {setups[where[i].Room].RoomId} step {where[i].Step} {wall[i]:0.0} ms")));
        Console.WriteLine($"allocated {allocated / (double)wall.Count:0} bytes a step; collections gen0 {GC.CollectionCount(0) - gc0}, gen2 {GC.CollectionCount(2) - gc2}");
        Console.WriteLine($"played {wall.Count / RoomSetup.StepHz / played.Elapsed.TotalSeconds:0.0} room-seconds a second");
        // CPU time is preferred because it leaves out moments when the thread was waiting for a
        // core.
        var per = ThreadClock.Available ? cpu : wall;
        // The milliseconds one step may take in real time. At 60 steps a second that is 16.67, so
        // a mean step of 0.5 ms gives 33.3 rooms per core.
        double budget = 1000.0 / RoomSetup.StepHz;
        Console.WriteLine($"the server's ends agree with the clients' in {same} of {rooms} rooms");
        Console.WriteLine($"load at end: {Load()}");
        Console.WriteLine($"rooms per core: {budget / per.Average():0.0} at the mean step, {budget / Percentile(per, 0.99):0.0} at the p99 step ({(ThreadClock.Available ? "CPU" : "wall")} time; goal 20, a p99 under {budget / 20:0.00} ms)");
        return same == rooms ? 0 : 1;
    }

    /// <summary>
    /// Seats below humans are people and the rest are bots without a name: with humans at 2, seats
    /// 0 and 1 are P0 and P1.
    /// </summary>
    private static RoomSetup Setup(int seed, int humans, long room) => new()
    {
        RoomId = room,
        Seed = seed,
        Build = GameBuild.Stamp,
        SeatList = Enumerable.Range(0, RoomSetup.Seats)
            .Select(n => new SeatInfo { Seat = n, Human = n < humans, Name = n < humans ? "P" + n : "", Skin = n })
            .ToList(),
    };

    // a client's play of the room, every person steered by the autopilot's clear-path steering: the steps the server sends
    private static (List<StepInputs> Steps, RoomResult Result) Record(RoomSetup setup)
    {
        using var world = new EngineWorld("record " + setup.RoomId);
        using var inWorld = EngineWorld.Enter(world);
        Application.KeepNoFiles();
        EngineLog.WriteToConsole = false;
        EngineLog.Enabled = false;
        _ = new HeadlessHost();
        if (GameBoot.Start(ContentRoot.RegisterAll, new GameStart { Seed = setup.Seed }, Console.Error) != 0)
            throw new InvalidOperationException("the game did not start");
        var ui = MonoSingleton<UIBase>.Instance();
        // Runs frames until the start screen is active and neither its opening nor the splash is
        // still showing, for at most 600 frames.
        for (int f = 0; f < 600; f++)
        {
            var splash = BrantioFramework.Runtime.Game.GetComponent<SplashComponent>();
            if (ui.StartUI is { ActiveSelf: true } && !UIShow.IsStartUIShow && !(splash.IsAlive() && splash!.IsShowing)) break;
            EngineCore.Frame(RoomSetup.StepSeconds);
        }
        var match = LockstepMatch.Begin(setup, -1);
        // Profiling covers room 1 and is cleared after the boot, so the figures hold the match's
        // steps and not the loading before them.
        bool profile = Profile && setup.RoomId == 1;
        if (profile)
        {
            EngineProfiler.Clear();
            EngineProfiler.Enabled = true;
        }
        // A seat keeps its own steering object for the whole match.
        var pilots = Enumerable.Range(0, RoomSetup.Seats).Select(_ => new ClearPathSteering()).ToArray();
        var steps = new List<StepInputs>();
        // The bound is 9000 steps, or 150 seconds at 60 a second; a match still running then
        // throws below.
        while (!match.Ended && match.Steps < 60 * 150)
        {
            var inputs = new StepInputs { Step = match.Steps };
            foreach (var seat in setup.SeatList)
            {
                // Control is set for each seat on each step. Steering stays at its default for
                // bots, for dead or absent creatures and before play has started.
                inputs.Control[seat.Seat] = seat.Human ? SeatControl.Human : SeatControl.Bot;
                var cc = match.SeatCreature(seat.Seat);
                if (!seat.Human || cc == null || cc.IsDeath || !UIShow.IsStart) continue;
                var stick = pilots[seat.Seat].Stick(cc, RoomSetup.StepSeconds);
                // The stick's X and Y lie on the ground as X and Z, and the inverse rotation
                // brings them into the parent's frame. With a parent turned half round, a stick of
                // (0, 1) becomes (0, -1).
                var local = DetMath.Transform(new Vector3(stick.X, 0f, stick.Y), Quaternion.Inverse(cc.Node.Parent!.Rotation));
                inputs.Steer[seat.Seat] = Steer.From(new Vector2(local.X, local.Z));
            }
            // The object stored is the one the match then plays, so the recording holds exactly
            // the inputs used.
            steps.Add(inputs);
            match.Step(inputs);
        }
        if (!match.Ended) throw new InvalidOperationException($"room {setup.RoomId} did not end");
        if (profile)
        {
            Console.WriteLine($"where a room's step allocates (room {setup.RoomId}, {steps.Count} steps):");
            foreach (var (name, bytes, calls) in EngineProfiler.Allocations().OrderByDescending(a => a.Bytes).Take(12))
                Console.WriteLine($"  {bytes / (double)steps.Count,8:0} bytes a step  {calls,8} calls  {name}");
            EngineProfiler.Enabled = false;
        }
        return (steps, match.Result!);
    }

    private static double Percentile(List<double> xs, double p)
    {
        // Sorts a copy, since the caller's order ties its entries to rooms and steps. The rank is
        // rounded up: of 10 values, 0.5 takes the fifth smallest and 0.99 the largest. The list
        // must not be empty.
        var sorted = xs.OrderBy(x => x).ToList();
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
    }

    private static string Load()
    {
        // A missing file or folder also raises an IOException, so systems without /proc report
        // "unknown".
        try { return File.ReadAllText("/proc/loadavg").Trim(); }
        catch (IOException) { return "unknown"; }
    }
}
