using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pellun.Engine;

/// <summary>
/// The key-value preference store: ints, floats and strings in one JSON file in the data folder,
/// written atomically on <see cref="Save"/> and when the host quits.
/// </summary>
public static class Prefs
{
    private sealed class Store
    {
        public Dictionary<string, JsonElement>? Values;
        public bool Dirty;
        // an unreadable file that could not be moved aside: never written over
        public bool KeepFile;
        public bool ToldKept;
        public bool Failing;
    }

    private static readonly WorldLocal<Store> s_store = new();
    private static Store St => s_store.Value;

    private static readonly JsonSerializerOptions s_floatOptions = new() { NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals };

    public static string FilePath => System.IO.Path.Combine(Application.PersistentDataPath, "prefs.json");

    private static Dictionary<string, JsonElement> Values
    {
        get
        {
            var st = St;
            if (st.Values != null) return st.Values;
            st.Values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            st.KeepFile = false;
            try
            {
                if (File.Exists(FilePath))
                {
                    var loaded = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(PatientRead.ReadAllText(FilePath));
                    if (loaded != null) st.Values = new Dictionary<string, JsonElement>(loaded, StringComparer.Ordinal);
                }
            }
            catch (JsonException e)
            {
                KeepAside(e.Message);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // held by another program or denied: not damage, and nothing is known of what it holds
                st.KeepFile = true;
                EngineLog.Error($"Preferences file '{FilePath}' could not be read ({e.Message}); the preferences start empty and that file is left as it is.");
            }
            return st.Values;
        }
    }

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static int GetInt(string key, int defaultValue = 0)
    {
        if (!Values.TryGetValue(key, out var e)) return defaultValue;
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int v) ? v : defaultValue;
    }

    /// <summary>The stored float; NaN and the infinities come back as they were stored.</summary>
    public static float GetFloat(string key, float defaultValue = 0f)
    {
        if (!Values.TryGetValue(key, out var e)) return defaultValue;
        if (e.ValueKind == JsonValueKind.Number) return (float)e.GetDouble();
        if (e.ValueKind == JsonValueKind.String)
            switch (e.GetString())
            {
                case "NaN": return float.NaN;
                case "Infinity": return float.PositiveInfinity;
                case "-Infinity": return float.NegativeInfinity;
            }
        return defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        if (!Values.TryGetValue(key, out var e)) return defaultValue;
        return e.ValueKind == JsonValueKind.String ? e.GetString() ?? defaultValue : defaultValue;
    }

    public static void SetInt(string key, int value) => Set(key, JsonSerializer.SerializeToElement(value));
    /// <summary>Stores the float; NaN and the infinities are kept as the texts "NaN", "Infinity" and "-Infinity".</summary>
    public static void SetFloat(string key, float value) => Set(key, JsonSerializer.SerializeToElement((double)value, s_floatOptions));
    public static void SetString(string key, string value) => Set(key, JsonSerializer.SerializeToElement(value ?? ""));

    public static void DeleteKey(string key)
    {
        if (Values.Remove(key)) St.Dirty = true;
    }

    public static void DeleteAll()
    {
        Values.Clear();
        St.Dirty = true;
    }

    private static void Set(string? key, JsonElement e)
    {
        if (key == null)
        {
            EngineLog.Error("A preference was set without a key; it is not stored.");
            return;
        }
        Values[key] = e;
        St.Dirty = true;
    }

    /// <summary>
    /// Writes the store to disk (temporary file, then rename). False, with an error in the log, when it could not be
    /// written; the values stay in memory and the next save tries again.
    /// </summary>
    public static bool Save()
    {
        var st = St;
        if (!st.Dirty || st.Values == null) return true;
        if (!DataFolder.CanWrite) return false;
        if (st.KeepFile)
        {
            if (!st.ToldKept) EngineLog.Error($"Preferences are not saved: '{FilePath}' could not be read or moved aside, and is not written over.");
            st.ToldKept = true;
            return false;
        }
        try
        {
            var json = JsonSerializer.Serialize(st.Values, new JsonSerializerOptions { WriteIndented = true });
            AtomicFile.WriteAllText(FilePath, json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // said once until a save works again: a full disk fails every try the same way
            if (!st.Failing) EngineLog.Error($"Preferences could not be saved to '{FilePath}': {e.Message}. They stay in memory and the next save tries again.");
            st.Failing = true;
            return false;
        }
        if (st.Failing) EngineLog.Log($"Preferences are saved to '{FilePath}' again.");
        st.Failing = false;
        st.Dirty = false;
        return true;
    }

    /// <summary>True while the last try to write the store failed (the disk is full, the folder went read-only).</summary>
    public static bool SaveFailing => St.Failing;

    // An unreadable file goes aside under a name of its own, so a later bad file never replaces an earlier one.
    private static void KeepAside(string why)
    {
        string path = FilePath;
        if (!DataFolder.CanWrite)
        {
            // another copy's folder, or one that cannot be written: leave the file where it is
            St.KeepFile = true;
            EngineLog.Error($"Preferences file '{path}' could not be read ({why}); the preferences start empty and that file is left as it is.");
            return;
        }
        string aside = path + ".bad-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = path + ".bad-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + "-" + n;
        try
        {
            File.Move(path, aside);
            EngineLog.Warning($"Preferences file '{path}' could not be read ({why}); it was kept as '{aside}' and the preferences start empty.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            St.KeepFile = true;
            EngineLog.Error($"Preferences file '{path}' could not be read ({why}) nor moved aside ({e.Message}); the preferences start empty and that file is not written over.");
        }
    }

    /// <summary>Drops the in-memory copy so the next read loads the file again (tests).</summary>
    public static void Reload()
    {
        s_store.Reset();
    }

    internal static string Describe(float f) => f.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// Crash-safe file writes: write a temporary file beside the target, flush it, rename it over the target and flush
/// the folder. A failed write removes its temporary; one left by a kill is removed by <see cref="DataFolder.Open"/>.
/// </summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        if (Application.KeepsNoFiles) throw new IOException($"Not written: this world keeps no files ({path}).");
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string tmp = path + "." + Environment.ProcessId + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            File.Move(tmp, path, true);
        }
        catch
        {
            try
            {
                if (File.Exists(tmp)) File.Delete(tmp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
            throw;
        }
        if (!string.IsNullOrEmpty(dir)) FlushDirectory(dir);
    }

    /// <summary>
    /// Makes a rename in the folder durable (Unix: fsync on the folder). False where that is not possible; the
    /// rename itself has happened either way.
    /// </summary>
    public static bool FlushDirectory(string dir)
    {
        if (OperatingSystem.IsWindows() || s_noDirectorySync) return false;
        try
        {
            int fd = Native.open(dir, 0);
            if (fd < 0) return false;
            int rc = Native.fsync(fd);
            Native.close(fd);
            return rc == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_noDirectorySync = true;
            return false;
        }
    }

    // whether the C library has the calls is a fact of the process, the same for every world
    private static volatile bool s_noDirectorySync;

    private static class Native
    {
        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        public static extern int open([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int flags);

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [System.Runtime.InteropServices.DllImport("libc")]
        public static extern int close(int fd);
    }
}
