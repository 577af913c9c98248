namespace BrantioFramework.Runtime;

/// <summary>A pool of objects that the caller makes: register new ones, spawn free ones, recycle used ones.</summary>
public interface IObjectPool<T> where T : class
{
    string Name { get; }

    string FullName { get; }

    Type ObjectType { get; }

    int Count { get; }

    /// <summary>Called with an object each time it goes back to the free list.</summary>
    Action<T>? OnRecycle { set; }

    /// <summary>Called with an object each time Spawn hands it out.</summary>
    Action<T>? OnSpawn { set; }

    /// <summary>Enters a newly made object, counted as in use.</summary>
    void Register(T obj);

    /// <summary>The free object recycled longest ago, now in use; null when none is free.</summary>
    T? Spawn();

    /// <summary>Gives an object in use back before its time runs out; others are ignored.</summary>
    void Recycle(T obj);
}
