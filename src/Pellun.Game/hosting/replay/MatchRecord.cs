using System.IO.Compression;
using System.Security.Cryptography;
using com.brantio.pellun;
using Pellun.Engine;

namespace Pellun.Game.Hosting;

/// <summary>One competitor at the end screen: the player or a rival, with what the leaderboard shows of it.</summary>
public readonly record struct CompetitorResult(string Name, bool IsPlayer, int Score, int Level, int Kills, int Place);

/// <summary>How a match ended: every competitor in spawn order (the player first) and the match's digest.</summary>
public sealed class MatchResult(string digest, IReadOnlyList<CompetitorResult> competitors)
{
    public string Digest { get; } = digest;
    public IReadOnlyList<CompetitorResult> Competitors { get; } = competitors;

    /// <summary>The player's row, if the match had one.</summary>
    public CompetitorResult? Player => Competitors.Where(c => c.IsPlayer).Select(c => (CompetitorResult?)c).FirstOrDefault();

    /// <summary>True when both tell the same end: the digest and every competitor's row.</summary>
    public bool SameAs(MatchResult? other)
        => other != null && other.Digest == Digest && other.Competitors.SequenceEqual(Competitors);

    /// <summary>The competitors of the current world's match as they stand, with <paramref name="digest"/>.</summary>
    public static MatchResult Capture(string digest)
    {
        var rows = new List<CompetitorResult>();
        foreach (var c in CharacterBase.pellun)
        {
            if (c == null || c.IsDestroyed) continue;
            rows.Add(new CompetitorResult(c.Node.Name, c.IsLocal, c.gradeSum, c.multiple, c.killNumber, MatchDigest.Place(c)));
        }
        return new MatchResult(digest, rows);
    }

    public override string ToString()
        => Digest + " (" + string.Join(", ", Competitors.Select(c => $"{(c.IsPlayer ? "player " : "")}{c.Name}: {c.Score} points, level {c.Level}, {c.Kills} kills, place {c.Place}")) + ")";
}

/// <summary>
/// One match of a run, as it can be played again by itself: the build and content it was played in, its seed,
/// everything its start depends on (the options of the run, the profile as it was when the match began, the
/// screen), the input of every frame from the build of its scene to its end screen, and the end the game saw.
/// <para>
/// Stored as "PELLUNMR", then a gzip stream of: the format, versions, number in its run, seed, start, profile,
/// screen, the frame count and the frames (as a replay stores them), the result, an end mark and a SHA-256 of
/// everything before it. <see cref="Read(ReadOnlyMemory{byte}, ReplayLimits?)"/> checks it within
/// <see cref="ReplayLimits.Match"/> before anything is kept.
/// </para>
/// </summary>
public sealed class MatchRecord
{
    /// <summary>The layout this build writes and reads.</summary>
    public const int CurrentFormat = 1;

    internal static ReadOnlySpan<byte> Magic => "PELLUNMR"u8;
    private const byte EndMark = 3;
    private const int MaxCompetitors = 16;
    // the least a frame takes: its tag, what changed and its time
    private const int LeastFrameBytes = 6;

    public int Format { get; init; } = CurrentFormat;
    public string GameVersion { get; init; } = "";
    public string ContentHash { get; init; } = "";
    /// <summary>Which match of its run it was (1 for the first, which began at the boot).</summary>
    public int Number { get; init; } = 1;
    /// <summary>The match's own seed.</summary>
    public int Seed { get; init; }
    /// <summary>The run's options as they stood when the match began (its seed is the run's); the language is the one in force.</summary>
    public GameStart Start { get; internal set; } = new();
    /// <summary>The profile as it was when the match began: name, skin, tier, division, experience, best score, settings.</summary>
    public PlayerInfo Profile { get; init; } = new();
    public int Width { get; init; }
    public int Height { get; init; }
    /// <summary>Played in the window (else headless): the window's own work runs in play again.</summary>
    public bool Windowed { get; init; }
    /// <summary>The font the interface measured its text with, or null for the built-in estimate.</summary>
    public string? Font { get; init; }
    /// <summary>An ad banner lay over the bottom of the screen as the match began (it takes the presses there).</summary>
    public bool Banner { get; init; }
    /// <summary>The start screen's tier card as the match began: it runs from there to the profile's tier, a promotion banner included.</summary>
    public TierShown Tier { get; init; }
    public List<InputFrame> Frames { get; init; } = new();
    /// <summary>The end the game saw when it played the match.</summary>
    public MatchResult Claimed { get; set; } = new("", Array.Empty<CompetitorResult>());

