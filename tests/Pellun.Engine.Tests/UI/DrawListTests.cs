/*
 * Checks the lists that UiSystem.Canvases() returns: the order of the canvases, the alpha and
 * colour carried by an item, and the clip a mask puts on its children. Each test starts a host,
 * builds a small node tree with the UiKit helpers and reads the list back. Canvas.WorldToScreen is
 * static, so the test that replaces it restores it in a finally block.
 */
using System.Numerics;
using static Pellun.Engine.Tests.UI.UiKit;

namespace Pellun.Engine.Tests.UI;

public sealed class DrawListTests : InFreshWorld
{
    [Fact]
    public void World_space_canvases_draw_first_far_to_near_then_overlays_by_order()
    {
        Host();
        var saved = Canvas.WorldToScreen;
        try
        {
            // The projection passes positions through, so a node's Z becomes its depth: 50 for far
            // must come before 5 for near.
            Canvas.WorldToScreen = w => new Vector3(w.X, w.Y, w.Z);
            Canvas World(string name, float depth)
            {
                var n = new Node(name) { LocalPosition = new Vector3(100, 100, depth) };
                var c = n.AddComponent<Canvas>();
                c.RenderMode = CanvasRenderMode.WorldSpace;
                return c;
            }
            // Creation order (high, near, low, far) differs from the expected order, so passing
            // takes real sorting.
            var high = Canvas("high", sortingOrder: 3);
            var near = World("near", 5);
            var low = Canvas("low", sortingOrder: -2);
            var far = World("far", 50);
            Assert.Equal(new[] { far, near, low, high }, UiSystem.Canvases().Select(d => d.Canvas));
        }
        finally { Canvas.WorldToScreen = saved; }
    }

    [Fact]
    public void Group_alpha_and_control_tint_multiply_into_the_drawn_colour()
    {
        var host = Host();
        var canvas = Canvas();
        var panel = Rect(canvas.Node, "panel", new Vector2(400, 400));
        panel.Node.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = Rect(panel.Node, "inner", new Vector2(300, 300));
        inner.Node.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var button = Button(inner.Node, "btn", new Vector2(100, 100));
        button.TargetGraphic!.Color = new Color(1, 0.5f, 1, 0.8f);
        button.Interactable = false;
        host.Step();
        var item = UiSystem.Canvases()[0].Items.Single(i => i.Graphic == button.TargetGraphic);
        var disabled = button.Colors.DisabledColor;
        // Nested groups multiply: 0.5 * 0.5 = 0.25. Green takes the tint alone, while alpha takes
        // graphic, tint and groups together.
        Assert.Equal(0.25f, item.GroupAlpha, 5);
        Assert.Equal(0.5f * disabled.G, item.Color.G, 4);
        Assert.Equal(0.8f * disabled.A * 0.25f, item.Color.A, 4);
    }

    [Fact]
    public void A_hidden_mask_graphic_still_clips_and_takes_the_pointer()
    {
        Host();
        var canvas = Canvas();
        var maskImage = Image(canvas.Node, "mask", new Vector2(200, 200));
        maskImage.Node.AddComponent<Mask>().ShowMaskGraphic = false;
        var child = Image(maskImage.Node, "child", new Vector2(400, 100));
        var items = UiSystem.Canvases()[0].Items;
        Assert.False(items.Single(i => i.Graphic == maskImage).Visible);
        var childItem = items.Single(i => i.Graphic == child);
        Assert.True(childItem.Visible);
        AssertRect(new Rect(860, 440, 200, 200), childItem.Clip!.Value);
        // The point is 80 from the centre: inside the 200-high mask, but beyond the 100-high
        // child, so the hidden mask graphic itself must answer.
        Assert.Equal(maskImage, UiSystem.RaycastAll(new Vector2(960, 620))[0].Graphic);
        Assert.Empty(UiSystem.RaycastAll(new Vector2(1100, 540)));
    }
}
