namespace Pellun.Engine;

/// <summary>
/// Runs a world on a thread of its own: a new world is made for the job, entered on a new thread with a
/// stack deep enough for the engine, and disposed when the job ends, however it ends.
/// </summary>
public static class WorldThread
{
    /// <summary>The engine and the behaviour trees recurse deeper than a thread's default stack is sized for.</summary>
    public const int StackBytes = 16 << 20;

    /// <summary>Starts the job; the task gives its result or its exception.</summary>
    public static Task<T> Start<T>(string name, Func<EngineWorld, T> job, ThreadPriority priority = ThreadPriority.Normal)
    {
        ArgumentNullException.ThrowIfNull(job);
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                done.SetResult(RunHere(name, job));
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        }, StackBytes)
        { IsBackground = true, Name = name, Priority = priority };
        thread.Start();
        return done.Task;
    }

    /// <summary>Runs the job on a thread of its own and waits for it; its exception is thrown here as it was thrown there.</summary>
    public static T Run<T>(string name, Func<EngineWorld, T> job) => Start(name, job).GetAwaiter().GetResult();

    /// <summary>Runs the job on a thread of its own and waits for it.</summary>
    public static void Run(string name, Action<EngineWorld> job) => Run(name, w => { job(w); return true; });

    /// <summary>Runs the job on the calling thread in a fresh world of its own, disposed after; the thread's own world is current again afterwards.</summary>
    public static T RunHere<T>(string name, Func<EngineWorld, T> job)
    {
        ArgumentNullException.ThrowIfNull(job);
        using var world = new EngineWorld(name);
        using (EngineWorld.Enter(world)) return job(world);
    }
}
