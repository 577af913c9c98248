namespace Pellun.Engine;

/// <summary>
/// Reads a file that another program may hold for a moment (a backup tool, a sync client, an editor's lock):
/// a sharing or I/O error is retried for a short while before it is reported. Such an error says nothing about
/// the file's contents, so a caller must never take it for damage.
/// </summary>
public static class PatientRead
{
    /// <summary>How long a held file is waited for.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(2);

    private static readonly TimeSpan s_step = TimeSpan.FromMilliseconds(100);

    /// <summary>
    /// The file's bytes. A missing file or folder and a denied access fail at once (waiting changes nothing);
    /// any other I/O error is tried again until <see cref="Patience"/> has passed, then thrown.
    /// </summary>
    public static byte[] ReadAllBytes(string path) => Retry(() => File.ReadAllBytes(path));

    /// <summary>The file as UTF-8 text, read as <see cref="ReadAllBytes"/> does.</summary>
    public static string ReadAllText(string path) => Retry(() => File.ReadAllText(path));

    private static T Retry<T>(Func<T> read)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return read();
            }
            catch (IOException e) when (e is not (FileNotFoundException or DirectoryNotFoundException) && clock.Elapsed < Patience)
            {
                Thread.Sleep(s_step);
            }
        }
    }
}
