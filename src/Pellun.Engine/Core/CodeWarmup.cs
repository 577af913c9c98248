using System.Buffers.Binary;
using System.Diagnostics;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Pellun.Engine;

/// <summary>
/// Compiles the game's methods before they are first called, so that the first match does not stop for
/// the JIT the first time a rival chooses a target, a creature is swallowed or the end screen opens.
/// Besides every plain method of the given assemblies it compiles the generic code they use with fixed
/// type arguments (a list of vectors, a query over score pairs, a generic base class), found by reading
/// the calls in their bodies a few calls deep. It only compiles code (no type initialiser runs, no game
/// state is touched), so it can run on a worker thread while the game boots; methods that are hot then
/// move on to optimized code as usual. Calls made only through reflection are left to their first use.
/// </summary>
public static class CodeWarmup
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    // how many calls deep generic code is followed into the libraries, and how much of it at most
    private const int GenericDepth = 2;
    private const int GenericLimit = 40_000;

    private static readonly OpCode?[] s_oneByte = new OpCode?[256];
    private static readonly OpCode?[] s_twoByte = new OpCode?[256];

    static CodeWarmup()
    {
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (f.GetValue(null) is not OpCode op) continue;
            ushort v = (ushort)op.Value;
            if (v < 0x100) s_oneByte[v] = op;
            else if ((v & 0xff00) == 0xfe00) s_twoByte[v & 0xff] = op;
        }
    }

    /// <summary>What one pass compiled and what it took: plain methods, generic instantiations, the time.</summary>
    public readonly record struct Result(int Methods, int Generic, TimeSpan Elapsed);

    /// <summary>
    /// Compiles every non-generic method with a body in the given assemblies (on up to <paramref name="threads"/>
    /// threads: the JIT compiles several methods at once), then the generic code they call.
    /// </summary>
    public static Result Run(IEnumerable<Assembly> assemblies, int threads = 1)
    {
        var clock = Stopwatch.StartNew();
        var methods = new List<MethodBase>();
        var bases = new List<Type>();
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                methods.AddRange(type.GetMethods(Declared));
                // type initialisers too: compiling one does not run it
                methods.AddRange(type.GetConstructors(Declared));
                // a class built on a generic base runs the base's code with its own type arguments
                for (var b = type.BaseType; b != null && b.IsConstructedGenericType; b = b.BaseType) bases.Add(b);
            }
        }
        int done = 0;
        System.Threading.Tasks.Parallel.ForEach(methods, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, threads) }, m =>
        {
            if (Prepare(m, null)) Interlocked.Increment(ref done);
        });
        var walk = new GenericWalk();
        foreach (var m in methods) walk.Scan(m, 0);
        foreach (var b in bases) walk.AllOf(b, 0);
        walk.Drain(threads);
        return new Result(done, walk.Prepared, clock.Elapsed);
    }

    /// <summary>A share of the machine for a warm-up beside other work: half its cores.</summary>
    public static int HalfTheCores => Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>Starts <see cref="Run"/> on a low-priority worker thread; the task gives its result.</summary>
    public static Task<Result> Start(IEnumerable<Assembly> assemblies, int threads = 1)
    {
        var list = assemblies.ToList();
        var done = new TaskCompletionSource<Result>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try { done.SetResult(Run(list, threads)); }
            catch (Exception e) { done.SetException(e); }
        })
        { IsBackground = true, Name = "code warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
        return done.Task;
    }

    private static bool Prepare(MethodBase method, RuntimeTypeHandle[]? instantiation)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return false;
        var impl = method.MethodImplementationFlags;
        if ((impl & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return false;
        if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) return false;
        try
        {
            if (instantiation == null) RuntimeHelpers.PrepareMethod(method.MethodHandle);
            else RuntimeHelpers.PrepareMethod(method.MethodHandle, instantiation);
            return true;
        }
        catch (Exception)
        {
            // a method the runtime cannot compile ahead (a missing optional dependency): it compiles on first call
            return false;
        }
    }

    /// <summary>The generic instantiations reached from the scanned bodies, compiled once each.</summary>
    private sealed class GenericWalk
    {
        private readonly HashSet<MethodBase> _seen = new();
        private readonly HashSet<Type> _types = new();
        private readonly List<(MethodBase Method, RuntimeTypeHandle[] Instantiation, int Depth)> _work = new();

        public int Prepared { get; private set; }

        /// <summary>Compiles what was reached, a level of calls at a time, and reads their calls for the next level.</summary>
        public void Drain(int threads)
        {
            while (_work.Count > 0)
            {
                var level = _work.ToArray();
                _work.Clear();
                var ok = new bool[level.Length];
                System.Threading.Tasks.Parallel.For(0, level.Length, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, threads) },
                    k => ok[k] = Prepare(level[k].Method, level[k].Instantiation));
                for (int k = 0; k < level.Length; k++)
                {
                    if (!ok[k]) continue;
                    Prepared++;
                    Scan(level[k].Method, level[k].Depth + 1);
                }
            }
        }

        /// <summary>Reads the calls of a compiled body and queues the generic ones.</summary>
        public void Scan(MethodBase method, int depth)
        {
            byte[]? il;
            try { il = method.GetMethodBody()?.GetILAsByteArray(); }
            catch (Exception) { return; }
            if (il == null) return;
            var module = method.Module;
            var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
            var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
            int i = 0;
            while (i < il.Length)
            {
                OpCode? code = il[i] == 0xfe && i + 1 < il.Length ? s_twoByte[il[++i]] : s_oneByte[il[i]];
                i++;
                if (code is not OpCode op) return;   // not an instruction stream this reader knows
                int size = OperandSize(op.OperandType, il, i);
                if (size < 0 || i + size > il.Length) return;
                if (op.OperandType == OperandType.InlineMethod)
                {
                    MethodBase? callee = null;
                    try { callee = module.ResolveMethod(BinaryPrimitives.ReadInt32LittleEndian(il.AsSpan(i)), typeArgs, methodArgs); }
                    catch (Exception) { }
                    if (callee != null)
                    {
                        Reach(callee, depth);
                        // a new object of a generic class: its overrides (an iterator's MoveNext) run from elsewhere
                        if (op.Value == OpCodes.Newobj.Value && callee.DeclaringType is { IsConstructedGenericType: true } t) AllOf(t, depth);
                    }
                }
                i += size;
            }
        }

        /// <summary>Every method of a constructed generic type.</summary>
        public void AllOf(Type type, int depth)
        {
            if (type.ContainsGenericParameters || !_types.Add(type)) return;
            foreach (var m in type.GetMethods(Declared)) Reach(m, depth);
            foreach (var c in type.GetConstructors(Declared)) Reach(c, depth);
        }

        private void Reach(MethodBase callee, int depth)
        {
            bool genericMethod = callee.IsGenericMethod;
            var owner = callee.DeclaringType;
            bool genericOwner = owner is { IsConstructedGenericType: true };
            if (!genericMethod && !genericOwner) return;
            if (callee.ContainsGenericParameters || depth >= GenericDepth || _seen.Count >= GenericLimit || !_seen.Add(callee)) return;
            var args = new List<RuntimeTypeHandle>();
            if (genericOwner) foreach (var a in owner!.GetGenericArguments()) args.Add(a.TypeHandle);
            if (genericMethod) foreach (var a in callee.GetGenericArguments()) args.Add(a.TypeHandle);
            _work.Add((callee, args.ToArray(), depth));
        }

        private static int OperandSize(OperandType type, byte[] il, int at) => type switch
        {
            OperandType.InlineNone => 0,
            OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
            OperandType.InlineVar => 2,
            OperandType.InlineI8 or OperandType.InlineR => 8,
            OperandType.InlineSwitch => at + 4 <= il.Length ? 4 + 4 * BinaryPrimitives.ReadInt32LittleEndian(il.AsSpan(at)) : -1,
            _ => 4,
        };
    }
}
