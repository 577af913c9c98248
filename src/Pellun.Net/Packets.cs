using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;

namespace Pellun.Net;

/// <summary>The first byte of every packet the room protocol sends.</summary>
public enum PacketKind : byte
{
    /// <summary>Client to host: the newest few steering inputs and how many steps arrived.</summary>
    Input = 0x01,
    /// <summary>Host to client, reliable: the room's setup, your seat, the steps played so far.</summary>
    Start = 0x10,
    /// <summary>Host to client, unreliable: the steps the client has not acknowledged.</summary>
    Steps = 0x11,
    /// <summary>Host to client, reliable: a run of the step log (a rejoin's catch-up, the tail before the end).</summary>
    Log = 0x12,
    /// <summary>Host to client, reliable: the room's end, its result or why it failed.</summary>
    End = 0x13,
    /// <summary>The data of a refused connection: why.</summary>
    Reject = 0x20,
}

/// <summary>Appends little-endian values to a growing buffer; reused packet after packet.</summary>
public sealed class PacketWriter
{
    byte[] _buf;
    int _len;

    public PacketWriter(int capacity = 256) => _buf = new byte[capacity];

    public int Length => _len;
    public ReadOnlySpan<byte> Span => _buf.AsSpan(0, _len);
    public byte[] ToArray() => Span.ToArray();

    public void Clear() => _len = 0;

    Span<byte> Take(int n)
    {
        if (_len + n > _buf.Length) Array.Resize(ref _buf, Math.Max(_buf.Length * 2, _len + n));
        var s = _buf.AsSpan(_len, n);
        _len += n;
        return s;
    }

    public void U8(int v) => Take(1)[0] = (byte)v;
    public void S8(sbyte v) => Take(1)[0] = (byte)v;
    public void U16(int v) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), (ushort)v);
    public void I32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);
    public void I64(long v) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), v);

    /// <summary>A UTF-8 string with a 16-bit length; longer than <paramref name="max"/> bytes is a caller's bug.</summary>
    public void Str(string s, int max)
    {
        int n = Encoding.UTF8.GetByteCount(s);
        if (n > max) throw new ArgumentException($"text of {n} bytes, at most {max} fit", nameof(s));
        U16(n);
        Encoding.UTF8.GetBytes(s, Take(n));
    }
}

/// <summary>
/// Reads a packet without ever throwing: a read past the end or a bad value marks it malformed (with the first
/// reason) and returns zeros from then on. Check <see cref="Ok"/> once at the end.
/// </summary>
public ref struct PacketReader
{
    readonly ReadOnlySpan<byte> _data;
    int _pos;

    public PacketReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _pos = 0;
        Error = null;
    }

    public string? Error { get; private set; }
    public readonly bool Ok => Error == null;
    public readonly int Remaining => _data.Length - _pos;

    public void Fail(string why) => Error ??= why;

    bool Have(int n, string what)
    {
        if (Error != null) return false;
        if (Remaining >= n) return true;
        Fail($"ends inside {what}");
        return false;
    }

    public byte U8(string what)
    {
        if (!Have(1, what)) return 0;
        return _data[_pos++];
    }

    public sbyte S8(string what) => (sbyte)U8(what);

    public int U16(string what)
    {
        if (!Have(2, what)) return 0;
        int v = BinaryPrimitives.ReadUInt16LittleEndian(_data[_pos..]);
        _pos += 2;
        return v;
    }

    public int I32(string what)
    {
        if (!Have(4, what)) return 0;
        int v = BinaryPrimitives.ReadInt32LittleEndian(_data[_pos..]);
        _pos += 4;
        return v;
    }

    public long I64(string what)
    {
        if (!Have(8, what)) return 0;
        long v = BinaryPrimitives.ReadInt64LittleEndian(_data[_pos..]);
        _pos += 8;
        return v;
    }

    /// <summary>An int that must lie in [min, max].</summary>
    public int I32In(int min, int max, string what)
    {
        int v = I32(what);
        if (Ok && (v < min || v > max)) Fail($"{what} {v} out of range");
        return Ok ? v : 0;
    }

    public string Str(int max, string what)
    {
        int n = U16(what);
        if (!Ok) return "";
        if (n > max)
        {
            Fail($"{what} of {n} bytes, at most {max}");
            return "";
        }
        if (!Have(n, what)) return "";
        var bytes = _data.Slice(_pos, n);
        _pos += n;
        // strict decoding: bad UTF-8 is a malformed packet, not replacement characters
        try
        {
            return Strict.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            Fail($"{what} is not UTF-8");
            return "";
        }
    }

    /// <summary>Marks trailing bytes malformed: every packet is read to its last byte.</summary>
    public void End()
    {
        if (Ok && Remaining != 0) Fail($"{Remaining} bytes past the end");
    }

    static readonly UTF8Encoding Strict = new(false, true);
}

