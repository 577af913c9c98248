using BrantioFramework.Runtime;

namespace Pellun.Game.Tests.Framework.Core;

public class SingletonTests
{
    private sealed class Counted : Singleton<Counted>
    {
        public static int Inits;
        public static int Constructed;

        private Counted() => Interlocked.Increment(ref Constructed);

        public override void OnSingletonInit() => Interlocked.Increment(ref Inits);

        public static void ResetCounts()
        {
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

        public static bool IsEmpty => mInstance == null;
    }

    [Fact]
    public void InstanceIsMadeOnceAndInitialisedOnce()
    {
        Counted.ResetCounts();
        var a = Counted.Instance;
        var b = Counted.Instance;
        Assert.Same(a, b);
        Assert.Equal(1, Counted.Inits);
        Assert.Equal(1, Counted.Constructed);
    }

    [Fact]
    public void DisposeForgetsTheInstanceAndTheNextReadMakesANewOne()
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
    public void ConcurrentFirstReadsMakeExactlyOneInstance()
    {
        const int threads = 16;
        using var start = new Barrier(threads);
        var seen = new Slow[threads];
        var workers = Enumerable.Range(0, threads).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            seen[i] = Slow.Instance;
        })).ToArray();
        foreach (var t in workers) t.Start();
        foreach (var t in workers) t.Join();
        Assert.Equal(1, Slow.Constructed);
        Assert.All(seen, s => Assert.Same(seen[0], s));
    }

    [Fact]
    public void AClassWithoutANonPublicConstructorFailsOnEveryRead()
    {
        for (int i = 0; i < 2; i++)
        {
            var e = Assert.ThrowsAny<Exception>(() => PublicOnly.Instance);
            Assert.Equal("Non-Public Constructor() not found! in " + typeof(PublicOnly).FullName, e.Message);
        }
    }

    [Fact]
    public void AFailingConstructorReachesTheCallerAndLeavesTheInstanceEmpty()
    {
        Failing.Attempts = 0;
        Assert.Throws<InvalidDataException>(() => Failing.Instance);
        Assert.True(Failing.IsEmpty);
        Assert.Throws<InvalidDataException>(() => Failing.Instance);
        Assert.Equal(2, Failing.Attempts);
    }

    [Fact]
    public void CreatorCallsTheInitHookBeforeHandingTheObjectOut()
    {
        Counted.ResetCounts();
        var made = SingletonCreator.CreateSingleton<Counted>();
        Assert.NotNull(made);
        Assert.Equal(1, Counted.Inits);
    }
}
