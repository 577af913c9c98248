/*
 * Records headless runs of the game into replay files, plays them back and compares the digests,
 * and tests what surrounds that: the choices of a start, the profile snapshot, the refusal of
 * unfit files, the file format and the pruning of old replays. Record boots the game in a fresh
 * EngineWorld and feeds it frame by frame through a ReplayRecorder, while Play hands the finished
 * file to HeadlessReplay. The tests share static state such as RunOptions.Current and the
 * MatchDigest.Reported event, so what a test changes there is put back or unsubscribed in a
 * finally block.
 */
using System.Numerics;
using BrantioFramework.Runtime;
using BrantioFramework.Runtime.Market;
using com.brantio.pellun;
using Pellun.Engine;
using Pellun.Game.Hosting;
using Pellun.Game.Standins;

namespace Pellun.Game.Tests.Match;

public class ReplayTests : InFreshWorld
{
    /// <summary>A game starts in a world of its own, on the test's data folder; ending it ends the world.</summary>
    private static EngineWorld FreshGame()
    {
        // Read before the new world starts and set again after it, so that the game runs on the
        // folder of the test's TempDataDir.
        string? data = Application.ChosenDataPath;
        var world = EngineWorld.StartFresh("game");
        Application.UseDataPath(data);
        // Constructed for its effects only; nothing here keeps the object.
        _ = new HeadlessHost();
        return world;
    }

    /// <summary>
    /// Returns a name without creating the file. The Guid keeps tests that run side by side apart,
    /// and the caller deletes what it writes there.
    /// </summary>
    private static string TempFile() => Path.Combine(Path.GetTempPath(), $"pellun-replay-test-{Guid.NewGuid():N}{ReplayArchive.Extension}");

    /// <summary>Boots the real game headless and records it, a frame of <paramref name="dt"/> at a time, until <paramref name="done"/>.</summary>
    private static (List<string> Digests, string Final) Record(string path, GameStart start, Func<int, float> dt, Func<int, bool> done, Func<int, bool?>? pause = null)
    {
        // The world lives for the length of the recording and is disposed on return, so digests
        // are taken inside and handed out as plain strings.
        using var game = FreshGame();
        var digests = new List<string>();
        // A named function, so that the finally block can unsubscribe the same handler. Left on
        // the static event, it would go on collecting digests from later runs.
        void Listen(string d) => digests.Add(d);
        MatchDigest.Reported += Listen;
        try
        {
            string final;
            // The recorder exists before the game boots and is disposed before the method returns,
            // so the caller finds a closed file.
            using (var rec = ReplayRecorder.Create(path, start, windowed: false, font: null))
            {
                Assert.Equal(0, GameBoot.Start(MatchWorld.RegisterContent, start, Console.Error));
                // The condition is asked before each frame, so f is the number of frames already
                // run: f >= 5 records five frames, 0 to 4.
                for (int f = 0; !done(f); f++)
                {
                    float t = dt(f);
                    // as the window does: a focus change is noted with the input and sent before the frame
                    if (pause?.Invoke(f) is bool away) Input.PendingPause = away;
                    // The frame time goes in by reference, so the recorder may change it. The
                    // engine must then run with the value left in t and not with dt(f), or
                    // recording and replay could step by different times.
                    Assert.True(rec.Frame(ref t));
                    Input.SendPendingPause();
                    EngineCore.Frame(t);
                }
                // Taken while the world is still up. A run that ends before a match begins gives
                // the empty string.
                final = MatchDigest.HasMatch ? MatchDigest.Compute(everyone: true) : "";
            }
            // Exceptions that the engine logged without throwing them on would otherwise go
            // unnoticed.
            Assert.Equal(0, EngineLog.ExceptionCount);
            return (digests, final);
        }
        finally
        {
            MatchDigest.Reported -= Listen;
        }
    }

    /// <summary>
    /// Uses the same content registration as Record. Without a log given, the messages go to a
    /// writer that is thrown away.
    /// </summary>
    private static HeadlessReplay.Result Play(string path, StringWriter? log = null)
        => HeadlessReplay.Run(path, MatchWorld.RegisterContent, null, null, log ?? new StringWriter());

