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

    /// <summary>True once writing failed: the recording stopped, its unfinished file is gone, and play went on.</summary>
    public bool Stopped { get; private set; }

    private ReplayRecorder(ReplayWriter writer, bool windowed, string? font)
    {
        _writer = writer;
        _tape = new MatchTape(windowed, font);
        MatchDigest.Reported += OnDigest;
        MatchStart.Began += OnMatchBegan;
    }

    /// <summary>
    /// Starts a replay of the run about to start: takes the data folder's files as they are now, so
    /// call it before the game reads or writes them.
    /// </summary>
    public static ReplayRecorder Create(string path, GameStart start, bool windowed, string? font, bool overwrite = true)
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
        return new ReplayRecorder(new ReplayWriter(path, header, overwrite), windowed, font);
    }

    private void OnDigest(string d)
    {
        if (!Stopped) _writer.Digest(d);
    }

    // a match's seed may come from elsewhere than the run's seed (a server's ticket): play again needs it
    private void OnMatchBegan()
    {
        if (!Stopped) _writer.MatchSeed(MatchStart.Number, MatchStart.Seed);
    }

    public bool Frame(ref float dt)
    {
        var frame = Input.Capture(dt);
        _tape.Frame(frame);
        if (Stopped) return true;
        try
        {
            _writer.Frame(frame);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Stop(e);
        }
        return true;
    }

    /// <summary>
    /// A write failed (the disk filled, the folder went away): the recording stops, once, and play goes on. The file
    /// could never be played, so it goes, which also gives its room back to the profile and preferences.
    /// </summary>
    private void Stop(Exception e)
    {
        Stopped = true;
        MatchDigest.Reported -= OnDigest;
        MatchStart.Began -= OnMatchBegan;
        try
        {
            _writer.Dispose();
        }
        catch (Exception again) when (again is IOException or UnauthorizedAccessException)
        {
        }
        bool removed;
        try
        {
            File.Delete(Path);
            removed = true;
        }
        catch (Exception again) when (again is IOException or UnauthorizedAccessException)
        {
            removed = false;
        }
        EngineLog.Error($"[replay] The replay could not be written to {Path} ({e.Message}); recording stopped after {FrameCount} frames and play goes on" +
            (removed ? "; the unfinished file was removed." : "; the unfinished file could not be removed."));
        Init.Notify(Init.ReplayStoppedMessage);
    }

    /// <summary>Ends the file with the state the run stopped in (unless writing had failed already).</summary>
    public void Dispose()
    {
        MatchDigest.Reported -= OnDigest;
        MatchStart.Began -= OnMatchBegan;
        _tape.Dispose();
        if (Stopped) return;
        try
        {
            _writer.End(MatchDigest.HasMatch ? MatchDigest.Compute(everyone: true) : "");
            _writer.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Stop(e);
        }
    }
}

/// <summary>Plays a replay's frames in place of the real input and checks each match against the recording.</summary>
public sealed class ReplayPlayer : IFrameTap, IDisposable
{
    private readonly Replay _replay;
    private readonly List<string> _digests = new();
    private readonly List<(int Match, int Seed)> _seeds = new();
    private int _next;

    /// <summary>
    /// Plays <paramref name="replay"/> in the current world, before its boot or just after it: each match begins with
    /// the seed it began with in the recording.
    /// </summary>
    public ReplayPlayer(Replay replay)
    {
        _replay = replay;
        MatchDigest.Reported += OnDigest;
        MatchStart.Began += OnMatchBegan;
        // the boot began the first match already
        if (MatchStart.Number > 0) OnMatchBegan();
    }

    public int FramesPlayed => _next;
    public bool Finished => _next >= _replay.Frames.Count;
    /// <summary>Digests of the matches that ended in play so far.</summary>
    public IReadOnlyList<string> Digests => _digests;

    private void OnDigest(string d) => _digests.Add(d);

