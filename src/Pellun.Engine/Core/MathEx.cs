/*
 * Stateless float helpers for scalars, vectors and rotations, with trigonometry and quaternion
 * products handed to DetMath. Angles come in and go out in degrees and are converted to or from
 * radians around the DetMath calls. Clamp and Repeat supply the range limits that the
 * interpolation and angle-difference helpers build on. Euler and ToEuler share one axis order, so
 * a change to one must be matched in the other.
 */
using System.Numerics;

namespace Pellun.Engine;

/// <summary>Math helpers. Angles are degrees; yaw 0 faces +z and 90 faces +x.</summary>
public static class MathEx
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => Clamp(v, 0f, 1f);
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Equal ends give 0 instead of a division by zero. Descending ranges work: a = 10, b = 0, v =
    /// 2.5 gives -7.5 / -10 = 0.75.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => DetMath.Lerp(a, b, Clamp01(t));

    /// <summary>Shortest signed difference between two angles in degrees, in [-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        // From 350 to 10 the raw -340 repeats to 20; from 10 to 350 the raw 340 becomes -20.
        // Exactly half a turn stays +180.
        float d = Repeat(target - current, 360f);
        if (d > 180f) d -= 360f;
        return d;
    }

    /// <summary>
    /// The result is not wrapped: from 350 to 10 at t = 1 it is 370.
    /// </summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    /// <summary>
    /// Floor, unlike truncation, brings negatives into range: -30 with length 360 gives 330. The
    /// clamp holds back rounding error, and a tiny negative t can still round to length itself.
    /// </summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    public static float MoveTowards(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var d = target - current;
        float len = d.Length();
        // The zero test matters when maxDistance is negative: the first test then fails and the
        // division below would be 0 / 0.
        if (len <= maxDistance || len == 0f) return target;
        return current + d / len * maxDistance;
    }

    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        // 3t² - 2t³ has zero slope at both ends; t = 0.25 becomes 0.1875 - 0.03125 = 0.15625.
        t = -2f * t * t * t + 3f * t * t;
        return to * t + from * (1f - t);
    }

    public static Vector3 Normalized(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-6f ? v / len : Vector3.Zero;
    }

    public static Vector2 Normalized(Vector2 v)
    {
        float len = v.Length();
        return len > 1e-6f ? v / len : Vector2.Zero;
    }

    /// <summary>Horizontal (x,z) distance.</summary>
    public static float HorizontalDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>Rotation from Euler angles in degrees, applied z, then x, then y.</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        var qy = DetMath.AxisAngle(Vector3.UnitY, y * Deg2Rad);
        var qx = DetMath.AxisAngle(Vector3.UnitX, x * Deg2Rad);
        var qz = DetMath.AxisAngle(Vector3.UnitZ, z * Deg2Rad);
        // The right-hand factor acts first, so swapping factors changes the axis order that
        // ToEuler undoes.
        return Quaternion.Normalize(DetMath.Multiply(DetMath.Multiply(qy, qx), qz));
    }

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
        => DetMath.AxisAngle(Normalized(axis), degrees * Deg2Rad);

    /// <summary>Euler angles in degrees (each in [0, 360)) for the z-x-y order of <see cref="Euler(float,float,float)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix elements for q (row-major, column vectors).
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, xz = q.X * q.Z, yz = q.Y * q.Z;
        float wx = q.W * q.X, wy = q.W * q.Y, wz = q.W * q.Z;
        float m12 = 2f * (yz - wx);            // row 1 col 2
        // This element equals -sin(x). Rounding can push it just past 1, where arcsine has no
        // value, hence the clamp.
        float sinX = Clamp(-m12, -1f, 1f);
        float x, y, z;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            x = DetMath.Asin(sinX);
            y = DetMath.Atan2(2f * (xz + wy), 1f - 2f * (xx + yy));
            z = DetMath.Atan2(2f * (xy + wz), 1f - 2f * (xx + zz));
        }
        else
        {
            x = DetMath.Asin(sinX);
            // Within about 0.26 degrees of straight up or down, y and z turn about the same axis
            // and can't be told apart. z is set to 0 and y takes the combined turn: x 90, y 30, z
            // 10 reads back as y 20, z 0.
            y = DetMath.Atan2(-(2f * (xz - wy)), 1f - 2f * (yy + zz));
            z = 0f;
        }
        return new Vector3(Wrap360(x * Rad2Deg), Wrap360(y * Rad2Deg), Wrap360(z * Rad2Deg));
    }

    public static float Wrap360(float a)
    {
        a %= 360f;
        if (a < 0f) a += 360f;
        // A tiny negative angle plus 360 can round to exactly 360; this brings it back to 0 and
        // keeps the upper end exclusive.
        if (a >= 360f) a -= 360f;
        return a;
    }

    /// <summary>A rotation whose forward (+z) points along <paramref name="forward"/> with the given up.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Normalized(forward);
        if (f == Vector3.Zero) return Quaternion.Identity;
        var r = Vector3.Cross(Normalized(up), f);
        // The cross product vanishes when up is zero or parallel to forward. World z then stands
        // in for up, and the x axis serves if forward lies along z too.
        if (r.LengthSquared() < 1e-10f)
        {
            r = Vector3.Cross(Vector3.UnitZ, f);
            if (r.LengthSquared() < 1e-10f) r = Vector3.UnitX;
        }
        r = Vector3.Normalize(r);
        // Up is recomputed at right angles to the other two, so the given up only steers the roll.
        var u = Vector3.Cross(f, r);
        // Columns: right, up, forward.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle <= maxDegrees || angle == 0f) return to;
        return DetMath.Slerp(from, to, maxDegrees / angle);
    }

    public static float Angle(Quaternion a, Quaternion b)
    {
        // q and -q are the same rotation, so the sign is dropped. The dot is the cosine of half
        // the angle, hence the doubling below.
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        // Differences under about 0.16 degrees count as 0, which makes RotateTowards land exactly
        // on its target.
        return dot > 0.999999f ? 0f : DetMath.Acos(dot) * 2f * Rad2Deg;
    }

    /// <summary>Unsigned angle between two vectors in degrees.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (d < 1e-12f) return 0f;
        return DetMath.Acos(Clamp(Vector3.Dot(a, b) / d, -1f, 1f)) * Rad2Deg;
    }

    public static Vector3 Rotate(Quaternion q, Vector3 v) => DetMath.Transform(v, q);

    /// <summary>Yaw in degrees [0,360) of a horizontal direction (0 = +z, 90 = +x).</summary>
    public static float YawOf(Vector3 dir) => Wrap360(DetMath.Atan2(dir.X, dir.Z) * Rad2Deg);
}