/// <summary>The room protocol's packets: what each kind carries, written and read in one place.</summary>
public static class Packets
{
    /// <summary>Bumped whenever a packet changes; a peer of another version is refused at connect.</summary>
    public const byte Version = 1;
    const byte Magic0 = (byte)'P', Magic1 = (byte)'N';

    public const int MaxToken = 1024;
    public const int MaxName = 255;
    public const int MaxBuild = 64;
    public const int MaxDigest = 128;
    public const int MaxWhy = 256;
    /// <summary>Inputs an input packet carries: the newest and the few before it, in case some were lost.</summary>
    public const int MaxInputsPerPacket = 4;
    /// <summary>Steps in one unreliable steps packet (also what keeps it under one datagram).</summary>
    public const int MaxStepsPerPacket = 16;
    /// <summary>
    /// The bytes of steps a steps packet carries at most: sent every step, it keeps a client's download within
    /// 60 x 250 bytes a second however many seats steer and however far its acknowledgements lag.
    /// </summary>
    public const int MaxStepBytesPerPacket = 240;
    const int StepsHeader = 1 + 4 + 1 + 4;
    /// <summary>Steps in one reliable log chunk.</summary>
    public const int MaxStepsPerLog = 256;
    /// <summary>The biggest input packet a client can send; anything bigger is dropped unread.</summary>
    public const int MaxInputPacket = 4 + 4 + 4 + 2 + 2 * MaxInputsPerPacket;

    // ---- connection request and refusal -------------------------------------------------------------------

    public static void WriteConnect(PacketWriter w, string token)
    {
        w.Clear();
        w.U8(Magic0);
        w.U8(Magic1);
        w.U8(Version);
        w.Str(token, MaxToken);
    }

    /// <summary>The token of a connection request, or null with why it cannot be read.</summary>
    public static string? ReadConnect(ReadOnlySpan<byte> data, out string? error)
    {
        var r = new PacketReader(data);
        if (r.U8("magic") != Magic0 | r.U8("magic") != Magic1) r.Fail("not a room connection");
        int version = r.U8("version");
        if (r.Ok && version != Version) r.Fail($"protocol version {version}, this host speaks {Version}");
        string token = r.Str(MaxToken, "token");
        r.End();
        error = r.Error;
        return r.Ok ? token : null;
    }

    public static void WriteReject(PacketWriter w, string why)
    {
        w.Clear();
        w.U8((byte)PacketKind.Reject);
        w.Str(Truncate(why, MaxWhy), MaxWhy);
    }

    public static string? ReadReject(ReadOnlySpan<byte> data)
    {
        var r = new PacketReader(data);
        if (r.U8("kind") != (byte)PacketKind.Reject) return null;
        string why = r.Str(MaxWhy, "reason");
        r.End();
        return r.Ok ? why : null;
    }

    // ---- input ----------------------------------------------------------------------------------------------

    /// <summary>
    /// An input packet: the sender's seat, how many steps it holds in order (its acknowledgement), and its inputs
    /// numbered <paramref name="firstSeq"/> on, oldest first.
    /// </summary>
    public static void WriteInput(PacketWriter w, int seat, int ack, int firstSeq, ReadOnlySpan<Steer> inputs)
    {
        if (inputs.Length is < 1 or > MaxInputsPerPacket) throw new ArgumentOutOfRangeException(nameof(inputs));
        w.Clear();
        w.U8((byte)PacketKind.Input);
        w.U8(seat);
        w.I32(ack);
        w.I32(firstSeq);
        w.U8(inputs.Length);
        foreach (var s in inputs)
        {
            w.S8(s.X);
            w.S8(s.Y);
        }
    }

