namespace Pellun.Engine;

public enum RuntimePlatform
{
    Desktop,
    Headless,
}

/// <summary>Application-wide facts and switches.</summary>
public static class Application
{
    private sealed class State
    {
        public string? DataPath;
        public string? ChosenDataPath;
        public bool KeepsNoFiles;
        public RuntimePlatform Platform = RuntimePlatform.Headless;
        public int TargetFrameRate = 60;
        public bool RunInBackground;
        public string Identifier = "com.brantio.pellun";
        public string ProductName = "Pellun";
        public Action<string>? OpenUrlHandler;
    }

    private static readonly WorldLocal<State> s_state = new();
    private static State S => s_state.Value;

    public static RuntimePlatform Platform { get => S.Platform; set => S.Platform = value; }
    public static bool IsEditor => false;
    public static int TargetFrameRate { get => S.TargetFrameRate; set => S.TargetFrameRate = value; }
    public static bool RunInBackground { get => S.RunInBackground; set => S.RunInBackground = value; }
    /// <summary>The game's version: a fact of the build, the same for every world and for a thread in none.</summary>
    public static string Version => "1.0.0";
    public static string Identifier { get => S.Identifier; set => S.Identifier = value; }
    public static string ProductName { get => S.ProductName; set => S.ProductName = value; }

    /// <summary>
    /// Where the game keeps its files: the folder given to <see cref="UseDataPath"/>, else $PELLUN_DATA_DIR,
    /// else $XDG_DATA_HOME/pellun (when absolute), else ~/.local/share/pellun (the OS's own folder elsewhere). Reading it never throws: a folder that cannot be created is reported
    /// by <see cref="DataFolder.Open"/>, and writes into it fail where they are made.
    /// </summary>
    public static string PersistentDataPath
    {
        get
        {
            var s = S;
            if (s.DataPath != null) return s.DataPath;
            if (s.KeepsNoFiles)
            {
                // a folder that is never made: every read finds nothing, and nothing writes there
                s.DataPath = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pellun-no-files", Guid.NewGuid().ToString("N"));
                return s.DataPath;
            }
            string? env = s.ChosenDataPath ?? Environment.GetEnvironmentVariable("PELLUN_DATA_DIR");
            string path;
            if (!string.IsNullOrWhiteSpace(env)) path = env;
            else if (OperatingSystem.IsLinux())
            {
                // a relative XDG_DATA_HOME is invalid and to be ignored, as the XDG base directory rules say
                string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
                path = !string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg)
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
            s.DataPath = path;
            return path;
        }
    }

    /// <summary>Forgets the cached data folder (and gives back its lock) so the environment is read again (tests).</summary>
    public static void ResetDataPath()
    {
        S.DataPath = null;
        DataFolder.Close();
    }

    /// <summary>The folder given to <see cref="UseDataPath"/>; null while the environment decides.</summary>
    public static string? ChosenDataPath => S.ChosenDataPath;

    /// <summary>
    /// Keeps the game's files in the given folder instead of the one the environment names (null: the
    /// environment decides again), giving back the lock on the old one. Unlike the environment variable this
    /// is the current world's alone, so matches and tests that run side by side each keep their own folder.
    /// </summary>
    public static void UseDataPath(string? path)
    {
        S.ChosenDataPath = string.IsNullOrWhiteSpace(path) ? null : path;
        ResetDataPath();
    }

    /// <summary>
    /// True in a world that reads and writes no file at all (a match played from memory, as a server checks one):
    /// its data folder is never made, the profile and settings start from what the world is given, and the
    /// game's writers (saves, preferences, analytics, captures, the device id) keep nothing.
    /// </summary>
    public static bool KeepsNoFiles => S.KeepsNoFiles;

    /// <summary>Makes the current world one that keeps no files (see <see cref="KeepsNoFiles"/>); for good.</summary>
    public static void KeepNoFiles()
    {
        S.KeepsNoFiles = true;
        S.ChosenDataPath = null;
        ResetDataPath();
    }

    /// <summary>Asks the host to quit after the current frame; components get OnApplicationQuit.</summary>
    public static void Quit() => EngineCore.QuitRequested = true;

    /// <summary>Opens a URL with the system (the desktop host sets the handler).</summary>
    public static Action<string>? OpenUrlHandler { get => S.OpenUrlHandler; set => S.OpenUrlHandler = value; }

    public static void OpenUrl(string url) => S.OpenUrlHandler?.Invoke(url);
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
    private sealed class State
    {
        public int Width = 1280;
        public int Height = 720;
        public Rect SafeArea = new(0, 0, 1280, 720);
        public float Dpi = 96f;
        public int SleepTimeout = -2;
        public bool FullScreen;
        public bool? FullScreenRequest;
    }

    private static readonly WorldLocal<State> s_state = new();
    private static State S => s_state.Value;

    public static int Width { get => S.Width; set => S.Width = value; }
    public static int Height { get => S.Height; set => S.Height = value; }
    /// <summary>Part of the screen free of notches and bars (the whole screen on the desktop).</summary>
    public static Rect SafeArea { get => S.SafeArea; set => S.SafeArea = value; }
    public static float Dpi { get => S.Dpi; set => S.Dpi = value; }
    public static int SleepTimeout { get => S.SleepTimeout; set => S.SleepTimeout = value; }
    /// <summary>Whether the window fills the display (the window reports it each frame).</summary>
    public static bool FullScreen { get => S.FullScreen; set => S.FullScreen = value; }

    /// <summary>A full-screen change asked for by the game; the window applies it at its next frame and clears it.</summary>
    public static bool? FullScreenRequest { get => S.FullScreenRequest; set => S.FullScreenRequest = value; }

    /// <summary>Asks the window to enter or leave full screen (the same as F11).</summary>
    public static void RequestFullScreen(bool on) => FullScreenRequest = on;

    public static void SetSize(int width, int height)
    {
        var s = S;
        s.Width = width;
        s.Height = height;
        s.SafeArea = new Rect(0, 0, width, height);
    }
}

/// <summary>Rendering quality switches read by the renderer.</summary>
public static class QualitySettings
{
    private sealed class State
    {
        public float LodBias = 1f;
        public int VSyncCount;
        public int AntiAliasing;
        public int ShadowQuality = 2;
    }

    private static readonly WorldLocal<State> s_state = new();
    private static State S => s_state.Value;

    public static float LodBias { get => S.LodBias; set => S.LodBias = value; }
    public static int VSyncCount { get => S.VSyncCount; set => S.VSyncCount = value; }
    public static int AntiAliasing { get => S.AntiAliasing; set => S.AntiAliasing = value; }
    public static int ShadowQuality { get => S.ShadowQuality; set => S.ShadowQuality = value; }
}
