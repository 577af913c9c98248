/*
 * Covers the node tree as game code sees it: scene loading, lookup by name, path and tag, cloning,
 * and the arithmetic of local and world transforms. Tests build small trees by hand and compare
 * node identity with Assert.Same or Assert.Null, and vectors mostly through AssertClose. Scene
 * tests register a builder under a number first and then load that number. Counter serves both as
 * a probe for destruction and as a set of reference fields for the clone test.
 */
using System.Numerics;
using Pellun.Engine;

namespace Pellun.Engine.Tests.Core;

public sealed class SceneAndCloneTests : InFreshWorld
{
    /// <summary>
    /// Its fields cover the kinds of reference a clone has to sort out: a node, a component, a list
    /// of nodes and a plain object.
    /// </summary>
    private sealed class Counter : Component
    {
        /// <summary>
        /// Shared by all instances, so a test has to reset it before it counts.
        /// </summary>
        public static int Destroyed;
        public Node? Buddy;
        public Counter? Peer;
        public List<Node> Kids = new();
        public Material? Shared;
        protected internal override void OnDestroy() => Destroyed++;
    }

    private sealed class Material
    {
    }

    [Fact]
    public void Persistent_nodes_survive_scene_loads_and_the_rest_goes()
    {
        var host = new HeadlessHost();
        SceneManager.Register(100, "a", () =>
        {
            new Node("keeper").AddComponent<Counter>();
            new Node("temp").AddComponent<Counter>();
        });
        SceneManager.Register(101, "b", () => new Node("fresh"));
        Counter.Destroyed = 0;
        SceneManager.LoadScene(100);
        // Has to come before the second load, which destroys the nodes that are not marked.
        Node.DontDestroyOnLoad(Node.Find("keeper")!);
        var temp = Node.Find("temp")!;

        SceneManager.LoadScene(101);
        Assert.True(temp.IsDestroyed);
        // Keeper and temp both carry a Counter, so a count of 1 means that only temp's was
        // destroyed.
        Assert.Equal(1, Counter.Destroyed);
        Assert.NotNull(Node.Find("keeper"));
        Assert.NotNull(Node.Find("fresh"));
        Assert.Equal(101, SceneManager.ActiveScene.BuildIndex);
    }

    [Fact]
    public void Background_load_completes_later_and_calls_back_once()
    {
        var host = new HeadlessHost();
        SceneManager.Register(102, "c", () => new Node("loaded"));
        int calls = 0;
        var op = SceneManager.LoadSceneAsync(102, _ => calls++);
        // The request alone builds nothing; the scene's nodes appear only once the host has run
        // frames.
        Assert.False(op.IsDone);
        Assert.Null(Node.Find("loaded"));
        Assert.True(host.RunUntil(() => op.IsDone, 10));
        Assert.Equal(1, calls);
        Assert.NotNull(Node.Find("loaded"));
        int late = 0;
        // The load is already done, and no step follows before the check, so the handler must be
        // called during the += itself.
        op.Completed += _ => late++;
        Assert.Equal(1, late);
    }

    [Fact]
    public void Find_by_name_path_and_tag_sees_only_active_nodes()
    {
        var host = new HeadlessHost();
        var ui = new Node("_Scene");
        var game = new Node("GameUI", ui);
        var clock = new Node("Time", game) { Tag = "Clock" };
        Assert.Same(clock, Node.Find("_Scene/GameUI/Time"));
        // A path may begin at a node that has a parent; it need not start from a root.
        Assert.Same(clock, Node.Find("GameUI/Time"));
        Assert.Same(clock, Node.FindWithTag("Clock"));
        Assert.Same(clock, ui.FindChild("GameUI/Time"));
        // Only the parent is switched off. The clock's own flag is untouched, so the lookups must
        // go by the state of its ancestors too.
        game.SetActive(false);
        Assert.Null(Node.Find("Time"));
        Assert.Null(Node.FindWithTag("Clock"));
        Assert.Same(clock, ui.FindChild("GameUI/Time")); // child lookup sees inactive nodes
    }

