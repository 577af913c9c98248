/*
 * Keeps the texts of one language in a single dictionary and serves them by key. ChangeLanguage
 * checks the request, stores the language, reloads the dictionary from three resource files and
 * then notifies its callbacks. Labels register themselves as StaticLocalizer entries and are
 * refreshed when DoLocalize is called. Lookups do not throw on an unknown key but return it marked
 * with a NoKey prefix, so missing texts show up on screen.
 */
using Pellun.Engine;
using Pellun.Game.Standins;

namespace BrantioFramework.Runtime;

/// <summary>The current language and its merged dictionary; localizes the scene's labels.</summary>
public sealed class LocalizationComponent : BrantioFrameworkComponent
{
    private static readonly string[] s_DictionarySuffixes = { "/StaticDictionary", "/ScriptDictionary", "/DataDictionary" };
    /// <summary>
    /// Names for the log messages, matched by index to the suffixes above.
    /// </summary>
    private static readonly string[] s_DictionaryKinds = { "Static", "Script", "Data" };

    private readonly Dictionary<string, string> m_Dictionary = new(StringComparer.Ordinal);
    private readonly List<StaticLocalizer> m_LocalizationList = new();
    private Language m_Language;
    private Action<Language>? m_OnLanguageChanged;

    public bool UseSystemLanguageForFirstLaunch = true;
    public Language DefaultSupportLanguage = Language.ChineseSimplified;
    public List<Language> SupportLanguages = new() { Language.ChineseSimplified, Language.English };

    /// <summary>The device's language as one of ours.</summary>
    public Language SystemLanguage => MapSystemLanguage(DeviceLanguage.Current);

    /// <summary>
    /// Assigning only stores the value; the texts stay as they are until LoadLanguageDictionary
    /// runs.
    /// </summary>
    public Language Language
    {
        get => m_Language;
        set
        {
            if (value == Language.Unspecified) Log.Error("Language is invalid.");
            m_Language = value;
        }
    }

    /// <summary>Number of texts in the current dictionary.</summary>
    public int DictionaryCount => m_Dictionary.Count;

    internal IReadOnlyList<StaticLocalizer> LocalizationList => m_LocalizationList;

    /// <summary>
    /// The first value for a key wins: a repeated key returns false and changes nothing. A null
    /// value is stored as an empty string.
    /// </summary>
    public bool AddRawString(string key, string value)
    {
        if (HasRawString(key)) return false;
        m_Dictionary.Add(key, value ?? string.Empty);
        return true;
    }

    public bool HasRawString(string key)
    {
        if (string.IsNullOrEmpty(key))
        {
            Log.Error("Key is invalid.");
            // Answering true for an invalid key makes AddRawString refuse it.
            return true;
        }
        return m_Dictionary.ContainsKey(key);
    }

    public bool ParseDictionary(string text) => XmlLocalizationHelper.ParseDictionary(this, text);

    public string GetString(string key)
    {
        if (key != null && m_Dictionary.TryGetValue(key, out var value)) return value;
        return Utility.Text.Format("<NoKey>{0}", key ?? string.Empty);
    }

    /// <summary>
    /// Looks the text up under the MD5 form of the key, so an entry is found only if it was stored
    /// under that digest. The fallback shows the plain key.
    /// </summary>
    public string GetScriptString(string key)
    {
        if (key != null && m_Dictionary.TryGetValue(Utility.MD5.Encrypt(key), out var value)) return value;
        return Utility.Text.Format("<NoKey>{0}", key ?? string.Empty);
    }

    public void AppendToLocalizationCollection(StaticLocalizer localization)
    {
        if (!m_LocalizationList.Contains(localization)) m_LocalizationList.Add(localization);
    }

    public void DoLocalize()
    {
        m_LocalizationList.RemoveAll(l => !l.IsAlive());
        // Destroyed labels are dropped first. Walking backwards means that a label appended during
        // the pass does not disturb the remaining indices and is not visited in it.
        for (int i = m_LocalizationList.Count - 1; i >= 0; i--) m_LocalizationList[i].DoLocalize();
    }

    /// <summary>
    /// Returns false, with the state unchanged, for the current language or one outside
    /// SupportLanguages. This method does not call DoLocalize itself.
    /// </summary>
    public bool ChangeLanguage(Language language)
    {
        if (language == m_Language)
        {
            Log.Error("当前已是该语言");
            return false;
        }
        if (!SupportLanguages.Contains(language))
        {
            Log.Error("当前并不支持该语言，若要支持，将语言加入SupportLanguages List中");
            return false;
        }
        // The order matters: loading builds its paths from the stored language, and callbacks must
        // find the new texts in place.
        Language = language;
        LoadLanguageDictionary();
        m_OnLanguageChanged?.Invoke(language);
        return true;
    }

    public void LoadLanguageDictionary()
    {
        // Clearing first keeps texts of the previous language from surviving, and from blocking
        // new ones through AddRawString.
        m_Dictionary.Clear();
        string name = m_Language.ToString();
        for (int i = 0; i < s_DictionarySuffixes.Length; i++)
        {
            // English gives "Localization/English/StaticDictionary" for i = 0. A missing file is
            // logged and skipped, so the others still load.
            string path = "Localization/" + name + s_DictionarySuffixes[i];
            var asset = Resources.Load<TextAsset>(path);
            if (asset == null)
            {
                Log.Error("没有找到" + name + s_DictionaryKinds[i] + "本地化文本");
                continue;
            }
            XmlLocalizationHelper.ParseDictionary(this, asset.Text, path);
        }
    }

    /// <summary>
    /// Callbacks add up; registering the same one twice runs it twice per change.
    /// </summary>
    public void RegisterOnLanguageChangedCallback(Action<Language> callback) => m_OnLanguageChanged += callback;

    /// <summary>Maps a device language to ours: generic Chinese is Simplified, Portuguese is Portugal's.</summary>
    public static Language MapSystemLanguage(SystemLanguage systemLanguage) => systemLanguage switch
    {
        Pellun.Game.Standins.SystemLanguage.Chinese => Language.ChineseSimplified,
        Pellun.Game.Standins.SystemLanguage.Portuguese => Language.PortuguesePortugal,
        Pellun.Game.Standins.SystemLanguage.Unknown => Language.Unspecified,
        _ => Enum.TryParse<Language>(systemLanguage.ToString(), false, out var l) && Enum.IsDefined(systemLanguage) ? l : Language.Unspecified,
    };
}
