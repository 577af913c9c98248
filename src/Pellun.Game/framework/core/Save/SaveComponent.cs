using Pellun.Engine;

namespace BrantioFramework.Runtime;

/// <summary>
/// Stores whole objects as files in the data folder: JSON, AES-encrypted, as one line of Base64 text.
/// A save writes a temporary file and renames it over the old one, so a crash never leaves half a file.
/// </summary>
public sealed class SaveComponent : BrantioFrameworkComponent
{
    /// <summary>The save folder; relative (with separators at both ends) until created, then under the data folder.</summary>
    public string DirPath;

    /// <summary>The AES key (16, 24 or 32 UTF-8 bytes).</summary>
    public string Key;

    public SaveComponent()
    {
        var settings = FrameworkSettings.Current;
        DirPath = settings.SaveDirPath;
        Key = settings.SaveKey;
    }

    protected override void Awake()
    {
        base.Awake();
        DirPath = Application.PersistentDataPath + DirPath;
    }

    /// <summary>
    /// Writes the object. A key that cannot drive the cipher is a setup error: it is logged (never the key itself),
    /// nothing is written, and the cipher's exception reaches the caller. While another copy of the game holds the
    /// data folder nothing is written either.
    /// </summary>
    public void Save(string fileName, object saveObject)
    {
        string key = Key ?? string.Empty;
        int keyBytes = System.Text.Encoding.UTF8.GetByteCount(key);
        if (keyBytes is not (16 or 24 or 32))
        {
            string problem = Utility.Text.Format("The save key in '{0}' (SaveKey) is {1}; it must be 16, 24 or 32 bytes as UTF-8. '{2}' is not saved.",
                FrameworkSettings.ResourcePath, keyBytes == 0 ? "missing" : keyBytes + " bytes long", fileName);
            Log.Error(problem);
            throw new System.Security.Cryptography.CryptographicException(problem);
        }
        if (!DataFolder.CanWrite)
        {
            Log.Warning("'{0}' is not saved: {1}", fileName, DataFolder.Problem ?? "the data folder cannot be written.");
            return;
        }
        string path = DirPath + fileName + ".json";
        if (!Directory.Exists(DirPath)) Directory.CreateDirectory(DirPath);
        string text = Utility.Json.ToJson(saveObject);
        string cipher = Rijndael.RijndaelEncrypt(text, key);
        AtomicFile.WriteAllText(path, cipher);
    }

    /// <summary>The object stored under the name, or null when there is no such file.</summary>
    public object? Load(string fileName, Type pType)
    {
        string path = DirPath + fileName + ".json";
        if (!File.Exists(path)) return null;
        string text = File.ReadAllText(path);
        return Utility.Json.ToObject(pType, Rijndael.RijndaelDecrypt(text, Key));
    }
}
