/*
 * Runs two engine worlds on two threads at once and checks that neither sees the other's canvases,
 * hits, selection, clicks, hover or tweens. The test thread starts both, each runs the same script
 * in Run, and a barrier lines them up after each stage so that their work overlaps. Results go
 * into one Seen object per world, and the assertions run only after both threads have been joined.
 */
using System.Numerics;
using static Pellun.Engine.Tests.UI.UiKit;

namespace Pellun.Engine.Tests.UI;

public sealed class UiWorldTests : InFreshWorld
{
    private sealed record Screenful(string Name, Vector2 ButtonAt, int RowItems, int TweenCount);

    /// <summary>
    /// Written by its own thread alone. The other thread reads just OwnPoint, and only after the
    /// meeting that follows its write; the test thread reads the rest after Join.
    /// </summary>
    private sealed class Seen
    {
        public Vector2 OwnPoint;
        public string? HitAtOwnPoint, HitAtOtherPoint, Selected;
        public List<string> Clicks = new();
        public int Tweens, Canvases;
        public float RowWidth;
        public string? Hovered;
    }

    // Both worlds build, lay out, hit-test, select and tween at the same time; each must see only its own.
    [Fact]
    public void Worlds_on_two_threads_keep_their_own_ui_and_tweens()
    {
        // Positions, item counts and tween counts differ on purpose, so state leaking from one
        // world into the other gives a wrong value and not a lucky match.
        var screens = new[]
        {
            new Screenful("left", new Vector2(-500, -200), RowItems: 3, TweenCount: 2),
            new Screenful("right", new Vector2(450, 250), RowItems: 6, TweenCount: 5),
        };
        var seen = screens.Select(_ => new Seen()).ToArray();
        var errors = new Exception?[screens.Length];
        using var meet = new Barrier(screens.Length);
        void Meet()
        {
            // The time limit turns a stuck partner into a failure instead of a test that hangs.
            if (!meet.SignalAndWait(TimeSpan.FromSeconds(60))) throw new TimeoutException("the other world stopped");
        }

        var threads = screens.Select((screen, i) => new Thread(() =>
        {
            // An exception that escaped a plain thread would end the test process, so it is stored
            // and raised later on the test thread.
            try { Run(screen, seen[i], seen[1 - i], Meet); }
            catch (Exception e)
            {
                errors[i] = e;
                meet.RemoveParticipant(); // let the other world go on to its end
            }
        })).ToArray();
        // Both must be running before the first Join, because each waits for the other at the
        // barrier.
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        foreach (var e in errors)
            if (e != null) throw new Xunit.Sdk.XunitException(e.ToString());

        for (int i = 0; i < screens.Length; i++)
        {
            var (screen, s) = (screens[i], seen[i]);
            Assert.Equal(screen.Name, s.HitAtOwnPoint);
            Assert.Null(s.HitAtOtherPoint);
            Assert.Equal(screen.Name, s.Selected);
            Assert.Equal(new[] { screen.Name }, s.Clicks);
            Assert.Equal(screen.TweenCount, s.Tweens);
            Assert.Equal(1, s.Canvases);
            // Items are 100 wide with gaps of 10: three give 320 and six give 650.
            Assert.Equal(screen.RowItems * 100 + (screen.RowItems - 1) * 10, s.RowWidth, 2);
            Assert.Equal(screen.Name, s.Hovered);
        }
    }

    private static void Run(Screenful screen, Seen mine, Seen other, Action meet)
    {
        // Comes first, so that everything below is built in this thread's new world.
        EngineWorld.StartFresh();
        var host = Host();
        var canvas = Canvas(screen.Name + " canvas");
        var button = Button(canvas.Node, screen.Name, new Vector2(160, 80), screen.ButtonAt);
        // a row that sizes itself to its items, well away from either button
        var row = Rect(canvas.Node, "row", new Vector2(10, 60), new Vector2(0, -450));
        row.Node.AddComponent<HorizontalLayoutGroup>().Spacing = 10;
        row.Node.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        for (int k = 0; k < screen.RowItems; k++) Rect(row.Node, "item" + k, new Vector2(100, 60));
        // These must still be active after the 26 steps below, when they are counted.
        for (int k = 0; k < screen.TweenCount; k++) button.Node.TweenScale(1.5f + k, 30f);
        // If this event were shared between worlds, each list would also receive the other
        // button's name.
        Button.AnyClicked += b => mine.Clicks.Add(b.Node.Name);
        meet();

        host.Step(20);
        var centre = Vector2.Transform(Vector2.Zero, UiSystem.LocalToScreen(button.Node)!.Value);
        // Published before the meeting, so the other thread can read it safely afterwards.
        mine.OwnPoint = centre;
        meet();

        var otherPoint = other.OwnPoint;
        mine.HitAtOwnPoint = TopName(centre);
        // This world has nothing at the other button's place, so a hit here would come from the
        // other world.
        mine.HitAtOtherPoint = TopName(otherPoint);
        // The pointer is moved before a step so that hover is worked out from the new position.
        Input.SetMouse(centre, false);
        host.Step();
        UiSystem.SetSelected(button);
        meet();

        button.OnPointerClick(UiSystem.Pointer());
        host.Step(5);
        mine.Hovered = UiSystem.Hovered?.Name;
        mine.Selected = UiSystem.Selected?.Node.Name;
        mine.Tweens = Tweens.ActiveCount;
        mine.Canvases = UiSystem.Canvases().Count;
        mine.RowWidth = row.Rect.Width;
        // Keeps both worlds in being until each has read its results.
        meet();
    }

    /// <summary>
    /// Takes the first hit as the topmost graphic, and gives null when nothing is under the point.
    /// </summary>
    private static string? TopName(Vector2 screenPoint)
        => UiSystem.RaycastAll(screenPoint) is { Count: > 0 } hits ? hits[0].Graphic.Node.Name : null;
}
