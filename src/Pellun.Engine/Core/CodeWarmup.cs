using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Pellun.Engine;

/// <summary>
/// Compiles the game's methods before they are first called, so that the first match does not stop for
/// the JIT the first time a rival chooses a target, a creature is swallowed or the end screen opens.
/// It only compiles code (no type initialiser runs, no game state is touched), so it can run on a worker
/// thread while the game boots; methods that are hot then move on to optimized code as usual. Generic
/// code over value types and reflection stubs are left to their first call.
/// </summary>
public static class CodeWarmup
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>What one pass compiled and what it took.</summary>
    public readonly record struct Result(int Methods, int Skipped, TimeSpan Elapsed);

    /// <summary>Compiles every non-generic method with a body in the given assemblies.</summary>
    public static Result Run(IEnumerable<Assembly> assemblies)
    {
        var clock = Stopwatch.StartNew();
        int done = 0, skipped = 0;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) { skipped++; continue; }
                foreach (var method in type.GetMethods(Declared))
                    if (Prepare(method)) done++; else skipped++;
                foreach (var ctor in type.GetConstructors(Declared))
                    if (!ctor.IsStatic && Prepare(ctor)) done++; else skipped++;
            }
        }
        return new Result(done, skipped, clock.Elapsed);
    }

    /// <summary>Starts <see cref="Run"/> on a low-priority worker thread; the task gives its result.</summary>
    public static Task<Result> Start(IEnumerable<Assembly> assemblies)
    {
        var list = assemblies.ToList();
        var done = new TaskCompletionSource<Result>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try { done.SetResult(Run(list)); }
            catch (Exception e) { done.SetException(e); }
        })
        { IsBackground = true, Name = "code warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
        return done.Task;
    }

    private static bool Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return false;
        var impl = method.MethodImplementationFlags;
        if ((impl & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return false;
        if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) return false;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return true;
        }
        catch (Exception)
        {
            // a method the runtime cannot compile ahead (a missing optional dependency): it compiles on first call
            return false;
        }
    }
}
