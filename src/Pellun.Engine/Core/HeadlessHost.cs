namespace Pellun.Engine;

/// <summary>
/// Runs a world without a window: every step is one frame of a fixed length, taken inside that world.
/// Tests and benchmarks drive time by hand through it. The host runs the world it is given, or the one
/// the calling thread has entered; it neither makes nor ends one: whoever made the world disposes it, and
/// a clean engine is a new world.
/// </summary>
public sealed class HeadlessHost
{
    public float StepSeconds { get; }

    /// <summary>The world the steps run in.</summary>
    public EngineWorld World { get; }

    public HeadlessHost(float stepSeconds = 1f / 60f)
        : this(EngineWorld.Current, stepSeconds)
    {
    }

    public HeadlessHost(EngineWorld world, float stepSeconds = 1f / 60f)
    {
        ArgumentNullException.ThrowIfNull(world);
        World = world;
        StepSeconds = stepSeconds;
        using var inWorld = EngineWorld.Enter(world);
        Application.Platform = RuntimePlatform.Headless;
    }

    /// <summary>One frame.</summary>
    public void Step()
    {
        using var inWorld = EngineWorld.Enter(World);
        EngineCore.Frame(StepSeconds);
    }

    public void Step(int frames)
    {
        using var inWorld = EngineWorld.Enter(World);
        for (int i = 0; i < frames; i++) EngineCore.Frame(StepSeconds);
    }

    /// <summary>Frames until about the given unscaled seconds have passed.</summary>
    public void Run(float seconds) => Step((int)MathF.Ceiling(seconds / StepSeconds - 1e-4f));

    /// <summary>Steps until the condition holds; false when it did not within the frame budget.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        using var inWorld = EngineWorld.Enter(World);
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            EngineCore.Frame(StepSeconds);
        }
        return condition();
    }

    /// <summary>Sends the quit moment to every component.</summary>
    public void Quit()
    {
        using var inWorld = EngineWorld.Enter(World);
        EngineCore.SendApplicationQuit();
    }
}
