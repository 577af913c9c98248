using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using BrantioFramework;
using BrantioFramework.Runtime;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>Encrypted save files in the application's data folder.</summary>
public static class LocalSave
{
    public static string Dirpath => Path.Combine(Application.PersistentDataPath, "Save") + "/";

    public static string TombInfoPath => Dirpath + "Tomb/";

    private static string? s_key;

    /// <summary>
    /// The cipher key (16, 24 or 32 bytes as UTF-8): the setting "Key" of the data asset "Config/ProfileSettings",
    /// unless code set one. Never logged.
    /// </summary>
    public static string Key
    {
        get => s_key ?? ProfileSettings.Current.Key;
        set => s_key = value;
    }

    /// <summary>Forgets a key set in code and returns to the configured one.</summary>
    public static void ResetKey() => s_key = null;

    private static string ReadKey() => Key;

    /// <summary>False (with an error in the log, the key itself never) when the key cannot drive the cipher.</summary>
    private static bool KeyUsable()
    {
        int n = Encoding.UTF8.GetByteCount(Key);
        if (n is 16 or 24 or 32) return true;
        Log.Error("The profile key in '{0}' is missing or not 16, 24 or 32 bytes; nothing is saved.", ProfileSettings.ResourcePath);
        return false;
    }

    public static void Save(string fileName, object saveObject)
    {
        if (!KeyUsable()) return;
        Directory.CreateDirectory(Dirpath);
        string json = Serialize.SerializeObject(saveObject);
        AtomicFile.WriteAllText(Dirpath + fileName + ".json", Rijndael.RijndaelEncrypt(json, Key));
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
        if (!KeyUsable()) return;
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
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException or DecoderFallbackException)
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
}