    public struct Input
    {
        public int Seat, Ack, FirstSeq, Count;
        /// <summary>The newest input's number.</summary>
        public readonly int LastSeq => FirstSeq + Count - 1;
        /// <summary>The newest input, re-clamped: raw bytes may lie outside the circle.</summary>
        public Steer Newest;
    }

    public static bool ReadInput(ReadOnlySpan<byte> data, out Input input, out string? error)
    {
        input = default;
        var r = new PacketReader(data);
        if (r.U8("kind") != (byte)PacketKind.Input) r.Fail("not an input packet");
        input.Seat = r.U8("seat");
        input.Ack = r.I32In(0, int.MaxValue, "acknowledged step");
        input.FirstSeq = r.I32In(1, int.MaxValue - MaxInputsPerPacket, "sequence");
        input.Count = r.U8("count");
        if (r.Ok && input.Count is < 1 or > MaxInputsPerPacket) r.Fail($"{input.Count} inputs");
        for (int i = 0; i < input.Count && r.Ok; i++)
        {
            int x = r.S8("steer"), y = r.S8("steer");
            input.Newest = Steer.Clamped(x, y);
        }
        r.End();
        error = r.Error;
        return r.Ok;
    }

    // ---- steps ----------------------------------------------------------------------------------------------

    // A step is the seats' control (a bit per Human seat) and the steering of the seats whose steering differs
    // from the step before it in the same packet (the first step of a packet differs from all-zero).

    static void WriteSteps(PacketWriter w, StepLog log, int first, int count)
    {
        Span<Steer> prev = stackalloc Steer[RoomSetup.Seats];
        prev.Clear();
        for (int k = first; k < first + count; k++)
        {
            var steers = log.SteersOf(k);
            int changed = 0;
            for (int s = 0; s < RoomSetup.Seats; s++)
                if (steers[s] != prev[s]) changed |= 1 << s;
            w.U8(log.ControlMaskOf(k));
            w.U8(changed);
            for (int s = 0; s < RoomSetup.Seats; s++)
            {
                if ((changed & (1 << s)) == 0) continue;
                w.S8(steers[s].X);
                w.S8(steers[s].Y);
                prev[s] = steers[s];
            }
        }
    }

    static bool ReadSteps(ref PacketReader r, int first, int count, StepLog into)
    {
        Span<Steer> cur = stackalloc Steer[RoomSetup.Seats];
        cur.Clear();
        for (int k = first; k < first + count; k++)
        {
            int control = r.U8("control");
            int changed = r.U8("changed seats");
            if (!r.Ok) return false;
            if (control >= 1 << RoomSetup.Seats || changed >= 1 << RoomSetup.Seats)
            {
                r.Fail("seat bits past the last seat");
                return false;
            }
            for (int s = 0; s < RoomSetup.Seats; s++)
                if ((changed & (1 << s)) != 0)
                {
                    int x = r.S8("steer"), y = r.S8("steer");
                    cur[s] = Steer.Clamped(x, y);
                }
            if (!r.Ok) return false;
            into.Set(k, cur, (byte)control);
        }
        return true;
    }

    /// <summary>
    /// The first step of the newest run ending at <paramref name="end"/>, starting no earlier than <paramref name="from"/>,
    /// that fits one steps packet.
    /// </summary>
    public static int FitSteps(StepLog log, int from, int end)
    {
        from = Math.Max(from, end - MaxStepsPerPacket);
        while (from < end - 1 && EncodedSize(log, from, end) > MaxStepBytesPerPacket) from++;
        return from;
    }

    static int EncodedSize(StepLog log, int first, int end)
    {
        int size = 0;
        for (int k = first; k < end; k++)
        {
            size += 2;
            var steers = log.SteersOf(k);
            for (int s = 0; s < RoomSetup.Seats; s++)
            {
                var prev = k == first ? Steer.None : log.SteersOf(k - 1)[s];
                if (steers[s] != prev) size += 2;
            }
        }
        return size;
    }

    /// <summary>
    /// An unreliable steps packet: steps [first, first+count) of the log, and the number of the receiver's own
    /// input the last of them played (0: none yet).
    /// </summary>
    public static void WriteStepsPacket(PacketWriter w, StepLog log, int first, int count, int usedSeq)
    {
        if (count is < 1 or > MaxStepsPerPacket) throw new ArgumentOutOfRangeException(nameof(count));
        w.Clear();
        w.U8((byte)PacketKind.Steps);
        w.I32(first);
        w.U8(count);
        w.I32(usedSeq);
        WriteSteps(w, log, first, count);
        Debug.Assert(w.Length <= StepsHeader + MaxStepBytesPerPacket || count == 1);
    }

