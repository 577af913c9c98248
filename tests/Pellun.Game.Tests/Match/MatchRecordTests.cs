using BrantioFramework.Runtime;
using com.brantio.pellun;
using Pellun.Content;
using Pellun.Engine;
using Pellun.Game.Hosting;

namespace Pellun.Game.Tests.Match;

public class MatchRecordTests
{
    private static readonly MatchReplayOptions s_options = new() { RegisterContent = ContentRoot.RegisterAll, MaxWallTime = TimeSpan.FromMinutes(5) };

    private static string TempFile() => Path.Combine(Path.GetTempPath(), $"pellun-match-record-test-{Guid.NewGuid():N}{ReplayArchive.Extension}");

    /// <summary>
    /// An autopilot run of <paramref name="matches"/> matches, recorded headless from the boot as the window records
    /// one, in a world of its own: the run's replay at <paramref name="path"/> and the record of every match.
    /// </summary>
    private static List<MatchRecord> RecordRun(string path, int seed, int matches)
    {
        var records = new List<MatchRecord>();
        var thread = new Thread(() =>
        {
            using var entered = EngineWorld.Enter(new EngineWorld());
            using var data = new TempDataDir();
            _ = new HeadlessHost();
            EngineLog.Enabled = false;
            MatchRecords.Made += records.Add;
            var start = new GameStart { Seed = seed, Autoplay = true };
            using (var rec = ReplayRecorder.Create(path, start, windowed: false, font: null))
            {
                Assert.Equal(0, GameBoot.Start(ContentRoot.RegisterAll, start, Console.Error));
                for (int f = 0; records.Count < matches && f < matches * 60 * 200; f++)
                {
                    float dt = 1f / 60f;
                    rec.Frame(ref dt);
                    Input.SendPendingPause();
                    EngineCore.Frame(dt);
                }
            }
            Assert.Equal(0, EngineLog.ExceptionCount);
        }, 16 << 20);
        thread.Start();
        thread.Join();
        Assert.Equal(matches, records.Count);
        return records;
    }

    [Fact]
    public void A_match_recorded_as_the_third_of_a_run_plays_alone_to_the_same_end_and_the_run_replay_still_plays_the_whole_run()
    {
        string path = TempFile();
        try
        {
            var records = RecordRun(path, seed: 31, matches: 3);
            Assert.Equal(new[] { 1, 2, 3 }, records.Select(r => r.Number));
            Assert.Equal(new[] { 31, RunSeed.ForMatch(31, 2), RunSeed.ForMatch(31, 3) }, records.Select(r => r.Seed));
            Assert.Equal(3, records.Select(r => r.Claimed.Digest).Distinct().Count());
            var third = records[2];
            Assert.True(third.Autoplay);
            Assert.Equal(7, third.Claimed.Competitors.Count);
            // the profile as the third match found it: two matches of experience credited
            Assert.True(third.Profile.exp > 0 || third.Profile.currentSmallRank > 0 || third.Profile.level > 0, "no experience from the first two matches");

            // from bytes, alone, in a world of its own
            var alone = MatchReplay.Play(third.ToBytes(), s_options);
            Assert.True(alone.Played, alone.Reason);
            Assert.Equal(third.Claimed.Digest, alone.Digest);
            Assert.Equal(third.Claimed.Competitors, alone.Competitors);
            Assert.True(alone.AgreesWithClaim);
            Assert.Equal(third.Frames.Count, alone.Frames);

            // the first, which began at the boot, too
            var first = MatchReplay.Play(new MemoryStream(records[0].ToBytes()), s_options);
            Assert.True(first.AgreesWithClaim, first.Reason ?? first.Result?.ToString());

            var run = HeadlessReplay.Run(path, ContentRoot.RegisterAll, null, null, new StringWriter());
            Assert.Null(run.Difference);
            Assert.Equal(records.Select(r => r.Claimed.Digest), run.Digests.Take(3));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
