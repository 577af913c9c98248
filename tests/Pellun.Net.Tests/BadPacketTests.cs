/*
 * Checks how a running RoomHost meets bad input packets, refused joins and a seat taken twice, and
 * how a client fares with no host to reach. The packet test sends raw bytes from one seat of a
 * live match, compares the drop counters before and after each send, then checks that the clients
 * still agree with the server. Clients advance only when polled: the Player fixtures through
 * Wait.Until, the bare LockstepClients in loops with a 60-second deadline. A test that needs a
 * host starts its own, so no counters carry over.
 */
using System.Text;
using LiteNetLib;
using Pellun.Net;

namespace Pellun.Net.Tests;

public class BadPacketTests
{
    /// <summary>
    /// The cases and the test reach into these bytes by index: byte 10 is the input count, bytes 11
    /// and 12 the first steering's x and y. A change to the packet's layout has to be followed
    /// there.
    /// </summary>
    static byte[] Input(int seat, int seq, int ack = 0, int count = 1, sbyte x = 10, sbyte y = -10)
    {
        var w = new PacketWriter();
        var inputs = Enumerable.Repeat(new Steer(x, y), count).ToArray();
        // WriteInput takes the acknowledgement before the sequence, the reverse of this helper's
        // own order; both are ints, so a swap would still compile.
        Packets.WriteInput(w, seat, ack, seq, inputs);
        return w.ToArray();
    }

    static byte[] With(byte[] b, int at, byte v)
    {
        var c = (byte[])b.Clone();
        c[at] = v;
        return c;
    }

    /// <summary>What a hostile client sends from seat 6, and what the host must make of it (null: taken).</summary>
    static readonly (string Name, byte[] Bytes, DropReason? Expect)[] Cases =
    [
        ("a good input", Input(6, 100), null),
        ("an empty packet", [], DropReason.Malformed),
        ("an unknown kind", With(Input(6, 150), 0, 0x7F), DropReason.Malformed),
        ("cut short", Input(6, 200)[..7], DropReason.Malformed),
        ("no inputs", With(Input(6, 210), 10, 0), DropReason.Malformed),
        ("more inputs than a packet carries", With(Input(6, 220, count: 4), 10, 5)[..^2], DropReason.Malformed),
        ("a byte past the end", [.. Input(6, 230), 0], DropReason.Malformed),
        ("sequence zero", Input(6, 0), DropReason.Malformed),
        ("a negative acknowledgement", Input(6, 240, ack: -5), DropReason.Malformed),
        ("oversized", [.. Input(6, 250), .. new byte[900]], DropReason.Oversized),
        ("input for another seat", Input(2, 300), DropReason.WrongSeat),
        ("input for a seat past the last", Input(200, 310), DropReason.WrongSeat),
        ("steering outside the circle, taken clamped", Input(6, 400, x: 127, y: 127), null),
        ("the same packet replayed", Input(6, 400, x: 127, y: 127), DropReason.Stale),
        ("an older one, out of order", Input(6, 350), DropReason.Stale),
    ];

