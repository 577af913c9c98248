using System.Xml;
using BrantioFramework.Runtime;
using Pellun.Engine;

namespace com.brantio.pellun;

public static partial class GameDataCheck
{
    /// <summary>The dictionary files of one language, in the order the game loads them.</summary>
    public static readonly string[] DictionaryFiles = { "StaticDictionary", "ScriptDictionary", "DataDictionary" };

    /// <summary>Checks the shipped dictionaries through the resource loader.</summary>
    public static void CheckDictionaries(IReadOnlyList<Language> languages)
        => CheckDictionaries(languages, path => Resources.Load<TextAsset>(path)?.Text);

    /// <summary>
    /// Every language has every dictionary file, each file parses, no key sits in two files of one language, and each
    /// file has the same keys in every language. Throws InvalidDataException naming the file and the keys at fault.
    /// </summary>
    public static void CheckDictionaries(IReadOnlyList<Language> languages, Func<string, string?> read)
    {
        if (languages.Count == 0) return;
        var files = new Dictionary<(Language, string), List<(string Key, string Label)>>();
        foreach (var language in languages)
        {
            var seen = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var file in DictionaryFiles)
            {
                string path = "Localization/" + language + "/" + file;
                string text = read(path) ?? throw new InvalidDataException($"Dictionary '{path}' is missing.");
                List<(string, string)> entries;
                try
                {
                    entries = Entries(text, language);
                }
                catch (XmlException e)
                {
                    throw new InvalidDataException($"Dictionary '{path}' cannot be read: {e.Message}");
                }
                catch (InvalidDataException e)
                {
                    throw new InvalidDataException($"Dictionary '{path}': {e.Message}");
                }
                foreach (var (key, label) in entries)
                    if (!seen.TryAdd(key, file))
                        throw new InvalidDataException($"Dictionary '{path}': key '{label}' is in '{seen[key]}' as well; only the first file's is used.");
                files[(language, file)] = entries;
            }
        }
        var reference = languages[0];
        var faults = new List<string>();
        foreach (var language in languages.Skip(1))
            foreach (var file in DictionaryFiles)
            {
                var theirs = files[(language, file)];
                var ours = files[(reference, file)];
                var lacking = ours.Where(e => !theirs.Any(t => t.Key == e.Key)).Select(e => e.Label).ToList();
                var extra = theirs.Where(e => !ours.Any(t => t.Key == e.Key)).Select(e => e.Label).ToList();
                if (lacking.Count > 0) faults.Add($"{language}/{file} lacks {Quote(lacking)}");
                if (extra.Count > 0) faults.Add($"{reference}/{file} lacks {Quote(extra)}");
            }
        if (faults.Count > 0)
            throw new InvalidDataException("Dictionaries under 'Localization' differ: " + string.Join("; ", faults) + ".");
    }

    private static string Quote(List<string> keys) => "'" + string.Join("', '", keys) + "'";

    /// <summary>The keys of one language in a dictionary text, each labelled by the comment before it when there is one
    /// (script keys are stored hashed, and the comment names the key in the code).</summary>
    private static List<(string Key, string Label)> Entries(string text, Language language)
    {
        var xml = new LocalizationXml(language);
        xml.ParseLocalizationXml(text);
        var labels = new Dictionary<string, string>(StringComparer.Ordinal);
        var document = new XmlDocument { XmlResolver = null };
        document.LoadXml(text);
        foreach (XmlNode dictionary in document.DocumentElement!.ChildNodes)
        {
            string? comment = null;
            foreach (XmlNode entry in dictionary.ChildNodes)
            {
                if (entry is XmlComment c) comment = c.Value?.Trim();
                else if (entry.Name == "String")
                {
                    string? key = entry.Attributes?["Key"]?.Value;
                    if (key != null && comment != null) labels.TryAdd(key, comment + " (" + key + ")");
                    comment = null;
                }
            }
        }
        foreach (var (key, value) in xml.KeyValue)
            if (value.Length > MaxTextLength)
                throw new InvalidDataException($"key '{labels.GetValueOrDefault(key, key)}' is a text of {value.Length} characters; a text may have at most {MaxTextLength}.");
        return xml.KeyValue.Keys.Select(k => (k, labels.GetValueOrDefault(k, k))).ToList();
    }
}
