namespace Pellun.Engine;

public enum RuntimePlatform
{
    Desktop,
    Headless,
}

/// <summary>Application-wide facts and switches.</summary>
public static class Application
{
    private static string? s_dataPath;
    private static string? s_chosenDataPath;

    public static RuntimePlatform Platform { get; set; } = RuntimePlatform.Headless;
    public static bool IsEditor => false;
    public static int TargetFrameRate { get; set; } = 60;
    public static bool RunInBackground { get; set; }
    public static string Version { get; set; } = "1.0.0";
    public static string Identifier { get; set; } = "com.brantio.pellun";
    public static string ProductName { get; set; } = "Pellun";

    /// <summary>
    /// Where the game keeps its files: the folder given to <see cref="UseDataPath"/>, else $PELLUN_DATA_DIR,
    /// else $XDG_DATA_HOME/pellun, else ~/.local/share/pellun (the OS's own folder elsewhere). Reading it never throws: a folder that cannot be created is reported
    /// by <see cref="DataFolder.Open"/>, and writes into it fail where they are made.
    /// </summary>
    public static string PersistentDataPath
    {
        get
        {
            if (s_dataPath != null) return s_dataPath;
            string? env = s_chosenDataPath ?? Environment.GetEnvironmentVariable("PELLUN_DATA_DIR");
            string path;
            if (!string.IsNullOrWhiteSpace(env)) path = env;
            else if (OperatingSystem.IsLinux())
            {
                string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
                path = !string.IsNullOrWhiteSpace(xdg)
                    ? System.IO.Path.Combine(xdg, "pellun")
                    : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "pellun");
            }
            else path = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Pellun");
            try
            {
                Directory.CreateDirectory(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                // said once by DataFolder.Open; every write into it fails and says so
            }
            s_dataPath = path;
            return path;
        }
    }

    /// <summary>Forgets the cached data folder (and gives back its lock) so the environment is read again (tests).</summary>
    public static void ResetDataPath()
    {
        s_dataPath = null;
        DataFolder.Close();
    }

    /// <summary>The folder given to <see cref="UseDataPath"/>; null while the environment decides.</summary>
    public static string? ChosenDataPath => s_chosenDataPath;

    /// <summary>
    /// Keeps the game's files in the given folder instead of the one the environment names (null: the
    /// environment decides again), giving back the lock on the old one. Unlike the environment variable this
    /// is the current world's alone, so matches and tests that run side by side each keep their own folder.
    /// </summary>
    public static void UseDataPath(string? path)
    {
        s_chosenDataPath = string.IsNullOrWhiteSpace(path) ? null : path;
        ResetDataPath();
    }

    /// <summary>Asks the host to quit after the current frame; components get OnApplicationQuit.</summary>
    public static void Quit() => EngineCore.QuitRequested = true;

    /// <summary>Opens a URL with the system (the desktop host sets the handler).</summary>
    public static Action<string>? OpenUrlHandler { get; set; }

    public static void OpenUrl(string url) => OpenUrlHandler?.Invoke(url);
}

/// <summary>A rectangle in pixels or UI units; like all screen coordinates, origin bottom-left and y up.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public bool Contains(System.Numerics.Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
    public System.Numerics.Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
}

/// <summary>The window or display.</summary>
public static class Screen
{
    public static int Width { get; set; } = 1280;
    public static int Height { get; set; } = 720;
    /// <summary>Part of the screen free of notches and bars (the whole screen on the desktop).</summary>
    public static Rect SafeArea { get; set; } = new(0, 0, 1280, 720);
    public static float Dpi { get; set; } = 96f;
    public static int SleepTimeout { get; set; } = -2;
    /// <summary>Whether the window fills the display (the window reports it each frame).</summary>
    public static bool FullScreen { get; set; }

    /// <summary>A full-screen change asked for by the game; the window applies it at its next frame and clears it.</summary>
    public static bool? FullScreenRequest { get; set; }

    /// <summary>Asks the window to enter or leave full screen (the same as F11).</summary>
    public static void RequestFullScreen(bool on) => FullScreenRequest = on;

    public static void SetSize(int width, int height)
    {
        Width = width;
        Height = height;
        SafeArea = new Rect(0, 0, width, height);
    }
}

/// <summary>Rendering quality switches read by the renderer.</summary>
public static class QualitySettings
{
    public static float LodBias { get; set; } = 1f;
    public static int VSyncCount { get; set; }
    public static int AntiAliasing { get; set; }
    public static int ShadowQuality { get; set; } = 2;
}
