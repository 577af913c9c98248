namespace BrantioFramework.Runtime;

/// <summary>Parses one dictionary text into the localization component.</summary>
public static class XmlLocalizationHelper
{
    public static bool ParseDictionary(string text)
    {
        var localization = Game.GetComponent<LocalizationComponent>();
        if (localization == null)
        {
            Log.Error("Localization component is missing.");
            return false;
        }
        return ParseDictionary(localization, text);
    }

    /// <param name="name">The dictionary's resource path for the log; without one the log shows the text's start.</param>
    internal static bool ParseDictionary(LocalizationComponent localization, string text, string? name = null)
    {
        LocalizationXml xml;
        try
        {
            xml = new LocalizationXml(localization.Language);
            xml.ParseLocalizationXml(text);
        }
        catch (Exception exception)
        {
            Log.Warning("Can not parse dictionary '{0}' with exception '{1}'.", name ?? Excerpt(text),
                Utility.Text.Format("{0}\n{1}", exception.Message, exception.StackTrace ?? string.Empty));
            return false;
        }
        foreach (var pair in xml.KeyValue)
        {
            if (!localization.AddRawString(pair.Key, pair.Value))
            {
                Log.Warning("Can not add raw string with key '{0}' which may be invalid or duplicate.", pair.Key);
                return false;
            }
        }
        return true;
    }

    /// <summary>The first line of a text, cut to 60 characters: enough to know the file, never the whole of it.</summary>
    private static string Excerpt(string? text)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        int end = text.IndexOfAny(new[] { '\r', '\n' });
        string line = end < 0 ? text : text[..end];
        return line.Length <= 60 && end < 0 ? line : line[..Math.Min(60, line.Length)] + "…";
    }
}
