using System.Diagnostics;
using Raylib_cs;

namespace Pellun.Desktop.Tests;

/// <summary>Runs the real program in a window (under Xvfb when there is no display) and looks at its last frame.</summary>
public class WindowSmokeTests : InFreshWorld
{
    internal static (int Code, string Err) RunProgram(params string[] args) => RunProgramWithHome(null, args);

    private static (int Code, string Err) RunProgramWithHome(string? home, params string[] args) => RunProgramWith(home, true, args);

    private static (int Code, string Err) RunProgramWith(string? home, bool stats, params string[] args)
        => RunProgramAt(typeof(Program).Assembly.Location, home, stats, args);

    /// <summary>Runs the program: a build's dll through dotnet, or a published executable with no .NET on the path.</summary>
    internal static (int Code, string Err) RunProgramAt(string dll, string? home, bool stats, params string[] args)
    {
        string? exe = dll.EndsWith(".dll", StringComparison.Ordinal) ? null : dll;
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var psi = new ProcessStartInfo(display ? (exe != null ? "env" : "dotnet") : "xvfb-run")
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
            psi.ArgumentList.Add(exe != null ? "env" : "dotnet");
        }
        if (exe != null)
        {
            // nothing of .NET reachable: no dotnet on the path, no runtime location
            foreach (var a in new[] { "-u", "DOTNET_ROOT", "-u", "DOTNET_ROOT_X64", "-u", "DOTNET_HOST_PATH", "PATH=/nonexistent", exe }) psi.ArgumentList.Add(a);
        }
        else psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (home != null) psi.Environment["HOME"] = home;
        // a folder of its own per run: runs from other tests may be going on at the same time
        string data = Path.Combine(Path.GetTempPath(), $"pellun-smoke-data-{Environment.ProcessId}-{Guid.NewGuid():N}");
        psi.Environment["PELLUN_DATA_DIR"] = data;
        if (stats) psi.Environment["PELLUN_STATS"] = "1";
        else psi.Environment.Remove("PELLUN_STATS");
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the program");
        var errTask = p.StandardError.ReadToEndAsync();
        var outTask = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(180_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not finish its frames in 3 minutes");
        }
        try
        {
            return (p.ExitCode, errTask.Result + outTask.Result);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    private static int CountPixels(Image img, int x0, int x1, Func<Raylib_cs.Color, bool> match)
    {
        int n = 0;
        for (int y = 0; y < img.Height; y += 4)
            for (int x = x0; x < x1; x += 4)
                if (match(Raylib.GetImageColor(img, x, y))) n++;
        return n;
    }

    [Fact]
    public void Without_a_display_the_program_says_so_and_fails_cleanly()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "a machine without a display is only arranged on Linux");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        psi.ArgumentList.Add("--frames");
        psi.ArgumentList.Add("2");
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit(60_000);
        Assert.Equal(1, p.ExitCode);
        Assert.Contains("No display", err);
    }

    [Fact]
    public void Demo_shows_the_world_the_right_way_round()
    {
        // the demo's road runs at x = -9 and its house stands at x = +10, seen by a camera looking along +z
        string shot = Path.Combine(Path.GetTempPath(), $"pellun-demo-{Environment.ProcessId}.png");
        File.Delete(shot);
        // with ALSA's null device as the default output, the sounds go through the real audio path
        string home = Path.Combine(Path.GetTempPath(), "pellun-alsa-" + Environment.ProcessId);
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
        var (code, err) = RunProgramWithHome(home, "--demo", "--frames", "20", "--screenshot", shot);
        Assert.True(code == 0, $"exit code {code}\n{err}");
        Assert.DoesNotContain("No audio device", err);
        var img = Raylib.LoadImage(shot);
        try
        {
            static bool Asphalt(Raylib_cs.Color c) => c.R < 110 && c.G < 115 && c.B < 125 && Math.Abs(c.R - c.B) < 30 && Math.Abs(c.G - c.B) < 30;
            static bool Roof(Raylib_cs.Color c) => c.R > 180 && c.G is > 80 and < 150 && c.B is > 60 and < 130;
            int third = img.Width / 3;
            int roadLeft = CountPixels(img, 0, third, Asphalt), roadRight = CountPixels(img, 2 * third, img.Width, Asphalt);
            int roofLeft = CountPixels(img, 0, third, Roof), roofRight = CountPixels(img, 2 * third, img.Width, Roof);
            Assert.True(roadLeft > 500 && roadLeft > 10 * (roadRight + 1), $"road pixels left {roadLeft}, right {roadRight}: the view is mirrored");
            Assert.True(roofRight > 100 && roofRight > 5 * (roofLeft + 1), $"roof pixels left {roofLeft}, right {roofRight}: the view is mirrored");
        }
        finally
        {
            Raylib.UnloadImage(img);
            File.Delete(shot);
            Directory.Delete(home, recursive: true);
        }
    }

    [Fact]
    public void Program_draws_a_coloured_frame_with_chinese_text_and_saves_it()
    {
        string shot = Path.Combine(Path.GetTempPath(), $"pellun-smoke-{Environment.ProcessId}.png");
        File.Delete(shot);
        // long enough for the splash, the start button, the loading bar, the countdown and some play
        var (code, err) = RunProgram("--frames", "700", "--screenshot", shot, "--autoplay", "--seed", "1");
        Assert.True(code == 0, $"exit code {code}\n{err}");
        Assert.True(File.Exists(shot), "no screenshot\n" + err);

        CheckGameFrame(shot, err);
        File.Delete(shot);
    }

    /// <summary>The screenshot is a full coloured frame, Chinese text was drawn, and a match was being played.</summary>
    internal static void CheckGameFrame(string shot, string err)
    {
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
        var m = System.Text.RegularExpressions.Regex.Match(line!, @"glyphs (\d+); missing (\d+), of them Chinese (\d+)");
        Assert.True(m.Success, line);
        Assert.True(int.Parse(m.Groups[1].Value) >= 5, line);
        Assert.True(m.Groups[3].Value == "0", "Chinese characters could not be drawn: " + line);
        var drew = System.Text.RegularExpressions.Regex.Match(line!, @"; drew (\d+) Chinese characters$");
        Assert.True(drew.Success && int.Parse(drew.Groups[1].Value) >= 10, line);

        // and a match was being played when the frame was taken
        var game = err.Split('\n').LastOrDefault(l => l.StartsWith("[game]", StringComparison.Ordinal));
        Assert.True(game != null, "no game report\n" + err);
        Assert.Contains("matches started 1;", game);
        Assert.Contains("match clock running True", game);
        Assert.Contains("competitors 7", game);

        // the frames of the match so far, by percentile, logic alone and whole
        Assert.Matches(@"\[frames\] match 1: logic plus physics p50 [0-9.]+ ms, p99 [0-9.]+ ms, p99\.9 [0-9.]+ ms, max [0-9.]+ ms \([0-9,]+ frames\)", err);
        Assert.Matches(@"\[frames\] match 1: whole frame p50 [0-9.]+ ms, .*; \d+ garbage collections while the clock ran", err);
    }

    [Fact]
    public void The_console_shows_no_statistics_unless_asked_and_no_sound_probing()
    {
        // a default sound card that does not exist: the audio back end probes and fails
        string home = Path.Combine(Path.GetTempPath(), "pellun-nocard-" + Environment.ProcessId);
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type hw card 97 }\nctl.!default { type hw card 97 }\n");
        try
        {
            var (code, err) = RunProgramWith(home, false, "--frames", "30");
            Assert.True(code == 0, $"exit code {code}\n{err}");
            var lines = err.Split('\n');
            Assert.DoesNotContain(lines, l => l.StartsWith("[game] matches", StringComparison.Ordinal) || l.StartsWith("[font] /", StringComparison.Ordinal)
                || l.StartsWith("[render]", StringComparison.Ordinal));
            Assert.DoesNotContain("ALSA lib", err);
            Assert.DoesNotContain("WARNING: AUDIO", err);
            Assert.True(lines.Count(l => l.StartsWith("[audio]", StringComparison.Ordinal)) <= 1, err);
            // the colour markup of debug lines is stripped when standard error is not a terminal
            Assert.DoesNotContain("<color=", err);
            Assert.DoesNotContain("\u001b[", err);
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    /// <summary>fault; the file broken in a copy of the program; how; what the one line must name.</summary>
    public static TheoryData<string, string, string, string> BrokenFiles => new()
    {
        { "a null list in the tier ladder", "Resources/Database/TierDatabase.json", "{ \"Tiers\": null }", "Database/TierDatabase.json: Tiers is null" },
        { "a market the launcher does not know", "Resources/Config/BuildConfiguration.json", "{ \"MarketPlatform\": \"Moon\" }", "Config/BuildConfiguration.json: MarketPlatform is \"Moon\"" },
        { "sedans left to be measured", "Resources/Config/PropConfig.json", ShippedTuningWithout("Car"), "traffic template 'AI/Cars/Car0' 'Car' measures to rank" },
    };

    // The shipped tuning with one prop-table entry taken out.
    private static string ShippedTuningWithout(string entry)
    {
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources/Config/PropConfig.json")))!;
        json["PellunOfConfig"]!.AsObject().Remove(entry);
        return json.ToJsonString();
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_asset_stops_the_program_with_one_line_and_exit_code_3(string fault, string file, string text, string named)
    {
        string copy = Path.Combine(Path.GetTempPath(), $"pellun-broken-{Environment.ProcessId}-{Guid.NewGuid():N}");
        CopyTree(AppContext.BaseDirectory, copy);
        try
        {
            File.WriteAllText(Path.Combine(copy, file), text);
            var (code, err) = RunProgramAt(Path.Combine(copy, "Pellun.Desktop.dll"), null, false, "--frames", "30");
            Assert.True(code == 3, $"{fault}: exit code {code}\n{err}");
            var content = err.Split('\n').Where(l => l.StartsWith("[content]", StringComparison.Ordinal)).ToArray();
            Assert.Contains(named, Assert.Single(content));
            Assert.DoesNotContain("   at ", err); // no stack trace
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
