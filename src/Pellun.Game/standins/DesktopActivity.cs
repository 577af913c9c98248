using BrantioFramework.Runtime;
using Pellun.Engine;

namespace Pellun.Game.Standins;

/// <summary>The desktop's native side: a stable id in the data folder, shakes for vibration, shares kept as files.</summary>
public sealed class DesktopActivity : IDeviceActivity
{
    public const string DeviceIdFile = "device_id";

    /// <summary>Raised for every share with its kind ("image", "text", "html", "textstar") and its file or text.</summary>
    public static event Action<string, string>? Shared
    {
        add => s_state.Value.Shared += value;
        remove => s_state.Value.Shared -= value;
    }

    private sealed class State { public Action<string, string>? Shared; }
    private static readonly WorldLocal<State> s_state = new();

    private static void OnShared(string kind, string what) => s_state.Value.Shared?.Invoke(kind, what);

    public string getUniqueID()
    {
        // a world that keeps no files has no device of its own
        if (Application.KeepsNoFiles) return "unknown";
        string path = System.IO.Path.Combine(Application.PersistentDataPath, DeviceIdFile);
        try
        {
            if (File.Exists(path))
            {
                string stored = File.ReadAllText(path).Trim();
                if (IsValidId(stored)) return stored;
            }
            string id = Guid.NewGuid().ToString("N");
            AtomicFile.WriteAllText(path, id);
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("Device id file '" + path + "' is not usable: " + e.Message);
            return "unknown";
        }
    }

    public void performHapticFeedback(int feedbackConstant) => CameraShake.Shake(0.08f, 0.04f);

    public void vibrate(long milliseconds)
    {
        float seconds = Math.Clamp(milliseconds, 0L, 2000L) / 1000f;
        CameraShake.Shake(MathF.Max(seconds, 0.05f), 0.12f);
    }

    public void ShareImage(string body, string path)
    {
        EngineLog.Log("Shared picture saved at " + path + (string.IsNullOrEmpty(body) ? "" : " (" + body + ")"));
        OnShared("image", path);
    }

    public void ShareText(string text)
    {
        EngineLog.Log("Shared text: " + text);
        OnShared("text", text);
    }

    /// <summary>Writes the page, at a path inside the data folder only (a relative path is taken from there).</summary>
    public void ShareHtml(string html, string path)
    {
        if (!TryInsideDataFolder(path, out string full))
        {
            EngineLog.Error("Sharing the page to '" + path + "' refused: the path is outside the data folder.");
            return;
        }
        path = full;
        try
        {
            AtomicFile.WriteAllText(path, html ?? string.Empty);
            EngineLog.Log("Shared page saved at " + path);
            OnShared("html", path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("Sharing the page to '" + path + "' failed: " + e.Message);
        }
    }

    public void ShareTextStar(string path)
    {
        EngineLog.Log("Shared star page " + path);
        OnShared("textstar", path);
    }

    /// <summary>The full path of a file the share may write: in the data folder or below it, never the folder itself.</summary>
    internal static bool TryInsideDataFolder(string? path, out string full)
    {
        full = string.Empty;
        if (string.IsNullOrWhiteSpace(path)) return false;
        string root = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(Application.PersistentDataPath));
        try
        {
            full = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, path));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
        return full.StartsWith(root + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    private static bool IsValidId(string id) => id.Length == 32 && id.All(Uri.IsHexDigit);
}
