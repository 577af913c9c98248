/*
 * Builds world-space spheres, capsules and boxes and answers contact, closest-point and ray
 * questions about them. WorldShape's factories fill in the geometry together with its axis-aligned
 * bounds, and Geometry only reads the result, keeping no state between calls. A sphere is handled
 * as a capsule whose core segment has zero length, so contact needs just three solvers:
 * round-round, round-box and box-box. Contact rejects on bounds first and then picks the solver,
 * while Touch tries a cheaper floor-like case before calling Contact. Ray dispatches by kind, and
 * an inflated box falls back to capsule rays along its edges.
 */
using System.Numerics;

namespace Pellun.Engine;

internal enum ShapeKind : byte { Sphere, Capsule, Box }

/// <summary>A collider's shape in world space, refreshed when its node moves.</summary>
internal struct WorldShape
{
    /// <summary>
    /// Decides which other fields carry meaning: Half is filled only for boxes and Radius only for
    /// spheres and capsules, the rest staying zero.
    /// </summary>
    public ShapeKind Kind;
    public Vector3 Center;       // box centre, sphere centre, capsule midpoint
    /// <summary>
    /// Spheres and capsules get the identity, even a tilted capsule, whose direction lives only in
    /// P0 and P1.
    /// </summary>
    public Quaternion Rotation;  // box orientation
    public Vector3 Half;         // box half extents
    public Vector3 P0, P1;       // capsule core segment (both equal Center for a sphere)
    public float Radius;         // sphere and capsule radius
    /// <summary>
    /// Must agree with the other fields, because Contact rejects on these bounds alone before
    /// looking at the exact shape.
    /// </summary>
    public Vector3 Min, Max;     // world axis-aligned bounds

    /// <summary>
    /// Round shapes are a core segment plus a radius, so spheres and capsules can share the same
    /// solvers.
    /// </summary>
    public readonly bool IsRound => Kind != ShapeKind.Box;

    public static WorldShape Sphere(Vector3 c, float r)
    {
        var e = new Vector3(r);
        return new WorldShape { Kind = ShapeKind.Sphere, Center = c, P0 = c, P1 = c, Radius = r, Rotation = Quaternion.Identity, Min = c - e, Max = c + e };
    }

    /// <summary>
    /// Equal end points are accepted: the core then has no length and the shape behaves as a
    /// sphere.
    /// </summary>
    public static WorldShape Capsule(Vector3 p0, Vector3 p1, float r)
    {
        var e = new Vector3(r);
        return new WorldShape
        {
            Kind = ShapeKind.Capsule, Center = (p0 + p1) * 0.5f, P0 = p0, P1 = p1, Radius = r, Rotation = Quaternion.Identity,
            Min = Vector3.Min(p0, p1) - e, Max = Vector3.Max(p0, p1) + e,
        };
    }

    /// <summary>
    /// The rotation should be a unit quaternion, since ToLocal and DirToLocal use its conjugate as
    /// the inverse.
    /// </summary>
    public static WorldShape Box(Vector3 c, Quaternion rot, Vector3 half)
    {
        // Each half axis is rotated separately and the absolute parts are summed, giving the
        // tightest world bounds. Half extents (2, 1, 1) turned 90 degrees about y give (0, 0, 2),
        // (0, 1, 0) and (1, 0, 0), so e is (1, 1, 2).
        var ax = Vector3.Abs(DetMath.Transform(new Vector3(half.X, 0, 0), rot));
        var ay = Vector3.Abs(DetMath.Transform(new Vector3(0, half.Y, 0), rot));
        var az = Vector3.Abs(DetMath.Transform(new Vector3(0, 0, half.Z), rot));
        var e = ax + ay + az;
        return new WorldShape { Kind = ShapeKind.Box, Center = c, Rotation = rot, Half = half, P0 = c, P1 = c, Min = c - e, Max = c + e };
    }

