using System.Text.RegularExpressions;

namespace Pellun.Engine;

/// <summary>What the game may do with its data folder.</summary>
public enum DataFolderState
{
    /// <summary>Not opened: tools and tests write as they please.</summary>
    Closed,
    /// <summary>This process holds the folder's lock: it reads and writes.</summary>
    Owned,
    /// <summary>Another copy of the game holds the lock: read only, nothing is written.</summary>
    InUse,
    /// <summary>The folder cannot be created or written: read what can be read, write nothing.</summary>
    Unusable,
    /// <summary>The world keeps no files (<see cref="Application.KeepsNoFiles"/>): nothing is read or written, and nothing is said.</summary>
    Memory,
}

/// <summary>
/// The game's claim on its data folder. <see cref="Open"/> takes an exclusive lock file so two copies of the
/// game never write over each other's progress, and removes temporary files that a killed or failed write
/// left behind. Each world holds its own claim: two worlds of one process on the same folder are two copies,
/// and the second reads only. The lock goes with the world's end or with the process.
/// </summary>
public static partial class DataFolder
{
    public const string LockFileName = "pellun.lock";

    // the lock goes back when its world ends
    private sealed class Claim : IDisposable
    {
        public FileStream? Lock;
        public DataFolderState State = DataFolderState.Closed;
        public string? Problem;

        public void Dispose()
        {
            Lock?.Dispose();
            Lock = null;
            State = DataFolderState.Closed;
            Problem = null;
        }
    }

    private static readonly WorldLocal<Claim> s_claim = new();
    private static Claim C => s_claim.Value;

    public static DataFolderState State { get => C.State; private set => C.State = value; }

    /// <summary>Why the folder is not ours (English, for the log); null while it is.</summary>
    public static string? Problem { get => C.Problem; private set => C.Problem = value; }

    /// <summary>False while another copy holds the folder or it cannot be used: then nothing is written.</summary>
    public static bool CanWrite => (State is DataFolderState.Closed or DataFolderState.Owned) && !Application.KeepsNoFiles;

    /// <summary>Claims the data folder once per world; later calls give the state of the first.</summary>
    public static DataFolderState Open()
    {
        if (State != DataFolderState.Closed) return State;
        if (Application.KeepsNoFiles) return State = DataFolderState.Memory;
        string path = Application.PersistentDataPath;
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Refuse(DataFolderState.Unusable, $"Data folder '{path}' cannot be used ({e.Message}); the game plays without saving.");
        }
        try
        {
            C.Lock = new FileStream(System.IO.Path.Combine(path, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            return Refuse(DataFolderState.InUse, $"Another copy of the game is running with the data folder '{path}'; this one plays without saving.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refuse(DataFolderState.Unusable, $"Data folder '{path}' cannot be written ({e.Message}); the game plays without saving.");
        }
        State = DataFolderState.Owned;
        Problem = null;
        RemoveStaleTemporaries(path);
        return State;
    }

    /// <summary>Gives the lock back (tests, or a change of folder).</summary>
    public static void Close() => C.Dispose();

    private static DataFolderState Refuse(DataFolderState state, string problem)
    {
        State = state;
        Problem = problem;
        EngineLog.Error(problem);
        return state;
    }

    // the lock is held: EWOULDBLOCK from flock on Unix (11 on Linux, 35 on macOS), a sharing or lock violation on Windows
    private static bool IsSharingViolation(IOException e)
        => OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33
            : e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);

    [GeneratedRegex(@"\.\d+\.tmp$")]
    private static partial Regex TemporaryName();

    /// <summary>
    /// Deletes the temporaries of atomic writes ("name.PID.tmp") under the folder. Only the lock's holder calls
    /// it, so no other copy is writing one; returns how many went.
    /// </summary>
    internal static int RemoveStaleTemporaries(string path)
    {
        int removed = 0;
        IEnumerable<string> files;
        try
        {
            files = Directory.EnumerateFiles(path, "*.tmp", new EnumerationOptions { RecurseSubdirectories = true, MaxRecursionDepth = 4, IgnoreInaccessible = true });
            foreach (var f in files)
            {
                if (!TemporaryName().IsMatch(f)) continue;
                try
                {
                    File.Delete(f);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    EngineLog.Warning($"Stale temporary file '{f}' could not be removed: {e.Message}");
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Data folder '{path}' could not be searched for stale temporary files: {e.Message}");
        }
        if (removed > 0) EngineLog.Log($"Removed {removed} stale temporary file(s) from '{path}'.");
        return removed;
    }
}
