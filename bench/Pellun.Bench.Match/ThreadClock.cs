using System.Runtime.InteropServices;

namespace Pellun.Bench.Match;

/// <summary>
/// CPU time of the calling thread: what a frame cost this process, without the time other processes on a
/// busy machine took the core away. Linux only; elsewhere <see cref="Available"/> is false.
/// </summary>
internal static partial class ThreadClock
{
    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out Timespec time);

    public static readonly bool Available = OperatingSystem.IsLinux() && Probe();

    private static bool Probe()
    {
        try { return ClockGetTime(ClockThreadCpuTime, out _) == 0; }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }

    /// <summary>Milliseconds of CPU this thread has used; 0 where unavailable.</summary>
    public static double Milliseconds()
    {
        if (!Available || ClockGetTime(ClockThreadCpuTime, out var t) != 0) return 0;
        return t.Seconds * 1e3 + t.Nanoseconds / 1e6;
    }

    /// <summary>
    /// Seconds the calling thread has spent on a core and ready to run but waiting for one
    /// (/proc/thread-self/schedstat); zeros where that cannot be read.
    /// </summary>
    public static (double OnCore, double Waiting) Schedule()
    {
        try
        {
            var parts = File.ReadAllText("/proc/thread-self/schedstat").Split(' ');
            return (long.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture) / 1e9, long.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) / 1e9);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return (0, 0);
        }
    }
}
