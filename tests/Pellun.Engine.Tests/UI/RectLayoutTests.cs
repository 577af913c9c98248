/*
 * Pins down how a RectTransform turns anchors, pivot, anchored position and size delta into a
 * screen rect, and how canvases scale or project the result. Expected rects are in screen pixels
 * with y up and are given as left, bottom, width, height. Several tests read ScreenRect straight
 * after building, with no host step, so placement must not depend on a frame having run. The later
 * tests go the other way, from a moved, scaled, turned or copied node back to the rect.
 */
using System.Numerics;
using static Pellun.Engine.Tests.UI.UiKit;

namespace Pellun.Engine.Tests.UI;

public sealed class RectLayoutTests : InFreshWorld
{
    /// <summary>
    /// The size is the anchor span times the parent size, plus sizeDelta; the pivot lands on the
    /// anchor plus anchoredPosition. In the third case the pivot is at (1920 - 10, 1080 - 20) =
    /// (1910, 1060), and taking off 100x50 gives (1810, 1010). In the fourth the span is the whole
    /// screen, so the width is 1920 - 40 = 1880.
    /// </summary>
    public static IEnumerable<object[]> AnchorCases => new[]
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, expected screen rect (1920x1080, y up)
        new object[] { new Vector2(.5f, .5f), new Vector2(.5f, .5f), new Vector2(.5f, .5f), Vector2.Zero, new Vector2(200, 100), new Rect(860, 490, 200, 100) },
        new object[] { Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 20), new Vector2(100, 50), new Rect(10, 20, 100, 50) },
        new object[] { Vector2.One, Vector2.One, Vector2.One, new Vector2(-10, -20), new Vector2(100, 50), new Rect(1810, 1010, 100, 50) },
        new object[] { Vector2.Zero, Vector2.One, new Vector2(.5f, .5f), Vector2.Zero, new Vector2(-40, -20), new Rect(20, 10, 1880, 1060) },
        new object[] { new Vector2(0, 1), Vector2.One, new Vector2(.5f, 1), Vector2.Zero, new Vector2(0, 100), new Rect(0, 980, 1920, 100) },
        new object[] { new Vector2(.5f, .5f), new Vector2(.5f, .5f), new Vector2(1, 0), Vector2.Zero, new Vector2(100, 100), new Rect(860, 540, 100, 100) },
    };

    [Theory]
    [MemberData(nameof(AnchorCases))]
    public void Anchors_pivot_and_size_place_the_rect_on_screen(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected)
    {
        Host();
        var canvas = Canvas();
        // The helper takes size and position ahead of the anchors, while the table lists them
        // after the pivot. Mixing up the two orders still compiles, because they are all Vector2.
        var rt = Rect(canvas.Node, "e", size, pos, aMin, aMax, pivot);
        AssertRect(expected, rt.ScreenRect);
    }

    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1280, 720, 2f / 3f)]
    public void Canvas_scales_from_the_reference_resolution(int w, int h, float scale)
    {
        Host(w, h);
        var canvas = Canvas();
        var rt = Rect(canvas.Node, "corner", new Vector2(300, 100), new Vector2(-20, 20), new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0));
        AssertNear(scale, canvas.ScaleFactor, 1e-4f);
        // At 1280x720 the scale is 2/3, so the 300-unit width becomes 200 pixels and the 20-unit
        // margin 13.33. The left edge is then 1280 - 213.33 = 1066.67.
        AssertRect(new Rect(w - (20 + 300) * scale, 20 * scale, 300 * scale, 100 * scale), rt.ScreenRect);
        // the overlay canvas' world space is screen pixels
        var p = rt.Node.Position;
        // The pivot is the lower right corner, so the node's position is that corner and not the
        // middle of the rect.
        AssertNear(w - 20 * scale, p.X);
        AssertNear(20 * scale, p.Y);
    }

    /// <summary>
    /// A match of 0 takes the width ratio 2560 / 1920, and 1 takes the height ratio 1080 / 1080.
    /// Halfway is the geometric mean, the square root of 1.3333 = 1.1547, and not the plain average
    /// 1.1667.
    /// </summary>
    [Theory]
    [InlineData(0f, 2560f / 1920f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 1.1547005f)]
    public void Scaler_blends_width_and_height(float match, float expected)
    {
        var scaler = new CanvasScaler { MatchWidthOrHeight = match };
        AssertNear(expected, scaler.ComputeScaleFactor(new Vector2(2560, 1080)), 1e-4f);
    }

    /// <summary>
    /// The result is the smallest of the blend, w / 1600 and (h - 100) / 900. For 800x1200 these
    /// are 0.680, 0.5 and 1.222, so the width wins. For 800x600 they are 0.481, 0.5 and 0.556, so
    /// the blend stays. At 800x80 the height left over is negative and counts as one pixel, which
    /// keeps the scale above zero.
    /// </summary>
    [Theory]
    // screen, what the blend gives, what the canvas must keep (1600 across, 900 up over a 100-pixel strip)
    [InlineData(1280f, 720f, 0.6666667f)]     // roomy enough: the blend stands
    [InlineData(800f, 600f, 0.48112522f)]
    [InlineData(1920f, 600f, 500f / 900f)]    // short and wide: the height limits
    [InlineData(800f, 1200f, 0.5f)]           // tall and narrow: the width limits
    [InlineData(800f, 80f, 1f / 900f)]        // no room over the strip at all: stays positive
    public void A_minimum_canvas_size_keeps_a_layout_inside_odd_windows(float w, float h, float expected)
    {
        var scaler = new CanvasScaler { MatchWidthOrHeight = 0.5f, MinimumUnits = new Vector2(1600, 900), ReservedBottomPixels = 100 };
        float s = scaler.ComputeScaleFactor(new Vector2(w, h));
        AssertNear(expected, s, 1e-5f);
        Assert.True(w / s >= 1600f - 0.01f);
        // A window no taller than the reserved strip cannot keep 900 units above it, so only the
        // width promise is checked there.
        if (h > 100f) Assert.True((h - 100f) / s >= 900f - 0.01f);
    }

    [Fact]
    public void Nested_stretch_follows_its_parent_and_parent_resizes()
    {
        var host = Host();
        var canvas = Canvas();
        var panel = Rect(canvas.Node, "panel", new Vector2(400, 200), new Vector2(100, 0));
        var inner = Rect(panel.Node, "inner", Vector2.Zero);
        // The panel's left edge is 960 + 100 - 200 = 860. Ten units off each side leave 380x180 of
        // its 400x200.
        inner.Stretch(10, 10, 10, 10);
        var edge = Rect(panel.Node, "edge", new Vector2(50, 50), Vector2.Zero, new Vector2(1, .5f), new Vector2(1, .5f), new Vector2(1, .5f));
        AssertRect(new Rect(960 + 100 - 200 + 10, 540 - 100 + 10, 380, 180), inner.ScreenRect);
        AssertRect(new Rect(960 + 100 + 200 - 50, 540 - 25, 50, 50), edge.ScreenRect);

        // Widening by 200 about the centre moves each side by 100. The edge element moves with its
        // anchor on the right side, while its own anchored position stays zero.
        panel.SizeDelta = new Vector2(600, 200);
        host.Step();
        AssertRect(new Rect(960 + 100 - 300 + 10, 540 - 100 + 10, 580, 180), inner.ScreenRect);
        AssertRect(new Rect(960 + 100 + 300 - 50, 540 - 25, 50, 50), edge.ScreenRect);
        Assert.Equal(Vector2.Zero, edge.AnchoredPosition);
    }

    [Fact]
    public void Moving_the_node_moves_the_element_and_its_anchored_position()
    {
        Host();
        var canvas = Canvas();
        // With anchors and pivot both in the middle, the anchor offset is zero and local position
        // equals anchored position.
        var centred = Rect(canvas.Node, "c", new Vector2(10, 10), new Vector2(5, 6));
        Assert.Equal(new Vector3(5, 6, 0), centred.Node.LocalPosition);
        centred.Node.LocalPosition = new Vector3(50, 60, 0);
        Assert.Equal(new Vector2(50, 60), centred.AnchoredPosition);

        // The anchor is the lower left corner, 960 and 540 away from the canvas pivot, so the
        // local position is 10 - 960 = -950 and 20 - 540 = -520. That offset stays fixed, so
        // adding 300 to local y takes anchored y from 20 to 320.
        var corner = Rect(canvas.Node, "bl", new Vector2(10, 10), new Vector2(10, 20), Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // local position is relative to the parent's pivot (the screen centre)
        Assert.Equal(new Vector3(-950, -520, 0), corner.Node.LocalPosition);
        corner.Node.LocalPosition += new Vector3(0, 300, 0);
        Assert.Equal(new Vector2(10, 320), corner.AnchoredPosition);
        AssertRect(new Rect(10, 320, 10, 10), corner.ScreenRect);
        // world y is screen pixels: moving it there moves the element there
        corner.Node.Position = new Vector3(100, 700, 0);
        AssertRect(new Rect(100, 700, 10, 10), corner.ScreenRect);
    }

    [Fact]
    public void Scale_and_rotation_act_about_the_pivot()
    {
        Host();
        var canvas = Canvas();
        var a = Rect(canvas.Node, "a", new Vector2(100, 100), new Vector2(10, 10), Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // The pivot is the lower left corner, so doubling the scale leaves (10, 10) in place and
        // grows the rect up and to the right.
        a.Node.LocalScale = new Vector3(2, 2, 1);
        AssertRect(new Rect(10, 10, 200, 200), a.ScreenRect);

        var b = Rect(canvas.Node, "b", new Vector2(200, 100));
        // A quarter turn about the centre swaps the sides: 200x100 covers 100x200 on screen. The
        // wider tolerance leaves room for rounding in the rotation.
        b.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        AssertRect(new Rect(960 - 50, 540 - 100, 100, 200), b.ScreenRect, 0.05f);
    }

    [Fact]
    public void Instantiated_element_keeps_its_anchored_place_under_a_new_parent()
    {
        Host();
        var canvas = Canvas();
        Node template;
        using (EngineCore.AssetScope())
        {
            // The template has no parent, so the copy has to carry the anchored values over.
            // Keeping only a local position worked out here would misplace it under a canvas of
            // another size.
            template = new Node("tpl");
            var rt = template.AddComponent<RectTransform>();
            rt.SetAnchors(Vector2.One, Vector2.One);
            rt.Pivot = Vector2.One;
            rt.SizeDelta = new Vector2(100, 40);
            rt.AnchoredPosition = new Vector2(-10, -10);
        }
        // The pivot lands at (1920 - 10, 1080 - 10), and a 100x40 rect hanging from it starts at
        // (1810, 1030).
        var copy = Node.Instantiate(template, canvas.Node).GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(-10, -10), copy.AnchoredPosition);
        AssertRect(new Rect(1920 - 110, 1080 - 50, 100, 40), copy.ScreenRect);
    }

    [Fact]
    public void World_space_canvas_is_drawn_at_its_projected_position()
    {
        Host();
        // The projection is a static hook, so it is put back in the finally block even when an
        // assertion fails.
        var saved = Canvas.WorldToScreen;
        try
        {
            Canvas.WorldToScreen = w => w.Z < 0 ? null : new Vector3(w.X * 10, w.Y * 10, 5);
            var label = new Node("label");
            label.LocalPosition = new Vector3(50, 20, 0);
            label.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
            var canvas = label.AddComponent<Canvas>();
            canvas.RenderMode = CanvasRenderMode.WorldSpace;
            canvas.RectTransform.SizeDelta = new Vector2(300, 80);
            var text = Rect(label, "t", new Vector2(100, 40)).Node.AddComponent<Text>();
            // The label at (50, 20) projects to (500, 200), and the 100x40 text is centred there.
            // Its size is expected in pixels unchanged, despite the 0.01 node scale.
            var draw = Assert.Single(UiSystem.Canvases());
            AssertRect(new Rect(450, 180, 100, 40), draw.Items.Single(i => i.Graphic == text).ScreenRect);
            // a label turned towards the camera stays upright and unsquashed
            text.Node.LocalRotation = MathEx.Euler(40, 30, 0);
            AssertRect(new Rect(450, 180, 100, 40), UiSystem.Canvases()[0].Items.Single(i => i.Graphic == text).ScreenRect);

            // At z = -1 the projection gives null, and the whole canvas has to drop out of the
            // draw list.
            label.LocalPosition = new Vector3(50, 20, -1);
            Assert.Empty(UiSystem.Canvases());
        }
        finally
        {
            Canvas.WorldToScreen = saved;
        }
    }
}