    [Fact]
    public void Instantiate_copies_the_tree_and_redirects_inner_references()
    {
        var host = new HeadlessHost();
        Node template;
        var outside = new Node("outside");
        var shared = new Material();
        // Nodes made inside this scope join no scene, which makes the tree a template to copy
        // from.
        using (EngineCore.AssetScope())
        {
            template = new Node("tpl") { Tag = "Monster" };
            var body = new Node("Body", template);
            body.LocalPosition = new Vector3(0, 1, 0);
            var c = template.AddComponent<Counter>();
            c.Buddy = body;
            c.Peer = c;
            // One entry lies inside the copied tree and the next outside it: the copy's list must
            // name its own Body but still the same outside node.
            c.Kids.Add(body);
            c.Kids.Add(outside);
            c.Shared = shared;
        }
        Assert.Null(template.Scene);

        var copy = Node.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);
        var cc = copy.GetComponent<Counter>()!;
        Assert.Equal("Monster", copy.Tag);
        Assert.Same(copy.FindChild("Body"), cc.Buddy);
        Assert.Same(cc, cc.Peer);
        Assert.Equal(new[] { copy.FindChild("Body")!, outside }, cc.Kids);
        // With a shared list, adding a child to the copy would also change the template.
        Assert.NotSame(template.GetComponent<Counter>()!.Kids, cc.Kids);
        Assert.Same(shared, cc.Shared);
        // The given position goes to the copy's root, and Body keeps its local offset: (5, 0, 0) +
        // (0, 1, 0) = (5, 1, 0).
        Assert.Equal(new Vector3(5, 1, 0), copy.FindChild("Body")!.Position);
        Assert.True(cc.IsActiveAndEnabled);
    }

    [Fact]
    public void World_transform_follows_parents()
    {
        var host = new HeadlessHost();
        var parent = new Node("p") { LocalPosition = new Vector3(1, 0, 0), LocalRotation = MathEx.Euler(0, 90, 0), LocalScale = new Vector3(2, 2, 2) };
        var child = new Node("c", parent) { LocalPosition = new Vector3(0, 0, 1) };
        // yaw 90 turns +z into +x; scale 2 doubles the offset
        AssertClose(new Vector3(3, 0, 0), child.Position);
        AssertClose(new Vector3(1, 0, 0), child.Forward);
        // Detaching keeps the world pose, so the parent's share moves into the local values: a
        // local scale of 1 under a parent of 2 becomes 2.
        child.SetParent(null);
        AssertClose(new Vector3(3, 0, 0), child.Position);
        AssertClose(new Vector3(2, 2, 2), child.LocalScale);
        AssertClose(new Vector3(0, 90, 0), child.EulerAngles);
    }

    [Fact]
    public void Writing_the_same_transform_is_no_change_and_a_joint_world_write_lands()
    {
        var host = new HeadlessHost();
        var parent = new Node("p") { LocalPosition = new Vector3(1, 0, 0), LocalRotation = MathEx.Euler(0, 90, 0) };
        var child = new Node("c", parent);
        // Read before the writes below, which store equal values on both the parent and the child
        // and must leave this number as it is.
        int v = child.TransformVersion;
        parent.LocalPosition = parent.LocalPosition;
        parent.LocalRotation = parent.LocalRotation;
        parent.LocalScale = parent.LocalScale;
        child.SetLocalTransform(child.LocalPosition, child.LocalRotation, child.LocalScale);
        Assert.Equal(v, child.TransformVersion);

        child.SetPositionAndRotation(new Vector3(5, 0, 0), MathEx.Euler(0, 180, 0));
        int after = child.TransformVersion;
        Assert.NotEqual(v, after);
        AssertClose(new Vector3(5, 0, 0), child.Position);
        AssertClose(new Vector3(0, 180, 0), child.EulerAngles);
        // The parent already turns by 90, so a world yaw of 180 leaves 180 - 90 = 90 for the
        // child.
        AssertClose(new Vector3(0, 90, 0), child.LocalEulerAngles);
    }

    [Theory]
    [InlineData(30, 45, 10)]
    [InlineData(0, 270, 0)]
    [InlineData(-20, 180, 5)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var e = MathEx.ToEuler(MathEx.Euler(x, y, z));
        var q1 = MathEx.Euler(x, y, z);
        var q2 = MathEx.Euler(e);
        // Compares the rotations and not the three angles, since different angles can describe one
        // rotation, such as 270 and -90 about y.
        Assert.True(MathEx.Angle(q1, q2) < 0.01f, $"{e}");
    }

    /// <summary>
    /// The tolerance applies to the distance over all three components; where angles are passed it
    /// is in degrees.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
