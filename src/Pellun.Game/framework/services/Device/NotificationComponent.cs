/*
 * Accepts notification, clear and pause calls with empty bodies, so callers can use the component
 * without any effect.
 */
namespace BrantioFramework.Runtime;

/// <summary>Local notifications; this build schedules none.</summary>
public sealed class NotificationComponent : BrantioFrameworkComponent
{
    public void NotificationMessage(string title, string message, DateTime fireTime, bool isRepeat)
    {
    }

    public void ClearNotifications()
    {
    }

    protected override void OnApplicationPause(bool paused)
    {
    }
}
