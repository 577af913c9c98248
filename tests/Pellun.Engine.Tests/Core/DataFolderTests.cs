/*
 * Checks who may write to the data folder, what opening it cleans up, and how files and
 * preferences survive failed writes and bad content. Each test gets its own temporary folder,
 * which the constructor makes the engine's data path. DataFolder.Open claims the folder through a
 * lock file and reports Owned, InUse or Unusable; CanWrite is true only after Owned. Changing or
 * resetting the data path gives a claim back, so tests do that before another world or a new
 * attempt claims the folder.
 */
using System.Diagnostics;

namespace Pellun.Engine.Tests.Core;

/// <summary>The data folder's lock, its stale temporaries and the atomic write.</summary>
public class DataFolderTests : InFreshWorld
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the folder exists when UseFolder
    /// points the engine at it.
    /// </summary>
    private readonly string m_Root = Directory.CreateTempSubdirectory("pellun-folder-").FullName;

    public DataFolderTests() => UseFolder(m_Root);

    private static void UseFolder(string path)
    {
        Application.UseDataPath(path);
        // Preferences are read from the data folder, so they are loaded again after each change of
        // path.
        Prefs.Reload();
    }

    public override void Dispose()
    {
        // Gives up the claim on m_Root before the folder is deleted.
        Application.UseDataPath(null);
        Prefs.Reload();
        // A folder that cannot be deleted is left behind and does not fail the test.
        try { Directory.Delete(m_Root, true); } catch (IOException) { }
        base.Dispose();
    }

    [Fact]
    public void Opening_claims_the_folder_and_removes_only_the_temporaries_of_atomic_writes()
    {
        Directory.CreateDirectory(Path.Combine(m_Root, "Save"));
        // The names that go end in a number and .tmp after the file's own name. Even this
        // process's own id does not spare a file, while notes.tmp stays because it has no number.
        string[] stale = { "prefs.json.4242.tmp", "Save/PlayerInfo.json.17.tmp", "Save/PlayerInfo.json." + Environment.ProcessId + ".tmp" };
        string[] kept = { "Save/PlayerInfo.json", "notes.tmp", "Save/PlayerInfo.json.damaged-20260101000000" };
        foreach (var f in stale.Concat(kept)) File.WriteAllText(Path.Combine(m_Root, f), "x");

        Assert.Equal(DataFolderState.Owned, DataFolder.Open());
        Assert.True(DataFolder.CanWrite);
        Assert.All(stale, f => Assert.False(File.Exists(Path.Combine(m_Root, f)), f));
        Assert.All(kept, f => Assert.True(File.Exists(Path.Combine(m_Root, f)), f));
        // a second open in the same run keeps the claim it has
        Assert.Equal(DataFolderState.Owned, DataFolder.Open());
    }

    [Theory]
    [InlineData(true, DataFolderState.InUse)]    // two matches of one process never write over each other
    [InlineData(false, DataFolderState.Owned)]
    public void Each_world_claims_its_folder_for_itself(bool sameFolder, DataFolderState expected)
    {
        Assert.Equal(DataFolderState.Owned, DataFolder.Open());
        string mine = Directory.CreateTempSubdirectory("pellun-folder-").FullName;
        try
        {
            using (EngineWorld.Enter(new EngineWorld()))
            {
                Application.UseDataPath(sameFolder ? m_Root : mine);
                Assert.Equal(expected, DataFolder.Open());
                Assert.Equal(expected == DataFolderState.Owned, DataFolder.CanWrite);
                // Ends the inner world's claim while that world is still the current one.
                Application.UseDataPath(null);
            }
            // the other world's claim and its end leave this world's claim as it was
            Assert.Equal(DataFolderState.Owned, DataFolder.State);
            // Drops the outer world's claim, so the same folder that was InUse for a second world
            // can now be Owned by one.
            Application.ResetDataPath();
            using (EngineWorld.Enter(new EngineWorld()))
            {
                Application.UseDataPath(m_Root);
                Assert.Equal(DataFolderState.Owned, DataFolder.Open());
                Application.UseDataPath(null);
            }
        }
        finally
        {
            Directory.Delete(mine, true);
        }
    }

    [Fact]
    public void A_folder_another_process_holds_is_read_only_for_this_one()
    {
        // With sh -c, the argument after the script becomes $0, so the path reaches the shell
        // without being pasted into the script.
        string lockFile = Path.Combine(m_Root, DataFolder.LockFileName);
        // another program holding the same kind of lock on the folder's lock file (one process: the shell becomes sleep)
        var psi = new ProcessStartInfo("sh", new[] { "-c", "exec 9>>\"$0\" && flock -xn 9 && exec sleep 30", lockFile }) { UseShellExecute = false };
        using var other = Process.Start(psi)!;
        try
        {
            Assert.True(WaitForLock(lockFile), "the other process never took the lock");
            // Has the name of a stale temporary, which an Open that owned the folder would remove.
            File.WriteAllText(Path.Combine(m_Root, "prefs.json.99.tmp"), "theirs");

            Assert.Equal(DataFolderState.InUse, DataFolder.Open());
            Assert.False(DataFolder.CanWrite);
            Assert.Contains("Another copy", DataFolder.Problem);
            // the other copy may be writing it: left alone
            Assert.True(File.Exists(Path.Combine(m_Root, "prefs.json.99.tmp")));
        }
        finally
        {
            other.Kill();
            // Waits until the process has ended, because its lock lasts as long as it holds the
            // file open.
            other.WaitForExit();
        }
        // once it is gone the folder can be claimed
        Application.ResetDataPath();
        Assert.Equal(DataFolderState.Owned, DataFolder.Open());
    }

    /// <summary>
    /// Probes by opening the file for exclusive use, up to 200 times 25 ms apart, about 5 s.
    /// Success means nobody holds the lock yet, and a missing file means the other process has not
    /// created it. Any other IOException is taken as the lock being held. FileNotFoundException is
    /// itself an IOException, so it has to be caught first.
    /// </summary>
    private static bool WaitForLock(string lockFile)
    {
        for (int i = 0; i < 200; i++)
        {
            try
            {
                using (new FileStream(lockFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
            }
            catch (FileNotFoundException)
            {
            }
            catch (IOException)
            {
                return true;
            }
            Thread.Sleep(25);
        }
        return false;
    }

    [Fact]
    public void A_data_path_that_is_a_file_is_unusable_and_reading_it_never_throws()
    {
        string file = Path.Combine(m_Root, "not-a-folder");
        File.WriteAllText(file, "keep me");
        UseFolder(file);
        // The path is still reported as chosen; only Open finds out that it cannot serve as a
        // folder.
        Assert.Equal(file, Application.PersistentDataPath);
        Assert.Equal(DataFolderState.Unusable, DataFolder.Open());
        Assert.False(DataFolder.CanWrite);
        Assert.Equal("keep me", File.ReadAllText(file));
    }

    [Fact]
    public void A_failed_atomic_write_leaves_the_old_file_and_no_temporary()
    {
        string target = Path.Combine(m_Root, "data.json");
        AtomicFile.WriteAllText(target, "old");
        // a folder in the way of the rename makes the write fail after its temporary was written
        string blocked = Path.Combine(m_Root, "blocked");
        Directory.CreateDirectory(Path.Combine(blocked, "inside"));
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(blocked, "new"));
        // The failed write has removed its own temporary, which it places beside the target.
        Assert.Empty(Directory.GetFiles(m_Root, "*.tmp"));
        Assert.Equal("old", File.ReadAllText(target));
        Assert.True(Directory.Exists(Path.Combine(blocked, "inside")));
    }

    [Fact]
    public void The_folder_is_flushed_after_a_rename()
    {
        Assert.True(AtomicFile.FlushDirectory(m_Root));
        // A missing folder gives false and no exception.
        Assert.False(AtomicFile.FlushDirectory(Path.Combine(m_Root, "missing")));
    }

    [Fact]
    public void Each_bad_preferences_file_is_kept_under_its_own_name()
    {
        string prefs = Path.Combine(m_Root, "prefs.json");
        // Not JSON, JSON cut short, and valid JSON that is not an object. Each must count as bad
        // and make GetInt fall back to 5.
        var texts = new[] { "one", "{\"two\":", "[3]" };
        foreach (var t in texts)
        {
            File.WriteAllText(prefs, t);
            Prefs.Reload();
            Assert.Equal(5, Prefs.GetInt("k", 5));
        }
        // Both sides are sorted because a directory listing has no fixed order. Three reloads in
        // quick succession must still give three separate files.
        var kept = Directory.GetFiles(m_Root, "prefs.json.bad-*").Select(File.ReadAllText).Order(StringComparer.Ordinal);
        Assert.Equal(texts.Order(StringComparer.Ordinal), kept);
        // After the bad files, preferences can be saved and read back as usual.
        Prefs.SetInt("k", 1);
        Assert.True(Prefs.Save());
        Prefs.Reload();
        Assert.Equal(1, Prefs.GetInt("k"));
    }
}
