/*
 * Runs the real program in a child process against a temporary data directory and checks the
 * window it opens. The test writes prefs.json first, lets the program draw four frames and save a
 * screenshot, then compares the picture's size and the preferences stored again on exit.
 */
using System.Diagnostics;
using System.Text.Json;
using Raylib_cs;

namespace Pellun.Desktop.Tests;

/// <summary>The real window opens the way it was closed: size, and full screen (under Xvfb when there is no display).</summary>
public class WindowPlacementSmokeTests : InFreshWorld
{
    private static int Run(string data, params string[] args)
    {
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var psi = new ProcessStartInfo(display ? "dotnet" : "xvfb-run") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // The expected sizes rely on a 1280x720 screen, which the virtual display is given here.
        // dotnet comes last so that the arguments added below are meant for it.
        if (!display)
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" }) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["PELLUN_DATA_DIR"] = data;
        // The child inherits the environment of the test run, so this setting is taken out to keep
        // it from affecting the program.
        psi.Environment.Remove("PELLUN_STATS");
        using var p = Process.Start(psi)!;
        // Both pipes are read while the program runs. If one filled up unread, the child would
        // block on writing and end in the timeout.
        var err = p.StandardError.ReadToEndAsync();
        var @out = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(180_000))
        {
            // The program may be running beneath xvfb-run, so killing just the started process
            // could leave it alive.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not finish its frames in 3 minutes");
        }
        _ = err.Result + @out.Result;
        return p.ExitCode;
    }

    /// <summary>
    /// The image lives in native memory. Its size is read before the finally block frees it.
    /// </summary>
    private static (int W, int H) ShotSize(string path)
    {
        var img = Raylib.LoadImage(path);
        try { return (img.Width, img.Height); }
        finally { Raylib.UnloadImage(img); }
    }

    [Theory]
    // stored window, what opens on a 1280x720 display
    [InlineData(1024, 700, false, 1024, 700)]
    [InlineData(1024, 700, true, 1280, 720)]
    [InlineData(2560, 1440, false, 1280, 720)]   // larger than the display: made to fit
    public void The_window_opens_as_it_was_left_and_is_stored_again(int w, int h, bool full, int ew, int eh)
    {
        // A directory of its own for each case, so that no case finds another's preferences.
        string data = Path.Combine(Path.GetTempPath(), $"pellun-placement-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(data);
        try
        {
            string prefs = Path.Combine(data, "prefs.json");
            File.WriteAllText(prefs, JsonSerializer.Serialize(new Dictionary<string, int>
            {
                ["Window.Width"] = w, ["Window.Height"] = h, ["Window.FullScreen"] = full ? 1 : 0,
            }));
            string shot = Path.Combine(data, "shot.png");
            // A failed run is reported here, before a missing picture or stale preferences can
            // confuse the checks below.
            Assert.Equal(0, Run(data, "--frames", "4", "--screenshot", shot));
            Assert.Equal((ew, eh), ShotSize(shot));

            using var stored = JsonDocument.Parse(File.ReadAllText(prefs));
            var root = stored.RootElement;
            Assert.Equal(full ? 1 : 0, root.GetProperty("Window.FullScreen").GetInt32());
            // full screen keeps the windowed size the player will come back to
            Assert.Equal(Math.Min(w, 1280), root.GetProperty("Window.Width").GetInt32());
            // 1440 is stored as 720, while 700 stays 700 even in the full-screen case, whose
            // picture is 720 high.
            Assert.Equal(Math.Min(h, 720), root.GetProperty("Window.Height").GetInt32());
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
