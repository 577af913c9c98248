/*
 * Starts the real game as a child process amid arranged trouble and checks its exit code, its log
 * and the disk it leaves. Each row of the tables is a Fault, and Fault.Run takes it through fixed
 * steps: arrange the folder, start the game, act on it while it runs, wait for its end, then
 * check. The three test classes only hold tables and pass their rows to Run. A row's delegates
 * share just the DataDir and the GameRun, so what the arranging step must tell the last check is
 * written to a file in the data folder's root. Several rows need Unix commands such as mount,
 * mkfifo, sh and sleep.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Pellun.Game.Hosting;
using Pellun.Testing;

namespace Pellun.Desktop.Tests;

/// <summary>
/// A fault of the real program's surroundings: how the data folder is arranged (and what runs beside the game), the
/// command line, what is done to the running game, the exit code, the one line the log must hold once, and what
/// must be on disk afterwards.
/// </summary>
public sealed record Fault(
    string Case,
    Action<DataDir> Arrange,
    Func<DataDir, string[]> Args,
    int Code,
    string Said,
    Action<DataDir, GameRun> After,
    Action<DataDir, GameRun>? During = null,
    Action<DataDir, ProcessStartInfo>? Setup = null)
{
    /// <summary>
    /// Names the row in test output by its sentence; a record's own ToString would print the
    /// members, delegates included.
    /// </summary>
    public override string ToString() => Case;

    /// <summary>Runs the row: arranges the folder, runs the game, checks the exit code, the line and the disk.</summary>
    public void Run()
    {
        // Declared before the run, so it is disposed after it: the game is dealt with first, then
        // the folder it uses. It is disposed as well when Arrange throws or skips the row.
        using var d = new DataDir();
        Arrange(d);
        // Args is called only here, after Arrange, so it may name things Arrange has made. Setup
        // is wrapped so that it sees the data folder too; a row without one passes null.
        using var run = GameRun.Start(d.Root, Setup == null ? null : psi => Setup(d, psi), Args(d));
        During?.Invoke(d, run);
        int code = run.Exit();
        // Comes after the game's exit, so that a lock or a second copy lasts for the game's whole
        // life, and before the checks, so that After can read files the other program was holding.
        d.EndBeside();
        string log = run.Log;
        Assert.True(code == Code, $"{Case}: exit code {code}, not {Code}\n{log}");
        Assert.DoesNotContain("Unhandled exception", log);
        // Counts lines, not occurrences. None means the fault went by unsaid, and two or more that
        // it was said again and again, for instance on each frame; both fail the row.
        int said = log.Split('\n').Count(l => l.Contains(Said, StringComparison.Ordinal));
        Assert.True(said == 1, $"{Case}: \"{Said}\" is in the log {said} times, not once\n{log}");
        // the game played to the end of its frames, or was ended by its own quit path
        if (Code == 0) Assert.Contains("[game] matches started", log);
        // The run is not disposed yet, so the row can still ask for its log and its process id.
        After(d, run);
    }

    /// <summary>A replay file as the game names its own, with a replay's first bytes.</summary>
    internal static string GameReplay(string folder, int day, byte fill = 7)
    {
        Directory.CreateDirectory(folder);
        // Day 1 gives 20260101-000000-000-seed901 plus the extension. The day is padded to two
        // digits so that sorting by name is sorting by age, which the pruning rows rely on when
        // they expect day 1 to go first.
        string path = Path.Combine(folder, $"202601{day:00}-000000-000-seed{900 + day}{ReplayArchive.Extension}");
        File.WriteAllBytes(path, [.. "PELLUNRP"u8.ToArray(), fill, fill, fill]);
        return path;
    }

    /// <summary>
    /// Maps each file name to its bytes as hex text, because strings compare by content and byte
    /// arrays do not. Files in subfolders are left out.
    /// </summary>
    internal static Dictionary<string, string> Contents(string folder)
        => Directory.GetFiles(folder).ToDictionary(f => Path.GetFileName(f), f => Convert.ToHexString(File.ReadAllBytes(f)));

    /// <summary>Runs a command and gives its exit code and what it said.</summary>
    internal static (int Code, string Said) Command(string file, params string[] args)
    {
        // The streams can be redirected only without the shell, and ArgumentList hands over each
        // argument whole, so a path with spaces needs no quoting.
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Error text comes first, then normal output; a command that prints only a number and no
        // error gives just that number and its line end.
        string said = p.StandardError.ReadToEnd() + p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, said);
    }

    /// <summary>
    /// Puts the data folder on a tiny RAM disk of its own, taken away when the row ends. The tests run as root (here and
    /// on CI): where mounting is not permitted the row is skipped, unless every test must run.
    /// </summary>
    internal static void TinyDisk(DataDir d, string size)
    {
        // The mount goes over the data folder and hides whatever it held, so a row must call this
        // before it stores a profile or anything else there.
        var (code, said) = Command("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", d.Root);
        if (code != 0)
        {
            string why = $"a tmpfs cannot be mounted here ({said.Trim()})";
            // Assert.Fail throws, so the skip below is reached only when the variable is not
            // exactly "1".
            if (Environment.GetEnvironmentVariable("PELLUN_NO_SKIPS") == "1") Assert.Fail(why);
            Assert.Skip(why);
        }
        // Registered only once the mount has succeeded, so a skipped row unmounts nothing. The -l
        // detaches the disk even if some process still has a file open on it.
        d.OnCleanup(() => Command("umount", "-l", d.Root));
    }

    /// <summary>Writes into the folder until its disk is full.</summary>
    internal static void FillDisk(string folder)
    {
        var block = new byte[4096];
        // A buffer size of 1 turns off the stream's own buffering, so a full disk shows up in
        // Write or Flush, inside the try. Bytes held back in a buffer could fail later, when the
        // stream is disposed outside it. The filler file is left in place, which keeps the disk
        // full for the rest of the run.
        using var f = new FileStream(Path.Combine(folder, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, 1);
        try
        {
            // Only the IOException ends this loop, so call it on a disk with a small limit, such
            // as one from TinyDisk. In an ordinary folder it would use up the machine's own disk.
            while (true)
            {
                f.Write(block);
                f.Flush(true);
            }
        }
        catch (IOException)
        {
            // no space left on device
        }
    }

    /// <summary>
    /// Waits up to 120 seconds for a file in the replay folder and returns its path. A file put
    /// there by Arrange counts too, so this shows a new recording only where the folder began
    /// empty.
    /// </summary>
    internal static string WaitForReplay(DataDir d, GameRun run)
    {
        string? file = null;
        // The folder is tested first because GetFiles throws while it does not exist. The lambda
        // sets the variable as it looks, so once the assertion has passed it cannot be null.
        Assert.True(run.WaitFor(_ => Directory.Exists(d.ReplaysDir) && (file = Directory.GetFiles(d.ReplaysDir).FirstOrDefault()) != null, TimeSpan.FromSeconds(120)),
            "the game never began its replay\n" + run.Log);
        return file!;
    }
}

/// <summary>Faults while the game runs: a disk that fills, a profile another program holds, a second copy, signals.</summary>
public class RunningFaultTests
{
    /// <summary>
    /// Reading the table only builds the rows; nothing is mounted, locked or started until Run
    /// calls their delegates.
    /// </summary>
    public static TheoryData<Fault> Faults => new()
    {
        new Fault("a disk that fills in the middle of a match: the recording stops with one line, play goes on, the profile on disk stays the good one",
            d => { Fault.TinyDisk(d, "256k"); d.StoreProfile(DataDir.Good()); },
            d => ["--autoplay", "--uncapped", "--frames", "3000", "--seed", "3"],
            0, "[replay] The replay could not be written",
            (d, run) =>
            {
                // The log must give a frame count below the 3000 asked for. No such line, or a
                // count of 3000, would mean that the full disk never interrupted the recording.
                var stopped = Regex.Match(run.Log, @"recording stopped after (\d+) frames");
                Assert.True(stopped.Success && int.Parse(stopped.Groups[1].Value) < 3000, "the recording did not stop in the middle of the run\n" + run.Log);
                // the unfinished file is gone (it could never be played), and nothing half-written stays
                Assert.Empty(Directory.GetFiles(d.ReplaysDir));
                d.AssertProfileKept(DataDir.Good());
                // The preferences may be missing, as the disk was full, but a file that is there
                // must be whole: Parse throws on half-written JSON and fails the row.
                if (File.Exists(d.PrefsPath)) JsonDocument.Parse(File.ReadAllText(d.PrefsPath)).Dispose();
            },
            During: (d, run) =>
            {
                Fault.WaitForReplay(d, run);
                // the file appears before its header is written; the game starts only once it is, so fill after that
                Assert.True(run.WaitFor(l => l.Contains("[game] run seed 3"), TimeSpan.FromSeconds(120)), "the game did not start\n" + run.Log);
                Fault.FillDisk(d.Root);
            }),

        new Fault("the profile held by another program (flock -x) all through the start: played without saving; the file stays where it is, untouched",
            d =>
            {
                // The profile is written before the lock is taken. EndBeside lets go of the lock
                // only after the game has ended, so it covers the save at the end of the run as
                // well as the start.
                d.StoreProfile(DataDir.Good());
                var holder = FlockHolder.Hold(d.ProfilePath);
                d.Beside(holder.Dispose);
            },
            d => ["--autoplay", "--frames", "400", "--seed", "3"],
            0, "cannot be read (",
            (d, run) =>
            {
                Assert.Contains("it is left as it is, this run plays with a default profile", run.Log);
                // The two profiles are different objects, so their JSON texts are compared.
                Assert.Equal(com.brantio.pellun.Serialize.SerializeObject(DataDir.Good()), com.brantio.pellun.Serialize.SerializeObject(d.StoredProfile()!));
                d.AssertProfileKept(DataDir.Good());
            }),

        new Fault("a second copy of the game beside a running one: it neither writes nor prunes replays, and the first one's stay",
            d =>
            {
                // Five is as many of its own replays as the game leaves in the folder: the first
                // copy drops one to add its own, and the count checked below is still five.
                for (int day = 1; day <= 5; day++) Fault.GameReplay(d.ReplaysDir, day);
                // Started without --frames, so it plays on, and holds the folder, until the signal
                // ends it.
                var first = GameRun.Start(d.Root, "--autoplay", "--seed", "4");
                d.Beside(() =>
                {
                    // the first copy ends after the second, by its own quit path
                    first.Signal("TERM");
                    Assert.True(first.Exit() == 0, first.Log);
                    first.Dispose();
                });
                // the first copy made room for its own, and holds the folder
                Assert.True(first.WaitFor(l => l.Contains("[game] run seed 4"), TimeSpan.FromSeconds(120)), first.Log);
                Fault.WaitForReplay(d, first);
                Assert.Equal(5, Directory.GetFiles(d.ReplaysDir).Length);
                // Kept in the root, not among the replays, where the list itself would count as a
                // file. The ordinal order makes it comparable with the names read after the run.
                File.WriteAllLines(Path.Combine(d.Root, "replays-before"), Fault.Contents(d.ReplaysDir).Keys.Order(StringComparer.Ordinal));
            },
            d => ["--autoplay", "--frames", "120", "--seed", "5"],
            0, "[replay] This run keeps no replay: another copy of the game holds the data folder",
            (d, run) =>
            {
                var before = File.ReadAllLines(Path.Combine(d.Root, "replays-before"));
                // Equal lists rule out both harms at once: a replay added by the second copy and
                // an old one pruned by it.
                Assert.Equal(before, Fault.Contents(d.ReplaysDir).Keys.Order(StringComparer.Ordinal));
                // the first copy's own replay is whole
                Assert.NotEmpty(ReplayFile.Read(Path.Combine(d.ReplaysDir, Assert.Single(before, n => n.Contains("-seed4")))).Frames);
            }),

        SignalRow("TERM"),
        SignalRow("INT"),
        SignalRow("HUP"),
    };

    /// <summary>
    /// Builds the row for one signal. There is no --frames, so the run ends by the signal alone,
    /// and the expected log line must name that same signal.
    /// </summary>
    private static Fault SignalRow(string signal) => new(
        $"SIG{signal} in the middle of a run: the quit path runs (profile, preferences and window placement saved, the replay closed) and the exit code is 0",
        d => d.StoreProfile(DataDir.Good()),
        d => ["--autoplay", "--seed", "5"],
        0, $"[window] SIG{signal}: saving and quitting.",
        (d, run) =>
        {
            using var prefs = JsonDocument.Parse(File.ReadAllText(d.PrefsPath));
            Assert.True(prefs.RootElement.TryGetProperty("Window.Width", out _), "the window placement was not stored");
            // The folder began empty, so exactly one file must be there, the replay of this run.
            var replay = ReplayFile.Read(Assert.Single(Directory.GetFiles(d.ReplaysDir)));
            Assert.NotEmpty(replay.Frames);
            Assert.Contains("[replay] recorded", run.Log);
            d.AssertProfileKept(DataDir.Good());
        },
        During: (d, run) =>
        {
            Fault.WaitForReplay(d, run);
            // some frames of play first
            Assert.True(run.WaitFor(l => l.Contains("[game] run seed 5"), TimeSpan.FromSeconds(120)), run.Log);
            // Leaves time for frames to be recorded; a signal sent right at the start could leave
            // the replay empty and fail the check on its frames.
            Thread.Sleep(3000);
            run.Signal(signal);
        });

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_while_the_game_runs_stops_only_what_it_hit(Fault row) => row.Run();
}

/// <summary>Hostile things in the data folder and on the command line: links, a player's own files, a FIFO, leftovers.</summary>
public class DataFolderFaultTests
{
    /// <summary>
    /// Makes a folder beside the data folder, not in it, as the target of links the game must not
    /// follow. The new Guid keeps rows and repeated runs apart, and the cleanup removes the folder
    /// with its contents.
    /// </summary>
    private static string Outside(DataDir d, string name)
    {
        string dir = Path.Combine(Path.GetTempPath(), $"pellun-outside-{Guid.NewGuid():N}-{name}");
        Directory.CreateDirectory(dir);
        d.OnCleanup(() => Directory.Delete(dir, recursive: true));
        return dir;
    }

    public static TheoryData<Fault> Faults => new()
    {
        new Fault("a link in the data folder to a folder outside it: the replay carries the game's own files only",
            d =>
            {
                d.StoreProfile(DataDir.Good());
                string outside = Outside(d, "secrets");
                File.WriteAllText(Path.Combine(outside, "secret.txt"), "SECRET-TEXT");
                // Two kinds of link are laid: a folder linked in the root, and a file linked
                // inside the save folder under a .json name, where it looks most like one of the
                // game's own.
                Directory.CreateSymbolicLink(Path.Combine(d.Root, "Elsewhere"), outside);
                File.CreateSymbolicLink(Path.Combine(d.SaveDir, "Other.json"), Path.Combine(outside, "secret.txt"));
            },
            d => ["--frames", "60", "--seed", "6"],
            0, "[replay] recorded",
            (d, run) =>
            {
                var replay = ReplayFile.Read(Assert.Single(Directory.GetFiles(d.ReplaysDir)));
                Assert.Equal(["Save/PlayerInfo.json"], replay.Header.Files.Select(f => f.Name));
                // The names alone would not show outside text copied into the permitted file, so
                // the contents are searched too.
                Assert.DoesNotContain(replay.Header.Files, f => System.Text.Encoding.UTF8.GetString(f.Data).Contains("SECRET"));
            }),

        new Fault("Replays is a link to a folder elsewhere: nothing is written or deleted through it",
            d =>
            {
                string outside = Outside(d, "replays");
                // Six replays are one more than the game keeps, so pruning through the link would
                // have something to delete.
                for (int day = 1; day <= 6; day++) Fault.GameReplay(outside, day);
                Directory.CreateSymbolicLink(d.ReplaysDir, outside);
                // The outside folder has a random name, so its path is left here for the check
                // after the run.
                File.WriteAllText(Path.Combine(d.Root, "outside"), outside);
            },
            d => ["--frames", "60", "--seed", "6"],
            0, "is a link to elsewhere, and nothing is written through it",
            (d, run) =>
            {
                string outside = File.ReadAllText(Path.Combine(d.Root, "outside"));
                // The names must be exactly those of days 1 to 6, from 20260101 with seed901 to
                // 20260106 with seed906. A replay written through the link or one deleted through
                // it would both break this.
                Assert.Equal(Enumerable.Range(1, 6).Select(day => $"202601{day:00}-000000-000-seed{900 + day}{ReplayArchive.Extension}"), Fault.Contents(outside).Keys.Order(StringComparer.Ordinal));
            }),

        new Fault("a player's own file among the replays: the oldest of the game's goes, the player's stays",
            d =>
            {
                Directory.CreateDirectory(d.ReplaysDir);
                // This name sorts before those starting with 2026, so pruning simply by the first
                // name would take it. Its content starts as a replay's does, which leaves the form
                // of the name to tell it from the game's own.
                File.WriteAllBytes(Path.Combine(d.ReplaysDir, "0-my-best-run" + ReplayArchive.Extension), "PELLUNRP mine"u8.ToArray());
                for (int day = 1; day <= 5; day++) Fault.GameReplay(d.ReplaysDir, day);
            },
            d => ["--frames", "60", "--seed", "6"],
            0, "[replay] recorded",
            (d, run) =>
            {
                var names = Fault.Contents(d.ReplaysDir).Keys.Order(StringComparer.Ordinal).ToList();
                Assert.Equal("PELLUNRP mine", File.ReadAllText(Path.Combine(d.ReplaysDir, "0-my-best-run" + ReplayArchive.Extension)));
                // One file of the player's, five old replays and the new one make seven; one old
                // replay is pruned, so six stay.
                Assert.Equal(7 - 1, names.Count);
                Assert.DoesNotContain(names, n => n.StartsWith("20260101-"));
                Assert.Contains(names, n => n.EndsWith("-seed6" + ReplayArchive.Extension));
            }),

        new Fault("--replay given a FIFO: refused at once with exit code 2, nothing waits for a writer",
            d => Assert.Equal(0, Fault.Command("mkfifo", Path.Combine(d.Root, "pipe" + ReplayArchive.Extension)).Code),
            d => ["--replay", Path.Combine(d.Root, "pipe" + ReplayArchive.Extension)],
            2, "is not a regular file",
            (d, run) => { }),

        new Fault("--replay of a file whose profile files cannot be put back: refused with exit code 2, and its temporary folder is gone",
            d =>
            {
                // Version and content hash are those of this build, so the replay is not turned
                // away for coming from another one and the game gets as far as its files.
                var header = new ReplayHeader { GameVersion = GameBuild.Version, ContentHash = GameBuild.ContentHash };
                // a file, then a file under it as if it were a folder
                header.Files.Add(("Save", [1]));
                header.Files.Add(("Save/PlayerInfo.json", [2]));
                using var w = new ReplayWriter(Path.Combine(d.Root, "odd" + ReplayArchive.Extension), header);
                w.End("");
            },
            d => ["--replay", Path.Combine(d.Root, "odd" + ReplayArchive.Extension)],
            2, "cannot be played",
            (d, run) => Assert.Empty(Directory.GetDirectories(Path.GetTempPath(), $"{ReplayData.TemporaryPrefix}{run.GamePid}-*"))),

        new Fault("replay folders left behind by killed runs: removed at start; one of a process still running stays",
            d =>
            {
                // an id that was just given back, and a process that runs on
                var (_, said) = Fault.Command("sh", "-c", "echo $$");
                // The shell printed its own process id and has ended by now, so the id belongs to
                // no running process unless the system has already given it out again.
                int gone = int.Parse(said.Trim());
                var running = Process.Start(new ProcessStartInfo("sleep", "600") { UseShellExecute = false })!;
                string stale = Path.Combine(Path.GetTempPath(), $"{ReplayData.TemporaryPrefix}{gone}-{Guid.NewGuid().ToString("N")[..8]}");
                // Both folders have the same form and content; only the process id in the name
                // tells the live one from the stale one.
                string live = Path.Combine(Path.GetTempPath(), $"{ReplayData.TemporaryPrefix}{running.Id}-{Guid.NewGuid().ToString("N")[..8]}");
                foreach (var dir in new[] { stale, live })
                {
                    Directory.CreateDirectory(Path.Combine(dir, "Save"));
                    File.WriteAllText(Path.Combine(dir, "Save", "PlayerInfo.json"), "x");
                }
                // The order matters: the check after the run takes the first line as the stale
                // folder and the second as the live one.
                File.WriteAllLines(Path.Combine(d.Root, "folders"), [stale, live]);
                // Only the live folder is deleted here, since the game should have removed the
                // stale one and Directory.Delete throws on a missing folder.
                d.OnCleanup(() =>
                {
                    running.Kill();
                    running.WaitForExit();
                    running.Dispose();
                    Directory.Delete(live, recursive: true);
                });
            },
            d => ["--frames", "30", "--seed", "6"],
            0, "temporary replay folder(s) left behind",
            (d, run) =>
            {
                var folders = File.ReadAllLines(Path.Combine(d.Root, "folders"));
                Assert.False(Directory.Exists(folders[0]), "the stale folder is still there");
                Assert.True(Directory.Exists(folders[1]), "the folder of a running process was removed");
            }),
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_hostile_data_folder_or_file_never_leaks_loses_or_hangs(Fault row) => row.Run();
}

/// <summary>Small points of the command line and the environment, on the real program.</summary>
public class CommandLineFaultTests
{
    /// <summary>
    /// Exit code 1 here means that the command line was understood but its work failed; a command
    /// line or replay that is refused gives 2 in the other tables.
    /// </summary>
    public static TheoryData<Fault> CommandLineFaults => new()
    {
        new Fault("--screens into a folder that cannot be made (a file is in the way): every failure said, and exit code 1",
            d => File.WriteAllText(Path.Combine(d.Root, "blocked"), "a file"),
            d => ["--screens", Path.Combine(d.Root, "blocked", "shots")],
            1, "picture(s) could not be written",
            (d, run) => Assert.Contains("Screen capture to", run.Log)),

        new Fault("a relative XDG_DATA_HOME is ignored, as the XDG rules say: the data goes to ~/.local/share/pellun, not below the current folder",
            d => Directory.CreateDirectory(Path.Combine(d.Root, "home")),
            d => ["--frames", "30", "--seed", "6"],
            0, "[replay] recorded",
            (d, run) =>
            {
                // The game's working folder is the root, so a relative path taken at its word
                // would have made this folder.
                Assert.False(Directory.Exists(Path.Combine(d.Root, "relative")), "the data went below the current folder");
                Assert.True(Directory.Exists(Path.Combine(d.Root, "home", ".local", "share", "pellun", "Replays")), "the data did not go to ~/.local/share/pellun");
            },
            Setup: (d, psi) =>
            {
                // Taken out so that XDG_DATA_HOME and HOME decide where the data goes. HOME points
                // into the test's own folder, which keeps the run away from the real user's data.
                psi.Environment.Remove("PELLUN_DATA_DIR");
                psi.Environment["XDG_DATA_HOME"] = "relative";
                psi.Environment["HOME"] = Path.Combine(d.Root, "home");
                psi.WorkingDirectory = d.Root;
            }),
    };

    [Theory]
    [MemberData(nameof(CommandLineFaults))]
    public void A_command_line_that_cannot_be_carried_out_says_so_by_its_exit_code(Fault row) => row.Run();
}
