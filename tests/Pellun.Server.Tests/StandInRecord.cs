/*
 * Builds and parses a compact match record. ToBytes writes a 12-byte plain prefix, eight bytes of
 * magic and four of format, followed by a gzip body; ToField turns that into text for a form post.
 * Read goes the other way: it checks the prefix, inflates under a limit, then takes the fields in
 * the order ToBytes wrote them, so a change of layout must be made in both. Uploads it refuses
 * surface as ApiError with status 400, 413 or 422.
 */
using System.IO.Compression;
using Pellun.Server.Verification;

namespace Pellun.Server.Tests;

/// <summary>
/// A stand-in for the game's match record, quick to make and to "play", for the tests of the endpoints: "PELLUNSI", the format (int32), then a gzip stream of the build (game version, content hash), the
/// match's seed, the run's switches (autopilot, ads demo, development aids), the frame count and game seconds, the
/// outcome the game saw, and the game's replay of the match (length-prefixed bytes). Strings are length-prefixed
/// UTF-8 (7-bit encoded lengths), integers little-endian.
/// </summary>
public sealed class StandInRecord
{
    public const int CurrentFormat = 1;
    private static readonly byte[] Magic = "PELLUNSI"u8.ToArray();

    /// <summary>
    /// Can be set to another number to produce a record that Read refuses with 422; the body is
    /// laid out the same whatever the value.
    /// </summary>
    public int Format { get; init; } = CurrentFormat;
    public string GameVersion { get; init; } = "";
    public string ContentHash { get; init; } = "";
    public long Seed { get; init; }
    public bool Autoplay { get; init; }
    public bool AdsDemo { get; init; }
    public bool DevAids { get; init; }
    public int Frames { get; init; }
    public double GameSeconds { get; init; }
    /// <summary>
    /// What the uploader says the match ended with. It is carried as given and never compared with
    /// Replay in this class.
    /// </summary>
    public VerifiedScore Claimed { get; init; } = new(0, 0, 0, 0, "");
    public byte[] Replay { get; init; } = Array.Empty<byte>();

    public string Build => BuildOf(GameVersion, ContentHash);

    public static string BuildOf(string gameVersion, string contentHash) => gameVersion + "/" + contentHash;

    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        ms.Write(Magic);
        ms.Write(BitConverter.GetBytes(Format));
        // Both usings must close before ms.ToArray runs: disposing the writer and then the gzip
        // stream pushes out the last compressed block, without which the record would be cut
        // short.
        using (var gz = new GZipStream(ms, CompressionLevel.Fastest, leaveOpen: true))
        using (var w = new BinaryWriter(gz))
        {
            w.Write(GameVersion);
            w.Write(ContentHash);
            w.Write(Seed);
            w.Write(Autoplay);
            w.Write(AdsDemo);
            w.Write(DevAids);
            w.Write(Frames);
            w.Write(GameSeconds);
            w.Write(Claimed.Score);
            w.Write(Claimed.Level);
            w.Write(Claimed.Kills);
            w.Write(Claimed.Place);
            w.Write(Claimed.Digest);
            // BinaryWriter puts no length before a raw byte array, unlike a string, so it is
            // written by hand for ReadBytes to use.
            w.Write(Replay.Length);
            w.Write(Replay);
        }
        return ms.ToArray();
    }

    /// <summary>The base64url text the game puts in the "uploadData" field.</summary>
    public string ToField() => Convert.ToBase64String(ToBytes()).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>Reads an upload, inflating at most <paramref name="maxInflated"/> bytes.</summary>
    public static StandInRecord Read(byte[] bytes, int maxInflated)
    {
        // The length test comes first so that the slice and the format read below stay in bounds;
        // 12 bytes is the shortest input to get past it.
        if (bytes.Length < Magic.Length + 4 || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new ApiError(400, "upload_not_a_record", "The upload is not a Pellun match record.");
        int format = BitConverter.ToInt32(bytes, Magic.Length);
        if (format != CurrentFormat)
            throw new ApiError(422, "upload_format", $"The upload is a match record of format {format}; this server reads format {CurrentFormat}.");
        byte[] inflated;
        try
        {
            // Starts at byte 12, just after the prefix, which is not compressed.
            using var gz = new GZipStream(new MemoryStream(bytes, Magic.Length + 4, bytes.Length - Magic.Length - 4), CompressionMode.Decompress);
            using var body = new MemoryStream();
            var buf = new byte[16 * 1024];
            int n;
            while ((n = gz.Read(buf)) > 0)
            {
                // Tested before the write, so body never holds more than the limit. With a limit
                // of 20000, a first read of 16384 bytes is kept, and a second of the same size is
                // refused because 32768 is over. Landing exactly on the limit passes.
                if (body.Length + n > maxInflated)
                    throw new ApiError(413, "upload_inflates_too_far", $"The match record inflates past {maxInflated / 1024} KB.");
                body.Write(buf, 0, n);
            }
            inflated = body.ToArray();
        }
        catch (InvalidDataException)
        {
            throw new ApiError(400, "upload_damaged", "The match record is damaged (its compressed data does not read).");
        }
        try
        {
            var r = new BinaryReader(new MemoryStream(inflated));
            // An object initializer runs its assignments in written order, so these lines are the
            // parse order and cannot be rearranged freely.
            var u = new StandInRecord
            {
                Format = format,
                GameVersion = r.ReadString(),
                ContentHash = r.ReadString(),
                Seed = r.ReadInt64(),
                Autoplay = r.ReadBoolean(),
                AdsDemo = r.ReadBoolean(),
                DevAids = r.ReadBoolean(),
                Frames = r.ReadInt32(),
                GameSeconds = r.ReadDouble(),
                Claimed = new VerifiedScore(r.ReadInt64(), r.ReadInt64(), r.ReadInt64(), r.ReadInt64(), r.ReadString()),
                Replay = ReadBytes(r),
            };
            // Leftover bytes mean the body does not match the layout, so they are refused rather
            // than ignored.
            if (r.BaseStream.Position != r.BaseStream.Length) throw new FormatException("data after the replay");
            return u;
        }
        catch (Exception e) when (e is EndOfStreamException or FormatException or IOException or ArgumentException or OverflowException)
        {
            // A body that ends early or holds a malformed string lands here, so callers see the
            // same error code as for broken compression.
            throw new ApiError(400, "upload_damaged", "The match record is damaged: " + e.Message);
        }
    }

    private static byte[] ReadBytes(BinaryReader r)
    {
        int len = r.ReadInt32();
        // Checked against the bytes that are left because BinaryReader.ReadBytes returns a shorter
        // array at the end of the stream instead of throwing. A length of 100 with 40 bytes left
        // is refused; zero gives an empty replay.
        if (len < 0 || len > r.BaseStream.Length - r.BaseStream.Position) throw new FormatException("bad replay length");
        return r.ReadBytes(len);
    }
}
