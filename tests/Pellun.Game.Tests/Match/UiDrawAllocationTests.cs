using com.brantio.pellun;
using Pellun.Engine;

namespace Pellun.Game.Tests.Match;

/// <summary>The engine's side of drawing the real screens allocates nothing once they have settled.</summary>
public class UiDrawAllocationTests : InFreshWorld
{
    private readonly List<System.Numerics.Vector2> _tris = new();
    private readonly List<ImageSlice> _slices = new();

    // what the window's UI pass asks of the engine: the draw list, each text's layout, each image's shape
    private int DrawPass()
    {
        int items = 0;
        var canvases = UiSystem.DrawList();
        for (int c = 0; c < canvases.Count; c++)
        {
            var list = canvases[c].Items;
            for (int i = 0; i < list.Count; i++, items++)
                switch (list[i].Graphic)
                {
                    case Text t: t.GetLayout(); break;
                    case Image { Type: ImageType.Filled } img: img.BuildFillTriangles(_tris); break;
                    case Image { Type: ImageType.Sliced } img: img.BuildSlices(list[i].LocalRect, _slices); break;
                }
        }
        return items;
    }

    private void AssertSteadyPassAllocatesNothing(string screen)
    {
        for (int i = 0; i < 3; i++) DrawPass();
        // the least of three tries: in a parallel run the count once jumped by 4.6 KB with passes that allocate nothing
        long bytes = long.MaxValue;
        int items = 0;
        for (int attempt = 0; attempt < 3 && bytes != 0; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            items = 0;
            for (int i = 0; i < 10; i++) items += DrawPass();
            bytes = Math.Min(bytes, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(items > 10, $"{screen}: nothing drawn");
        Assert.True(bytes == 0, $"{screen}: {bytes} bytes allocated in ten draw passes of {items / 10} graphics");

        // the reused list holds what a fresh one would
        var fresh = UiSystem.Canvases();
        var kept = UiSystem.DrawList();
        Assert.Equal(fresh.Select(d => d.Canvas), kept.Select(d => d.Canvas));
        for (int c = 0; c < fresh.Count; c++)
            Assert.Equal(fresh[c].Items.Select(i => (i.Graphic, i.LocalToScreen, i.LocalRect, i.Clip, i.Color, i.Visible)),
                kept[c].Items.Select(i => (i.Graphic, i.LocalToScreen, i.LocalRect, i.Clip, i.Color, i.Visible)));
    }

    [Fact]
    public void Start_screen_and_match_screen_draw_without_allocating()
    {
        using var w = new MatchWorld(autoplay: true);
        w.Host.Step(5);
        AssertSteadyPassAllocatesNothing("start screen");

        w.PressStart();
        for (int i = 0; i < 600 && !UIShow.IsGameUIShow; i++) w.Host.Step();
        Assert.True(UIShow.IsGameUIShow, "the match screen never opened");
        // past the countdown, with the HUD, the arrows and the rivals' name labels up
        w.Host.Step(300);
        AssertSteadyPassAllocatesNothing("match screen");
    }
}
