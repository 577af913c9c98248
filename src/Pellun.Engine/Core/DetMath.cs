namespace Pellun.Engine;

/// <summary>
/// The simulation's own transcendental functions, the same bits on every processor, system and runtime.
/// MathF hands sine, arc tangent, power and their kin to the platform's C library, whose last bits differ
/// between systems, so a match replayed elsewhere would drift. These are built from range reduction and
/// polynomials in double using only + - * / and square root, which IEEE 754 rounds exactly on every
/// processor (.NET never fuses a multiply and an add unless asked), and round to float once at the end.
/// Floor, ceiling, round, abs, min, max, sqrt and float-to-int conversion (saturating on every processor
/// since .NET 9) are exact everywhere already and stay as they are.
/// Error: within 0.5 ulp of the float result plus a hundredth over the sweeps of the tests (nearly always
/// the nearest float); sine, cosine and tangent reduce large arguments exactly.
/// </summary>
public static partial class DetMath
{
    // pi/2 in parts: the first two have 33 significant bits, so k * part is exact for |k| < 2^20
    private const double PiOver2A = 1.5707963267341256;          // 0x3FF921FB54400000
    private const double PiOver2B = 6.077100506303966E-11;       // 0x3DD0B4611A600000
    private const double PiOver2C = 2.0222662487959506E-21;      // 0x3BA3198A2E037073
    private const double TwoOverPi = 0.6366197723675814;
    private const double PiOver2 = 1.5707963267948966;
    private const double PiD = 3.141592653589793;
    // ln 2 in two parts: the first has 32 significant bits, so k * part is exact for |k| < 2^21
    private const double Ln2A = 0.6931471803691238;              // 0x3FE62E42FEE00000
    private const double Ln2B = 1.9082149292705877E-10;          // 0x3DEA39EF35793C76
    private const double Ln2 = 0.6931471805599453;
    private const double InvLn2 = 1.4426950408889634;
    private const double Sqrt2 = 1.4142135623730951;

    public static float Sin(float x)
    {
        if (x == 0f || !float.IsFinite(x)) return x == 0f ? x : float.NaN;
        double r = Reduce(x, out int q);
        return (float)((q & 1) == 0 ? ((q & 2) == 0 ? SinKernel(r) : -SinKernel(r)) : ((q & 2) == 0 ? CosKernel(r) : -CosKernel(r)));
    }

    public static float Cos(float x)
    {
        if (!float.IsFinite(x)) return float.NaN;
        double r = Reduce(x, out int q);
        return (float)((q & 1) == 0 ? ((q & 2) == 0 ? CosKernel(r) : -CosKernel(r)) : ((q & 2) == 0 ? -SinKernel(r) : SinKernel(r)));
    }

    public static (float Sin, float Cos) SinCos(float x)
    {
        if (!float.IsFinite(x)) return (float.NaN, float.NaN);
        if (x == 0f) return (x, 1f);
        double r = Reduce(x, out int q);
        double s = SinKernel(r), c = CosKernel(r);
        return q switch
        {
            0 => ((float)s, (float)c),
            1 => ((float)c, (float)-s),
            2 => ((float)-s, (float)-c),
            _ => ((float)-c, (float)s),
        };
    }

    public static float Tan(float x)
    {
        if (x == 0f || !float.IsFinite(x)) return x == 0f ? x : float.NaN;
        double r = Reduce(x, out int q);
        double s = SinKernel(r), c = CosKernel(r);
        return (float)((q & 1) == 0 ? s / c : -c / s);
    }

    public static float Atan(float x)
    {
        if (float.IsNaN(x)) return x;
        if (x == 0f) return x;
        double a = Math.Abs((double)x);
        double r = a <= 1.0 ? AtanKernel(a) : PiOver2 - AtanKernel(1.0 / a);
        return (float)(x < 0f ? -r : r);
    }

    /// <summary>The angle of (x, y) from the +x axis, in (-pi, pi], with the IEEE results for zeros and infinities.</summary>
    public static float Atan2(float y, float x) => (float)Atan2D(y, x);

    public static float Asin(float x)
    {
        if (!(Math.Abs(x) <= 1f)) return float.NaN;
        if (x == 0f) return x;
        double d = x;
        return (float)Atan2D(d, Math.Sqrt((1.0 - d) * (1.0 + d)));
    }

    public static float Acos(float x)
    {
        if (!(Math.Abs(x) <= 1f)) return float.NaN;
        double d = x;
        return (float)Atan2D(Math.Sqrt((1.0 - d) * (1.0 + d)), d);
    }

    public static float Exp(float x) => float.IsNaN(x) ? x : (float)ExpKernel(x);

    public static float Exp2(float x) => float.IsNaN(x) ? x : (float)ExpKernel(x * Ln2);

    public static float Log(float x)
    {
        if (!(x > 0f) || float.IsPositiveInfinity(x)) return x == 0f ? float.NegativeInfinity : x > 0f ? x : float.NaN;
        int e = Decompose(x, out double m);
        return (float)(e * Ln2A + (LogKernel(m) + e * Ln2B));
    }

