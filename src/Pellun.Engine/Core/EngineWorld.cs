using System.Runtime.CompilerServices;

namespace Pellun.Engine;

/// <summary>
/// One running game: its scenes, physics, UI, navigation, render registry, clock, routines, tweens, and
/// the game's own per-run state. The static entry points (Time, Physics, Resources, ...) are facades over
/// the world of the current thread, so worlds on different threads run side by side without sharing
/// anything. A thread gets a fresh world the first time it asks for one.
/// </summary>
public sealed class EngineWorld
{
    [ThreadStatic] private static EngineWorld? t_current;
    private static int s_slots;
    private static volatile bool s_sideBySide;

    /// <summary>
    /// True when this process runs several worlds at once (a threaded bench, a parallel test run). One flag
    /// for the process, as it says what the process does: work that stops every thread of the process, such
    /// as a forced garbage collection, is then left out, since it would stall every other world with it.
    /// </summary>
    public static bool SideBySide
    {
        get => s_sideBySide;
        set => s_sideBySide = value;
    }

    private object?[] _values = new object?[Math.Max(64, Volatile.Read(ref s_slots))];

    /// <summary>The world this thread runs.</summary>
    public static EngineWorld Current
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => t_current ?? Adopt(new EngineWorld());
    }

    /// <summary>Makes the world current on this thread until the returned scope is disposed.</summary>
    public static Scope Enter(EngineWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var previous = t_current;
        t_current = world;
        return new Scope(previous);
    }

    /// <summary>Gives this thread a new, empty world and returns it.</summary>
    public static EngineWorld StartFresh() => Adopt(new EngineWorld());

    private static EngineWorld Adopt(EngineWorld world) => t_current = world;

    internal static int NewSlot() => Interlocked.Increment(ref s_slots) - 1;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal T Get<T>(int slot) where T : class, new()
    {
        var values = _values;
        if ((uint)slot < (uint)values.Length && values[slot] is { } v) return Unsafe.As<T>(v);
        return Create<T>(slot);
    }

    internal T Set<T>(int slot, T value) where T : class
    {
        if (slot >= _values.Length) Array.Resize(ref _values, Math.Max(slot + 1, _values.Length * 2));
        _values[slot] = value;
        return value;
    }

    private T Create<T>(int slot) where T : class, new() => Set(slot, new T());

    /// <summary>The state objects this world holds so far, one per static class that asked (for diagnostics: a leak census walks them).</summary>
    public IEnumerable<object> States()
    {
        foreach (var v in _values)
            if (v != null) yield return v;
    }

    /// <summary>Restores the world that was current before <see cref="Enter"/>.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly EngineWorld? _previous;
        internal Scope(EngineWorld? previous) => _previous = previous;
        public void Dispose() => t_current = _previous;
    }
}

/// <summary>
/// State that every world holds its own copy of: a static class keeps its mutable fields in a
/// <typeparamref name="T"/> and reads them through <see cref="Value"/>. Each world creates its value
/// with <c>new T()</c> the first time it is asked.
/// </summary>
public sealed class WorldLocal<T> where T : class, new()
{
    private readonly int _slot = EngineWorld.NewSlot();

    /// <summary>The current world's value.</summary>
    public T Value
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => EngineWorld.Current.Get<T>(_slot);
    }

    /// <summary>The given world's value.</summary>
    public T In(EngineWorld world) => world.Get<T>(_slot);

    /// <summary>Replaces the current world's value with a fresh one and returns it.</summary>
    public T Reset() => EngineWorld.Current.Set(_slot, new T());
}
