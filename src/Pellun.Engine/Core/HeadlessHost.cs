namespace Pellun.Engine;

/// <summary>
/// Runs the engine of the current thread's world without a window: every step is one frame of a fixed
/// length. Tests and benchmarks drive time by hand through it. Resetting the engine gives this world a clean
/// engine (no scene, no routines, tweens, contacts, UI or loaded resources, a fresh clock) and leaves every
/// other world alone; what was registered (scenes, templates, log listeners) and the settings stay.
/// </summary>
public sealed class HeadlessHost
{
    public float StepSeconds { get; }

    public HeadlessHost(float stepSeconds = 1f / 60f, bool resetEngine = true)
    {
        StepSeconds = stepSeconds;
        if (resetEngine) EngineCore.Reset(keepSceneBuilders: true);
        Application.Platform = RuntimePlatform.Headless;
    }

    /// <summary>One frame.</summary>
    public void Step() => EngineCore.Frame(StepSeconds);

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Frames until about the given unscaled seconds have passed.</summary>
    public void Run(float seconds) => Step((int)MathF.Ceiling(seconds / StepSeconds - 1e-4f));

    /// <summary>Steps until the condition holds; false when it did not within the frame budget.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Sends the quit moment to every component.</summary>
    public void Quit() => EngineCore.SendApplicationQuit();
}
