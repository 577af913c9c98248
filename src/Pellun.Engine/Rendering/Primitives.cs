/*
 * Generates the vertices, normals and triangle indices of the engine's basic shapes, sized about
 * the origin so that callers scale them. Each generator fills its own Buf: it adds vertices with
 * their outward normals, then passes index triples to Tri with a direction to face, and finally
 * turns the lists into a Mesh with Build. Because Tri settles the winding, the generators need not
 * list corners in a particular direction, only give a correct outward vector. Curved sides get
 * smooth normals, while flat faces and caps get vertices of their own so that their edges stay
 * sharp.
 */
using System.Numerics;

namespace Pellun.Engine;

/// <summary>Generators of the primitive meshes (outward winding, see <see cref="Mesh"/>).</summary>
internal static class Primitives
{
    private sealed class Buf
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<int> I = new();

        public int Add(Vector3 v, Vector3 n)
        {
            V.Add(v);
            N.Add(n);
            return V.Count - 1;
        }

        // Adds triangle a,b,c flipped if needed so that it faces along `outward`.
        public void Tri(int a, int b, int c, Vector3 outward)
        {
            // The sign of the dot product tells which side the triangle faces. For Plane's first
            // triangle the edges (1,0,0) and (1,0,1) give the cross product (0,-1,0), which
            // opposes +Y, so b and c are swapped.
            var cr = Vector3.Cross(V[b] - V[a], V[c] - V[a]);
            if (Vector3.Dot(cr, outward) < 0) (b, c) = (c, b);
            I.Add(a); I.Add(b); I.Add(c);
        }

        /// <summary>
        /// The corners must follow the perimeter, in either direction, because the quad is split
        /// along p0-p2. Its four vertices are new, so neighbouring faces never blend normals.
        /// </summary>
        public void QuadFace(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 n)
        {
            int a = Add(p0, n), b = Add(p1, n), c = Add(p2, n), d = Add(p3, n);
            Tri(a, b, c, n);
            Tri(a, c, d, n);
        }

