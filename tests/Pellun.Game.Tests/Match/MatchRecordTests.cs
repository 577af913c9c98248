/*
 * Records runs of whole matches, plays single matches back from their MatchRecord, and feeds
 * damaged or oversized files to the readers. RecordRun boots a headless world on its own thread
 * and, for each frame, takes the player's input, hands the frame to the recorder and steps the
 * engine, while MatchRecords.Made delivers the finished records. A playback is right when its
 * digest and competitors equal what the record claims. The hostile classes write binary bodies by
 * hand, so their field order has to follow the readers', and expect a refusal with a given reason
 * at little cost in memory.
 */
using BrantioFramework.Runtime;
using com.brantio.pellun;
using Pellun.Content;
using Pellun.Engine;
using Pellun.Game.Hosting;
using Pellun.Game.Standins;

namespace Pellun.Game.Tests.Match;

/// <summary>
/// Does not derive from InFreshWorld as the hostile classes do: RecordRun and InWorld open worlds
/// through WorldThread.Run, and MatchReplay.Play makes one of its own.
/// </summary>
public class MatchRecordTests
{
    /// <summary>
    /// Shared by the tests. Those that need other budgets derive a copy using a with expression,
    /// which leaves this one as it is.
    /// </summary>
    private static readonly MatchReplayOptions s_options = new() { RegisterContent = ContentRoot.RegisterAll, MaxWallTime = TimeSpan.FromMinutes(5) };

    private static string TempFile() => Path.Combine(Path.GetTempPath(), $"pellun-match-record-test-{Guid.NewGuid():N}{ReplayArchive.Extension}");

    /// <summary>
    /// An autopilot run of <paramref name="matches"/> matches, recorded headless from the boot as the window records
    /// one, in a world of its own: the run's replay at <paramref name="path"/> and the record of every match.
    /// </summary>
    private static List<MatchRecord> RecordRun(string path, int seed, int matches, Action? player = null, Func<float>? frameTime = null, Func<PlayerInfo>? profile = null)
    {
        // Filled on the world's thread by the Made handler and read once WorldThread.Run has
        // returned.
        var records = new List<MatchRecord>();
        WorldThread.Run("recorded run", world =>
        {
            using var data = new TempDataDir();
            _ = new HeadlessHost(world);
            EngineLog.Enabled = false;
            // Subscribed before the boot, so that the first match is caught as well.
            MatchRecords.Made += records.Add;
            ContentRoot.RegisterAll();
            // Exactly one of the two plays: the autopilot when no player is given, otherwise the
            // player. The profile comes as a function because it may read the Database, which
            // needs the content registered on the line above.
            var start = new GameStart { Seed = seed, Autoplay = player == null, Profile = profile?.Invoke() };
            // Created before the boot, so the replay begins where the run does, and disposed
            // before the method returns, because a caller may go on to play the file at the path.
            using (var rec = ReplayRecorder.Create(path, start, windowed: false, font: null))
            {
                Assert.Equal(0, GameBoot.Start(ContentRoot.RegisterAll, start, Console.Error));
                // Stops as soon as the wanted records are in. The bound is 12000 frames a match,
                // 200 s at the default frame time against a clock of 120 s; a run that hits it
                // fails on the record count below.
                for (int f = 0; records.Count < matches && f < matches * 60 * 200; f++)
                {
                    // the platform's input for the coming frame, then the frame
                    player?.Invoke();
                    float dt = frameTime?.Invoke() ?? 1f / 60f;
                    // The time goes by reference, so the engine must be stepped with the value as
                    // the recorder leaves it. Stepping with the earlier value could make the run
                    // differ from its own replay.
                    rec.Frame(ref dt);
                    // Sent after the recorder has had the frame and before the engine runs it, so
                    // a pause set by the player is both in the recording and in effect for the
                    // same frame.
                    Input.SendPendingPause();
                    EngineCore.Frame(dt);
                }
            }
            Assert.Equal(0, EngineLog.ExceptionCount);
            // Lets go of the pointer, which a PointerPlayer may have left pressed on its last
            // frame.
            Input.SetMouse(System.Numerics.Vector2.Zero, false);
        });
        Assert.Equal(matches, records.Count);
        return records;
    }

    /// <summary>Runs <paramref name="play"/> in a fresh world on a thread of its own, as the window's game thread would.</summary>
    private static T InWorld<T>(Func<T> play) => WorldThread.Run("play", _ => play());

