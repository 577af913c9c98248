/*
 * Checks how pointer input becomes handler calls, button clicks and scrolling. The tests feed in a
 * sequence of mouse states, then look at what a Recorder component logged or at where the scrolled
 * content ended up. The sequence matters, because enter, drag and click each depend on the state
 * before.
 */
using System.Numerics;
using static Pellun.Engine.Tests.UI.UiKit;

namespace Pellun.Engine.Tests.UI;

public sealed class EventRoutingTests : InFreshWorld
{
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
        IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// Log and Snaps grow together in Note, so an index found in one is valid in the other.
        /// </summary>
        public readonly List<string> Log = new();
        public readonly List<(Vector2 Position, Vector2 Delta, Vector2 Press, PointerButton Button)> Snaps = new();

        private void Note(string what, PointerEventData d)
        {
            Log.Add(what);
            // Copies the values out during the call, so later changes to the event object cannot
            // alter a recorded entry.
            Snaps.Add((d.Position, d.Delta, d.PressPosition, d.Button));
        }

        public void OnPointerDown(PointerEventData d) => Note("down", d);
        public void OnPointerUp(PointerEventData d) => Note("up", d);
        public void OnPointerClick(PointerEventData d) => Note("click", d);
        public void OnPointerEnter(PointerEventData d) => Note("enter", d);
        public void OnPointerExit(PointerEventData d) => Note("exit", d);
        public void OnBeginDrag(PointerEventData d) => Note("begin", d);
        public void OnDrag(PointerEventData d) => Note("drag", d);
        public void OnEndDrag(PointerEventData d) => Note("end", d);
    }

    [Fact]
    public void Events_reach_the_nearest_ancestor_that_handles_them_with_pointer_data()
    {
        var host = Host();
        var canvas = Canvas();
        var panel = Image(canvas.Node, "panel", new Vector2(400, 400));
        var rec = panel.Node.AddComponent<Recorder>();
        var icon = Image(panel.Node, "icon", new Vector2(100, 100)); // no handlers of its own
        var start = new Vector2(960, 540);

        // Starts outside the panel, which spans 760 to 1160 across, so that the next move produces
        // an enter.
        Mouse(host, new Vector2(10, 10), false);
        Mouse(host, start, false);
        Mouse(host, start, true);
        Mouse(host, start + new Vector2(30, 0), true);
        Mouse(host, start + new Vector2(50, 10), true);
        Mouse(host, start + new Vector2(50, 10), false);
        Mouse(host, new Vector2(10, 10), false);

        // The 30 pixel move gives both begin and drag, the next move just a drag. Releasing over
        // the panel gives up, click, end, so a drag does not suppress the click here.
        Assert.Equal(new[] { "enter", "down", "begin", "drag", "drag", "up", "click", "end", "exit" }, rec.Log);
        // Index 4 is the second drag. Its delta is measured from the previous position, (50,10) -
        // (30,0) = (20,10), while the press position stays at the start.
        var drag = rec.Snaps[4];
        Assert.Equal(start + new Vector2(50, 10), drag.Position);
        Assert.Equal(new Vector2(20, 10), drag.Delta);
        Assert.Equal(start, drag.Press);
        Assert.Equal(PointerButton.Left, drag.Button);
        // The icon is the topmost hit, which proves the panel's recorder was reached through a
        // child without handlers.
        Assert.Equal(icon, UiSystem.RaycastAll(start)[0].Graphic);
    }

    [Fact]
    public void Right_button_presses_reach_handlers_but_do_not_click_buttons()
    {
        var host = Host();
        var canvas = Canvas();
        var button = Button(canvas.Node, "btn", new Vector2(200, 100));
        var rec = button.Node.AddComponent<Recorder>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var p = new Vector2(960, 540);
        // The right flag is set for one step and cleared for the next, making a full press and
        // release.
        Input.SetMouse(p, false, right: true);
        host.Step();
        Input.SetMouse(p, false, right: false);
        host.Step();
        // The recorder shares the button's node, so its click entry shows the event arrived and
        // the button itself declined it.
        Assert.Contains("click", rec.Log);
        Assert.Equal(PointerButton.Right, rec.Snaps[rec.Log.IndexOf("click")].Button);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Scroll_view_coasts_after_a_flick_and_comes_to_rest()
    {
        var host = Host();
        var canvas = Canvas();
        var view = Rect(canvas.Node, "view", new Vector2(300, 300));
        view.Node.AddComponent<Image>();
        var scroll = view.Node.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.MovementType = ScrollMovementType.Clamped;
        // Content 3000 high in a view of 300 leaves 2700 of travel, far more than the 100 pixel
        // flick.
        scroll.Content = Rect(view.Node, "content", new Vector2(0, 3000), null, new Vector2(0, 1), Vector2.One, new Vector2(.5f, 1));
        var c = new Vector2(960, 540);
        Mouse(host, c, true);
        for (int i = 1; i <= 4; i++) Mouse(host, c + new Vector2(0, 25 * i), true);
        // The release repeats the last drag position, so it adds no movement of its own and what
        // follows is coasting.
        Mouse(host, c + new Vector2(0, 100), false);
        float atRelease = scroll.Content.AnchoredPosition.Y;
        host.Step(10);
        Assert.True(scroll.Content.AnchoredPosition.Y > atRelease + 5f);
        host.Step(600);
        float rest = scroll.Content.AnchoredPosition.Y;
        host.Step(10);
        // Both comparisons are exact, so the velocity has to reach zero and not merely become very
        // small.
        Assert.Equal(rest, scroll.Content.AnchoredPosition.Y);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }
}
