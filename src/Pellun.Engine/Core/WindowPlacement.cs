namespace Pellun.Engine;

/// <summary>
/// Where the window was when the player left: its windowed size and position and whether it was full screen.
/// Kept in the preference store, so the game opens the way it was closed.
/// </summary>
public readonly record struct WindowPlacement(int Width, int Height, int? X, int? Y, bool FullScreen)
{
    public const int MinWidth = 800;
    public const int MinHeight = 600;

    public const string WidthKey = "Window.Width";
    public const string HeightKey = "Window.Height";
    public const string XKey = "Window.X";
    public const string YKey = "Window.Y";
    public const string FullScreenKey = "Window.FullScreen";

    /// <summary>
    /// The stored placement made to fit a display of the given size: at least the minimum window, at most the
    /// display, and on it (a position that would put the window off the display is dropped, so the system places it).
    /// Without a stored size the window takes <paramref name="fallback"/>.
    /// </summary>
    public static WindowPlacement Load((int Width, int Height) fallback, (int Width, int Height) display)
    {
        bool stored = Prefs.HasKey(WidthKey) && Prefs.HasKey(HeightKey);
        int w = stored ? Prefs.GetInt(WidthKey, fallback.Width) : fallback.Width;
        int h = stored ? Prefs.GetInt(HeightKey, fallback.Height) : fallback.Height;
        int? x = Prefs.HasKey(XKey) ? Prefs.GetInt(XKey) : null;
        int? y = Prefs.HasKey(YKey) ? Prefs.GetInt(YKey) : null;
        bool full = Prefs.GetInt(FullScreenKey, 0) != 0;
        return new WindowPlacement(w, h, x, y, full).FitTo(display.Width, display.Height);
    }

    /// <summary>This placement kept inside a display of the given size (a size of 0 means unknown: no upper bound).</summary>
    public WindowPlacement FitTo(int displayWidth, int displayHeight)
    {
        int maxW = displayWidth > 0 ? Math.Max(MinWidth, displayWidth) : int.MaxValue;
        int maxH = displayHeight > 0 ? Math.Max(MinHeight, displayHeight) : int.MaxValue;
        int w = Math.Clamp(Width, MinWidth, maxW);
        int h = Math.Clamp(Height, MinHeight, maxH);
        int? x = X, y = Y;
        if (x is int px && y is int py && displayWidth > 0 && displayHeight > 0)
        {
            // at least a good part of the title bar must be reachable on the display
            bool reachable = px > -w + 100 && px < displayWidth - 100 && py >= 0 && py < displayHeight - 50;
            if (!reachable) x = y = null;
        }
        else if (x == null || y == null) x = y = null;
        return new WindowPlacement(w, h, x, y, FullScreen);
    }

    /// <summary>Stores this placement (written to disk with the other preferences).</summary>
    public void Save()
    {
        Prefs.SetInt(WidthKey, Width);
        Prefs.SetInt(HeightKey, Height);
        if (X is int x && Y is int y)
        {
            Prefs.SetInt(XKey, x);
            Prefs.SetInt(YKey, y);
        }
        else
        {
            Prefs.DeleteKey(XKey);
            Prefs.DeleteKey(YKey);
        }
        Prefs.SetInt(FullScreenKey, FullScreen ? 1 : 0);
    }
}
