using System.Numerics;

namespace Pellun.Engine;

/// <summary>A view volume as six inward-facing planes (normal . p + d >= 0 inside).</summary>
public readonly struct Frustum
{
    [System.Runtime.CompilerServices.InlineArray(6)]
    private struct Planes { private Vector4 _first; }

    // kept inside the struct: making a frustum every frame allocates nothing
    private readonly Planes _planes;
    private readonly bool _made;

    private Frustum(Planes planes) { _planes = planes; _made = true; }

    public static Frustum FromCamera(Camera cam)
    {
        var pos = cam.Node.Position;
        var rot = cam.Node.Rotation;
        var fwd = DetMath.Transform(Vector3.UnitZ, rot);
        var right = DetMath.Transform(Vector3.UnitX, rot);
        var up = DetMath.Transform(Vector3.UnitY, rot);
        float tv = DetMath.Tan(cam.FieldOfView * MathEx.Deg2Rad / 2f);
        float th = tv * cam.Aspect;
        var planes = new Planes();
        planes[0] = Plane(fwd, pos + fwd * cam.Near);
        planes[1] = Plane(-fwd, pos + fwd * cam.Far);
        // side planes through the eye, each holding one edge direction of the view
        planes[2] = Side(up, fwd + right * th, fwd, pos);
        planes[3] = Side(up, fwd - right * th, fwd, pos);
        planes[4] = Side(right, fwd + up * tv, fwd, pos);
        planes[5] = Side(right, fwd - up * tv, fwd, pos);
        return new Frustum(planes);
    }

    private static Vector4 Side(Vector3 a, Vector3 b, Vector3 inside, Vector3 eye)
    {
        var n = Vector3.Normalize(Vector3.Cross(a, b));
        if (Vector3.Dot(n, inside) < 0) n = -n;
        return Plane(n, eye);
    }

    private static Vector4 Plane(Vector3 n, Vector3 p) => new(n, -Vector3.Dot(n, p));

    /// <summary>False only when the box lies wholly outside a plane.</summary>
    public bool Intersects(Bounds b)
    {
        if (!_made) return true;
        foreach (var p in _planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            float r = b.Extents.X * MathF.Abs(n.X) + b.Extents.Y * MathF.Abs(n.Y) + b.Extents.Z * MathF.Abs(n.Z);
            if (Vector3.Dot(n, b.Center) + p.W + r < 0) return false;
        }
        return true;
    }

    public bool Contains(Vector3 point)
    {
        if (!_made) return true;
        foreach (var p in _planes)
            if (p.X * point.X + p.Y * point.Y + p.Z * point.Z + p.W < 0) return false;
        return true;
    }
}
