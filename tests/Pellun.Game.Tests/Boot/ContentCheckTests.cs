/*
 * Feeds damaged data files to `GameDataCheck.CheckBeforeStart` and reads back its exit code and
 * message. Each row of `Faults` pairs a file with a delegate that spoils it and a piece of the
 * expected message; `Json`, `Text`, `Replace` and `Delete` supply most of those delegates.
 * `BrokenContent` redirects the global resource root to a temporary copy, so the order matters:
 * create the copy, spoil the file, then run the check. Disposing the copy points the resources
 * back at the shipped files. The last two tests show what must pass: the untouched content, and
 * content without its optional settings.
 */
using System.Text.Json.Nodes;
using com.brantio.pellun;
using Pellun.Content;
using Pellun.Engine;

namespace Pellun.Game.Tests.Boot;

/// <summary>
/// The content check before the first scene, over a copy of the shipped content with one file broken per case:
/// the game must stop with one line that names the file and the entry, never start broken.
/// </summary>
public sealed class ContentCheckTests : InFreshWorld
{
    /// <summary>A copy of the shipped content the resources are read from while it lives.</summary>
    private sealed class BrokenContent : IDisposable
    {
        /// <summary>
        /// The process id and a new GUID keep the folder apart from other runs, including remains
        /// of a run that was killed before Dispose.
        /// </summary>
        public readonly string Root = Path.Combine(Path.GetTempPath(), $"pellun-content-{Environment.ProcessId}-{Guid.NewGuid():N}");

        /// <summary>
        /// The shipped files are copied before the root is switched. The cache is cleared last,
        /// because objects loaded earlier would otherwise be served from memory and the check would
        /// never see the spoilt file.
        /// </summary>
        public BrokenContent()
        {
            ContentRoot.RegisterAll();
            Copy(ContentRoot.ResourceDirectory, Root);
            Resources.RootDirectory = Root;
            Resources.ClearCache();
        }

        /// <summary>
        /// Takes a path relative to the content root, with its extension, such as
        /// `Config/PropConfig.json`. The same text must later appear in the message, so the table
        /// writes it with forward slashes.
        /// </summary>
        public string PathOf(string asset) => Path.Combine(Root, asset);

        /// <summary>
        /// Resources go back to the shipped folder before the copy is deleted, and the cache is
        /// emptied so that no object read from a spoilt file reaches the next test.
        /// </summary>
        public void Dispose()
        {
            Resources.RootDirectory = ContentRoot.ResourceDirectory;
            Resources.ClearCache();
            Directory.Delete(Root, recursive: true);
        }

        /// <summary>
        /// Copies a folder and, by calling itself, its subfolders. File.Copy does not overwrite
        /// here and would throw on an existing file, which cannot happen in a freshly named folder.
        /// </summary>
        private static void Copy(string from, string to)
        {
            Directory.CreateDirectory(to);
            foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
            foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
        }
    }

    /// <summary>
    /// Returns a delegate that parses the file, lets `edit` change the tree and writes it back, so
    /// the result is valid JSON with one wrong value. Setting `maxLevel` to 2.5, for example, must
    /// produce "maxLevel is 2.5; it must be a whole number". Trailing commas are accepted when
    /// reading, and the output is written without them.
    /// </summary>
    private static Action<string> Json(Action<JsonNode> edit) => file =>
    {
        var node = JsonNode.Parse(File.ReadAllText(file), documentOptions: new System.Text.Json.JsonDocumentOptions { AllowTrailingCommas = true })!;
        edit(node);
        File.WriteAllText(file, node.ToJsonString());
    };

    /// <summary>
    /// Replaces the whole content, for faults that no edited tree can express, such as text that is
    /// not JSON or a file that consists of `null`.
    /// </summary>
    private static Action<string> Text(string text) => file => File.WriteAllText(file, text);

