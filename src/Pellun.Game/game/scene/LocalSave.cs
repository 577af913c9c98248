using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using BrantioFramework;
using BrantioFramework.Runtime;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>Encrypted save files in the application's data folder.</summary>
public static class LocalSave
{
    public static string Dirpath => Path.Combine(Application.PersistentDataPath, "Save") + "/";

    public static string TombInfoPath => Dirpath + "Tomb/";

    private sealed class State
    {
        public string? Key;
        public string? ReportedKeyProblem;
        public readonly HashSet<string> Kept = new(StringComparer.Ordinal);
    }

    private static readonly WorldLocal<State> s_state = new();
    private static State S => s_state.Value;

    private static string? s_key { get => S.Key; set => S.Key = value; }

    /// <summary>
    /// The cipher key (16, 24 or 32 bytes as UTF-8): the setting "Key" of the data asset "Config/ProfileSettings",
    /// unless code set one. Never logged.
    /// </summary>
    public static string Key
    {
        get => s_key ?? ProfileSettings.Current.Key ?? string.Empty;
        set => s_key = value;
    }

    /// <summary>Forgets a key set in code and the files kept untouched, and returns to the configured key (tests).</summary>
    public static void ResetKey()
    {
        s_state.Reset();
    }

    private static string ReadKey() => Key;


    /// <summary>
    /// What is wrong with the key, or null when it can drive the cipher: the settings asset missing, not a JSON
    /// object with a text "Key", or a key that is not 16, 24 or 32 bytes. Never names the key itself.
    /// </summary>
    public static string? KeyProblem()
    {
        string key;
        var set = s_key;
        if (set != null) key = set;
        else
        {
            ProfileSettings? settings;
            try
            {
                settings = Resources.Load<ProfileSettings>(ProfileSettings.ResourcePath);
            }
            catch (InvalidDataException)
            {
                return $"'{ProfileSettings.ResourcePath}' is not a JSON object with a text \"Key\"";
            }
            if (settings == null) return $"'{ProfileSettings.ResourcePath}' is missing";
            key = settings.Key ?? "";
        }
        int n = Encoding.UTF8.GetByteCount(key);
        if (n is 16 or 24 or 32) return null;
        return n == 0
            ? $"the profile key in '{ProfileSettings.ResourcePath}' is missing"
            : $"the profile key in '{ProfileSettings.ResourcePath}' is {n} bytes long, not 16, 24 or 32";
    }

    /// <summary>False (with one error in the log per problem, the key itself never) when the key cannot drive the cipher.</summary>
    private static bool KeyUsable()
    {
        string? problem = KeyProblem();
        if (problem == null) return true;
        var s = S;
        if (problem != s.ReportedKeyProblem)
        {
            s.ReportedKeyProblem = problem;
            Log.Error("Setup error: {0}; nothing is saved.", problem);
        }
        return false;
    }

    /// <summary>True when a save can be written now: the key is usable and the data folder is ours.</summary>
    public static bool CanSave => KeyProblem() == null && DataFolder.CanWrite;


    /// <summary>Marks a save file that must not be written over this run (it could not be read nor moved aside).</summary>
    public static void KeepUntouched(string fileName) => S.Kept.Add(fileName);

    public static bool IsKeptUntouched(string fileName) => S.Kept.Contains(fileName);

    /// <summary>
    /// Writes the object encrypted. Nothing is written while the key is unusable, another copy holds the data folder,
    /// or the file is kept untouched; a write that fails throws (the old file stays whole).
    /// </summary>
    public static void Save(string fileName, object saveObject)
    {
        if (!KeyUsable() || !DataFolder.CanWrite || IsKeptUntouched(fileName + ".json")) return;
        Directory.CreateDirectory(Dirpath);
        string json = Serialize.SerializeObject(saveObject);
        AtomicFile.WriteAllText(Dirpath + fileName + ".json", Rijndael.RijndaelEncrypt(json, Key));
    }

    /// <summary>How reading a save went.</summary>
    public enum ReadResult
    {
        Loaded,
        Missing,
        /// <summary>The file is there but could not be read (access denied, an I/O error).</summary>
        Unreadable,
        /// <summary>The file was read but is not a save of this type under this key.</summary>
        Damaged,
    }

    /// <summary>Reads "name.json" as T, telling a missing file from an unreadable or damaged one; why says what failed.</summary>
    public static ReadResult TryLoad<T>(string fileName, out T? value, out string? why) where T : class
    {
        value = null;
        why = null;
        string path = Dirpath + fileName + ".json";
        if (!File.Exists(path)) return ReadResult.Missing;
        string text;
        try
        {
            // another program may hold the file for a moment: that says nothing about what is in it
            text = PatientRead.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return ReadResult.Unreadable;
        }
        string? plain;
        try
        {
            plain = Rijndael.RijndaelDecrypt(text, ReadKey());
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException or DecoderFallbackException)
        {
            why = e.Message;
            return ReadResult.Damaged;
        }
        value = Serialize.DeserializeObject<T>(Serialize.FitWholeNumbers<T>(plain));
        if (value != null) return ReadResult.Loaded;
        why = "not a valid " + typeof(T).Name;
        return ReadResult.Damaged;
    }

    public static T? Load<T>(string fileName) where T : class
    {
        string path = Dirpath + fileName + ".json";
        if (!File.Exists(path)) return null;
        string? text = DecryptFile(path);
        return text == null ? null : Serialize.DeserializeObject<T>(text);
    }