    /// <summary>
    /// The cases run in table order over one connection, and the order matters: sequence 400 has to
    /// be taken before its replay and the later 350 can count as stale. The match gets 100,000
    /// steps so that it is still running when the cases are through; Finish ends it.
    /// </summary>
    [Fact]
    public async Task BadPacketsAreDroppedAndCountedAndTheRoomPlaysOn()
    {
        var auth = new TableAuthority();
        using var host = Rooms.Host(auth);
        var sim = new PointsSim(Rooms.Setup(5), 100_000);
        host.OpenRoom(sim.Setup, sim);
        var players = Enumerable.Range(0, 6).Select(s => new Player(host, auth.Grant(5, s), 100_000)).ToList();
        var hostile = new Player(host, auth.Grant(5, 6), 100_000);
        // Pump calls SendSteer for this player too, while the exact counts and steering checks
        // below need seat 6 to send nothing but the raw packets.
        hostile.Client.Mute = true;
        var all = players.Append(hostile).ToList();
        try
        {
            await Wait.Until(() => all.All(p => p.Client.NextStep > 10), all, "the match under way");
            foreach (var (name, bytes, expect) in Cases)
            {
                var before = host.Stats;
                // Taken before the send, so the search below skips steering played earlier and
                // cannot match a step from before this packet.
                int stepsBefore = sim.Steps;
                hostile.Client.SendRaw(bytes);
                if (expect is { } reason)
                    await Wait.Until(() => host.Stats.DroppedFor(reason) > before.DroppedFor(reason), all, name);
                else
                {
                    // the match plays the steering as sent, or clamped to the circle
                    int x = (sbyte)bytes[11], y = (sbyte)bytes[12];
                    var played = Steer.Clamped(x, y);
                    await Wait.Until(() => sim.SteersOf(6).Skip(stepsBefore).Contains(played), all, name);
                }
                var after = host.Stats;
                // Exactly one drop under the expected reason, none under the others. For a packet
                // that is taken, expect is null, r == expect is false for each reason, and no
                // counter may move.
                foreach (var r in Enum.GetValues<DropReason>())
                    Assert.True(after.DroppedFor(r) - before.DroppedFor(r) == (r == expect ? 1 : 0),
                        $"{name}: {r} went from {before.DroppedFor(r)} to {after.DroppedFor(r)}");
            }

            // between the two inputs taken the seat played the first one, step after step (or a bot, had it gone quiet)
            var steers = sim.SteersOf(6);
            // Read after steers, so it is at least as long: the simulation adds to both lists
            // under one lock and removes nothing. Index k below is therefore in range for both.
            var human = sim.HumanAt(6);
            int from = Array.IndexOf(steers, new Steer(10, -10)), to = Array.IndexOf(steers, Steer.Clamped(127, 127));
            // IndexOf gives -1 for steering that was not played, so the two conditions together
            // show that both inputs were played, and in this order.
            Assert.True(from >= 0 && to > from);
            for (int k = from; k < to; k++) Assert.Equal(human[k] ? new Steer(10, -10) : Steer.None, steers[k]);

            // a flood: the first few are read (and stale), the rest dropped unread
            var floodBefore = host.Stats.DroppedFor(DropReason.Flood);
            // Sequence 5 is far behind the 400 already taken, so the packets that do get read are
            // stale and leave the seat's steering alone.
            var old = Input(6, 5);
            for (int i = 0; i < 400; i++) hostile.Client.SendRaw(old);
            await Wait.Until(() => host.Stats.DroppedFor(DropReason.Flood) - floodBefore >= 200, all, "the flood dropped");

            // the match went on for everyone through all of it, and ends the same for all
            int at = sim.Steps;
            await Wait.Until(() => sim.Steps > at + 30, all, "the room playing on");
            // Only sets a flag; the match ends with the next step the host plays, and the clients
            // have to be pumped on until that end reaches them.
            sim.Finish();
            await Wait.Until(() => all.All(p => p.Client.State == ClientState.Ended), all, "every client's end");
            foreach (var p in all)
            {
                // Three things must agree for each client: the digest the server sent, the digest
                // of the client's own replica, and the log of the steps it took.
                Assert.Equal(sim.Digest(), p.Client.ServerResult!.Digest);
                Assert.Equal(sim.Digest(), p.Replica!.Digest());
                Assert.Equal(players[0].Log, p.Log);
            }
        }
        finally
        {
            foreach (var p in all) p.Dispose();
        }
    }

