/*
 * Checks how the player profile is stored, recovered and advanced through ranks. Profiles pass
 * through JSON and a keyed cipher into a temporary save folder, which must exist as the data
 * folder before anything is saved or loaded. A damaged file is set aside and replaced by a
 * default, while a bad key setting leaves the stored file alone, and the two classes cover these
 * two outcomes. The rank tests replace the tier table with small ones so that each promotion can
 * be worked out by hand.
 */
using com.brantio.pellun;
using Pellun.Engine;
using Pellun.Game.Tests.Framework.Core;

namespace Pellun.Game.Tests.Match;

public class ProfileTests : InFreshWorld
{
    [Fact]
    public void Default_profile_serialises_in_field_order_and_round_trips()
    {
        using var dir = new TempDataDir();
        var json = Serialize.SerializeObject(new PlayerInfo());
        // The whole text is compared, so renaming, reordering or adding a serialised field fails
        // here.
        Assert.Equal("{\"Name\":\"玩家\",\"level\":0,\"exp\":0,\"backgroundMusic\":1,\"effectSound\":1,\"hasVibration\":false,\"currentSmallRank\":0,\"Id\":0,\"MaxGrade\":0}", json);

        var p = new PlayerInfo { Name = "<b>阿呆</b>", level = 2, exp = 37, backgroundMusic = 0.25f, hasVibration = true, currentSmallRank = 1, Id = 7, MaxGrade = 412 };
        LocalSave.Save("PlayerInfo", p);
        var back = LocalSave.Load<PlayerInfo>("PlayerInfo");
        Assert.NotNull(back);
        // Comparing the serialised text covers every stored field without needing equality on the
        // profile type.
        Assert.Equal(Serialize.SerializeObject(p), Serialize.SerializeObject(back!));
        // Stored text is Base64 cipher, not readable JSON.
        string stored = File.ReadAllText(Path.Combine(dir.SaveDir, "PlayerInfo.json"));
        Assert.DoesNotContain("阿呆", stored);
        // Decoding ignores white space, so encoding again and getting the same text shows that the
        // file holds one unbroken Base64 string.
        Assert.Equal(stored, Convert.ToBase64String(Convert.FromBase64String(stored)));
    }

    [Fact]
    public void Missing_file_gives_nothing_and_creates_no_folder_while_save_creates_it_and_keeps_only_the_last()
    {
        using var dir = new TempDataDir();
        Assert.Null(LocalSave.Load<PlayerInfo>("PlayerInfo"));
        Assert.False(Directory.Exists(dir.SaveDir));
        var first = Init.LoadProfile();
        Assert.Equal("玩家", first.Name);
        // Loading a default must not write it, so the folder still does not exist until the first
        // save.
        Assert.False(Directory.Exists(dir.SaveDir));

        LocalSave.Save("PlayerInfo", new PlayerInfo { Name = "一" });
        LocalSave.Save("PlayerInfo", new PlayerInfo { Name = "二" });
        Assert.Equal("二", LocalSave.Load<PlayerInfo>("PlayerInfo")!.Name);
        Assert.Empty(Directory.GetFiles(dir.SaveDir, "*.tmp"));
    }

