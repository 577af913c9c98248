/*
 * Runs the replay archive and the replay data code against real file system objects: symbolic
 * links, FIFOs, a held lock file and the folders of living and ended processes. Each test builds
 * its scene in a TempDataDir or a temporary folder, calls ReplayArchive.NewPath,
 * ReplayData.Snapshot or ReplayData.RemoveStaleFolders, and then checks both the answer and what
 * is left on disk. Folders made outside the data folder are deleted in finally blocks. The helpers
 * start mkfifo, sh and sleep, so the tests need a system that has these programs.
 */
using System.Diagnostics;
using Pellun.Engine;
using Pellun.Game.Hosting;

namespace Pellun.Game.Tests.Match;

/// <summary>
/// What the replay writer may touch in the data folder and the temporary folder: only what the game wrote, never
/// through a link, never anything that is not a regular file.
/// </summary>
public class ReplayFolderTests : InFreshWorld
{
    /// <summary>
    /// Day 3 gives 20260103-000000-000-seed3 plus the extension. The day is padded to two digits so
    /// that the order of the names is the order of the dates.
    /// </summary>
    private static string GameName(int day) => $"202601{day:00}-000000-000-seed{day}{ReplayArchive.Extension}";

    /// <summary>
    /// Makes the FIFO with the mkfifo program and checks its exit code, so that a FIFO that could
    /// not be made fails here and not in a later assertion.
    /// </summary>
    private static void Fifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo") { ArgumentList = { path }, UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Fact]
    public void Making_room_removes_the_oldest_of_the_games_own_replays_and_nothing_else()
    {
        using var data = new TempDataDir();
        string folder = ReplayArchive.Folder;
        Directory.CreateDirectory(folder);
        string outside = Directory.CreateTempSubdirectory("pellun-outside-").FullName;
        try
        {
            // The leading PELLUNRP matters: the notes file below has a fitting name but not this
            // start, and has to survive.
            for (int day = 1; day <= 6; day++) File.WriteAllText(Path.Combine(folder, GameName(day)), "PELLUNRP" + day);
            // named as the game names its own and older than all of them, but not the game's
            string noMagic = Path.Combine(folder, "20251231-000000-000-seed1" + ReplayArchive.Extension);
            File.WriteAllText(noMagic, "a player's notes");
            string target = Path.Combine(outside, "kept" + ReplayArchive.Extension);
            File.WriteAllText(target, "PELLUNRP theirs");
            // The name is older than the six and the target starts with PELLUNRP, so code that
            // looked through the link would take it for the oldest replay.
            string link = Path.Combine(folder, "20251230-000000-000-seed1" + ReplayArchive.Extension);
            File.CreateSymbolicLink(link, target);
            // Opening a FIFO for reading waits for a writer, so a check of its first bytes would
            // hang the test here.
            string fifo = Path.Combine(folder, "20251229-000000-000-seed1" + ReplayArchive.Extension);
            Fifo(fifo);
            // The opposite of the notes file: the content starts as a replay does, but the name
            // has no date, so it must not be counted or removed.
            string mine = Path.Combine(folder, "0-my-best-run" + ReplayArchive.Extension);
            File.WriteAllText(mine, "PELLUNRP mine");

            // NewPath both makes room and returns the path for the next replay. On success the
            // reason is null.
            string next = ReplayArchive.NewPath(7, out string? why)!;
            Assert.Null(why);
            Assert.Equal(folder, Path.GetDirectoryName(next));

            // six of the game's: the two oldest go, so that with the next one five are kept
            Assert.False(File.Exists(Path.Combine(folder, GameName(1))));
            Assert.False(File.Exists(Path.Combine(folder, GameName(2))));
            for (int day = 3; day <= 6; day++) Assert.True(File.Exists(Path.Combine(folder, GameName(day))), GameName(day));
            Assert.Equal("a player's notes", File.ReadAllText(noMagic));
            Assert.Equal("PELLUNRP mine", File.ReadAllText(mine));
            // The link itself is asked for, without following it, because File.Exists would answer
            // for the target.
            Assert.Equal(FileKindOf.Link, FileKind.Of(link, followLinks: false));
            Assert.Equal("PELLUNRP theirs", File.ReadAllText(target));
            Assert.Equal(FileKindOf.Other, FileKind.Of(fifo, followLinks: false));
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }

    /// <summary>
    /// Each row holds a label for the failure message, an action that puts something in place of
    /// the replays folder, and words the refusal must contain.
    /// </summary>
    public static TheoryData<string, Action<string>, string> NoReplayHere => new()
    {
        { "Replays is a link to a folder elsewhere", folder => Directory.CreateSymbolicLink(folder, Directory.CreateTempSubdirectory("pellun-elsewhere-").FullName), "is a link to elsewhere" },
        { "Replays is a file", folder => File.WriteAllText(folder, "not a folder"), "is not a folder" },
        { "Replays is a FIFO", Fifo, "is not a folder" },
    };

    [Theory]
    [MemberData(nameof(NoReplayHere))]
    public void A_replays_folder_that_is_no_folder_of_ours_gets_no_replay(string fault, Action<string> arrange, string why)
    {
        using var data = new TempDataDir();
        // Only the root is made. The action creates the replays folder's path itself and would
        // fail if something were already there.
        Directory.CreateDirectory(data.Root);
        arrange(ReplayArchive.Folder);
        // The action does not hand back the folder it made elsewhere, so it is read from the link,
        // for the check and the cleanup below. It stays null in the other two cases.
        string? target = FileKind.Of(ReplayArchive.Folder, followLinks: false) == FileKindOf.Link ? new DirectoryInfo(ReplayArchive.Folder).LinkTarget : null;
        try
        {
            Assert.Null(ReplayArchive.NewPath(3, out string? said));
            Assert.True(said != null && said.Contains(why, StringComparison.Ordinal), $"{fault}: {said}");
            // The refusal must come before anything is written through the link.
            if (target != null) Assert.Empty(Directory.GetFileSystemEntries(target));
        }
        finally
        {
            if (target != null) Directory.Delete(target, recursive: true);
        }
    }

    [Fact]
    public void A_second_copy_of_the_game_keeps_no_replay_in_the_shared_folder()
    {
        using var data = new TempDataDir();
        Directory.CreateDirectory(ReplayArchive.Folder);
        // Five is as many as are kept, so making room for one more would delete a file and the
        // count at the end would show it.
        for (int day = 1; day <= 5; day++) File.WriteAllText(Path.Combine(ReplayArchive.Folder, GameName(day)), "PELLUNRP");
        // the first copy holds the lock
        using var first = new FileStream(Path.Combine(data.Root, DataFolder.LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        // Open meets the lock file that the stream above holds with FileShare.None. The stream has
        // to stay open until the test ends.
        Assert.Equal(DataFolderState.InUse, DataFolder.Open());
        Assert.Null(ReplayArchive.NewPath(3, out string? why));
        Assert.Contains("another copy", why);
        Assert.Equal(5, Directory.GetFiles(ReplayArchive.Folder).Length);
    }

    [Fact]
    public void The_snapshot_takes_the_games_files_by_name_never_through_a_link_nor_from_a_FIFO()
    {
        using var data = new TempDataDir();
        string outside = Directory.CreateTempSubdirectory("pellun-outside-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(outside, "PlayerInfo.json"), "SECRET");
            File.WriteAllText(Path.Combine(outside, "secret.txt"), "SECRET");
            Directory.CreateDirectory(data.Root);
            // the profile folder is a link out: nothing of it is taken
            Directory.CreateSymbolicLink(data.SaveDir, outside);
            // prefs.json is a FIFO: reading it would wait for a writer
            Fifo(Path.Combine(data.Root, "prefs.json"));
            Directory.CreateSymbolicLink(Path.Combine(data.Root, "Elsewhere"), outside);
            // Three traps lie in the root at once: two links to folders and the FIFO. An empty
            // result shows that none gave a file.
            Assert.Empty(ReplayData.Snapshot(data.Root));

            // This removes only the link. The files in the outside folder stay, and one of them is
            // the target of the next link.
            Directory.Delete(data.SaveDir);
            File.Delete(Path.Combine(data.Root, "prefs.json"));
            Directory.CreateDirectory(data.SaveDir);
            // a profile that is a link to a file elsewhere is not taken either; the preferences are
            File.CreateSymbolicLink(Path.Combine(data.SaveDir, "PlayerInfo.json"), Path.Combine(outside, "PlayerInfo.json"));
            File.WriteAllText(Path.Combine(data.Root, "prefs.json"), "{}");
            // A regular file in a real Save folder, left out only because of its name.
            File.WriteAllText(Path.Combine(data.SaveDir, "notes.json"), "not the game's");
            Assert.Equal(new[] { "prefs.json" }, ReplayData.Snapshot(data.Root).Select(f => f.Name));
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }

    [Fact]
    public void Temporary_replay_folders_of_ended_processes_go_and_nothing_else_does()
    {
        // A private folder takes the place of the system's temporary folder, so no real replay
        // folder is touched.
        string temp = Directory.CreateTempSubdirectory("pellun-temp-").FullName;
        // Gives the id of a process that is surely alive during the check. The finally block kills
        // it.
        using var running = Process.Start(new ProcessStartInfo("sleep", "600") { UseShellExecute = false })!;
        try
        {
            int gone;
            // The shell prints its own process id and ends, which gives an id that was real but no
            // longer belongs to a running process.
            using (var shell = Process.Start(new ProcessStartInfo("sh") { ArgumentList = { "-c", "echo $$" }, RedirectStandardOutput = true, UseShellExecute = false })!)
            {
                gone = int.Parse(shell.StandardOutput.ReadToEnd().Trim());
                shell.WaitForExit();
            }
            // Builds a folder with a file two levels down, so removing it has to be recursive.
            string Made(string name)
            {
                string dir = Path.Combine(temp, name);
                Directory.CreateDirectory(Path.Combine(dir, "Save"));
                File.WriteAllText(Path.Combine(dir, "Save", "PlayerInfo.json"), "x");
                return dir;
            }
            string stale = Made($"{ReplayData.TemporaryPrefix}{gone}-0badf00d");
            string live = Made($"{ReplayData.TemporaryPrefix}{running.Id}-600dcafe");
            // Has no number where the process id belongs, so no process can be found ended for it
            // and it must stay.
            string other = Made("pellun-replay-notapid-x");
            string target = Made("target");
            // By its name this is as stale as the first folder. The count of 1 below shows that
            // the link was passed over.
            string link = Path.Combine(temp, $"{ReplayData.TemporaryPrefix}{gone}-11111111");
            Directory.CreateSymbolicLink(link, target);

            Assert.Equal(1, ReplayData.RemoveStaleFolders(temp));
            Assert.False(Directory.Exists(stale));
            Assert.True(Directory.Exists(live));
            Assert.True(Directory.Exists(other));
            Assert.True(File.Exists(Path.Combine(target, "Save", "PlayerInfo.json")));
            Assert.Equal(FileKindOf.Link, FileKind.Of(link, followLinks: false));
        }
        finally
        {
            running.Kill();
            running.WaitForExit();
            Directory.Delete(temp, recursive: true);
        }
    }
}