    public bool Autoplay => Start.Autoplay;
    public bool DevAids => Start.DevAids;
    public bool AdsDemo => Start.AdsDemo;

    /// <summary>Seconds of play its frames cover.</summary>
    public double Seconds => Frames.Sum(f => (double)f.Dt);

    /// <summary>Refuses a record made by another build or over other content.</summary>
    public void CheckBuild()
    {
        if (GameVersion != GameBuild.Version)
            throw new ReplayRefusedException($"The match was played by game version {GameVersion}; this is {GameBuild.Version}. A match plays again only in the build that played it.", ReplayRefusal.OtherBuild);
        if (ContentHash != GameBuild.ContentHash)
            throw new ReplayRefusedException($"The match was played over other content (content {ContentHash}; this game has {GameBuild.ContentHash}).", ReplayRefusal.OtherContent);
    }

    // ------------------------------------------------------------ writing

    /// <summary>The record as stored.</summary>
    public byte[] ToBytes()
    {
        var file = new MemoryStream();
        WriteTo(file);
        return file.ToArray();
    }

    public void WriteTo(Stream file) => Seal(file, Magic, w => WriteBody(w));

    /// <summary>The body; <paramref name="frames"/>, when given, writes <paramref name="frameCount"/> frames of its own instead of the record's.</summary>
    internal void WriteBody(BinaryWriter w, int frameCount = -1, Action<BinaryWriter>? frames = null)
    {
        w.Write(Format);
        w.Write(GameVersion);
        w.Write(ContentHash);
        w.Write(Number);
        w.Write(Seed);
        ReplayFile.WriteStart(w, Start);
        var p = Profile;
        w.Write(p.Name ?? "");
        w.Write(p.level);
        w.Write(p.exp);
        w.Write(p.backgroundMusic);
        w.Write(p.effectSound);
        w.Write(p.hasVibration);
        w.Write(p.currentSmallRank);
        w.Write(p.Id);
        w.Write(p.MaxGrade);
        w.Write(Width);
        w.Write(Height);
        w.Write(Windowed);
        ReplayFile.WriteOptional(w, Font);
        w.Write(Banner);
        w.Write(Tier.Tier);
        w.Write(Tier.Division);
        w.Write(Tier.Exp);
        w.Write(Tier.Bar);
        w.Write(Tier.Fill);
        if (frames != null)
        {
            w.Write(frameCount);
            frames(w);
        }
        else
        {
            w.Write(Frames.Count);
            var last = new InputFrame { Typed = "" };
            for (int i = 0; i < Frames.Count; i++)
            {
                var f = Frames[i];
                FrameCodec.Write(w, f, last, i == 0);
                last = f;
            }
        }
        w.Write(Claimed.Digest);
        w.Write(Claimed.Competitors.Count);
        foreach (var c in Claimed.Competitors)
        {
            w.Write(c.Name);
            w.Write(c.IsPlayer);
            w.Write(c.Score);
            w.Write(c.Level);
            w.Write(c.Kills);
            w.Write(c.Place);
        }
        w.Write(EndMark);
    }

    /// <summary>Writes <paramref name="magic"/>, then the body compressed, with a SHA-256 of the body at its end.</summary>
    internal static void Seal(Stream file, ReadOnlySpan<byte> magic, Action<BinaryWriter> body)
    {
        file.Write(magic);
        using var gz = new GZipStream(file, CompressionLevel.Optimal, leaveOpen: true);
        using var hashed = new HashingWriteStream(gz);
        using (var w = new BinaryWriter(hashed, System.Text.Encoding.UTF8, leaveOpen: true))
            body(w);
        gz.Write(hashed.Hash());
    }

    private sealed class HashingWriteStream(Stream inner) : Stream
    {
        private readonly IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);

