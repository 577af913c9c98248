using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Pellun.Engine;

/// <summary>
/// One running game: its scenes, physics, UI, navigation, render registry, clock, routines, tweens, and
/// the game's own per-run state. The static entry points (Time, Physics, Resources, ...) are facades over
/// the world the current thread has entered, so worlds on different threads run side by side without
/// sharing anything.
/// <para>
/// Whoever runs a world makes it, enters it and disposes it: the headless host's caller, the window's
/// program, a bench thread, a server worker. A world is used by one thread at a time, the one inside it;
/// other threads hand it work with <see cref="Post"/>. A thread that has entered no world gets a
/// <see cref="NoWorldException"/> from any facade, never a world of its own.
/// </para>
/// </summary>
public sealed class EngineWorld : IDisposable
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
    // work handed in by other threads, run by the world's own thread at the start of its next frame
    private readonly ConcurrentQueue<Action> _inbox = new();
    // the managed id of the thread inside the world (0: none) and how deeply it has entered
    private int _owner;
    private int _depth;
    private volatile bool _disposed;
    // what the thread ran before StartFresh, current again when this world goes
    private EngineWorld? _before;

    public EngineWorld(string? name = null) => Name = name ?? "world";

    /// <summary>For messages and the debugger.</summary>
    public string Name { get; }

    public bool IsDisposed => _disposed;

    /// <summary>The world this thread has entered.</summary>
    /// <exception cref="NoWorldException">when the thread has entered none</exception>
    public static EngineWorld Current
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => t_current ?? NoWorld(null);
    }

    /// <summary>The world this thread has entered, or null.</summary>
    public static EngineWorld? CurrentOrNull => t_current;

    /// <summary>
    /// Makes the world current on this thread until the returned scope is disposed. A world another thread is
    /// inside, or a disposed one, cannot be entered.
    /// </summary>
    public static Scope Enter(EngineWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Take();
        var previous = t_current;
        t_current = world;
        return new Scope(world, previous);
    }

    /// <summary>
    /// Makes a new, empty world and enters it on this thread until the world is disposed (no scope to keep):
    /// for a thread that runs one world for a while, such as a test's. Disposing it makes the world this
    /// thread ran before current again.
    /// </summary>
    public static EngineWorld StartFresh(string? name = null)
    {
        var world = new EngineWorld(name);
        world.Take();
        world._before = t_current;
        t_current = world;
        return world;
    }

    internal static int NewSlot() => Interlocked.Increment(ref s_slots) - 1;

    // ------------------------------------------------------------ the inbox

    /// <summary>
    /// Hands work to the world from any thread: it runs on the world's own thread at the start of its next
    /// frame, after the clock has moved on, in the order it was posted. False when the world was disposed
    /// and takes no more work.
    /// </summary>
    public bool Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (_disposed) return false;
        _inbox.Enqueue(work);
        return true;
    }

    /// <summary>Work posted and not yet run.</summary>
    public int PendingPosts => _inbox.Count;

    // what was posted before the frame began; work posted meanwhile waits for the next frame
    internal void RunPosted()
    {
        var inbox = _inbox;
        int n = inbox.Count;
        while (n-- > 0 && inbox.TryDequeue(out var work))
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    // ------------------------------------------------------------ the owner

    private void Take()
    {
        int me = Environment.CurrentManagedThreadId;
        int owner = Interlocked.CompareExchange(ref _owner, me, 0);
        if (owner != 0 && owner != me)
            throw new InvalidOperationException($"The world '{Name}' is in use by thread {owner}, so thread {me} cannot enter it: a world runs on one thread at a time. Hand it work with Post.");
        if (_disposed)
        {
            if (owner == 0) Volatile.Write(ref _owner, 0);
            throw new ObjectDisposedException(nameof(EngineWorld), $"The world '{Name}' was disposed and can no longer be entered.");
        }
        _depth++;
    }

    private void Leave()
    {
        if (_depth > 0 && --_depth == 0) Volatile.Write(ref _owner, 0);
    }

    /// <summary>Refuses a thread other than the one inside the world (when one is).</summary>
    internal void CheckThread()
    {
        int owner = Volatile.Read(ref _owner);
        if (owner != 0 && owner != Environment.CurrentManagedThreadId)
            throw new InvalidOperationException($"The world '{Name}' is run by thread {owner} and was touched from thread {Environment.CurrentManagedThreadId}; hand it work with Post.");
        if (_disposed) throw new ObjectDisposedException(nameof(EngineWorld), $"The world '{Name}' was disposed.");
    }

    // ------------------------------------------------------------ the end

    /// <summary>
    /// Ends the world: its routines stop, its nodes count as destroyed, its data-folder claim goes back, its
    /// caches and every state it holds are let go, and posted work that did not run is dropped. Done by the
    /// thread inside it, or by any thread once none is. A disposed world can no longer be entered.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        Take();
        var previous = t_current;
        t_current = this;
        List<Exception>? faults = null;
        try
        {
            // the states that own something outside the world end it, in the order they were made
            var values = _values;
            for (int i = 0; i < values.Length; i++)
            {
                if (values[i] is not IDisposable d) continue;
                try { d.Dispose(); }
                catch (Exception e) { (faults ??= new()).Add(e); }
            }
        }
        finally
        {
            _disposed = true;
            _values = Array.Empty<object?>();
            _inbox.Clear();
            // the thread goes back to what it ran before; never to a world that has gone
            var back = ReferenceEquals(previous, this) ? _before : previous;
            t_current = back is { IsDisposed: false } ? back : null;
            _before = null;
            _depth = 0;
            Volatile.Write(ref _owner, 0);
        }
        if (faults != null) throw new AggregateException($"The world '{Name}' did not end cleanly.", faults);
    }

    // ------------------------------------------------------------ slots

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal T Get<T>(int slot) where T : class, new()
    {
        AssertOwner();
        var values = _values;
        if ((uint)slot < (uint)values.Length && values[slot] is { } v) return Unsafe.As<T>(v);
        return Create<T>(slot);
    }

    internal T Set<T>(int slot, T value) where T : class
    {
        if (_disposed) throw new ObjectDisposedException(nameof(EngineWorld), $"The world '{Name}' was disposed: nothing in it can be used.");
        if (slot >= _values.Length) Array.Resize(ref _values, Math.Max(slot + 1, _values.Length * 2));
        _values[slot] = value;
        return value;
    }

    private T Create<T>(int slot) where T : class, new() => Set(slot, new T());

    // debug builds check every touch of a world's state; release builds check at the doors (Enter, In, Dispose)
    [Conditional("DEBUG")]
    private void AssertOwner()
    {
        int owner = Volatile.Read(ref _owner);
        if (owner != 0 && owner != Environment.CurrentManagedThreadId)
            throw new InvalidOperationException($"The world '{Name}' is run by thread {owner} and was touched from thread {Environment.CurrentManagedThreadId}.");
    }

    /// <summary>The state objects this world holds so far, one per static class that asked (for diagnostics: a leak census walks them).</summary>
    public IEnumerable<object> States()
    {
        foreach (var v in _values)
            if (v != null) yield return v;
    }

    public override string ToString() => Name;

    // ------------------------------------------------------------ no world

    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static EngineWorld NoWorld(Type? state) => throw new NoWorldException(CallName(state));

    // the engine's entry point that needed the world: the outermost frame of the facade's own assembly
    private static string CallName(Type? state)
    {
        string? name = null;
        try
        {
            var frames = new StackTrace(2, false).GetFrames();
            System.Reflection.Assembly? facade = null;
            foreach (var f in frames)
            {
                var m = f.GetMethod();
                var type = m?.DeclaringType;
                if (m == null || type == null) break;
                if (type == typeof(EngineWorld) || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(WorldLocal<>))) continue;
                if (facade == null)
                {
                    facade = type.Assembly;
                    // asked for the world itself, from outside the engine
                    if (state == null && facade != typeof(EngineWorld).Assembly) return "EngineWorld.Current";
                }
                else if (type.Assembly != facade) break;
                name = Describe(m);
            }
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException) { }
        return name ?? (state?.DeclaringType ?? state)?.Name ?? "The engine";
    }

    private static string Describe(System.Reflection.MethodBase m)
    {
        var type = m.DeclaringType!;
        // a compiler-made type (a lambda's closure, an iterator) stands for the method that made it
        while (type.DeclaringType != null && type.Name.Contains('<')) type = type.DeclaringType;
        string owner = type.Name;
        int tick = owner.IndexOf('`');
        if (tick > 0) owner = owner[..tick];
        string name = m.Name;
        if (m.IsConstructor) return "new " + owner;
        if (name.StartsWith("get_", StringComparison.Ordinal) || name.StartsWith("set_", StringComparison.Ordinal)) name = name[4..];
        return owner + "." + name;
    }

    /// <summary>Leaves the world entered by <see cref="Enter"/>: the world the thread ran before is current again.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly EngineWorld? _world;
        private readonly EngineWorld? _previous;
        internal Scope(EngineWorld world, EngineWorld? previous)
        {
            _world = world;
            _previous = previous;
        }

        public void Dispose()
        {
            if (_world == null) return;
            _world.Leave();
            t_current = _previous is { IsDisposed: false } ? _previous : null;
        }
    }
}

