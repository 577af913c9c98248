using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Pellun.Engine;

namespace Pellun.Game.Hosting;

/// <summary>
/// How much a replay may hold, checked while it is read and before anything is allocated for it: a file that
/// asks for more is refused, whatever it says of itself.
/// </summary>
public sealed record ReplayLimits
{
    /// <summary>Bytes of the file as stored (compressed).</summary>
    public long MaxCompressedBytes { get; init; }
    /// <summary>Bytes the file inflates to.</summary>
    public long MaxInflatedBytes { get; init; }
    public int MaxFrames { get; init; }
    /// <summary>Seconds of play the frames may add up to.</summary>
    public double MaxGameSeconds { get; init; }
    /// <summary>The longest one frame may be.</summary>
    public float MaxFrameSeconds { get; init; }
    /// <summary>Bytes of one text (a name, a version, typed input).</summary>
    public int MaxTextBytes { get; init; } = 4096;
    /// <summary>Profile files a run replay carries, and their bytes in all.</summary>
    public int MaxFiles { get; init; } = 1000;
    public long MaxFileBytes { get; init; } = 8 << 20;

    /// <summary>One match: a start screen of a few minutes at most, the 2-minute match, its end screen.</summary>
    public static readonly ReplayLimits Match = new()
    {
        MaxCompressedBytes = 1 << 20,
        MaxInflatedBytes = 8 << 20,
        MaxFrames = 10 * 60 * 240,
        MaxGameSeconds = 10 * 60,
        MaxFrameSeconds = 5f,
        MaxFiles = 0,
        MaxFileBytes = 0,
    };

    /// <summary>One run of the game: a session of up to 12 hours, at up to 240 frames a second.</summary>
    public static readonly ReplayLimits Run = new()
    {
        MaxCompressedBytes = 256L << 20,
        MaxInflatedBytes = 1L << 30,
        MaxFrames = 12 * 3600 * 240,
        MaxGameSeconds = 12 * 3600,
        MaxFrameSeconds = 3600f,
    };
}

/// <summary>Why a replay or match record was refused, for callers that sort refusals (a server's log and answer).</summary>
public enum ReplayRefusal
{
    None,
    /// <summary>Not a file of this kind (its first bytes).</summary>
    NotAReplay,
    /// <summary>A layout this game does not read.</summary>
    Format,
    /// <summary>Larger than the limits, compressed or inflated.</summary>
    TooLarge,
    TooManyFrames,
    TooLong,
    BadFrameTime,
    /// <summary>Cut short, a checksum that does not match, a length or a field that makes no sense.</summary>
    Damaged,
    OtherBuild,
    OtherContent,
    /// <summary>Played, but over the caller's budget of frames or wall time.</summary>
    OverBudget,
    /// <summary>The game did not start, or the match did not reach its end screen.</summary>
    DidNotFinish,
}

/// <summary>A replay file that cannot be played: damaged, too large, or from another build or content.</summary>
public sealed class ReplayRefusedException(string message, ReplayRefusal reason = ReplayRefusal.Damaged) : Exception(message)
{
    public ReplayRefusal Reason { get; } = reason;
}

/// <summary>
/// Reads the inflated body of a replay field by field: every field is checked against the bytes the limits
/// still allow before anything is allocated for it, a byte array grows only as its bytes actually arrive, and
/// everything read goes into a SHA-256 so the trailing checksum can be checked at the end.
/// </summary>
internal sealed class BoundedReader : IDisposable
{
    private readonly Stream _source;
    private readonly IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private readonly long _max;
    private readonly int _maxText;
    private readonly byte[] _buf = new byte[256];
    // inflated bytes come in chunks: a frame's many small fields are copied out of it, not read and hashed one by one
    private readonly byte[] _in = new byte[16 * 1024];
    private int _pos, _len, _hashedTo;
    private byte[]? _text;
    private long _read;

    public BoundedReader(Stream inflated, long maxBytes, int maxTextBytes)
    {
        _source = inflated;
        _max = maxBytes;
        _maxText = maxTextBytes;
    }

    /// <summary>Bytes the limits still allow.</summary>
    public long Left => _max - _read;

    private void Fill(Span<byte> into, bool hash = true)
    {
        if (into.Length > Left) throw new ReplayRefusedException($"it inflates to more than {_max} bytes", ReplayRefusal.TooLarge);
        if (!hash) HashConsumed();
        int got = 0;
        while (got < into.Length)
        {
            if (_pos == _len) Refill(hash);
            int n = Math.Min(_len - _pos, into.Length - got);
            _in.AsSpan(_pos, n).CopyTo(into[got..]);
            _pos += n;
            got += n;
        }
        _read += into.Length;
        if (!hash) _hashedTo = _pos;
    }