    public static object? Load(string fileName, Type type)
    {
        string path = Dirpath + fileName + ".json";
        if (!File.Exists(path)) return null;
        string? text = DecryptFile(path);
        return text == null ? null : Serialize.DeserializeObject(text, type);
    }

    public static void Save(string fileName, string toSave)
    {
        if (!KeyUsable() || !DataFolder.CanWrite || IsKeptUntouched(fileName)) return;
        Directory.CreateDirectory(Dirpath);
        AtomicFile.WriteAllText(Dirpath + fileName, Rijndael.RijndaelEncrypt(toSave, Key));
    }

    public static string? Load(string fileName)
    {
        string path = Dirpath + fileName;
        return File.Exists(path) ? DecryptFile(path) : null;
    }

    public static void DeleteSave()
    {
        foreach (var name in new[] { "UserInfo.json", "PersonCollection.json" })
            if (File.Exists(Dirpath + name)) File.Delete(Dirpath + name);
    }

    public static void SaveTombInfo(string fileName, object saveObject)
    {
        Directory.CreateDirectory(TombInfoPath);
        AtomicFile.WriteAllText(TombInfoPath + fileName + ".json", Serialize.SerializeObject(saveObject));
    }

    /// <summary>The tomb files, newest first.</summary>
    public static FileInfo[] LoadAllTombFile()
    {
        Directory.CreateDirectory(TombInfoPath);
        return new DirectoryInfo(TombInfoPath).GetFiles().OrderByDescending(f => f.CreationTimeUtc).ToArray();
    }

    /// <summary>
    /// Moves an unreadable save out of the way so nothing written later destroys it; returns the new path,
    /// or null when there was no file.
    /// </summary>
    public static string? KeepAside(string fileName)
    {
        string path = Dirpath + fileName + ".json";
        if (!File.Exists(path)) return null;
        string aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
        int n = 1;
        while (File.Exists(aside + (n > 1 ? "-" + n : ""))) n++;
        if (n > 1) aside += "-" + n;
        File.Move(path, aside);
        return aside;
    }

    private static string? DecryptFile(string path)
    {
        try
        {
            return Rijndael.RijndaelDecrypt(File.ReadAllText(path), ReadKey());
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException or DecoderFallbackException
                                      or IOException or UnauthorizedAccessException)
        {
            Log.Warning("Save file '{0}' cannot be read: {1}", path, e.Message);
            return null;
        }
    }
}

/// <summary>AES (128-bit blocks, ECB, PKCS#7) over UTF-8 text, as Base64.</summary>
public static class Rijndael
{
    public static string RijndaelEncrypt(string text, string key)
    {
        using var aes = Create(key);
        var plain = Encoding.UTF8.GetBytes(text);
        return Convert.ToBase64String(aes.EncryptEcb(plain, PaddingMode.PKCS7));
    }

    public static string RijndaelDecrypt(string base64, string key)
    {
        using var aes = Create(key);
        var cipher = Convert.FromBase64String(base64.Trim());
        var strict = new UTF8Encoding(false, true);
        return strict.GetString(aes.DecryptEcb(cipher, PaddingMode.PKCS7));
    }

    private static Aes Create(string key)
    {
        var bytes = Encoding.UTF8.GetBytes(key);
        if (bytes.Length is not (16 or 24 or 32))
            throw new ArgumentException("Key is invalid: it must be 16, 24 or 32 bytes as UTF-8.", nameof(key));
        var aes = Aes.Create();
        aes.Key = bytes;
        return aes;
    }
}

/// <summary>JSON of plain objects: public fields in declaration order, no whitespace.</summary>
public static class Serialize
{
    private static readonly JsonSerializerOptions s_options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string SerializeObject(object o) => JsonSerializer.Serialize(o, o.GetType(), s_options);

    public static object? DeserializeObject(string json, Type type)
    {
        try
        {
            var o = JsonSerializer.Deserialize(json, type, s_options);
            return o;
        }
        catch (JsonException e)
        {
            EngineLog.Error("遇到问题" + e.Message);
            return null;
        }
    }

    public static T? DeserializeObject<T>(string json) where T : class => DeserializeObject(json, typeof(T)) as T;

    /// <summary>
    /// The JSON object with every whole-number field of T that holds a number the field cannot take (too large,
    /// too small, or with a fraction) set to the nearest one it can, each logged once; any other text comes back
    /// as it was. One such value would otherwise fail the whole object.
    /// </summary>
    public static string FitWholeNumbers<T>(string json)
    {
        JsonObject? o;
        try
        {
            o = JsonNode.Parse(json) as JsonObject;
        }
        catch (JsonException)
        {
            return json;
        }
        if (o == null) return json;
        bool changed = false;
        foreach (var field in typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.FieldType != typeof(int) || o[field.Name] is not JsonValue v || v.GetValueKind() != JsonValueKind.Number) continue;
            if (v.TryGetValue(out int _)) continue;
            double d = v.GetValue<double>();
            int now = (int)Math.Clamp(Math.Truncate(d), int.MinValue, int.MaxValue);
            Log.Warning("Stored value '{0}' was {1}, which a whole number of its kind cannot hold; {2} is used.", field.Name, v.ToJsonString(), now);
            o[field.Name] = now;
            changed = true;
        }
        return changed ? o.ToJsonString() : json;
    }
}