/// <summary>A facade was used on a thread that has entered no world.</summary>
public sealed class NoWorldException : InvalidOperationException
{
    public NoWorldException(string call)
        : base($"{call} needs a world, and thread {Environment.CurrentManagedThreadId}{ThreadName()} has entered none. " +
            "Run it inside EngineWorld.Enter(world), start a world for the thread with EngineWorld.StartFresh(), " +
            "or hand it to the world's own thread with world.Post(...).")
        => Call = call;

    /// <summary>The entry point that needed the world, such as "Time.FrameCount".</summary>
    public string Call { get; }

    private static string ThreadName() => Thread.CurrentThread.Name is { Length: > 0 } n ? " ('" + n + "')" : "";
}

/// <summary>
/// State that every world holds its own copy of: a static class keeps its mutable fields in a
/// <typeparamref name="T"/> and reads them through <see cref="Value"/>. Each world creates its value
/// with <c>new T()</c> the first time it is asked; a value that owns something outside the world
/// (a lock file, say) implements <see cref="IDisposable"/> and is disposed with its world.
/// </summary>
public sealed class WorldLocal<T> where T : class, new()
{
    private readonly int _slot = EngineWorld.NewSlot();

    /// <summary>The current world's value.</summary>
    public T Value
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => (EngineWorld.CurrentOrNull ?? EngineWorld.NoWorld(typeof(T))).Get<T>(_slot);
    }

    /// <summary>The given world's value; only for the thread inside that world, or while no thread is.</summary>
    public T In(EngineWorld world)
    {
        world.CheckThread();
        return world.Get<T>(_slot);
    }

    /// <summary>Replaces the current world's value with a fresh one and returns it.</summary>
    public T Reset() => EngineWorld.Current.Set(_slot, new T());
}
