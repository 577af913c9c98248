using Pellun.Engine;

namespace Pellun.Engine.Tests.Core;

public class WindowPlacementTests : InFreshWorld
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pellun-window-" + Guid.NewGuid().ToString("N"));

    public WindowPlacementTests()
    {
        Application.UseDataPath(_dir);
        Prefs.Reload();
    }

    public override void Dispose()
    {
        Prefs.Reload();
        Application.UseDataPath(null);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        base.Dispose();
    }

    [Fact]
    public void A_stored_window_comes_back_after_a_restart()
    {
        new WindowPlacement(1024, 700, 120, 80, true).Save();
        Prefs.Save();
        Prefs.Reload(); // a new process reads the file again
        Assert.Equal(new WindowPlacement(1024, 700, 120, 80, true), WindowPlacement.Load((1280, 720), (1920, 1080)));

        // a window the system placed keeps no position
        new WindowPlacement(900, 650, null, null, false).Save();
        Prefs.Save();
        Prefs.Reload();
        Assert.Equal(new WindowPlacement(900, 650, null, null, false), WindowPlacement.Load((1280, 720), (1920, 1080)));
    }

    [Fact]
    public void Without_a_stored_window_the_default_size_opens_where_the_system_puts_it()
        => Assert.Equal(new WindowPlacement(1280, 720, null, null, false), WindowPlacement.Load((1280, 720), (1920, 1080)));

    [Theory]
    // stored size and position, the display, what opens
    [InlineData(640, 480, 10, 10, 1920, 1080, 800, 600, 10, 10)]        // below the smallest window
    [InlineData(3840, 2160, 0, 0, 1920, 1080, 1920, 1080, 0, 0)]        // bigger than this display
    [InlineData(1280, 720, 2500, 300, 1920, 1080, 1280, 720, null, null)] // on a display that is gone
    [InlineData(1280, 720, -1250, 300, 1920, 1080, 1280, 720, null, null)]
    [InlineData(1280, 720, 100, -40, 1920, 1080, 1280, 720, null, null)] // title bar above the display
    [InlineData(1280, 720, -200, 100, 1920, 1080, 1280, 720, -200, 100)] // partly off the left edge, still reachable
    [InlineData(1280, 720, 100, 100, 0, 0, 1280, 720, 100, 100)]        // display size unknown
    public void A_stored_window_is_made_to_fit_the_display(int w, int h, int x, int y, int dw, int dh, int ew, int eh, int? ex, int? ey)
    {
        new WindowPlacement(w, h, x, y, false).Save();
        Assert.Equal(new WindowPlacement(ew, eh, ex, ey, false), WindowPlacement.Load((1280, 720), (dw, dh)));
    }

    [Fact]
    public void A_damaged_entry_falls_back_to_the_default()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Prefs.FilePath, """{"Window.Width":"wide","Window.Height":700,"Window.FullScreen":1}""");
        Prefs.Reload();
        Assert.Equal(new WindowPlacement(1280, 700, null, null, true), WindowPlacement.Load((1280, 720), (1920, 1080)));
    }
}
