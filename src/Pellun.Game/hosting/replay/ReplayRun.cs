using com.brantio.pellun;
using Pellun.Engine;
using Pellun.Game.Standins;

namespace Pellun.Game.Hosting;

/// <summary>Records the input of every frame, and the digest of every match, into a replay file.</summary>
public sealed class ReplayRecorder : IFrameTap, IDisposable
{
    private readonly ReplayWriter _writer;
    // each match of the run on its own too, for whoever takes match records
    private readonly MatchTape _tape;

    public string Path => _writer.Path;
    public int FrameCount => _writer.FrameCount;

    private ReplayRecorder(ReplayWriter writer, bool windowed, string? font)
    {
        _writer = writer;
        _tape = new MatchTape(windowed, font);
        MatchDigest.Reported += OnDigest;
    }

    /// <summary>
    /// Starts a replay of the run about to start: takes the data folder's files as they are now, so
    /// call it before the game reads or writes them.
    /// </summary>
    public static ReplayRecorder Create(string path, GameStart start, bool windowed, string? font)
    {
        var header = new ReplayHeader
        {
            GameVersion = GameBuild.Version,
            ContentHash = GameBuild.ContentHash,
            Start = start,
            Width = Screen.Width,
            Height = Screen.Height,
            Windowed = windowed,
            Font = font,
            Files = ReplayData.Snapshot(Application.PersistentDataPath),
        };
        return new ReplayRecorder(new ReplayWriter(path, header), windowed, font);
    }

    private void OnDigest(string d) => _writer.Digest(d);

    public bool Frame(ref float dt)
    {
        var frame = Input.Capture(dt);
        _writer.Frame(frame);
        _tape.Frame(frame);
        return true;
    }

    /// <summary>Ends the file with the state the run stopped in.</summary>
    public void Dispose()
    {
        MatchDigest.Reported -= OnDigest;
        _tape.Dispose();
        _writer.End(MatchDigest.HasMatch ? MatchDigest.Compute(everyone: true) : "");
        _writer.Dispose();
    }
}

/// <summary>Plays a replay's frames in place of the real input and checks each match against the recording.</summary>
public sealed class ReplayPlayer : IFrameTap, IDisposable
{
    private readonly Replay _replay;
    private readonly List<string> _digests = new();
    private int _next;

    public ReplayPlayer(Replay replay)
    {
        _replay = replay;
        MatchDigest.Reported += OnDigest;
    }

    public int FramesPlayed => _next;
    public bool Finished => _next >= _replay.Frames.Count;
    /// <summary>Digests of the matches that ended in play so far.</summary>
    public IReadOnlyList<string> Digests => _digests;

    private void OnDigest(string d) => _digests.Add(d);

    public bool Frame(ref float dt)
    {
        if (_next >= _replay.Frames.Count) return false;
        var f = _replay.Frames[_next++];
        Input.Apply(f);
        dt = f.Dt;
        return true;
    }

    /// <summary>Compares the run played so far with the recording: null when they agree, else how they differ.</summary>
    public string? Difference()
    {
        var recorded = _replay.Digests.Where(d => d.Frame <= _next).Select(d => d.Digest).ToList();
        for (int i = 0; i < Math.Max(recorded.Count, _digests.Count); i++)
        {
            string? a = i < recorded.Count ? recorded[i] : null, b = i < _digests.Count ? _digests[i] : null;
            if (a != b) return $"match {i + 1} ended with digest {b ?? "(none)"}, the recording with {a ?? "(none)"}";
        }
        if (Finished)
        {
            string final = MatchDigest.HasMatch ? MatchDigest.Compute(everyone: true) : "";
            if (final != _replay.FinalDigest) return $"the last frame's state has digest {final}, the recording's {_replay.FinalDigest}";
        }
        return null;
    }

    public void Dispose() => MatchDigest.Reported -= OnDigest;
}

/// <summary>The profile files a replay carries, and putting them back in a folder of their own.</summary>
public static class ReplayData
{
    /// <summary>Folders of the data folder that are not the game's state.</summary>
    // the folder's lock belongs to the running copy, not to its data
    private static readonly string[] s_skip = { ReplayArchive.FolderName, "Analytics", DataFolder.LockFileName };

    // a device id identifies the machine and plays no part in a match
    private const string DeviceFile = DesktopActivity.DeviceIdFile;
    private const long MaxBytes = 4 << 20;

    public static List<(string Name, byte[] Data)> Snapshot(string dataDir)
    {
        var files = new List<(string, byte[])>();
        if (!Directory.Exists(dataDir)) return files;
        long total = 0;
        foreach (var path in Directory.GetFiles(dataDir, "*", SearchOption.AllDirectories).OrderBy(p => p, StringComparer.Ordinal))
        {
            string rel = System.IO.Path.GetRelativePath(dataDir, path).Replace('\\', '/');
            string top = rel.Split('/')[0];
            if (s_skip.Contains(top) || rel == DeviceFile || rel.Contains(".damaged-", StringComparison.Ordinal) || rel.EndsWith(".tmp", StringComparison.Ordinal)) continue;
            var data = File.ReadAllBytes(path);
            total += data.Length;
            if (total > MaxBytes) throw new IOException($"The data folder {dataDir} holds more than {MaxBytes >> 20} MB of game files; a replay would not carry them.");
            files.Add((rel, data));
        }
        return files;
    }