        public Mesh Build(string name) => new(name, V, N, I);
    }

    public static Mesh Box(string name)
    {
        var b = new Buf();
        const float h = 0.5f;
        for (int axis = 0; axis < 3; axis++)
            for (int s = -1; s <= 1; s += 2)
            {
                // not n[axis] = s: .NET 10's ARM64 JIT folds a vector element set at a variable index into index 0
                var n = Axis(axis) * s;
                // The next two axes in cyclic order span the face: for axis 1 they are Z and X.
                // Their cross product points along the positive axis, so Tri flips the triangles
                // where s is -1.
                var u = Axis((axis + 1) % 3);
                var w = Axis((axis + 2) % 3);
                var c = n * h;
                b.QuadFace(c - u * h - w * h, c + u * h - w * h, c + u * h + w * h, c - u * h + w * h, n);
            }
        return b.Build(name);
    }

    private static Vector3 Axis(int i) => i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;

    /// <summary>
    /// Rows run from the +Y pole down to the -Y pole at radius 0.5. Too small counts are raised to
    /// 3 segments and 2 rings, the least that encloses a volume.
    /// </summary>
    public static Mesh Sphere(string name, int segments, int rings)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var b = new Buf();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            // The last column repeats the first one's position, so a + 1 below never has to wrap;
            // this is why a row is segments + 1 long.
            for (int s = 0; s <= segments; s++)
            {
                float th = 2f * MathF.PI * s / segments;
                var n = new Vector3(DetMath.Sin(phi) * DetMath.Cos(th), DetMath.Cos(phi), DetMath.Sin(phi) * DetMath.Sin(th));
                b.Add(n * 0.5f, n);
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, c = a + row;
                var mid = Vector3.Normalize(b.N[a] + b.N[a + 1] + b.N[c] + b.N[c + 1] + new Vector3(0, 1e-6f, 0));
                // At a pole a whole row meets in one point, so one triangle of each cell there has
                // no area and is left out. With 4 segments and 2 rings this leaves 8 triangles.
                if (r != 0) b.Tri(a, a + 1, c, mid);
                if (r != rings - 1) b.Tri(a + 1, c + 1, c, mid);
            }
        return b.Build(name);
    }

    /// <summary>Cylinder or cone (top radius 0) of height 1 centred on the origin, with caps.</summary>
    public static Mesh Cylinder(string name, int segments, float bottom, float top)
    {
        segments = Math.Max(3, segments);
        var b = new Buf();
        // The side normal must be perpendicular to the slanted wall. With bottom 0.5 and top 0 the
        // wall runs (-0.5, 1) outward and up, and the normal (1, 0.5) gives a dot product of 0.
        float slope = (bottom - top); // over height 1
        for (int s = 0; s < segments; s++)
        {
            float t0 = 2f * MathF.PI * s / segments, t1 = 2f * MathF.PI * (s + 1) / segments;
            var d0 = new Vector3(DetMath.Cos(t0), 0, DetMath.Sin(t0));
            var d1 = new Vector3(DetMath.Cos(t1), 0, DetMath.Sin(t1));
            var n0 = Vector3.Normalize(d0 + new Vector3(0, slope, 0));
            var n1 = Vector3.Normalize(d1 + new Vector3(0, slope, 0));
            int a = b.Add(d0 * bottom + new Vector3(0, -0.5f, 0), n0);
            int c = b.Add(d1 * bottom + new Vector3(0, -0.5f, 0), n1);
            var mid = Vector3.Normalize(n0 + n1);
            if (top > 0)
            {
                int e = b.Add(d1 * top + new Vector3(0, 0.5f, 0), n1);
                int f = b.Add(d0 * top + new Vector3(0, 0.5f, 0), n0);
                b.Tri(a, c, e, mid);
                b.Tri(a, e, f, mid);
            }
            else
            {
                // Each segment has its own apex vertex with its own normal, since one shared tip
                // could not face every side.
                int apex = b.Add(new Vector3(0, 0.5f, 0), mid);
                b.Tri(a, c, apex, mid);
            }
        }
        // The caps do not reuse the side's rim vertices, because theirs need a vertical normal. A
        // cone has no top cap.
        Cap(b, segments, bottom, -0.5f, -Vector3.UnitY);
        if (top > 0) Cap(b, segments, top, 0.5f, Vector3.UnitY);
        return b.Build(name);
    }

    /// <summary>
    /// Builds a flat fan around a centre vertex. All normals are equal, so the rim needs no
    /// repeated seam vertex and the modulo closes it: with 3 segments the last triangle joins first
    /// + 2 to first.
    /// </summary>
    private static void Cap(Buf b, int segments, float radius, float y, Vector3 n)
    {
        int centre = b.Add(new Vector3(0, y, 0), n);
        int first = b.V.Count;
        for (int s = 0; s < segments; s++)
        {
            float t = 2f * MathF.PI * s / segments;
            b.Add(new Vector3(DetMath.Cos(t) * radius, y, DetMath.Sin(t) * radius), n);
        }
        for (int s = 0; s < segments; s++)
            b.Tri(centre, first + s, first + (s + 1) % segments, n);
    }

    /// <summary>Capsule: radius 0.5, total height 2.</summary>
    public static Mesh Capsule(string name, int segments, int capRings)
    {
        // capRings must be at least 1, as the angles below are divided by it.
        var b = new Buf();
        var rowsY = new List<(float y, float r, float ny)>();
        for (int i = 0; i <= capRings; i++)
        {
            float phi = MathF.PI / 2f * i / capRings;
            rowsY.Add((0.5f + DetMath.Cos(phi) * 0.5f, DetMath.Sin(phi) * 0.5f, DetMath.Cos(phi)));
        }
        // The lower half runs from equator to pole, so rows keep descending: capRings 1 gives y =
        // 1, 0.5, -0.5, -1. The band between the two equator rows is the straight wall.
        for (int i = capRings; i >= 0; i--)
        {
            float phi = MathF.PI / 2f * i / capRings;
            rowsY.Add((-0.5f - DetMath.Cos(phi) * 0.5f, DetMath.Sin(phi) * 0.5f, -DetMath.Cos(phi)));
        }
        int row = segments + 1;
        foreach (var (y, r, ny) in rowsY)
            for (int s = 0; s <= segments; s++)
            {
                float th = 2f * MathF.PI * s / segments;
                // The horizontal part of a unit normal follows from its y; Max keeps a rounding
                // excess in ny from making the root NaN.
                float nr = MathF.Sqrt(MathF.Max(0, 1 - ny * ny));
                var n = new Vector3(nr * DetMath.Cos(th), ny, nr * DetMath.Sin(th));
                b.Add(new Vector3(r * DetMath.Cos(th), y, r * DetMath.Sin(th)), n);
            }
        for (int k = 0; k < rowsY.Count - 1; k++)
            for (int s = 0; s < segments; s++)
            {
                int a = k * row + s, c = a + row;
                var mid = b.N[a] + b.N[a + 1] + b.N[c] + b.N[c + 1];
                var centre = (b.V[a] + b.V[a + 1] + b.V[c] + b.V[c + 1]) * 0.25f;
                // Only the direction's sign matters to Tri, so the sum stays unnormalised; if the
                // normals cancel out, the cell's position seen from the origin serves instead.
                var outward = mid.LengthSquared() > 1e-8f ? mid : centre;
                if (k != 0) b.Tri(a, a + 1, c, outward);
                if (k != rowsY.Count - 2) b.Tri(a + 1, c + 1, c, outward);
            }
        return b.Build(name);
    }

    /// <summary>
    /// One-sided unit square in the XZ plane, facing +Y.
    /// </summary>
    public static Mesh Plane(string name)
    {
        var b = new Buf();
        b.QuadFace(new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f), Vector3.UnitY);
        return b.Build(name);
    }

    /// <summary>
    /// One-sided unit square in the XY plane, facing -Z.
    /// </summary>
    public static Mesh Quad(string name)
    {
        var b = new Buf();
        b.QuadFace(new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0), -Vector3.UnitZ);
        return b.Build(name);
    }

    public static Mesh Disc(string name, int segments)
    {
        var b = new Buf();
        Cap(b, segments, 0.5f, 0f, Vector3.UnitY);
        return b.Build(name);
    }
}
