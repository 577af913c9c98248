/*
 * Tests LocalizationComponent, LocalizationXml and StaticLocalizer with small dictionaries made in
 * the tests. Doc builds the XML, Ship registers it under the three paths that are loaded for a
 * language, and Component returns a component that supports German and French. The tests then
 * parse, load or change the language and check both the texts and the log, where bad input is
 * reported. RunOptions is static, so Dispose puts its defaults back.
 */
using BrantioFramework.Runtime;
using Pellun.Engine;
using Pellun.Game.Hosting;
using Pellun.Game.Standins;

namespace Pellun.Game.Tests.Framework.Services;

public sealed class LocalizationTests : InFreshWorld
{
    private readonly ServiceFixture _f;

    public LocalizationTests() => _f = new();

    public override void Dispose()
    {
        RunOptions.Use(new RunOptions());
        _f.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Keys and values go into the XML unescaped, so one that holds an ampersand, a quote or an
    /// angle bracket would break the document. Order and repeated keys are kept, as some tests
    /// depend on them.
    /// </summary>
    private static string Doc(params (string Language, (string Key, string Value)[] Entries)[] dictionaries)
        => "<?xml version=\"1.0\" encoding=\"UTF-8\"?><Dictionaries>"
           + string.Concat(dictionaries.Select(d => "<Dictionary Language=\"" + d.Language + "\">"
               + string.Concat(d.Entries.Select(e => "<String Key=\"" + e.Key + "\" Value=\"" + e.Value + "\"/>"))
               + "</Dictionary>"))
           + "</Dictionaries>";

    // German and French are test-only languages: the shipped content has no files for them.
    private static void Ship(Language language, string? staticText, string? scriptText, string? dataText)
    {
        void One(string suffix, string? text)
        {
            string path = "Localization/" + language + "/" + suffix;
            if (text != null) Resources.Register(path, () => new TextAsset(suffix, text));
            else Resources.Register(path, () => new object()); // present but not text: loads as missing
        }
        One("StaticDictionary", staticText);
        One("ScriptDictionary", scriptText);
        One("DataDictionary", dataText);
    }

    private LocalizationComponent Component(Language language)
    {
        var c = _f.Add<LocalizationComponent>();
        // ChangeLanguage refuses a language that is not in this list.
        c.SupportLanguages = new List<Language> { Language.German, Language.French };
        c.Language = language;
        return c;
    }

    [Fact]
    public void A_file_adds_only_the_entries_of_the_current_language_and_the_first_of_a_repeated_key()
    {
        var c = Component(Language.German);
        string text = Doc(("English", new[] { ("hello", "Hello"), ("only_en", "x") }),
                          ("German", new[] { ("hello", "Hallo"), ("hello", "Servus"), ("bye", "Tschüss") }));
        Assert.True(c.ParseDictionary(text));
        // The German block supplies the text, and of its two entries for the key the first wins.
        // The key only_en stands in the English block alone and so is missing.
        Assert.Equal("Hallo", c.GetString("hello"));
        Assert.Equal("Tschüss", c.GetString("bye"));
        Assert.Equal("<NoKey>only_en", c.GetString("only_en"));
        // A key repeated inside one file is passed over silently, unlike one repeated in a later
        // file.
        Assert.Empty(_f.At(LogLevel.Warning));
    }

    [Fact]
    public void Loading_merges_three_files_and_a_key_repeated_in_a_later_file_stops_that_file()
    {
        var c = Component(Language.German);
        // Script texts are stored under the MD5 of their source text, which GetScriptString works
        // out from "Score". The second file repeats "title", and its reading ends there: the entry
        // before it is kept, "after" is lost, and the third file still loads.
        Ship(Language.German,
            Doc(("German", new[] { ("title", "Static"), ("start", "Los") })),
            Doc(("German", new[] { (Utility.MD5.Encrypt("Score"), "Punkte"), ("title", "Script"), ("after", "lost") })),
            Doc(("German", new[] { ("data", "Daten") })));
        c.LoadLanguageDictionary();

        Assert.Equal("Static", c.GetString("title"));
        Assert.Equal("Punkte", c.GetScriptString("Score"));
        Assert.Equal("<NoKey>after", c.GetString("after"));
        Assert.Equal("Daten", c.GetString("data"));
        Assert.Equal(new[] { "Can not add raw string with key 'title' which may be invalid or duplicate." }, _f.At(LogLevel.Warning));
    }

    [Fact]
    public void Missing_and_broken_files_are_logged_and_skipped_and_a_reload_replaces_the_dictionary()
    {
        var c = Component(Language.German);
        // Put in by hand before the load; it must be gone afterwards, because loading starts from
        // an empty dictionary.
        c.AddRawString("stale", "old");
        // The static file is missing and the String in the script file has no Value, which leaves
        // the data file as the only source of entries.
        Ship(Language.German, null, "<Dictionaries><Dictionary Language=\"German\"><String Key=\"k\"/></Dictionary></Dictionaries>",
            Doc(("German", new[] { ("data", "Daten") })));
        c.LoadLanguageDictionary();

        Assert.Equal("<NoKey>stale", c.GetString("stale"));
        Assert.Equal("Daten", c.GetString("data"));
        Assert.Equal(1, c.DictionaryCount);
        // A missing file is logged as an error, one that cannot be parsed as a warning, and the
        // files after them are still read.
        Assert.Contains("没有找到GermanStatic本地化文本", _f.At(LogLevel.Error));
        var warning = Assert.Single(_f.At(LogLevel.Warning));
        // named by its path, its text left out
        Assert.StartsWith("Can not parse dictionary 'Localization/German/ScriptDictionary' with exception '", warning);
        Assert.DoesNotContain("<Dictionaries>", warning);
    }

    /// <summary>
    /// In turn: no XML, a wrong root element, a Dictionary without Language, and a String without
    /// Key behind a good one. The last case shows that no entry is added before the whole file has
    /// parsed.
    /// </summary>
    [Theory]
    [InlineData("not xml at all")]
    [InlineData("<Other><Dictionary Language=\"German\"/></Other>")]
    [InlineData("<Dictionaries><Dictionary><String Key=\"a\" Value=\"b\"/></Dictionary></Dictionaries>")]
    [InlineData("<Dictionaries><Dictionary Language=\"German\"><String Key=\"a\" Value=\"b\"/><String Value=\"c\"/></Dictionary></Dictionaries>")]
    public void A_malformed_file_adds_nothing(string text)
    {
        var c = Component(Language.German);
        Assert.False(c.ParseDictionary(text));
        Assert.Equal(0, c.DictionaryCount);
        var warning = Assert.Single(_f.At(LogLevel.Warning));
        // Parsed directly, the text has no path, so the message quotes its start, at most 60
        // characters. Math.Min keeps the slice valid for shorter input such as the first case with
        // 14.
        Assert.StartsWith("Can not parse dictionary '" + text[..Math.Min(60, text.Length)], warning);
        Assert.True(text.Length <= 60 || !warning.Contains(text), "the whole text went into the log");
    }

    [Fact]
    public void Lookups_of_absent_keys_and_bad_keys()
    {
        var c = Component(Language.German);
        // A missing key gives back the key behind a NoKey mark, not null. GetScriptString shows
        // the plain text as well, not its MD5.
        Assert.Equal("<NoKey>abc", c.GetString("abc"));
        Assert.Equal("<NoKey>abc", c.GetScriptString("abc"));
        Assert.False(c.AddRawString("", "v"));
        // For a null key HasRawString logs the error and answers true, while AddRawString logs the
        // same error for an empty key and answers false.
        Assert.True(c.HasRawString(null!));
        Assert.Equal(new[] { "Key is invalid.", "Key is invalid." }, _f.At(LogLevel.Error));
        // A null value is stored as empty text. The key then exists, so adding it again is
        // refused.
        Assert.True(c.AddRawString("k", null!));
        Assert.Equal("", c.GetString("k"));
        Assert.False(c.AddRawString("k", "again"));
    }

    [Fact]
    public void Changing_language_checks_the_current_and_supported_ones_then_reloads_and_calls_back()
    {
        var c = Component(Language.German);
        Ship(Language.French, Doc(("French", new[] { ("hello", "Bonjour") })), Doc(("French", Array.Empty<(string, string)>())),
            Doc(("French", Array.Empty<(string, string)>())));
        var heard = new List<Language>();
        c.RegisterOnLanguageChangedCallback(heard.Add);

        // German is the current language and Spanish is not in SupportLanguages. Both calls end
        // with one error each, before the callback is reached.
        Assert.False(c.ChangeLanguage(Language.German));
        Assert.False(c.ChangeLanguage(Language.Spanish));
        Assert.Equal(new[] { "当前已是该语言", "当前并不支持该语言，若要支持，将语言加入SupportLanguages List中" }, _f.At(LogLevel.Error));
        Assert.Empty(heard);

        Assert.True(c.ChangeLanguage(Language.French));
        Assert.Equal(Language.French, c.Language);
        // The new text can be read as soon as ChangeLanguage returns, so the reload is part of the
        // call.
        Assert.Equal("Bonjour", c.GetString("hello"));
        Assert.Equal(new[] { Language.French }, heard);
    }

    /// <summary>
    /// Enum names are matched, except that Chinese becomes ChineseSimplified and Portuguese becomes
    /// PortuguesePortugal. The cast 77 ends as Unspecified, just like Unknown.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Chinese, Language.ChineseSimplified)]
    [InlineData(SystemLanguage.ChineseTraditional, Language.ChineseTraditional)]
    [InlineData(SystemLanguage.Portuguese, Language.PortuguesePortugal)]
    [InlineData(SystemLanguage.SerboCroatian, Language.SerboCroatian)]
    [InlineData(SystemLanguage.Vietnamese, Language.Vietnamese)]
    [InlineData(SystemLanguage.Unknown, Language.Unspecified)]
    [InlineData((SystemLanguage)77, Language.Unspecified)]
    public void Device_languages_map_by_name_with_the_chinese_and_portuguese_exceptions(SystemLanguage device, Language expected)
    {
        RunOptions.Use(new RunOptions { DeviceLanguage = device });
        // SystemLanguage follows the device language in RunOptions and not the German set on the
        // component.
        Assert.Equal(expected, Component(Language.German).SystemLanguage);
    }

    /// <summary>
    /// The encoding after the dot does not count. For Chinese the region decides: zh_CN is
    /// simplified, zh_TW traditional, and zh alone stays the general value. A locale that names no
    /// language gives Unknown.
    /// </summary>
    [Theory]
    [InlineData("zh_CN.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("en_US.UTF-8", SystemLanguage.English)]
    [InlineData("C.UTF-8", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    public void Desktop_locales_map_to_device_languages(string locale, SystemLanguage expected)
        => Assert.Equal(expected, DeviceLanguage.FromLocale(locale));

    [Fact]
    public void Setting_the_unspecified_language_logs_and_stores_it()
    {
        var c = Component(Language.German);
        // The setter only logs and still takes the value, whereas ChangeLanguage leaves the
        // language as it was when it refuses.
        c.Language = Language.Unspecified;
        Assert.Equal(Language.Unspecified, c.Language);
        Assert.Equal(new[] { "Language is invalid." }, _f.At(LogLevel.Error));
    }

    [Fact]
    public void Generated_xml_reads_back_in_order()
    {
        var xml = new LocalizationXml(Language.German);
        xml.Append("b", "2");
        // Append keeps the value a key already has, so b stays 2 until Replace changes it. Replace
        // also adds a key that is missing, as with c, and leaves a known one in its place, which
        // gives the order b, a, c.
        xml.Append(new Dictionary<string, string> { ["a"] = "1", ["b"] = "ignored" });
        // These characters must be escaped in XML, so reading the value back shows that writer and
        // reader agree on them.
        xml.Replace("c", "3 <&> \"q\"");
        xml.Replace("b", "two");
        string text = xml.GenerateLocalizationText();
        Assert.StartsWith("<?xml version=\"1.0\" encoding=\"UTF-8\"?>", text);
        Assert.Contains("<String Key=\"b\" Value=\"two\" />", text);

        var back = new LocalizationXml(Language.German);
        back.ParseLocalizationXml(text);
        Assert.Equal(new[] { "b", "a", "c" }, back.KeyValue.Keys);
        Assert.True(back.TryGetValue("c", out var v));
        Assert.Equal("3 <&> \"q\"", v);
        Assert.False(back.TryGetValue("zz", out _));
    }

    [Fact]
    public void Localizers_fill_labels_and_images_at_start_and_again_on_request()
    {
        var c = Component(Language.German);
        c.AddRawString("title", "Hallo");
        // For an image the entry's value is a resource path, which leads to the sprite registered
        // below.
        c.AddRawString("icon", "Test/Icon");
        var icon = new Sprite("icon", 2, 2);
        Resources.Register("Test/Icon", () => icon);

        var labelNode = new Node("Title");
        var label = labelNode.AddComponent<Text>();
        var byLabel = labelNode.AddComponent<StaticLocalizer>();
        byLabel.Target = label;
        byLabel.Key = "title";
        var imageNode = new Node("Icon");
        var image = imageNode.AddComponent<Image>();
        var byImage = imageNode.AddComponent<StaticLocalizer>();
        byImage.Target = image;
        byImage.Key = "icon";
        var lostNode = new Node("Lost");
        // Without a Target this localizer logs an error at its start, but it still enters
        // LocalizationList, which therefore holds 3.
        lostNode.AddComponent<StaticLocalizer>().Key = "title";
        // The localizers do their first work when the host steps, not when they are added.
        _f.Host.Step();

        Assert.Equal("Hallo", label.Content);
        Assert.Same(icon, image.Sprite);
        Assert.Contains("Node(Lost) has a null Target Localization.", _f.At(LogLevel.Error));
        Assert.Equal(3, c.LocalizationList.Count);
        // The name ends in the object's identity hash, which has to be computed here because it is
        // not a fixed number.
        Assert.Equal(new[] { "Text ID:" + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(label) }, byLabel.CandidateTargets());

        Ship(Language.French, Doc(("French", new[] { ("title", "Bonjour"), ("icon", "Test/None") })),
            Doc(("French", Array.Empty<(string, string)>())), Doc(("French", Array.Empty<(string, string)>())));
        Assert.True(c.ChangeLanguage(Language.French));
        // Changing the language replaces the dictionary alone; the label keeps its old text until
        // DoLocalize runs.
        Assert.Equal("Hallo", label.Content);

        Node.Destroy(lostNode);
        _f.Host.Step();
        c.DoLocalize();
        Assert.Equal("Bonjour", label.Content);
        // No sprite loads from Test/None, and the image is then emptied instead of keeping the
        // German icon.
        Assert.Null(image.Sprite);
        // The destroyed localizer has left the list, which falls from 3 to 2.
        Assert.Equal(2, c.LocalizationList.Count);
    }
}
