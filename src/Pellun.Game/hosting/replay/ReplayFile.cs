using System.IO.Compression;
using System.Security.Cryptography;
using Pellun.Engine;
using Pellun.Game.Standins;

namespace Pellun.Game.Hosting;

/// <summary>What a replay file says about its run before the first frame.</summary>
public sealed class ReplayHeader
{
    /// <summary>The layout of the file this build writes and reads.</summary>
    public const int CurrentFormat = 2;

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

/// <summary>
/// A replay file: "PELLUNRP", then a gzip stream of the header, one record per frame (only what changed
/// since the frame before), the seed of each match as it began, the digest of each match that ended, an end
/// record with the frame count and the final state's digest, and a SHA-256 of everything before it.
/// </summary>
public static class ReplayFile
{
    internal static readonly byte[] Magic = "PELLUNRP"u8.ToArray();
    internal const byte FrameTag = FrameCodec.FrameTag, DigestTag = 2, EndTag = 3, SeedTag = 4;

    /// <summary>
    /// Reads and checks a whole replay within <see cref="ReplayLimits.Run"/>. Throws <see cref="ReplayRefusedException"/>
    /// for a file that is damaged, too large or not a replay.
    /// </summary>
    public static Replay Read(string path)
    {
        try
        {
            using var file = File.OpenRead(path);
            return Read(file, path, ReplayLimits.Run);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayRefusedException($"{path} cannot be read as a replay: {e.Message}");
        }
    }

    /// <summary>
    /// Reads a replay from a seekable stream, <paramref name="name"/> naming it in messages. The file is read
    /// twice: once to check every limit, length and the checksum while keeping nothing, then to keep it, so a
    /// refused file costs no more memory than its largest single field.
    /// </summary>
    public static Replay Read(Stream file, string name, ReplayLimits limits)
    {
        if (!file.CanSeek) throw new ArgumentException("The stream must be seekable.", nameof(file));
        long start = file.Position;
        try
        {
            Pass(file, name, limits, keep: false);
            file.Position = start;
            return Pass(file, name, limits, keep: true);
        }
        catch (ReplayRefusedException e) when (!e.Message.StartsWith(name, StringComparison.Ordinal))
        {
            string says = e.Reason switch
            {
                ReplayRefusal.NotAReplay when IsMatchRecord(file, start) => $"{name} is not a Pellun replay but the record of one match; the match bench plays one (--replay).",
                ReplayRefusal.NotAReplay => $"{name} is not a Pellun replay.",
                ReplayRefusal.Format => $"{name} is {e.Message}.",
                ReplayRefusal.Damaged => $"{name} is damaged: {e.Message}.",
                _ => $"{name} is refused: {e.Message}.",
            };
            throw new ReplayRefusedException(says, e.Reason);
        }
    }

    private static bool IsMatchRecord(Stream file, long start)
    {
        Span<byte> head = stackalloc byte[MatchRecord.Magic.Length];
        file.Position = start;
        return file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) == head.Length && head.SequenceEqual(MatchRecord.Magic);
    }

    private static Replay Pass(Stream file, string name, ReplayLimits limits, bool keep)
        => BoundedReader.Guard(() =>
        {
            using var r = BoundedReader.Open(file, Magic, "a Pellun replay", limits);
            return Parse(r, limits, keep);
        });

    private static Replay Parse(BoundedReader r, ReplayLimits limits, bool keep)
    {
        var h = new ReplayHeader { Format = r.ReadInt32() };
        if (h.Format != ReplayHeader.CurrentFormat)
            throw new ReplayRefusedException($"a replay of format {h.Format}; this game reads format {ReplayHeader.CurrentFormat}", ReplayRefusal.Format);
        h.GameVersion = r.ReadString();
        h.ContentHash = r.ReadString();
        h.Start = ReadStart(r);
        h.Width = r.ReadInt32();
        h.Height = r.ReadInt32();
        h.Windowed = r.ReadBoolean();
        h.Font = r.ReadBoolean() ? r.ReadString() : null;
        int files = r.ReadInt32();
        if (files < 0 || files > limits.MaxFiles) throw new ReplayRefusedException($"it carries {files} profile files, more than the {limits.MaxFiles} a replay may", files < 0 ? ReplayRefusal.Damaged : ReplayRefusal.TooLarge);
        long fileBytes = 0;
        for (int i = 0; i < files; i++)
        {
            string fileName = r.ReadString();
            int len = r.ReadInt32();
            if (len < 0) throw new ReplayRefusedException($"profile file {i + 1} has a length of {len}");
            if ((fileBytes += len) > limits.MaxFileBytes) throw new ReplayRefusedException($"its profile files hold more than {limits.MaxFileBytes} bytes", ReplayRefusal.TooLarge);
            var data = r.ReadBytes(len, keep);
            if (keep) h.Files.Add((fileName, data!));
        }

        var replay = new Replay(h);
        var budget = new FrameBudget(limits);
        var f = new InputFrame { Typed = "" };
        int lastMatch = 0;
        while (true)
        {
            byte tag = r.ReadByte();
            if (tag == EndTag)
            {
                int count = r.ReadInt32();
                replay.FinalDigest = r.ReadString();
                if (count != budget.Count) throw new ReplayRefusedException($"the end record counts {count} frames, the file holds {budget.Count}");
                r.CheckEnd();
                return replay;
            }
            if (tag == DigestTag)
            {
                string digest = r.ReadString(keep);
                if (keep) replay.Digests.Add((budget.Count, digest));
                continue;
            }
            if (tag == SeedTag)
            {
                int match = r.ReadInt32(), seed = r.ReadInt32();
                // one match begins at a time, so they come in order, and at most one a frame
                if (match <= lastMatch || match > budget.Count + 1)
                    throw new ReplayRefusedException($"it says match {match} began after {budget.Count} frames, following match {lastMatch}");
                lastMatch = match;
                if (keep) replay.Seeds.Add((match, seed));
                continue;
            }
            if (tag != FrameTag) throw new ReplayRefusedException($"it holds a record of unknown kind {tag}");
            FrameCodec.Read(r, ref f, budget.Count + 1, limits, keep);
            budget.Add(f.Dt);
            if (keep) replay.Frames.Add(f);
        }
    }

