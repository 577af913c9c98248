/*
 * Tests dialogs and toasts by showing them from the registered content and then reading or
 * pressing the nodes that appear. Dialog tests call Show, find the buttons through the fixed node
 * paths in Buttons and Caption, and invoke OnClick or send mouse input. Toast tests call MakeText
 * and run the host to follow a toast's rise and end. Two classes are named ToastComponent, one
 * global and one in BrantioFramework.Runtime, so the tests write their full names.
 */
using BrantioFramework.Runtime;
using Pellun.Content;
using Pellun.Engine;

namespace Pellun.Game.Tests.Framework.Services;

public sealed class DialogAndToastTests : InFreshWorld
{
    private readonly ServiceFixture _f;

    public DialogAndToastTests()
    {
        _f = new();
        ContentRoot.RegisterAll();
    }

    public override void Dispose()
    {
        _f.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Returns the buttons in child order, on which the expected results in ButtonCases depend. A
    /// node renamed in the prefab shows up here as a null reference.
    /// </summary>
    private static Button[] Buttons(Node dialog)
        => dialog.FindChild("Panel/DialogBtn")!.Children.Select(c => c.GetComponent<Button>()!).ToArray();

    private static string Caption(Button b) => b.Node.FindChild("Text")!.GetComponent<Text>()!.Content;

    /// <summary>
    /// A row holds the button kind, the number of captions and the results of the buttons in order.
    /// The shorter list decides how many buttons there are: YesNoCancel with 2 captions gives
    /// Cancel and Yes, YesNo with 3 gives two buttons, and no captions give none. The kind None
    /// still has one button, which reports None.
    /// </summary>
    public static TheoryData<DialogButton, int, DialogResult[]> ButtonCases() => new()
    {
        { DialogButton.YesNoCancel, 3, new[] { DialogResult.Cancel, DialogResult.Yes, DialogResult.No } },
        { DialogButton.YesNoCancel, 2, new[] { DialogResult.Cancel, DialogResult.Yes } },
        { DialogButton.OKCancel, 2, new[] { DialogResult.OK, DialogResult.Cancel } },
        { DialogButton.OKCancel, 1, new[] { DialogResult.OK } },
        { DialogButton.YesNo, 3, new[] { DialogResult.Yes, DialogResult.No } },
        { DialogButton.OK, 1, new[] { DialogResult.OK } },
        { DialogButton.None, 2, new[] { DialogResult.None } },
        { DialogButton.YesNo, 0, Array.Empty<DialogResult>() },
    };

    [Theory]
    [MemberData(nameof(ButtonCases))]
    public void Buttons_follow_the_result_order_and_take_the_captions_in_turn(DialogButton kind, int captions, DialogResult[] expected)
    {
        var dialogs = _f.Add<DialogComponent>("UI");
        var labels = new[] { "A", "B", "C" }.Take(captions).ToArray();
        var first = dialogs.Show("t", "c", kind, null, labels)!;
        Assert.Equal(labels.Take(expected.Length), Buttons(first).Select(Caption));

        for (int k = 0; k < expected.Length; k++)
        {
            // Each button gets a new dialog, because a press closes the dialog and further presses
            // are not reported.
            var heard = new List<DialogResult>();
            var dialog = dialogs.Show("t", "c", kind, heard.Add, labels)!;
            Buttons(dialog)[k].OnClick.Invoke();
            Assert.Equal(new[] { expected[k] }, heard);
        }
    }

    [Fact]
    public void A_press_reports_once_and_closes_the_dialog_with_or_without_a_callback()
    {
        var dialogs = _f.Add<DialogComponent>("UI");
        var heard = new List<DialogResult>();
        var dialog = dialogs.Show("<b>Quit</b>", "Really?", DialogButton.YesNo, heard.Add, new[] { "Yes", "No" })!;
        Assert.Same(dialogs.Node, dialog.Parent);
        Assert.Equal("<b>Quit</b>", dialog.FindChild("Panel/Header/Title")!.GetComponent<Text>()!.Content);
        Assert.Equal("Really?", dialog.FindChild("Panel/Label")!.GetComponent<Text>()!.Content);

        var buttons = Buttons(dialog);
        buttons[1].OnClick.Invoke();
        // This press comes before the host steps, while the node still exists, and yet only the
        // first one is reported.
        buttons[0].OnClick.Invoke();
        Assert.Equal(new[] { DialogResult.No }, heard);
        // The node is gone only once the host has stepped.
        _f.Host.Step();
        Assert.True(dialog.IsDestroyed);

        var silent = dialogs.Show("t", "c", DialogButton.OK, null, new[] { "OK" })!;
        Buttons(silent)[0].OnClick.Invoke();
        _f.Host.Step();
        Assert.True(silent.IsDestroyed);
        Assert.Same(Resources.Load<Node>("UIPrefab/Dialog"), dialogs.DialogTemplate);
    }

    [Fact]
    public void A_real_click_on_the_button_goes_through_the_ui()
    {
        Screen.SetSize(1280, 720);
        var dialogs = _f.Add<DialogComponent>("UI");
        var heard = new List<DialogResult>();
        var dialog = dialogs.Show("t", "c", DialogButton.OK, heard.Add, new[] { "OK" })!;
        _f.Host.Step();
        var rect = Buttons(dialog)[0].RectTransform.ScreenRect;
        // A click takes two frames: the button goes down in one and up in the next, over the same
        // point.
        Input.SetMouse(rect.Center, true);
        _f.Host.Step();
        Input.SetMouse(rect.Center, false);
        _f.Host.Step();
        Assert.Equal(new[] { DialogResult.OK }, heard);
    }

    /// <summary>
    /// As this method is called Toasts, the framework class of the same name has to be written in
    /// full inside this class.
    /// </summary>
    private T Toasts<T>() where T : BrantioFrameworkComponent, new() => _f.Add<T>("Toasts");

    [Fact]
    public void A_toast_rises_300_units_in_a_second_then_goes_and_its_text_may_show_again()
    {
        var toasts = Toasts<global::ToastComponent>();
        toasts.MakeText("hello");
        // The text is still on the screen, so the second call is ignored and a single child
        // remains.
        toasts.MakeText("hello");
        var node = Assert.Single(toasts.Node.Children);
        Assert.Equal("hello", node.FindChild("Label")!.GetComponent<Text>()!.Content);
        float y0 = node.LocalPosition.Y;

        _f.Host.Run(0.5f);
        // Halfway in time the toast must be on its way, but the wide range leaves open how the
        // rise is eased.
        Assert.InRange(node.LocalPosition.Y, y0 + 1f, y0 + 299f);
        toasts.MakeText("hello");
        Assert.Single(toasts.Node.Children);

        // In all 1.05 s have now passed, just beyond the one second rise. The record in
        // ToastDataList goes with the node, and this lets the same text show again.
        _f.Host.Run(0.55f);
        Assert.True(node.IsDestroyed);
        Assert.Empty(toasts.ToastDataList);
        toasts.MakeText("hello");
        Assert.Single(toasts.Node.Children);
    }

    [Theory]
    [InlineData("短", false)]
    [InlineData("The leaderboard cannot be reached now", false)]
    [InlineData("The leaderboard cannot be reached; scores are sent later, and this toast says much more than any toast should", true)]
    public void A_toast_pill_holds_its_whole_text(string text, bool shrinks)
    {
        var toasts = Toasts<global::ToastComponent>();
        toasts.MakeText(text);
        var node = Assert.Single(toasts.Node.Children);
        var label = node.FindChild("Label")!.GetComponent<Text>()!;
        var pill = node.GetRectTransform().Rect;
        var room = label.Node.GetRectTransform().Rect;
        // The pill is never narrower than 820 and widens for longer texts up to MaxPillWidth. Only
        // a text too long for the widest pill is shrunk by best fit.
        Assert.InRange(pill.Width, 820f, BrantioFramework.Runtime.Toasts.MaxPillWidth);
        Assert.True(shrinks == label.ResizeTextForBestFit, $"{label.PreferredWidth} wide in a pill of {pill.Width}");
        // the text fits the label's room, which the pill holds with its margins
        if (!shrinks) Assert.True(label.PreferredWidth <= room.Width + 0.5f, $"{label.PreferredWidth} > {room.Width}");
        Assert.True(room.Width < pill.Width, $"the label's room {room.Width} is not inside the pill's {pill.Width}");
    }

    [Fact]
    public void Different_texts_rise_together_and_one_finishing_keeps_the_others_records()
    {
        var toasts = Toasts<BrantioFramework.Runtime.ToastComponent>();
        toasts.MakeText("X");
        // X has a lead of 0.5 s. After the next 0.55 s it is past its end at 1.05 s, while Y is at
        // 0.55 s.
        _f.Host.Run(0.5f);
        toasts.MakeText("Y");
        Assert.Equal(2, toasts.Node.Children.Count);
        _f.Host.Run(0.55f);
        // X is gone; Y is still rising, so a second Y is not shown
        toasts.MakeText("Y");
        var left = Assert.Single(toasts.Node.Children);
        Assert.Equal("Y", left.FindChild("Label")!.GetComponent<Text>()!.Content);
        // The end of X removed its own record alone, and the refused second Y added none.
        Assert.Equal(new[] { "Y" }, toasts.ToastDataList.Select(t => t.Value));
    }

    [Fact]
    public void The_two_toast_components_register_under_their_own_classes()
    {
        var game = Toasts<global::ToastComponent>();
        var framework = _f.Add<BrantioFramework.Runtime.ToastComponent>("FrameworkToasts");
        // Both classes share the short name, so a lookup by that name would mix them up. Game is
        // written in full because inside this namespace the bare word means Pellun.Game.
        Assert.Same(game, BrantioFramework.Runtime.Game.GetComponent<global::ToastComponent>());
        Assert.Same(framework, BrantioFramework.Runtime.Game.GetComponent<BrantioFramework.Runtime.ToastComponent>());
        Assert.Empty(_f.At(LogLevel.Error));
    }
}
