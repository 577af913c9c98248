using System.Runtime;
using Pellun.Engine;

namespace Pellun.Engine.Tests.Core;

/// <summary>The start-up warm-up compiles methods ahead of their first call and runs none of the code it compiles.</summary>
public sealed class CodeWarmupTests : InFreshWorld
{
    [Fact]
    public void Warmed_methods_are_not_compiled_on_their_first_call_and_no_type_initialiser_runs()
    {
        var result = CodeWarmup.Run([typeof(CodeWarmupTests).Assembly]);
        Assert.True(result.Methods > 50, $"only {result.Methods} methods compiled");
        Assert.True(result.Generic > 0, "no generic code compiled");
        Assert.Equal(0, WarmupProbe.HolderInitialised);

        // plain methods, generic code called with a value type, a generic base class's override
        long before = JitInfo.GetCompiledMethodCount(currentThread: true);
        int sum = WarmupSubject.Sum([1, 2, 3, 4]) + new WarmupSubject().Scale(2);
        var pairs = new List<WarmupValue> { new(sum) };
        sum += WarmupSubject.Twice(pairs[0]).Value;
        WarmupBase<WarmupValue> derived = new WarmupDerived();
        sum += derived.Pick(new WarmupValue(1), new WarmupValue(2)).Value;
        Assert.Equal(0, JitInfo.GetCompiledMethodCount(currentThread: true) - before);
        Assert.Equal(10 + 14 + 48 + 2, sum);

        // an instantiation nothing in the code names is left to its first call, and the count sees that compile
        var thrice = typeof(WarmupSubject).GetMethod(nameof(WarmupSubject.Thrice))!.MakeGenericMethod(typeof(WarmupValue))
            .CreateDelegate<Func<WarmupValue, WarmupValue>>();
        before = JitInfo.GetCompiledMethodCount(currentThread: true);
        Assert.Equal(9, thrice(new WarmupValue(3)).Value);
        Assert.True(JitInfo.GetCompiledMethodCount(currentThread: true) - before > 0);

        // the initialiser runs when the game first touches the type, not before
        Assert.Equal(11, WarmupHolder.Value);
        Assert.Equal(1, WarmupProbe.HolderInitialised);
    }
}

internal static class WarmupProbe
{
    public static int HolderInitialised;
}

internal static class WarmupHolder
{
    public static readonly int Value = 11;

    static WarmupHolder() => Interlocked.Increment(ref WarmupProbe.HolderInitialised);

    public static int Read() => Value;
}

internal sealed class WarmupSubject
{
    private readonly int _factor = 7;

    public static int Sum(int[] values)
    {
        int s = 0;
        foreach (var v in values) s += v;
        return s;
    }

    public int Scale(int x) => x * _factor;

    public static T Twice<T>(T value) where T : struct, IWarmupScaling<T> => value.Times(2);

    public static T Thrice<T>(T value) where T : struct, IWarmupScaling<T> => value.Times(3);
}

internal interface IWarmupScaling<T>
{
    T Times(int k);
}

internal readonly record struct WarmupValue(int Value) : IWarmupScaling<WarmupValue>
{
    public WarmupValue Times(int k) => new(Value * k);
}

internal abstract class WarmupBase<T> where T : struct
{
    public virtual T Pick(T first, T second) => Choose(first, second) ? first : second;

    protected abstract bool Choose(T first, T second);
}

internal sealed class WarmupDerived : WarmupBase<WarmupValue>
{
    protected override bool Choose(WarmupValue first, WarmupValue second) => first.Value > second.Value;
}
