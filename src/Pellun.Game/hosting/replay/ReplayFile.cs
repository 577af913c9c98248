using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using Pellun.Engine;
using Pellun.Game.Standins;

namespace Pellun.Game.Hosting;

/// <summary>What a replay file says about its run before the first frame.</summary>
public sealed class ReplayHeader
{
    /// <summary>The layout of the file this build writes and reads.</summary>
    public const int CurrentFormat = 1;

    public int Format = CurrentFormat;
    public string GameVersion = "";
    public string ContentHash = "";
    public GameStart Start = new();
    public int Width, Height;
    /// <summary>Recorded in the window (else headless): the window's own work runs in play again.</summary>
    public bool Windowed;
    /// <summary>The font the interface measured its text with, or null for the built-in estimate.</summary>
    public string? Font;
    /// <summary>The game's files in the data folder when the run started (the profile it played with).</summary>
    public List<(string Name, byte[] Data)> Files = new();
}

/// <summary>A replay file that cannot be played: damaged, or from another build or content.</summary>
public sealed class ReplayRefusedException(string message) : Exception(message);

/// <summary>
/// A replay file: "PELLUNRP", then a gzip stream of the header, one record per frame (only what changed
/// since the frame before), the digest of each match that ended, an end record with the frame count and
/// the final state's digest, and a SHA-256 of everything before it.
/// </summary>
public static class ReplayFile
{
    internal static readonly byte[] Magic = "PELLUNRP"u8.ToArray();
    internal const byte FrameTag = 1, DigestTag = 2, EndTag = 3;

    // what a frame record carries besides its time
    [Flags]
    internal enum Parts : byte
    {
        Screen = 1, Mouse = 2, Buttons = 4, Wheel = 8, Keys = 16, Gamepad = 32, Typed = 64, Pause = 128,
    }

    /// <summary>Reads and checks a whole replay. Throws <see cref="ReplayRefusedException"/> for a damaged file.</summary>
    public static Replay Read(string path)
    {
        byte[] raw;
        try
        {
            using var file = File.OpenRead(path);
            var magic = new byte[Magic.Length];
            if (file.ReadAtLeast(magic, magic.Length, throwOnEndOfStream: false) != magic.Length || !magic.AsSpan().SequenceEqual(Magic))
                throw new ReplayRefusedException($"{path} is not a Pellun replay.");
            using var gz = new GZipStream(file, CompressionMode.Decompress);
            using var body = new MemoryStream();
            gz.CopyTo(body);
            raw = body.ToArray();
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            throw new ReplayRefusedException($"{path} cannot be read as a replay: {e.Message}");
        }
        const int HashSize = 32;
        if (raw.Length < HashSize || !SHA256.HashData(raw.AsSpan(0, raw.Length - HashSize)).AsSpan().SequenceEqual(raw.AsSpan(raw.Length - HashSize)))
            throw new ReplayRefusedException($"{path} is damaged: its contents do not match their checksum (was the recording cut short?).");
        try
        {
            return Parse(new BinaryReader(new MemoryStream(raw, 0, raw.Length - HashSize)), path);
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or ArgumentException or FormatException or OverflowException)
        {
            throw new ReplayRefusedException($"{path} is damaged: {e.Message}");
        }
    }