    /// <summary>
    /// Works on the raw text, so the notation survives: `1e39` reaches the check as written and
    /// exceeds the largest float, about 3.4e38. It changes every occurrence, so renaming "children"
    /// affects nested lists too, while the expected message names the one at the root.
    /// </summary>
    private static Action<string> Replace(string from, string to) => file =>
    {
        string s = File.ReadAllText(file);
        // Without this, a change in the shipped file could turn the replacement into a no-op, and
        // the case would run on unbroken content with a puzzling failure.
        Assert.Contains(from, s);
        File.WriteAllText(file, s.Replace(from, to));
    };

    /// <summary>
    /// Holds the method as a delegate, so that a deleted file fits into the table like any other
    /// way of spoiling one.
    /// </summary>
    private static readonly Action<string> Delete = File.Delete;

    /// <summary>fault and what the player would see; the broken file; how it is broken; what the line must say.</summary>
    public static TheoryData<string, string, Action<string>, string> Faults => new()
    {
        { "magnification -1: the player vanishes on growing", "Config/PropConfig.json",
            Json(n => n["MagnificationConfig"]![3] = -1), "MagnificationConfig[3] is -1; it must be above 0" },
        { "player speed 0: the player never moves", "Config/PropConfig.json",
            Json(n => n["speed_min"] = 0), "speed_min is 0; it must be above 0" },
        { "null level table: crash at the first growth", "Config/PropConfig.json",
            Json(n => n["SpeedChangedConfig"] = null), "SpeedChangedConfig is null" },
        { "null prop table: crash on the first swallow", "Config/PropConfig.json",
            Json(n => n["PellunOfConfig"] = null), "PellunOfConfig is null" },
        { "a level threshold step of 0: growth every frame", "Config/PropConfig.json",
            Json(n => n["change_GradeMultiple"] = 0), "change_GradeMultiple is 0" },
        { "swallow time missing: props vanish at once", "Config/PropConfig.json",
            Json(n => n.AsObject().Remove("eattime")), "eattime is missing" },
        { "a number written as a word", "Config/PropConfig.json",
            Json(n => n["maxLevel"] = "twenty"), "maxLevel is \"twenty\"; it must be a number" },
        { "a fraction where a whole number goes", "Config/PropConfig.json",
            Json(n => n["maxLevel"] = 2.5), "maxLevel is 2.5; it must be a whole number" },
        { "a number too big for the game", "Config/PropConfig.json",
            Replace("\"eattime\": 1.0", "\"eattime\": 1e39"), "eattime is 1e39, out of range" },
        { "a misspelt entry is ignored silently", "Config/PropConfig.json",
            Json(n => n["CameraSped"] = 3), "CameraSped is not an entry of PropConfig" },
        { "a prop that shrinks to nothing", "Config/PropConfig.json",
            Json(n => n["PellunOfConfig"]!["Tree"]!["scale_up"] = 0), "PellunOfConfig[\"Tree\"].scale_up is 0" },
        { "not JSON at all", "Config/PropConfig.json",
            Text("{ \"maxLevel\": 20,, oops"), "Config/PropConfig.json is not valid JSON (line 1)" },
        { "tuning file deleted", "Config/PropConfig.json", Delete, "Config/PropConfig.json is missing" },
        { "null skin names: the start screen crashes", "Config/PellunConfig.json",
            Json(n => n["PellunName"] = null), "PellunName is null" },
        { "one skin name null: a blank skin button", "Config/PellunConfig.json",
            Json(n => n["PellunName"]![2] = null), "PellunName[2] is null" },
        { "null rival names: crash at the start press", "Database/NameDatabase.json",
            Json(n => n["ChineseSimplifiedValues"] = null), "ChineseSimplifiedValues is null" },
        { "empty word list: composed names crash", "Database/NameDatabase.json",
            Json(n => n["SecondWord"] = new JsonArray()), "SecondWord is empty" },
        { "null tier ladder: the profile cannot load", "Database/TierDatabase.json",
            Json(n => n["Tiers"] = null), "Tiers is null" },
        { "null divisions: crash on promotion", "Database/TierDatabase.json",
            Json(n => n["Tiers"]![1]!["Divisions"] = null), "Tiers[1].Divisions is null" },
        { "missing tier icon: a blank badge", "Database/TierDatabase.json",
            Json(n => n["Tiers"]![1]!["Icon"] = "UI/Tiers/Nowhere"), "Tiers[1] (白银).Icon names the image \"UI/Tiers/Nowhere\"" },
        { "unknown market: the launcher fails inside the scene load", "Config/BuildConfiguration.json",
            Json(n => n["MarketPlatform"] = "Moon"), "MarketPlatform is \"Moon\"; it must be one of None, IOS" },
        { "market by an unknown number", "Config/BuildConfiguration.json",
            Json(n => n["MarketPlatform"] = 42), "MarketPlatform is 42; it must be one of" },
        { "null demo placements: the ads demo crashes", "Config/BuildConfiguration.json",
            Json(n => n["DemoPlacements"] = null), "DemoPlacements is null" },
        { "a list where the settings go", "Config/FrameworkSettings.json",
            Text("[]"), "Config/FrameworkSettings.json: the whole file is a list; it must be an object" },
        { "a negative network time-out", "Config/FrameworkSettings.json",
            Json(n => n["NetworkTimeTimeoutSeconds"] = -1), "NetworkTimeTimeoutSeconds is -1" },
        { "a server port that is no port", "Config/FrameworkSettings.json",
            Json(n => n["ServerPort"] = "http"), "ServerPort is \"http\"" },
        { "an ad file that is null: no ads and a crash on the first video", "Config/Ad/Vivo.json",
            Text("null"), "Config/Ad/Vivo.json: the whole file is null" },
        { "an unknown ad network", "Config/Ad/TopOnSDK_Android.json",
            Json(n => n["AdsPlatform"] = "Nowhere"), "AdsPlatform is \"Nowhere\"" },
        { "negative ad delay: ads load before they are asked for", "Config/Ad/TestNetwork.json",
            Json(n => n["LoadDelaySeconds"] = -2), "LoadDelaySeconds is -2; it must not be negative" },
        { "null no-fill list: every ad request crashes", "Config/Ad/TestNetwork.json",
            Json(n => n["NoFillPlacements"] = null), "NoFillPlacements is null" },
        { "a profile key of the wrong length: every save fails", "Config/ProfileSettings.json",
            Json(n => n["Key"] = "short"), "Key is 5 bytes long" },
        { "a profile key that is a number (never written out)", "Config/ProfileSettings.json",
            Json(n => n["Key"] = 12345), "Key is a number; it must be text" },
        { "a save key that is a number (never written out)", "Config/FrameworkSettings.json",
            Json(n => n["SaveKey"] = 424242), "SaveKey is a number; it must be text" },
        { "unknown task: every start press throws", "AI/MidBe.json",
            Replace("\"task\": \"Sequence\"", "\"task\": \"Sequense\""), "AI/MidBe.json': unknown task 'Sequense'" },
        { "unknown variable type", "AI/HardBe.json",
            Replace("\"type\": \"Vector3\"", "\"type\": \"Vectr3\""), "AI/HardBe.json': Unknown shared variable type 'Vectr3'" },
        { "a field value of the wrong kind", "AI/SmpleBe.json",
            Replace("\"wanderDistance\": 3", "\"wanderDistance\": \"far\""), "AI/SmpleBe.json': Task 'ChooseRandomPosition' field 'wanderDistance' cannot take the value \"far\"" },
        { "tree file deleted: the rivals stand still", "AI/SmpleBe.json", Delete, "AI/SmpleBe.json is missing" },
        { "a misspelt children list: a rival that only ever does one thing", "AI/MidBe.json",
            Replace("\"children\"", "\"chidren\""), "AI/MidBe.json: root.chidren is not an entry of BtTaskDef" },
        { "a task list that is null", "AI/HardBe.json",
            Json(n => n["root"]!["children"] = null), "AI/HardBe.json: root.children is null" },
        { "a 10 MB text in a dictionary: the game never reaches its first frames", "Localization/English/ScriptDictionary.xml",
            Replace("Value=\"Replay not saved; playing on\"", "Value=\"" + new string('x', 10_000_000) + "\""),
            "key 'Toast.ReplayStopped (4c0657677b552c3ddda6b01e9d701734)' is a text of 10000000 characters; a text may have at most 4096" },
        { "a rival name of 5,000 characters", "Database/NameDatabase.json",
            Json(n => n["FirstWord"]![0] = new string('名', 5000)), "FirstWord[0] is a text of 5000 characters; a text may have at most 4096" },
        { "a data file of 20 MB", "Config/PellunConfig.json",
            file => File.AppendAllText(file, new string(' ', 20 << 20)), "Config/PellunConfig.json is 20971" },
        { "a dictionary cut short: texts show their keys", "Localization/English/StaticDictionary.xml",
            file => File.WriteAllText(file, File.ReadAllText(file)[..200]), "Localization/English/StaticDictionary.xml is not a readable dictionary" },
    };

