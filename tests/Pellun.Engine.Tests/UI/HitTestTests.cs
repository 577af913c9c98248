/*
 * Checks which graphics UiSystem reports under a point and in what order, topmost first. Most
 * tests overlap elements at Centre, query, change one property and query again. The answers must
 * follow such changes at once, since no host step runs between a change and the next query. The
 * joystick test instead sends mouse presses and looks at whether the stick is held.
 */
using System.Numerics;
using static Pellun.Engine.Tests.UI.UiKit;

namespace Pellun.Engine.Tests.UI;

public sealed class HitTestTests : InFreshWorld
{
    /// <summary>
    /// Middle of a 1920 by 1080 screen, where the elements built here lie unless they are moved.
    /// </summary>
    private static readonly Vector2 Centre = new(960, 540);

    [Fact]
    public void Higher_sorting_order_is_hit_first_whatever_the_creation_order()
    {
        Host();
        var top = Canvas("top", sortingOrder: 5);
        var bottom = Canvas("bottom", sortingOrder: 0);
        var a = Image(top.Node, "a", new Vector2(100, 100));
        var b = Image(bottom.Node, "b", new Vector2(100, 100));
        Assert.Equal(new Graphic[] { a, b }, UiSystem.RaycastAll(Centre).Select(h => h.Graphic));

        // Going from 5 to -1 puts this canvas below the other one at 0, so the same two hits swap
        // places.
        top.SortingOrder = -1;
        Assert.Equal(new Graphic[] { b, a }, UiSystem.RaycastAll(Centre).Select(h => h.Graphic));
    }

    [Fact]
    public void Later_siblings_and_children_lie_over_earlier_ones()
    {
        Host();
        var canvas = Canvas();
        var first = Image(canvas.Node, "first", new Vector2(100, 100));
        var second = Image(canvas.Node, "second", new Vector2(100, 100));
        var child = Image(first.Node, "child", new Vector2(50, 50));
        // Sibling order outweighs nesting depth: first and its child both lie beneath second, and
        // the child lies above its own parent.
        Assert.Equal(new Graphic[] { second, child, first }, UiSystem.RaycastAll(Centre).Select(h => h.Graphic));

        second.Node.SetAsFirstSibling();
        Assert.Equal(new Graphic[] { child, first, second }, UiSystem.RaycastAll(Centre).Select(h => h.Graphic));
    }

    /// <summary>
    /// Each string must match a case in the switch. An unmatched one would change nothing, and the
    /// final assertion would fail because the target is still on top.
    /// </summary>
    [Theory]
    [InlineData("inactive node")]
    [InlineData("disabled image")]
    [InlineData("not a raycast target")]
    [InlineData("outside its mask")]
    [InlineData("group blocks no raycasts")]
    [InlineData("canvas disabled")]
    public void Excluded_elements_let_the_pointer_through(string why)
    {
        Host();
        var back = Canvas("back");
        var background = Image(back.Node, "bg", new Vector2(1920, 1080));
        var front = Canvas("front", sortingOrder: 1);
        var holder = Rect(front.Node, "holder", new Vector2(400, 400));
        var target = Image(holder.Node, "target", new Vector2(100, 100));
        // Confirms the target is hit before the change; otherwise a target that never took hits
        // would pass.
        Assert.Equal(target, UiSystem.RaycastAll(Centre)[0].Graphic);

        switch (why)
        {
            case "inactive node": target.Node.SetActive(false); break;
            case "disabled image": target.Enabled = false; break;
            case "not a raycast target": target.RaycastTarget = false; break;
            case "outside its mask":
                holder.Node.AddComponent<RectMask>();
                // The target now spans 720 to 820 and the mask starts at 760. The query at 780
                // meets both, while 740 is on the target but outside the mask.
                target.RectTransform.AnchoredPosition = new Vector2(-190, 0); // half of it sticks out on the left
                Assert.Equal(target, UiSystem.RaycastAll(Centre - new Vector2(180, 0))[0].Graphic);
                Assert.Equal(background, UiSystem.RaycastAll(Centre - new Vector2(220, 0))[0].Graphic);
                // Returns early because the target has left Centre, where the shared assertion
                // would prove nothing about the mask.
                return;
            case "group blocks no raycasts": holder.Node.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            case "canvas disabled": front.Enabled = false; break;
        }
        Assert.Equal(background, UiSystem.RaycastAll(Centre)[0].Graphic);
    }

    [Fact]
    public void Transparent_pixels_can_be_excluded_from_hits()
    {
        Host();
        var canvas = Canvas();
        var img = Image(canvas.Node, "round", new Vector2(100, 100));
        img.Sprite = SpriteFactory.Circle(64);
        // This point lies inside the 100 by 100 rect but about 68 from its middle, outside the
        // circle of radius 50. Until a threshold is set, the rect alone decides.
        Assert.True(UiSystem.IsPointerOverControl(Centre + new Vector2(48, 48)));
        img.AlphaHitTestMinimumThreshold = 0.5f;
        Assert.False(UiSystem.IsPointerOverControl(Centre + new Vector2(48, 48)));
        Assert.True(UiSystem.IsPointerOverControl(Centre));
    }

    [Fact]
    public void Joystick_ignores_presses_that_land_on_controls()
    {
        var host = Host();
        var canvas = Canvas();
        Button(canvas.Node, "btn", new Vector2(200, 100));
        Mouse(host, Centre, true);
        Assert.False(Input.Joystick.IsHeld);
        // The release is needed so that the next call counts as a new press, this time well away
        // from the button.
        Mouse(host, Centre, false);
        Mouse(host, new Vector2(100, 100), true);
        Assert.True(Input.Joystick.IsHeld);
    }
}
