namespace Pellun.Engine;

/// <summary>
/// A list of listeners for a UI event. Invoke calls each of them in order; a listener that throws is
/// logged and the rest still run. Listeners may add or remove listeners while the event runs.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        if (_listeners.Count == 0) return;
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    internal UiEvent CloneFor(Func<object?, object?> remap)
    {
        var copy = new UiEvent();
        foreach (var l in _listeners) copy._listeners.Add(UiEventCloning.Remap(l, remap));
        return copy;
    }
}

/// <summary>A UI event with one argument (a new value, a text).</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        if (_listeners.Count == 0) return;
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    internal UiEvent<T> CloneFor(Func<object?, object?> remap)
    {
        var copy = new UiEvent<T>();
        foreach (var l in _listeners) copy._listeners.Add(UiEventCloning.Remap(l, remap));
        return copy;
    }
}

internal static class UiEventCloning
{
    /// <summary>A listener bound to a node or component of the cloned tree is re-bound to its copy.</summary>
    public static TDelegate Remap<TDelegate>(TDelegate listener, Func<object?, object?> remap) where TDelegate : Delegate
    {
        if (listener.Target is not (Node or Component)) return listener;
        var target = remap(listener.Target);
        if (ReferenceEquals(target, listener.Target) || target == null) return listener;
        try
        {
            return (TDelegate)Delegate.CreateDelegate(typeof(TDelegate), target, listener.Method);
        }
        catch (ArgumentException)
        {
            return listener;
        }
    }
}
