/*
 * Checks the registry that keeps one component per class: components enter it by themselves when
 * they wake, lookups go by exact class, and a duplicate, null or destroyed component is refused
 * with an error line. The tests build bare nodes, ask the registry for their components and read
 * the errors through LogCapture.
 */
using BrantioFramework.Runtime;
using Pellun.Engine;
using Registry = BrantioFramework.Runtime.Game;

namespace Pellun.Game.Tests.Framework.Core;

public class GameRegistryTests : InFreshWorld
{
    private class ServiceA : BrantioFrameworkComponent
    {
    }

    private sealed class ServiceB : ServiceA
    {
    }

    public GameRegistryTests()
    {
        // xUnit constructs the class anew for each test, so each one gets its own host. It is
        // discarded because no test here steps frames.
        _ = new HeadlessHost();
    }

    [Fact]
    public void A_component_registers_itself_when_created()
    {
        Assert.Null(Registry.GetComponent<DebugComponent>());
        var debug = new Node("Debug").AddComponent<DebugComponent>();
        Assert.Same(debug, Registry.GetComponent<DebugComponent>());
        Assert.Same(debug, Registry.GetComponent(typeof(DebugComponent)));
    }

    [Fact]
    public void A_second_component_of_a_class_is_reported_and_the_first_stays()
    {
        var first = new Node("One").AddComponent<ServiceA>();
        using var log = new LogCapture();
        var second = new Node("Two").AddComponent<ServiceA>();
        Assert.Equal((LogLevel.Error, "Game Framework component type '" + typeof(ServiceA).FullName + "' is already exist."),
            Assert.Single(log.Lines));
        Assert.Same(first, Registry.GetComponent<ServiceA>());
        // Refusal only keeps the second component out of the registry; it stays alive on its node.
        Assert.False(second.IsDestroyed);
    }

    [Fact]
    public void Lookups_match_the_exact_class_only()
    {
        var b = new Node("B").AddComponent<ServiceB>();
        // A ServiceB is also a ServiceA, yet asking for either base class gives null while only
        // the derived one exists.
        Assert.Null(Registry.GetComponent<ServiceA>());
        Assert.Null(Registry.GetComponent<BrantioFrameworkComponent>());
        Assert.Same(b, Registry.GetComponent<ServiceB>());

        // a derived class never takes its base's key, nor the other way round
        var a = new Node("A").AddComponent<ServiceA>();
        Assert.Same(a, Registry.GetComponent<ServiceA>());
        Assert.Same(b, Registry.GetComponent<ServiceB>());
    }

    [Fact]
    public void A_component_on_a_node_made_inactive_registers_when_it_wakes()
    {
        var node = new Node("Later");
        node.SetActive(false);
        var c = node.AddComponent<DebugComponent>();
        Assert.Null(Registry.GetComponent<DebugComponent>());
        node.SetActive(true);
        Assert.Same(c, Registry.GetComponent<DebugComponent>());
    }

    [Fact]
    public void An_empty_or_destroyed_component_is_refused()
    {
        var dead = new Node("Dead").AddComponent<ServiceB>();
        // The component registered itself when it was added, so the registry is emptied first; the
        // null lookup at the end then shows that the explicit registration was refused.
        Registry.ClearForTests();
        Component.DestroyImmediate(dead);
        using var log = new LogCapture();
        Registry.RegisterComponent(null!);
        Registry.RegisterComponent(dead);
        Assert.Equal(new[] { (LogLevel.Error, "Game Framework component is invalid."), (LogLevel.Error, "Game Framework component is invalid.") },
            log.Lines);
        Assert.Null(Registry.GetComponent<ServiceB>());
    }
}
