/*
 * Checks DetMath in three ways: bit for bit against a recorded table, by error in units of the
 * last place against System.Math in double, and by agreement with MathF and System.Numerics. Table
 * builds the compared text from Line, for chosen inputs, and Digest, for long pseudo-random
 * streams; both work on raw float bits. One Xor generator runs through all the digests, so the
 * order of the Digest calls and of the draws inside them is part of the recorded result. The
 * sweeps measure with Ulps, while the vector helpers are held to the looser Near.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Pellun.Engine;
using Xunit.Sdk;

namespace Pellun.Engine.Tests.Core;

/// <summary>
/// The deterministic functions against a table of their own results, recorded once and checked in
/// (DetMathTable.cs): any processor, system or runtime that computes other bits fails here. The same test
/// runs on ARM64 under emulation (scripts/arm64-crosscheck.sh). Then their accuracy against double precision.
/// </summary>
public class DetMathTests(ITestOutputHelper output)
{
    // ------------------------------------------------------------------ the table

    [Fact]
    public void Every_function_gives_the_recorded_bits()
    {
        string actual = Table();
        string? write = Environment.GetEnvironmentVariable("PELLUN_WRITE_DETMATH_TABLE");
        // With the variable set, the run writes the source of DetMathTable to that path and
        // returns before any assertion, so it passes whatever the functions gave. Only a run
        // without the variable compares anything.
        if (write != null)
        {
            File.WriteAllText(write, "namespace Pellun.Engine.Tests.Core;\n\n// Written by DetMathTests with PELLUN_WRITE_DETMATH_TABLE=path; only a change of the maths rewrites it.\ninternal static class DetMathTable\n{\n    public const string Recorded = \"\"\"\n" + actual + "\"\"\";\n}\n");
            return;
        }
        // A raw string literal leaves out the line break before its closing quotes, while the
        // built text ends with one. Dropping empty entries makes both split into the same lines.
        var want = DetMathTable.Recorded.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var got = actual.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Zip stops at the shorter list, so missing or extra lines show only in the length
        // comparison below. Keeping 20 differences holds the message to a readable size when a
        // whole function changes.
        var wrong = want.Zip(got).Where(p => p.First != p.Second).Select(p => $"recorded {p.First}\n     got {p.Second}").Take(20).ToList();
        Assert.Equal(want.Length, got.Length);
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    /// <summary>Chosen values one by one (readable when one differs), then a digest of each function over 200,000 inputs.</summary>
    private static string Table()
    {
        var sb = new StringBuilder();
        float[] angles = [0f, -0f, 1e-30f, 1e-7f, 0.5f, 1f, MathF.PI / 4, MathF.PI / 2, MathF.PI, 3f, -3f, 6.2831855f, 10f, 100f, -1234.5f, 1e5f, 1.6e6f, 3e7f, 1e38f, float.Epsilon];
        float[] unit = [0f, -0f, 1e-20f, 0.1f, 0.5f, -0.5f, 0.70710677f, 0.9f, 0.99999994f, 1f, -1f, -0.99999994f, 1.0000001f];
        float[] wide = [0f, -0f, float.Epsilon, 1e-38f, 1e-10f, 0.3f, 1f, 1.5f, 2f, 2.7182817f, 10f, -10f, 88f, 89f, -87f, -104f, 1e6f, 1e30f, float.MaxValue];
        float[] pows = [0f, -0f, 0.5f, 1f, -1f, 2f, -2f, 3f, 10f, 0.1f, 1e-3f, 1e4f];
        float[] special = [float.NaN, float.PositiveInfinity, float.NegativeInfinity];
        // SinCos is recorded beside Sin and Cos, so a line also shows whether the combined
        // function gives the same bits as the single ones.
        foreach (var x in angles.Concat(angles.Select(a => -a)).Concat(special))
            Line(sb, "sin cos tan", x, DetMath.Sin(x), DetMath.Cos(x), DetMath.Tan(x), DetMath.SinCos(x).Sin, DetMath.SinCos(x).Cos);
        foreach (var x in unit.Concat(unit.Select(a => -a)).Concat(special).Concat([2f, 1e10f]))
            Line(sb, "asin acos atan", x, DetMath.Asin(x), DetMath.Acos(x), DetMath.Atan(x));
        foreach (var x in wide.Concat(wide.Select(a => -a)).Concat(special))
            Line(sb, "exp exp2 log log2", x, DetMath.Exp(x), DetMath.Exp2(x), DetMath.Log(x), DetMath.Log2(x));
        float[] axes = [0f, -0f, 1f, -1f, 0.5f, 3f, -2f, float.PositiveInfinity, float.NegativeInfinity, float.NaN];
        // Every ordered pair is taken, 10 times 10 lines, because atan2 depends on the signs of
        // zeros and infinities in both arguments.
        foreach (var y in axes) foreach (var x in axes) Line(sb, "atan2 y x", y, x, DetMath.Atan2(y, x));
        foreach (var x in pows.Concat(special)) foreach (var y in pows.Concat(pows.Select(p => -p)).Concat([0.5f, 1.5f, -2.5f]).Concat(special))
            Line(sb, "pow x y", x, y, DetMath.Pow(x, y));

        // One generator feeds every digest below. Adding, removing or reordering a digest, or
        // changing its count or its number of draws, moves the inputs of all later ones and so
        // changes their recorded values too.
        var r = new Xor(7);
        Digest(sb, "sin", r, () => { float x = r.Range(-100f, 100f); return [DetMath.Sin(x)]; });
        Digest(sb, "cos", r, () => { float x = r.Range(-100f, 100f); return [DetMath.Cos(x)]; });
        Digest(sb, "sincos", r, () => { var (s, c) = DetMath.SinCos(r.Range(-1e4f, 1e4f)); return [s, c]; });
        Digest(sb, "tan", r, () => [DetMath.Tan(r.Range(-10f, 10f))]);
        Digest(sb, "asin", r, () => [DetMath.Asin(r.Range(-1f, 1f))]);
        Digest(sb, "acos", r, () => [DetMath.Acos(r.Range(-1f, 1f))]);
        Digest(sb, "atan", r, () => [DetMath.Atan(r.Range(-50f, 50f))]);
        Digest(sb, "atan2", r, () => [DetMath.Atan2(r.Range(-10f, 10f), r.Range(-10f, 10f))]);
        Digest(sb, "exp", r, () => [DetMath.Exp(r.Range(-90f, 90f))]);
        Digest(sb, "exp2", r, () => [DetMath.Exp2(r.Range(-130f, 130f))]);
        // Bits spreads the inputs over the exponents instead of evenly over an interval, so tiny
        // and huge arguments of the logarithm are reached as well.
        Digest(sb, "log", r, () => [DetMath.Log(r.Bits())]);
        Digest(sb, "log2", r, () => [DetMath.Log2(r.Range(0f, 100f))]);
        Digest(sb, "pow", r, () => [DetMath.Pow(r.Range(0f, 10f), r.Range(-20f, 20f))]);
        Digest(sb, "quaternion product", r, () => Q(DetMath.Multiply(r.Quat(), r.Quat())));
        Digest(sb, "rotate", r, () => V(DetMath.Rotate(r.Quat(), r.Vec())));
        Digest(sb, "axis angle", r, () => Q(DetMath.AxisAngle(Vector3.Normalize(r.Vec()), r.Range(-7f, 7f))));
        Digest(sb, "slerp", r, () => Q(DetMath.Slerp(r.Quat(), r.Quat(), r.Range(0f, 1f))));
        Digest(sb, "lerp", r, () => V(DetMath.Lerp(r.Vec(), r.Vec(), r.Range(-1f, 2f))));
        Digest(sb, "matrix product", r, () => M(DetMath.Multiply(r.Mat(), r.Mat())), 20000);
        // The returned flag is ignored and the output matrix is hashed either way, so what Invert
        // writes for a matrix it refuses is also part of the digest.
        Digest(sb, "matrix inverse", r, () => { DetMath.Invert(r.Mat(), out var m); return M(m); }, 20000);
        // The matrix is drawn first and each of the two transforms then draws its own vector; C#
        // evaluates these from left to right, which keeps the stream reproducible.
        Digest(sb, "transform", r, () => { var m = r.Mat(); return [.. V(DetMath.Transform(r.Vec(), m)), .. V(DetMath.TransformNormal(r.Vec(), m))]; }, 20000);
        Digest(sb, "transform 2d", r, () => { var m = new Matrix3x2(r.Range(-2f, 2f), r.Range(-2f, 2f), r.Range(-2f, 2f), r.Range(-2f, 2f), r.Range(-9f, 9f), r.Range(-9f, 9f)); var p = DetMath.Transform(new Vector2(r.Range(-9f, 9f), r.Range(-9f, 9f)), m); return [p.X, p.Y]; });
        Digest(sb, "rotations", r, () => { float a = r.Range(-7f, 7f); return [.. M(DetMath.RotationX(a)), .. M(DetMath.RotationY(a)), .. M(DetMath.RotationZ(a)), DetMath.Rotation(a).M12]; });
        // what the match takes from System.Numerics as it is: lane by lane IEEE operations
        Digest(sb, "vector basics", r, () =>
        {
            Vector3 a = r.Vec(), b = r.Vec();
            float k = r.Range(-3f, 3f);
            // Each r.Quat() here is a fresh draw, five in all, so the four quaternion results
            // don't describe the same quaternion.
            return [Vector3.Dot(a, b), a.Length(), a.LengthSquared(), Vector3.Distance(a, b), .. V(Vector3.Normalize(a)), .. V(Vector3.Cross(a, b)),
                .. V(a + b), .. V(a - b), .. V(a * k), .. V(a / k), .. V(a * b), .. V(Vector3.Min(a, b)), .. V(Vector3.Max(a, b)), .. V(Vector3.Abs(a)),
                Quaternion.Normalize(r.Quat()).W, Quaternion.Dot(r.Quat(), r.Quat()), Quaternion.Inverse(r.Quat()).X, .. M(Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(r.Quat())))];
        });
        Digest(sb, "conversions", r, () =>
        {
            // Non-negative floats of any size go in, so the casts also meet values beyond the
            // integer ranges, infinity and NaN. The product overflows to infinity once x passes
            // about 3.4e8. The integer results become floats again to be hashed, which rounds
            // large ones to 24 significant bits.
            float x = r.Bits();
            return [(int)x, (long)x, (int)(x * 1e30f), (uint)x, MathF.Floor(x), MathF.Round(x), MathF.Sqrt(x), float.IsNaN(x) ? 0 : (int)(double)x];
        });
        return sb.ToString();
    }

    private static void Line(StringBuilder sb, string what, float x, params float[] results) =>
        sb.Append(CultureInfo.InvariantCulture, $"{what} {Hex(x)}: {string.Join(" ", results.Select(Hex))}\n");

    /// <summary>
    /// A call with exactly three floats binds here rather than to the params overload, since C#
    /// prefers the form that needs no expansion. A new group with one argument and two results
    /// would therefore be written as two arguments and one result.
    /// </summary>
    private static void Line(StringBuilder sb, string what, float x, float y, float result) =>
        sb.Append(CultureInfo.InvariantCulture, $"{what} {Hex(x)} {Hex(y)}: {Hex(result)}\n");

    /// <summary>
    /// Folds the bits of each result into a 64-bit hash by XOR and a multiplication that wraps
    /// around. The hash depends on order and on every bit, so 0 and -0 differ, as do two NaNs with
    /// different payloads. The cast to uint keeps the sign bit from being extended into the upper
    /// half of the hash.
    /// </summary>
    private static void Digest(StringBuilder sb, string what, Xor r, Func<float[]> one, int count = 200000)
    {
        ulong h = 14695981039346656037UL;
        for (int i = 0; i < count; i++)
            foreach (var v in one())
                h = (h ^ (uint)BitConverter.SingleToInt32Bits(v)) * 1099511628211UL;
        sb.Append(CultureInfo.InvariantCulture, $"{what} over {count}: {h:x16}\n");
    }

    /// <summary>
    /// Eight digits with leading zeros: 1f gives 3f800000 and -0f gives 80000000, which a decimal
    /// form could blur.
    /// </summary>
    private static string Hex(float f) => BitConverter.SingleToUInt32Bits(f).ToString("x8", CultureInfo.InvariantCulture);
    private static float[] Q(Quaternion q) => [q.X, q.Y, q.Z, q.W];
    private static float[] V(Vector3 v) => [v.X, v.Y, v.Z];
    /// <summary>
    /// Row by row. The order of elements in these three helpers enters the digests, so it can't
    /// change without new recorded values.
    /// </summary>
    private static float[] M(Matrix4x4 m) => [m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44];

    /// <summary>xorshift64*: the same stream on every platform and runtime (System.Random promises none).</summary>
    private sealed class Xor(ulong seed)
    {
        /// <summary>
        /// The seed must not be zero: shifts and XORs of zero stay zero, and the stream would be
        /// nothing but zeros.
        /// </summary>
        private ulong _s = seed;
        public ulong Next() { _s ^= _s >> 12; _s ^= _s << 25; _s ^= _s >> 27; return _s * 2685821657736338717UL; }
        /// <summary>
        /// The top 24 bits divided by 2^24 give a fraction from 0 to 1 - 2^-24. Both the 24-bit
        /// integer and the quotient are exact in a float, so rounding enters only when the fraction
        /// is scaled and shifted. Each call uses up one draw.
        /// </summary>
        public float Range(float lo, float hi) => lo + (hi - lo) * ((Next() >> 40) / 16777216f);
        public float Bits() => BitConverter.Int32BitsToSingle((int)(Next() >> 33)); // any positive float, infinity and NaN included
        public Vector3 Vec() => new(Range(-10f, 10f), Range(-10f, 10f), Range(-10f, 10f));
        /// <summary>
        /// The result is not of unit length; callers that need a rotation normalise it themselves.
        /// </summary>
        public Quaternion Quat() => new(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
        /// <summary>
        /// M14, M24 and M34 are random too, so this is a general matrix and not an affine one. Only
        /// the fourth row has the wider range, and M44 is fixed at 1.
        /// </summary>
        public Matrix4x4 Mat() => new(Range(-2f, 2f), Range(-2f, 2f), Range(-2f, 2f), Range(-2f, 2f), Range(-2f, 2f), Range(-2f, 2f), Range(-2f, 2f), Range(-2f, 2f),
            Range(-2f, 2f), Range(-2f, 2f), Range(-2f, 2f), Range(-2f, 2f), Range(-9f, 9f), Range(-9f, 9f), Range(-9f, 9f), 1f);
    }

    // ------------------------------------------------------------------ accuracy

    public static TheoryData<string, double, double> Sweeps() => new()
    {
        { "sin", -1e4, 1e4 }, { "cos", -1e4, 1e4 }, { "sin", -1.6e6, 1.6e6 }, { "sin", 1.6e6, 3e38 }, { "cos", 1e5, 3e38 }, { "tan", -100, 100 }, { "tan", 1e6, 3e38 }, { "asin", -1, 1 }, { "acos", -1, 1 },
        { "atan", -1e3, 1e3 }, { "atan2", -1, 1 }, { "exp", -103, 88.7 }, { "exp2", -149, 127.9 }, { "log", 1e-38, 3e38 },
        { "log2", 1e-38, 3e38 }, { "pow", 1e-3, 1e3 },
    };

    /// <summary>
    /// The largest error in units of the float result's last place over a dense sweep, against the same
    /// function in double (whose own error is far below a float's last place). Under 0.51 ulp: the
    /// result is the float nearest the true value or, where the true value falls within 1% of an ulp of
    /// halfway between two floats, the other one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sweeps))]
    public void Each_function_is_within_half_an_ulp_and_a_hundredth(string fn, double lo, double hi)
    {
        const int N = 400_000;
        // A wide positive range is swept in equal ratios, since equal steps would put almost all
        // points near the top. For log from 1e-38 to 3e38 each power of ten gets about the same
        // number of points; exp starts below zero and stays linear.
        bool logScale = lo > 0 && hi / lo > 1e3;
        double worst = 0, worstAt = 0;
        for (int i = 0; i <= N; i++)
        {
            double u = (double)i / N;
            // Rounding to float happens before either function is called, so both see the same
            // argument and the rounding of x is not counted as error.
            float x = (float)(logScale ? lo * Math.Pow(hi / lo, u) : lo + (hi - lo) * u);
            // The remainder applies to 1.9 * u alone, so the magnitude runs from 0.37 up to 1.37
            // and the sign alternates from point to point. Pow multiplies it by ten, which gives
            // exponents of about 3.7 to 13.7 of either sign.
            float y = (float)(0.37 + 1.9 * u % 1.0) * (i % 2 == 0 ? 1 : -1); // second argument of atan2 and pow
            (float got, double want) = fn switch
            {
                "sin" => (DetMath.Sin(x), Math.Sin(x)),
                "cos" => (DetMath.Cos(x), Math.Cos(x)),
                "tan" => (DetMath.Tan(x), Math.Tan(x)),
                "asin" => (DetMath.Asin(x), Math.Asin(x)),
                "acos" => (DetMath.Acos(x), Math.Acos(x)),
                "atan" => (DetMath.Atan(x), Math.Atan(x)),
                "atan2" => (DetMath.Atan2(x, y), Math.Atan2(x, y)),
                "exp" => (DetMath.Exp(x), Math.Exp(x)),
                "exp2" => (DetMath.Exp2(x), Math.Pow(2, x)),
                "log" => (DetMath.Log(x), Math.Log(x)),
                "log2" => (DetMath.Log2(x), Math.Log2(x)),
                "pow" => (DetMath.Pow(x, y * 10f), Math.Pow(x, y * 10f)),
                _ => throw new ArgumentException(fn),
            };
            double e = Ulps(got, want);
            if (e > worst) { worst = e; worstAt = x; }
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{fn} on [{lo}, {hi}]: largest error {worst:0.00000} ulp at {worstAt:R}"));
        Assert.True(worst < 0.51, string.Create(CultureInfo.InvariantCulture, $"{fn}: {worst} ulp at {worstAt:R}"));
    }

    /// <summary>
    /// The distance between a float result and the double reference, in steps between neighbouring
    /// floats at the size of the reference. A reference that is NaN or beyond the float range has
    /// no such step: the result must then be NaN, or infinity of the same sign, and anything else
    /// counts as an infinite error.
    /// </summary>
    private static double Ulps(float got, double want)
    {
        if (double.IsNaN(want)) return float.IsNaN(got) ? 0 : double.PositiveInfinity;
        if (Math.Abs(want) > float.MaxValue) return float.IsInfinity(got) && Math.Sign(got) == Math.Sign(want) ? 0 : double.PositiveInfinity;
        double a = Math.Abs(want);
        // Below the smallest normal float the spacing stops shrinking, so the exponent is held at
        // -126 and one step is 2^-149. This also covers a reference of zero, which has no
        // exponent. For a reference of 10 the exponent is 3 and one step is 2^-20.
        int exp = a < 1.1754943508222875e-38 ? -126 : Math.ILogB(a);
        double ulp = Math.ScaleB(1.0, exp - 23);
        return Math.Abs(got - want) / ulp;
    }

    /// <summary>Where IEEE 754 defines the result (zeros, infinities, NaN, exact powers), the platform's MathF gives it too.</summary>
    [Fact]
    public void Defined_values_match_the_standard()
    {
        float[] xs = [0f, -0f, 1f, -1f, 2f, -2f, 0.5f, -0.5f, 3f, -3f, float.PositiveInfinity, float.NegativeInfinity, float.NaN, float.Epsilon, -float.Epsilon];
        // Mismatches are gathered and asserted once at the end, so a single run lists all of them.
        var bad = new List<string>();
        static bool Special(float v) => v == 0f || !float.IsFinite(v);
        void Check(string what, float got, float want)
        {
            // Any NaN matches any other NaN. Everything else is compared by bits, because == would
            // accept 0 in place of -0.
            if (!(float.IsNaN(got) && float.IsNaN(want)) && BitConverter.SingleToInt32Bits(got) != BitConverter.SingleToInt32Bits(want))
                bad.Add($"{what}: {got:R} instead of {want:R}");
        }
        foreach (var x in xs)
        {
            foreach (var y in xs)
            {
                // Atan2 of two ordinary numbers is generally rounded, so only pairs with a zero,
                // infinity or NaN are compared. For pow, 2 to the -3 is exactly 0.125 and is
                // checked, while 3 to the -1 has no exact float and is left out.
                if (Special(x) || Special(y)) Check($"atan2({y:R}, {x:R})", DetMath.Atan2(y, x), MathF.Atan2(y, x));
                // exact results: special arguments, and integer powers of these small numbers
                if (Special(x) || Special(y) || Math.Abs(x) == 1f || (float.IsInteger(y) && (y > 0f || Math.Abs(x) is 2f or 0.5f)))
                    Check($"pow({x:R}, {y:R})", DetMath.Pow(x, y), MathF.Pow(x, y));
            }
            if (x == 0f || float.IsInfinity(x) || float.IsNaN(x))
            {
                Check($"sin({x:R})", DetMath.Sin(x), MathF.Sin(x));
                Check($"tan({x:R})", DetMath.Tan(x), MathF.Tan(x));
                Check($"cos({x:R})", DetMath.Cos(x), MathF.Cos(x));
                Check($"exp({x:R})", DetMath.Exp(x), MathF.Exp(x));
                Check($"atan({x:R})", DetMath.Atan(x), MathF.Atan(x));
            }
            // Besides the special values, 1 and -1 are the ends of the asin and acos domain, and 2
            // lies outside it and must give NaN there.
            if (x == 0f || Math.Abs(x) == 1f || float.IsInfinity(x) || float.IsNaN(x) || x == 2f)
            {
                Check($"asin({x:R})", DetMath.Asin(x), MathF.Asin(x));
                Check($"acos({x:R})", DetMath.Acos(x), MathF.Acos(x));
                Check($"log({x:R})", DetMath.Log(x), MathF.Log(x));
                Check($"log2({x:R})", DetMath.Log2(x), MathF.Log2(x));
            }
        }
        // From 2^-149, the smallest subnormal float, to 2^127, the largest power of two a float
        // holds. Each logarithm must be the exact integer, and the next loop checks the way back.
        for (int k = -149; k < 128; k++) Check($"log2(2^{k})", DetMath.Log2(MathF.ScaleB(1f, k)), k);
        for (int k = -149; k < 128; k++) Check($"exp2({k})", DetMath.Exp2(k), MathF.ScaleB(1f, k));
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }

    [Fact]
    public void The_vector_helpers_agree_with_system_numerics_to_a_few_ulps()
    {
        var r = new Xor(11);
        for (int i = 0; i < 20000; i++)
        {
            var q = Quaternion.Normalize(r.Quat());
            var p = Quaternion.Normalize(r.Quat());
            var v = r.Vec();
            var m = r.Mat();
            Near(Q(q * p), Q(DetMath.Multiply(q, p)), 1e-6f);
            // The argument orders differ: System.Numerics takes the vector first, DetMath.Rotate
            // the quaternion.
            Near(V(Vector3.Transform(v, q)), V(DetMath.Rotate(q, v)), 1e-5f);
            Near(V(Vector3.Transform(v, m)), V(DetMath.Transform(v, m)), 1e-4f);
            Near(V(Vector3.TransformNormal(v, m)), V(DetMath.TransformNormal(v, m)), 1e-4f);
            var n = r.Mat();
            Near(M(m * n), M(DetMath.Multiply(m, n)), 1e-4f);
            float t = r.Range(0f, 1f);
            Near(Q(Quaternion.Slerp(q, p, t)), Q(DetMath.Slerp(q, p, t)), 2e-5f);
            var axis = Vector3.Normalize(v);
            Near(Q(Quaternion.CreateFromAxisAngle(axis, t * 6f)), Q(DetMath.AxisAngle(axis, t * 6f)), 1e-6f);
            var w = r.Vec();
            Near(V(Vector3.Lerp(v, w, t)), V(DetMath.Lerp(v, w, t)), 1e-5f);
            // the game inverts node transforms: rotation, scale, translation
            var node = Matrix4x4.CreateScale(r.Range(0.2f, 5f), r.Range(0.2f, 5f), r.Range(0.2f, 5f)) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(v);
            // The determinant is the product of the three scales, between 0.008 and 125, so every
            // node matrix can be inverted and both calls must succeed.
            Assert.True(Matrix4x4.Invert(node, out var inv));
            Assert.True(DetMath.Invert(node, out var inv2));
            Near(M(inv), M(inv2), 1e-4f);
            Near(M(Matrix4x4.CreateRotationX(t * 6f)), M(DetMath.RotationX(t * 6f)), 1e-6f);
            Near(M(Matrix4x4.CreateRotationY(t * 6f)), M(DetMath.RotationY(t * 6f)), 1e-6f);
            Near(M(Matrix4x4.CreateRotationZ(t * 6f)), M(DetMath.RotationZ(t * 6f)), 1e-6f);
            var m2 = Matrix3x2.CreateRotation(t * 6f);
            var d2 = DetMath.Rotation(t * 6f);
            Near([m2.M11, m2.M12, m2.M21, m2.M22], [d2.M11, d2.M12, d2.M21, d2.M22], 1e-6f);
        }
        // A matrix of zeros has no inverse: the call returns false and fills the output with NaN
        // at least in M11.
        Assert.False(DetMath.Invert(new Matrix4x4(), out var none));
        Assert.True(float.IsNaN(none.M11));
        Assert.Equal(new Vector3(1, 2, 3), DetMath.Lerp(new Vector3(1, 2, 3), new Vector3(7, -5, 0.1f), 0f));
        // The end must be hit exactly. Computing a + (b - a) * t in floats would miss it here:
        // 0.1f - 3f is rounded, and adding 3 back gives about 0.0999999.
        Assert.Equal(new Vector3(7, -5, 0.1f), DetMath.Lerp(new Vector3(1, 2, 3), new Vector3(7, -5, 0.1f), 1f));
    }

    private static void Near(float[] want, float[] got, float tolerance)
    {
        // The tolerance is relative for expected values above 1 and absolute below: with 1e-4, an
        // expected 100 may be off by 0.01 and an expected 0.5 by 0.0001. The negated comparison
        // makes a NaN on either side fail.
        for (int i = 0; i < want.Length; i++)
            if (!(MathF.Abs(want[i] - got[i]) <= tolerance * MathF.Max(1f, MathF.Abs(want[i]))))
                throw new XunitException($"element {i}: {got[i]:R}, System.Numerics {want[i]:R}");
    }
}
