using System.Numerics;

namespace Pellun.Engine;

/// <summary>
/// Triangle mesh: positions, normals, optional per-vertex colours and indices. Immutable once built,
/// so one mesh can be shared by any number of renderers (and drawn instanced), and <see cref="Id"/>
/// names its content for good: a back end may key what it uploads on the id.
/// Triangles wind so that cross(b - a, c - a) points out of the surface.
/// </summary>
public sealed class Mesh
{
    // one count for the process (taken with Interlocked): an id names a mesh's content in every world, and
    // the back end's caches key on it
    private static int s_nextId;

    private readonly Vector3[] _vertices;
    private readonly Vector3[] _normals;
    private readonly Color[]? _colors;
    private readonly int[] _indices;

    public int Id { get; }
    public string Name { get; }
    public Bounds Bounds { get; }
    public IReadOnlyList<Vector3> Vertices => _vertices;
    public IReadOnlyList<Vector3> Normals => _normals;
    public IReadOnlyList<Color>? Colors => _colors;
    public IReadOnlyList<int> Indices => _indices;
    /// <summary>The positions as a read-only view (no copy).</summary>
    public ReadOnlySpan<Vector3> VertexData => _vertices;
    /// <summary>One normal per vertex, as a read-only view.</summary>
    public ReadOnlySpan<Vector3> NormalData => _normals;
    /// <summary>One colour per vertex, or empty when the mesh has none (<see cref="HasColors"/>).</summary>
    public ReadOnlySpan<Color> ColorData => _colors;
    public bool HasColors => _colors != null;
    /// <summary>Three vertex indices per triangle, as a read-only view.</summary>
    public ReadOnlySpan<int> IndexData => _indices;
    public int VertexCount => _vertices.Length;
    public int TriangleCount => _indices.Length / 3;

    /// <summary>Builds a mesh from copies of the given arrays.</summary>
    public Mesh(string name, IReadOnlyList<Vector3> vertices, IReadOnlyList<Vector3> normals, IReadOnlyList<int> indices, IReadOnlyList<Color>? colors = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(indices);
        if (normals.Count != vertices.Count)
            throw new ArgumentException($"Mesh '{name}': {normals.Count} normals for {vertices.Count} vertices.", nameof(normals));
        if (colors != null && colors.Count != vertices.Count)
            throw new ArgumentException($"Mesh '{name}': {colors.Count} colours for {vertices.Count} vertices.", nameof(colors));
        if (indices.Count % 3 != 0)
            throw new ArgumentException($"Mesh '{name}': index count {indices.Count} is not a multiple of 3.", nameof(indices));
        foreach (int i in indices)
            if ((uint)i >= (uint)vertices.Count)
                throw new ArgumentException($"Mesh '{name}': index {i} is outside the {vertices.Count} vertices.", nameof(indices));
        Name = name;
        _vertices = vertices.ToArray();
        _normals = normals.ToArray();
        _indices = indices.ToArray();
        _colors = colors?.ToArray();
        Id = Interlocked.Increment(ref s_nextId);
        Bounds = ComputeBounds(_vertices);
    }

    private static Bounds ComputeBounds(Vector3[] v)
    {
        if (v.Length == 0) return new Bounds(Vector3.Zero, Vector3.Zero);
        var mn = v[0]; var mx = v[0];
        for (int i = 1; i < v.Length; i++)
        {
            mn = Vector3.Min(mn, v[i]);
            mx = Vector3.Max(mx, v[i]);
        }
        return Bounds.FromMinMax(mn, mx);
    }

    public override string ToString() => $"Mesh({Name}, {VertexCount} vertices, {TriangleCount} triangles)";

    // ------------------------------------------------------------------ shared primitives
    // meshes never change once built, so every world shares these (Lazy builds each once, thread-safe)

    private static readonly Lazy<Mesh> s_cube = new(() => Primitives.Box("Cube"));
    private static readonly Lazy<Mesh> s_sphere = new(() => Primitives.Sphere("Sphere", 16, 10));
    private static readonly Lazy<Mesh> s_cylinder = new(() => Primitives.Cylinder("Cylinder", 16, 0.5f, 0.5f));
    private static readonly Lazy<Mesh> s_cone = new(() => Primitives.Cylinder("Cone", 16, 0.5f, 0f));
    private static readonly Lazy<Mesh> s_capsule = new(() => Primitives.Capsule("Capsule", 16, 4));
    private static readonly Lazy<Mesh> s_plane = new(() => Primitives.Plane("Plane"));
    private static readonly Lazy<Mesh> s_quad = new(() => Primitives.Quad("Quad"));
    private static readonly Lazy<Mesh> s_disc = new(() => Primitives.Disc("Disc", 20));

    /// <summary>Unit cube centred on the origin.</summary>
    public static Mesh Cube => s_cube.Value;
    /// <summary>Low-poly sphere of diameter 1 with smooth normals.</summary>
    public static Mesh Sphere => s_sphere.Value;
    /// <summary>Cylinder of diameter 1 and height 1 along y, centred.</summary>
    public static Mesh Cylinder => s_cylinder.Value;
    /// <summary>Cone of base diameter 1 at y = -0.5 and apex at y = 0.5.</summary>
    public static Mesh Cone => s_cone.Value;
    /// <summary>Capsule of diameter 1 and total height 2 along y, centred.</summary>
    public static Mesh Capsule => s_capsule.Value;
    /// <summary>1 x 1 square in the xz plane facing +y.</summary>
    public static Mesh Plane => s_plane.Value;
    /// <summary>1 x 1 square in the xy plane facing -z (towards a camera looking along +z).</summary>
    public static Mesh Quad => s_quad.Value;
    /// <summary>Flat disc of diameter 1 in the xz plane facing +y.</summary>
    public static Mesh Disc => s_disc.Value;

    public static Mesh CreateSphere(int segments, int rings) => Primitives.Sphere("Sphere", segments, rings);
    public static Mesh CreateCylinder(int segments, float bottomRadius = 0.5f, float topRadius = 0.5f)
        => Primitives.Cylinder("Cylinder", segments, bottomRadius, topRadius);
}
