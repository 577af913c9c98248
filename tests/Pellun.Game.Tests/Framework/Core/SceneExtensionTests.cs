/*
 * Checks the helper methods that extend nodes, components and vectors: adding components, setting
 * layers, moving along one axis, turning in 2D and finding UI rectangles. Each test makes its own
 * headless host before its first node and then compares the node's state directly.
 */
using System.Numerics;
using BrantioFramework.Runtime;
using Pellun.Engine;

namespace Pellun.Game.Tests.Framework.Core;

public class SceneExtensionTests : InFreshWorld
{
    private sealed class Marker : Component
    {
    }

    [Fact]
    public void Get_or_add_component_adds_only_when_missing()
    {
        _ = new HeadlessHost();
        var node = new Node("N");
        var first = SceneExtension.GetOrAddComponent<Marker>(node);
        Assert.Same(first, SceneExtension.GetOrAddComponent<Marker>(node));
        // The overload taking a Type must find the same component as the generic one, so the node
        // ends up with just one.
        Assert.Same(first, node.GetOrAddComponent(typeof(Marker)));
        Assert.Single(node.Components);
    }

    [Fact]
    public void Layers_are_set_on_inactive_descendants_too()
    {
        _ = new HeadlessHost();
        var root = new Node("R");
        var child = new Node("C", root);
        var grandchild = new Node("G", child);
        // Switching off the middle node shows that the walk neither skips inactive nodes nor stops
        // at them.
        child.SetActive(false);
        root.SetLayerRecursively(5);
        Assert.Equal(new[] { 5, 5, 5 }, new[] { root.Layer, child.Layer, grandchild.Layer });
    }

    [Fact]
    public void Axis_shorthands_keep_the_other_axes()
    {
        _ = new HeadlessHost();
        var parent = new Node("P") { LocalPosition = new Vector3(10, 0, 0) };
        var n = new Node("N", parent) { LocalPosition = new Vector3(1, 2, 3) };
        n.SetLocalPositionY(7);
        Assert.Equal(new Vector3(1, 7, 3), n.LocalPosition);
        n.AddLocalPositionX(1);
        Assert.Equal(new Vector3(2, 7, 3), n.LocalPosition);
        // This sets the world position. The parent stands at x = 10, so world x = 0 becomes local
        // x = -10.
        n.SetPositionX(0);
        Assert.Equal(new Vector3(-10, 7, 3), n.LocalPosition);
        n.AddPositionZ(-3);
        Assert.Equal(new Vector3(0, 7, 0), n.Position);
        n.SetLocalScaleZ(2);
        // Scale starts at 1 on each axis, so adding 1 to x gives 2 while y stays at 1.
        n.AddLocalScaleX(1);
        Assert.Equal(new Vector3(2, 1, 2), n.LocalScale);
    }

    [Fact]
    public void Templates_are_not_in_a_scene()
    {
        _ = new HeadlessHost();
        Node template;
        using (EngineCore.AssetScope()) template = new Node("T");
        Assert.False(template.InScene());
        Assert.True(new Node("Live").InScene());
    }

    [Fact]
    public void Look_at2_d_points_plus_x_at_the_point()
    {
        _ = new HeadlessHost();
        var n = new Node("N") { Position = new Vector3(1, 1, 0) };
        // From (1,1) to (1,4) is straight up, a quarter turn around z, which carries +X to (0,1).
        // The tolerance absorbs rounding in the rotation.
        n.LookAt2D(new Vector2(1, 4));
        var right = Vector3.Transform(Vector3.UnitX, n.Rotation);
        Assert.Equal(0f, right.X, 1e-5f);
        Assert.Equal(1f, right.Y, 1e-5f);
        Assert.Equal(new Vector2(3, 4), new Vector3(3, 4, 5).ToVector2());
        Assert.Equal(new Vector3(3, 4, 0), new Vector2(3, 4).ToVector3());
    }

    [Fact]
    public void Ui_rectangles_are_found_and_shifted_right()
    {
        _ = new HeadlessHost();
        var plain = new Node("Plain").AddComponent<Marker>();
        Assert.Null(plain.UiRect());
        var panel = new Node("Panel");
        var rect = panel.AddComponent<RectTransform>();
        var marker = panel.AddComponent<Marker>();
        // The rectangle is looked up on the marker's node, so any component beside it can ask.
        Assert.Same(rect, marker.UiRect());
        rect.AnchoredPosition = new Vector2(10, 20);
        // Only x moves: 10 + 44 = 54.
        rect.IphoneXAdapt(44f);
        Assert.Equal(new Vector2(54, 20), rect.AnchoredPosition);
    }
}
