/*
 * Scans compiled IL instead of running a match, so a platform-dependent call is caught even on a
 * branch no replay takes. For each method of the three assemblies, Callees lists the methods its
 * IL names, IsRuntimeMaths keeps those in the runtime's maths, and Reaches follows these
 * recursively until a listed name or type rule matches. Reaches returns the reason as text, or
 * null, and memoises it in s_reach under s_lock. A second test runs the same steps on small sample
 * methods, because a scanner that had gone blind would let the main test pass.
 */
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;
using Pellun.Engine;

namespace Pellun.Game.Tests.Framework.Core;

/// <summary>
/// Keeps the platform's own maths out of the code that runs a match: every call from the engine, the game
/// and the content into the runtime's maths (Math, MathF, float, double, System.Numerics, the SIMD vectors)
/// is followed through the runtime's IL, and one that reaches a transcendental function, a multiply-add
/// whose rounding depends on the processor or a vector whose width does fails the test with where it is.
/// </summary>
public class SimulationMathTests
{
    // audio synthesis only fills sample buffers; nothing of the match reads them
    private static readonly string[] s_allowed = ["Pellun.Content.Audio.SoundSynth"];

    /// <summary>
    /// Compared with the bare method name, so one entry covers the overloads and the same function
    /// on Math, MathF, float or a vector type. The list is needed as well as the walk: a function
    /// implemented natively has no IL to follow, and its name is then the sole evidence.
    /// </summary>
    private static readonly HashSet<string> s_platformMaths =
    [
        "Sin", "Cos", "Tan", "SinCos", "SinPi", "CosPi", "TanPi", "SinCosPi", "Asin", "Acos", "Atan", "Atan2",
        "AsinPi", "AcosPi", "AtanPi", "Atan2Pi", "Sinh", "Cosh", "Tanh", "Asinh", "Acosh", "Atanh",
        "Exp", "Exp2", "Exp10", "ExpM1", "Exp2M1", "Exp10M1", "Log", "Log2", "Log10", "LogP1", "Log2P1", "Log10P1",
        "Pow", "Cbrt", "Hypot", "RootN", "FusedMultiplyAdd", "MultiplyAddEstimate", "ReciprocalEstimate",
        "ReciprocalSqrtEstimate", "Lerp",
    ];

    /// <summary>
    /// These live in the plain System namespace, which the namespace test in IsRuntimeMaths does
    /// not cover, so they are named one by one.
    /// </summary>
    private static readonly HashSet<string> s_mathsTypes =
        ["System.Math", "System.MathF", "System.Single", "System.Double", "System.Half"];

    [Fact]
    public void Match_code_calls_no_platform_dependent_maths()
    {
        var found = new List<string>();
        foreach (var asm in new[] { typeof(EngineCore).Assembly, typeof(Pellun.Game.Hosting.HeadlessReplay).Assembly, typeof(Pellun.Content.ContentRoot).Assembly })
            foreach (var type in asm.GetTypes())
            {
                // A prefix match, so nested types such as the closures the compiler makes for
                // lambdas, whose full names start with the outer type's, are skipped too.
                if (s_allowed.Any(a => type.FullName!.StartsWith(a, StringComparison.Ordinal))) continue;
                // Calls inside the game's own helpers need no following here, since those helpers
                // are scanned as methods in their own right. The reason in brackets is added just
                // when the trouble lies deeper than the callee itself.
                foreach (var m in Methods(type))
                    foreach (var callee in Callees(m))
                        if (IsRuntimeMaths(callee) && Reaches(callee) is { } why)
                            found.Add($"{type.FullName}.{m.Name} calls {Describe(callee)}{(why == Describe(callee) ? "" : " (" + why + ")")}");
            }
        Assert.True(found.Count == 0, "use DetMath instead of:\n" + string.Join("\n", found.Distinct().Order()));
    }

    [Theory]
    [MemberData(nameof(KnownCases))]
    public void The_scan_sees_what_it_must(string name, bool platformDependent)
    {
        var m = typeof(SimulationMathTests).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!;
        // Must stay the same condition as in the main test, or the samples stop vouching for it.
        bool hit = Callees(m).Any(c => IsRuntimeMaths(c) && Reaches(c) != null);
        Assert.Equal(platformDependent, hit);
    }

    public static TheoryData<string, bool> KnownCases() => new()
    {
        { nameof(UsesSin), true }, { nameof(UsesQuaternionProduct), true }, { nameof(UsesLerp), true },
        { nameof(UsesMatrixProduct), true }, { nameof(UsesAxisAngle), true }, { nameof(UsesWideVector), true },
        { nameof(UsesSinAsDelegate), true }, { nameof(SetsAnElement), true },
        { nameof(UsesExactMaths), false }, { nameof(UsesDetMath), false },
    };

    /// <summary>
    /// The samples are never run; their IL is looked up by name through KnownCases. A new one needs
    /// an entry there and must stay private and static to be found.
    /// </summary>
    private static float UsesSin(float x) => MathF.Sin(x);
    /// <summary>
    /// Taking a delegate emits ldftn rather than call. Its operand is a method token as well, which
    /// is how Callees sees it.
    /// </summary>
    private static Func<float, float> UsesSinAsDelegate() => MathF.Sin;
    private static Quaternion UsesQuaternionProduct(Quaternion a, Quaternion b) => a * b;
    private static Vector3 UsesLerp(Vector3 a, Vector3 b) => Vector3.Lerp(a, b, 0.5f);
    private static Matrix4x4 UsesMatrixProduct(Matrix4x4 a, Matrix4x4 b) => a * b;
    private static Quaternion UsesAxisAngle() => Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
    private static float UsesWideVector(float[] a) => Vector.Sum(new Vector<float>(a));
    private static Vector3 SetsAnElement(int i) { var v = Vector3.Zero; v[i] = 1f; return v; }
    /// <summary>
    /// The negative case: these calls are runtime maths and are walked, but must reach nothing
    /// listed. Adding a name such as Sqrt to the list would make it fail.
    /// </summary>
    private static float UsesExactMaths(Vector3 a, Vector3 b, float x) =>
        MathF.Sqrt(x) + MathF.Floor(x) + MathF.Abs(x) + MathF.Max(x, 1f) + MathF.Round(x) + Vector3.Dot(a, b) + Vector3.Normalize(a).Length() + Vector3.Cross(a, b).X + (int)x;
    private static float UsesDetMath(Quaternion a, Vector3 v) => DetMath.Sin(1f) + DetMath.Rotate(DetMath.Multiply(a, a), v).X;

