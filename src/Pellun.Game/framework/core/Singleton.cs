using System.Reflection;
using Pellun.Engine;

namespace BrantioFramework.Runtime;

/// <summary>A plain singleton gets this call once, right after it was made.</summary>
public interface ISingleton
{
    void OnSingletonInit();
}

/// <summary>One instance of a plain class per world, made on first use under a lock.</summary>
public abstract class Singleton<T> : ISingleton where T : Singleton<T>
{
    private sealed class State { public T? Instance; }
    private static readonly WorldLocal<State> s_state = new();
    // guards the making only; the lock holds no state of its own
    private static readonly object mLock = new();

    /// <summary>The current world's instance.</summary>
    protected static T? mInstance { get => s_state.Value.Instance; set => s_state.Value.Instance = value; }

    protected Singleton()
    {
    }

    public static T Instance
    {
        get
        {
            lock (mLock)
            {
                var s = s_state.Value;
                return s.Instance ??= SingletonCreator.CreateSingleton<T>();
            }
        }
    }

    /// <summary>Forgets the instance; the next read of <see cref="Instance"/> makes a new one.</summary>
    public virtual void Dispose() => mInstance = null;

    public virtual void OnSingletonInit()
    {
    }
}

public static class SingletonCreator
{
    /// <summary>Makes a T through its non-public parameterless constructor and runs its init hook.</summary>
    public static T CreateSingleton<T>() where T : class, ISingleton
    {
        var ctor = typeof(T).GetConstructors(BindingFlags.Instance | BindingFlags.NonPublic)
            .FirstOrDefault(c => c.GetParameters().Length == 0);
        if (ctor == null) throw new InvalidOperationException("Non-Public Constructor() not found! in " + typeof(T).FullName);
        // a constructor's own exception reaches the caller unwrapped
        var instance = (T)ctor.Invoke(BindingFlags.DoNotWrapExceptions, null, null, null);
        instance.OnSingletonInit();
        return instance;
    }
}
