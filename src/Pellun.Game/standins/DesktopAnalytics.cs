/*
 * Turns session events into tab-separated lines appended to a local file, optionally echoed to the
 * engine log. Init has to accept the key first: it then writes the start line and adds a node that
 * outlives scene changes. That node's component passes pause, resume and quit back to Record,
 * which formats each line and hands it to Append.
 */
using BrantioFramework.Runtime;
using Pellun.Engine;

namespace Pellun.Game.Standins;

/// <summary>The desktop analytics SDK: it records its session (start, pause, resume, quit) in a log file in the data folder.</summary>
public sealed class DesktopAnalytics : IAnalyticsSdk
{
    public const string LogFileName = "analytics.log";

    private bool m_Started;
    private bool m_LogEnabled;

    /// <summary>
    /// Worked out on each use, so it follows the data folder if that is pointed elsewhere.
    /// </summary>
    public static string LogFilePath => System.IO.Path.Combine(Application.PersistentDataPath, "Analytics", LogFileName);

    public bool IsStarted => m_Started;

    public void Init(string appKey, string channel)
    {
        // A second session node would write each later pause, resume and quit twice.
        if (m_Started) return;
        if (!IsValidAppKey(appKey))
        {
            // The key itself is never written anywhere.
            EngineLog.Warning("Analytics app key is missing or not 24 hexadecimal digits; analytics stays off.");
            // m_Started stays false, so a later call with a valid key can still start the session.
            return;
        }
        m_Started = true;
        Record("start", "channel=" + channel);
        var node = new Node("AnalyticsSession");
        Node.DontDestroyOnLoad(node);
        node.AddComponent<Session>().Sdk = this;
    }

    public void SetLogEnabled(bool enabled) => m_LogEnabled = enabled;

    public static bool IsValidAppKey(string? appKey) => appKey is { Length: 24 } && appKey.All(Uri.IsHexDigit);

    internal void Record(string name, string detail = "")
    {
        // An empty detail drops its tab too: "pause" gives two fields, "start" three.
        string line = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ") + "\t" + name + (detail.Length > 0 ? "\t" + detail : "");
        if (!Application.KeepsNoFiles) Append(line);
        if (m_LogEnabled) EngineLog.Log("[Analytics] " + name + (detail.Length > 0 ? " " + detail : ""));
    }

    private static void Append(string line)
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(LogFilePath)!);
            File.AppendAllText(LogFilePath, line + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("Analytics log '" + LogFilePath + "' is not writable: " + e.Message);
        }
    }

    /// <summary>Hears the application's pause and quit for the session log.</summary>
    private sealed class Session : Component
    {
        public DesktopAnalytics? Sdk;

        protected override void OnApplicationPause(bool paused) => Sdk?.Record(paused ? "pause" : "resume");

        protected override void OnApplicationQuit() => Sdk?.Record("quit");
    }
}