    [Fact]
    public void An_autopilot_match_at_uneven_frame_times_and_a_trip_away_from_the_window_replays_to_the_recorded_digest()
    {
        using var data = new TempDataDir();
        string path = TempFile();
        try
        {
            // frame times between 1/100 s and 1/25 s in no order, as a busy window gives them
            var jitter = new Random(3);
            // Stays -1 until the end screen shows and then holds the last frame. If the screen is
            // first seen at f = 5000, end is 5020 and recording stops there, 20 frames later.
            // Without an end screen it stops after 60 * 240 = 14400.
            int end = -1;
            var (digests, final) = Record(path, new GameStart { Seed = 11, Autoplay = true },
                _ => 0.01f + (float)jitter.NextDouble() * 0.03f,
                f =>
                {
                    if (end < 0 && UIShow.IsEndUIShow) end = f + 20;
                    return f == end || f > 60 * 240;
                },
                // two seconds away from the window in the middle of the match
                f => f == 3000 ? true : f == 3100 ? false : null);
            // One match must report exactly one digest.
            var recorded = Assert.Single(digests);
            // Without a match the final digest would be empty, and two empty strings would compare
            // equal below.
            Assert.NotEqual("", final);

            var played = Play(path);
            Assert.Null(played.Difference);
            Assert.Equal(0, played.ExitCode);
            // Compares the digest reported during play; the next line compares the state after the
            // last frame, so a drift after the report is caught too.
            Assert.Equal(new[] { recorded }, played.Digests);
            Assert.Equal(final, played.FinalDigest);
            // A bound of 307200 bytes for a whole match, so that a format that grows by much is
            // noticed.
            Assert.True(new FileInfo(path).Length < 300 * 1024);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>One choice a game start can make: the start with it, a start without it, and whether it is in force.</summary>
    private sealed record Choice(Func<GameStart, GameStart> With, Func<GameStart, GameStart> Without, Func<bool> InForce, bool Captures = false);

    /// <summary>
    /// Filled by the hook that Boot passes in and read by the screen capture choice. It is static
    /// because the table of choices is static too.
    /// </summary>
    private static readonly List<string> s_captured = new();

    /// <summary>
    /// The keys must match the InlineData names of the theory below, which looks them up here. For
    /// most choices Without returns the start as it is, because the plain start lacks them. The
    /// plain start does set a device language, so that choice has to clear it.
    /// </summary>
    private static readonly Dictionary<string, Choice> s_choices = new()
    {
        ["autoplay"] = new(s => s with { Autoplay = true }, s => s, () => EngineCore.FindObjectOfType<AutoPilot>() != null),
        // the farm corner's walker and angle logger
        ["dev aids"] = new(s => s with { DevAids = true }, s => s, () => EngineCore.FindObjectOfType<TEst>() != null && EngineCore.FindObjectOfType<AngleTest>() != null),
        ["ads demo"] = new(s => s with { AdsDemo = true }, s => s, () => EngineCore.FindObjectOfType<BrantioFramework.Runtime.Ads.Demo>() != null),
        ["market"] = new(s => s with { Market = "vivo" }, s => s,
            () => BrantioGame.Game.MarketPlatform == MarketPlatform.Vivo && BuildConfiguration.Load()!.MarketPlatform == MarketPlatform.Vivo),
        ["language"] = new(s => s with { Language = "en" }, s => s, () => BrantioGame.Game.Localization!.Language == Language.English),
        ["device language"] = new(s => s with { DeviceLanguage = SystemLanguage.Faroese }, s => s with { DeviceLanguage = null },
            () => BrantioGame.Game.Localization!.SystemLanguage == Language.Faroese),
        // the window's hook takes the share button's capture
        ["screen capture"] = new(s => s, s => s, () =>
        {
            // Cleared first, so a count of 1 means that this one share call reached the hook. With
            // no hook the list stays empty.
            s_captured.Clear();
            Device.Share.ShareWeb("", "", "");
            return s_captured.Count == 1;
        }, Captures: true),
    };

    [Theory]
    [InlineData("autoplay")]
    [InlineData("dev aids")]
    [InlineData("ads demo")]
    [InlineData("market")]
    [InlineData("language")]
    [InlineData("device language")]
    [InlineData("screen capture")]
    public void Each_choice_of_the_start_reaches_what_it_controls_and_a_later_start_without_it_drops_it(string name)
    {
        var choice = s_choices[name];
        var plain = new GameStart { Seed = 4, DeviceLanguage = SystemLanguage.ChineseSimplified };
        using var data = new TempDataDir();
        // Carries the options from one Boot to the next: defaults for the first, and for the
        // second what the first left behind. A choice that is only ever switched on would
        // therefore still be in force in the second run.
        var left = new RunOptions();
        bool Boot(GameStart start, bool capture)
        {
            var game = FreshGame();
            // the second run starts with what the first chose
            RunOptions.Use(left);
            try
            {
                // Notes the path and reports the capture as done. The second run gets null, as a
                // start without a window's hook would.
                Func<string, bool>? hook = capture ? path => { s_captured.Add(path); return true; } : null;
                Assert.Equal(0, GameBoot.Start(MatchWorld.RegisterContent, start, Console.Error, hook));
                for (int f = 0; f < 3; f++) EngineCore.Frame(1f / 60f);
                // Without this check, a game that never got going would have nothing in force, and
                // the second run would pass for the wrong reason.
                Assert.True(BrantioGame.Game.Localization != null && SceneManager.ActiveScene.BuildIndex == 1, "the game did not reach its gameplay scene");
                return choice.InForce();
            }
            finally
            {
                // Read before the world is disposed, so these are the options the run ended with.
                left = RunOptions.Current;
                game.Dispose();
            }
        }
        // The order matters: the run with the choice must come first, so that the one without it
        // has something to drop.
        Assert.True(Boot(choice.With(plain), choice.Captures), name + " given, but not in force");
        Assert.False(Boot(choice.Without(plain), false), name + " still in force in a start without it");
    }

    [Theory]
    [InlineData("Tesco")]
    [InlineData("")]
    [InlineData("3")]
    public void A_start_for_an_unknown_market_is_refused_and_changes_no_choice(string market)
    {
        // Options that differ from the defaults, so that both a reset and a change by the refused
        // start would show.
        RunOptions.Use(new RunOptions { DevAids = true });
        try
        {
            var errors = new StringWriter();
            // The content callback throws, so the market has to be checked before content loads.
            // The case "3" is there because .NET's enum parsing also accepts digits.
            Assert.Equal(2, GameBoot.Start(() => throw new InvalidOperationException("no content may load"), new GameStart { Market = market }, errors));
            Assert.Contains($"Unknown market '{market}'", errors.ToString());
            Assert.Equal(new RunOptions { DevAids = true }, RunOptions.Current);
        }
        finally
        {
            RunOptions.Use(new RunOptions());
        }
    }

    [Fact]
    public void Each_thread_sees_the_options_of_its_own_run()
    {
        RunOptions.Use(new RunOptions { Seed = 1, Market = MarketPlatform.Mi });
        try
        {
            // The other thread only stores what it sees, and the assertions run after Join. An
            // assertion that failed inside the thread would be an unhandled exception there and
            // end the test process.
            RunOptions? otherAtFirst = null, otherAfter = null;
            var other = new Thread(() =>
            {
                using var own = EngineWorld.StartFresh();
                otherAtFirst = RunOptions.Current;
                RunOptions.Use(new RunOptions { Seed = 2, Autoplay = true });
                otherAfter = RunOptions.Current;
            });
            other.Start();
            other.Join();
            // The other thread starts from the defaults and not from the Seed 1 set above, and its
            // own Seed 2 does not come back to this thread.
            Assert.Equal(new RunOptions(), otherAtFirst);
            Assert.Equal(new RunOptions { Seed = 2, Autoplay = true }, otherAfter);
            Assert.Equal(new RunOptions { Seed = 1, Market = MarketPlatform.Mi }, RunOptions.Current);
        }
        finally
        {
            RunOptions.Use(new RunOptions());
        }
    }

    [Fact]
    public void The_recorded_profile_is_the_one_played_with_and_the_real_one_is_left_alone()
    {
        using var data = new TempDataDir();
        Directory.CreateDirectory(data.SaveDir);
        File.WriteAllText(Path.Combine(data.SaveDir, "PlayerInfo.json"), "before");
        File.WriteAllText(Path.Combine(data.Root, DesktopActivity.DeviceIdFile), "a-device");
        Directory.CreateDirectory(Path.Combine(data.Root, ReplayArchive.FolderName));
        // The device id and an old replay lie in the data folder as well, and the snapshot must
        // leave both out.
        File.WriteAllText(Path.Combine(data.Root, ReplayArchive.FolderName, "old" + ReplayArchive.Extension), "x");

        var files = ReplayData.Snapshot(data.Root);
        // Names are relative to the data folder and use a forward slash.
        Assert.Equal(new[] { "Save/PlayerInfo.json" }, files.Select(f => f.Name));

        // a name that climbs out of the folder is refused, never written
        var bad = new List<(string, byte[])> { ("../escaped.txt", new byte[] { 1 }) };
        Assert.Throws<ReplayRefusedException>(() => ReplayData.Restore(bad));
        // Restore writes the files into a folder of its own and returns the path. The test has to
        // delete it.
        string restored = ReplayData.Restore(files);
        try
        {
            Assert.Equal("before", File.ReadAllText(Path.Combine(restored, "Save", "PlayerInfo.json")));
        }
        finally
        {
            Directory.Delete(restored, true);
        }
    }

    /// <summary>
    /// Writes a copy of a replay with a changed header, with its frames and final digest but not
    /// the digests reported along the way. The change is made in the given Replay, so each case
    /// reads the file anew. The writer is disposed before the caller gets the path.
    /// </summary>
    private static string Rewrite(Replay r, Action<ReplayHeader> change)
    {
        string path = TempFile();
        change(r.Header);
        using var w = new ReplayWriter(path, r.Header);
        foreach (var f in r.Frames) w.Frame(f);
        w.End(r.FinalDigest);
        return path;
    }

    [Fact]
    public void Replays_of_another_build_or_content_and_damaged_files_are_refused_with_exit_code_2()
    {
        using var data = new TempDataDir();
        string good = TempFile();
        var (_, final) = Record(good, new GameStart { Seed = 2 }, _ => 1f / 60f, f => f >= 5);
        Assert.Equal("", final);
        // The untouched recording has to play, so that the refusals below are due to the changes
        // alone.
        Assert.Equal(0, Play(good).ExitCode);

        byte[] bytes = File.ReadAllBytes(good);
        var cases = new List<(string Name, string Path, string Says)>
        {
            ("content", Rewrite(ReplayFile.Read(good), h => h.ContentHash = "0123456789abcdef"), "other content"),
            ("version", Rewrite(ReplayFile.Read(good), h => h.GameVersion = "0.9.0+000000000000"), "game version 0.9.0"),
            ("format", Rewrite(ReplayFile.Read(good), h => h.Format = 99), "format 99"),
        };
        string Write(string name, byte[] b)
        {
            string p = TempFile();
            File.WriteAllBytes(p, b);
            return p;
        }
        // Works on a copy, because the case that is cut short needs the bytes whole. XOR with a
        // value other than zero is sure to change the byte.
        var flipped = (byte[])bytes.Clone();
        flipped[bytes.Length / 2] ^= 0x5A;
        cases.Add(("flipped byte", Write("flipped", flipped), "replay"));
        cases.Add(("cut short", Write("cut", bytes[..(bytes.Length * 2 / 3)]), "replay"));
        cases.Add(("not a replay", Write("png", "\x89PNG not a replay"u8.ToArray()), "is not a Pellun replay"));
        // 256 MB of zeros in 250 KB
        var bomb = new MemoryStream();
        // With the right magic in front, the file gets past the check that stops the PNG case, and
        // the packed data has to be dealt with.
        bomb.Write(ReplayFile.Magic);
        using (var gz = new System.IO.Compression.GZipStream(bomb, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
            for (int i = 0; i < 256; i++) gz.Write(new byte[1 << 20]);
        // The gzip stream is closed by now, which writes its last bytes. The refusal must name
        // format 0, the number read from the unpacked zeros.
        cases.Add(("bomb", Write("bomb", bomb.ToArray()), "format 0"));
        cases.Add(("missing", Path.Combine(Path.GetTempPath(), "no-such-replay" + ReplayArchive.Extension), "cannot be read"));
        try
        {
            foreach (var (name, path, says) in cases)
            {
                var log = new StringWriter();
                // Each case must end in exit code 2, a prefixed message that names the reason and
                // no frame played, so the refusal comes before the game runs.
                var r = Play(path, log);
                Assert.True(r.ExitCode == 2, $"{name}: exit code {r.ExitCode}");
                Assert.Contains(says, log.ToString());
                Assert.StartsWith("[replay] ", log.ToString());
                Assert.Equal(0, r.Frames);
            }
        }
        finally
        {
            File.Delete(good);
            // File.Delete does nothing for a file that is not there, so the missing case needs no
            // exception.
            foreach (var c in cases) File.Delete(c.Path);
        }
    }

    [Fact]
    public void Every_part_of_the_input_survives_the_file()
    {
        // A key takes the bit of its own number in a mask, so the highest key number has to stay
        // below the number of bits.
        Assert.True((int)Enum.GetValues<Key>().Max() < Input.KeyBits);
        // Sets one bit for each key: a key with the number 5 adds 1 << 5 = 32.
        UInt128 K(params Key[] keys) => keys.Aggregate(UInt128.Zero, (m, k) => m | UInt128.One << (int)k);
        // The frames mix values that stay with values that change: the mouse rests at (10.5, 700)
        // for three of them while keys, buttons and screen size move on. Pause occurs unset, true
        // and false, and Typed holds text outside ASCII.
        var frames = new InputFrame[]
        {
            new() { Dt = 1f / 60f, ScreenWidth = 1280, ScreenHeight = 720, Typed = "" },
            new() { Dt = 0.0213f, ScreenWidth = 1280, ScreenHeight = 720, Mouse = new(10.5f, 700f), Buttons = 1, Down = K(Key.W, Key.F12), Pressed = K(Key.W, Key.F12), Typed = "小黑a" },
            // a held key that repeats: pressed again while down
            new() { Dt = 0.0166f, ScreenWidth = 1280, ScreenHeight = 720, Mouse = new(10.5f, 700f), Buttons = 1, Down = K(Key.W, Key.Backspace), Pressed = K(Key.Backspace), Released = K(Key.F12), Wheel = -1.5f, Typed = "" },
            new() { Dt = 0.05f, ScreenWidth = 1920, ScreenHeight = 1080, FullScreen = true, Mouse = new(10.5f, 700f), Buttons = 6, Down = K(Key.W, Key.Backspace), Gamepad = new(0.3f, -1f), Typed = "", Pause = true },
            new() { Dt = 0f, ScreenWidth = 1920, ScreenHeight = 1080, FullScreen = true, Mouse = new(0f, 0f), Buttons = 0, Gamepad = new(0.3f, -1f), Typed = "", Pause = false },
        };
        string path = TempFile();
        try
        {
            // Holds a negative seed and several choices at once, so that losing the sign or one of
            // them shows in the comparison of Start below.
            var header = new ReplayHeader { GameVersion = GameBuild.Version, ContentHash = GameBuild.ContentHash, Width = 1280, Height = 720, Start = new GameStart { Seed = -5, Market = "Vivo", DevAids = true, Language = "en", DeviceLanguage = SystemLanguage.German } };
            using (var w = new ReplayWriter(path, header))
            {
                foreach (var f in frames) w.Frame(f);
                w.Digest("00ff00ff00ff00ff");
                w.End("final");
            }
            var r = ReplayFile.Read(path);
            Assert.Equal(frames, r.Frames);
            // The digest was written after the five frames, and it comes back with that count.
            Assert.Equal(new[] { (5, "00ff00ff00ff00ff") }, r.Digests);
            Assert.Equal("final", r.FinalDigest);
            Assert.Equal(header.Start, r.Header.Start);

            // and what a frame holds is what the engine reads back
            using var fresh = EngineWorld.StartFresh();
            Input.Apply(frames[2]);
            // W is down but not newly pressed, Backspace is pressed again while held, and F12 was
            // let go, so the three key questions each get a different answer.
            Assert.True(Input.GetKey(Key.W) && Input.GetKeyDown(Key.Backspace) && Input.GetKeyUp(Key.F12) && !Input.GetKeyDown(Key.W));
            Assert.Equal(frames[2].Mouse, Input.MousePosition);
            Assert.Equal(-1.5f, Input.MouseWheel);
            // Only the frame time is passed in. The rest is gathered from the state that Apply
            // set, so equality shows that nothing was lost between the two.
            var again = Input.Capture(frames[2].Dt);
            Assert.Equal(frames[2], again);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void The_data_folder_keeps_the_newest_replays_only()
    {
        using var data = new TempDataDir();
        Directory.CreateDirectory(ReplayArchive.Folder);
        // Makes Keep + 2 files, numbered from 0. With the new one that is three too many, so those
        // numbered 0, 1 and 2 have to go. The digit i keeps the date at eight places only while it
        // stays below 10.
        for (int i = 0; i < ReplayArchive.Keep + 2; i++)
            File.WriteAllText(Path.Combine(ReplayArchive.Folder, $"2026010{i}-000000-000-seed{i}{ReplayArchive.Extension}"), "PELLUNRP");
        string next = ReplayArchive.NewPath(9, out _)!;
        // NewPath only names the file, so the test creates it to have it counted.
        File.WriteAllText(next, "");
        var kept = Directory.GetFiles(ReplayArchive.Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(ReplayArchive.Keep, kept.Count);
        // The new name must sort after the older ones, since the order of names decides which is
        // newest.
        Assert.Equal(Path.GetFileName(next), kept[^1]);
        Assert.DoesNotContain(kept, k => k!.StartsWith("20260100") || k.StartsWith("20260101") || k.StartsWith("20260102"));
    }
}
