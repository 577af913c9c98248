/*
 * Checks that the wire packets of the lockstep protocol read back as they were written, and that
 * damaged bytes are refused without an exception and without storing steps. Small builders make
 * steps, a result and one sample of each packet form, and the tests pass these through Packets'
 * writers and readers. A PacketWriter is reused from packet to packet, so its Span or array has to
 * be read before the next write. Steps travel from one StepLog through bytes into another, and the
 * two logs are then compared step by step. The last test checks how many unacknowledged steps are
 * packed into one packet.
 */
using Pellun.Net;

namespace Pellun.Net.Tests;

public class PacketTests
{
    /// <summary>
    /// Builds a log of steps 0 to n - 1 with a fixed pattern, so two calls with the same n give
    /// equal steps. Even seats change their steering once in five steps: k / 5 is 0 for steps 0 to
    /// 4, giving -127, and 1 for steps 5 to 9, giving -114. Odd seats change on each step and run
    /// far outside a signed byte, such as 2094 and -296 for seat 1 at step 299, so Clamped has to
    /// bring them into range.
    /// </summary>
    static StepLog SomeSteps(int n)
    {
        var log = new StepLog();
        var step = new StepInputs();
        for (int k = 0; k < n; k++)
        {
            step.Step = k;
            for (int s = 0; s < RoomSetup.Seats; s++)
            {
                // some seats hold their steering for a while, as a key held down does
                step.Steer[s] = s % 2 == 0 ? Steer.Clamped(k / 5 * 13 % 255 - 127, -s * 9) : Steer.Clamped(k * 7 + s, 3 - k);
                // Bots move from seat to seat: seats 0 and 5 at step 0, seat 4 at step 1.
                step.Control[s] = (k + s) % 5 == 0 ? SeatControl.Bot : SeatControl.Human;
            }
            log.Append(step);
        }
        return log;
    }

    /// <summary>
    /// Seats 0 to 2 are people with non-ASCII names, the rest bots with an empty name, so both
    /// kinds of text cross the wire.
    /// </summary>
    static RoomResult SomeResult() => new(42, "ab12cd", 7200,
        Enumerable.Range(0, RoomSetup.Seats).Select(s => new SeatResult(s, s < 3, s < 3 ? $"玩家{s}" : "", 100 * s, s + 1, s / 2, 7 - s)).ToList());

    /// <summary>Every kind of packet a host or client writes, as it goes on the wire.</summary>
    static List<byte[]> EveryKind()
    {
        // One writer serves the whole list, so each packet is taken out as an array before the
        // next write replaces it.
        var w = new PacketWriter();
        var list = new List<byte[]>();
        Packets.WriteConnect(w, "token-of-some-length");
        list.Add(w.ToArray());
        Packets.WriteReject(w, "the join token is not valid");
        list.Add(w.ToArray());
        Packets.WriteInput(w, 3, 120, 77, [new Steer(1, 2), new Steer(-127, 0), new Steer(100, 100)]);
        list.Add(w.ToArray());
        Packets.WriteStart(w, Rooms.Setup(9, humans: 4), 2, 300);
        list.Add(w.ToArray());
        var log = SomeSteps(300);
        Packets.WriteStepsPacket(w, log, 40, 16, 1234);
        list.Add(w.ToArray());
        Packets.WriteLogPacket(w, log, 0, 256);
        list.Add(w.ToArray());
        Packets.WriteEnd(w, SomeResult(), null);
        list.Add(w.ToArray());
        Packets.WriteEnd(w, null, "the room's match failed on the server");
        list.Add(w.ToArray());
        return list;
    }

    /// <summary>Runs every reader over the bytes; a reader may refuse them but never throw.</summary>
    static int ReadAll(ReadOnlySpan<byte> b)
    {
        // Returns how many readers took the bytes. The log is new on each call, so steps stored by
        // an earlier packet cannot influence this one.
        var into = new StepLog();
        int ok = 0;
        if (Packets.ReadConnect(b, out _) != null) ok++;
        if (Packets.ReadReject(b) != null) ok++;
        if (Packets.ReadInput(b, out _, out _)) ok++;
        if (Packets.ReadStart(b, out _, out _, out _, out _)) ok++;
        if (Packets.ReadStepsOrLog(b, into, out _, out _, out _, out _)) ok++;
        if (Packets.ReadEnd(b, out _, out _, out _)) ok++;
        return ok;
    }

