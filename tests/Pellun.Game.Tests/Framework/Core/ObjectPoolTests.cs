/*
 * Checks object pools made by the pool component, from creation to automatic release. Register
 * puts an object into a pool as in use, stepped frames add to its use time, and once that time
 * exceeds the limit the object becomes free and Spawn can hand it out again. The tests move time
 * only through m_Host, in frames of 1/16 s, and watch the result through the OnRecycle and OnSpawn
 * callbacks and the counts.
 */
using BrantioFramework.Runtime;
using Pellun.Engine;
using Registry = BrantioFramework.Runtime.Game;

namespace Pellun.Game.Tests.Framework.Core;

public class ObjectPoolTests : InFreshWorld
{
    private sealed class Item
    {
        public readonly string Id;
        public Item(string id) => Id = id;
        public override string ToString() => Id;
        // equal by id, so a pool that compared by equality instead of identity would be caught
        public override bool Equals(object? obj) => obj is Item other && other.Id == Id;
        public override int GetHashCode() => Id.GetHashCode(StringComparison.Ordinal);
    }

    // 1/16 s is exact in binary, so use times add up without rounding
    private const float Step = 0.0625f;

    private readonly HeadlessHost m_Host;
    private readonly ObjectPoolComponent m_Component;

    public ObjectPoolTests()
    {
        // With this frame length 16 steps make exactly one second, which the step counts below
        // rely on.
        m_Host = new HeadlessHost(Step);
        m_Component = new Node("Framework").AddComponent<ObjectPoolComponent>();
    }

    [Fact]
    public void An_object_in_use_goes_back_on_the_first_frame_its_time_exceeds_the_limit()
    {
        var pool = m_Component.CreatePool<Item>("Texts", 2f, 10);
        var recycled = new List<Item>();
        pool.OnRecycle = recycled.Add;
        var a = new Item("a");
        pool.Register(a);

        m_Host.Step(32); // exactly 2 s: not yet over
        Assert.Empty(recycled);
        // The only object is still in use, and Spawn gives null rather than making a new one.
        Assert.Null(pool.Spawn());

        // Frame 33 brings the use time to 2.0625 s, the first value above the limit of 2 s.
        m_Host.Step();
        Assert.Equal(new[] { a }, recycled);
        // Another 2.5 s pass with the object free; a pool that kept counting free objects would
        // release it a second time.
        m_Host.Step(40);
        Assert.Single(recycled);
        Assert.Same(a, pool.Spawn());
    }

    [Fact]
    public void Nothing_ages_while_the_game_is_paused()
    {
        var pool = m_Component.CreatePool<Item>("Paused", 1f, 4);
        int released = 0;
        pool.OnRecycle = _ => released++;
        pool.Register(new Item("a"));
        // Use time follows scaled time, so 200 frames at scale 0 add nothing, although they would
        // make 12.5 s at normal speed.
        Time.TimeScale = 0f;
        m_Host.Step(200);
        Assert.Equal(0, released);
        Time.TimeScale = 1f;
        // 17 frames are 1.0625 s, just over the limit of 1 s; a shorter count would not trigger
        // the release.
        m_Host.Step(17);
        Assert.Equal(1, released);
    }

    [Fact]
    public void With_minus_one_nothing_is_released_but_recycle_still_works()
    {
        // A release time of -1 switches automatic release off. The cast to the concrete pool is
        // for reading SpawnCount and RecycleCount.
        var pool = (ObjectPoolComponent.ObjectPool<Item>)m_Component.CreatePool<Item>("Forever", -1f, 4);
        var a = new Item("a");
        pool.Register(a);
        m_Host.Step(500);
        Assert.Equal(1, pool.SpawnCount);
        pool.Recycle(a);
        Assert.Equal((0, 1), (pool.SpawnCount, pool.RecycleCount));
    }