    [Fact]
    public async Task A_match_recorded_as_the_third_of_a_run_plays_alone_to_the_same_end_and_the_run_replay_still_plays_the_whole_run()
    {
        string path = TempFile();
        try
        {
            var records = RecordRun(path, seed: 31, matches: 3);
            Assert.Equal(new[] { 1, 2, 3 }, records.Select(r => r.Number));
            // The first match keeps the run's seed, and the later ones get theirs from
            // RunSeed.ForMatch by their number. That lets a single match be played without the
            // ones before it.
            Assert.Equal(new[] { 31, RunSeed.ForMatch(31, 2), RunSeed.ForMatch(31, 3) }, records.Select(r => r.Seed));
            // Three different digests show that the digest tells matches apart; without this, the
            // equal digests below would prove little.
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

            // the first, which began at the boot, too, from a stream, while the third plays again on another thread
            var again = Task.Run(() => MatchReplay.Play(third.ToBytes(), s_options));
            var first = MatchReplay.Play(new MemoryStream(records[0].ToBytes()), s_options);
            Assert.True(first.AgreesWithClaim, first.Reason ?? first.Result?.ToString());
            var second = await again;
            Assert.True(second.AgreesWithClaim, second.Reason);

            // over its budgets: refused before playing, or stopped where the time ran out
            var frames = MatchReplay.Play(third, s_options with { MaxFrames = third.Frames.Count - 1 });
            // One frame under the record's length is enough for a refusal, and a count of 0 shows
            // that nothing was played before it.
            Assert.Equal(ReplayRefusal.OverBudget, frames.Refusal);
            Assert.Equal(0, frames.Frames);
            var wall = MatchReplay.Play(third, s_options with { MaxWallTime = TimeSpan.FromMilliseconds(1) });
            Assert.Equal(ReplayRefusal.OverBudget, wall.Refusal);
            Assert.Contains("longer than the 0.001 s", wall.Reason);
            Assert.True(wall.Frames < third.Frames.Count);
            // A token cancelled beforehand comes back as an OverBudget outcome like the other
            // limits, not as an exception.
            using var called = new CancellationTokenSource();
            called.Cancel();
            Assert.Equal(ReplayRefusal.OverBudget, MatchReplay.Play(third, s_options with { Cancellation = called.Token }).Refusal);

            // one changed input frame and the match goes its own way
            var changed = MatchRecord.Read(third.ToBytes());
            int at = changed.Frames.Count / 2;
            // Three times a frame of about 1/60 s is 0.05 s, still a time the reader accepts. The
            // record is therefore played to its end and disagrees with its claim, instead of being
            // refused.
            changed.Frames[at] = changed.Frames[at] with { Dt = changed.Frames[at].Dt * 3 };
            var forged = MatchReplay.Play(changed, s_options);
            Assert.True(forged.Played, forged.Reason);
            Assert.False(forged.AgreesWithClaim);

            // HeadlessReplay.Run is given a world here, unlike MatchReplay.Play, which is called
            // directly.
            var run = InWorld(() => HeadlessReplay.Run(path, ContentRoot.RegisterAll, null, null, new StringWriter()));
            Assert.Null(run.Difference);
            // The replay covers the whole run and may report more than the recorded matches, so
            // the first three digests are compared.
            Assert.Equal(records.Select(r => r.Claimed.Digest), run.Digests.Take(3));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_record_keeps_every_part_of_its_start()
    {
        // Nearly every value here differs from its type's default, so a part that is not written
        // or not read back shows up as a difference. The seed of the match and the seed in Start
        // differ too, so that neither can stand in for the other unnoticed.
        var record = new MatchRecord
        {
            GameVersion = "1.0.0+abc",
            ContentHash = "0123456789abcdef",
            Number = 4,
            Seed = -17,
            Start = new GameStart { Seed = 9, DevAids = true, AdsDemo = true, Market = "Vivo", Language = "en", DeviceLanguage = SystemLanguage.German },
            Profile = new PlayerInfo { Name = "小黑a", level = 2, exp = 35, backgroundMusic = 0.25f, effectSound = 0f, hasVibration = true, currentSmallRank = 1, Id = 7, MaxGrade = 4321 },
            Width = 1920,
            Height = 1080,
            Windowed = true,
            Font = "NotoSansCJK#2",
            Banner = true,
            Frames =
            [
                new() { Dt = 0.02f, ScreenWidth = 1920, ScreenHeight = 1080, Mouse = new(3.5f, 9f), Buttons = 1, Typed = "名" },
                new() { Dt = 0.015f, ScreenWidth = 1920, ScreenHeight = 1080, FullScreen = true, Mouse = new(3.5f, 9f), Gamepad = new(0.5f, -1f), Typed = "", Pause = true },
            ],
            Claimed = new MatchResult("feedfacefeedface", [new("小黑a", true, 350, 4, 2, 1), new("Rival", false, 120, 2, 0, 2)]),
        };
        var read = MatchRecord.Read(record.ToBytes());
        Assert.Equal((record.GameVersion, record.ContentHash, record.Number, record.Seed, record.Width, record.Height, record.Windowed, record.Font, record.Banner),
            (read.GameVersion, read.ContentHash, read.Number, read.Seed, read.Width, read.Height, read.Windowed, read.Font, read.Banner));
        Assert.Equal(record.Start, read.Start);
        Assert.True(read.DevAids && read.AdsDemo && !read.Autoplay);
        // The serializer leaves public fields out unless told otherwise, and a field lost on the
        // way would then pass unseen.
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(record.Profile, new System.Text.Json.JsonSerializerOptions { IncludeFields = true }),
            System.Text.Json.JsonSerializer.Serialize(read.Profile, new System.Text.Json.JsonSerializerOptions { IncludeFields = true }));
        Assert.Equal(record.Frames, read.Frames);
        Assert.True(record.Claimed.SameAs(read.Claimed));
        // The version and content hash above are made up, so the record reads well but is refused
        // for playing in this build.
        Assert.Equal(ReplayRefusal.OtherBuild, MatchReplay.Play(read, s_options).Refusal);
    }

    [Fact]
    public void A_world_that_keeps_no_files_plays_a_match_and_leaves_nothing_on_disk()
    {
        var (path, state, device) = WorldThread.Run("no files", world =>
        {
            // Comes before the host and the boot, so that nothing has been written by the time
            // files are switched off.
            Application.KeepNoFiles();
            _ = new HeadlessHost();
            EngineLog.Enabled = false;
            var profile = new PlayerInfo { Name = "Kept", level = 1 };
            Assert.Equal(0, GameBoot.Start(ContentRoot.RegisterAll, new GameStart { Seed = 4, Autoplay = true, Profile = profile }, TextWriter.Null));
            // past the start button (which saves the profile) into the match, with the settings saved on a pause
            for (int f = 0; f < 600; f++) EngineCore.Frame(1f / 60f);
            Assert.True(UIShow.IsGameUIShow);
            EngineCore.SendApplicationPause(true);
            Assert.Equal("Kept", Init.Instance().playerInfo!.Name);
            Assert.Equal(1, Init.Instance().playerInfo!.level);
            Prefs.SetInt("Setting.Kept", 1);
            // Without files a save reports false and does not throw; the profile checked above is
            // still there, in memory.
            Assert.False(Prefs.Save());
            // These are read inside the world but checked after it has ended, so a folder made
            // while the world closes down would be noticed as well.
            return (Application.PersistentDataPath, DataFolder.State, new DesktopActivity().getUniqueID());
        });
        Assert.Equal(DataFolderState.Memory, state);
        Assert.False(Directory.Exists(path), path + " was made");
        Assert.Equal("unknown", device);
    }

    /// <summary>
    /// A player as the window sees one: waits on the start screen, presses the start button with the pointer,
    /// steers the whole match by dragging the floating joystick in circles, and presses restart on the end screen.
    /// </summary>
    private sealed class PointerPlayer
    {
        /// <summary>
        /// Apart from _matches, these count the calls of Drive, one a frame, spent in one
        /// situation, and go back to 0 elsewhere. A button is pressed when its counter meets a set
        /// number, so the press lasts one frame and the next call releases it.
        /// </summary>
        private int _onStart, _onEnd, _inMatch, _onBanner, _matches, _blind;

        /// <summary>Presses start once as soon as the start screen shows, whatever lies over it.</summary>
        public bool Hasty;
        /// <summary>Promotion banners it closed.</summary>
        public int PromotionsClosed;
        /// <summary>
        /// Looked up again in each call until an overlay is found, then kept.
        /// </summary>
        private Pellun.Game.Standins.Ads.TestAdOverlay? _ads;

        private static System.Numerics.Vector2 Centre(Node button)
        {
            var r = button.GetRectTransform().ScreenRect;
            return new(r.X + r.Width / 2, r.Y + r.Height / 2);
        }

        /// <summary>
        /// Called once before each frame. The order of the checks is the order in which things lie
        /// over each other: the hasty press, then an ad card, then a promotion banner, and only
        /// then the screen below. A branch that applies sets the pointer and returns, so no later
        /// one can overwrite it.
        /// </summary>
        public void Drive()
        {
            var ui = MonoSingleton<UIBase>.Instance();
            var flow = ui.UI?.GetComponent<UIShow>();
            // The UI may not be built yet in the first frames; nothing is pressed until it is.
            if (flow == null) return;
            bool onStart = ui.StartUI is { ActiveSelf: true } && flow.StartGame != null && !flow.IsLoadUIShow && !UIShow.IsGameUIShow && !UIShow.IsEndUIShow;
            // Counts frames on the start screen whether or not something covers it, unlike
            // _onStart, which stands still while an ad card or a banner is being closed.
            _blind = onStart ? _blind + 1 : 0;
            // The button goes down on the 10th frame and up on the 11th. Both come ahead of the
            // overlay checks, so the press is sent even with a promotion banner in the way.
            if (Hasty && (_blind == 10 || _blind == 11))
            {
                Input.SetMouse(Centre(flow.StartGame!.Node), _blind == 10);
                return;
            }
            // an ad over the game, and a promotion banner, take every press until their button closes them
            _ads ??= EngineCore.FindObjectOfType<Pellun.Game.Standins.Ads.TestAdOverlay>();
            if (_ads is { CardShown: true, CloseButton: { Interactable: true } close })
            {
                // The press comes on the 30th frame and again every 60 frames while the card is
                // still up, in case one press did not close it.
                Input.SetMouse(Centre(close.Node), ++_onBanner % 60 == 30);
                return;
            }
            var banner = ui.UI!.Children.Select(c => c.GetComponent<Tips>()).FirstOrDefault(t => t != null && t.Node.ActiveInHierarchy && t.Return is { Interactable: true });
            if (banner != null)
            {
                Input.SetMouse(Centre(banner.Return!.Node), ++_onBanner % 60 == 30);
                // Counted on the frame after the press, when the call above has just released the
                // button and the banner is still found, so one press adds one.
                if (_onBanner % 60 == 31) PromotionsClosed++;
                return;
            }
            _onBanner = 0;
            if (UIShow.IsEndUIShow)
            {
                _inMatch = 0;
                // Restart is pressed once, on the 150th frame, 2.5 s into the end screen at 60
                // frames a second.
                _onEnd++;
                // let go of the stick, look at the results, press restart
                Input.SetMouse(flow.reStart != null ? Centre(flow.reStart.Node) : default, _onEnd == 150);
                return;
            }
            _onEnd = 0;
            if (UIShow.IsGameUIShow && UIShow.IsStart)
            {
                _onStart = 0;
                // True on the first frame of a match only, because _inMatch returns to 0 on the
                // end screen. Each match thus raises _matches once, and below this line _inMatch
                // starts from 1.
                if (_inMatch++ == 0) _matches++;
                // in the third match the window goes away for a second and a half, as a busy desktop takes it
                if (_matches == 3 && _inMatch == 2000) Input.PendingPause = true;
                if (_matches == 3 && _inMatch == 2090) Input.PendingPause = false;
                // in the third match the thumb stays high, where the banner was before the player closed it
                var centre = new System.Numerics.Vector2(640, _matches == 3 ? 80 : 480);
                // The two rates differ, so the path is not one repeated circle but drifts through
                // many directions. In the third match a radius of 20 around a height of 80 keeps
                // the pointer between 60 and 100.
                var at = centre + (_matches == 3 ? 20f : 90f) * new System.Numerics.Vector2(MathF.Cos(_inMatch * 0.01f), MathF.Sin(_inMatch * 0.013f));
                // a short lift every ten seconds, as a thumb does
                Input.SetMouse(_inMatch == 1 ? centre : at, _inMatch % 600 > 10);
                return;
            }
            if (ui.StartUI is { ActiveSelf: true } && flow.StartGame != null && !flow.IsLoadUIShow)
            {
                _onStart++;
                // before the second match the player closes the ad banner with its mark
                if (_matches == 1 && _ads is { BannerShown: true, BannerCloseButton: { } mark } && _onStart < 100)
                {
                    // Tried on frames 10, 30, 50, 70 and 90 until the banner is gone. _onStart
                    // keeps counting meanwhile, so the press on the start button at frame 120
                    // still follows.
                    Input.SetMouse(Centre(mark.Node), _onStart % 20 == 10);
                    return;
                }
                // the splash goes after 1.5 s; a player takes a while longer
                Input.SetMouse(Centre(flow.StartGame.Node), _onStart == 120);
                return;
            }
            // Between screens, as during loading, the pointer rests unpressed in the middle of a
            // 1280 by 720 screen.
            Input.SetMouse(new System.Numerics.Vector2(640, 360), false);
        }
    }

    [Fact]
    public void A_match_after_a_promotion_plays_alone_with_the_promotion_banner_over_its_start_screen()
    {
        string path = TempFile();
        try
        {
            var player = new PointerPlayer { Hasty = true };
            // one point short of the next tier: the first match promotes, and the second's start screen says so
            var records = RecordRun(path, seed: 12, matches: 2, player.Drive, profile: () =>
            {
                // Places the profile in the last division of the lowest tier, one point below its
                // requirement, so any experience from the first match carries it over. Reading the
                // requirement from the table keeps this true when the tuning changes.
                var tiers = Database.Get<TierDatabase>()!;
                int last = tiers.Tiers[0].Divisions!.Count - 1;
                return new PlayerInfo { Name = "Brink", level = 0, currentSmallRank = last, exp = tiers.GetPromotionRequire(0, last) - 1 };
            });
            var second = records[1];
            // The record holds the profile as its match found it, so level 1 here means the
            // promotion happened in the first match.
            Assert.Equal(1, second.Profile.level);
            Assert.True(player.PromotionsClosed > 0, "no promotion banner showed");
            var alone = MatchReplay.Play(second.ToBytes(), s_options);
            Assert.True(alone.Played, alone.Reason);
            Assert.True(alone.AgreesWithClaim, $"played {alone.Result}, claimed {second.Claimed}");
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_match_played_with_the_pointer_at_uneven_frame_times_as_the_third_of_a_run_plays_alone_to_the_same_end()
    {
        string path = TempFile();
        try
        {
            var player = new PointerPlayer();
            // frame times between 1/100 s and 1/25 s in no order, as a busy window gives them
            var jitter = new Random(5);
            // NextDouble is below 1, which gives times from 0.01 s up to just under 0.04 s. The
            // generator has a fixed seed, so a failing run can be repeated.
            var records = RecordRun(path, seed: 8, matches: 3, player.Drive, () => 0.01f + (float)jitter.NextDouble() * 0.03f);
            var third = records[2];
            Assert.False(third.Autoplay);
            // the banner lay over the screen as the second match began, and the player closed it on its start screen
            Assert.True(records[1].Banner && !third.Banner, $"banners as the matches began: {string.Join(", ", records.Select(r => r.Banner))}");
            // Pause is nullable, hence the comparison with true. The pause is the one
            // PointerPlayer asks for at frame 2000 of its third match.
            Assert.Contains(third.Frames, f => f.Pause == true);
            // the match was played: the player swallowed something
            Assert.True(third.Claimed.Player is { Score: > 0 }, third.Claimed.ToString());
            var alone = MatchReplay.Play(third.ToBytes(), s_options);
            Assert.True(alone.Played, alone.Reason);
            Assert.True(alone.AgreesWithClaim, $"played {alone.Result}, claimed {third.Claimed}");
        }
        finally
        {
            File.Delete(path);
        }
    }
}

/// <summary>
/// Sealed and WithFrames wrap a faulty body in a proper envelope with a matching checksum, so that
/// the reader is stopped by the fault itself. Trailing and Gzipped write the envelope by hand, for
/// the faults that Seal would not produce.
/// </summary>
public class HostileRecordTests : InFreshWorld
{
    private static readonly InputFrame s_frame = new() { Dt = 1f / 60f, ScreenWidth = 1280, ScreenHeight = 720, Typed = "" };

    private static MatchRecord Small(int frames = 10) => new()
    {
        // fixed, so the damaged cases damage the same bytes in every build
        GameVersion = "1.0.0+000000000000",
        ContentHash = "0000000000000000",
        Seed = 5,
        Width = 1280,
        Height = 720,
        Frames = Enumerable.Repeat(s_frame, frames).ToList(),
        Claimed = new MatchResult("00ff00ff00ff00ff", [new CompetitorResult("小黑", true, 120, 3, 1, 1)]),
    };

    private static byte[] Sealed(ReadOnlySpan<byte> magic, Action<BinaryWriter> body)
    {
        var file = new MemoryStream();
        MatchRecord.Seal(file, magic, body);
        return file.ToArray();
    }

    /// <summary>A record whose frames are <paramref name="count"/> as claimed, written by <paramref name="frames"/>.</summary>
    private static byte[] WithFrames(int count, Action<BinaryWriter> frames) => Sealed(MatchRecord.Magic, w => Small().WriteBody(w, count, frames));

    // a frame record: its tag, which parts follow (64: typed text) and its time
    private static void Frame(BinaryWriter w, float dt, string? typed = null)
    {
        // The order is the format's: tag, flags, time, then the text. BinaryWriter puts a 7-bit
        // encoded length before a string, and that length is what the two text-length cases write
        // by hand.
        w.Write((byte)1);
        w.Write((byte)(typed != null ? 64 : 0));
        w.Write(dt);
        if (typed != null) w.Write(typed);
    }

    private static byte[] Trailing(MatchRecord r, byte[] extra)
    {
        var body = new MemoryStream();
        using (var w = new BinaryWriter(body, System.Text.Encoding.UTF8, leaveOpen: true)) r.WriteBody(w);
        var file = new MemoryStream();
        file.Write(MatchRecord.Magic);
        // The gzip stream must be closed before the bytes are taken, since it writes its end only
        // then; leaveOpen keeps the memory stream usable after that.
        using (var gz = new System.IO.Compression.GZipStream(file, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
        {
            gz.Write(body.ToArray());
            // The sum covers the body before compression. The extra bytes follow it inside the
            // same gzip stream, so they are reached only after a checksum that matches.
            gz.Write(System.Security.Cryptography.SHA256.HashData(body.ToArray()));
            gz.Write(extra);
        }
        return file.ToArray();
    }

    private static byte[] Gzipped(ReadOnlySpan<byte> magic, long zeros)
    {
        var file = new MemoryStream();
        file.Write(magic);
        using (var gz = new System.IO.Compression.GZipStream(file, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
        {
            // Written in blocks of 1 MiB, so the count of zeros is rounded up to whole blocks:
            // 256L << 20 takes 256 writes. No checksum follows, and none is reached, because the
            // first zeros already read as format 0.
            var block = new byte[1 << 20];
            for (long done = 0; done < zeros; done += block.Length) gz.Write(block);
        }
        return file.ToArray();
    }

    public static IEnumerable<object[]> MatchCases()
    {
        var good = Small().ToBytes();
        var flipped = (byte[])good.Clone();
        flipped[good.Length / 2] ^= 0x5A;
        // Slightly over 1 MiB after the magic. The refusal must come from the size of the file,
        // before its content matters.
        var random = new byte[(1 << 20) + 100];
        new Random(4).NextBytes(random);
        // One frame more than this is written with a time of 0, so that the limit on play time
        // cannot strike first. The game-time case does the opposite: 130 frames of 4.9 s make 637
        // s with few frames, each short enough on its own.
        var max = ReplayLimits.Match.MaxFrames;
        // A row holds a name, a function making the bytes, the expected reason and a part of the
        // message. Big bodies are thus built only when their own case runs. The typed bomb has
        // 16000 frames of about 4 KB, some 64 MB inflated, with texts that stay under the limit of
        // 4096.
        return new (string, Func<byte[]>, ReplayRefusal, string)[]
        {
            ("wrong magic", () => [.. "PELLUNRP"u8, .. good.AsSpan(8)], ReplayRefusal.NotAReplay, "not a Pellun match record"),
            ("a picture", () => "\x89PNG\r\n\x1a\n not a record"u8.ToArray(), ReplayRefusal.NotAReplay, "not a Pellun match record"),
            ("empty", () => [], ReplayRefusal.NotAReplay, "not a Pellun match record"),
            ("bomb of zeros", () => Gzipped(MatchRecord.Magic, 256L << 20), ReplayRefusal.Format, "format 0"),
            ("bomb of typed frames", () => WithFrames(16_000, w => { for (int i = 0; i < 16_000; i++) Frame(w, 0.01f, new string('a', 4000)); }), ReplayRefusal.TooLarge, "inflates to more than"),
            ("more compressed bytes than a record may have", () => [.. MatchRecord.Magic, .. random], ReplayRefusal.TooLarge, "more than the"),
            ("a frame count that lies", () => WithFrames(100_000, w => { for (int i = 0; i < 10; i++) Frame(w, 0.01f); }), ReplayRefusal.Damaged, "record of kind"),
            ("a text length past every limit", () => WithFrames(1, w => { w.Write((byte)1); w.Write((byte)64); w.Write(0.01f); w.Write7BitEncodedInt(2_000_000_000); }), ReplayRefusal.Damaged, "longer than the 4096"),
            ("a text length past its bytes", () => WithFrames(1, w => { w.Write((byte)1); w.Write((byte)64); w.Write(0.01f); w.Write7BitEncodedInt(4000); w.Write("abc"u8); }), ReplayRefusal.Damaged, "ends in the middle"),
            ("too many frames", () => WithFrames(max + 1, w => { for (int i = 0; i <= max; i++) Frame(w, 0f); }), ReplayRefusal.TooManyFrames, "frames, more than"),
            ("too much game time", () => WithFrames(130, w => { for (int i = 0; i < 130; i++) Frame(w, 4.9f); }), ReplayRefusal.TooLong, "s of play"),
            ("a frame of six seconds", () => WithFrames(1, w => Frame(w, 6f)), ReplayRefusal.BadFrameTime, "frame 1 lasts 6 s"),
            ("a frame of no number", () => WithFrames(1, w => Frame(w, float.NaN)), ReplayRefusal.BadFrameTime, "frame 1 lasts NaN s"),
            ("cut short", () => good[..(good.Length * 2 / 3)], ReplayRefusal.Damaged, "refused"),
            ("a flipped byte", () => flipped, ReplayRefusal.Damaged, "refused"),
            ("another format", () => Sealed(MatchRecord.Magic, w => new MatchRecord { Format = 7, GameVersion = "x", Claimed = Small().Claimed, Width = 1, Height = 1 }.WriteBody(w)), ReplayRefusal.Format, "format 7"),
            ("data after the checksum", () => Trailing(Small(), "more"u8.ToArray()), ReplayRefusal.Damaged, "data follows its checksum"),
            ("an honest record", () => good, ReplayRefusal.None, ""),
        }.Select(c => new object[] { c.Item1, c.Item2, c.Item3, c.Item4 });
    }

    [Theory]
    [MemberData(nameof(MatchCases))]
    public void A_hostile_match_record_is_refused_with_its_reason_and_little_memory(string name, Func<byte[]> make, ReplayRefusal reason, string says)
    {
        var bytes = make();
        // The bytes are made before this reading, so building the case does not count. The counter
        // covers the current thread alone, which is the one that Read is called on.
        long before = GC.GetAllocatedBytesForCurrentThread();
        ReplayRefusedException? refused = null;
        try
        {
            MatchRecord.Read(bytes);
        }
        catch (ReplayRefusedException e)
        {
            refused = e;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (reason == ReplayRefusal.None)
        {
            Assert.Null(refused);
            Assert.True(Small().Claimed.SameAs(MatchRecord.Read(bytes).Claimed));
            // Reading succeeds, but the made-up version belongs to another build, so playing is
            // refused and the empty RegisterContent is enough.
            Assert.Equal(ReplayRefusal.OtherBuild, MatchReplay.Play(bytes, new MatchReplayOptions { RegisterContent = () => { } }).Refusal);
            // Inspect goes through the frames without keeping them: its count and seconds must
            // match a full Read, while the record it returns has an empty list.
            var (seen, frames, seconds) = MatchRecord.Inspect(bytes);
            var read = MatchRecord.Read(bytes);
            Assert.Equal((read.Frames.Count, read.Seconds, read.Seed), (frames, seconds, seen.Seed));
            Assert.Empty(seen.Frames);
            return;
        }
        Assert.True(refused != null, name + ": read as a record");
        Assert.True(reason == refused.Reason, $"{name}: refused as {refused.Reason}: {refused.Message}");
        Assert.Contains(says, refused.Message);
        // The shift binds tighter than the comparison, so the bound is 2 MiB. It is the same for
        // every refused case, so a buffer sized by what a file claims, or by what it inflates to,
        // would break it.
        Assert.True(allocated < 2 << 20, $"{name}: {allocated / 1024} KB allocated to refuse it");
        // the one-pass look a server takes first refuses it alike
        var looked = Assert.Throws<ReplayRefusedException>(() => MatchRecord.Inspect(bytes));
        Assert.Equal(reason, looked.Reason);

        // and the entry point says the same without throwing, from bytes and from a stream
        var outcome = MatchReplay.Play(bytes, new MatchReplayOptions { RegisterContent = () => throw new InvalidOperationException("nothing may play") });
        // The content function throws if called, so a normal outcome shows that the refusal came
        // before any content was registered.
        Assert.Equal(reason, outcome.Refusal);
        Assert.Equal(reason, MatchReplay.Play(new MemoryStream(bytes), new MatchReplayOptions { RegisterContent = () => { } }).Refusal);
        Assert.Contains(says, outcome.Reason);
        Assert.Equal("", outcome.Digest);
    }
}

/// <summary>
/// Does for the file of a whole run what HostileRecordTests does for one match. Here the frames
/// have no count in front of them: records follow one another by tag until the end record, which
/// states how many frames there were.
/// </summary>
public class HostileReplayFileTests : InFreshWorld
{
    /// <summary>A run replay's body: its header with <paramref name="files"/> profile files, then what <paramref name="rest"/> writes.</summary>
    private static byte[] Replay(Action<BinaryWriter> files, Action<BinaryWriter> rest)
    {
        var file = new MemoryStream();
        MatchRecord.Seal(file, ReplayFile.Magic, w =>
        {
            // The reader takes these fields in the same order: format, version, content hash,
            // start, the size, two flags, then the profile files. A change to the header has to be
            // made here too, or the cases fail for the wrong reason.
            w.Write(ReplayHeader.CurrentFormat);
            w.Write("1.0.0+000000000000");
            w.Write("0000000000000000");
            ReplayFile.WriteStart(w, new GameStart { Seed = 3 });
            w.Write(1280);
            w.Write(720);
            w.Write(false);
            w.Write(false);
            files(w);
            rest(w);
        });
        return file.ToArray();
    }

    /// <summary>
    /// The number of profile files is part of the header even when there are none, so it cannot be
    /// left out.
    /// </summary>
    private static void NoFiles(BinaryWriter w) => w.Write(0);

    private static Action<BinaryWriter> Frames(int count, float dt, string? typed = null) => w =>
    {
        for (int i = 0; i < count; i++)
        {
            w.Write((byte)1);
            w.Write((byte)(typed != null ? 64 : 0));
            w.Write(dt);
            if (typed != null) w.Write(typed);
        }
        // The end record: tag 3, the number of frames and a text. The count is right here, so the
        // case that miscounts writes its records itself.
        w.Write((byte)3);
        w.Write(count);
        w.Write("");
    };

    private static void Seed(BinaryWriter w, int match, int seed)
    {
        // Tag 4, then the number of the match and its seed. It may stand before the first frame,
        // but a second one needs frames in between and the following number.
        w.Write((byte)4);
        w.Write(match);
        w.Write(seed);
    }

    public static IEnumerable<object[]> Cases()
    {
        // Tighter limits let small files reach them. The bomb inflates to about 32 MB against 1
        // MiB, and 1000 frames of 0.1 s are just within the frame limit yet make 100 s against 60.
        var small = ReplayLimits.Run with { MaxInflatedBytes = 1 << 20, MaxFrames = 1000, MaxGameSeconds = 60 };
        // Rows as in MatchCases, with the limits added. The file that says 7 MB passes the size
        // limit but holds 2 bytes, so a reader that set the stated size aside at once would go
        // over the memory bound in the test below.
        return new (string, Func<byte[]>, ReplayLimits, ReplayRefusal, string)[]
        {
            ("an honest one", () => Replay(NoFiles, Frames(10, 0.01f)), ReplayLimits.Run, ReplayRefusal.None, ""),
            ("a match record", () => new MatchRecord { Width = 1, Height = 1 }.ToBytes(), ReplayLimits.Run, ReplayRefusal.NotAReplay, "is not a Pellun replay but the record of one match"),
            ("a profile file that says 2 GB", () => Replay(w => { w.Write(1); w.Write("Save/PlayerInfo.json"); w.Write(int.MaxValue); w.Write("{}"u8); }, Frames(1, 0.01f)), ReplayLimits.Run, ReplayRefusal.TooLarge, "more than"),
            ("a profile file that says 7 MB and holds 2 bytes", () => Replay(w => { w.Write(1); w.Write("Save/PlayerInfo.json"); w.Write(7 << 20); w.Write("{}"u8); }, Frames(1, 0.01f)), ReplayLimits.Run, ReplayRefusal.Damaged, "ends in the middle"),
            ("a million profile files", () => Replay(w => w.Write(1_000_000), Frames(1, 0.01f)), ReplayLimits.Run, ReplayRefusal.TooLarge, "1000000 profile files"),
            ("an end record that miscounts", () => Replay(NoFiles, w => { w.Write((byte)1); w.Write((byte)0); w.Write(0.01f); w.Write((byte)3); w.Write(5); w.Write(""); }), ReplayLimits.Run, ReplayRefusal.Damaged, "counts 5 frames"),
            ("a bomb of typed frames", () => Replay(NoFiles, Frames(8000, 0.001f, new string('a', 4000))), small, ReplayRefusal.TooLarge, "inflates to more than"),
            ("too many frames", () => Replay(NoFiles, Frames(1001, 0f)), small, ReplayRefusal.TooManyFrames, "more than 1000 frames"),
            ("too much game time", () => Replay(NoFiles, Frames(1000, 0.1f)), small, ReplayRefusal.TooLong, "more than 60 s of play"),
            ("a match seed before the first frame", () => Replay(NoFiles, w => { Seed(w, 1, 5); Frames(1, 0.01f)(w); }), ReplayLimits.Run, ReplayRefusal.None, ""),
            ("a flood of match seeds without frames", () => Replay(NoFiles, w => { for (int i = 1; i <= 100_000; i++) Seed(w, i, i); Frames(1, 0.01f)(w); }), ReplayLimits.Run, ReplayRefusal.Damaged, "match 2 began after 0 frames"),
            ("a match seed out of order", () => Replay(NoFiles, w => { Seed(w, 1, 5); Seed(w, 1, 6); Frames(1, 0.01f)(w); }), ReplayLimits.Run, ReplayRefusal.Damaged, "following match 1"),
        }.Select(c => new object[] { c.Item1, c.Item2, c.Item3, c.Item4, c.Item5 });
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_run_replay_is_refused_with_its_reason_and_little_memory(string name, Func<byte[]> make, ReplayLimits limits, ReplayRefusal reason, string says)
    {
        var bytes = make();
        long before = GC.GetAllocatedBytesForCurrentThread();
        ReplayRefusedException? refused = null;
        try
        {
            // The name given here is only a label for messages; the data comes from the stream,
            // and a refusal has to begin with that name.
            ReplayFile.Read(new MemoryStream(bytes), "case.pellunreplay", limits);
        }
        catch (ReplayRefusedException e)
        {
            refused = e;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // A file that should be read needs no more than the absence of a refusal; the memory bound
        // applies to the refused ones.
        if (reason == ReplayRefusal.None)
        {
            Assert.Null(refused);
            return;
        }
        Assert.True(refused != null, name + ": read as a replay");
        Assert.True(reason == refused.Reason, $"{name}: refused as {refused.Reason}: {refused.Message}");
        Assert.StartsWith("case.pellunreplay ", refused.Message);
        Assert.Contains(says, refused.Message);
        Assert.True(allocated < 2 << 20, $"{name}: {allocated / 1024} KB allocated to refuse it");
    }
}
