/*
 * Pins down the life of a Singleton<T>: created on first read through a non-public constructor,
 * initialised once, forgotten on Dispose and held separately by each EngineWorld. The nested
 * classes each provoke one situation and count constructions or hook calls in static fields. Those
 * counters are shared by the whole process, unlike the instances, so tests reset them or read them
 * at a chosen moment.
 */
using BrantioFramework.Runtime;
using Pellun.Engine;

namespace Pellun.Game.Tests.Framework.Core;

public class SingletonTests : InFreshWorld
{
    private sealed class Counted : Singleton<Counted>
    {
        public static int Inits;
        public static int Constructed;

        private Counted() => Interlocked.Increment(ref Constructed);

        public override void OnSingletonInit() => Interlocked.Increment(ref Inits);

        public static void ResetCounts()
        {
            // The instance has to go along with the counts: with one left over, the next read
            // would construct nothing and the counts would stay at 0.
            mInstance = null;
            Inits = Constructed = 0;
        }
    }

    private sealed class Slow : Singleton<Slow>
    {
        public static int Constructed;

        private Slow()
        {
            Interlocked.Increment(ref Constructed);
            Thread.Sleep(20);
        }
    }

    private sealed class PublicOnly : Singleton<PublicOnly>
    {
        public PublicOnly()
        {
        }
    }

    private sealed class Failing : Singleton<Failing>
    {
        public static int Attempts;

        private Failing()
        {
            Attempts++;
            throw new InvalidDataException("broken");
        }

        /// <summary>
        /// Looks at the stored field directly, because reading Instance would start another
        /// construction.
        /// </summary>
        public static bool IsEmpty => mInstance == null;
    }

    [Fact]
    public void Instance_is_made_once_and_initialised_once()
    {
        Counted.ResetCounts();
        var a = Counted.Instance;
        var b = Counted.Instance;
        Assert.Same(a, b);
        Assert.Equal(1, Counted.Inits);
        Assert.Equal(1, Counted.Constructed);
    }

    [Fact]
    public void Dispose_forgets_the_instance_and_the_next_read_makes_a_new_one()
    {
        Counted.ResetCounts();
        var first = Counted.Instance;
        first.Dispose();
        var second = Counted.Instance;
        Assert.NotSame(first, second);
        Assert.Equal(2, Counted.Inits);
        Assert.Same(second, Counted.Instance);
    }

    [Fact]
    public void Threads_taking_turns_in_one_world_share_its_instance_and_another_world_has_its_own()
    {
        const int threads = 16;
        using var world = new EngineWorld();
        var turn = new object();
        var seen = new Slow[threads];
        var workers = Enumerable.Range(0, threads).Select(i => new Thread(() =>
        {
            // a world runs on one thread at a time: they go in one after the other
            lock (turn)
            {
                // Declared inside the lock, so the world is left before the next thread gets its
                // turn.
                using var _ = EngineWorld.Enter(world);
                seen[i] = Slow.Instance;
            }
        })).ToArray();
        foreach (var t in workers) t.Start();
        foreach (var t in workers) t.Join();
        // Has to come before the second world is used below, since its own instance raises the
        // same static counter to 2.
        Assert.Equal(1, Slow.Constructed);
        Assert.All(seen, s => Assert.Same(seen[0], s));

        Slow? other = null;
        var elsewhere = new Thread(() =>
        {
            using var own = EngineWorld.StartFresh();
            other = Slow.Instance;
        });
        elsewhere.Start();
        elsewhere.Join();
        Assert.NotNull(other);
        Assert.NotSame(seen[0], other);
        // Going back to the first world shows that the second one's instance did not replace the
        // first.
        using (EngineWorld.Enter(world)) Assert.Same(seen[0], Slow.Instance);
    }

    [Fact]
    public void A_class_without_a_non_public_constructor_fails_on_every_read()
    {
        // Read twice to show that the failure repeats with the same message and that no half-made
        // instance is returned the second time.
        for (int i = 0; i < 2; i++)
        {
            var e = Assert.ThrowsAny<Exception>(() => PublicOnly.Instance);
            Assert.Equal("Non-Public Constructor() not found! in " + typeof(PublicOnly).FullName, e.Message);
        }
    }

    [Fact]
    public void A_failing_constructor_reaches_the_caller_and_leaves_the_instance_empty()
    {
        Failing.Attempts = 0;
        // Assert.Throws demands the exact type, so a reflection wrapper such as
        // TargetInvocationException would fail here. Two attempts in total prove that the second
        // read runs the constructor again.
        Assert.Throws<InvalidDataException>(() => Failing.Instance);
        Assert.True(Failing.IsEmpty);
        Assert.Throws<InvalidDataException>(() => Failing.Instance);
        Assert.Equal(2, Failing.Attempts);
    }

    [Fact]
    public void Creator_calls_the_init_hook_before_handing_the_object_out()
    {
        Counted.ResetCounts();
        // Instance is never read here, so the single hook call must come from the creator itself.
        var made = SingletonCreator.CreateSingleton<Counted>();
        Assert.NotNull(made);
        Assert.Equal(1, Counted.Inits);
    }
}