    public static void WriteLogPacket(PacketWriter w, StepLog log, int first, int count)
    {
        if (count is < 1 or > MaxStepsPerLog) throw new ArgumentOutOfRangeException(nameof(count));
        w.Clear();
        w.U8((byte)PacketKind.Log);
        w.I32(first);
        w.U16(count);
        WriteSteps(w, log, first, count);
    }

    /// <summary>Reads a steps or log packet into <paramref name="into"/> (nothing stored when malformed).</summary>
    public static bool ReadStepsOrLog(ReadOnlySpan<byte> data, StepLog into, out int first, out int count, out int usedSeq, out string? error)
    {
        var r = new PacketReader(data);
        var kind = (PacketKind)r.U8("kind");
        first = r.I32In(0, StepLog.MaxSteps - 1, "first step");
        usedSeq = 0;
        if (kind == PacketKind.Steps)
        {
            count = r.U8("count");
            if (r.Ok && count is < 1 or > MaxStepsPerPacket) r.Fail($"{count} steps");
            usedSeq = r.I32In(0, int.MaxValue, "used input");
        }
        else if (kind == PacketKind.Log)
        {
            count = r.U16("count");
            if (r.Ok && count is < 1 or > MaxStepsPerLog) r.Fail($"{count} steps");
        }
        else
        {
            count = 0;
            r.Fail("not a steps packet");
        }
        if (r.Ok && first + count > StepLog.MaxSteps) r.Fail("steps past the longest match");
        // decode into a scratch log first so a packet bad at its end stores none of its steps
        var scratch = Scratch ??= new StepLog();
        scratch.Reset();
        if (r.Ok) ReadSteps(ref r, first, count, scratch);
        r.End();
        error = r.Error;
        if (!r.Ok) return false;
        for (int k = first; k < first + count; k++) into.Set(k, scratch.SteersOf(k), scratch.ControlMaskOf(k));
        return true;
    }

    [ThreadStatic] static StepLog? Scratch;

    // ---- start ----------------------------------------------------------------------------------------------

    /// <summary>Null when the setup fits a start packet, else what does not.</summary>
    public static string? CheckSetup(RoomSetup setup)
    {
        if (setup.SeatList.Count != RoomSetup.Seats) return $"{setup.SeatList.Count} seats, a room has {RoomSetup.Seats}";
        if (Encoding.UTF8.GetByteCount(setup.Build) > MaxBuild) return $"a build stamp longer than {MaxBuild} bytes";
        for (int s = 0; s < RoomSetup.Seats; s++)
        {
            if (setup.SeatList[s].Seat != s) return $"seat {s} is listed as seat {setup.SeatList[s].Seat}";
            if (Encoding.UTF8.GetByteCount(setup.SeatList[s].Name) > MaxName) return $"seat {s}'s name is longer than {MaxName} bytes";
        }
        return null;
    }

    public static void WriteStart(PacketWriter w, RoomSetup setup, int yourSeat, int stepsSoFar)
    {
        w.Clear();
        w.U8((byte)PacketKind.Start);
        w.U8(Version);
        w.U8(yourSeat);
        w.I32(stepsSoFar);
        w.I64(setup.RoomId);
        w.I32(setup.Seed);
        w.Str(setup.Build, MaxBuild);
        w.I32(setup.BotTier);
        foreach (var s in setup.SeatList)
        {
            w.U8(s.Human ? 1 : 0);
            w.Str(s.Name, MaxName);
            w.I32(s.Skin);
            w.I32(s.Tier);
        }
    }