    // ------------------------------------------------------------------ the IL walk

    private static readonly Dictionary<short, OpCode> s_opcodes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>
    /// A null value means either that nothing platform-dependent was found or that the method is
    /// still being walked.
    /// </summary>
    private static readonly Dictionary<MethodBase, string?> s_reach = [];
    /// <summary>
    /// Held for a whole top-level walk, so another thread can't read the provisional null of an
    /// unfinished method.
    /// </summary>
    private static readonly Lock s_lock = new();

    /// <summary>
    /// DeclaredOnly leaves inherited methods to the type that declares them. Constructors are
    /// fetched separately because GetMethods does not return them, and field initialisers are
    /// compiled into them.
    /// </summary>
    private static IEnumerable<MethodBase> Methods(Type t)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        foreach (var m in t.GetMethods(all)) yield return m;
        foreach (var c in t.GetConstructors(all)) yield return c;
        if (t.TypeInitializer is { } cctor) yield return cctor;
    }

    private static bool IsRuntimeMaths(MethodBase m)
    {
        var t = m.DeclaringType;
        if (t == null) return false;
        string ns = t.Namespace ?? "";
        return ns == "System.Numerics" || ns.StartsWith("System.Runtime.Intrinsics", StringComparison.Ordinal) || s_mathsTypes.Contains(t.FullName ?? "");
    }

    private static string Describe(MethodBase m) =>
        $"{m.DeclaringType?.Name}.{m.Name}({string.Join(", ", m.GetParameters().Select(p => p.ParameterType.Name))})";

    /// <summary>Why a runtime maths method depends on the platform (the first such method it reaches), or null.</summary>
    private static string? Reaches(MethodBase m)
    {
        lock (s_lock) return Reaches(m, 0);
    }

    private static string? Reaches(MethodBase m, int depth)
    {
        if (s_reach.TryGetValue(m, out var known)) return known;
        // Written before the recursion: if A calls B and B calls A, the inner look-up of A returns
        // null at once instead of recursing forever. The final answer replaces it below.
        s_reach[m] = null; // a cycle adds nothing
        string? why = null;
        var t = m.DeclaringType;
        // The type rules come before the name list, since members of Vector<T> count whatever they
        // are called. At depth 12 these checks still apply, but callees are no longer opened,
        // which bounds the recursion.
        if (t is { IsGenericType: true } && t.GetGenericTypeDefinition() == typeof(Vector<>)) why = Describe(m) + ": the width of Vector<T> depends on the processor";
        else if (m.Name == "set_Item" && (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4)))
            why = Describe(m) + ": the ARM64 JIT of .NET 10 sets element 0 of a constant vector whatever the index";
        else if (IsRuntimeMaths(m) && s_platformMaths.Contains(m.Name)) why = Describe(m);
        else if (depth < 12)
            foreach (var c in Callees(m))
                if (IsRuntimeMaths(c) && Reaches(c, depth + 1) is { } w) { why = w; break; }
        s_reach[m] = why;
        return why;
    }

    private static IEnumerable<MethodBase> Callees(MethodBase m)
    {
        byte[]? il;
        try { il = m.GetMethodBody()?.GetILAsByteArray(); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or BadImageFormatException) { yield break; }
        if (il == null) yield break;
        // Tokens inside generic code may refer to T. With the actual arguments supplied, they
        // resolve to the constructed method, such as one on Vector<float>.
        Type[]? typeArgs = m.DeclaringType is { IsGenericType: true } dt ? dt.GetGenericArguments() : null;
        Type[]? methodArgs = m is MethodInfo { IsGenericMethod: true } gm ? gm.GetGenericArguments() : null;
        for (int i = 0; i < il.Length;)
        {
            OpCode op;
            // Two-byte opcodes start with 0xFE, and OpCode.Value holds both bytes as a signed
            // short: ceq is FE 01, which becomes -511. Without the unchecked cast to short the key
            // would not match the table.
            if (il[i] == 0xFE) { op = s_opcodes[unchecked((short)(0xFE00 | il[i + 1]))]; i += 2; }
            else { op = s_opcodes[il[i]]; i++; }
            if (op.OperandType == OperandType.InlineMethod)
            {
                // Resolved first and yielded afterwards, because C# forbids yield return inside a
                // try with a catch. A token that can't be resolved is skipped and the walk goes
                // on.
                MethodBase? callee = null;
                try { callee = m.Module.ResolveMethod(BitConverter.ToInt32(il, i), typeArgs, methodArgs); }
                catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or MissingMethodException or FileNotFoundException) { }
                if (callee != null) yield return callee;
            }
            // The step must equal the operand's exact size, or operand bytes would be read as
            // opcodes from here on. A switch stores a count and then that many 4-byte targets, so
            // three targets take 4 + 4 * 3 = 16 bytes. The default covers tokens, long branches,
            // 32-bit integers and short floats.
            i += op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
        }
    }
}
