using System.Reflection;

namespace BrantioFramework.Runtime;

/// <summary>A plain singleton gets this call once, right after it was made.</summary>
public interface ISingleton
{
    void OnSingletonInit();
}

/// <summary>One process-wide instance of a plain class, made on first use under a lock.</summary>
public abstract class Singleton<T> : ISingleton where T : Singleton<T>
{
    protected static T? mInstance;
    private static readonly object mLock = new();

    protected Singleton()
    {
    }

    public static T Instance
    {
        get
        {
            lock (mLock)
            {
                mInstance ??= SingletonCreator.CreateSingleton<T>();
            }
            return mInstance;
        }
    }

    public virtual void Dispose() => mInstance = null;

    public virtual void OnSingletonInit()
    {
    }
}

public static class SingletonCreator
{
    public static T CreateSingleton<T>() where T : class, ISingleton
    {
        var ctor = typeof(T).GetConstructors(BindingFlags.Instance | BindingFlags.NonPublic)
            .FirstOrDefault(c => c.GetParameters().Length == 0);
        if (ctor == null) throw new InvalidOperationException("Non-Public Constructor() not found! in " + typeof(T).FullName);
        var instance = (T)ctor.Invoke(null);
        instance.OnSingletonInit();
        return instance;
    }
}