    /// <summary>
    /// The first string picks the branch in the test below, the second is part of the reason the
    /// client must report. A kind the test does not know would fall through to a good grant for
    /// seat 0, and the wait for a failure would run out.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "unknown token", "not valid" },
        { "authority fails", "not valid" },
        { "room not here", "no such room" },
        { "a bot's seat", "no such seat" },
        { "seat past the last", "no such seat" },
        { "another protocol version", "version" },
        { "not a room connection", "bad connection request" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task AJoinWithoutAGrantIsRefusedBeforeItHoldsAnything(string kind, string reason)
    {
        var auth = new TableAuthority();
        using var host = Rooms.Host(auth);
        var sim = new PointsSim(Rooms.Setup(11, humans: 2), 100_000);
        host.OpenRoom(sim.Setup, sim);
        // Room 11 has people in seats 0 and 1 only, so seat 5 is a bot's, and 9 lies past the last
        // seat, 6. The last two kinds get a good grant, so that only the connection request itself
        // is wrong.
        string token = kind switch
        {
            "unknown token" => "t-11-0-forged",
            "authority fails" => "throw",
            "room not here" => auth.Grant(99, 0),
            "a bot's seat" => auth.Grant(11, 5),
            "seat past the last" => auth.Grant(11, 9),
            _ => auth.Grant(11, 0),
        };
        using var client = new LockstepClient();
        if (kind == "another protocol version")
        {
            var w = new PacketWriter();
            Packets.WriteConnect(w, token);
            var bytes = w.ToArray();
            // Byte 2 carries the protocol version; the rest of the request stays as WriteConnect
            // made it, so nothing else can be the cause of the refusal.
            bytes[2] = Packets.Version + 1;
            client.ConnectRaw(Rooms.EndPoint(host), bytes);
        }
        else if (kind == "not a room connection") client.ConnectRaw(Rooms.EndPoint(host), Encoding.UTF8.GetBytes("hello " + token));
        else client.Connect(Rooms.EndPoint(host), token);

        var ct = TestContext.Current.CancellationToken;
        var until = DateTime.UtcNow.AddSeconds(60);
        while (client.State != ClientState.Failed && DateTime.UtcNow < until)
        {
            client.Poll();
            await Task.Delay(5, ct);
        }
        Assert.Equal(ClientState.Failed, client.State);
        Assert.StartsWith("refused: ", client.FailReason);
        Assert.Equal(ClientFailure.Refused, client.Failure);
        Assert.False(client.CanRejoin);
        Assert.Contains(reason, client.FailReason);
        Assert.DoesNotContain(token, client.FailReason);
        var stats = host.Stats;
        // the library repeats an unanswered request, so a slow refusal may be counted for more than one
        Assert.True(stats.RejectedJoins >= 1);
        Assert.Equal(0, stats.Peers);
        Assert.Null(client.Setup);
    }

    [Fact]
    public async Task ASecondConnectionWithTheSameGrantTakesTheSeat()
    {
        var auth = new TableAuthority();
        using var host = Rooms.Host(auth);
        var sim = new PointsSim(Rooms.Setup(12, humans: 1), 100_000);
        host.OpenRoom(sim.Setup, sim);
        string token = auth.Grant(12, 0);
        using var first = new Player(host, token, 100_000);
        await Wait.Until(() => first.Client.NextStep > 10, [first], "the first connection playing");
        using var second = new Player(host, token, 100_000);
        // The first client is pumped too, since it learns of the takeover only by polling. The
        // second must get 10 steps past where the first stopped.
        await Wait.Until(() => first.Client.State == ClientState.Failed && second.Client.NextStep > first.Client.NextStep + 10,
            [first, second], "the second connection taking over");
        Assert.Equal("closed by the room's host: the seat was taken by a newer connection", first.Client.FailReason);
        Assert.Equal((ClientFailure.Closed, false), (first.Client.Failure, first.Client.CanRejoin));
        Assert.Equal(0, second.Client.LocalSeat);
        // The second log starts at the match's first step, not at the takeover, so the first
        // client's log must be its exact beginning.
        Assert.Equal(first.Log, second.Log.Take(first.Log.Count));
    }

    [Fact]
    public async Task AClientWithNoHostThereFailsSayingSo()
    {
        int port;
        // Port 0 lets the system pick a free port; disposing the probe releases it, which leaves
        // an address with no host behind it.
        using (var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0)))
            port = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        using var client = new LockstepClient();
        client.Connect(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, port), "any");
        var ct = TestContext.Current.CancellationToken;
        var until = DateTime.UtcNow.AddSeconds(60);
        while (client.State == ClientState.Connecting && DateTime.UtcNow < until)
        {
            client.Poll();
            await Task.Delay(5, ct);
        }
        Assert.Equal(ClientState.Failed, client.State);
        Assert.Equal("could not reach the room's host", client.FailReason);
        Assert.Equal((ClientFailure.Unreachable, true), (client.Failure, client.CanRejoin));
    }
}
