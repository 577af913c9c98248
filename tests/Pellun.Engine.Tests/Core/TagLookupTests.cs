/*
 * Checks that tag lookups give the same answers as a plain walk over the nodes, whatever has
 * happened to the nodes since they were tagged. One test takes a few nodes through a chain of
 * changes, where each step relies on the tags left by the one before. The other shows that a
 * destroyed node can be garbage collected while a live one still has its tag.
 */
using Pellun.Engine;

namespace Pellun.Engine.Tests.Core;

public sealed class TagLookupTests : InFreshWorld
{
    /// <summary>
    /// The reference answer: a full scan whose order also decides which node counts as first.
    /// </summary>
    private static List<Node> Walk(string tag) => EngineCore.AllNodes().Where(n => n.ActiveInHierarchy && n.Tag == tag).ToList();

    [Fact]
    public void Lookups_follow_retagging_destroying_hiding_clones_templates_and_scene_order()
    {
        var host = new HeadlessHost();
        var a = new Node("a") { Tag = "Monster" };
        var b = new Node("b") { Tag = "Player" };
        var parent = new Node("parent");
        var c = new Node("c", parent) { Tag = "Monster" };
        Assert.Same(b, Node.FindWithTag("Player"));
        // several: the first in scene order, as a walk finds it
        Assert.Same(Walk("Monster")[0], Node.FindWithTag("Monster"));
        Assert.Equal(Walk("Monster"), Node.FindAllWithTag("Monster"));

        b.Tag = "Untagged";
        Assert.Null(Node.FindWithTag("Player"));
        a.Tag = "Player";
        Assert.Same(a, Node.FindWithTag("Player"));
        Assert.Same(c, Node.FindWithTag("Monster"));
        parent.SetActive(false);
        Assert.Null(Node.FindWithTag("Monster"));
        Assert.Empty(Node.FindAllWithTag("Monster"));
        parent.SetActive(true);
        // Node a became a Player above, so c is the last Monster and nothing may be found after
        // this.
        Node.DestroyImmediate(c);
        Assert.Null(Node.FindWithTag("Monster"));

        // a template outside the scenes is not found; its copy in the scene is
        Node template;
        using (EngineCore.AssetScope()) template = new Node("template") { Tag = "Building" };
        Assert.Null(Node.FindWithTag("Building"));
        var copy = Node.Instantiate(template);
        Assert.Same(copy, Node.FindWithTag("Building"));
        Assert.Same(Walk("Untagged")[0], Node.FindWithTag("Untagged"));
        Assert.Null(Node.FindWithTag("Nothing"));
        host.Step();
    }

    [Fact]
    public void A_destroyed_tagged_node_is_not_kept_alive_by_the_index()
    {
        var host = new HeadlessHost();
        var keep = new Node("keep") { Tag = "Prop" };
        var gone = MakeAndDestroy();
        host.Step();
        // The first pass may only queue finalizers; once they have run, the second can reclaim
        // what they held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.TryGetTarget(out _), "a destroyed node is still referenced");
        Assert.Same(keep, Node.FindWithTag("Prop"));
    }

    /// <summary>
    /// Kept out of line so that the local n ends with this method. Inlined into the test, it could
    /// hold the node through the collection and fail the check for no reason.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference<Node> MakeAndDestroy()
    {
        var n = new Node("gone") { Tag = "Prop" };
        Node.DestroyImmediate(n);
        return new WeakReference<Node>(n);
    }
}