    /// <summary>Writes the files into a new temporary folder and returns it.</summary>
    public static string Restore(IEnumerable<(string Name, byte[] Data)> files)
    {
        string dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pellun-replay-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        string root = System.IO.Path.GetFullPath(dir) + System.IO.Path.DirectorySeparatorChar;
        Directory.CreateDirectory(dir);
        foreach (var (name, data) in files)
        {
            // names come from the file: keep every one inside the folder
            string full = System.IO.Path.GetFullPath(System.IO.Path.Combine(dir, name));
            if (!full.StartsWith(root, StringComparison.Ordinal) || System.IO.Path.IsPathRooted(name))
                throw new ReplayRefusedException($"The replay carries a file named '{name}' outside its data folder.");
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, data);
        }
        return dir;
    }

    /// <summary>Points the game's data folder at <paramref name="dir"/>.</summary>
    public static void UseDataFolder(string dir)
    {
        Application.UseDataPath(dir);
        LocalSave.ResetKey();
        Prefs.Reload();
    }
}

/// <summary>The replays of the last few runs, kept in the data folder; a new one replaces the oldest.</summary>
public static class ReplayArchive
{
    public const string FolderName = "Replays";
    public const string Extension = ".pellunreplay";
    public const int Keep = 5;

    public static string Folder => System.IO.Path.Combine(Application.PersistentDataPath, FolderName);

    /// <summary>A path for the replay of a run starting now, after making room for it.</summary>
    public static string NewPath(int seed)
    {
        Directory.CreateDirectory(Folder);
        var old = Directory.GetFiles(Folder, "*" + Extension).OrderBy(p => p, StringComparer.Ordinal).ToList();
        for (int i = 0; i <= old.Count - Keep; i++)
        {
            try { File.Delete(old[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
        return System.IO.Path.Combine(Folder, $"{stamp}-seed{seed}{Extension}");
    }
}

/// <summary>Plays a replay without a window, as fast as the machine can.</summary>
public static class HeadlessReplay
{
    public sealed record Result(int ExitCode, int Frames, double GameSeconds, double WallSeconds, IReadOnlyList<string> Digests, string? Difference, string FinalDigest);

    /// <summary>
    /// Reads, checks and plays <paramref name="path"/> from the boot scene. Exit code 0 when every match
    /// and the last frame agree with the recording, 1 when they do not, 2 when the file is refused.
    /// <paramref name="fontMeasurer"/> measures text as the window did when the recording used a font.
    /// </summary>
    public static Result Run(string path, Action registerContent, ITextMeasurer? fontMeasurer, string? fontIdentity, TextWriter log)
    {
        Replay replay;
        try
        {
            replay = ReplayFile.Read(path);
            replay.CheckBuild(path);
        }
        catch (ReplayRefusedException e)
        {
            log.WriteLine("[replay] " + e.Message);
            return new Result(2, 0, 0, 0, Array.Empty<string>(), e.Message, "");
        }
        var h = replay.Header;
        string data;
        try
        {
            data = ReplayData.Restore(h.Files);
        }
        catch (Exception e) when (e is ReplayRefusedException or IOException or UnauthorizedAccessException)
        {
            log.WriteLine("[replay] " + e.Message);
            return new Result(2, 0, 0, 0, Array.Empty<string>(), e.Message, "");
        }
        string? dataBefore = Application.ChosenDataPath;
        try
        {
            _ = new HeadlessHost();
            ReplayData.UseDataFolder(data);
            // the window's own per-frame work runs as it did when recorded
            Application.Platform = h.Windowed ? RuntimePlatform.Desktop : RuntimePlatform.Headless;
            Screen.SetSize(h.Width, h.Height);
            if (h.Font != null)
            {
                if (fontMeasurer != null) UiSystem.TextMeasurer = fontMeasurer;
                if (fontMeasurer == null || fontIdentity != h.Font)
                    log.WriteLine($"[replay] the recording measured text with the font {h.Font}, here {(fontMeasurer == null ? "there is none" : "it is " + fontIdentity)}: the interface may lay out differently.");
            }
            int code = GameBoot.Start(registerContent, h.Start, log);
            if (code != 0) return new Result(code < 0 ? 1 : code, 0, 0, 0, Array.Empty<string>(), "the game did not start", "");
            using var player = new ReplayPlayer(replay);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            double game = 0;
            while (true)
            {
                float dt = 0f;
                if (!player.Frame(ref dt)) break;
                game += dt;
                Input.SendPendingPause();
                EngineCore.Frame(dt);
            }
            double wall = clock.Elapsed.TotalSeconds;
            string? diff = player.Difference();
            string final = MatchDigest.HasMatch ? MatchDigest.Compute(everyone: true) : "";
            return new Result(diff == null ? 0 : 1, player.FramesPlayed, game, wall, player.Digests.ToList(), diff, final);
        }
        finally
        {
            Application.UseDataPath(dataBefore);
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
