using System.Diagnostics;
using System.Text;
using System.Text.Json;
using com.brantio.pellun;

namespace Pellun.Desktop.Tests;

/// <summary>
/// One run of the real program in a window (under Xvfb when there is no display) on a data folder of the test's
/// choosing, watched line by line while it runs, so a test can act on it mid-run (fill its disk, send it a signal).
/// </summary>
public sealed class GameRun : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _log = new();
    private readonly List<string> _lines = new();
    private int _gamePid;

    private GameRun(Process process) => _process = process;

    /// <summary>Starts the program with <paramref name="args"/> on the data folder <paramref name="data"/>.</summary>
    public static GameRun Start(string data, params string[] args) => Start(data, null, args);

    /// <summary>As <see cref="Start(string, string[])"/>, with <paramref name="setup"/> changing the start (environment, folder) last.</summary>
    public static GameRun Start(string data, Action<ProcessStartInfo>? setup, params string[] args)
    {
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var psi = new ProcessStartInfo(display ? "sh" : "xvfb-run")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (!display)
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "sh" }) psi.ArgumentList.Add(a);
        // the shell says which process the game is (xvfb-run's child), then becomes it
        foreach (var a in new[] { "-c", "echo \"game pid $$\" >&2; exec \"$@\"", "sh", "dotnet", typeof(Program).Assembly.Location }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["PELLUN_DATA_DIR"] = data;
        psi.Environment["PELLUN_STATS"] = "1";
        setup?.Invoke(psi);
        var run = new GameRun(Process.Start(psi) ?? throw new InvalidOperationException("could not start the program"));
        run._process.ErrorDataReceived += (_, e) => run.Add(e.Data);
        run._process.OutputDataReceived += (_, e) => run.Add(e.Data);
        run._process.BeginErrorReadLine();
        run._process.BeginOutputReadLine();
        return run;
    }

    private void Add(string? line)
    {
        if (line == null) return;
        lock (_lines)
        {
            _lines.Add(line);
            _log.AppendLine(line);
            if (_gamePid == 0 && line.StartsWith("game pid ", StringComparison.Ordinal)) _gamePid = int.Parse(line[9..]);
        }
    }

    /// <summary>Everything the program wrote so far.</summary>
    public string Log
    {
        get { lock (_lines) return _log.ToString(); }
    }

    /// <summary>The id of the game's own process.</summary>
    public int GamePid
    {
        get
        {
            Assert.True(WaitFor(l => l.StartsWith("game pid ", StringComparison.Ordinal), TimeSpan.FromSeconds(60)), "the program never started\n" + Log);
            lock (_lines) return _gamePid;
        }
    }

    /// <summary>Waits until a line matches; false when the program ended or the time ran out first.</summary>
    public bool WaitFor(Func<string, bool> match, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            lock (_lines)
                if (_lines.Any(match)) return true;
            if (_process.HasExited)
            {
                _process.WaitForExit();
                lock (_lines) return _lines.Any(match);
            }
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>Sends the game's process a signal by its name (TERM, INT, HUP).</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-s", name, GamePid.ToString(System.Globalization.CultureInfo.InvariantCulture) }, UseShellExecute = false })!;
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    /// <summary>Waits for the program to end and gives its exit code.</summary>
    public int Exit(TimeSpan? timeout = null)
    {
        if (!_process.WaitForExit(timeout ?? TimeSpan.FromMinutes(4)))
            throw new TimeoutException("the program did not end in time\n" + Log);
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            try { _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            _process.WaitForExit();
        }
        _process.Dispose();
    }
}

/// <summary>A data folder of a test's own, with the profile written and read as the game does.</summary>
public sealed class DataDir : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), $"pellun-fault-{Environment.ProcessId}-{Guid.NewGuid():N}");
    private readonly List<Action> _cleanup = new();

    public DataDir() => Directory.CreateDirectory(Root);

    public string SaveDir => Path.Combine(Root, "Save");
    public string ProfilePath => Path.Combine(SaveDir, "PlayerInfo.json");
    public string ReplaysDir => Path.Combine(Root, "Replays");
    public string PrefsPath => Path.Combine(Root, "prefs.json");

    /// <summary>Runs at the end, before the folder goes (last added, first run).</summary>
    public void OnCleanup(Action a) => _cleanup.Add(a);

    private readonly List<Action> _beside = new();

    /// <summary>
    /// Something that runs beside the game (another program holding a file, another copy of the game), ended by
    /// <paramref name="end"/> once the game has ended, before what is on disk is looked at; at the latest at cleanup.
    /// </summary>
    public void Beside(Action end)
    {
        _beside.Add(end);
    }

    public void EndBeside()
    {
        for (int i = _beside.Count - 1; i >= 0; i--) _beside[i]();
        _beside.Clear();
    }

    private static readonly string s_key = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Config", "ProfileSettings.json")))
        .RootElement.GetProperty("Key").GetString()!;

    /// <summary>A profile with progress worth keeping.</summary>
    public static PlayerInfo Good() => new() { Name = "阿呆", level = 1, currentSmallRank = 1, exp = 40, Id = 2, MaxGrade = 300 };

    public void StoreProfile(PlayerInfo p)
    {
        Directory.CreateDirectory(SaveDir);
        File.WriteAllText(ProfilePath, Rijndael.RijndaelEncrypt(Serialize.SerializeObject(p), s_key));
    }

    /// <summary>The profile on disk, or null when there is none or it does not read as one.</summary>
    public PlayerInfo? StoredProfile()
    {
        if (!File.Exists(ProfilePath)) return null;
        try
        {
            return Serialize.DeserializeObject<PlayerInfo>(Rijndael.RijndaelDecrypt(File.ReadAllText(ProfilePath), s_key));
        }
        catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>
    /// The profile on disk is the good one or one that went on from it: same player, never less progress.
    /// </summary>
    public void AssertProfileKept(PlayerInfo good)
    {
        var now = StoredProfile();
        Assert.NotNull(now);
        Assert.Equal(good.Name, now!.Name);
        Assert.True((now.level, now.currentSmallRank) .CompareTo((good.level, good.currentSmallRank)) >= 0, $"the stored rank went back to {now.level}/{now.currentSmallRank}");
        Assert.True(now.MaxGrade >= good.MaxGrade, $"the best score went back to {now.MaxGrade}");
        Assert.Empty(Directory.GetFiles(SaveDir, "*.damaged-*"));
        Assert.Empty(Directory.GetFiles(Root, "*.tmp", SearchOption.AllDirectories));
    }

    public void Dispose()
    {
        try
        {
            EndBeside();
        }
        finally
        {
            for (int i = _cleanup.Count - 1; i >= 0; i--) _cleanup[i]();
        }
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