    public static float Log2(float x)
    {
        if (!(x > 0f) || float.IsPositiveInfinity(x)) return x == 0f ? float.NegativeInfinity : x > 0f ? x : float.NaN;
        int e = Decompose(x, out double m);
        return (float)(e + LogKernel(m) * InvLn2);
    }

    /// <summary>x to the power y, with the IEEE 754 results for zeros, infinities, NaN and negative bases.</summary>
    public static float Pow(float x, float y)
    {
        if (y == 0f || x == 1f) return 1f;
        if (float.IsNaN(x) || float.IsNaN(y)) return float.NaN;
        bool yInteger = float.IsInteger(y);
        bool yOdd = yInteger && Math.Abs(y) < 16777216f && ((long)y & 1) != 0;
        if (float.IsInfinity(y))
        {
            float ax = Math.Abs(x);
            if (ax == 1f) return 1f;
            return (ax < 1f) == (y < 0f) ? float.PositiveInfinity : 0f;
        }
        if (x == 0f || float.IsInfinity(x))
        {
            // 0^y and inf^y: zero or infinity, negative only for a negative base and an odd y
            bool big = (x == 0f) == (y < 0f);
            float v = big ? float.PositiveInfinity : 0f;
            return x < 0f || (x == 0f && float.IsNegative(x)) ? (yOdd ? -v : v) : v;
        }
        if (x < 0f && !yInteger) return float.NaN;
        double a = Math.Abs((double)x);
        int e = Decompose((float)a, out double m);
        double lg = e * Ln2A + (LogKernel(m) + e * Ln2B);
        double r = ExpKernel(y * lg);
        return (float)(x < 0f && yOdd ? -r : r);
    }

    // ------------------------------------------------------------------ kernels, all in double

    /// <summary>x minus the nearest multiple k of pi/2, and k mod 4.</summary>
    private static double Reduce(float x, out int quadrant)
    {
        double d = x;
        if (Math.Abs(d) >= 1.6e6) return ReduceLarge(x, out quadrant);
        double k = Math.Round(d * TwoOverPi);
        quadrant = (int)(k - 4.0 * Math.Floor(k * 0.25));
        return ((d - k * PiOver2A) - k * PiOver2B) - k * PiOver2C;
    }

    // 2/pi in binary, the first 256 bits after the point
    private static ReadOnlySpan<uint> TwoOverPiBits => [0xA2F9836E, 0x4E441529, 0xFC2757D1, 0xF534DDC0, 0xDB629599, 0x3C439041, 0xFE5163AB, 0xDEBBC561];

    /// <summary>
    /// The same for large |x|, exactly: x = m 2^e with m a 24-bit integer, and x 2/pi mod 4 takes only the 96
    /// bits of 2/pi from the one worth 2 2^-e on, so an integer product gives the quadrant and 94 bits of fraction.
    /// </summary>
    private static double ReduceLarge(float x, out int quadrant)
    {
        uint bits = BitConverter.SingleToUInt32Bits(x);
        int e = (int)((bits >> 23) & 0xFF) - 150;
        ulong m = (bits & 0x7FFFFF) | 0x800000;
        int first = e - 1;
        UInt128 w = 0;
        for (int i = first; i < first + 96; i++)
        {
            uint bit = i < 1 ? 0u : (TwoOverPiBits[(i - 1) >> 5] >> (31 - ((i - 1) & 31))) & 1u;
            w = (w << 1) | bit;
        }
        UInt128 p = w * m;                               // x 2/pi = p 2^-94 (mod 4)
        int q = (int)(p >> 94) & 3;
        double f = (double)(p & ((UInt128.One << 94) - 1)) * 5.048709793414476E-29; // 2^-94
        if (f >= 0.5) { f -= 1.0; q = (q + 1) & 3; }
        double r = f * PiOver2;
        if (x < 0f) { r = -r; q = (4 - q) & 3; }
        quadrant = q;
        return r;
    }

    // Taylor series on |r| <= pi/4: the first term left out is under 5e-17 of the result
    private const double S3 = -1.0 / 6, S5 = 1.0 / 120, S7 = -1.0 / 5040, S9 = 1.0 / 362880, S11 = -1.0 / 39916800,
        S13 = 1.0 / 6227020800, S15 = -1.0 / 1307674368000;
    private const double C2 = -1.0 / 2, C4 = 1.0 / 24, C6 = -1.0 / 720, C8 = 1.0 / 40320, C10 = -1.0 / 3628800,
        C12 = 1.0 / 479001600, C14 = -1.0 / 87178291200, C16 = 1.0 / 20922789888000;

    private static double SinKernel(double r)
    {
        double z = r * r;
        return r + r * z * (S3 + z * (S5 + z * (S7 + z * (S9 + z * (S11 + z * (S13 + z * S15))))));
    }