    // the bytes taken from the chunk so far go into the checksum
    private void HashConsumed()
    {
        if (_pos > _hashedTo) _hash.AppendData(_in.AsSpan(_hashedTo, _pos - _hashedTo));
        _hashedTo = _pos;
    }

    private void Refill(bool hash)
    {
        if (hash) HashConsumed();
        _pos = _len = _hashedTo = 0;
        int n = _source.Read(_in);
        if (n == 0) throw new ReplayRefusedException("it ends in the middle of a record (was the recording cut short?)");
        _len = n;
    }

    public byte ReadByte()
    {
        if (_pos < _len && Left > 0)
        {
            _read++;
            return _in[_pos++];
        }
        Fill(_buf.AsSpan(0, 1));
        return _buf[0];
    }

    public bool ReadBoolean() => ReadByte() switch
    {
        0 => false,
        1 => true,
        var b => throw new ReplayRefusedException($"a yes-or-no field holds {b}"),
    };

    public int ReadInt32()
    {
        if (_len - _pos >= 4 && Left >= 4)
        {
            var v = BinaryPrimitives.ReadInt32LittleEndian(_in.AsSpan(_pos));
            _pos += 4;
            _read += 4;
            return v;
        }
        Fill(_buf.AsSpan(0, 4));
        return BinaryPrimitives.ReadInt32LittleEndian(_buf);
    }

    public ulong ReadUInt64()
    {
        if (_len - _pos >= 8 && Left >= 8)
        {
            var v = BinaryPrimitives.ReadUInt64LittleEndian(_in.AsSpan(_pos));
            _pos += 8;
            _read += 8;
            return v;
        }
        Fill(_buf.AsSpan(0, 8));
        return BinaryPrimitives.ReadUInt64LittleEndian(_buf);
    }

    public float ReadSingle()
    {
        if (_len - _pos >= 4 && Left >= 4)
        {
            var v = BinaryPrimitives.ReadSingleLittleEndian(_in.AsSpan(_pos));
            _pos += 4;
            _read += 4;
            return v;
        }
        Fill(_buf.AsSpan(0, 4));
        return BinaryPrimitives.ReadSingleLittleEndian(_buf);
    }

    /// <summary>
    /// A length-prefixed UTF-8 text as <see cref="BinaryWriter.Write(string)"/> writes it; with <paramref name="keep"/>
    /// false it is only checked, and "" comes back.
    /// </summary>
    public string ReadString(bool keep = true)
    {
        int len = Read7BitLength();
        if (len > _maxText) throw new ReplayRefusedException($"a text of {len} bytes is longer than the {_maxText} a replay allows");
        if (len > Left) throw new ReplayRefusedException($"it inflates to more than {_max} bytes (a text of {len} bytes)", ReplayRefusal.TooLarge);
        if (len == 0) return "";
        var bytes = len <= _buf.Length ? _buf.AsSpan(0, len) : (_text ??= new byte[_maxText]).AsSpan(0, len);
        Fill(bytes);
        if (!System.Text.Unicode.Utf8.IsValid(bytes)) throw new ReplayRefusedException("a text is not UTF-8");
        return keep ? Encoding.UTF8.GetString(bytes) : "";
    }

