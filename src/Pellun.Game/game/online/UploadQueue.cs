using System.Text;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>One match waiting to be sent: the server it is for, the ticket it was played on, its record.</summary>
public sealed record QueuedUpload(string Path, string Server, string Ticket, int Number, byte[] Record);

/// <summary>
/// Matches waiting to reach the ladder, one file each in a folder of the data folder, written atomically, so a
/// match played offline or before a crash is sent at a later start. The oldest go when more than
/// <see cref="MaxEntries"/> wait.
/// </summary>
public sealed class UploadQueue
{
    public const string FolderName = "Outbox";
    public const string Extension = ".upload";
    public const int MaxEntries = 20;
    /// <summary>A match record is 1 MB at the most.</summary>
    public const int MaxRecordBytes = 1 << 20;

    private static ReadOnlySpan<byte> Magic => "PELLUNUP"u8;
    private const int Format = 1;

    private readonly string _folder;
    private long _sequence;

    public UploadQueue(string ladderFolder)
    {
        _folder = Path.Combine(ladderFolder, FolderName);
    }

    public string Folder => _folder;

    private string[] Files()
    {
        try
        {
            return Directory.Exists(_folder) ? Directory.GetFiles(_folder, "*" + Extension).OrderBy(p => Path.GetFileName(p), StringComparer.Ordinal).ToArray() : Array.Empty<string>();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Array.Empty<string>();
        }
    }

    /// <summary>Matches waiting, for any server.</summary>
    public int Count => Files().Length;

    /// <summary>Keeps a match to send; false when it cannot be written (the folder is unusable).</summary>
    public bool Add(string server, string ticket, int number, byte[] record)
    {
        if (record.Length > MaxRecordBytes)
        {
            EngineLog.Warning($"[ladder] Match {number}'s record is {record.Length} bytes, more than a match record may be; it is not sent.");
            return false;
        }
        var file = new MemoryStream();
        using (var w = new BinaryWriter(file, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(Format);
            w.Write(server);
            w.Write(ticket);
            w.Write(number);
            w.Write(record.Length);
            w.Write(record);
        }
        // named by the time it was made, so the oldest are sent first and dropped first
        string name = DateTime.UtcNow.Ticks.ToString("D19", System.Globalization.CultureInfo.InvariantCulture) + "-" + (++_sequence).ToString(System.Globalization.CultureInfo.InvariantCulture) + Extension;
        try
        {
            AtomicFile.WriteAllBytes(Path.Combine(_folder, name), file.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"[ladder] Match {number} could not be kept for sending: {e.Message}");
            return false;
        }
        var files = Files();
        for (int i = 0; i < files.Length - MaxEntries; i++)
        {
            EngineLog.Warning($"[ladder] More than {MaxEntries} matches wait to be sent; the oldest is dropped.");
            Delete(files[i]);
        }
        return true;
    }

    /// <summary>The oldest match waiting for <paramref name="server"/>, or null. Damaged files are removed.</summary>
    public QueuedUpload? Oldest(string server)
    {
        foreach (var path in Files())
        {
            var entry = Read(path);
            if (entry == null)
            {
                EngineLog.Warning("[ladder] A waiting match's file is damaged and is dropped: " + Path.GetFileName(path));
                Delete(path);
                continue;
            }
            if (entry.Server == server) return entry;
        }
        return null;
    }

    public void Remove(QueuedUpload entry) => Delete(entry.Path);

    private static QueuedUpload? Read(string path)
    {
        try
        {
            using var f = File.OpenRead(path);
            if (f.Length > MaxRecordBytes + 4096) return null;
            using var r = new BinaryReader(f, Encoding.UTF8);
            if (!r.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic) || r.ReadInt32() != Format) return null;
            string server = r.ReadString(), ticket = r.ReadString();
            int number = r.ReadInt32(), length = r.ReadInt32();
            if (length < 0 || length > MaxRecordBytes || length != f.Length - f.Position) return null;
            return new QueuedUpload(path, server, ticket, number, r.ReadBytes(length));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException or FormatException)
        {
            return null;
        }
    }

    private static void Delete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
