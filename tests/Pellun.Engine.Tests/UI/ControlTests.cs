/*
 * Checks buttons, toggles, sliders, input fields and scroll views by sending mouse, wheel, key and
 * text input through a headless host, as a player would. The helpers from UiKit build canvases and
 * basic elements and inject pointer input; the Make methods here assemble the larger controls from
 * them. Elements placed without an offset sit in the middle of the canvas, so a pointer at Centre
 * hits them and one at Away misses the smaller ones. Input takes effect when the host steps, so
 * state is read after that, while values set from code can be read at once.
 */
using System.Numerics;
using static Pellun.Engine.Tests.UI.UiKit;

namespace Pellun.Engine.Tests.UI;

public sealed class ControlTests : InFreshWorld
{
    /// <summary>
    /// The middle of a 1920 x 1080 canvas.
    /// </summary>
    private static readonly Vector2 Centre = new(960, 540);
    private static readonly Vector2 Away = new(100, 100);

    [Theory]
    [InlineData(true, true, 1)]    // press and release on the button
    [InlineData(true, false, 0)]   // released elsewhere
    [InlineData(false, true, 0)]   // pressed elsewhere, released on it
    public void Click_needs_press_and_release_on_the_same_button(bool pressOn, bool releaseOn, int clicks)
    {
        var host = Host();
        var canvas = Canvas();
        // Fills the canvas, so a press or release at Away lands on another graphic and not on
        // empty space. As first sibling it stays behind the button.
        Image(canvas.Node, "bg", new Vector2(1920, 1080)).Node.SetAsFirstSibling();
        var button = Button(canvas.Node, "btn", new Vector2(200, 100));
        int n = 0;
        button.OnClick.AddListener(() => n++);
        // Four separate states: hover, press, move with the button held, release. The move has its
        // own call so that pressing and releasing can happen over different elements.
        Mouse(host, pressOn ? Centre : Away, false);
        Mouse(host, pressOn ? Centre : Away, true);
        Mouse(host, releaseOn ? Centre : Away, true);
        Mouse(host, releaseOn ? Centre : Away, false);
        Assert.Equal(clicks, n);
    }

    [Fact]
    public void Click_on_a_label_reaches_the_button_above_it()
    {
        var host = Host();
        var canvas = Canvas();
        var button = Button(canvas.Node, "btn", new Vector2(200, 100));
        var label = Rect(button.Node, "Text", new Vector2(200, 100)).Node.AddComponent<Text>();
        // The label must take part in hit testing, or the pointer would reach the button's own
        // image directly and the test would prove nothing about passing the click up.
        label.RaycastTarget = true;
        int n = 0;
        button.OnClick.AddListener(() => n++);
        Click(host, Centre);
        Assert.Equal(1, n);
        // The topmost hit is the label, so the click counted above was handed on from child to
        // parent.
        Assert.Equal(label, UiSystem.RaycastAll(Centre)[0].Graphic);
    }

    [Theory]
    [InlineData("not interactable")]
    [InlineData("group not interactable")]
    [InlineData("button disabled")]
    public void Buttons_that_cannot_interact_ignore_clicks(string why)
    {
        var host = Host();
        var canvas = Canvas();
        var button = Button(canvas.Node, "btn", new Vector2(200, 100));
        int n = 0;
        button.OnClick.AddListener(() => n++);
        switch (why)
        {
            case "not interactable": button.Interactable = false; break;
            // The group sits on the canvas node, so this case also shows that its setting reaches
            // down to the button.
            case "group not interactable": canvas.Node.AddComponent<CanvasGroup>().Interactable = false; break;
            case "button disabled": button.Enabled = false; break;
        }
        Click(host, Centre);
        Assert.Equal(0, n);
        // the control still takes the press, so the joystick does not start under it
        Assert.True(UiSystem.IsPointerOverControl(Centre));
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_run()
    {
        var host = Host();
        var canvas = Canvas();
        var button = Button(canvas.Node, "btn", new Vector2(200, 100));
        var ran = new List<int>();
        button.OnClick.AddListener(() => ran.Add(1));
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => ran.Add(3));
        // The exception counter may already hold earlier entries, so the test compares the
        // difference.
        int before = EngineLog.ExceptionCount;
        Click(host, Centre);
        Assert.Equal(new[] { 1, 3 }, ran);
        Assert.Equal(before + 1, EngineLog.ExceptionCount);
    }

