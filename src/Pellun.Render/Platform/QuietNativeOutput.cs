using System.Runtime.InteropServices;

namespace Pellun.Render.Platform;

/// <summary>
/// Runs native code with its standard output and error sent to /dev/null, for native libraries that print their
/// probing on the console (the audio back end tries every sound system it knows). Linux only; elsewhere the code
/// runs as it is.
/// </summary>
internal static partial class QuietNativeOutput
{
    private const int WriteOnly = 1;

    public static T Run<T>(Func<T> action)
    {
        if (!OperatingSystem.IsLinux()) return action();
        Console.Out.Flush();
        Console.Error.Flush();
        int sink, savedOut = -1, savedErr = -1;
        try
        {
            sink = open("/dev/null", WriteOnly);
            if (sink < 0) return action();
            savedOut = dup(1);
            savedErr = dup(2);
            if (savedOut < 0 || savedErr < 0)
            {
                close(sink);
                if (savedOut >= 0) close(savedOut);
                if (savedErr >= 0) close(savedErr);
                return action();
            }
            dup2(sink, 1);
            dup2(sink, 2);
            close(sink);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return action();
        }
        try
        {
            return action();
        }
        finally
        {
            // what the library buffered goes to /dev/null too, not to the console after it is back
            fflush(IntPtr.Zero);
            dup2(savedOut, 1);
            dup2(savedErr, 2);
            close(savedOut);
            close(savedErr);
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int dup2(int fd, int to);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int close(int fd);

    [LibraryImport("libc", EntryPoint = "fflush")]
    private static partial int fflush(IntPtr stream);
}
