using System.Diagnostics;
using Raylib_cs;

namespace Pellun.Desktop.Tests;

/// <summary>Runs the real program in a window (under Xvfb when there is no display) and looks at its last frame.</summary>
public class WindowSmokeTests
{
    private static (int Code, string Err) RunProgram(params string[] args)
    {
        string dll = typeof(Program).Assembly.Location;
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var psi = new ProcessStartInfo(display ? "dotnet" : "xvfb-run")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (!display)
        {
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add("-screen 0 1280x720x24");
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["PELLUN_DATA_DIR"] = Path.Combine(Path.GetTempPath(), "pellun-smoke-" + Environment.ProcessId);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the program");
        var errTask = p.StandardError.ReadToEndAsync();
        var outTask = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(180_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not finish its frames in 3 minutes");
        }
        return (p.ExitCode, errTask.Result + outTask.Result);
    }

    [Fact]
    public void Program_draws_a_coloured_frame_with_chinese_text_and_saves_it()
    {
        string shot = Path.Combine(Path.GetTempPath(), $"pellun-smoke-{Environment.ProcessId}.png");
        File.Delete(shot);
        var (code, err) = RunProgram("--frames", "40", "--screenshot", shot, "--autoplay", "--seed", "1");
        Assert.True(code == 0, $"exit code {code}\n{err}");
        Assert.True(File.Exists(shot), "no screenshot\n" + err);

        var img = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(1280, img.Width);
            Assert.Equal(720, img.Height);
            var colours = new HashSet<int>();
            for (int y = 0; y < img.Height; y += 8)
                for (int x = 0; x < img.Width; x += 8)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    colours.Add(c.R << 16 | c.G << 8 | c.B);
                }
            Assert.True(colours.Count > 200, $"only {colours.Count} distinct colours: the frame looks blank");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }

        // the program reports what the text drew: a CJK font, glyphs in the atlas, none missing
        var line = err.Split('\n').LastOrDefault(l => l.StartsWith("[font]", StringComparison.Ordinal));
        Assert.True(line != null, "no font report\n" + err);
        Assert.DoesNotContain("built-in font", line);
        var m = System.Text.RegularExpressions.Regex.Match(line!, @"glyphs (\d+); missing (\d+)");
        Assert.True(m.Success, line);
        Assert.True(int.Parse(m.Groups[1].Value) >= 5, line);
        Assert.Equal("0", m.Groups[2].Value);
        File.Delete(shot);
    }
}