    private static Replay Parse(BinaryReader r, string path)
    {
        var h = new ReplayHeader { Format = r.ReadInt32() };
        if (h.Format != ReplayHeader.CurrentFormat)
            throw new ReplayRefusedException($"{path} is a replay of format {h.Format}; this game reads format {ReplayHeader.CurrentFormat}.");
        h.GameVersion = r.ReadString();
        h.ContentHash = r.ReadString();
        h.Start = new GameStart
        {
            Seed = r.ReadInt32(),
            Autoplay = r.ReadBoolean(),
            AdsDemo = r.ReadBoolean(),
            DevAids = r.ReadBoolean(),
            Market = r.ReadBoolean() ? r.ReadString() : null,
            Language = r.ReadBoolean() ? r.ReadString() : null,
            DeviceLanguage = r.ReadBoolean() ? (SystemLanguage)r.ReadInt32() : null,
        };
        h.Width = r.ReadInt32();
        h.Height = r.ReadInt32();
        h.Windowed = r.ReadBoolean();
        h.Font = r.ReadBoolean() ? r.ReadString() : null;
        int files = r.ReadInt32();
        if (files < 0 || files > 10_000) throw new FormatException("bad file count");
        for (int i = 0; i < files; i++)
        {
            string name = r.ReadString();
            int len = r.ReadInt32();
            if (len < 0) throw new FormatException("bad file length");
            h.Files.Add((name, r.ReadBytes(len)));
        }

        var replay = new Replay(h);
        var f = new InputFrame { Typed = "" };
        while (true)
        {
            byte tag = r.ReadByte();
            if (tag == EndTag)
            {
                int count = r.ReadInt32();
                replay.FinalDigest = r.ReadString();
                if (count != replay.Frames.Count) throw new FormatException($"the end record counts {count} frames, the file holds {replay.Frames.Count}");
                if (r.BaseStream.Position != r.BaseStream.Length) throw new FormatException("data after the end record");
                return replay;
            }
            if (tag == DigestTag)
            {
                replay.Digests.Add((replay.Frames.Count, r.ReadString()));
                continue;
            }
            if (tag != FrameTag) throw new FormatException($"unknown record {tag}");
            var parts = (Parts)r.ReadByte();
            f.Dt = r.ReadSingle();
            if (parts.HasFlag(Parts.Screen)) { f.ScreenWidth = r.ReadInt32(); f.ScreenHeight = r.ReadInt32(); f.FullScreen = r.ReadBoolean(); }
            if (parts.HasFlag(Parts.Mouse)) f.Mouse = new Vector2(r.ReadSingle(), r.ReadSingle());
            if (parts.HasFlag(Parts.Buttons)) f.Buttons = r.ReadByte();
            f.Wheel = parts.HasFlag(Parts.Wheel) ? r.ReadSingle() : 0f;
            if (parts.HasFlag(Parts.Keys)) { f.Down = ReadMask(r); f.Pressed = ReadMask(r); f.Released = ReadMask(r); }
            else { f.Pressed = 0; f.Released = 0; }
            if (parts.HasFlag(Parts.Gamepad)) f.Gamepad = new Vector2(r.ReadSingle(), r.ReadSingle());
            f.Typed = parts.HasFlag(Parts.Typed) ? r.ReadString() : "";
            f.Pause = parts.HasFlag(Parts.Pause) ? r.ReadBoolean() : null;
            if (!float.IsFinite(f.Dt) || f.Dt < 0f) throw new FormatException($"frame {replay.Frames.Count + 1} has a bad frame time");
            replay.Frames.Add(f);
        }
    }

    private static UInt128 ReadMask(BinaryReader r)
    {
        ulong lo = r.ReadUInt64(), hi = r.ReadUInt64();
        return new UInt128(hi, lo);
    }
}

/// <summary>A replay read into memory: its header, its frames and the digests the recorded run reached.</summary>
public sealed class Replay(ReplayHeader header)
{
    public ReplayHeader Header { get; } = header;
    public List<InputFrame> Frames { get; } = new();
    /// <summary>Each match that reached its end screen: the number of frames played by then, and its digest.</summary>
    public List<(int Frame, string Digest)> Digests { get; } = new();
    /// <summary>The digest of the state after the last frame ("" when no match had begun).</summary>
    public string FinalDigest { get; set; } = "";

    /// <summary>Seconds of play the frames cover.</summary>
    public double Seconds => Frames.Sum(f => (double)f.Dt);

    /// <summary>Refuses a replay made by another build or over other content.</summary>
    public void CheckBuild(string path)
    {
        if (Header.GameVersion != GameBuild.Version)
            throw new ReplayRefusedException($"{path} was recorded by game version {Header.GameVersion}; this is {GameBuild.Version}. A replay plays only in the build that made it.");
        if (Header.ContentHash != GameBuild.ContentHash)
            throw new ReplayRefusedException($"{path} was recorded over other content (content {Header.ContentHash}; this game has {GameBuild.ContentHash}).");
    }
}

/// <summary>Writes a replay as the run goes.</summary>
public sealed class ReplayWriter : IDisposable
{
    private readonly FileStream _file;
    private readonly GZipStream _gz;
    private readonly MemoryStream _chunk = new();
    private readonly BinaryWriter _w;
    private readonly IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private InputFrame _last;
    private bool _ended;

    public int FrameCount { get; private set; }
    public string Path { get; }

    public ReplayWriter(string path, ReplayHeader h)
    {
        Path = path;
        string? dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        _file.Write(ReplayFile.Magic);
        _gz = new GZipStream(_file, CompressionLevel.Optimal);
        _w = new BinaryWriter(_chunk);
        _w.Write(h.Format);
        _w.Write(h.GameVersion);
        _w.Write(h.ContentHash);
        _w.Write(h.Start.Seed);
        _w.Write(h.Start.Autoplay);
        _w.Write(h.Start.AdsDemo);
        _w.Write(h.Start.DevAids);
        WriteOptional(h.Start.Market);
        WriteOptional(h.Start.Language);
        _w.Write(h.Start.DeviceLanguage != null);
        if (h.Start.DeviceLanguage is SystemLanguage device) _w.Write((int)device);
        _w.Write(h.Width);
        _w.Write(h.Height);
        _w.Write(h.Windowed);
        WriteOptional(h.Font);
        _w.Write(h.Files.Count);
        foreach (var (name, data) in h.Files)
        {
            _w.Write(name);
            _w.Write(data.Length);
            _w.Write(data);
        }
        _last = new InputFrame { ScreenWidth = h.Width, ScreenHeight = h.Height, Typed = "" };
        Flush();
    }

