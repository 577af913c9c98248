using System.Numerics;

namespace Pellun.Engine;

// System.Numerics builds several of its operations on MultiplyAddEstimate, which fuses the multiply and
// the add where the processor can (x64 with FMA, ARM64) and rounds twice where it cannot, and on MathF's
// sine and cosine: quaternion products, Vector3.Transform, Lerp, matrix products and inverses, rotations
// from angles. These are the same operations from plain multiplies and adds, rounded the same way
// everywhere. Vector3 and Vector4 + - * / and Dot, Length, Normalize, Cross stay System.Numerics' own:
// lane by lane IEEE operations, the same on every processor.
public static partial class DetMath
{
    /// <summary>The quaternion product a * b (b's rotation first, then a's), as System.Numerics defines it.</summary>
    public static Quaternion Multiply(Quaternion a, Quaternion b)
    {
        float cx = a.Y * b.Z - a.Z * b.Y;
        float cy = a.Z * b.X - a.X * b.Z;
        float cz = a.X * b.Y - a.Y * b.X;
        float dot = a.X * b.X + a.Y * b.Y + a.Z * b.Z;
        return new Quaternion(
            a.X * b.W + b.X * a.W + cx,
            a.Y * b.W + b.Y * a.W + cy,
            a.Z * b.W + b.Z * a.W + cz,
            a.W * b.W - dot);
    }

    /// <summary>v rotated by the unit quaternion q (what Vector3.Transform(v, q) does).</summary>
    public static Vector3 Rotate(Quaternion q, Vector3 v)
    {
        // v + w t + u x t with u the vector part and t = 2 u x v
        float tx = 2f * (q.Y * v.Z - q.Z * v.Y);
        float ty = 2f * (q.Z * v.X - q.X * v.Z);
        float tz = 2f * (q.X * v.Y - q.Y * v.X);
        return new Vector3(
            v.X + q.W * tx + (q.Y * tz - q.Z * ty),
            v.Y + q.W * ty + (q.Z * tx - q.X * tz),
            v.Z + q.W * tz + (q.X * ty - q.Y * tx));
    }

    public static Vector3 Transform(Vector3 v, Quaternion q) => Rotate(q, v);

    // The matrix operations go a row at a time in Vector4 lanes: the same multiplies and adds in the same
    // order as the scalar formulas, lane by lane, so the same bits, four at a time.

    /// <summary>The point p through m (row vectors, as System.Numerics: p * m).</summary>
    public static Vector3 Transform(Vector3 p, in Matrix4x4 m)
    {
        var r = m.X * p.X + m.Y * p.Y + m.Z * p.Z + m.W;
        return new Vector3(r.X, r.Y, r.Z);
    }

    /// <summary>The direction d through m, without its translation.</summary>
    public static Vector3 TransformNormal(Vector3 d, in Matrix4x4 m)
    {
        var r = m.X * d.X + m.Y * d.Y + m.Z * d.Z;
        return new Vector3(r.X, r.Y, r.Z);
    }

    public static Vector2 Transform(Vector2 p, in Matrix3x2 m) => new(
        p.X * m.M11 + p.Y * m.M21 + m.M31,
        p.X * m.M12 + p.Y * m.M22 + m.M32);

    /// <summary>The matrix product a * b (a first, then b).</summary>
    public static Matrix4x4 Multiply(in Matrix4x4 a, in Matrix4x4 b)
    {
        Vector4 bx = b.X, by = b.Y, bz = b.Z, bw = b.W;
        Matrix4x4 r = default;
        r.X = bx * a.M11 + by * a.M12 + bz * a.M13 + bw * a.M14;
        r.Y = bx * a.M21 + by * a.M22 + bz * a.M23 + bw * a.M24;
        r.Z = bx * a.M31 + by * a.M32 + bz * a.M33 + bw * a.M34;
        r.W = bx * a.M41 + by * a.M42 + bz * a.M43 + bw * a.M44;
        return r;
    }