        public byte[] Hash() => _hash.GetHashAndReset();

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            _hash.AppendData(buffer);
            inner.Write(buffer);
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override void WriteByte(byte value) => Write([value]);
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing) _hash.Dispose();
            base.Dispose(disposing);
        }
    }

    // ------------------------------------------------------------ reading

    /// <summary>
    /// Reads and checks a stored record within <paramref name="limits"/> (<see cref="ReplayLimits.Match"/> when
    /// null). It is read twice: first to check every limit, length and the checksum while keeping nothing, then
    /// to keep it. Throws <see cref="ReplayRefusedException"/> with the reason for anything it refuses.
    /// </summary>
    public static MatchRecord Read(ReadOnlyMemory<byte> stored, ReplayLimits? limits = null)
    {
        limits ??= ReplayLimits.Match;
        if (stored.Length - Magic.Length > limits.MaxCompressedBytes)
            throw Refuse($"it is {stored.Length} bytes, more than the {limits.MaxCompressedBytes} a match record may be", ReplayRefusal.TooLarge);
        // read in place where the bytes are an array's, as they nearly always are
        var array = System.Runtime.InteropServices.MemoryMarshal.TryGetArray(stored, out var segment) ? segment : new ArraySegment<byte>(stored.ToArray());
        using var view = new MemoryStream(array.Array!, array.Offset, array.Count, writable: false);
        Pass(view, limits, keep: false, out _);
        view.Position = 0;
        return Pass(view, limits, keep: true, out _);
    }

    /// <summary>
    /// Checks a stored record as <see cref="Read(ReadOnlyMemory{byte}, ReplayLimits?)"/> does, in one pass that keeps
    /// no frame: the record comes back with an empty frame list, beside how many frames and game seconds it holds.
    /// For a look at a record before it is worth playing (a server's first checks of an upload).
    /// </summary>
    public static (MatchRecord Record, int Frames, double Seconds) Inspect(ReadOnlyMemory<byte> stored, ReplayLimits? limits = null)
    {
        limits ??= ReplayLimits.Match;
        if (stored.Length - Magic.Length > limits.MaxCompressedBytes)
            throw Refuse($"it is {stored.Length} bytes, more than the {limits.MaxCompressedBytes} a match record may be", ReplayRefusal.TooLarge);
        var array = System.Runtime.InteropServices.MemoryMarshal.TryGetArray(stored, out var segment) ? segment : new ArraySegment<byte>(stored.ToArray());
        using var view = new MemoryStream(array.Array!, array.Offset, array.Count, writable: false);
        var record = Pass(view, limits, keep: false, out var budget);
        return (record, budget.Count, budget.Seconds);
    }

    /// <summary>Reads a record from a stream (at most the compressed limit is taken from it), as <see cref="Read(ReadOnlyMemory{byte}, ReplayLimits?)"/>.</summary>
    public static MatchRecord Read(Stream stored, ReplayLimits? limits = null)
    {
        limits ??= ReplayLimits.Match;
        long cap = limits.MaxCompressedBytes + Magic.Length;
        var copy = new MemoryStream(stored.CanSeek ? (int)Math.Min(Math.Max(0, stored.Length - stored.Position), cap + 1) : 64 << 10);
        try
        {
            var capped = new CappedStream(stored, cap);
            capped.CopyTo(copy);
        }
        catch (ReplayRefusedException e)
        {
            throw Refuse($"it is more than the {limits.MaxCompressedBytes} bytes a match record may be", e.Reason);
        }
        return Read(copy.GetBuffer().AsMemory(0, (int)copy.Length), limits);
    }

    private static ReplayRefusedException Refuse(string why, ReplayRefusal reason = ReplayRefusal.Damaged)
        => new($"The match record is refused: {why}.", reason);

    private static MatchRecord Pass(Stream stored, ReplayLimits limits, bool keep, out FrameBudget budget)
    {
        try
        {
            FrameBudget counted = default;
            var record = BoundedReader.Guard(() =>
            {
                using var r = BoundedReader.Open(stored, Magic, "a Pellun match record", limits);
                return Parse(r, limits, keep, out counted);
            });
            budget = counted;
            return record;
        }
        catch (ReplayRefusedException e) when (!e.Message.StartsWith("The match record", StringComparison.Ordinal))
        {
            throw Refuse(e.Message, e.Reason);
        }
    }

    private static MatchRecord Parse(BoundedReader r, ReplayLimits limits, bool keep, out FrameBudget budget)
    {
        int format = r.ReadInt32();
        if (format != CurrentFormat)
            throw new ReplayRefusedException($"it is of format {format}; this game reads format {CurrentFormat}", ReplayRefusal.Format);
        string version = r.ReadString(), content = r.ReadString();
        int number = r.ReadInt32(), seed = r.ReadInt32();
        if (number < 1) throw new ReplayRefusedException($"it calls itself match {number} of its run");
        var start = ReplayFile.ReadStart(r);
        var profile = new PlayerInfo
        {
            Name = r.ReadString(),
            level = r.ReadInt32(),
            exp = r.ReadInt32(),
            backgroundMusic = r.ReadSingle(),
            effectSound = r.ReadSingle(),
            hasVibration = r.ReadBoolean(),
            currentSmallRank = r.ReadInt32(),
            Id = r.ReadInt32(),
            MaxGrade = r.ReadInt32(),
        };
        int width = r.ReadInt32(), height = r.ReadInt32();
        if (width is < 1 or > 16384 || height is < 1 or > 16384) throw new ReplayRefusedException($"its screen is {width}x{height}");
        bool windowed = r.ReadBoolean();
        string? font = r.ReadBoolean() ? r.ReadString() : null;
        bool banner = r.ReadBoolean();
        var tier = new TierShown(r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadSingle(), r.ReadSingle());
        if (!float.IsFinite(tier.Bar) || !float.IsFinite(tier.Fill)) throw new ReplayRefusedException("its tier card's bar is not a number");

        int count = r.ReadInt32();
        if (count < 0) throw new ReplayRefusedException($"it counts {count} frames");
        if (count > limits.MaxFrames) throw new ReplayRefusedException($"it holds {count} frames, more than the {limits.MaxFrames} of one match", ReplayRefusal.TooManyFrames);
        if ((long)count * LeastFrameBytes > r.Left) throw new ReplayRefusedException($"it counts {count} frames, more than its bytes can hold", ReplayRefusal.TooLarge);
        var frames = keep ? new List<InputFrame>(count) : null;
        budget = new FrameBudget(limits);
        var f = new InputFrame { Typed = "" };
        for (int i = 0; i < count; i++)
        {
            byte tag = r.ReadByte();
            if (tag != FrameCodec.FrameTag) throw new ReplayRefusedException($"frame {i + 1} of {count} is a record of kind {tag}");
            FrameCodec.Read(r, ref f, i + 1, limits, keep);
            budget.Add(f.Dt);
            frames?.Add(f);
        }

        string digest = r.ReadString();
        int competitors = r.ReadInt32();
        if (competitors is < 0 or > MaxCompetitors) throw new ReplayRefusedException($"it counts {competitors} competitors");
        var rows = new List<CompetitorResult>(competitors);
        for (int i = 0; i < competitors; i++)
            rows.Add(new CompetitorResult(r.ReadString(), r.ReadBoolean(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32()));
        if (r.ReadByte() != EndMark) throw new ReplayRefusedException("its end mark is missing");
        r.CheckEnd();
        return new MatchRecord
        {
            Format = format,
            GameVersion = version,
            ContentHash = content,
            Number = number,
            Seed = seed,
            Start = start,
            Profile = profile,
            Width = width,
            Height = height,
            Windowed = windowed,
            Font = font,
            Banner = banner,
            Tier = tier,
            Frames = frames ?? new List<InputFrame>(),
            Claimed = new MatchResult(digest, rows),
        };
    }
}

