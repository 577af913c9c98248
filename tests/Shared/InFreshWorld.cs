using Pellun.Engine;

namespace Pellun.Testing;

/// <summary>
/// A test class whose every test runs in a world of its own: made and entered on the test's thread before
/// the test class's constructor body runs, and disposed after its Dispose. A test needing a second clean
/// engine starts another world (<see cref="EngineWorld.StartFresh"/>). For synchronous tests: a world stays
/// with the thread that entered it, and an awaiting test may go on on another.
/// </summary>
public abstract class InFreshWorld : IDisposable
{
    protected InFreshWorld() => TestWorld = EngineWorld.StartFresh(GetType().Name);

    /// <summary>The test's world.</summary>
    protected EngineWorld TestWorld { get; }

    public virtual void Dispose()
    {
        TestWorld.Dispose();
        GC.SuppressFinalize(this);
    }
}