    private void OnMatchBegan()
    {
        int n = MatchStart.Number;
        _seeds.Add((n, MatchStart.Seed));
        if (_replay.SeedOf(n + 1) is int next) MatchStart.UseSeedForNext(next);
    }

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
        foreach (var (match, played) in _seeds)
            if (_replay.SeedOf(match) is int seed && seed != played)
                return $"match {match} began with seed {played}, the recording's with {seed}";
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

    public void Dispose()
    {
        MatchDigest.Reported -= OnDigest;
        MatchStart.Began -= OnMatchBegan;
    }
}

/// <summary>The profile files a replay carries, and putting them back in a folder of their own.</summary>
public static class ReplayData
{
    /// <summary>
    /// The game's own files that decide how a run plays, by their place in the data folder: the preferences and the
    /// profile. Nothing else of the folder goes into a replay that players send along with a bug report.
    /// </summary>
    public static readonly string[] GameFiles = { "prefs.json", "Save/" + Init.ProfileFile + ".json" };

    private const long MaxBytes = 4 << 20;

    /// <summary>Start of the temporary folders that replays play in.</summary>
    public const string TemporaryPrefix = "pellun-replay-";

    /// <summary>
    /// The game's files as they are now. A file, or a folder on its way, that is a link is left out (it leads out of
    /// the data folder), and so is anything that is not a regular file; a file that cannot be read throws.
    /// </summary>
    public static List<(string Name, byte[] Data)> Snapshot(string dataDir)
    {
        var files = new List<(string, byte[])>();
        if (!Directory.Exists(dataDir)) return files;
        long total = 0;
        foreach (string rel in GameFiles)
        {
            if (!Inside(dataDir, rel, out string path)) continue;
            var data = PatientRead.ReadAllBytes(path);
            total += data.Length;
            if (total > MaxBytes) throw new IOException($"The data folder {dataDir} holds more than {MaxBytes >> 20} MB of game files; a replay would not carry them.");
            files.Add((rel, data));
        }
        return files;
    }

    // true when every step from the data folder to the file is a real folder and the file a regular one
    private static bool Inside(string dataDir, string rel, out string path)
    {
        path = dataDir;
        var parts = rel.Split('/');
        for (int i = 0; i < parts.Length; i++)
        {
            path = System.IO.Path.Combine(path, parts[i]);
            var kind = FileKind.Of(path, followLinks: false);
            if (kind != (i == parts.Length - 1 ? FileKindOf.Regular : FileKindOf.Directory)) return false;
        }
        return true;
    }