    /// <summary>
    /// Subtracts the centre before undoing the rotation; ToWorld does the reverse in the opposite
    /// order. The Dir variants leave the centre out because directions have no position.
    /// </summary>
    public readonly Vector3 ToLocal(Vector3 world) => DetMath.Transform(world - Center, Quaternion.Conjugate(Rotation));
    public readonly Vector3 DirToLocal(Vector3 dir) => DetMath.Transform(dir, Quaternion.Conjugate(Rotation));
    public readonly Vector3 ToWorld(Vector3 local) => Center + DetMath.Transform(local, Rotation);
    public readonly Vector3 DirToWorld(Vector3 dir) => DetMath.Transform(dir, Rotation);
}

/// <summary>Overlap, distance and ray tests between world shapes.</summary>
internal static class Geometry
{
    /// <summary>
    /// Serves as a length in tests such as dist &gt; Eps. Squared lengths are compared with either
    /// Eps * Eps, a length of 1e-6, or plain Eps, a length of 1e-3, so changing it moves these
    /// thresholds by different amounts.
    /// </summary>
    private const float Eps = 1e-6f;

    // ------------------------------------------------------------------ closest points

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b, out float t)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // Projects p on the line and clamps to the ends. A segment with practically no length
        // yields t = 0 and point a, avoiding a division by zero.
        t = len2 < Eps * Eps ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points between segments p1-q1 and p2-q2.</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        // Both segments are points, as with two spheres, so there is nothing to solve and neither
        // a nor e may be used as a divisor.
        if (a <= Eps && e <= Eps) { c1 = p1; c2 = p2; return; }
        // Only the first segment is a point: project it on the second. The branch at e <= Eps
        // below is the mirror case.
        if (a <= Eps) { s = 0f; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Eps) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Closest parameter on the first line to the second, clamped to the segment.
                // Parallel lines make denom vanish; any s will do as a start then, so 0 is taken
                // and t is solved from it.
                s = denom > Eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Clamping t moves the second point to an end of its segment, so the s found
                // earlier is no longer the closest and is projected again for that end.
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    public static Vector3 ClosestPoint(in WorldShape s, Vector3 p)
    {
        switch (s.Kind)
        {
            case ShapeKind.Box:
            {
                var l = s.ToLocal(p);
                // Clamping in box space gives the nearest surface point for an outside p, and p
                // itself for one inside.
                return s.ToWorld(Vector3.Clamp(l, -s.Half, s.Half));
            }
            default:
            {
                var c = ClosestOnSegment(p, s.P0, s.P1, out _);
                var d = p - c;
                float len = d.Length();
                // A point inside the round shape is returned unchanged, which also keeps a zero
                // len out of the division. Outside, the result lies on the surface, Radius away
                // from the core.
                return len <= s.Radius ? p : c + d * (s.Radius / len);
            }
        }
    }

    /// <summary>Point of the segment (in box-local space) closest to the box centred at the origin.</summary>
    internal static Vector3 SegmentPointNearestBox(Vector3 a, Vector3 b, Vector3 half)
    {
        // The starting guess below projects the origin, which is the box centre, onto the segment.
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < Eps * Eps) return a;
        // alternate between the nearest box point and the nearest segment point; both sets are convex,
        // so the distance only falls, and it settles in a few rounds for the usual upright capsules
        float t = Math.Clamp(-Vector3.Dot(a, ab) / len2, 0f, 1f);
        var p = a + ab * t;
        for (int i = 0; i < 12; i++)
        {
            var c = Vector3.Clamp(p, -half, half);
            float nt = Math.Clamp(Vector3.Dot(c - a, ab) / len2, 0f, 1f);
            // The segment parameter has stopped moving, so p is already the answer to this
            // accuracy and further rounds would repeat it.
            if (MathF.Abs(nt - t) < 1e-6f) break;
            t = nt;
            p = a + ab * t;
        }
        // the ends are cheap to check and catch the slow cases (segment almost parallel to a face)
        float fp = BoxDist2(p, half), fa = BoxDist2(a, half), fb = BoxDist2(b, half);
        // fp is lowered along with p so that b is then compared with the better of the two earlier
        // candidates.
        if (fa < fp) { p = a; fp = fa; }
        if (fb < fp) p = b;
        return p;
    }

    /// <summary>
    /// Squared distance from a box-local point to the box, zero when inside.
    /// </summary>
    private static float BoxDist2(Vector3 p, Vector3 half) => (p - Vector3.Clamp(p, -half, half)).LengthSquared();

    // ------------------------------------------------------------------ contact

    /// <summary>
    /// Tests two shapes. True when they are closer than <paramref name="margin"/>; <paramref name="normal"/> points
    /// from b towards a (push a along it by <paramref name="depth"/> to separate; depth is negative when apart).
    /// </summary>
    /// <summary>Whether the world bounds of two shapes come within <paramref name="margin"/> of each other.</summary>
    public static bool BoundsMeet(in WorldShape a, in WorldShape b, float margin)
        => a.Min.X <= b.Max.X + margin && b.Min.X <= a.Max.X + margin &&
           a.Min.Z <= b.Max.Z + margin && b.Min.Z <= a.Max.Z + margin &&
           a.Min.Y <= b.Max.Y + margin && b.Min.Y <= a.Max.Y + margin;

    /// <summary>
    /// Whether two shapes touch, with the contact's details only where they come cheap. Against an unturned
    /// box whose ground plan holds the other shape's bounds (a floor under a walker), overlapping bounds
    /// are the answer: the other shape, convex, reaches every height between its lowest and highest point
    /// inside that plan.
    /// </summary>
    public static bool Touch(in WorldShape a, in WorldShape b, float margin, out Vector3 normal, out float depth, out Vector3 point)
    {
        // Tried both ways round because either shape may be the large box. On this path normal,
        // depth and point are fixed values unrelated to the geometry, so a caller that needs to
        // separate the shapes must use Contact.
        if (Holds(a, b, margin) || Holds(b, a, margin))
        {
            normal = Vector3.UnitY; depth = 0f; point = default;
            return true;
        }
        return Contact(a, b, margin, out normal, out depth, out point);
    }

    // an unturned box whose x-z extent holds the other's bounds, their heights overlapping
    private static bool Holds(in WorldShape box, in WorldShape other, float margin)
        => box.Kind == ShapeKind.Box && box.Rotation == Quaternion.Identity
            && other.Min.X >= box.Min.X && other.Max.X <= box.Max.X && other.Min.Z >= box.Min.Z && other.Max.Z <= box.Max.Z
            && other.Min.Y <= box.Max.Y + margin && other.Max.Y >= box.Min.Y - margin;

    /// <summary>
    /// The normal points from b to a. Outputs should be read only on true: after a miss some
    /// solvers leave a negative depth and others zero.
    /// </summary>
    public static bool Contact(in WorldShape a, in WorldShape b, float margin, out Vector3 normal, out float depth, out Vector3 point)
    {
        if (!BoundsMeet(a, b, margin))
        {
            normal = default; depth = 0; point = default;
            return false;
        }
        if (a.IsRound && b.IsRound) return RoundRound(a, b, margin, out normal, out depth, out point);
        if (a.IsRound) return RoundBox(a, b, margin, out normal, out depth, out point);
        if (b.IsRound)
        {
            // RoundBox expects the round shape first and returns a normal towards it. With the
            // arguments swapped that normal points from a to b, so it is negated to keep the
            // b-to-a rule; the point stays on the box.
            bool hit = RoundBox(b, a, margin, out normal, out depth, out point);
            normal = -normal;
            return hit;
        }
        return BoxBox(a, b, margin, out normal, out depth, out point);
    }

    private static bool RoundRound(in WorldShape a, in WorldShape b, float margin, out Vector3 normal, out float depth, out Vector3 point)
    {
        ClosestSegmentSegment(a.P0, a.P1, b.P0, b.P1, out var pa, out var pb);
        var d = pa - pb;
        float dist = d.Length();
        float r = a.Radius + b.Radius;
        // Radii 0.5 and 0.3 with cores 0.7 apart overlap by 0.1. Cores 0.9 apart give -0.1, which
        // still counts as a hit when margin is 0.1 or more.
        depth = r - dist;
        if (depth < -margin) { normal = default; point = default; return false; }
        if (dist > Eps) normal = d / dist;
        else
        {
            // Touching cores give no direction to normalise, so the line between the centres is
            // used instead.
            var cd = a.Center - b.Center;
            if (cd.LengthSquared() > Eps * Eps) normal = Vector3.Normalize(cd);
            else
            {
                // stacked cores: push across the capsule's axis, or up
                var axis = b.P1 - b.P0;
                normal = axis.LengthSquared() > Eps ? AnyPerpendicular(Vector3.Normalize(axis)) : Vector3.UnitY;
            }
        }
        // Lies on b's surface, on the side facing a.
        point = pb + normal * b.Radius;
        return true;
    }

    private static Vector3 AnyPerpendicular(Vector3 axis)
    {
        // Expects a unit axis. A cross product with y shrinks towards zero as the axis nears
        // vertical, so x is used below a sine of about 0.01 to keep Normalize well defined.
        var c = Vector3.Cross(axis, Vector3.UnitY);
        if (c.LengthSquared() < 1e-4f) c = Vector3.Cross(axis, Vector3.UnitX);
        return Vector3.Normalize(c);
    }

    /// <summary>
    /// Works in box space, where the box is axis-aligned and centred at the origin, and turns the
    /// results back to world space. The normal points from the box to the round shape.
    /// </summary>
    private static bool RoundBox(in WorldShape a, in WorldShape box, float margin, out Vector3 normal, out float depth, out Vector3 point)
    {
        var p0 = box.ToLocal(a.P0);
        var p1 = box.ToLocal(a.P1);
        var h = box.Half;
        var q = SegmentPointNearestBox(p0, p1, h);
        var c = Vector3.Clamp(q, -h, h);
        var diff = q - c;
        float dist = diff.Length();
        float r = a.Radius;
        // The core lies outside the box, so the shortest gap gives the direction directly. A core
        // 0.3 above the top face with radius 0.5 yields depth 0.2 and the face's normal.
        if (dist > Eps)
        {
            depth = r - dist;
            if (depth < -margin) { normal = default; point = default; return false; }
            normal = box.DirToWorld(diff / dist);
            point = box.ToWorld(c);
            return true;
        }

        // the core touches the box: least-overlap axis among the box faces and the axis-edge crosses
        Vector3 bestAxis = Vector3.UnitY;
        float best = float.MaxValue;
        var dir = p1 - p0;
        for (int i = 0; i < 6; i++)
        {
            Vector3 L;
            if (i < 3) L = Unit(i);
            else
            {
                // A sphere's core has no direction, so the three face axes are enough.
                if (dir.LengthSquared() < Eps) break;
                L = Vector3.Cross(dir, Unit(i - 3));
                float len = L.Length();
                // The core runs parallel to this box edge; their cross product is nearly zero and
                // gives no usable axis.
                if (len < 1e-4f * dir.Length()) continue;
                L /= len;
            }
            // Half the box's extent along L; the round shape covers smin to smax on the same axis.
            float R = MathF.Abs(L.X) * h.X + MathF.Abs(L.Y) * h.Y + MathF.Abs(L.Z) * h.Z;
            float s0 = Vector3.Dot(p0, L), s1 = Vector3.Dot(p1, L);
            float smin = MathF.Min(s0, s1) - r, smax = MathF.Max(s0, s1) + r;
            // With R = 1, a core at 0.9 and radius 0.5, smin is 0.4 and smax 1.4: leaving towards
            // +L takes 0.6, towards -L 2.4, so +L wins.
            float up = R - smin;     // push towards +L
            float down = smax + R;   // push towards -L
            // The slight penalty on cross axes lets a face win a near tie, keeping the normal from
            // flipping to an edge direction through rounding.
            float bias = i < 3 ? 1f : 1.0001f;
            if (up * bias < best) { best = up * bias; bestAxis = L; }
            if (down * bias < best) { best = down * bias; bestAxis = -L; }
        }
        depth = best;
        normal = box.DirToWorld(bestAxis);
        point = box.ToWorld(c);
        return true;
    }

    private static Vector3 Unit(int i) => i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;

    /// <summary>
    /// A rotation purely about y has zero x and z parts, whatever its angle.
    /// </summary>
    private static bool YawOnly(Quaternion q) => MathF.Abs(q.X) < 1e-6f && MathF.Abs(q.Z) < 1e-6f;

    /// <summary>
    /// Separating axis test: the boxes are apart if any tested axis shows a gap. Otherwise the axis
    /// of least overlap becomes the normal.
    /// </summary>
    private static bool BoxBox(in WorldShape a, in WorldShape b, float margin, out Vector3 normal, out float depth, out Vector3 point)
    {
        Span<Vector3> A = stackalloc Vector3[3];
        Span<Vector3> B = stackalloc Vector3[3];
        for (int i = 0; i < 3; i++) { A[i] = a.DirToWorld(Unit(i)); B[i] = b.DirToWorld(Unit(i)); }
        var t = a.Center - b.Center;
        float best = float.MaxValue;
        var bestAxis = Vector3.UnitY;
        // two upright boxes (turned about y only, as most of a town is) share their y axis: every edge
        // cross product is then zero or one of the face axes, so the face axes alone decide
        bool upright = YawOnly(a.Rotation) && YawOnly(b.Rotation);
        for (int k = 0; k < 15; k++)
        {
            // Index 4 is b's y axis, identical to a's at index 1; indices from 6 up are the edge
            // crosses.
            if (upright && (k == 4 || k >= 6)) continue;
            Vector3 L;
            float bias = 1f;
            if (k < 3) L = A[k];
            else if (k < 6) L = B[k - 3];
            else
            {
                // Indices 6 to 14 pair each axis of a with each of b: k = 10 gives A[1] and B[1].
                L = Vector3.Cross(A[(k - 6) / 3], B[(k - 6) % 3]);
                float len = L.Length();
                if (len < 1e-4f) continue;
                L /= len;
                bias = 1.0001f;
            }
            // Half the extent of each box along L, found by summing its projected half axes.
            float ra = a.Half.X * MathF.Abs(Vector3.Dot(A[0], L)) + a.Half.Y * MathF.Abs(Vector3.Dot(A[1], L)) + a.Half.Z * MathF.Abs(Vector3.Dot(A[2], L));
            float rb = b.Half.X * MathF.Abs(Vector3.Dot(B[0], L)) + b.Half.Y * MathF.Abs(Vector3.Dot(B[1], L)) + b.Half.Z * MathF.Abs(Vector3.Dot(B[2], L));
            float dist = Vector3.Dot(t, L);
            float overlap = ra + rb - MathF.Abs(dist);
            // One axis with a gap wider than margin proves the boxes are apart, so the remaining
            // axes need no test.
            if (overlap < -margin) { normal = default; depth = 0; point = default; return false; }
            // The bias must raise the value for either sign, so a negative overlap is divided: 0.5
            // becomes 0.50005 and -0.5 becomes about -0.49995. Multiplying both would favour edge
            // axes when the boxes are apart.
            if (overlap * (overlap >= 0 ? bias : 1f / bias) < best)
            {
                best = overlap * (overlap >= 0 ? bias : 1f / bias);
                // t runs from b to a, so flipping L by the sign of dist keeps the normal pointing
                // towards a.
                bestAxis = dist >= 0 ? L : -L;
            }
        }
        normal = bestAxis;
        depth = best;
        // A single point represents the whole contact: b's nearest point to a's centre, or that
        // centre itself if it lies within b.
        point = ClosestPoint(b, a.Center);
        return true;
    }

    // ------------------------------------------------------------------ rays

    /// <summary>Ray against a shape grown by <paramref name="inflate"/>; origins inside the shape do not hit.</summary>
    public static bool Ray(in WorldShape s, Vector3 o, Vector3 d, float maxT, float inflate, out float t, out Vector3 normal)
    {
        // d must have unit length: the sphere and capsule solutions leave out its squared length,
        // and t is compared with maxT as a distance.
        switch (s.Kind)
        {
            case ShapeKind.Sphere: return RaySphere(o, d, s.Center, s.Radius + inflate, maxT, out t, out normal);
            case ShapeKind.Capsule: return RayCapsule(o, d, s.P0, s.P1, s.Radius + inflate, maxT, out t, out normal);
            default: return RayBox(s, o, d, maxT, inflate, out t, out normal);
        }
    }

    private static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float maxT, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var m = o - c;
        float b = Vector3.Dot(m, d);
        float cc = m.LengthSquared() - r * r;
        // Rejects an origin inside or on the sphere, and a ray heading away from it.
        if (cc <= 0f || b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        // The smaller root is the entry point. From (0, 0, -5) along +z at a unit sphere on the
        // origin, b = -5, cc = 24 and disc = 1, so t = 4.
        t = -b - MathF.Sqrt(disc);
        if (t < 0f || t > maxT) return false;
        normal = Vector3.Normalize(o + d * t - c);
        return true;
    }

    private static bool RayCapsule(Vector3 o, Vector3 d, Vector3 p0, Vector3 p1, float r, float maxT, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var core = ClosestOnSegment(o, p0, p1, out _);
        // Tests the origin against the whole capsule first; without this, a ray starting inside
        // the cylinder could still report an end sphere.
        if ((o - core).LengthSquared() <= r * r) return false;
        float best = float.MaxValue;
        var ba = p1 - p0;
        float baba = ba.LengthSquared();
        if (baba > Eps * Eps)
        {
            var oa = o - p0;
            float bard = Vector3.Dot(ba, d), baoa = Vector3.Dot(ba, oa), rdoa = Vector3.Dot(d, oa), oaoa = oa.LengthSquared();
            float qa = baba - bard * bard;
            float qb = baba * rdoa - baoa * bard;
            float qc = baba * oaoa - baoa * baoa - r * r * baba;
            float h = qb * qb - qa * qc;
            // With qa near zero the ray runs along the axis and can only enter through an end
            // sphere. A negative h means it misses the endless cylinder.
            if (qa > Eps && h >= 0f)
            {
                float tt = (-qb - MathF.Sqrt(h)) / qa;
                float y = baoa + tt * bard;
                // y is the hit's position along the axis scaled by baba, so only values between 0
                // and baba lie on the side wall; beyond that the end spheres decide.
                if (tt >= 0f && y > 0f && y < baba)
                {
                    best = tt;
                    normal = Vector3.Normalize(oa + d * tt - ba * (y / baba));
                }
            }
        }
        if (RaySphere(o, d, p0, r, maxT, out float t0, out var n0) && t0 < best) { best = t0; normal = n0; }
        if (RaySphere(o, d, p1, r, maxT, out float t1, out var n1) && t1 < best) { best = t1; normal = n1; }
        // The spheres have already applied maxT, but the side hit has not. Normal may hold that
        // rejected hit, so it counts only on a true return.
        if (best > maxT) return false;
        t = best;
        return true;
    }

    /// <summary>
    /// Slab test in box space: the ray is inside the box between the latest entry and the earliest
    /// exit over the three axes.
    /// </summary>
    private static bool RayBox(in WorldShape s, Vector3 o, Vector3 d, float maxT, float inflate, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var lo = s.ToLocal(o);
        var ld = s.DirToLocal(d);
        var h = s.Half + new Vector3(inflate);
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1; float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = Comp(lo, i), di = Comp(ld, i), hi = Comp(h, i);
            if (MathF.Abs(di) < 1e-9f)
            {
                // Parallel to this pair of faces: the ray either stays outside them for its whole
                // length or is not limited by them.
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            float sg = -1f;
            // Entering through the negative face gives a normal of -1 on this axis. A ray with
            // negative di meets the positive face first, so the times are swapped and the sign
            // turns.
            if (t1 > t2) { (t1, t2) = (t2, t1); sg = 1f; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = sg; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        // Rejecting by tmin before the rounding step is sound because the rounded shape lies
        // within the inflated box and cannot be entered sooner.
        if (axis < 0 || tmin < 0f || tmin > maxT) return false; // origin inside, or behind
        if (inflate > 0f)
        {
            // a swept sphere: only face regions are flat; edges and corners are rounded
            var p = lo + ld * tmin;
            int outside = 0;
            for (int i = 0; i < 3; i++) if (MathF.Abs(Comp(p, i)) > Comp(s.Half, i)) outside++;
            // Beyond the true half extents on two or three axes, the hit is near an edge or
            // corner, where the flat inflated box is too large. The edge capsules decide alone: a
            // ray moving from there over a face must cross a rounded edge first.
            if (outside > 1) return RayBoxEdges(s, lo, ld, maxT, inflate, out t, out normal);
        }
        t = tmin;
        var ln = Vector3.Zero;
        SetComp(ref ln, axis, sign);
        normal = s.DirToWorld(ln);
        return true;
    }

    /// <summary>
    /// Tests the box's twelve edges as capsules of radius r and keeps the nearest hit; their end
    /// spheres form the rounded corners. Works in box space, and t needs no conversion since
    /// rotation and translation preserve length.
    /// </summary>
    private static bool RayBoxEdges(in WorldShape s, Vector3 lo, Vector3 ld, float maxT, float r, out float t, out Vector3 normal)
    {
        t = float.MaxValue; normal = default;
        var h = s.Half;
        bool any = false;
        for (int axis = 0; axis < 3; axis++)
        {
            int u = (axis + 1) % 3, v = (axis + 2) % 3;
            for (int k = 0; k < 4; k++)
            {
                Vector3 a = Vector3.Zero, b = Vector3.Zero;
                // The two bits of k choose the signs of the edge's fixed coordinates: k = 2 gives
                // su = -1 and sv = 1.
                float su = (k & 1) == 0 ? -1 : 1, sv = (k & 2) == 0 ? -1 : 1;
                SetComp(ref a, u, su * Comp(h, u)); SetComp(ref a, v, sv * Comp(h, v)); SetComp(ref a, axis, -Comp(h, axis));
                b = a; SetComp(ref b, axis, Comp(h, axis));
                if (RayCapsule(lo, ld, a, b, r, maxT, out float te, out var ne) && te < t) { t = te; normal = ne; any = true; }
            }
        }
        if (any) normal = s.DirToWorld(normal);
        return any;
    }

    private static float Comp(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    private static void SetComp(ref Vector3 v, int i, float value)
    {
        if (i == 0) v.X = value; else if (i == 1) v.Y = value; else v.Z = value;
    }

    /// <summary>True when a sphere overlaps the shape.</summary>
    public static bool SphereOverlaps(in WorldShape s, Vector3 c, float r)
    {
        var p = ClosestPoint(s, c);
        // Touching counts as overlap, and a centre inside the shape gives distance zero because
        // ClosestPoint returns it unchanged.
        return (p - c).LengthSquared() <= r * r;
    }
}