    /// <summary>The inverse of m by cofactors; false (and NaN everywhere) when m has no inverse.</summary>
    public static bool Invert(in Matrix4x4 m, out Matrix4x4 result)
    {
        // 2x2 determinants of the top two rows (s) and of the bottom two (c)
        float s0 = m.M11 * m.M22 - m.M21 * m.M12, s1 = m.M11 * m.M23 - m.M21 * m.M13, s2 = m.M11 * m.M24 - m.M21 * m.M14;
        float s3 = m.M12 * m.M23 - m.M22 * m.M13, s4 = m.M12 * m.M24 - m.M22 * m.M14, s5 = m.M13 * m.M24 - m.M23 * m.M14;
        float c5 = m.M33 * m.M44 - m.M43 * m.M34, c4 = m.M32 * m.M44 - m.M42 * m.M34, c3 = m.M32 * m.M43 - m.M42 * m.M33;
        float c2 = m.M31 * m.M44 - m.M41 * m.M34, c1 = m.M31 * m.M43 - m.M41 * m.M33, c0 = m.M31 * m.M42 - m.M41 * m.M32;
        float det = s0 * c5 - s1 * c4 + s2 * c3 + s3 * c2 - s4 * c1 + s5 * c0;
        if (MathF.Abs(det) < float.Epsilon)
        {
            result = new Matrix4x4(float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN,
                float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN);
            return false;
        }
        float k = 1f / det;
        result = new Matrix4x4(
            (m.M22 * c5 - m.M23 * c4 + m.M24 * c3) * k, (-m.M12 * c5 + m.M13 * c4 - m.M14 * c3) * k,
            (m.M42 * s5 - m.M43 * s4 + m.M44 * s3) * k, (-m.M32 * s5 + m.M33 * s4 - m.M34 * s3) * k,
            (-m.M21 * c5 + m.M23 * c2 - m.M24 * c1) * k, (m.M11 * c5 - m.M13 * c2 + m.M14 * c1) * k,
            (-m.M41 * s5 + m.M43 * s2 - m.M44 * s1) * k, (m.M31 * s5 - m.M33 * s2 + m.M34 * s1) * k,
            (m.M21 * c4 - m.M22 * c2 + m.M24 * c0) * k, (-m.M11 * c4 + m.M12 * c2 - m.M14 * c0) * k,
            (m.M41 * s4 - m.M42 * s2 + m.M44 * s0) * k, (-m.M31 * s4 + m.M32 * s2 - m.M34 * s0) * k,
            (-m.M21 * c3 + m.M22 * c1 - m.M23 * c0) * k, (m.M11 * c3 - m.M12 * c1 + m.M13 * c0) * k,
            (-m.M41 * s3 + m.M42 * s1 - m.M43 * s0) * k, (m.M31 * s3 - m.M32 * s1 + m.M33 * s0) * k);
        return true;
    }

    /// <summary>a to b by t, unclamped; exactly a at 0 and b at 1.</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a * (1f - t) + b * t;

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a * (1f - t) + b * t;

    /// <summary>The rotation by <paramref name="radians"/> about the unit <paramref name="axis"/>.</summary>
    public static Quaternion AxisAngle(Vector3 axis, float radians)
    {
        var (s, c) = SinCos(radians * 0.5f);
        return new Quaternion(axis.X * s, axis.Y * s, axis.Z * s, c);
    }

    /// <summary>Spherical interpolation from a to b by t along the shorter arc (near-equal rotations blend linearly).</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t)
    {
        float cos = a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;
        float sign = 1f;
        if (cos < 0f) { cos = -cos; sign = -1f; }
        float ka, kb;
        if (cos > 1f - 1e-6f)
        {
            ka = 1f - t;
            kb = t * sign;
        }
        else
        {
            float omega = Acos(cos);
            float inv = 1f / Sin(omega);
            ka = Sin((1f - t) * omega) * inv;
            kb = sign * Sin(t * omega) * inv;
        }
        return new Quaternion(a.X * ka + b.X * kb, a.Y * ka + b.Y * kb, a.Z * ka + b.Z * kb, a.W * ka + b.W * kb);
    }

    public static Matrix4x4 RotationX(float radians)
    {
        var (s, c) = SinCos(radians);
        return new Matrix4x4(1, 0, 0, 0, 0, c, s, 0, 0, -s, c, 0, 0, 0, 0, 1);
    }

    public static Matrix4x4 RotationY(float radians)
    {
        var (s, c) = SinCos(radians);
        return new Matrix4x4(c, 0, -s, 0, 0, 1, 0, 0, s, 0, c, 0, 0, 0, 0, 1);
    }

    public static Matrix4x4 RotationZ(float radians)
    {
        var (s, c) = SinCos(radians);
        return new Matrix4x4(c, s, 0, 0, -s, c, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1);
    }

    /// <summary>The 2D rotation by <paramref name="radians"/> (counter-clockwise in a y-up frame, as Matrix3x2.CreateRotation).</summary>
    public static Matrix3x2 Rotation(float radians)
    {
        var (s, c) = SinCos(radians);
        return new Matrix3x2(c, s, -s, c, 0, 0);
    }
}
