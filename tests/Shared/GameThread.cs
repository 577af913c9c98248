using Pellun.Engine;

namespace Pellun.Testing;

/// <summary>Runs a job on a thread with the stack the game needs (a pool thread's is too shallow), to its end.</summary>
public static class GameThread
{
    public static T Run<T>(Func<T> job)
    {
        T result = default!;
        Exception? fault = null;
        var t = new Thread(() =>
        {
            try { result = job(); }
            catch (Exception e) { fault = e; }
        }, WorldThread.StackBytes);
        t.Start();
        t.Join();
        if (fault != null) throw new Xunit.Sdk.XunitException("on the game thread: " + fault);
        return result;
    }
}
