using com.brantio.pellun;
using Pellun.Engine;
using Pellun.Game.Hosting;
using Pellun.Render;
using Pellun.Render.Ui;

namespace Pellun.Desktop;

/// <summary>
/// The window's side of replays: every game run records its input (to --record FILE, else to the data
/// folder's last few replays); --replay FILE plays a recording instead of the real input.
/// </summary>
internal sealed class ReplayHost
{
    private readonly string? _replayPath;
    private readonly Replay? _replay;
    private readonly string? _dataDir;
    private ReplayRecorder? _recorder;
    private string? _recordPath;
    private ReplayPlayer? _player;
    private MatchTaper? _taper;

    private ReplayHost(string? path, Replay? replay, string? dataDir)
    {
        _replayPath = path;
        _replay = replay;
        _dataDir = dataDir;
    }

    /// <summary>The recording being played, or null when recording.</summary>
    public Replay? Replay => _replay;

    public static ReplayHost ForRecording() => new(null, null, null);

    /// <summary>Reads and checks a replay and gives the game the data folder it was recorded with; null (reported) when refused.</summary>
    public static ReplayHost? ForReplay(string path)
    {
        // a FIFO or a device would hold the start (and the data folder) until something writes to it, or forever
        switch (FileKind.Of(path, followLinks: true))
        {
            case FileKindOf.Missing:
                Console.Error.WriteLine($"[replay] {path} does not exist.");
                return null;
            case FileKindOf.Directory:
                Console.Error.WriteLine($"[replay] {path} is a folder, not a replay file.");
                return null;
            case FileKindOf.Other:
                Console.Error.WriteLine($"[replay] {path} is not a regular file (a FIFO, a device or a socket); a replay is read from a file.");
                return null;
        }
        string? dir = null;
        try
        {
            var replay = ReplayFile.Read(path);
            replay.CheckBuild(path);
            dir = ReplayData.Restore(replay.Header.Files);
            ReplayData.UseDataFolder(dir);
            if (replay.Header.Font != null && replay.Header.Font != FontTextMeasurer.Identity)
                Console.Error.WriteLine($"[replay] recorded with the font {replay.Header.Font}, here it is {FontTextMeasurer.Identity}: the interface may lay out differently.");
            return new ReplayHost(path, replay, dir);
        }
        catch (ReplayRefusedException e)
        {
            Console.Error.WriteLine("[replay] " + e.Message);
            if (dir != null) ReplayData.RemoveFolder(dir);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[replay] {path} cannot be played: {e.Message}");
            if (dir != null) ReplayData.RemoveFolder(dir);
            return null;
        }
    }

    /// <summary>
    /// Hooks into the open window before the game starts: the interface measures text with the real font
    /// from the first frame, and the input is recorded or replaced. False when --record cannot write.
    /// </summary>
    public bool Attach(GameWindow window, GameStart start, string? recordPath)
    {
        UiRenderer.InstallTextMeasurer();
        if (_replay != null)
        {
            _player = new ReplayPlayer(_replay);
            window.Tap = _player;
            Console.Error.WriteLine($"[replay] playing {_replayPath}: {_replay.Frames.Count} frames, {_replay.Seconds:0.0} s, seed {_replay.Header.Start.Seed}");
            return true;
        }
        try
        {
            string? path = recordPath;
            if (path == null)
            {
                path = ReplayArchive.NewPath(start.Seed, out string? why);
                if (path == null)
                {
                    Console.Error.WriteLine($"[replay] This run keeps no replay: {why}.");
                    _taper = new MatchTaper(windowed: true, font: FontTextMeasurer.Identity);
                    window.Tap = _taper;
                    return true;
                }
            }
            _recorder = ReplayRecorder.Create(path, start, windowed: true, font: FontTextMeasurer.Identity, overwrite: recordPath != null);
            _recordPath = recordPath;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"[replay] Cannot record the run: {e.Message}");
            if (recordPath != null) return false;
            // the data folder's copy is a convenience: play on without it, still making each match's record, and say so on screen
            _taper = new MatchTaper(windowed: true, font: FontTextMeasurer.Identity);
            window.Tap = _taper;
            Init.Notify(Init.ReplayStoppedMessage);
            return true;
        }
        window.Tap = _recorder;
        return true;
    }

    /// <summary>Closes the recording, or says whether the replay agreed with it; the exit code (0 or 1).</summary>
    public int Finish()
    {
        _taper?.Dispose();
        if (_recorder != null)
        {
            // a recording that could not be written has said so already, and its file is gone
            _recorder.Dispose();
            // the file asked for with --record is not there: that run failed at what it was asked to do
            if (_recorder.Stopped) return _recordPath != null ? 1 : 0;
            long size = new FileInfo(_recorder.Path).Length;
            Console.Error.WriteLine($"[replay] recorded {_recorder.FrameCount} frames, {size / 1024.0:0.0} KB, to {_recorder.Path}");
            return 0;
        }
        if (_player == null) return 0;
        string? diff = _player.Difference();
        _player.Dispose();
        int code = 0;
        if (diff != null)
        {
            Console.Error.WriteLine($"[replay] the replay went its own way: {diff}");
            code = 1;
        }
        else if (_player.Finished)
            Console.Error.WriteLine($"[replay] played all {_player.FramesPlayed} frames; every match and the last frame agree with the recording" +
                (_replay!.FinalDigest.Length > 0 ? $" (final state {_replay.FinalDigest})" : ""));
        else
            Console.Error.WriteLine($"[replay] stopped after {_player.FramesPlayed} of {_replay!.Frames.Count} frames; the matches so far agree with the recording");
        if (_dataDir != null) ReplayData.RemoveFolder(_dataDir);
        return code;
    }
}