    /// <summary>
    /// Runs once per row of `Faults`. The `fault` text plays no part in the check; it names the row
    /// and appears in the failure messages.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_broken_asset_stops_the_game_with_one_line_naming_it(string fault, string asset, Action<string> spoil, string expected)
    {
        // Created anew for each row, so one row's damage never reaches another; `using` restores
        // the resources even when an assertion fails.
        using var content = new BrokenContent();
        spoil(content.PathOf(asset));
        var err = new StringWriter();
        // The check writes to the given writer and returns its code, so the test can examine both
        // without the process ending. The number of skins comes from the character code and is
        // passed in.
        int code = GameDataCheck.CheckBeforeStart(CharacterBase.SkinCount, err);
        string said = err.ToString();
        // 3 is the code for broken content and 0 for a pass. The message includes what was said,
        // so a row that passes the check by mistake can be recognised.
        Assert.True(code == 3, $"{fault}: exit code {code}, said \"{said}\"");
        // Empty entries are dropped, so the line break at the end does not count as a second line.
        Assert.Single(said.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(asset, said);
        // A partial match lets a row give just the steady part of a message. The oversized file
        // gains 20 << 20 = 20,971,520 spaces on top of its own length, so the row expects the
        // leading digits "20971" and not an exact size.
        Assert.Contains(expected, said);
        // Keeps the check from echoing the data it rejects: the rows with texts of 5,000 and
        // 10,000,000 characters would break this limit at once if the value were quoted in full.
        Assert.True(said.Length < 400, $"{fault}: the line is {said.Length} characters long");
    }

    [Fact]
    public void The_shipped_content_passes_and_the_game_reads_the_objects_that_were_checked()
    {
        // Nothing is spoilt here; the copy is used because the test deletes a file further down,
        // which must not happen to the shipped content.
        using var content = new BrokenContent();
        var err = new StringWriter();
        Assert.Equal(0, GameDataCheck.CheckBeforeStart(CharacterBase.SkinCount, err));
        Assert.Equal("", err.ToString());
        var checkedConfig = Resources.Load<PropConfig>("Config/PropConfig");
        // With the file gone, a second read from disk could not succeed. Getting the same instance
        // again shows that the load is answered from memory, so later users share one object.
        File.Delete(content.PathOf("Config/PropConfig.json"));
        Assert.Same(checkedConfig, Resources.Load<PropConfig>("Config/PropConfig"));
    }

    [Fact]
    public void Missing_optional_settings_keep_their_defaults()
    {
        using var content = new BrokenContent();
        File.Delete(content.PathOf("Config/Ad/TestNetwork.json"));
        // Leaves a single entry in the settings and, with the line above, no test network file at
        // all. Both are accepted, unlike `PropConfig`, where a missing file or a missing `eattime`
        // stops the game.
        File.WriteAllText(content.PathOf("Config/FrameworkSettings.json"), "{ \"SaveDirPath\": \"/Save/\" }");
        Assert.Equal(0, GameDataCheck.CheckBeforeStart(CharacterBase.SkinCount, new StringWriter()));
    }
}
