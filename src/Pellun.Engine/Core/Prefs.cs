using System.Globalization;
using System.Text.Json;

namespace Pellun.Engine;

/// <summary>
/// The key-value preference store: ints, floats and strings in one JSON file in the data folder,
/// written atomically on <see cref="Save"/> and when the host quits.
/// </summary>
public static class Prefs
{
    private static Dictionary<string, JsonElement>? s_values;
    private static bool s_dirty;

    public static string FilePath => System.IO.Path.Combine(Application.PersistentDataPath, "prefs.json");

    private static Dictionary<string, JsonElement> Values
    {
        get
        {
            if (s_values != null) return s_values;
            s_values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            try
            {
                if (File.Exists(FilePath))
                {
                    var loaded = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(FilePath));
                    if (loaded != null) s_values = new Dictionary<string, JsonElement>(loaded, StringComparer.Ordinal);
                }
            }
            catch (Exception e) when (e is JsonException or IOException)
            {
                EngineLog.Warning($"Preferences file '{FilePath}' could not be read ({e.Message}); starting empty.");
                try { File.Move(FilePath, FilePath + ".bad", true); } catch (IOException) { }
            }
            return s_values;
        }
    }

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static int GetInt(string key, int defaultValue = 0)
    {
        if (!Values.TryGetValue(key, out var e)) return defaultValue;
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int v) ? v : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        if (!Values.TryGetValue(key, out var e)) return defaultValue;
        return e.ValueKind == JsonValueKind.Number ? (float)e.GetDouble() : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        if (!Values.TryGetValue(key, out var e)) return defaultValue;
        return e.ValueKind == JsonValueKind.String ? e.GetString() ?? defaultValue : defaultValue;
    }

    public static void SetInt(string key, int value) => Set(key, JsonSerializer.SerializeToElement(value));
    public static void SetFloat(string key, float value) => Set(key, JsonSerializer.SerializeToElement((double)value));
    public static void SetString(string key, string value) => Set(key, JsonSerializer.SerializeToElement(value ?? ""));

    public static void DeleteKey(string key)
    {
        if (Values.Remove(key)) s_dirty = true;
    }

    public static void DeleteAll()
    {
        Values.Clear();
        s_dirty = true;
    }

    private static void Set(string key, JsonElement e)
    {
        ArgumentNullException.ThrowIfNull(key);
        Values[key] = e;
        s_dirty = true;
    }

    /// <summary>Writes the store to disk (temporary file, then rename).</summary>
    public static void Save()
    {
        if (!s_dirty || s_values == null) return;
        var json = JsonSerializer.Serialize(s_values, new JsonSerializerOptions { WriteIndented = true });
        AtomicFile.WriteAllText(FilePath, json);
        s_dirty = false;
    }

    /// <summary>Drops the in-memory copy so the next read loads the file again (tests).</summary>
    public static void Reload()
    {
        s_values = null;
        s_dirty = false;
    }

    internal static string Describe(float f) => f.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Crash-safe file writes: write a temporary file beside the target, then rename it over.</summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string tmp = path + "." + Environment.ProcessId + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(true);
        }
        File.Move(tmp, path, true);
    }
}