    private int Read7BitLength()
    {
        int value = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = ReadByte();
            value |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                if (value < 0) break;
                return value;
            }
        }
        throw new ReplayRefusedException("a text's length is not a length");
    }

    /// <summary>
    /// <paramref name="length"/> bytes, or null with <paramref name="keep"/> false (only checked and hashed).
    /// The array grows as the bytes come, so a length that lies costs no more than the bytes that are there.
    /// </summary>
    public byte[]? ReadBytes(int length, bool keep)
    {
        if (length < 0) throw new ReplayRefusedException($"a length of {length}");
        if (length > Left) throw new ReplayRefusedException($"it inflates to more than {_max} bytes (a block of {length} bytes)", ReplayRefusal.TooLarge);
        var into = keep ? new MemoryStream(Math.Min(length, 64 << 10)) : null;
        var chunk = new byte[Math.Min(length, 16 << 10)];
        for (int done = 0; done < length;)
        {
            int n = Math.Min(chunk.Length, length - done);
            Fill(chunk.AsSpan(0, n));
            into?.Write(chunk, 0, n);
            done += n;
        }
        return into?.ToArray();
    }

    /// <summary>Checks the 32-byte checksum of everything read so far, and that nothing follows it.</summary>
    public void CheckEnd()
    {
        Span<byte> expected = stackalloc byte[32];
        HashConsumed();
        _hash.GetHashAndReset(expected);
        Span<byte> stored = stackalloc byte[32];
        if (stored.Length > Left) throw new ReplayRefusedException($"it inflates to more than {_max} bytes", ReplayRefusal.TooLarge);
        Fill(stored, hash: false);
        if (!stored.SequenceEqual(expected))
            throw new ReplayRefusedException("its contents do not match their checksum (was the recording cut short or changed?)");
        if (_pos < _len || _source.Read(_buf, 0, 1) != 0) throw new ReplayRefusedException("data follows its checksum");
    }

    public void Dispose() => _hash.Dispose();

    /// <summary>
    /// Opens the compressed body that follows <paramref name="magic"/> in <paramref name="file"/>: refuses a file
    /// that does not start with it (<paramref name="kind"/> names the file for the message) or is larger than the
    /// limits allow. The stream is left open.
    /// </summary>
    public static BoundedReader Open(Stream file, ReadOnlySpan<byte> magic, string kind, ReplayLimits limits)
    {
        Span<byte> head = stackalloc byte[magic.Length];
        if (file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) != head.Length || !head.SequenceEqual(magic))
            throw new ReplayRefusedException($"it is not {kind}", ReplayRefusal.NotAReplay);
        if (file.CanSeek && file.Length - file.Position > limits.MaxCompressedBytes)
            throw new ReplayRefusedException($"it is {file.Length} bytes, more than the {limits.MaxCompressedBytes} {kind} may be", ReplayRefusal.TooLarge);
        var capped = new CappedStream(file, limits.MaxCompressedBytes);
        return new BoundedReader(new GZipStream(capped, CompressionMode.Decompress, leaveOpen: false), limits.MaxInflatedBytes, limits.MaxTextBytes);
    }

    /// <summary>Runs a read, turning what a broken stream throws into a refusal.</summary>
    public static T Guard<T>(Func<T> read)
    {
        try
        {
            return read();
        }
        catch (InvalidDataException e)
        {
            throw new ReplayRefusedException("it is not a valid compressed stream (" + e.Message + ")");
        }
    }
}

/// <summary>A read-only view of a stream that refuses to give more than a number of bytes.</summary>
internal sealed class CappedStream(Stream inner, long max) : Stream
{
    private long _given;

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        if (buffer.IsEmpty) return 0;
        // one byte beyond the cap is asked for, so a longer file is told from one that is exactly as long
        long allowed = max - _given + 1;
        if (allowed <= 0) throw new ReplayRefusedException($"it is more than {max} bytes compressed", ReplayRefusal.TooLarge);
        int n = inner.Read(buffer[..(int)Math.Min(buffer.Length, allowed)]);
        _given += n;
        if (_given > max) throw new ReplayRefusedException($"it is more than {max} bytes compressed", ReplayRefusal.TooLarge);
        return n;
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => _given; set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}

/// <summary>One frame's input as a replay stores it: its time, and of the rest only what changed since the frame before.</summary>
internal static class FrameCodec
{
    public const byte FrameTag = 1;

    [Flags]
    private enum Parts : byte
    {
        Screen = 1, Mouse = 2, Buttons = 4, Wheel = 8, Keys = 16, Gamepad = 32, Typed = 64, Pause = 128,
    }