    private static double CosKernel(double r)
    {
        double z = r * r;
        return 1.0 + z * (C2 + z * (C4 + z * (C6 + z * (C8 + z * (C10 + z * (C12 + z * (C14 + z * C16)))))));
    }

    private const double Sqrt3 = 1.7320508075688772, PiOver6 = 0.5235987755982988, TanPiOver12 = 0.2679491924311227;
    private const double A3 = -1.0 / 3, A5 = 1.0 / 5, A7 = -1.0 / 7, A9 = 1.0 / 9, A11 = -1.0 / 11, A13 = 1.0 / 13,
        A15 = -1.0 / 15, A17 = 1.0 / 17, A19 = -1.0 / 19, A21 = 1.0 / 21, A23 = -1.0 / 23, A25 = 1.0 / 25;

    /// <summary>atan(a) for 0 &lt;= a &lt;= 1: above tan(pi/12) it moves by pi/6 first, then a series on |u| &lt;= 0.268.</summary>
    private static double AtanKernel(double a)
    {
        double offset = 0.0;
        if (a > TanPiOver12)
        {
            a = (a * Sqrt3 - 1.0) / (a + Sqrt3);
            offset = PiOver6;
        }
        double z = a * a;
        double s = a + a * z * (A3 + z * (A5 + z * (A7 + z * (A9 + z * (A11 + z * (A13 + z * (A15 + z * (A17 + z * (A19 + z * (A21 + z * (A23 + z * A25)))))))))));
        return offset + s;
    }

    private static double Atan2D(double y, double x)
    {
        if (double.IsNaN(x) || double.IsNaN(y)) return double.NaN;
        double ax = Math.Abs(x), ay = Math.Abs(y);
        double a;
        if (ay == 0.0) a = double.IsNegative(x) ? PiD : 0.0;
        else if (double.IsInfinity(ax)) a = double.IsInfinity(ay) ? (x > 0 ? PiD / 4 : 3 * PiD / 4) : (x > 0 ? 0.0 : PiD);
        else if (double.IsInfinity(ay) || ax == 0.0) a = PiOver2;
        else
        {
            a = ay <= ax ? AtanKernel(ay / ax) : PiOver2 - AtanKernel(ax / ay);
            if (x < 0) a = PiD - a;
        }
        return double.IsNegative(y) ? -a : a;
    }

    private const double E2 = 1.0 / 2, E3 = 1.0 / 6, E4 = 1.0 / 24, E5 = 1.0 / 120, E6 = 1.0 / 720, E7 = 1.0 / 5040,
        E8 = 1.0 / 40320, E9 = 1.0 / 362880, E10 = 1.0 / 3628800, E11 = 1.0 / 39916800, E12 = 1.0 / 479001600, E13 = 1.0 / 6227020800;

    /// <summary>e^d for the float range: 2^k times a series on |r| &lt;= ln2/2; infinity above, zero below.</summary>
    private static double ExpKernel(double d)
    {
        if (d > 90.0) return double.PositiveInfinity;   // past float's largest
        if (d < -110.0) return 0.0;                     // below half float's smallest
        double k = Math.Round(d * InvLn2);
        double r = (d - k * Ln2A) - k * Ln2B;
        double p = 1.0 + r * (1.0 + r * (E2 + r * (E3 + r * (E4 + r * (E5 + r * (E6 + r * (E7 + r * (E8 + r * (E9 + r * (E10 + r * (E11 + r * (E12 + r * E13))))))))))));
        return p * BitConverter.Int64BitsToDouble((long)(k + 1023) << 52);
    }

    /// <summary>Splits a positive finite float into 2^e * m with m in [sqrt(1/2), sqrt(2)).</summary>
    private static int Decompose(float x, out double m)
    {
        long bits = BitConverter.DoubleToInt64Bits(x); // as double, float subnormals are normal
        int e = (int)((bits >> 52) & 0x7FF) - 1023;
        m = BitConverter.Int64BitsToDouble((bits & 0x000F_FFFF_FFFF_FFFFL) | 0x3FF0_0000_0000_0000L);
        if (m >= Sqrt2) { m *= 0.5; e++; }
        return e;
    }

    private const double L3 = 1.0 / 3, L5 = 1.0 / 5, L7 = 1.0 / 7, L9 = 1.0 / 9, L11 = 1.0 / 11, L13 = 1.0 / 13,
        L15 = 1.0 / 15, L17 = 1.0 / 17, L19 = 1.0 / 19, L21 = 1.0 / 21;

    /// <summary>ln m for m in [sqrt(1/2), sqrt(2)): 2 atanh(s) with s = (m-1)/(m+1), |s| &lt;= 0.172.</summary>
    private static double LogKernel(double m)
    {
        double s = (m - 1.0) / (m + 1.0);
        double z = s * s;
        return 2.0 * (s + s * z * (L3 + z * (L5 + z * (L7 + z * (L9 + z * (L11 + z * (L13 + z * (L15 + z * (L17 + z * (L19 + z * L21))))))))));
    }
}
