using System.Collections;
using com.brantio.pellun;
using Pellun.Engine;

namespace BrantioFramework.Runtime;

/// <summary>
/// The framework's anti-tamper guard. When one of its detectors reports, it tells the player and quits.
/// Detectors call <see cref="OnCheatingDetected"/>.
/// </summary>
public sealed class AntiCheatComponent : BrantioFrameworkComponent
{
    /// <summary>The default language's text; the toast shows the current language's.</summary>
    public const string DetectedMessage = "检测到异常的游戏环境，游戏即将退出";
    public const float QuitDelaySeconds = 2f;

    private bool m_Detected;

    /// <summary>Raised once with the detector's name when cheating is detected.</summary>
    public event Action<string>? Detected;

    public bool HasDetected => m_Detected;

    /// <summary>A detector reports: the player is told, and the game quits a moment later.</summary>
    public void OnCheatingDetected(string detectorName)
    {
        if (m_Detected) return;
        m_Detected = true;
        Log.Warning("Cheating detected by '{0}'; the game quits.", detectorName);
        Detected?.Invoke(detectorName);
        var toast = BrantioGame.Game.Toast;
        if (toast.IsAlive()) toast!.MakeText(Texts.Script("Toast.Cheat"));
        StartRoutine(QuitSoon());
    }

    private static IEnumerator QuitSoon()
    {
        yield return new WaitForSecondsRealtime(QuitDelaySeconds);
        Application.Quit();
    }
}