    public static bool ReadStart(ReadOnlySpan<byte> data, out RoomSetup? setup, out int yourSeat, out int stepsSoFar, out string? error)
    {
        var r = new PacketReader(data);
        setup = null;
        if (r.U8("kind") != (byte)PacketKind.Start) r.Fail("not a start packet");
        int version = r.U8("version");
        if (r.Ok && version != Version) r.Fail($"protocol version {version}");
        yourSeat = r.U8("seat");
        if (r.Ok && yourSeat >= RoomSetup.Seats) r.Fail($"seat {yourSeat}");
        stepsSoFar = r.I32In(0, StepLog.MaxSteps, "steps so far");
        long roomId = r.I64("room");
        int seed = r.I32("seed");
        string build = r.Str(MaxBuild, "build");
        int botTier = r.I32("bot tier");
        var seats = new SeatInfo[RoomSetup.Seats];
        for (int i = 0; i < seats.Length; i++)
        {
            int human = r.U8("human");
            if (r.Ok && human > 1) r.Fail("human flag");
            string name = r.Str(MaxName, "name");
            int skin = r.I32("skin"), tier = r.I32("tier");
            seats[i] = new SeatInfo { Seat = i, Human = human == 1, Name = name, Skin = skin, Tier = tier };
        }
        r.End();
        error = r.Error;
        if (!r.Ok) return false;
        setup = new RoomSetup { RoomId = roomId, Seed = seed, Build = build, BotTier = botTier, SeatList = seats };
        return true;
    }

    // ---- end ------------------------------------------------------------------------------------------------

    /// <summary>The end: the result when the match reached it, or why the room failed (result null).</summary>
    public static void WriteEnd(PacketWriter w, RoomResult? result, string? failure)
    {
        w.Clear();
        w.U8((byte)PacketKind.End);
        w.U8(result != null ? 1 : 0);
        if (result == null)
        {
            w.Str(Truncate(failure ?? "the room failed", MaxWhy), MaxWhy);
            return;
        }
        w.I64(result.RoomId);
        w.Str(Truncate(result.Digest, MaxDigest), MaxDigest);
        w.I32(result.Steps);
        w.U8(result.Seats.Count);
        foreach (var s in result.Seats)
        {
            w.U8(s.Seat);
            w.U8(s.Human ? 1 : 0);
            w.Str(Truncate(s.Name, MaxName), MaxName);
            w.I32(s.Score);
            w.I32(s.Level);
            w.I32(s.Kills);
            w.I32(s.Place);
        }
    }

    public static bool ReadEnd(ReadOnlySpan<byte> data, out RoomResult? result, out string? failure, out string? error)
    {
        var r = new PacketReader(data);
        result = null;
        failure = null;
        if (r.U8("kind") != (byte)PacketKind.End) r.Fail("not an end packet");
        int has = r.U8("result flag");
        if (r.Ok && has > 1) r.Fail("result flag");
        if (r.Ok && has == 0)
        {
            string why = r.Str(MaxWhy, "failure");
            r.End();
            error = r.Error;
            if (r.Ok) failure = why;
            return r.Ok;
        }
        long roomId = r.I64("room");
        string digest = r.Str(MaxDigest, "digest");
        int steps = r.I32In(0, StepLog.MaxSteps, "steps");
        int n = r.U8("seats");
        if (r.Ok && n > RoomSetup.Seats) r.Fail($"{n} seats");
        var seats = new List<SeatResult>();
        for (int i = 0; i < n && r.Ok; i++)
        {
            int seat = r.U8("seat");
            if (r.Ok && seat >= RoomSetup.Seats) r.Fail($"seat {seat}");
            int human = r.U8("human");
            if (r.Ok && human > 1) r.Fail("human flag");
            string name = r.Str(MaxName, "name");
            int score = r.I32("score"), level = r.I32("level"), kills = r.I32("kills"), place = r.I32("place");
            seats.Add(new SeatResult(seat, human == 1, name, score, level, kills, place));
        }
        r.End();
        error = r.Error;
        if (!r.Ok) return false;
        result = new RoomResult(roomId, digest, steps, seats);
        return true;
    }

    static string Truncate(string s, int maxBytes)
    {
        if (Encoding.UTF8.GetByteCount(s) <= maxBytes) return s;
        // cut by characters until it fits; never splits a surrogate pair
        var e = new StringInfoCut(s);
        return e.Fit(maxBytes);
    }

    readonly struct StringInfoCut(string s)
    {
        public string Fit(int maxBytes)
        {
            var el = System.Globalization.StringInfo.GetTextElementEnumerator(s);
            var sb = new StringBuilder();
            int bytes = 0;
            while (el.MoveNext())
            {
                string t = el.GetTextElement();
                int n = Encoding.UTF8.GetByteCount(t);
                if (bytes + n > maxBytes) break;
                sb.Append(t);
                bytes += n;
            }
            return sb.ToString();
        }
    }
}