/// <summary>The match records this world's game made, one at each end screen, for whoever wants them (an upload queue).</summary>
public static class MatchRecords
{
    private sealed class State { public Action<MatchRecord>? Made; }
    private static readonly WorldLocal<State> s_state = new();

    /// <summary>Raised on the game's thread as a taped match reaches its end screen, with its record.</summary>
    public static event Action<MatchRecord>? Made
    {
        add => s_state.Value.Made += value;
        remove => s_state.Value.Made -= value;
    }

    internal static void Publish(MatchRecord record) => s_state.Value.Made?.Invoke(record);
}

/// <summary>Tapes the matches of a run where nothing else records the input (the window when its replay cannot be written).</summary>
public sealed class MatchTaper(bool windowed, string? font) : IFrameTap, IDisposable
{
    private readonly MatchTape _tape = new(windowed, font);

    public bool Frame(ref float dt)
    {
        _tape.Frame(Input.Capture(dt));
        return true;
    }

    public void Dispose() => _tape.Dispose();
}

/// <summary>
/// Tapes the matches of a run as they go: at each match's beginning it takes down the start, then the input of
/// every frame, and at the end screen it makes the match's record and hands it to <see cref="MatchRecords.Made"/>.
/// The host feeds it every frame's input (the run's replay recorder does).
/// </summary>
public sealed class MatchTape : IDisposable
{
    private readonly bool _windowed;
    private readonly string? _font;
    private MatchRecord? _current;
    private double _seconds;
    private bool _languagePending;

