/*
 * Determines the language to report for the device. Current takes the one in the run options if
 * set; otherwise ReadLocale picks a locale name from the environment and FromLocale maps it, first
 * by the region for Chinese and then through the language-code table. Nothing is cached here, so
 * each read of Current repeats the lookup. A locale that can't be mapped comes out as Unknown, not
 * as an exception.
 */
namespace Pellun.Game.Standins;

/// <summary>The languages a device may report, in the platform's numbering.</summary>
public enum SystemLanguage
{
    Afrikaans = 0,
    Arabic = 1,
    Basque = 2,
    Belarusian = 3,
    Bulgarian = 4,
    Catalan = 5,
    Chinese = 6,
    Czech = 7,
    Danish = 8,
    Dutch = 9,
    English = 10,
    Estonian = 11,
    Faroese = 12,
    Finnish = 13,
    French = 14,
    German = 15,
    Greek = 16,
    Hebrew = 17,
    Hungarian = 18,
    Icelandic = 19,
    Indonesian = 20,
    Italian = 21,
    Japanese = 22,
    Korean = 23,
    Latvian = 24,
    Lithuanian = 25,
    Norwegian = 26,
    Polish = 27,
    Portuguese = 28,
    Romanian = 29,
    Russian = 30,
    SerboCroatian = 31,
    Slovak = 32,
    Slovenian = 33,
    Spanish = 34,
    Swedish = 35,
    Thai = 36,
    Turkish = 37,
    Ukrainian = 38,
    Vietnamese = 39,
    ChineseSimplified = 40,
    ChineseTraditional = 41,
    Unknown = 42,
}

/// <summary>The desktop's language, read from the locale environment (LC_ALL, LC_MESSAGES, LANG).</summary>
public static class DeviceLanguage
{
    /// <summary>
    /// Keys are bare language codes without a region, compared without regard to case. Several
    /// codes may share a language: nb, nn and no give Norwegian, and sh, sr and hr give
    /// SerboCroatian.
    /// </summary>
    private static readonly Dictionary<string, SystemLanguage> s_Codes = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = SystemLanguage.Afrikaans, ["ar"] = SystemLanguage.Arabic, ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian, ["bg"] = SystemLanguage.Bulgarian, ["ca"] = SystemLanguage.Catalan,
        ["zh"] = SystemLanguage.Chinese, ["cs"] = SystemLanguage.Czech, ["da"] = SystemLanguage.Danish,
        ["nl"] = SystemLanguage.Dutch, ["en"] = SystemLanguage.English, ["et"] = SystemLanguage.Estonian,
        ["fo"] = SystemLanguage.Faroese, ["fi"] = SystemLanguage.Finnish, ["fr"] = SystemLanguage.French,
        ["de"] = SystemLanguage.German, ["el"] = SystemLanguage.Greek, ["he"] = SystemLanguage.Hebrew,
        ["hu"] = SystemLanguage.Hungarian, ["is"] = SystemLanguage.Icelandic, ["id"] = SystemLanguage.Indonesian,
        ["it"] = SystemLanguage.Italian, ["ja"] = SystemLanguage.Japanese, ["ko"] = SystemLanguage.Korean,
        ["lv"] = SystemLanguage.Latvian, ["lt"] = SystemLanguage.Lithuanian, ["nb"] = SystemLanguage.Norwegian,
        ["nn"] = SystemLanguage.Norwegian, ["no"] = SystemLanguage.Norwegian, ["pl"] = SystemLanguage.Polish,
        ["pt"] = SystemLanguage.Portuguese, ["ro"] = SystemLanguage.Romanian, ["ru"] = SystemLanguage.Russian,
        ["sh"] = SystemLanguage.SerboCroatian, ["sr"] = SystemLanguage.SerboCroatian, ["hr"] = SystemLanguage.SerboCroatian,
        ["sk"] = SystemLanguage.Slovak, ["sl"] = SystemLanguage.Slovenian, ["es"] = SystemLanguage.Spanish,
        ["sv"] = SystemLanguage.Swedish, ["th"] = SystemLanguage.Thai, ["tr"] = SystemLanguage.Turkish,
        ["uk"] = SystemLanguage.Ukrainian, ["vi"] = SystemLanguage.Vietnamese,
    };

    /// <summary>The language the run was started with as the device's, else the locale's.</summary>
    public static SystemLanguage Current => Pellun.Game.Hosting.RunOptions.Current.DeviceLanguage ?? FromLocale(ReadLocale());

    /// <summary>Maps a POSIX locale name such as zh_CN.UTF-8 or en_US to a device language.</summary>
    public static SystemLanguage FromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return SystemLanguage.Unknown;
        // Cuts off the encoding and modifier: zh_CN.UTF-8 becomes zh_CN, and sr_RS@latin becomes
        // sr_RS.
        string name = locale.Split('.', '@')[0];
        // The C and POSIX locales name no language. The test comes after the cut so that C.UTF-8
        // is caught too.
        if (name is "C" or "POSIX") return SystemLanguage.Unknown;
        string[] parts = name.Split('_', '-');
        string language = parts[0];
        // Only Chinese depends on the second part, which may be a region or a script: zh_TW and
        // zh-Hant-TW both give ChineseTraditional. A plain zh or another region falls through to
        // the table and gives Chinese.
        if (language.Equals("zh", StringComparison.OrdinalIgnoreCase) && parts.Length > 1)
        {
            string region = parts[1];
            if (region.Equals("CN", StringComparison.OrdinalIgnoreCase) || region.Equals("SG", StringComparison.OrdinalIgnoreCase)
                || region.Equals("Hans", StringComparison.OrdinalIgnoreCase))
                return SystemLanguage.ChineseSimplified;
            if (region.Equals("TW", StringComparison.OrdinalIgnoreCase) || region.Equals("HK", StringComparison.OrdinalIgnoreCase)
                || region.Equals("MO", StringComparison.OrdinalIgnoreCase) || region.Equals("Hant", StringComparison.OrdinalIgnoreCase))
                return SystemLanguage.ChineseTraditional;
        }
        return s_Codes.TryGetValue(language, out var l) ? l : SystemLanguage.Unknown;
    }

    private static string? ReadLocale()
    {
        // Order is precedence: the first variable that isn't blank wins, even if its value maps to
        // Unknown. With LC_ALL=C and LANG=de_DE.UTF-8 the result is C, and German is not
        // considered.
        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            string? value = Environment.GetEnvironmentVariable(variable);
            if (!string.IsNullOrWhiteSpace(value)) return value;
        }
        return null;
    }
}
