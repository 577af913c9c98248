/*
 * Reads streams made of a body, its SHA-256 and optional trailing bytes through BoundedReader, and
 * expects CheckEnd to pass only when the sum matches and nothing follows it. Bodies are seeded by
 * their length, so a failing case repeats exactly.
 */
using System.Security.Cryptography;
using Pellun.Game.Hosting;

namespace Pellun.Game.Tests.Match;

/// <summary>The reader takes inflated bytes in chunks: its checksum must cover exactly the bytes before it, wherever a chunk ends.</summary>
public class BoundedReaderTests
{
    /// <summary>
    /// The lengths are set against this size: 16352 bytes and the 32 of the sum end exactly on
    /// 16384, while Chunk - 10 puts 10 bytes of the sum before that boundary and 22 after it.
    /// </summary>
    private const int Chunk = 16 * 1024;

    private static byte[] Body(int length, int trailing, bool damaged)
    {
        var body = new byte[length];
        new Random(length).NextBytes(body);
        var sum = SHA256.HashData(body);
        if (damaged) sum[5] ^= 1;
        return [.. body, .. sum, .. new byte[trailing]];
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(Chunk - 32)]
    [InlineData(Chunk - 10)]
    [InlineData(Chunk)]
    [InlineData(Chunk + 3)]
    [InlineData(3 * Chunk - 17)]
    public void The_checksum_covers_the_bytes_before_it_wherever_a_chunk_ends(int length)
    {
        string? Check(int trailing, bool damaged, int step)
        {
            var stream = new MemoryStream(Body(length, trailing, damaged));
            using var r = new BoundedReader(stream, 1 << 20, 4096);
            try
            {
                // fields of mixed sizes, as a frame's are
                for (int done = 0; done < length;)
                {
                    // Sizes go round 1, 4, 8, cut to what is left. A length of 16384 from step 0
                    // takes 1260 rounds of 13 bytes, then one byte, then the last 3 through
                    // ReadBytes.
                    int n = Math.Min(length - done, step % 3 == 0 ? 1 : step % 3 == 1 ? 4 : 8);
                    if (n == 1) r.ReadByte();
                    else if (n == 4) r.ReadInt32();
                    else if (n == 8) r.ReadUInt64();
                    else r.ReadBytes(n, keep: false);
                    done += n;
                    step++;
                }
                r.CheckEnd();
                return null;
            }
            catch (ReplayRefusedException e)
            {
                return e.Message;
            }
        }
        for (int step = 0; step < 3; step++)
        {
            Assert.Null(Check(0, false, step));
            Assert.Contains("checksum", Check(0, true, step));
            Assert.Contains("data follows its checksum", Check(1, false, step));
        }
    }

    [Fact]
    public void The_limit_counts_the_bytes_taken_not_the_bytes_inflated_ahead()
    {
        // The stream holds far more than 10 bytes, so the eleventh read can fail only by the
        // limit.
        using var r = new BoundedReader(new MemoryStream(new byte[Chunk]), 10, 4096);
        for (int i = 0; i < 10; i++) r.ReadByte();
        Assert.Equal(0, r.Left);
        var e = Assert.Throws<ReplayRefusedException>(() => r.ReadByte());
        Assert.Equal(ReplayRefusal.TooLarge, e.Reason);
    }
}
