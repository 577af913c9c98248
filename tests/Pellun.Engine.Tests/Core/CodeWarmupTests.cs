using System.Runtime;
using Pellun.Engine;

namespace Pellun.Engine.Tests.Core;

/// <summary>The start-up warm-up compiles methods ahead of their first call and runs none of the code it compiles.</summary>
public sealed class CodeWarmupTests
{
    [Fact]
    public void Warmed_methods_are_not_compiled_on_their_first_call_and_no_type_initialiser_runs()
    {
        var result = CodeWarmup.Run([typeof(CodeWarmupTests).Assembly]);
        Assert.True(result.Methods > 50, $"only {result.Methods} methods compiled");
        Assert.Equal(0, WarmupProbe.HolderInitialised);

        long before = JitInfo.GetCompiledMethodCount(currentThread: true);
        int sum = WarmupSubject.Sum([1, 2, 3, 4]) + new WarmupSubject().Scale(2);
        Assert.Equal(0, JitInfo.GetCompiledMethodCount(currentThread: true) - before);

        // generic code over a value type is left to its first call: the count sees that compile
        before = JitInfo.GetCompiledMethodCount(currentThread: true);
        sum += WarmupSubject.Twice(new WarmupValue(sum)).Value;
        Assert.True(JitInfo.GetCompiledMethodCount(currentThread: true) - before > 0);
        Assert.Equal(10 + 2 * 7 + 2 * 24, sum);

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

    public static T Twice<T>(T value) where T : struct, IWarmupDoubling<T> => value.Doubled();
}

internal interface IWarmupDoubling<T>
{
    T Doubled();
}

internal readonly record struct WarmupValue(int Value) : IWarmupDoubling<WarmupValue>
{
    public WarmupValue Doubled() => new(Value * 2);
}
