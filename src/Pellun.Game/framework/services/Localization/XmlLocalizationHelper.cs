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

    internal static bool ParseDictionary(LocalizationComponent localization, string text)
    {
        LocalizationXml xml;
        try
        {
            xml = new LocalizationXml(localization.Language);
            xml.ParseLocalizationXml(text);
        }
        catch (Exception exception)
        {
            Log.Warning("Can not parse dictionary '{0}' with exception '{1}'.", text,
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
}
