/*
 * Pins down which lifecycle calls a component gets, in what order and in which frame, as nodes are
 * built, switched, destroyed or throw. Probe appends each call to one static journal; the tests
 * act on nodes, advance a HeadlessHost frame by frame and compare the journal with an exact list.
 * Since the journal is shared by all probes, it also shows the order between components, told
 * apart by their Id.
 */
using System.Collections;
using Pellun.Engine;

namespace Pellun.Engine.Tests.Core;

public sealed class LifecycleTests : InFreshWorld
{
    /// <summary>Writes every moment it receives into a shared journal.</summary>
    private sealed class Probe : Component
    {
        public static readonly List<string> Journal = new();
        public string Id = "p";

        private void Note(string moment) => Journal.Add(Id + "." + moment);
        protected internal override void Awake() => Note("Awake");
        protected internal override void OnEnable() => Note("OnEnable");
        protected internal override void Start() => Note("Start");
        protected internal override void Update() => Note("Update");
        protected internal override void LateUpdate() => Note("LateUpdate");
        protected internal override void OnDisable() => Note("OnDisable");
        protected internal override void OnDestroy() => Note("OnDestroy");
        protected internal override void OnApplicationQuit() => Note("Quit");
    }

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this empties the static journal
    /// before every one of them.
    /// </summary>
    public LifecycleTests() => Probe.Journal.Clear();

    [Fact]
    public void Moments_arrive_in_order_over_a_life()
    {
        var host = new HeadlessHost();
        var node = new Node("n");
        node.AddComponent<Probe>();
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, Probe.Journal);

        host.Step();
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate" }, Probe.Journal);

        Probe.Journal.Clear();
        node.SetActive(false);
        host.Step();
        node.SetActive(true);
        host.Step();
        // The step taken while the node was inactive leaves no Update. Start is missing too,
        // because it comes once in a component's life and not after each OnEnable.
        Assert.Equal(new[] { "p.OnDisable", "p.OnEnable", "p.Update", "p.LateUpdate" }, Probe.Journal);

        Probe.Journal.Clear();
        host.Quit();
        Node.Destroy(node);
        Assert.False(node.IsDestroyed); // deferred to the end of the frame
        host.Step();
        Assert.True(node.IsDestroyed);
        // Quit only notifies: the probe still gets the frame's updates. Destroy takes effect after
        // LateUpdate, and OnDisable comes before OnDestroy.
        Assert.Equal(new[] { "p.Quit", "p.Update", "p.LateUpdate", "p.OnDisable", "p.OnDestroy" }, Probe.Journal);
    }

    [Fact]
    public void A_component_on_an_inactive_node_wakes_on_first_activation()
    {
        var host = new HeadlessHost();
        var parent = new Node("parent");
        var child = new Node("child", parent);
        parent.SetActive(false);
        child.AddComponent<Probe>();
        host.Step();
        Assert.Empty(Probe.Journal);

        parent.SetActive(true);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, Probe.Journal);
    }

    [Fact]
    public void Disabled_component_wakes_but_gets_no_enable_start_or_update()
    {
        var host = new HeadlessHost();
        var node = new Node("n");
        Probe p;
        // Outside a construction scope AddComponent on an active node calls Awake and OnEnable at
        // once. Inside it they wait for the end of the scope, so Enabled can be cleared before
        // OnEnable would run.
        using (EngineCore.Construction())
        {
            p = node.AddComponent<Probe>();
            p.Enabled = false;
        }
        host.Step(2);
        Assert.Equal(new[] { "p.Awake" }, Probe.Journal);

        p.Enabled = true;
        host.Step();
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate" }, Probe.Journal);
    }

    [Fact]
    public void Components_built_together_wake_after_the_whole_tree_exists()
    {
        var host = new HeadlessHost();
        Node root;
        using (EngineCore.Construction())
        {
            root = new Node("root");
            root.AddComponent<Probe>().Id = "a";
            new Node("kid", root).AddComponent<Probe>().Id = "b";
            Assert.Empty(Probe.Journal);
        }
        // Each component gets its Awake and OnEnable together before the next one wakes, parent
        // before child.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, Probe.Journal);
    }

    [Fact]
    public void Destroying_a_parent_destroys_children_and_skips_never_woken_components()
    {
        var host = new HeadlessHost();
        var root = new Node("root");
        var kid = new Node("kid", root);
        kid.AddComponent<Probe>().Id = "kid";
        var sleeper = new Node("sleeper", root);
        // Must come before AddComponent: on an inactive node the probe never wakes, and so it gets
        // no OnDestroy either.
        sleeper.SetActive(false);
        sleeper.AddComponent<Probe>().Id = "sleeper";
        host.Step();
        Probe.Journal.Clear();

        Node.DestroyImmediate(root);
        Assert.True(kid.IsDestroyed && sleeper.IsDestroyed);
        Assert.Equal(new[] { "kid.OnDisable", "kid.OnDestroy" }, Probe.Journal);
        Assert.DoesNotContain(root, SceneManager.ActiveScene.RootNodes);
    }

    [Fact]
    public void Delayed_destroy_waits_scaled_seconds()
    {
        var host = new HeadlessHost(0.1f);
        var node = new Node("n");
        // Half a second at 0.1 s a frame is due in the fifth frame, so the node still exists after
        // four.
        Node.Destroy(node, 0.5f);
        host.Step(4);
        Assert.False(node.IsDestroyed);
        host.Step();
        Assert.True(node.IsDestroyed);
    }

    [Fact]
    public void Added_during_update_starts_next_frame()
    {
        var host = new HeadlessHost();
        var spawner = new Node("s").AddComponent<Spawner>();
        // The spawner's Update adds the probe in the middle of this frame: it wakes at once, but
        // Start and both updates wait for the next step.
        host.Step();
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, Probe.Journal);
        host.Step();
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate" }, Probe.Journal);
        Assert.NotNull(spawner);
    }

    private sealed class Spawner : Component
    {
        /// <summary>
        /// Without this flag every frame would spawn another probe and the journal would grow past
        /// the expected list.
        /// </summary>
        private bool _done;
        protected internal override void Update()
        {
            if (_done) return;
            _done = true;
            new Node("spawned").AddComponent<Probe>();
        }
    }

    [Fact]
    public void An_exception_in_one_component_does_not_stop_the_others()
    {
        var host = new HeadlessHost();
        EngineLog.ResetExceptionCount();
        // The throwing node is created before the good one, so the good probe's Update has to
        // survive an exception raised earlier in the frame.
        new Node("bad").AddComponent<Thrower>();
        new Node("good").AddComponent<Probe>();
        host.Step();
        Assert.Contains("p.Update", Probe.Journal);
        Assert.Equal(1, EngineLog.ExceptionCount);
        EngineLog.ResetExceptionCount();
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