    [Fact]
    public void Free_objects_are_handed_out_in_the_order_they_were_recycled()
    {
        var pool = m_Component.CreatePool<Item>("Order", -1f, 4);
        var items = new[] { new Item("a"), new Item("b"), new Item("c") };
        foreach (var i in items) pool.Register(i);
        pool.Recycle(items[0]);
        pool.Recycle(items[1]);
        pool.Recycle(items[2]);
        var spawned = new List<Item>();
        pool.OnSpawn = spawned.Add;
        // First in, first out: the array elements are evaluated from left to right, so the three
        // Spawn calls must follow the order of the Recycle calls. The fourth call below finds
        // nothing free.
        Assert.Equal(items, new[] { pool.Spawn()!, pool.Spawn()!, pool.Spawn()! });
        Assert.Equal(items, spawned);
        Assert.Null(pool.Spawn());
    }

    [Fact]
    public void Spawning_resets_the_use_time()
    {
        var pool = m_Component.CreatePool<Item>("Reuse", 1f, 4);
        int released = 0;
        pool.OnRecycle = _ => released++;
        var a = new Item("a");
        pool.Register(a);
        m_Host.Step(17); // 1.0625 s
        Assert.Equal(1, released);
        Assert.Same(a, pool.Spawn());
        // Had the old 1.0625 s been kept, the object would have been released again on the first
        // of these frames. Counting from zero, 16 frames reach the limit without exceeding it.
        m_Host.Step(16); // 1 s since the spawn: still in use
        Assert.Equal(1, released);
        m_Host.Step();
        Assert.Equal(2, released);
    }

    [Fact]
    public void Recycling_an_object_that_is_not_in_use_here_changes_nothing()
    {
        var pool = (ObjectPoolComponent.ObjectPool<Item>)m_Component.CreatePool<Item>("Mine", -1f, 4);
        var other = m_Component.CreatePool<Item>("Other", -1f, 4);
        int calls = 0;
        pool.OnRecycle = _ => calls++;
        var a = new Item("a");
        var foreign = new Item("x");
        pool.Register(a);
        other.Register(foreign);
        // Only this call finds the object in use in this pool, so the callback count stays at 1
        // through the three calls after it.
        pool.Recycle(a);
        pool.Recycle(a);                // already free
        pool.Recycle(foreign);          // belongs to the other pool
        pool.Recycle(new Item("a"));    // equal name, other object
        Assert.Equal(1, calls);
        Assert.Equal((0, 1), (pool.SpawnCount, pool.RecycleCount));
    }

    [Fact]
    public void Counts_add_up_after_one_auto_release()
    {
        var pool = (ObjectPoolComponent.ObjectPool<Item>)m_Component.CreatePool<Item>("Counts", 1f, 4);
        pool.Register(new Item("old"));
        m_Host.Step(10);
        pool.Register(new Item("new"));
        m_Host.Step(8); // old at 1.125 s, new at 0.5 s
        // Count covers objects in use and free ones together: 2 = 1 + 1. Only the older object has
        // passed the limit of 1 s.
        Assert.Equal((2, 1, 1), (pool.Count, pool.SpawnCount, pool.RecycleCount));
    }

    [Fact]
    public void An_empty_or_destroyed_object_is_not_registered()
    {
        var items = m_Component.CreatePool<Item>("Items", -1f, 4);
        var nodes = m_Component.CreatePool<Node>("Nodes", -1f, 4);
        var dead = new Node("Dead");
        // The variable still holds a reference after this, so the pool can't rely on a plain null
        // reference check to turn the node away.
        Node.DestroyImmediate(dead);
        using var log = new LogCapture();
        // Both bad objects are reported in the log instead of by an exception, and neither is
        // counted.
        items.Register(null!);
        nodes.Register(dead);
        Assert.Equal(new[] { (LogLevel.Error, "Object is invalid."), (LogLevel.Error, "Object is invalid.") }, log.Lines);
        Assert.Equal(0, items.Count);
        Assert.Equal(0, nodes.Count);
    }