    public MatchTape(bool windowed, string? font)
    {
        _windowed = windowed;
        _font = font;
        MatchStart.Began += OnBegan;
        MatchDigest.Reported += OnReported;
    }

    /// <summary>The match being taped, if one is.</summary>
    public MatchRecord? Current => _current;

    private void OnBegan()
    {
        // a room's match is played from the room's steps, not this screen's input: it cannot be played alone again
        if (RoomMatch.IsOnline)
        {
            _current = null;
            return;
        }
        var options = RunOptions.Current;
        var profile = EngineCore.FindObjectOfType<Init>()?.playerInfo;
        _current = new MatchRecord
        {
            GameVersion = GameBuild.Version,
            ContentHash = GameBuild.ContentHash,
            Number = MatchStart.Number,
            Seed = MatchStart.Seed,
            Start = new GameStart
            {
                Seed = options.Seed,
                Autoplay = options.Autoplay,
                AdsDemo = options.AdsDemo,
                DevAids = options.DevAids,
                Market = options.Market?.ToString(),
                Language = options.Language == null ? null : options.Language == BrantioFramework.Runtime.Language.English ? "en" : "zh",
                DeviceLanguage = options.DeviceLanguage ?? Standins.DeviceLanguage.Current,
            },
            Profile = profile?.Copy() ?? new PlayerInfo(),
            Width = Screen.Width,
            Height = Screen.Height,
            Windowed = _windowed,
            Font = _font,
            Banner = Standins.Ads.TestAdNetwork.Shared.Banner != null,
            Tier = TierCard()?.Shown ?? default,
        };
        _seconds = 0;
        // the language in force; at the boot the launcher has not chosen it yet, and does in the first frame
        _languagePending = !TakeLanguage();
    }

    internal static RankUI? TierCard() => EngineCore.FindObjectOfType<UIBase>()?.StartUI?.FindChild("Exp")?.GetComponent<RankUI>();

    private bool TakeLanguage()
    {
        var localization = BrantioGame.Game.Localization;
        if (_current == null || localization == null || !localization.IsAlive()) return false;
        _current.Start = _current.Start with { Language = localization.Language == BrantioFramework.Runtime.Language.English ? "en" : "zh" };
        return true;
    }

    /// <summary>The input of the coming frame.</summary>
    public void Frame(in InputFrame f)
    {
        var m = _current;
        if (m == null) return;
        if (_languagePending) _languagePending = !TakeLanguage();
        _seconds += f.Dt;
        if (m.Frames.Count >= ReplayLimits.Match.MaxFrames || _seconds > ReplayLimits.Match.MaxGameSeconds || f.Dt > ReplayLimits.Match.MaxFrameSeconds)
        {
            // longer than any match record may be: it could never be played again, so it is not kept
            _current = null;
            return;
        }
        _current!.Frames.Add(f);
    }

    private void OnReported(string digest)
    {
        var m = _current;
        if (m == null) return;
        _current = null;
        m.Claimed = MatchResult.Capture(digest);
        MatchRecords.Publish(m);
    }

    public void Dispose()
    {
        MatchStart.Began -= OnBegan;
        MatchDigest.Reported -= OnReported;
    }
}
