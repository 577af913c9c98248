using System.Diagnostics;

namespace Pellun.Testing;

/// <summary>
/// Another program holding a file: `flock -x FILE sleep S` in a process of its own, as a backup or sync tool would.
/// Disposing ends that process (by its id) if it still runs.
/// </summary>
public sealed class FlockHolder : IDisposable
{
    private readonly Process _process;

    private readonly string _path;

    private FlockHolder(Process process, string path)
    {
        _process = process;
        _path = path;
    }

    public bool Holding => !_process.HasExited;

    /// <summary>Holds the file until disposed (ten minutes at the most).</summary>
    public static FlockHolder Hold(string path) => Start(path, TimeSpan.FromMinutes(10));

    /// <summary>Starts the holder and returns once it holds the file.</summary>
    public static FlockHolder Start(string path, TimeSpan time)
    {
        var psi = new ProcessStartInfo("flock") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-x", path, "sleep", time.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        var holder = new FlockHolder(Process.Start(psi) ?? throw new InvalidOperationException("flock did not start"), path);
        var clock = Stopwatch.StartNew();
        while (!IsHeld(path))
        {
            if (holder._process.HasExited) throw new InvalidOperationException("flock ended before it held the file: " + holder._process.StandardError.ReadToEnd());
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("flock never held the file");
            Thread.Sleep(10);
        }
        return holder;
    }

    // a shared open fails while another process holds the exclusive lock
    private static bool IsHeld(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return false;
        }
        catch (FileNotFoundException)
        {
            return false;
        }
        catch (IOException)
        {
            return true;
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            // flock holds the lock in the command it runs as well
            try { _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        }
        _process.WaitForExit();
        _process.Dispose();
        // the killed command lets go of the lock a moment after
        var clock = Stopwatch.StartNew();
        while (IsHeld(_path) && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(10);
    }
}
