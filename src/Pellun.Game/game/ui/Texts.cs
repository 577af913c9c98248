using System.Globalization;
using BrantioFramework.Runtime;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>Something on screen whose texts depend on the language; it sets them again after a switch.</summary>
public interface ILocalizedView
{
    void Relocalize();
}

/// <summary>
/// The game's texts by key, from the localization component's dictionary of the current language. Before the
/// component has loaded one (while the boot scene is built, or in a world without the framework) the texts come
/// from the default language's dictionaries, so nothing shows a missing key.
/// </summary>
public static class Texts
{
    public const Language Default = Language.ChineseSimplified;

    /// <summary>The languages the game ships dictionaries for; the first is the default.</summary>
    public static readonly IReadOnlyList<Language> Shipped = new[] { Language.ChineseSimplified, Language.English };

    // read from the world's resources, so each world keeps its own
    private sealed class State
    {
        public Dictionary<string, string>? Default;
        public HashSet<string>? DefaultNames;
    }

    private static readonly WorldLocal<State> s_state = new();

    // a key's hash is the same in every world: shared, under its lock
    private static readonly Dictionary<string, string> s_Hashes = new(StringComparer.Ordinal);

    /// <summary>The component whose dictionary is loaded, or null.</summary>
    private static LocalizationComponent? Loaded
    {
        get
        {
            var c = BrantioFramework.Runtime.Game.GetComponent<LocalizationComponent>();
            return c.IsAlive() && c!.DictionaryCount > 0 ? c : null;
        }
    }

    public static Language Language => Loaded?.Language ?? Default;

    /// <summary>A scene text (the static and data dictionaries hold these under plain keys).</summary>
    public static string Get(string key)
    {
        var c = Loaded;
        if (c != null) return c.GetString(key);
        return DefaultTable().TryGetValue(key, out var v) ? v : "<NoKey>" + key;
    }

    /// <summary>A text the code writes (the script dictionary holds these under the hash of the key).</summary>
    public static string Script(string key)
    {
        // as the component's GetScriptString, with each key hashed once
        string hash = Hash(key);
        var c = Loaded;
        if (c != null) return c.HasRawString(hash) ? c.GetString(hash) : "<NoKey>" + key;
        return DefaultTable().TryGetValue(hash, out var v) ? v : "<NoKey>" + key;
    }

    /// <summary>A script text with its placeholders filled in.</summary>
    public static string Format(string key, params object?[] args) => string.Format(CultureInfo.InvariantCulture, Script(key), args);

    /// <summary>An authored data text (a tier or skin name) in the current language: the dictionary's entry, else the data's own.</summary>
    public static string Data(string key, string authored)
    {
        var c = Loaded;
        if (c == null) return DefaultTable().GetValueOrDefault(key, authored);
        return c.HasRawString(key) ? c.GetString(key) : authored;
    }

    /// <summary>The player's name as shown: the stored default name of any language reads as this language's.</summary>
    public static string PlayerName(string stored)
    {
        string shown = Drawable(stored);
        return shown.Length == 0 || shown == PlayerInfo.DefaultName || DefaultNames().Contains(shown) ? Get(DefaultNameKey) : shown;
    }

    /// <summary>The player's name as a given language shows it.</summary>
    public static string PlayerNameIn(Language language, string stored)
    {
        string shown = Drawable(stored);
        if (shown.Length > 0 && shown != PlayerInfo.DefaultName && !DefaultNames().Contains(shown)) return shown;
        return Table(language).GetValueOrDefault(DefaultNameKey, PlayerInfo.DefaultName);
    }

    /// <summary>The text without the characters the interface font cannot draw (a name stored with an emoji reads without it).</summary>
    public static string Drawable(string text)
    {
        var measurer = UiSystem.TextMeasurer;
        int at = 0;
        for (; at < text.Length; at += System.Globalization.StringInfo.GetNextTextElementLength(text, at))
            if (!measurer.CanDraw(text, at)) break;
        if (at >= text.Length) return text;
        var kept = new System.Text.StringBuilder(text.Length);
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext())
            if (measurer.CanDraw(text, e.ElementIndex)) kept.Append(e.GetTextElement());
        return kept.ToString();
    }

    public const string DefaultNameKey = "Data.DefaultName";

    /// <summary>Sets every language-dependent text on screen again, hidden screens included.</summary>
    public static void Relocalize()
    {
        BrantioFramework.Runtime.Game.GetComponent<LocalizationComponent>()?.DoLocalize();
        var views = EngineCore.FindObjectsOfType<ILocalizedView>(includeInactive: true);
        // the competitors are renamed first: the leaderboard and the end screen show their names
        foreach (var view in views) if (view is CompetitorName) view.Relocalize();
        foreach (var view in views) if (view is not CompetitorName) view.Relocalize();
    }

    private static string Hash(string key)
    {
        lock (s_Hashes)
        {
            if (!s_Hashes.TryGetValue(key, out var h)) s_Hashes[key] = h = Utility.MD5.Encrypt(key);
            return h;
        }
    }

    private static HashSet<string> DefaultNames()
    {
        var s = s_state.Value;
        if (s.DefaultNames != null) return s.DefaultNames;
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var language in Shipped)
            if (Table(language).TryGetValue(DefaultNameKey, out var n)) names.Add(n);
        if (names.Count == Shipped.Count) s.DefaultNames = names;
        return names;
    }

    private static Dictionary<string, string> DefaultTable()
    {
        var s = s_state.Value;
        if (s.Default != null) return s.Default;
        var table = Table(Default);
        if (table.Count > 0) s.Default = table;
        return table;
    }

    /// <summary>One language's three dictionaries merged as the component merges them (the first file's key wins).</summary>
    public static Dictionary<string, string> Table(Language language)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in GameDataCheck.DictionaryFiles)
        {
            var asset = Resources.Load<TextAsset>("Localization/" + language + "/" + file);
            if (asset == null) continue;
            var xml = new LocalizationXml(language);
            try
            {
                xml.ParseLocalizationXml(asset.Text);
            }
            catch (System.Xml.XmlException)
            {
                continue;
            }
            foreach (var (k, v) in xml.KeyValue) table.TryAdd(k, v);
        }
        return table;
    }
}