    /// <summary>Writes the files into a new temporary folder and returns it; on a failure nothing of it is left.</summary>
    public static string Restore(IEnumerable<(string Name, byte[] Data)> files)
    {
        string dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), TemporaryPrefix + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        string root = System.IO.Path.GetFullPath(dir) + System.IO.Path.DirectorySeparatorChar;
        Directory.CreateDirectory(dir);
        try
        {
            foreach (var (name, data) in files)
            {
                // names come from the file: keep every one inside the folder
                string full = System.IO.Path.GetFullPath(System.IO.Path.Combine(dir, name));
                if (!full.StartsWith(root, StringComparison.Ordinal) || System.IO.Path.IsPathRooted(name))
                    throw new ReplayRefusedException($"The replay carries a file named '{name}' outside its data folder.");
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
                File.WriteAllBytes(full, data);
            }
        }
        catch
        {
            RemoveFolder(dir);
            throw;
        }
        return dir;
    }

    /// <summary>Removes a replay's temporary folder; false (and it stays) when it could not be.</summary>
    public static bool RemoveFolder(string dir)
    {
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Removes the temporary folders of replays whose process is gone (killed, or cut short before it could clean up);
    /// a folder of a running process, a link, or anything else of that name is left alone. Gives how many went.
    /// </summary>
    public static int RemoveStaleFolders(string? tempDir = null)
    {
        tempDir ??= System.IO.Path.GetTempPath();
        int removed = 0;
        IEnumerable<string> dirs;
        try
        {
            dirs = Directory.EnumerateDirectories(tempDir, TemporaryPrefix + "*").ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
        foreach (var dir in dirs)
        {
            string rest = System.IO.Path.GetFileName(dir)[TemporaryPrefix.Length..];
            int dash = rest.IndexOf('-');
            if (dash <= 0 || !int.TryParse(rest[..dash], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pid)) continue;
            if (pid == Environment.ProcessId || Running(pid, Directory.GetCreationTimeUtc(dir))) continue;
            if (FileKind.Of(dir, followLinks: false) != FileKindOf.Directory) continue;
            if (RemoveFolder(dir)) removed++;
        }
        if (removed > 0) EngineLog.Log($"[replay] Removed {removed} temporary replay folder(s) left behind by runs that ended without cleaning up.");
        return removed;
    }

    // the process that made a folder is still there: the id is in use by a process that started before the folder
    private static bool Running(int pid, DateTime folderMade)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return p.StartTime.ToUniversalTime() <= folderMade.AddSeconds(1);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>Points the game's data folder at <paramref name="dir"/>.</summary>
    public static void UseDataFolder(string dir)
    {
        Application.UseDataPath(dir);
        LocalSave.ResetKey();
        Prefs.Reload();
    }
}

/// <summary>
/// The replays of the last few runs, kept in the data folder; a new one replaces the oldest. Only files the game
/// wrote there (its name pattern, a replay's first bytes, a regular file) are ever removed: a player's own file in
/// the folder stays.
/// </summary>
public static partial class ReplayArchive
{
    public const string FolderName = "Replays";
    public const string Extension = ".pellunreplay";
    public const int Keep = 5;

    public static string Folder => System.IO.Path.Combine(Application.PersistentDataPath, FolderName);

    [System.Text.RegularExpressions.GeneratedRegex(@"^\d{8}-\d{6}-\d{3}-seed-?\d+\.pellunreplay$")]
    private static partial System.Text.RegularExpressions.Regex GameName();

    /// <summary>
    /// A path for the replay of a run starting now, after making room for it; null, with the reason, when this run
    /// keeps no replay in the data folder: another copy of the game holds the folder (its replays are that copy's),
    /// or the folder is a link or not a folder (nothing is written through it).
    /// </summary>
    public static string? NewPath(int seed, out string? why)
    {
        why = null;
        if (!DataFolder.CanWrite)
        {
            why = DataFolder.State == DataFolderState.InUse
                ? "another copy of the game holds the data folder, so its replays are left alone"
                : "the data folder cannot be written";
            return null;
        }
        string folder = Folder;
        switch (FileKind.Of(folder, followLinks: false))
        {
            case FileKindOf.Missing:
                Directory.CreateDirectory(folder);
                break;
            case FileKindOf.Directory:
                break;
            case FileKindOf.Link:
                why = $"{folder} is a link to elsewhere, and nothing is written through it";
                return null;
            default:
                why = $"{folder} is not a folder";
                return null;
        }
        var old = Ours(folder);
        for (int i = 0; i <= old.Count - Keep; i++)
        {
            try { File.Delete(old[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
        return System.IO.Path.Combine(folder, $"{stamp}-seed{seed}{Extension}");
    }

    /// <summary>The replays the game wrote in the folder, oldest first (their names start with the time).</summary>
    internal static List<string> Ours(string folder)
        => Directory.GetFiles(folder, "*" + Extension)
            .Where(p => GameName().IsMatch(System.IO.Path.GetFileName(p)) && FileKind.Of(p, followLinks: false) == FileKindOf.Regular && StartsAsReplay(p))
            .OrderBy(p => System.IO.Path.GetFileName(p), StringComparer.Ordinal)
            .ToList();

    private static bool StartsAsReplay(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var magic = new byte[ReplayFile.Magic.Length];
            return f.ReadAtLeast(magic, magic.Length, throwOnEndOfStream: false) == magic.Length && magic.AsSpan().SequenceEqual(ReplayFile.Magic);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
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
        // a world of its own, as the recording game started in one
        using var world = new EngineWorld("replay");
        using var inWorld = EngineWorld.Enter(world);
        try
        {
            _ = new HeadlessHost(world);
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
            // the folder's lock goes back before the folder goes
            Application.UseDataPath(null);
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
