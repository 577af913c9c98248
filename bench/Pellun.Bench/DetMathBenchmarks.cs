/*
 * Times single-precision maths in pairs: a MathF or System.Numerics call against the DetMath call
 * for the same job. Setup fills the shared input arrays once from a seeded generator, and both
 * halves of a pair read the same arrays, so their times differ by the function and not by the
 * data. Each benchmark folds its results into one float and returns it, which keeps the JIT from
 * dropping the calls as dead code. The benchmarks only read the arrays, so their order does not
 * matter.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pellun.Engine;

namespace Pellun.Bench;

/// <summary>
/// The match's deterministic maths against the platform's: each benchmark runs its function over the same
/// 1,024 inputs (the game's own range: angles of a few turns, unit values, powers of small bases), so a
/// result is the time for 1,024 calls.
/// </summary>
public class DetMathBenchmarks
{
    private const int N = 1024;
    /// <summary>
    /// _exp is the argument of Exp and Atan and the x of Atan2; _y is the exponent of Pow and the y
    /// of Atan2. A new range for either one changes several benchmarks.
    /// </summary>
    private readonly float[] _angle = new float[N], _unit = new float[N], _pos = new float[N], _exp = new float[N], _y = new float[N];
    private readonly Quaternion[] _q = new Quaternion[N];
    private readonly Vector3[] _v = new Vector3[N];
    private readonly Matrix4x4[] _m = new Matrix4x4[N];

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed repeats the same inputs on every run. All arrays draw from this one
        // sequence, so adding or moving a draw in the loop changes the inputs after it and makes
        // old timings hard to compare.
        var r = new Random(5);
        // NextSingle lies in [0, 1) and is stretched linearly over the range: a draw of 0.25 with
        // F(-20, 20) gives -20 + 40 * 0.25 = -10.
        float F(float lo, float hi) => lo + (hi - lo) * r.NextSingle();
        for (int i = 0; i < N; i++)
        {
            _angle[i] = F(-20f, 20f);
            // Asin and Acos give NaN outside [-1, 1]. Tan reads these values too, and they stay
            // clear of its poles near -1.57 and 1.57.
            _unit[i] = F(-1f, 1f);
            // Staying above zero keeps the logarithms finite and lets Pow take negative and
            // fractional exponents. The extremes, 100 to the 5th and 0.01 to the -5th, are both
            // about 1e10, well within a float.
            _pos[i] = F(0.01f, 100f);
            _exp[i] = F(-10f, 10f);
            _y[i] = F(-5f, 5f);
            _q[i] = Quaternion.Normalize(new Quaternion(F(-1, 1), F(-1, 1), F(-1, 1), F(-1, 1)));
            _v[i] = new Vector3(F(-10, 10), F(-10, 10), F(-10, 10));
            // System.Numerics multiplies row vectors from the left, so this rotates first and then
            // translates, and the translation sits in M41 to M43.
            _m[i] = Matrix4x4.CreateFromQuaternion(_q[i]) * Matrix4x4.CreateTranslation(_v[i]);
        }
    }

    [Benchmark] public float SinMathF() { float s = 0; foreach (var x in _angle) s += MathF.Sin(x); return s; }
    [Benchmark] public float SinDet() { float s = 0; foreach (var x in _angle) s += DetMath.Sin(x); return s; }
    [Benchmark] public float CosMathF() { float s = 0; foreach (var x in _angle) s += MathF.Cos(x); return s; }
    [Benchmark] public float CosDet() { float s = 0; foreach (var x in _angle) s += DetMath.Cos(x); return s; }
    [Benchmark] public float SinCosMathF() { float s = 0; foreach (var x in _angle) { var (a, b) = MathF.SinCos(x); s += a + b; } return s; }
    [Benchmark] public float SinCosDet() { float s = 0; foreach (var x in _angle) { var (a, b) = DetMath.SinCos(x); s += a + b; } return s; }
    [Benchmark] public float TanMathF() { float s = 0; foreach (var x in _unit) s += MathF.Tan(x); return s; }
    [Benchmark] public float TanDet() { float s = 0; foreach (var x in _unit) s += DetMath.Tan(x); return s; }
    [Benchmark] public float AsinMathF() { float s = 0; foreach (var x in _unit) s += MathF.Asin(x); return s; }
    [Benchmark] public float AsinDet() { float s = 0; foreach (var x in _unit) s += DetMath.Asin(x); return s; }
    [Benchmark] public float AcosMathF() { float s = 0; foreach (var x in _unit) s += MathF.Acos(x); return s; }
    [Benchmark] public float AcosDet() { float s = 0; foreach (var x in _unit) s += DetMath.Acos(x); return s; }
    [Benchmark] public float AtanMathF() { float s = 0; foreach (var x in _exp) s += MathF.Atan(x); return s; }
    [Benchmark] public float AtanDet() { float s = 0; foreach (var x in _exp) s += DetMath.Atan(x); return s; }
    /// <summary>
    /// Both arguments take either sign, so the points fall in all four quadrants.
    /// </summary>
    [Benchmark] public float Atan2MathF() { float s = 0; for (int i = 0; i < N; i++) s += MathF.Atan2(_y[i], _exp[i]); return s; }
    [Benchmark] public float Atan2Det() { float s = 0; for (int i = 0; i < N; i++) s += DetMath.Atan2(_y[i], _exp[i]); return s; }
    [Benchmark] public float ExpMathF() { float s = 0; foreach (var x in _exp) s += MathF.Exp(x); return s; }
    [Benchmark] public float ExpDet() { float s = 0; foreach (var x in _exp) s += DetMath.Exp(x); return s; }
    [Benchmark] public float LogMathF() { float s = 0; foreach (var x in _pos) s += MathF.Log(x); return s; }
    [Benchmark] public float LogDet() { float s = 0; foreach (var x in _pos) s += DetMath.Log(x); return s; }
    [Benchmark] public float Log2MathF() { float s = 0; foreach (var x in _pos) s += MathF.Log2(x); return s; }
    [Benchmark] public float Log2Det() { float s = 0; foreach (var x in _pos) s += DetMath.Log2(x); return s; }
    [Benchmark] public float PowMathF() { float s = 0; for (int i = 0; i < N; i++) s += MathF.Pow(_pos[i], _y[i]); return s; }
    [Benchmark] public float PowDet() { float s = 0; for (int i = 0; i < N; i++) s += DetMath.Pow(_pos[i], _y[i]); return s; }

    // what System.Numerics does with MultiplyAddEstimate against the plain products
    [Benchmark] public float QuaternionProductNumerics() { var a = Quaternion.Identity; foreach (var q in _q) a = Quaternion.Normalize(a * q); return a.W; }
    /// <summary>
    /// Each product needs the one before it, so this pair times a dependent chain rather than
    /// independent calls. Normalizing at every step stops rounding from building up in the length,
    /// and its cost is in both results.
    /// </summary>
    [Benchmark] public float QuaternionProductDet() { var a = Quaternion.Identity; foreach (var q in _q) a = Quaternion.Normalize(DetMath.Multiply(a, q)); return a.W; }
    [Benchmark] public float RotateNumerics() { float s = 0; for (int i = 0; i < N; i++) s += Vector3.Transform(_v[i], _q[i]).X; return s; }
    [Benchmark] public float RotateDet() { float s = 0; for (int i = 0; i < N; i++) s += DetMath.Rotate(_q[i], _v[i]).X; return s; }
    /// <summary>
    /// Starting at 1 pairs each matrix with its predecessor, which makes 1,023 products.
    /// </summary>
    [Benchmark] public float MatrixProductNumerics() { float s = 0; for (int i = 1; i < N; i++) s += (_m[i - 1] * _m[i]).M41; return s; }
    [Benchmark] public float MatrixProductDet() { float s = 0; for (int i = 1; i < N; i++) s += DetMath.Multiply(_m[i - 1], _m[i]).M41; return s; }
    [Benchmark] public float TransformNumerics() { float s = 0; for (int i = 0; i < N; i++) s += Vector3.Transform(_v[i], _m[i]).Y; return s; }
    [Benchmark] public float TransformDet() { float s = 0; for (int i = 0; i < N; i++) s += DetMath.Transform(_v[i], _m[i]).Y; return s; }
    /// <summary>
    /// The success flag can be ignored because a rotation with a translation has determinant 1 and
    /// so has an inverse.
    /// </summary>
    [Benchmark] public float InvertNumerics() { float s = 0; foreach (var m in _m) { Matrix4x4.Invert(m, out var r); s += r.M41; } return s; }
    [Benchmark] public float InvertDet() { float s = 0; foreach (var m in _m) { DetMath.Invert(m, out var r); s += r.M41; } return s; }
}