    /// <summary>A game start as <see cref="WriteStart"/> stores it.</summary>
    internal static GameStart ReadStart(BoundedReader r) => new()
    {
        Seed = r.ReadInt32(),
        Autoplay = r.ReadBoolean(),
        AdsDemo = r.ReadBoolean(),
        DevAids = r.ReadBoolean(),
        Market = r.ReadBoolean() ? r.ReadString() : null,
        Language = r.ReadBoolean() ? r.ReadString() : null,
        DeviceLanguage = r.ReadBoolean() ? ReadLanguage(r) : null,
    };

    private static SystemLanguage ReadLanguage(BoundedReader r)
    {
        int v = r.ReadInt32();
        if (!Enum.IsDefined((SystemLanguage)v)) throw new ReplayRefusedException($"it names device language {v}, which is none");
        return (SystemLanguage)v;
    }

    internal static void WriteStart(BinaryWriter w, GameStart s)
    {
        w.Write(s.Seed);
        w.Write(s.Autoplay);
        w.Write(s.AdsDemo);
        w.Write(s.DevAids);
        WriteOptional(w, s.Market);
        WriteOptional(w, s.Language);
        w.Write(s.DeviceLanguage != null);
        if (s.DeviceLanguage is SystemLanguage device) w.Write((int)device);
    }

    internal static void WriteOptional(BinaryWriter w, string? s)
    {
        w.Write(s != null);
        if (s != null) w.Write(s);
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
    /// <summary>The seed each match began with, by its number in the run.</summary>
    public List<(int Match, int Seed)> Seeds { get; } = new();

    /// <summary>The seed match <paramref name="match"/> began with in the recording, if it began.</summary>
    public int? SeedOf(int match)
    {
        // the reader keeps them in the order of their matches
        int lo = 0, hi = Seeds.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            int at = Seeds[mid].Match;
            if (at == match) return Seeds[mid].Seed;
            if (at < match) lo = mid + 1;
            else hi = mid - 1;
        }
        return null;
    }

    /// <summary>Seconds of play the frames cover.</summary>
    public double Seconds => Frames.Sum(f => (double)f.Dt);

    /// <summary>Refuses a replay made by another build or over other content.</summary>
    public void CheckBuild(string path)
    {
        if (Header.GameVersion != GameBuild.Version)
            throw new ReplayRefusedException($"{path} was recorded by game version {Header.GameVersion}; this is {GameBuild.Version}. A replay plays only in the build that made it.", ReplayRefusal.OtherBuild);
        if (Header.ContentHash != GameBuild.ContentHash)
            throw new ReplayRefusedException($"{path} was recorded over other content (content {Header.ContentHash}; this game has {GameBuild.ContentHash}).", ReplayRefusal.OtherContent);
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
    private bool _closed;

    public int FrameCount { get; private set; }
    public string Path { get; }

    /// <summary>
    /// Starts the file with its header. Without <paramref name="overwrite"/> an existing file (or a link) at the path is
    /// an error rather than replaced. A header that cannot be written throws, and leaves no file behind.
    /// </summary>
    public ReplayWriter(string path, ReplayHeader h, bool overwrite = true)
    {
        Path = path;
        string? dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _file = new FileStream(path, overwrite ? FileMode.Create : FileMode.CreateNew, FileAccess.Write, FileShare.Read);
        _w = new BinaryWriter(_chunk);
        try
        {
            _file.Write(ReplayFile.Magic);
            _gz = new GZipStream(_file, CompressionLevel.Optimal, leaveOpen: true);
            WriteHeader(h);
        }
        catch
        {
            Close();
            try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            _hash.Dispose();
            throw;
        }
    }

    private void WriteHeader(ReplayHeader h)
    {
        _w.Write(h.Format);
        _w.Write(h.GameVersion);
        _w.Write(h.ContentHash);
        ReplayFile.WriteStart(_w, h.Start);
        _w.Write(h.Width);
        _w.Write(h.Height);
        _w.Write(h.Windowed);
        ReplayFile.WriteOptional(_w, h.Font);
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

    // closes the streams whatever state a failed write left them in
    private void Close()
    {
        if (_closed) return;
        _closed = true;
        try { _gz?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        try { _file.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>One frame's input, as far as it differs from the frame before.</summary>
    public void Frame(in InputFrame f)
    {
        if (_ended) throw new InvalidOperationException("The replay has ended.");
        FrameCodec.Write(_w, f, _last, FrameCount == 0);
        _last = f;
        FrameCount++;
        // a run that dies still leaves most of itself on disk
        if (_chunk.Length >= 16 * 1024) Flush();
    }

    /// <summary>A match reached its end screen with this digest.</summary>
    public void Digest(string digest)
    {
        if (_ended) return;
        _w.Write(ReplayFile.DigestTag);
        _w.Write(digest);
    }

    /// <summary>Match <paramref name="match"/> of the run began with <paramref name="seed"/>.</summary>
    public void MatchSeed(int match, int seed)
    {
        if (_ended) return;
        _w.Write(ReplayFile.SeedTag);
        _w.Write(match);
        _w.Write(seed);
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
        _closed = true;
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
        _ended = true;
        Close();
        _hash.Dispose();
        _w.Dispose();
    }
}
