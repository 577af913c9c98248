using Pellun.Engine;
using Pellun.Render;
using Pellun.Render.Text;

namespace Pellun.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var cl = CommandLine.Parse(args, out string? error);
        if (cl == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (cl.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        LaunchOptions.Seed = cl.Seed;
        LaunchOptions.Autoplay = cl.Autoplay;
        EngineLog.WriteToConsole = true;

        using var window = new GameWindow(new WindowOptions
        {
            MaxFrames = cl.Frames,
            ScreenshotPath = cl.ScreenshotPath,
        });
        try
        {
            window.Open();
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        bool game = !cl.Demo && GameEntry.TryStart();
        DemoScene? demo = null;
        if (!game) demo = DemoScene.Build(window);
        window.Run();

        var fonts = FontCache.Shared;
        Console.Error.WriteLine($"[font] {(fonts.Choice != null ? fonts.Choice.Path + " face " + fonts.Choice.FaceIndex : "built-in font")}; " +
            $"glyphs {fonts.GlyphCount}; missing {fonts.MissingCodepoints.Count}");
        if (cl.ScreenshotPath != null && !window.ScreenshotSaved) return 1;
        return 0;
    }
}
