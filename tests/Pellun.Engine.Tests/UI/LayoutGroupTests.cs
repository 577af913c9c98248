/*
 * Places children with vertical, horizontal and grid layout groups and sizes content with fitters,
 * then compares the results with hand-worked numbers. A test builds a small tree under a canvas,
 * runs Host.Step so that the layout pass happens, and reads screen rects or sizes. The screen is
 * 1920x1080 with y up, so an element centred on the canvas has its middle at (960, 540). A size
 * changed after a step needs another step before the children are read.
 */
using System.Numerics;
using static Pellun.Engine.Tests.UI.UiKit;

namespace Pellun.Engine.Tests.UI;

public sealed class LayoutGroupTests : InFreshWorld
{
    [Fact]
    public void Vertical_group_stacks_active_children_from_the_top()
    {
        var host = Host();
        var canvas = Canvas();
        var panel = Rect(canvas.Node, "panel", new Vector2(300, 400));
        var group = panel.Node.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 10;
        group.Padding = new RectOffset(5, 5, 5, 5);
        group.ChildControlWidth = true;
        group.ChildForceExpandWidth = true;
        var rows = Enumerable.Range(0, 4).Select(i => Rect(panel.Node, "row" + i, new Vector2(50, 50))).ToList();
        rows[2].Node.SetActive(false);
        host.Step();
        // The 300x400 panel is centred, so its left edge is 810 and its top 740. Rows start 5, 65
        // and 125 below the top (50 high plus 10 spacing); the inactive row takes no slot, so
        // rows[3] gets the third place.
        float top = 540 + 200;
        AssertRect(new Rect(810 + 5, top - 5 - 50, 290, 50), rows[0].ScreenRect);
        AssertRect(new Rect(810 + 5, top - 65 - 50, 290, 50), rows[1].ScreenRect);
        AssertRect(new Rect(810 + 5, top - 125 - 50, 290, 50), rows[3].ScreenRect);
        AssertNear(5 + 50 * 3 + 20 + 5, group.PreferredSize.Y);
    }

    [Fact]
    public void Stretched_grandchildren_follow_sizes_the_group_sets_in_the_same_pass()
    {
        var host = Host();
        var canvas = Canvas();
        var panel = Rect(canvas.Node, "panel", new Vector2(300, 400));
        var group = panel.Node.AddComponent<VerticalLayoutGroup>();
        group.ChildControlWidth = true;
        group.ChildForceExpandWidth = true;
        var row = Rect(panel.Node, "row", new Vector2(50, 50));
        // Both grandchildren hang on the row's width, which the group changes from 50 to 300. If
        // they were resolved before the group ran, fill would still be 50 wide.
        var fill = Rect(row.Node, "fill", Vector2.Zero, null, Vector2.Zero, Vector2.One);
        var corner = Rect(row.Node, "corner", new Vector2(10, 10), null, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        host.Step();
        AssertNear(300, fill.ScreenRect.Width);
        AssertNear(960 - 150, corner.ScreenRect.X);

        panel.SizeDelta = new Vector2(500, 400);
        host.Step();
        AssertNear(500, row.ScreenRect.Width);
        AssertNear(500, fill.ScreenRect.Width);
        AssertNear(960 - 250, corner.ScreenRect.X);
    }

    [Fact]
    public void Horizontal_group_centres_its_row_by_child_alignment()
    {
        var host = Host();
        var canvas = Canvas();
        var bar = Rect(canvas.Node, "bar", new Vector2(500, 100));
        var group = bar.Node.AddComponent<HorizontalLayoutGroup>();
        group.ChildAlignment = TextAnchor.MiddleCenter;
        group.Spacing = 20;
        var a = Rect(bar.Node, "a", new Vector2(100, 40));
        var b = Rect(bar.Node, "b", new Vector2(100, 60));
        host.Step();
        // The row is 100 + 20 + 100 = 220 wide and starts 110 left of the centre. Each child is
        // centred vertically by its own height, so the bottoms differ.
        AssertRect(new Rect(960 - 110, 540 - 20, 100, 40), a.ScreenRect);
        AssertRect(new Rect(960 + 10, 540 - 30, 100, 60), b.ScreenRect);
    }

    [Fact]
    public void Grid_fills_rows_and_a_fitter_sizes_the_content_to_it()
    {
        var host = Host();
        var canvas = Canvas();
        // Anchors and pivot sit at the top centre, so height the fitter adds grows downwards and
        // the first row stays against the top of the screen.
        var content = Rect(canvas.Node, "content", new Vector2(330, 0), null, new Vector2(.5f, 1), new Vector2(.5f, 1), new Vector2(.5f, 1));
        var grid = content.Node.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 120);
        grid.Spacing = new Vector2(10, 10);
        content.Node.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var cells = Enumerable.Range(0, 7).Select(i => Rect(content.Node, "c" + i, Vector2.One)).ToList();
        host.Step();
        // Three columns take 320 of the 330 units and a fourth would need 430, so seven cells make
        // three rows.
        AssertNear(3 * 120 + 2 * 10, content.Size.Y);
        float left = 960 - 165;
        AssertRect(new Rect(left, 1080 - 120, 100, 120), cells[0].ScreenRect);
        AssertRect(new Rect(left + 220, 1080 - 120, 100, 120), cells[2].ScreenRect);
        AssertRect(new Rect(left, 1080 - 250, 100, 120), cells[3].ScreenRect);
        AssertRect(new Rect(left, 1080 - 380, 100, 120), cells[6].ScreenRect);
    }

    [Fact]
    public void Fitter_sizes_a_label_to_its_text()
    {
        var host = Host();
        var canvas = Canvas();
        var rt = Rect(canvas.Node, "label", new Vector2(10, 10));
        var text = rt.Node.AddComponent<Text>();
        text.FontSize = 20;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.Content = "abcd";
        var fit = rt.Node.AddComponent<ContentSizeFitter>();
        fit.HorizontalFit = FitMode.PreferredSize;
        fit.VerticalFit = FitMode.PreferredSize;
        host.Step();
        // Four letters of 0.55 em at size 20 give 44, and one line of 1.2 em gives 24. Overflow
        // keeps the 10-unit starting width from wrapping the text.
        AssertNear(44, rt.Size.X);
        AssertNear(24, rt.Size.Y);
    }
}
