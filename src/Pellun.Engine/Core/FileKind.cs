using System.Runtime.InteropServices;

namespace Pellun.Engine;

/// <summary>What a path names, told apart without opening it (opening a FIFO waits for a writer that may never come).</summary>
public enum FileKindOf
{
    Missing,
    Regular,
    Directory,
    /// <summary>A symbolic link (only when links are not followed).</summary>
    Link,
    /// <summary>A FIFO, a device or a socket: nothing the game reads or writes as a file.</summary>
    Other,
}

public static class FileKind
{
    /// <summary>What <paramref name="path"/> is; with <paramref name="followLinks"/> false a link is reported as one.</summary>
    public static FileKindOf Of(string path, bool followLinks)
    {
        if (!followLinks)
        {
            FileSystemInfo info = Directory.Exists(path) ? new DirectoryInfo(path) : new FileInfo(path);
            if (info.LinkTarget != null) return FileKindOf.Link;
        }
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            int? mode = UnixMode(path, followLinks);
            if (mode == 0) return FileKindOf.Missing;
            if (mode is int m)
                return (m & 0xF000) switch
                {
                    0x8000 => FileKindOf.Regular,
                    0x4000 => FileKindOf.Directory,
                    0xA000 => FileKindOf.Link,
                    _ => FileKindOf.Other,
                };
        }
        if (Directory.Exists(path)) return FileKindOf.Directory;
        return File.Exists(path) ? FileKindOf.Regular : FileKindOf.Missing;
    }

    /// <summary>True when the path is a regular file (after following links when asked).</summary>
    public static bool IsRegularFile(string path, bool followLinks) => Of(path, followLinks) == FileKindOf.Regular;

    // the file type bits of st_mode; null when the call is not there (then the portable checks decide)
    private static int? UnixMode(string path, bool followLinks)
    {
        if (s_noStat) return null;
        try
        {
            var buf = new byte[256];
            if (OperatingSystem.IsLinux())
            {
                // statx lays its answer out the same on every architecture: stx_mode is the 16 bits at 28
                const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100, StatxType = 1;
                if (statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType, buf) != 0)
                    return Marshal.GetLastPInvokeError() is 2 or 20 ? 0 : null; // ENOENT, ENOTDIR
                return BitConverter.ToUInt16(buf, 28);
            }
            // macOS (64-bit inodes): st_mode is the 16 bits at 4
            int rc = followLinks ? stat(path, buf) : lstat(path, buf);
            if (rc != 0) return Marshal.GetLastPInvokeError() is 2 or 20 ? 0 : null;
            return BitConverter.ToUInt16(buf, 4);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_noStat = true;
            return null;
        }
    }

    // whether the C library has the calls is a fact of the process, the same for every world
    private static volatile bool s_noStat;

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buf);

    [DllImport("libc", SetLastError = true)]
    private static extern int stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buf);

    [DllImport("libc", SetLastError = true)]
    private static extern int lstat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buf);
}
