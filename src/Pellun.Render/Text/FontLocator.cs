using System.Diagnostics;

namespace Pellun.Render.Text;

/// <summary>A font file and the face in it to use.</summary>
public sealed record FontChoice(string Path, int FaceIndex, string FoundBy);

/// <summary>
/// Finds a font that can draw Chinese: the PELLUN_FONT setting first, then fontconfig, then the usual
/// places per operating system. Every candidate must actually map common Chinese characters.
/// </summary>
public sealed class FontLocator
{
    public const string EnvironmentVariable = "PELLUN_FONT";

    /// <summary>Characters a candidate must have: a few frequent hanzi, full-width punctuation and Latin.</summary>
    public static readonly int[] ProbeCodepoints = { '最', '高', '得', '分', '：', 'A', '5' };

    private static readonly string[] s_fontconfigPatterns =
    {
        "Noto Sans CJK SC:style=Bold",
        "Noto Sans CJK SC",
        ":lang=zh-cn:style=Bold",
        ":lang=zh-cn",
    };

    public Func<string, string?> GetEnvironment { get; init; } = Environment.GetEnvironmentVariable;
    /// <summary>Runs fc-match with the arguments; null when fontconfig is not there.</summary>
    public Func<IReadOnlyList<string>, string?> RunFontconfig { get; init; } = RunFcMatch;
    public IReadOnlyList<string> UsualPaths { get; init; } = DefaultPaths();
    /// <summary>Warnings about candidates that were named but cannot be used.</summary>
    public List<string> Warnings { get; } = new();

    /// <summary>The first usable candidate, or null when no font with Chinese glyphs exists.</summary>
    public FontChoice? Find()
    {
        string? env = GetEnvironment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env))
        {
            var (path, face) = SplitFace(env.Trim());
            string? why = Check(path, face);
            if (why == null) return new FontChoice(path, face, EnvironmentVariable);
            Warnings.Add($"{EnvironmentVariable}={env} cannot be used: {why}");
        }
        foreach (var pattern in s_fontconfigPatterns)
        {
            string? answer;
            try
            {
                answer = RunFontconfig(new[] { "-f", "%{file}|%{index}", pattern });
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
            {
                answer = null;
            }
            if (string.IsNullOrWhiteSpace(answer)) break; // no fontconfig: go on to the usual paths
            var parts = answer.Trim().Split('|');
            int index = parts.Length > 1 && int.TryParse(parts[1], out int ix) ? ix : 0;
            if (Check(parts[0], index) == null) return new FontChoice(parts[0], index, "fontconfig " + pattern);
        }
        foreach (var p in UsualPaths)
        {
            var (path, face) = SplitFace(p);
            if (File.Exists(path) && Check(path, face) == null) return new FontChoice(path, face, "usual path");
        }
        return null;
    }

    /// <summary>"file.ttc#2" names face 2 of a collection.</summary>
    public static (string Path, int Face) SplitFace(string setting)
    {
        int hash = setting.LastIndexOf('#');
        if (hash > 0 && int.TryParse(setting.AsSpan(hash + 1), out int face) && face >= 0) return (setting[..hash], face);
        return (setting, 0);
    }

    /// <summary>Null when the file is a readable font with Chinese glyphs; else the reason it is not.</summary>
    public static string? Check(string path, int face)
    {
        if (!File.Exists(path)) return "the file does not exist";
        try
        {
            var data = File.ReadAllBytes(path);
            var font = TrueTypeFile.Parse(data, face);
            foreach (int cp in ProbeCodepoints)
                if (!font.HasGlyph(cp)) return $"it has no glyph for '{char.ConvertFromUtf32(cp)}'";
            if (TrueTypeFile.IsCollection(data)) TrueTypeFile.MakeStandalone(data, face); // throws when the face cannot be extracted
            return null;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    public static IReadOnlyList<string> DefaultPaths()
    {
        if (OperatingSystem.IsWindows())
        {
            string fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            return new[] { "msyhbd.ttc", "msyh.ttc", "simhei.ttf", "Deng.ttf", "simsun.ttc" }.Select(f => System.IO.Path.Combine(fonts, f)).ToArray();
        }
        if (OperatingSystem.IsMacOS())
            return new[]
            {
                "/System/Library/Fonts/PingFang.ttc", "/System/Library/Fonts/STHeiti Medium.ttc",
                "/System/Library/Fonts/Hiragino Sans GB.ttc", "/Library/Fonts/Arial Unicode.ttf",
            };
        return new[]
        {
            "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc",
            "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
            "/usr/share/fonts/noto-cjk/NotoSansCJK-Bold.ttc",
            "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
            "/usr/share/fonts/google-noto-cjk/NotoSansCJK-Bold.ttc",
            "/usr/share/fonts/opentype/noto/NotoSerifCJK-Bold.ttc",
            "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
            "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
            "/usr/share/fonts/wenquanyi/wqy-microhei/wqy-microhei.ttc",
            "/usr/share/fonts/truetype/arphic/uming.ttc",
        };
    }

    private static string? RunFcMatch(IReadOnlyList<string> args) => RunTool("fc-match", args, TimeSpan.FromSeconds(5));

    /// <summary>
    /// Runs a tool and gives its standard output when it ends well within the time limit; null when it is missing,
    /// fails, or overruns (it is then killed). Both output streams are read while it runs, so a chatty tool cannot
    /// stall on a full pipe.
    /// </summary>
    internal static string? RunTool(string file, IReadOnlyList<string> args, TimeSpan limit)
    {
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process? p;
        try
        {
            p = Process.Start(psi);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
        if (p == null) return null;
        using (p)
        {
            var output = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(limit))
            {
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                p.WaitForExit(1000);
                return null;
            }
            // the streams close when the tool ends; a grandchild holding them open gets no more than a second
            if (!Task.WaitAll(new Task[] { output, error }, 1000)) return null;
            return p.ExitCode == 0 ? output.Result : null;
        }
    }
}