    /// <summary>
    /// Each row breaks a different stage of reading: Base64, cipher length, key, JSON, or no
    /// content. The contents are functions so that the key is read when the test runs. The
    /// truncated row is 12 characters, valid Base64 length but only 7 bytes, too few for a cipher
    /// block.
    /// </summary>
    public static TheoryData<string, Func<string>> DamagedFiles => new()
    {
        { "not base64", () => "this is ~~ not base64 at all" },
        { "truncated cipher", () => Rijndael.RijndaelEncrypt("{\"Name\":\"x\"}", LocalSave.Key)[..10] + "==" },
        { "other key", () => Rijndael.RijndaelEncrypt(Serialize.SerializeObject(new PlayerInfo { Name = "别人" }), "0123456789abcdef0123456789abcdef") },
        { "not json", () => Rijndael.RijndaelEncrypt("{\"Name\":", LocalSave.Key) },
        { "empty", () => "" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Unreadable_profile_is_kept_aside_logged_and_replaced_by_a_default(string kind, Func<string> content)
    {
        using var dir = new TempDataDir();
        // This save creates the folder, without which writing the damaged text would fail.
        LocalSave.Save("PlayerInfo", new PlayerInfo());
        string path = Path.Combine(dir.SaveDir, "PlayerInfo.json");
        string damaged = content();
        File.WriteAllText(path, damaged);

        using var log = new LogCapture();
        var profile = Init.LoadProfile();

        Assert.Equal("玩家", profile.Name);
        // The damaged file must be moved, not copied, and the default is not written in its place.
        Assert.False(File.Exists(path), kind);
        var aside = Directory.GetFiles(dir.SaveDir, "PlayerInfo.json.damaged-*");
        Assert.Single(aside);
        Assert.Equal(damaged, File.ReadAllText(aside[0]));
        Assert.Contains(log.At(LogLevel.Error), l => l.Contains("kept as") && l.Contains(Path.GetFileName(aside[0])));
    }

    /// <summary>
    /// Tier A asks 100, 100, 150, tier B 100 three times, and tier C 200 once. In the third row
    /// 150+300 = 450 pays 200 twice at the top, leaving 50 with the rank unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 30, 260, 0, 2, 90)]   // 30+260 = 290: pay 100, 100, leaves 90 in division 2
    [InlineData(0, 1, 100, 0, 0, 2, 0)]     // experience already at the requirement promotes once
    [InlineData(2, 0, 150, 300, 2, 0, 50)]  // top of the ladder: requirement still paid, rank stays
    [InlineData(0, 2, 0, 150, 1, 0, 0)]     // last division of a tier leads to the next tier
    public void AddExp_promotes_through_divisions_and_tiers(int tier, int div, int exp, int gain, int wantTier, int wantDiv, int wantExp)
    {
        var tiers = new TierDatabase();
        tiers.Tiers.Add(MakeTier("A", 100, 100, 150));
        tiers.Tiers.Add(MakeTier("B", 100, 100, 100));
        tiers.Tiers.Add(MakeTier("C", 200));
        // Must be in place before AddExp runs, and disposal ends the override so other tests do
        // not see these tiers.
        using var _ = new TableOverride<TierDatabase>(tiers);
        var p = new PlayerInfo { level = tier, currentSmallRank = div, exp = exp };
        p.AddExp(gain);
        Assert.Equal((wantTier, wantDiv, wantExp), (p.level, p.currentSmallRank, p.exp));
    }

    [Fact]
    public void Tier_lookups_fall_back_to_index_zero()
    {
        var t = new TierDatabase();
        t.Tiers.Add(MakeTier("A", 10, 20, 30));
        t.Tiers.Add(MakeTier("B", 40, 50, 60));
        t.Tiers.Add(MakeTier("C", 70));
        Assert.True(t.TryPromotion(0, 2, out int a, out int b));
        Assert.Equal((1, 0), (a, b));
        // At the top the result is false and the out values repeat the current position.
        Assert.False(t.TryPromotion(2, 0, out a, out b));
        Assert.Equal((2, 0), (a, b));
        // Tier 5 and division 7 are both out of range, so they count as 0 and 0, and the next step
        // is division 1.
        Assert.True(t.TryPromotion(5, 7, out a, out b));
        Assert.Equal((0, 1), (a, b));
        // Tier B has no division 3, so its first requirement, 40, is returned.
        Assert.Equal(40, t.GetPromotionRequire(1, 3));
        Assert.Equal("A", t.GetTier(9).Name);
    }

    /// <summary>
    /// The number of requirements sets the number of divisions, in order.
    /// </summary>
    internal static Tier MakeTier(string name, params int[] reqs)
        => new() { Name = name, Icon = "", Star = "", Divisions = reqs.Select(r => new Division { PromotionRequire = r }).ToList() };
}

public class SaveKeyTests : InFreshWorld
{
    /// <summary>
    /// Must equal the key in the profile settings asset; changing either one alone fails the test
    /// below.
    /// </summary>
    private const string ConfiguredKey = "MarbleQuietRiverStonesNorth_Kite";

    [Fact]
    public void The_cipher_key_comes_from_the_profile_settings_so_files_of_other_installations_open()
    {
        using var dir = new TempDataDir();
        Assert.Equal(ConfiguredKey, LocalSave.Key);
        LocalSave.Save("PlayerInfo", new PlayerInfo { Name = "甲" });
        string file = Path.Combine(dir.SaveDir, "PlayerInfo.json");
        // Decrypts directly with the constant instead of loading, so a wrong key used by both save
        // and load could not go unnoticed.
        Assert.Contains("\"Name\":\"甲\"", Rijndael.RijndaelDecrypt(File.ReadAllText(file), ConfiguredKey));
        Assert.Empty(Directory.GetFiles(dir.SaveDir, ".*"));   // no key is written beside the saves

        // a file another installation wrote with the same setting opens here
        File.WriteAllText(file, Rijndael.RijndaelEncrypt("{\"Name\":\"乙\"}", ConfiguredKey));
        Assert.Equal("乙", LocalSave.Load<PlayerInfo>("PlayerInfo")!.Name);
    }

    [Theory]
    [InlineData("")]
    [InlineData("short")]
    public void An_unusable_key_saves_nothing_and_says_so_without_showing_the_key(string key)
    {
        using var dir = new TempDataDir();
        var lines = new List<string>();
        void Sink(LogLevel level, string line) => lines.Add(line);
        EngineLog.MessageLogged += Sink;
        try
        {
            LocalSave.Key = key;
            LocalSave.Save("PlayerInfo", new PlayerInfo());
        }
        finally
        {
            // The log event and the key are static, so both are restored even when an assertion or
            // save throws.
            EngineLog.MessageLogged -= Sink;
            LocalSave.ResetKey();
        }
        Assert.False(File.Exists(Path.Combine(dir.SaveDir, "PlayerInfo.json")));
        Assert.Contains(lines, l => l.Contains("Config/ProfileSettings"));
        // Every string contains the empty one, so the leak check only means something for a key
        // with characters.
        if (key.Length > 0) Assert.DoesNotContain(lines, l => l.Contains(key));
    }

    /// <summary>
    /// A null text means the settings file is not written at all; the other rows write a file that
    /// yields no usable key.
    /// </summary>
    public static TheoryData<string, string?> UnusableSettings => new()
    {
        { "missing asset", null },
        { "not JSON", "Key = MarbleQuietRiverStonesNorth_Kite" },
        { "key of the wrong type", "{\"Key\": 12345678901234567890123456789012}" },
        { "key is null", "{\"Key\": null}" },
        { "no key", "{}" },
        { "key too short", "{\"Key\": \"MarbleQuiet\"}" },
    };

    [Theory]
    [MemberData(nameof(UnusableSettings))]
    public void An_unusable_key_setting_is_a_setup_error_that_never_touches_a_good_profile(string kind, string? settings)
    {
        using var dir = new TempDataDir();
        LocalSave.Save("PlayerInfo", new PlayerInfo { Name = "甲", exp = 70 });
        string file = Path.Combine(dir.SaveDir, "PlayerInfo.json");
        // Taken while the real settings still apply, as the baseline for proving that the stored
        // profile is not touched.
        byte[] good = File.ReadAllBytes(file);

        string realRoot = Resources.RootDirectory;
        string root = Directory.CreateTempSubdirectory("pellun-settings-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Config"));
            if (settings != null) File.WriteAllText(Path.Combine(root, "Config", "ProfileSettings.json"), settings);
            Resources.RootDirectory = root;
            // The settings may already be cached from the save above, so without clearing they
            // could hide the replaced root.
            Resources.ClearCache();
            using var log = new LogCapture();

            var profile = Init.LoadProfile(out string? notice);
            // This save must be refused, otherwise it would overwrite the good profile with the
            // new name.
            LocalSave.Save("PlayerInfo", new PlayerInfo { Name = "乙" });

            Assert.Equal(PlayerInfo.DefaultName, profile.Name);
            Assert.Equal(Init.SetupErrorMessage, notice);
            Assert.Contains(log.At(LogLevel.Error), l => l.Contains("Setup error") && l.Contains("Config/ProfileSettings"));
            // The searched text begins both the working key and the too-short one, so a log line
            // showing either would fail.
            Assert.DoesNotContain(log.Lines, l => l.Text.Contains("MarbleQuiet"));
            Assert.Equal(good, File.ReadAllBytes(file));
            // The profile must be the only file left, so no damaged copy was set aside either.
            // Assert.True is used to carry the row's name into the failure message.
            Assert.True(new[] { file }.SequenceEqual(Directory.GetFiles(dir.SaveDir)), kind);
        }
        finally
        {
            // Root and cache are put back before the folder is deleted, so later reads do not
            // reach a missing folder or stale settings.
            Resources.RootDirectory = realRoot;
            Resources.ClearCache();
            Directory.Delete(root, true);
        }
        // With the real settings back, the same file opens again, so the setup error cost the
        // player nothing.
        Assert.Equal("甲", Init.LoadProfile().Name);
    }
}
