/*
 * Tests GameDataCheck.CheckDictionaries with the shipped dictionaries and with copies spoilt in
 * memory, and compares the shipped texts with the game's own tables and constants. The constructor
 * registers the content and sets the resource directory, which the loads in the tests rely on. For
 * a spoilt case, a reader function replaces the text of one path and passes the others through, so
 * no file on disk is changed.
 */
using BrantioFramework.Runtime;
using com.brantio.pellun;
using Pellun.Content;
using Pellun.Engine;

namespace Pellun.Game.Tests.Languages;

/// <summary>The load-time check of the shipped dictionaries, and spoilt copies of them.</summary>
public sealed class DictionaryCheckTests : InFreshWorld
{
    public DictionaryCheckTests()
    {
        ContentRoot.RegisterAll();
        Resources.RootDirectory = ContentRoot.ResourceDirectory;
    }

    private static string Shipped(string path) => Resources.Load<TextAsset>(path)!.Text;

    /// <summary>
    /// Works by line, so it relies on each String entry standing on a line of its own. A key that
    /// is not found fails the test here, instead of leaving the text unspoilt.
    /// </summary>
    private static string Drop(string text, string key)
    {
        var lines = text.Split('\n').ToList();
        // The closing quote is part of the search, so "Start.Title" does not match a longer key
        // that begins the same way.
        int at = lines.FindIndex(l => l.Contains("Key=\"" + key + "\""));
        Assert.True(at >= 0, key + " is not in the text");
        lines.RemoveAt(at);
        return string.Join('\n', lines);
    }

    /// <summary>
    /// Puts the entry just before the closing tag; a text without that tag comes back unchanged.
    /// </summary>
    private static string Add(string text, string key, string value)
        => text.Replace("</Dictionary>", $"  <String Key=\"{key}\" Value=\"{value}\" />\n  </Dictionary>");

    /// <summary>
    /// Each row holds the path to spoil, the way to spoil it and a part of the expected message. A
    /// key added to English alone is reported as lacking in Chinese. Script keys are stored as MD5
    /// hashes, so their message must give the readable key as well.
    /// </summary>
    public static TheoryData<string, string, string> Spoilt => new()
    {
        { "Localization/English/StaticDictionary", "drop Start.Title", "English/StaticDictionary lacks 'Start.Title'" },
        { "Localization/ChineseSimplified/ScriptDictionary", "drop " + Utility.MD5.Encrypt("Hud.Kills"),
          "ChineseSimplified/ScriptDictionary lacks 'Hud.Kills (" + Utility.MD5.Encrypt("Hud.Kills") + ")'" },
        { "Localization/English/DataDictionary", "add Data.Skin.99", "ChineseSimplified/DataDictionary lacks 'Data.Skin.99'" },
        { "Localization/English/DataDictionary", "add Start.Title", "key 'Start.Title' is in 'StaticDictionary' as well" },
        { "Localization/English/DataDictionary", "gone", "Dictionary 'Localization/English/DataDictionary' is missing" },
        { "Localization/ChineseSimplified/StaticDictionary", "garble", "Dictionary 'Localization/ChineseSimplified/StaticDictionary' cannot be read" },
    };

    [Theory]
    [MemberData(nameof(Spoilt))]
    public void A_dictionary_that_differs_between_languages_is_refused_naming_file_and_key(string path, string spoil, string message)
    {
        // The untouched texts must pass first, so the exception further down can come from nothing
        // but the spoilt path.
        GameDataCheck.CheckDictionaries(Texts.Shipped, Shipped);
        string? Read(string p)
        {
            if (p != path) return Shipped(p);
            // "drop Start.Title" gives the action and its key, while "gone" and "garble" are
            // single words. The last falls to the default arm, which cuts the closing root tag so
            // that the XML cannot be parsed.
            string[] words = spoil.Split(' ');
            return words[0] switch
            {
                "drop" => Drop(Shipped(p), words[1]),
                "add" => Add(Shipped(p), words[1], "x"),
                "gone" => null,
                _ => Shipped(p).Replace("</Dictionaries>", ""),
            };
        }
        var e = Assert.Throws<InvalidDataException>(() => GameDataCheck.CheckDictionaries(Texts.Shipped, Read));
        Assert.Contains(message, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void Every_English_text_is_English()
    {
        // Covers CJK punctuation and full-width forms as well as the ideographs, so a leftover "。"
        // or "，" is found too.
        var chinese = new System.Text.RegularExpressions.Regex(@"[\u3000-\u303F\u3400-\u9FFF\uF900-\uFAFF\uFF00-\uFFEF]");
        var english = Texts.Table(Language.English);
        // Equal counts show that no entry is missing from the English table, where the search
        // below could not notice it.
        Assert.Equal(Texts.Table(Language.ChineseSimplified).Count, english.Count);
        var left = english.Where(e => chinese.IsMatch(e.Value)).Select(e => e.Key + " = " + e.Value).ToList();
        Assert.True(left.Count == 0, "Chinese in the English dictionaries: " + string.Join(" | ", left));
    }

    [Fact]
    public void The_Chinese_data_dictionary_names_tiers_and_skins_as_the_tables_do()
    {
        var chinese = Texts.Table(Language.ChineseSimplified);
        var tiers = Resources.Load<TierDatabase>("Database/TierDatabase")!.Tiers;
        // The keys carry the position in the table, so the first tier is "Data.Tier.0"; reordering
        // the tiers without the dictionary fails here.
        for (int k = 0; k < tiers.Count; k++) Assert.Equal(tiers[k].Name, chinese["Data.Tier." + k]);
        var skins = Resources.Load<PellunProperty>("Config/PellunConfig")!.PellunName;
        for (int k = 0; k < skins.Count; k++) Assert.Equal(skins[k], chinese["Data.Skin." + k]);
        Assert.Equal(PlayerInfo.DefaultName, chinese[Texts.DefaultNameKey]);
        // Start.BestScoreFormat and Toast.Cheat are looked up by the MD5 of their names, while the
        // Data keys above are stored in the clear.
        Assert.Equal(UIShow.MaxGradeShown, chinese[Utility.MD5.Encrypt("Start.BestScoreFormat")]);
        Assert.Equal(AntiCheatComponent.DetectedMessage, chinese[Utility.MD5.Encrypt("Toast.Cheat")]);
    }
}
