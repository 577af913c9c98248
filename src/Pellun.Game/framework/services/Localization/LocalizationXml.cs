/*
 * Holds the key/value entries of one language and converts them from and to XML.
 * ParseLocalizationXml reads a document and keeps the blocks whose Language matches
 * DictionaryLanguage; GenerateLocalizationXml builds a document with a single block from the same
 * KeyValue store. Parsing and both Append methods leave an existing key alone, while Replace
 * overwrites it. A parse that throws part way keeps the entries it had already added.
 */
using System.Text;
using System.Xml;

namespace BrantioFramework.Runtime;

/// <summary>Reads and writes the XML dictionary format: Dictionaries / Dictionary[Language] / String[Key, Value].</summary>
public sealed class LocalizationXml
{
    private const string RootName = "Dictionaries";
    private const string DictionaryName = "Dictionary";
    private const string StringName = "String";

    public LocalizationXml(Language dictionaryLanguage)
    {
        DictionaryLanguage = dictionaryLanguage;
    }

    public Language DictionaryLanguage { get; }

    /// <summary>Entries in the order they were added.</summary>
    public OrderedDictionary<string, string> KeyValue { get; } = new(StringComparer.Ordinal);

    /// <summary>Adds the entries of this language from a dictionary document; throws on a malformed one.</summary>
    public void ParseLocalizationXml(string xml)
    {
        // With no resolver, a document that names an external DTD or entity cannot make the parser
        // fetch it.
        var document = new XmlDocument { XmlResolver = null };
        document.LoadXml(xml);
        var root = document.SelectSingleNode(RootName)
            ?? throw new XmlException("Document element '" + RootName + "' is missing.");
        // The attribute has to match the enum member's name exactly, case included.
        string languageName = DictionaryLanguage.ToString();
        foreach (XmlNode dictionary in root.ChildNodes)
        {
            // Comments land here too: their node name is "#comment", so they are skipped before an
            // attribute is demanded of them.
            if (dictionary.Name != DictionaryName) continue;
            string language = RequiredAttribute(dictionary, "Language");
            if (!string.Equals(language, languageName, StringComparison.Ordinal)) continue;
            foreach (XmlNode entry in dictionary.ChildNodes)
            {
                if (entry.Name != StringName) continue;
                string key = RequiredAttribute(entry, "Key");
                string value = RequiredAttribute(entry, "Value");
                // The first value of a repeated key wins, also across several blocks of the same
                // language: "A"="1" followed by "A"="2" leaves "1".
                KeyValue.TryAdd(key, value);
            }
        }
    }

    public bool ContainsKey(string key) => KeyValue.ContainsKey(key);

    public bool TryGetValue(string key, out string value)
    {
        if (KeyValue.TryGetValue(key, out var found))
        {
            value = found;
            return true;
        }
        value = string.Empty;
        return false;
    }

    public void Append(IEnumerable<KeyValuePair<string, string>> dictionary)
    {
        foreach (var pair in dictionary) KeyValue.TryAdd(pair.Key, pair.Value);
    }

    public void Append(string key, string value) => KeyValue.TryAdd(key, value);

    /// <summary>
    /// An existing key gets the new value but keeps its place in the order; a new key goes to the
    /// end.
    /// </summary>
    public void Replace(string key, string value) => KeyValue[key] = value;

    public XmlDocument GenerateLocalizationXml()
    {
        var document = new XmlDocument();
        document.AppendChild(document.CreateXmlDeclaration("1.0", "UTF-8", null));
        var root = document.CreateElement(RootName);
        document.AppendChild(root);
        var dictionary = document.CreateElement(DictionaryName);
        dictionary.SetAttribute("Language", DictionaryLanguage.ToString());
        root.AppendChild(dictionary);
        foreach (var pair in KeyValue)
        {
            var entry = document.CreateElement(StringName);
            entry.SetAttribute("Key", pair.Key);
            entry.SetAttribute("Value", pair.Value);
            dictionary.AppendChild(entry);
        }
        return document;
    }

    /// <summary>The generated document as UTF-8 text, indented.</summary>
    public string GenerateLocalizationText()
    {
        var document = GenerateLocalizationXml();
        // The encoding writes no byte order mark, which GetString would otherwise leave as a stray
        // character between the declaration and the root element.
        var settings = new XmlWriterSettings { Indent = true, OmitXmlDeclaration = true, Encoding = new UTF8Encoding(false) };
        using var stream = new MemoryStream();
        // Disposing the writer flushes it, so the stream is complete before ToArray reads it.
        using (var writer = XmlWriter.Create(stream, settings)) document.DocumentElement!.WriteTo(writer);
        return ((XmlDeclaration)document.FirstChild!).OuterXml + "\n" + Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// An attribute that is present but empty passes; only an absent one throws.
    /// </summary>
    private static string RequiredAttribute(XmlNode node, string name)
        => node.Attributes?[name]?.Value
           ?? throw new XmlException("Element '" + node.Name + "' has no attribute '" + name + "'.");
}
