/*
 * Loads the registered Chinese and English dictionaries and checks that both languages have the
 * same keys and that a full load through LocalizationComponent logs no warning or error. Keys
 * parses one file on its own with LocalizationXml, which gives counts that do not depend on the
 * component's merging. A new language or file is checked only once it is listed in s_Shipped or
 * s_Files.
 */
using BrantioFramework.Runtime;
using Pellun.Content;
using Pellun.Engine;

namespace Pellun.Game.Tests.Framework.Services;

/// <summary>Lint of the shipped dictionaries.</summary>
public sealed class LocalizationContentTests : InFreshWorld
{
    private static readonly Language[] s_Shipped = { Language.ChineseSimplified, Language.English };
    private static readonly string[] s_Files = { "StaticDictionary", "ScriptDictionary", "DataDictionary" };
    private readonly ServiceFixture _f;

    public LocalizationContentTests()
    {
        _f = new();
        ContentRoot.RegisterAll();
    }

    public override void Dispose()
    {
        _f.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Insists on a file that exists and has entries, so two empty files cannot pass as equal.
    /// </summary>
    private static HashSet<string> Keys(Language language, string file)
    {
        var asset = Resources.Load<TextAsset>("Localization/" + language + "/" + file);
        Assert.NotNull(asset);
        var xml = new LocalizationXml(language);
        xml.ParseLocalizationXml(asset!.Text);
        Assert.NotEmpty(xml.KeyValue);
        return xml.KeyValue.Keys.ToHashSet();
    }

    [Fact]
    public void Every_key_is_in_every_language_file()
    {
        foreach (var file in s_Files)
        {
            var reference = Keys(s_Shipped[0], file);
            foreach (var language in s_Shipped.Skip(1))
            {
                var keys = Keys(language, file);
                // SetEquals notices a key missing on either side, and the message lists both
                // kinds.
                Assert.True(reference.SetEquals(keys),
                    $"{file}: {language} differs from {s_Shipped[0]} by '{string.Join("', '", reference.Except(keys).Concat(keys.Except(reference)))}'");
            }
        }
    }

    [Theory]
    [InlineData(Language.ChineseSimplified, "开始游戏", "双倍奖励", "青铜")]
    [InlineData(Language.English, "Start", "Double reward", "Bronze")]
    public void Each_language_loads_whole_without_a_warning(Language language, string start, string reward, string tier)
    {
        var c = _f.Add<LocalizationComponent>();
        c.Language = language;
        c.LoadLanguageDictionary();
        Assert.Empty(_f.At(LogLevel.Warning));
        Assert.Empty(_f.At(LogLevel.Error));
        // The component keeps one entry for each key, so the sum fits only if no key occurs in two
        // files.
        Assert.Equal(s_Files.Sum(f => Keys(language, f).Count), c.DictionaryCount);
        Assert.Equal(start, c.GetString("Start.GameStart"));
        Assert.Equal(reward, c.GetScriptString("Dialog.Reward.Title"));
        Assert.Equal(tier, c.GetString("Data.Tier.0"));
    }
}