    [Fact]
    public void Press_tints_and_shrinks_the_button_while_held()
    {
        var host = Host();
        var canvas = Canvas();
        var button = Button(canvas.Node, "btn", new Vector2(200, 100));
        // The transition is a set of flags; both effects must work together on one press.
        button.Transition = SelectableTransition.ColorTint | SelectableTransition.Scale;
        Mouse(host, Centre, true);
        Assert.True(button.IsPressed);
        Assert.Equal(button.Colors.PressedColor, button.TargetGraphic!.TintColor);
        Assert.True(UiSystem.Canvases()[0].Items[0].ScreenRect.Width < 200);
        Mouse(host, Centre, false);
        // The size returns over several frames, so the test waits before it compares the width
        // with 200 again.
        host.Step(30);
        Assert.False(button.IsPressed);
        AssertNear(200, UiSystem.Canvases()[0].Items[0].ScreenRect.Width);
    }

    [Fact]
    public void Cloned_button_listeners_bound_to_the_template_call_the_copy()
    {
        var host = Host();
        var canvas = Canvas();
        Node template;
        using (EngineCore.AssetScope())
        {
            template = new Node("tpl");
            template.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 100);
            template.AddComponent<Image>();
            var counter = template.AddComponent<Counter>();
            // The listener is bound to the template's own Counter. Cloning has to redirect it to
            // the matching component on the copy, or a click on the copy would raise the
            // template's count.
            template.AddComponent<Button>().OnClick.AddListener(counter.Hit);
        }
        var copy = Node.Instantiate(template, canvas.Node);
        Click(host, Centre);
        Assert.Equal(1, copy.GetComponent<Counter>()!.Hits);
        Assert.Equal(0, template.GetComponent<Counter>()!.Hits);
        // Clearing the copy's listeners must leave the template's one in place, which shows that
        // the two do not share a list.
        copy.GetComponent<Button>()!.OnClick.RemoveAllListeners();
        Assert.Equal(1, template.GetComponent<Button>()!.OnClick.ListenerCount);
    }

    /// <summary>
    /// Hit is an instance method, so a listener made from it has this component as its target,
    /// which is what cloning can redirect. A counter in a captured local could not tell the copy
    /// from the template.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Hits;
        public void Hit() => Hits++;
    }

    [Fact]
    public void Toggle_flips_on_click_and_shows_its_check()
    {
        var host = Host();
        var canvas = Canvas();
        var toggle = Image(canvas.Node, "t", new Vector2(100, 100)).Node.AddComponent<Toggle>();
        var check = Image(toggle.Node, "check", new Vector2(50, 50));
        // The check mark lies on top of the toggle; with hit testing off, the click lands on the
        // toggle's own image.
        check.RaycastTarget = false;
        toggle.Graphic = check;
        var heard = new List<bool>();
        toggle.OnValueChanged.AddListener(heard.Add);
        Click(host, Centre);
        // A new toggle starts switched on, so the first click turns it off and hides the check by
        // disabling its graphic.
        Assert.False(toggle.IsOn);
        Assert.False(check.Enabled);
        Click(host, Centre);
        Assert.Equal(new[] { false, true }, heard);
        Assert.True(check.Enabled);
    }

    // ------------------------------------------------------------ slider

    private static Slider MakeSlider(Node parent, float min, float max, bool whole = false)
    {
        var root = Rect(parent, "Slider", new Vector2(400, 40));
        root.Node.AddComponent<Image>();
        var slider = root.Node.AddComponent<Slider>();
        var area = Rect(root.Node, "Fill Area", Vector2.Zero);
        area.Stretch();
        var fill = Rect(area.Node, "Fill", Vector2.Zero);
        fill.Node.AddComponent<Image>();
        slider.FillRect = fill;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        return slider;
    }

    /// <summary>
    /// Values outside the range are clamped, NaN falls back to the minimum, and whole-number mode
    /// rounds 3.6 to 4.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, -5f, 0f)]
    [InlineData(0f, 10f, false, 15f, 10f)]
    [InlineData(0f, 10f, false, float.NaN, 0f)]
    [InlineData(0f, 10f, true, 3.6f, 4f)]
    [InlineData(-1f, 1f, false, 0.25f, 0.25f)]
    public void Slider_value_stays_in_range(float min, float max, bool whole, float set, float expected)
    {
        Host();
        var slider = MakeSlider(Canvas().Node, min, max, whole);
        slider.Value = set;
        Assert.Equal(expected, slider.Value);
        // The fill shows the fraction of the range, not the raw value: 0.25 between -1 and 1 gives
        // 1.25 / 2 = 0.625.
        AssertNear((expected - min) / (max - min), slider.FillRect!.AnchorMax.X, 1e-5f);
    }

    [Fact]
    public void Slider_reaches_its_maximum_by_repeated_small_steps()
    {
        Host();
        var slider = MakeSlider(Canvas().Node, 0, 1);
        int steps = 0;
        // Fifty additions of 0.02 in floats need not sum to exactly 1, yet the slider must land on
        // its maximum at step 50. The limit of 100 keeps a failure from looping for ever.
        while (slider.Value < 1f && steps < 100) { slider.Value += 0.02f; steps++; }
        Assert.Equal(1f, slider.Value);
        Assert.Equal(50, steps);
    }

    [Fact]
    public void Dragging_a_slider_follows_the_pointer_and_notifies_changes_only()
    {
        var host = Host();
        var slider = MakeSlider(Canvas().Node, 0, 100);
        var heard = new List<float>();
        slider.OnValueChanged.AddListener(heard.Add);
        // the track spans x 760..1160
        Drag(host, new Vector2(760, 540), new Vector2(1060, 540));
        // The pointer ends 300 units into the 400 wide track, which is 75 of 100.
        AssertNear(75f, slider.Value, 0.01f);
        Assert.DoesNotContain(0f, heard); // pressing at the start does not report the unchanged value
        Assert.Equal(slider.Value, heard[^1]);
        // Ends well beyond the right edge at 1160, so the value must stop at 100 and the fill must
        // cover the track without growing past it.
        Drag(host, new Vector2(1060, 540), new Vector2(1500, 540));
        Assert.Equal(100f, slider.Value);
        var fill = slider.FillRect!.ScreenRect;
        AssertRect(new Rect(760, 520, 400, 40), fill);
    }

    // ------------------------------------------------------------ input field

    private static InputField MakeField(Node parent, int limit = 0)
    {
        var root = Rect(parent, "InputField", new Vector2(400, 60));
        root.Node.AddComponent<Image>();
        var field = root.Node.AddComponent<InputField>();
        var text = Rect(root.Node, "Text", Vector2.Zero);
        text.Stretch(10, 0, 10, 0);
        field.TextComponent = text.Node.AddComponent<Text>();
        var ph = Rect(root.Node, "Placeholder", Vector2.Zero);
        ph.Stretch();
        field.Placeholder = ph.Node.AddComponent<Text>();
        field.CharacterLimit = limit;
        return field;
    }

    /// <summary>
    /// Queues the text and steps once, since the field takes typed text during a step.
    /// </summary>
    private static void Type(HeadlessHost host, string text)
    {
        Input.AddTypedText(text);
        host.Step();
    }

    /// <summary>
    /// Holds the key for one frame and releases it in the next. Without the release, a second press
    /// of the same key, such as two Backspaces, would not be seen as new.
    /// </summary>
    private static void Press(HeadlessHost host, Key key)
    {
        Input.SetKey(key, true);
        host.Step();
        Input.SetKey(key, false);
        host.Step();
    }

    [Fact]
    public void Input_field_takes_typing_only_while_focused()
    {
        var host = Host();
        var field = MakeField(Canvas().Node);
        var changes = new List<string>();
        var ended = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ended.Add);

        // Nothing has focus yet, so this text must be dropped, not kept until the field is
        // clicked.
        Type(host, "ignored");
        Assert.Equal("", field.Text);
        Assert.True(field.Placeholder!.Enabled);

        Click(host, Centre);
        Assert.True(field.IsFocused);
        Assert.True(UiSystem.IsTextInputFocused);
        Type(host, "ab");
        Type(host, "<b>c</b>");
        Assert.Equal("ab<b>c</b>", field.Text);
        Assert.Equal("ab<b>c</b>", field.TextComponent!.Content);
        // Rich text is off for the edited text, so typed tags stay visible as plain characters
        // instead of being read as formatting.
        Assert.False(field.TextComponent.RichText);
        Assert.False(field.Placeholder.Enabled);

        Press(host, Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "ab<b>c</b>" }, ended);
        Type(host, "zz");
        Assert.Equal("ab<b>c</b>", field.Text);
        // Two characters plus eight make ten. The count also shows that the text typed before and
        // after focus raised no change.
        Assert.Equal(10, changes.Count); // one change per character
        Assert.Equal("a", changes[0]);
        Assert.Equal("ab<b>c</b>", changes[^1]);
    }

    [Fact]
    public void Input_field_limit_and_backspace_work_in_utf16_units_keeping_pairs_whole()
    {
        var host = Host();
        var field = MakeField(Canvas().Node, limit: 6);
        Click(host, Centre);
        Type(host, "名字1234567");
        // The two Chinese characters take one unit each, so four digits fill the limit of 6 and
        // the rest are dropped.
        Assert.Equal("名字1234", field.Text);
        Press(host, Key.Backspace);
        Press(host, Key.Backspace);
        Assert.Equal("名字12", field.Text);
        // The emoji is a surrogate pair of two units: 4 + 2 just fits, and one Backspace must
        // remove both halves.
        Type(host, "\U0001F600");
        Assert.Equal("名字12\U0001F600", field.Text);
        Press(host, Key.Backspace);
        Assert.Equal("名字12", field.Text);
        // With x the text holds 5 units, so the pair would need 7.
        Type(host, "x\U0001F600"); // the pair does not fit after x: it is dropped, not split
        Assert.Equal("名字12x", field.Text);
        // Setting the text from code is cut to the limit just as typing is.
        field.Text = "0123456789";
        Assert.Equal("012345", field.Text);
    }

    [Fact]
    public void Input_field_limit_in_text_elements_keeps_emoji_and_marks_whole()
    {
        var host = Host();
        var field = MakeField(Canvas().Node, limit: 3);
        field.LimitCountsTextElements = true;
        Click(host, Centre);
        // a family emoji (seven UTF-16 units) and a letter with its combining mark each count as one
        const string family = "\U0001F468\u200D\U0001F469\u200D\U0001F467";
        // The letter a, the family and the accented e fill all three places, so xyz is refused
        // although each of its letters is a single unit.
        Type(host, "a" + family + "e\u0301" + "xyz");
        Assert.Equal("a" + family + "e\u0301", field.Text);
        // A very long input to a full field must leave the text unchanged.
        Type(host, new string('z', 20_000));
        Assert.Equal("a" + family + "e\u0301", field.Text);
        field.Text = "\U0001F600\U0001F600\U0001F600\U0001F600";
        Assert.Equal("\U0001F600\U0001F600\U0001F600", field.Text);
    }

    [Fact]
    public void Clicking_elsewhere_ends_editing()
    {
        var host = Host();
        var canvas = Canvas();
        var field = MakeField(canvas.Node);
        int ended = 0;
        field.OnEndEdit.AddListener(_ => ended++);
        Click(host, Centre);
        Type(host, "hi");
        Click(host, Away);
        Assert.False(field.IsFocused);
        Assert.Equal(1, ended);
        // Ending the edit also clears the selection, because nothing that can be selected lies
        // under the second click.
        Assert.Null(UiSystem.Selected);
    }

    [Fact]
    public void Caret_sits_after_the_text_and_blinks()
    {
        var host = Host();
        var field = MakeField(Canvas().Node);
        field.TextComponent!.FontSize = 20;
        Click(host, Centre);
        Type(host, "abcd");
        var caret = field.CaretLocalRect()!.Value;
        var rect = field.TextComponent.RectTransform.Rect;
        // The expected position counts an advance of 0.55 of the font size per character: 4 * 0.55
        // * 20 = 44 to the right of the text's left edge.
        AssertNear(rect.X + 4 * 0.55f * 20, caret.X, 0.01f);
        bool seenOn = false, seenOff = false;
        // Samples 90 frames and asks just that both states turn up, so the test does not depend on
        // the exact blink rate.
        for (int i = 0; i < 90; i++) { host.Step(); if (field.CaretVisible) seenOn = true; else seenOff = true; }
        Assert.True(seenOn && seenOff);
    }

    // ------------------------------------------------------------ scroll view

    private static ScrollRect MakeScroll(Node parent, ScrollMovementType movement)
    {
        var view = Rect(parent, "Scroll View", new Vector2(300, 300));
        view.Node.AddComponent<Image>();
        view.Node.AddComponent<RectMask>();
        var scroll = view.Node.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.MovementType = movement;
        var content = Rect(view.Node, "Content", new Vector2(0, 1000), null, new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1));
        scroll.Content = content;
        return scroll;
    }

    [Fact]
    public void Clamped_scroll_view_stops_at_both_ends()
    {
        var host = Host();
        var scroll = MakeScroll(Canvas().Node, ScrollMovementType.Clamped);
        // The normalised position runs the other way from the offset: 1 is the top and 0 the
        // bottom.
        AssertNear(1f, scroll.VerticalNormalizedPosition);
        // Dragging up by 2000 goes far beyond the 700 available, and the extra steps let any
        // leftover motion settle against the end.
        Drag(host, Centre, Centre + new Vector2(0, 2000), 10);
        host.Step(60);
        AssertNear(700f, scroll.Content!.AnchoredPosition.Y, 0.5f);
        AssertNear(0f, scroll.VerticalNormalizedPosition, 1e-3f);
        Drag(host, Centre, Centre - new Vector2(0, 2000), 10);
        host.Step(60);
        AssertNear(0f, scroll.Content.AnchoredPosition.Y, 0.5f);
        scroll.VerticalNormalizedPosition = 0.5f;
        // Half of the 700 units of travel. Setting the position from code moves the content at
        // once, without a step.
        AssertNear(350f, scroll.Content.AnchoredPosition.Y, 0.01f);
    }

    [Fact]
    public void Elastic_scroll_view_springs_back_after_overscroll()
    {
        var host = Host();
        var scroll = MakeScroll(Canvas().Node, ScrollMovementType.Elastic);
        Mouse(host, Centre, true);
        // Pulls down in five moves of 60, 300 in all, with the button held so the spring back has
        // not begun.
        for (int i = 1; i <= 5; i++) Mouse(host, Centre - new Vector2(0, 60 * i), true);
        Assert.True(scroll.Content!.AnchoredPosition.Y < -1f);   // pulled past the top
        // Elastic movement resists beyond the end, so the content must lag behind the pointer.
        Assert.True(scroll.Content.AnchoredPosition.Y > -300f);  // but less than the pointer moved
        Mouse(host, Centre - new Vector2(0, 300), false);
        host.Step(120);
        AssertNear(0f, scroll.Content.AnchoredPosition.Y, 0.05f);
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_scrolls_instead_of_clicking()
    {
        var host = Host();
        var scroll = MakeScroll(Canvas().Node, ScrollMovementType.Clamped);
        // Without inertia the content stays where the drag leaves it, so the offsets below can be
        // compared closely.
        scroll.Inertia = false;
        var button = Button(scroll.Content!.Node, "item", new Vector2(200, 100), new Vector2(0, -150));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Drag(host, Centre, Centre + new Vector2(0, 100));
        Assert.Equal(0, clicks);
        // Once the drag is taken over by the scroll view, the button must let go of its press as
        // well as skip the click.
        Assert.False(button.IsPressed);
        // The content moved the full 100 of the pointer, so no distance is lost before the drag is
        // recognised.
        AssertNear(100f, scroll.Content.AnchoredPosition.Y, 0.5f);
        Input.SetMouseWheel(-1);
        host.Step();
        // One notch of the wheel downwards adds 40 units to the 100 already scrolled.
        AssertNear(140f, scroll.Content.AnchoredPosition.Y, 0.5f);
    }
}