    private void WriteOptional(string? s)
    {
        _w.Write(s != null);
        if (s != null) _w.Write(s);
    }

    /// <summary>One frame's input, as far as it differs from the frame before.</summary>
    public void Frame(in InputFrame f)
    {
        if (_ended) throw new InvalidOperationException("The replay has ended.");
        ReplayFile.Parts parts = 0;
        if (FrameCount == 0 || f.ScreenWidth != _last.ScreenWidth || f.ScreenHeight != _last.ScreenHeight || f.FullScreen != _last.FullScreen) parts |= ReplayFile.Parts.Screen;
        if (f.Mouse != _last.Mouse) parts |= ReplayFile.Parts.Mouse;
        if (f.Buttons != _last.Buttons) parts |= ReplayFile.Parts.Buttons;
        if (f.Wheel != 0f) parts |= ReplayFile.Parts.Wheel;
        if (f.Down != _last.Down || f.Pressed != 0 || f.Released != 0) parts |= ReplayFile.Parts.Keys;
        if (f.Gamepad != _last.Gamepad) parts |= ReplayFile.Parts.Gamepad;
        if (!string.IsNullOrEmpty(f.Typed)) parts |= ReplayFile.Parts.Typed;
        if (f.Pause != null) parts |= ReplayFile.Parts.Pause;
        _w.Write(ReplayFile.FrameTag);
        _w.Write((byte)parts);
        _w.Write(f.Dt);
        if (parts.HasFlag(ReplayFile.Parts.Screen)) { _w.Write(f.ScreenWidth); _w.Write(f.ScreenHeight); _w.Write(f.FullScreen); }
        if (parts.HasFlag(ReplayFile.Parts.Mouse)) { _w.Write(f.Mouse.X); _w.Write(f.Mouse.Y); }
        if (parts.HasFlag(ReplayFile.Parts.Buttons)) _w.Write(f.Buttons);
        if (parts.HasFlag(ReplayFile.Parts.Wheel)) _w.Write(f.Wheel);
        if (parts.HasFlag(ReplayFile.Parts.Keys)) { WriteMask(f.Down); WriteMask(f.Pressed); WriteMask(f.Released); }
        if (parts.HasFlag(ReplayFile.Parts.Gamepad)) { _w.Write(f.Gamepad.X); _w.Write(f.Gamepad.Y); }
        if (parts.HasFlag(ReplayFile.Parts.Typed)) _w.Write(f.Typed);
        if (f.Pause is bool away) _w.Write(away);
        _last = f;
        FrameCount++;
        // a run that dies still leaves most of itself on disk
        if (_chunk.Length >= 16 * 1024) Flush();
    }

    private void WriteMask(UInt128 m)
    {
        _w.Write((ulong)m);
        _w.Write((ulong)(m >> 64));
    }

    /// <summary>A match reached its end screen with this digest.</summary>
    public void Digest(string digest)
    {
        if (_ended) return;
        _w.Write(ReplayFile.DigestTag);
        _w.Write(digest);
    }

    /// <summary>Closes the file with the end record and the checksum.</summary>
    public void End(string finalDigest)
    {
        if (_ended) return;
        _ended = true;
        _w.Write(ReplayFile.EndTag);
        _w.Write(FrameCount);
        _w.Write(finalDigest);
        Flush();
        _gz.Write(_hash.GetHashAndReset());
        _gz.Dispose();
        _file.Dispose();
    }

    private void Flush()
    {
        _w.Flush();
        var bytes = _chunk.GetBuffer().AsSpan(0, (int)_chunk.Length);
        _hash.AppendData(bytes);
        _gz.Write(bytes);
        _gz.Flush();
        _chunk.SetLength(0);
    }

    /// <summary>Without <see cref="End"/> the file stays unfinished: a reader takes it for damaged.</summary>
    public void Dispose()
    {
        if (!_ended)
        {
            _ended = true;
            _gz.Dispose();
            _file.Dispose();
        }
        _hash.Dispose();
        _w.Dispose();
    }
}
