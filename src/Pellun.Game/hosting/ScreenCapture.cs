using Pellun.Engine;

namespace Pellun.Game.Hosting;

/// <summary>
/// Screen capture into a PNG file, through the run's capture hook (the window's); without one (headless) a
/// placeholder is written.
/// </summary>
public static class ScreenCapture
{
    private sealed class State { public int Failures; }
    private static readonly WorldLocal<State> s_state = new();

    /// <summary>Captures of this world that could not be written before they reached the window (each logged).</summary>
    public static int Failures => s_state.Value.Failures;

    public static void CaptureScreenshot(string path)
    {
        if (Application.KeepsNoFiles) return;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            if (RunOptions.Current.CaptureScreen is { } capture && capture(path)) return;
            AtomicFile.WriteAllBytes(path, Placeholder());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("Screen capture to '" + path + "' failed: " + e.Message);
            s_state.Value.Failures++;
        }
    }

    /// <summary>A small sky-to-grass picture standing in for the screen when nothing is drawn.</summary>
    internal static byte[] Placeholder()
    {
        const int w = 64, h = 36;
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                bool ground = y > h * 2 / 3;
                float t = y / (float)h;
                rgba[i] = (byte)(ground ? 110 : 150 + 60 * t);
                rgba[i + 1] = (byte)(ground ? 200 : 210 + 30 * t);
                rgba[i + 2] = (byte)(ground ? 95 : 255);
                rgba[i + 3] = 255;
            }
        return PngEncoder.Encode(w, h, rgba);
    }
}
