using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Pellun.Net.Testing;

namespace Pellun.Net.Tests;

/// <summary>The relay the fault tests and the online bench play through does what its settings say.</summary>
public sealed class FaultRelayTests
{
    private const int Packets = 400;

    // the delayed row is sent sparsely, each packet farther apart than the jitter window, so every delay is its own draw
    public static TheoryData<string, LinkFaults, int, int> Faults => new()
    {
        { "none", LinkFaults.None, Packets, 0 },
        { "delay", new LinkFaults { Delay = TimeSpan.FromMilliseconds(60), Jitter = TimeSpan.FromMilliseconds(30) }, 50, 35 },
        { "loss", new LinkFaults { Loss = 0.2 }, Packets, 0 },
        { "duplicate", new LinkFaults { Duplicate = 0.25 }, Packets, 0 },
        { "reorder", new LinkFaults { Delay = TimeSpan.FromMilliseconds(5), Reorder = 0.25, ReorderBy = TimeSpan.FromMilliseconds(30) }, Packets, 0 },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_direction_does_what_its_settings_say(string name, LinkFaults faults, int packets, int gapMs)
    {
        using var server = Loopback();
        using var relay = new FaultRelay((IPEndPoint)server.LocalEndPoint!, seed: 7, up: faults);
        using var client = Loopback();
        var got = Drain(server, relay, packets, () =>
        {
            for (int i = 0; i < packets; i++)
            {
                client.SendTo(Packet(i), relay.EndPoint);
                if (gapMs > 0) Thread.Sleep(gapMs);
                else if (i % 8 == 7) Thread.Sleep(1);
            }
        });
        var counts = relay.UpCounts;
        Assert.Equal(packets, counts.Received);

        Assert.Equal(counts.Delivered, got.Count);
        // nothing arrives that was not sent, byte for byte, and each packet at most as often as the relay copied it
        Assert.All(got, g => Assert.True(g.Seq >= 0 && g.Seq < packets && g.Intact, $"{name}: a packet that was never sent arrived"));
        var times = got.GroupBy(g => g.Seq).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(counts.Duplicated, times.Values.Count(c => c == 2));
        Assert.DoesNotContain(times.Values, c => c > 2);
        Assert.Equal(packets - counts.Lost, times.Count);

        Assert.InRange(counts.Lost / (double)packets, faults.Loss - 0.07, faults.Loss + 0.07);
        Assert.InRange(counts.Duplicated / (double)packets, faults.Duplicate - 0.07, faults.Duplicate + 0.07);
        Assert.InRange(counts.Reordered / (double)packets, faults.Reorder - 0.07, faults.Reorder + 0.07);
        // out of order only when the settings reorder: jitter alone keeps a flow's order
        bool inOrder = got.Select(g => g.Seq).Zip(got.Skip(1).Select(g => g.Seq), (a, b) => a <= b).All(x => x);
        Assert.Equal(faults.Reorder == 0, inOrder);

        // never earlier than the least delay the settings give; late by less than a loaded machine's stall
        double least = (faults.Delay - faults.Jitter / 2).TotalMilliseconds;
        double most = (faults.Delay + faults.Jitter / 2 + faults.ReorderBy * (faults.Reorder > 0 ? 1 : 0)).TotalMilliseconds;
        Assert.True(got.Min(g => g.DelayMs) >= least - 0.5, $"{name}: a packet came after {got.Min(g => g.DelayMs):0.0} ms, sooner than {least} ms");
        double median = got.Select(g => g.DelayMs).Order().ElementAt(got.Count / 2);
        Assert.InRange(median, least - 0.5, most + 100);
        if (faults.Jitter > TimeSpan.Zero)
        {
            // the spread is really there: about half the delays fall in the window's early half, not one value for all
            int early = got.Count(g => g.DelayMs < faults.Delay.TotalMilliseconds + 2);
            Assert.True(early >= packets / 10, $"{name}: only {early} of {packets} packets came in the jitter window's early half");
        }
    }

    [Fact]
    public void The_same_seed_repeats_the_same_fates_and_a_cut_drops_everything_while_it_lasts()
    {
        var faults = new LinkFaults { Loss = 0.3, Duplicate = 0.2 };
        var runs = new List<(HashSet<int> Arrived, HashSet<int> Twice)>();
        foreach (int seed in new[] { 11, 11, 12 })
        {
            using var server = Loopback();
            using var relay = new FaultRelay((IPEndPoint)server.LocalEndPoint!, seed, up: faults);
            using var client = Loopback();
            var got = Drain(server, relay, Packets, () =>
            {
                for (int i = 0; i < Packets; i++) client.SendTo(Packet(i), relay.EndPoint);
            });
            runs.Add((got.Select(g => g.Seq).ToHashSet(), got.GroupBy(g => g.Seq).Where(g => g.Count() == 2).Select(g => g.Key).ToHashSet()));
        }
        Assert.True(runs[0].Arrived.SetEquals(runs[1].Arrived) && runs[0].Twice.SetEquals(runs[1].Twice), "one seed, two different runs of faults");
        Assert.False(runs[0].Arrived.SetEquals(runs[2].Arrived), "another seed dropped the very same packets");

        using (var server = Loopback())
        using (var relay = new FaultRelay((IPEndPoint)server.LocalEndPoint!, 3))
        using (var client = Loopback())
        {
            client.SendTo(Packet(0), relay.EndPoint);
            Drain(server, relay, 1);
            relay.CutFor(TimeSpan.FromMinutes(5));
            Assert.True(relay.Cutting);
            for (int i = 1; i <= 20; i++) client.SendTo(Packet(i), relay.EndPoint);
            var during = Drain(server, relay, 21);
            relay.CutFor(TimeSpan.Zero);
            for (int i = 21; i <= 30; i++) client.SendTo(Packet(i), relay.EndPoint);
            var after = Drain(server, relay, 31);
            Assert.Empty(during);
            Assert.Equal(20, relay.UpCounts.Cut);
            Assert.Equal(Enumerable.Range(21, 10), after.Select(g => g.Seq));
        }
    }

    [Fact]
    public void Each_client_is_a_peer_of_its_own_and_gets_its_own_answers_back()
    {
        using var server = Loopback();
        using var relay = new FaultRelay((IPEndPoint)server.LocalEndPoint!, 5, down: new LinkFaults { Delay = TimeSpan.FromMilliseconds(20) });
        var clients = Enumerable.Range(0, 3).Select(_ => Loopback()).ToList();
        try
        {
            for (int c = 0; c < clients.Count; c++) clients[c].SendTo(Packet(c), relay.EndPoint);
            var seen = new Dictionary<int, EndPoint>();
            var buffer = new byte[2048];
            server.ReceiveTimeout = 10_000;
            while (seen.Count < clients.Count)
            {
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                int n = server.ReceiveFrom(buffer, ref from);
                var g = Read(buffer.AsSpan(0, n));
                seen[g.Seq] = from;
                // the answer names the client it is for
                server.SendTo(Packet(100 + g.Seq), from);
                // and a stranger's packet to the relay's back socket must not reach anyone
                using var stranger = Loopback();
                stranger.SendTo(Packet(999), from);
            }
            Assert.Equal(clients.Count, seen.Values.Distinct().Count());
            Assert.Equal(clients.Count, relay.Flows);
            for (int c = 0; c < clients.Count; c++)
            {
                clients[c].ReceiveTimeout = 10_000;
                int n = clients[c].Receive(buffer);
                Assert.Equal(100 + c, Read(buffer.AsSpan(0, n)).Seq);
                Assert.False(clients[c].Poll(200_000, SelectMode.SelectRead), "a client got a packet that was not its own");
            }
            Assert.Equal(clients.Count, relay.DownCounts.Received);
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    private static Socket Loopback()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveBufferSize = 1 << 20 };
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return s;
    }

    // a sequence number, the send time and a body that depends on both, so a damaged or made-up packet shows
    private static byte[] Packet(int seq)
    {
        var p = new byte[64];
        BinaryPrimitives.WriteInt32LittleEndian(p, seq);
        BinaryPrimitives.WriteInt64LittleEndian(p.AsSpan(4), Stopwatch.GetTimestamp());
        for (int i = 12; i < p.Length; i++) p[i] = (byte)(seq * 31 + i);
        return p;
    }

    private readonly record struct Arrival(int Seq, double DelayMs, bool Intact);

    private static Arrival Read(ReadOnlySpan<byte> p)
    {
        if (p.Length != 64) return new Arrival(-1, 0, false);
        int seq = BinaryPrimitives.ReadInt32LittleEndian(p);
        long sent = BinaryPrimitives.ReadInt64LittleEndian(p[4..]);
        bool intact = true;
        for (int i = 12; i < p.Length; i++) intact &= p[i] == (byte)(seq * 31 + i);
        return new Arrival(seq, (Stopwatch.GetTimestamp() - sent) * 1000.0 / Stopwatch.Frequency, intact);
    }

    /// <summary>
    /// What reached the server once the relay has taken <paramref name="sent"/> packets in all and sent on all it
    /// meant to. A thread of its own reads them as they come, so each delay is the packet's own.
    /// </summary>
    private static List<Arrival> Drain(Socket server, FaultRelay relay, int sent) => Drain(server, relay, sent, () => { });

    private static List<Arrival> Drain(Socket server, FaultRelay relay, int sent, Action send)
    {
        var got = new List<Arrival>();
        bool stop = false;
        var reader = new Thread(() =>
        {
            var buffer = new byte[2048];
            while (!Volatile.Read(ref stop))
            {
                if (!server.Poll(20_000, SelectMode.SelectRead)) continue;
                int n = server.Receive(buffer);
                var a = Read(buffer.AsSpan(0, n));
                lock (got) got.Add(a);
            }
        });
        reader.Start();
        try
        {
            send();
            var clock = Stopwatch.StartNew();
            while (true)
            {
                var c = relay.UpCounts;
                if (c.Received >= sent && c.Delivered == c.Received - c.Lost - c.Cut + c.Duplicated) break;
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the relay never sent on what it held");
                Thread.Sleep(5);
            }
            // the last packets sent on are in the server's socket by now; give the reader time to take them
            Thread.Sleep(150);
        }
        finally
        {
            Volatile.Write(ref stop, true);
            reader.Join();
        }
        while (server.Poll(0, SelectMode.SelectRead))
        {
            var buffer = new byte[2048];
            got.Add(Read(buffer.AsSpan(0, server.Receive(buffer))));
        }
        return got;
    }
}
