namespace Pellun.Render.Platform;

/// <summary>
/// Turns the window's focus and minimised state into the application's pause and resume notices. A window
/// that never had the focus (a virtual display without a window manager) is not away until it is minimised.
/// </summary>
public sealed class BackgroundTracker
{
    private bool _hadFocus;

    /// <summary>The window is in the background (unfocused after having had the focus, or minimised).</summary>
    public bool Away { get; private set; }

    /// <summary>The new state when it changed: true to pause, false to resume; null when nothing changed.</summary>
    public bool? Update(bool focused, bool minimized)
    {
        if (focused && !minimized) _hadFocus = true;
        bool away = minimized || (_hadFocus && !focused);
        if (away == Away) return null;
        Away = away;
        return away;
    }
}