    [Fact]
    public void Capacity_changes_are_logged_and_negative_ones_reported()
    {
        var pool = (ObjectPoolComponent.ObjectPool<Item>)m_Component.CreatePool<Item>("Cap", -1f, 10);
        using var log = new LogCapture();
        // Setting the value it already has is silent; only a real change writes the info line.
        pool.Capacity = 10;
        Assert.Empty(log.Lines);
        pool.Capacity = 20;
        string name = typeof(Item).FullName + ".Cap";
        Assert.Equal((LogLevel.Info, "<color=#888888>Object pool '" + name + "' capacity changed from '10' to '20'.</color>"),
            Assert.Single(log.Lines));
        pool.Capacity = -1;
        Assert.Equal((LogLevel.Error, "Capacity is invalid."), log.Lines[1]);
        // The error doesn't stop the assignment: the negative value can be read back afterwards.
        Assert.Equal(-1, pool.Capacity);
    }

    [Fact]
    public void Changing_the_release_time_applies_to_time_already_counted()
    {
        var pool = (ObjectPoolComponent.ObjectPool<Item>)m_Component.CreatePool<Item>("Late", -1f, 4);
        pool.Register(new Item("a"));
        // Use time is counted even while release is off: 32 frames give 2 s. With the limit then
        // set to 1.5 s, the next frame releases the object; counting from the change would take 25
        // frames.
        m_Host.Step(32);
        pool.AutoReleaseTime = 1.5f;
        m_Host.Step();
        Assert.Equal(1, pool.RecycleCount);
    }

    [Fact]
    public void A_duplicate_pool_fails_and_the_first_stays()
    {
        var first = m_Component.CreatePool<Item>("AnimTextObjectPool", 2f, 4);
        // Type and name together identify a pool. The failed call must leave the first pool
        // registered and working, which the register, recycle and spawn round below confirms.
        Assert.Throws<ArgumentException>(() => m_Component.CreatePool<Item>("AnimTextObjectPool", 2f, 4));
        Assert.Equal(1, m_Component.PoolCount);
        var a = new Item("a");
        first.Register(a);
        first.Recycle(a);
        Assert.Same(a, first.Spawn());

        // the same name for another type is another pool
        m_Component.CreatePool<Node>("AnimTextObjectPool", 2f, 4);
        Assert.Equal(2, m_Component.PoolCount);
    }

    [Fact]
    public void Pool_names_and_full_names()
    {
        // A null name is read back as empty text, and the full name is then the type name alone,
        // with no dot after it.
        var unnamed = m_Component.CreatePool<Item>(null, -1f, 1);
        Assert.Equal("", unnamed.Name);
        Assert.Equal(typeof(Item).FullName, unnamed.FullName);
        Assert.Equal(typeof(Item), unnamed.ObjectType);
    }

    [Fact]
    public void A_template_node_makes_a_pool_named_after_it()
    {
        Node template;
        // Inside the asset scope the node is made as a template, outside the scene. The pool takes
        // its name and object type from it, but the template itself isn't put into the pool.
        using (EngineCore.AssetScope()) template = new Node("AddScoreText");
        var pool = template.CreatePool(1f, 8);
        Assert.Equal("AddScoreText", pool.Name);
        Assert.Equal("Pellun.Engine.Node.AddScoreText", pool.FullName);
        var clone = Node.Instantiate(template);
        pool.Register(clone);
        // The clone starts in use, so it has to pass the 1 s limit before Spawn can return it.
        m_Host.Step(17);
        Assert.Same(clone, pool.Spawn());
    }

    [Fact]
    public void A_template_pool_without_the_pool_component_fails_clearly()
    {
        // The component made in the constructor still exists, but template.CreatePool finds it
        // through the registry, so emptying that is enough to make the call fail.
        Registry.ClearForTests();
        var template = new Node("T");
        var e = Assert.Throws<InvalidOperationException>(() => template.CreatePool(1f, 1));
        Assert.Contains("ObjectPoolComponent", e.Message);
    }
}
