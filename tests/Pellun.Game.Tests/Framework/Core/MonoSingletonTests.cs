/*
 * Checks how MonoSingleton's Instance() gets its object: it returns the one it remembers, else
 * looks for an existing component or an active node named like the type, else makes a new node.
 * Each test sets up one such scene by hand and calls Instance(). The log lines tell which path
 * ran. A node that is made or adopted by name becomes persistent, while a component already in the
 * scene stays in its scene.
 */
using BrantioFramework.Runtime;
using Pellun.Engine;

namespace Pellun.Game.Tests.Framework.Core;

public class MonoSingletonTests : InFreshWorld
{
    private sealed class Panel : MonoSingleton<Panel>
    {
    }

    [Fact]
    public void With_nothing_in_the_scene_a_new_persistent_node_is_made()
    {
        _ = new HeadlessHost();
        using var log = new LogCapture();
        var p = Panel.Instance();
        Assert.Equal("Panel", p.Node.Name);
        Assert.Same(EngineCore.PersistentScene, p.Node.Scene);
        Assert.Equal(new[]
        {
            (LogLevel.Info, "<color=#888888>Instance Name: Panel</color>"),
            (LogLevel.Info, "<color=#888888>Add New Singleton Panel in Game!</color>"),
        }, log.Lines);
        Assert.Same(p, Panel.Instance());
    }

    [Fact]
    public void A_node_named_like_the_type_gets_the_component_and_becomes_persistent()
    {
        _ = new HeadlessHost();
        var node = new Node("Panel");
        var p = Panel.Instance();
        Assert.Same(node, p.Node);
        Assert.Same(EngineCore.PersistentScene, node.Scene);
    }

    [Fact]
    public void An_inactive_node_named_like_the_type_is_not_used()
    {
        _ = new HeadlessHost();
        var hidden = new Node("Panel");
        hidden.SetActive(false);
        var p = Panel.Instance();
        Assert.NotSame(hidden, p.Node);
        // The search passes over the inactive node without giving it a component, so two nodes may
        // end up with the same name.
        Assert.Null(hidden.GetComponent<Panel>());
    }

    [Fact]
    public void One_component_in_the_scene_is_returned_and_stays_in_its_scene()
    {
        _ = new HeadlessHost();
        var node = new Node("Holder");
        var existing = node.AddComponent<Panel>();
        using var log = new LogCapture();
        Assert.Same(existing, Panel.Instance());
        Assert.Equal((LogLevel.Info, "<color=#888888>Already exist: Holder</color>"), Assert.Single(log.Lines));
        Assert.Same(EngineCore.ActiveScene, node.Scene);
    }

    [Fact]
    public void Two_components_log_an_error_and_later_calls_do_not_search_again()
    {
        _ = new HeadlessHost();
        var a = new Node("A").AddComponent<Panel>();
        new Node("B").AddComponent<Panel>();
        using var log = new LogCapture();
        var first = Panel.Instance();
        // With two candidates the call still returns one, here the component created first, and
        // reports the surplus as an error.
        Assert.Same(a, first);
        Assert.Equal((LogLevel.Error, "More than 1!"), Assert.Single(log.Lines));
        Assert.Same(first, Panel.Instance());
        // Both components still exist, so a second search would have logged the error again; a
        // single line proves the remembered object was used.
        Assert.Single(log.Lines);
    }

    [Fact]
    public void Destroying_any_component_of_the_type_makes_the_next_call_search_again()
    {
        var host = new HeadlessHost();
        var first = Panel.Instance();
        Node.Destroy(first.Node);
        // Node.Destroy is followed by a frame so that the removal is complete before the next
        // call; DestroyImmediate below needs no step.
        host.Step();
        var second = Panel.Instance();
        Assert.NotSame(first, second);
        Assert.False(second.IsDestroyed);

        // a second copy that was never handed out also empties the slot
        var copy = new Node("Copy").AddComponent<Panel>();
        Component.DestroyImmediate(copy);
        using var log = new LogCapture();
        Assert.Same(second, Panel.Instance());
        // A remembered object is returned without a log line, so this line proves that a new
        // search ran, even though it found the same component.
        Assert.Contains((LogLevel.Info, "<color=#888888>Already exist: Panel</color>"), log.Lines);
    }
}