    [Fact]
    public void EveryPacketReadsBackAsWritten()
    {
        var w = new PacketWriter();
        var setup = Rooms.Setup(9, humans: 4);
        Packets.WriteStart(w, setup, 2, 300);
        Assert.True(Packets.ReadStart(w.Span, out var s, out int seat, out int steps, out _));
        Assert.Equal((2, 300), (seat, steps));
        // Record equality compares a list by reference, so the list read back is put into the
        // expected setup first and its seats are compared one by one on the next line.
        Assert.Equal(setup with { SeatList = s!.SeatList }, s);
        Assert.Equal(setup.SeatList, s.SeatList);

        var log = SomeSteps(300);
        var got = new StepLog();
        Packets.WriteStepsPacket(w, log, 40, 16, 1234);
        Assert.True(Packets.ReadStepsOrLog(w.Span, got, out int first, out int count, out int used, out _));
        Assert.Equal((40, 16, 1234), (first, count, used));
        // The log packets overlap steps 40 to 55, which the steps packet already stored, so a
        // repeated step must be accepted. Math.Min shortens the last packet to the steps that
        // remain.
        for (int k = 0; k < 300; k += Packets.MaxStepsPerLog)
        {
            Packets.WriteLogPacket(w, log, k, Math.Min(Packets.MaxStepsPerLog, 300 - k));
            Assert.True(Packets.ReadStepsOrLog(w.Span, got, out _, out _, out _, out _));
        }
        // Complete reaches 300 only when no gap is left between the packets.
        Assert.Equal(300, got.Complete);
        var a = new StepInputs();
        var b = new StepInputs();
        for (int k = 0; k < 300; k++)
        {
            log.CopyTo(k, a);
            got.CopyTo(k, b);
            Assert.Equal(a.Steer, b.Steer);
            Assert.Equal(a.Control, b.Control);
        }

        var result = SomeResult();
        Packets.WriteEnd(w, result, null);
        Assert.True(Packets.ReadEnd(w.Span, out var r, out var failure, out _));
        Assert.Null(failure);
        Assert.Equal(result.Seats, r!.Seats);
        Assert.Equal(result with { Seats = r.Seats }, r);

        Packets.WriteInput(w, 3, 120, 77, [new Steer(1, 2), new Steer(-127, 0), new Steer(100, 100)]);
        Assert.True(Packets.ReadInput(w.Span, out var input, out _));
        // Three steers starting at sequence 77 end at 77 + 3 - 1 = 79, and the last of them is the
        // newest.
        Assert.Equal((3, 120, 77, 79), (input.Seat, input.Ack, input.FirstSeq, input.LastSeq));
        // 100,100 lies outside the circle: the host takes it clamped
        Assert.Equal(Steer.Clamped(100, 100), input.Newest);
        Assert.NotEqual(new Steer(100, 100), input.Newest);

        Packets.WriteConnect(w, "tok");
        Assert.Equal("tok", Packets.ReadConnect(w.Span, out _));
    }

    [Fact]
    public void HostileBytesAreRefusedWithoutThrowing()
    {
        // every cut of every packet is refused by every reader
        foreach (var p in EveryKind())
        {
            // Exactly one reader may take a whole packet; a count of 2 would mean that two kinds
            // can be mistaken for each other.
            Assert.Equal(1, ReadAll(p));
            for (int n = 0; n < p.Length; n++) Assert.Equal(0, ReadAll(p.AsSpan(0, n)));
        }
        // The fixed seed makes a failing run repeat with the same bytes.
        var rng = new Random(1234);
        var kinds = EveryKind();
        for (int i = 0; i < 20_000; i++)
        {
            // flipped bytes of real packets reach deep into the readers; pure noise tests their first checks
            byte[] b;
            if (i % 2 == 0)
            {
                // The copy keeps the samples intact for later rounds. Even values of i walk
                // through the kinds in turn: 0 takes the first, 2 the second.
                b = (byte[])kinds[i / 2 % kinds.Count].Clone();
                // Next leaves out its upper bound, so one to three bytes are overwritten.
                for (int f = rng.Next(1, 4); f > 0; f--) b[rng.Next(b.Length)] = (byte)rng.Next(256);
            }
            else
            {
                b = new byte[rng.Next(0, 64)];
                rng.NextBytes(b);
            }
            // The count is ignored, because a changed byte may still leave a valid packet; only an
            // exception fails the test.
            ReadAll(b);
        }
    }

    [Fact]
    public void ABadStepPacketStoresNoneOfItsSteps()
    {
        var w = new PacketWriter();
        Packets.WriteStepsPacket(w, SomeSteps(20), 0, 16, 5);
        var bytes = w.ToArray();
        var into = new StepLog();
        // sound steps, then one byte too many
        bytes = [.. bytes, 0];
        Assert.False(Packets.ReadStepsOrLog(bytes, into, out _, out _, out _, out var error));
        Assert.NotNull(error);
        // The 16 steps before the extra byte are well formed, so a Highest of 0 shows that the
        // reader stores nothing until the whole packet has proved sound.
        Assert.Equal(0, into.Highest);
    }

    public static TheoryData<string, int> Steering => new()
    {
        // how many of the last 16 steps a packet carries
        { "every seat steering anew each step", 15 },
        { "some seats holding their keys", 16 },
        { "nobody steering", 16 },
    };

    [Theory]
    [MemberData(nameof(Steering))]
    public void AStepsPacketCarriesTheNewestStepsThatFitItsBytes(string how, int carried)
    {
        var log = how switch
        {
            "some seats holding their keys" => SomeSteps(100),
            _ => new StepLog(),
        };
        var step = new StepInputs();
        // Highest is one past the last stored step. The log from SomeSteps(100) is already full
        // and skips this loop, while an empty log is filled from step 0.
        for (int k = log.Highest; k < 100; k++)
        {
            step.Step = k;
            for (int s = 0; s < RoomSetup.Seats; s++)
                step.Steer[s] = how == "nobody steering" ? Steer.None : new Steer((sbyte)((k * 7 + s * 31) % 161 - 80), (sbyte)((k * 13 + s * 5) % 161 - 80));
            log.Append(step);
        }
        var w = new PacketWriter();
        foreach (int acked in new[] { 0, 50, 84, 90, 99 })
        {
            int first = Packets.FitSteps(log, acked, 100);
            // The packet starts at the first unacknowledged step unless that is too far back to
            // fit. With 15 carried, an ack of 50 or 84 starts at 85, while 90 starts at 90 and 99
            // sends a single step.
            Assert.Equal(Math.Max(acked, 100 - carried), first);
            Packets.WriteStepsPacket(w, log, first, 100 - first, 0);
            Assert.InRange(w.Length, 1, 10 + Packets.MaxStepBytesPerPacket);
        }
    }
}