    /// <summary>Writes the tag and <paramref name="f"/> against the frame before it (<paramref name="first"/>: there is none).</summary>
    public static void Write(BinaryWriter w, in InputFrame f, in InputFrame last, bool first)
    {
        Parts parts = 0;
        if (first || f.ScreenWidth != last.ScreenWidth || f.ScreenHeight != last.ScreenHeight || f.FullScreen != last.FullScreen) parts |= Parts.Screen;
        if (f.Mouse != last.Mouse) parts |= Parts.Mouse;
        if (f.Buttons != last.Buttons) parts |= Parts.Buttons;
        if (f.Wheel != 0f) parts |= Parts.Wheel;
        if (f.Down != last.Down || f.Pressed != 0 || f.Released != 0) parts |= Parts.Keys;
        if (f.Gamepad != last.Gamepad) parts |= Parts.Gamepad;
        if (!string.IsNullOrEmpty(f.Typed)) parts |= Parts.Typed;
        if (f.Pause != null) parts |= Parts.Pause;
        w.Write(FrameTag);
        w.Write((byte)parts);
        w.Write(f.Dt);
        if ((parts & Parts.Screen) != 0) { w.Write(f.ScreenWidth); w.Write(f.ScreenHeight); w.Write(f.FullScreen); }
        if ((parts & Parts.Mouse) != 0) { w.Write(f.Mouse.X); w.Write(f.Mouse.Y); }
        if ((parts & Parts.Buttons) != 0) w.Write(f.Buttons);
        if ((parts & Parts.Wheel) != 0) w.Write(f.Wheel);
        if ((parts & Parts.Keys) != 0) { WriteMask(w, f.Down); WriteMask(w, f.Pressed); WriteMask(w, f.Released); }
        if ((parts & Parts.Gamepad) != 0) { w.Write(f.Gamepad.X); w.Write(f.Gamepad.Y); }
        if ((parts & Parts.Typed) != 0) w.Write(f.Typed);
        if (f.Pause is bool away) w.Write(away);
    }

    private static void WriteMask(BinaryWriter w, UInt128 m)
    {
        w.Write((ulong)m);
        w.Write((ulong)(m >> 64));
    }

    /// <summary>Reads the frame after its tag into <paramref name="f"/>, which holds the frame before it.</summary>
    public static void Read(BoundedReader r, ref InputFrame f, int index, ReplayLimits limits, bool keep = true)
    {
        var parts = (Parts)r.ReadByte();
        f.Dt = r.ReadSingle();
        if ((parts & Parts.Screen) != 0)
        {
            f.ScreenWidth = r.ReadInt32();
            f.ScreenHeight = r.ReadInt32();
            f.FullScreen = r.ReadBoolean();
            if (f.ScreenWidth is < 1 or > 16384 || f.ScreenHeight is < 1 or > 16384)
                throw new ReplayRefusedException($"frame {index} has a screen of {f.ScreenWidth}x{f.ScreenHeight}");
        }
        if ((parts & Parts.Mouse) != 0) f.Mouse = new Vector2(r.ReadSingle(), r.ReadSingle());
        if ((parts & Parts.Buttons) != 0) f.Buttons = r.ReadByte();
        f.Wheel = (parts & Parts.Wheel) != 0 ? r.ReadSingle() : 0f;
        if ((parts & Parts.Keys) != 0) { f.Down = ReadMask(r); f.Pressed = ReadMask(r); f.Released = ReadMask(r); }
        else { f.Pressed = 0; f.Released = 0; }
        if ((parts & Parts.Gamepad) != 0) f.Gamepad = new Vector2(r.ReadSingle(), r.ReadSingle());
        f.Typed = (parts & Parts.Typed) != 0 ? r.ReadString(keep) : "";
        f.Pause = (parts & Parts.Pause) != 0 ? r.ReadBoolean() : null;
        if (!float.IsFinite(f.Dt) || f.Dt < 0f || f.Dt > limits.MaxFrameSeconds)
            throw new ReplayRefusedException($"frame {index} lasts {f.Dt} s; a frame lasts 0 to {limits.MaxFrameSeconds} s", ReplayRefusal.BadFrameTime);
        if (!float.IsFinite(f.Mouse.X) || !float.IsFinite(f.Mouse.Y) || !float.IsFinite(f.Wheel) || !float.IsFinite(f.Gamepad.X) || !float.IsFinite(f.Gamepad.Y))
            throw new ReplayRefusedException($"frame {index} holds a pointer or stick position that is not a number");
    }

    private static UInt128 ReadMask(BoundedReader r)
    {
        ulong lo = r.ReadUInt64(), hi = r.ReadUInt64();
        return new UInt128(hi, lo);
    }
}

/// <summary>Counts the frames and game time of a replay as they are read, against the limits.</summary>
internal struct FrameBudget(ReplayLimits limits)
{
    public int Count;
    public double Seconds;

    public void Add(float dt)
    {
        if (++Count > limits.MaxFrames)
            throw new ReplayRefusedException($"it holds more than {limits.MaxFrames} frames", ReplayRefusal.TooManyFrames);
        Seconds += dt;
        if (Seconds > limits.MaxGameSeconds)
            throw new ReplayRefusedException($"it lasts more than {limits.MaxGameSeconds:0} s of play", ReplayRefusal.TooLong);
    }
}
