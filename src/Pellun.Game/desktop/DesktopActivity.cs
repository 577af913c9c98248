/*
 * Answers the game's device calls with desktop means: an id kept in a file, camera shakes instead
 * of vibration, and a log line plus the static Shared event for each share. ShareHtml writes its
 * file before raising the event, while the other shares only pass on the path or text they are
 * given.
 */
using BrantioFramework.Runtime;
using Pellun.Engine;

namespace Pellun.Game.Desktop;

/// <summary>The desktop's native side: a stable id in the data folder, shakes for vibration, shares kept as files.</summary>
public sealed class DesktopActivity : IDeviceActivity
{
    public const string DeviceIdFile = "device_id";

    /// <summary>Raised for every share with its kind ("image", "text", "html", "textstar") and its file or text.</summary>
    public static event Action<string, string>? Shared;

    public string getUniqueID()
    {
        string path = System.IO.Path.Combine(Application.PersistentDataPath, DeviceIdFile);
        try
        {
            if (File.Exists(path))
            {
                string stored = File.ReadAllText(path).Trim();
                if (IsValidId(stored)) return stored;
            }
            // Reached when the file is missing or its content fails IsValidId, so a damaged file
            // is overwritten. Format "N" gives 32 hexadecimal digits without hyphens, the form
            // that IsValidId accepts on the next call.
            string id = Guid.NewGuid().ToString("N");
            AtomicFile.WriteAllText(path, id);
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("Device id file '" + path + "' is not usable: " + e.Message);
            // This fallback is not stored, so the next call tries the file again.
            return "unknown";
        }
    }

    public void performHapticFeedback(int feedbackConstant) => CameraShake.Shake(0.08f, 0.04f);

    public void vibrate(long milliseconds)
    {
        // 5000 ms is cut to 2 s; 0 or a negative length becomes 0, which the next line raises to
        // 0.05 s.
        float seconds = Math.Clamp(milliseconds, 0L, 2000L) / 1000f;
        CameraShake.Shake(MathF.Max(seconds, 0.05f), 0.12f);
    }

    public void ShareImage(string body, string path)
    {
        EngineLog.Log("Shared picture saved at " + path + (string.IsNullOrEmpty(body) ? "" : " (" + body + ")"));
        Shared?.Invoke("image", path);
    }

    public void ShareText(string text)
    {
        EngineLog.Log("Shared text: " + text);
        Shared?.Invoke("text", text);
    }

    public void ShareHtml(string html, string path)
    {
        try
        {
            AtomicFile.WriteAllText(path, html ?? string.Empty);
            EngineLog.Log("Shared page saved at " + path);
            // Comes after the write, so a page that could not be written is never announced.
            Shared?.Invoke("html", path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("Sharing the page to '" + path + "' failed: " + e.Message);
        }
    }

    public void ShareTextStar(string path)
    {
        EngineLog.Log("Shared star page " + path);
        Shared?.Invoke("textstar", path);
    }

    private static bool IsValidId(string id) => id.Length == 32 && id.All(Uri.IsHexDigit);
}
