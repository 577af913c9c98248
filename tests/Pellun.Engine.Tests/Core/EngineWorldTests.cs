using Pellun.Engine;
using Xunit;

namespace Pellun.Engine.Tests.Core;

public class EngineWorldTests
{
    [Fact]
    public void Worlds_on_two_threads_keep_their_own_clock()
    {
        var frames = new int[2];
        var times = new double[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            var host = new HeadlessHost(i == 0 ? 0.01f : 0.02f);
            host.Step(100 * (i + 1));
            frames[i] = Time.FrameCount;
            times[i] = Time.TimeExact;
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Assert.Equal(new[] { 100, 200 }, frames);
        Assert.Equal(1.0, times[0], 3);
        Assert.Equal(4.0, times[1], 3);
    }

    [Fact]
    public void Entering_a_world_switches_state_until_the_scope_ends()
    {
        var outer = EngineWorld.Current;
        Time.TimeScale = 0.5f;
        var other = new EngineWorld();
        using (EngineWorld.Enter(other))
        {
            Assert.Same(other, EngineWorld.Current);
            Assert.Equal(1f, Time.TimeScale);
            Time.TimeScale = 2f;
        }
        Assert.Same(outer, EngineWorld.Current);
        Assert.Equal(0.5f, Time.TimeScale);
        using (EngineWorld.Enter(other)) Assert.Equal(2f, Time.TimeScale);
        Time.TimeScale = 1f;
    }
}
