using System.Numerics;

namespace Pellun.Engine;

/// <summary>
/// Merges parts (meshes with a transform and a colour) into one mesh with per-vertex colours, so a prop
/// made of many primitives is drawn as one mesh.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _i = new();

    public int VertexCount => _v.Count;
    public int PartCount { get; private set; }

    /// <summary>Adds a part transformed by <paramref name="transform"/> (row-vector convention, as Node uses).</summary>
    public MeshBuilder Add(Mesh part, Matrix4x4 transform, Color color)
    {
        ArgumentNullException.ThrowIfNull(part);
        int first = _v.Count;
        DetMath.Invert(transform, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        bool mirrored = transform.GetDeterminant() < 0;
        var verts = part.VertexData;
        var normals = part.NormalData;
        var colors = part.ColorData;
        bool tinted = part.HasColors;
        for (int k = 0; k < verts.Length; k++)
        {
            _v.Add(DetMath.Transform(verts[k], transform));
            var n = DetMath.TransformNormal(normals[k], normalMatrix);
            _n.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
            _c.Add(tinted ? colors[k] * color : color);
        }
        var idx = part.IndexData;
        for (int k = 0; k < idx.Length; k += 3)
        {
            _i.Add(first + idx[k]);
            // a mirroring transform turns the winding inside out; keep it facing outward
            if (mirrored) { _i.Add(first + idx[k + 2]); _i.Add(first + idx[k + 1]); }
            else { _i.Add(first + idx[k + 1]); _i.Add(first + idx[k + 2]); }
        }
        PartCount++;
        return this;
    }

    /// <summary>Adds a part scaled, rotated, then moved (the same order as a node's transform).</summary>
    public MeshBuilder Add(Mesh part, Vector3 position, Vector3 scale, Color color, Quaternion? rotation = null)
        => Add(part, DetMath.Multiply(DetMath.Multiply(Matrix4x4.CreateScale(scale), Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity)), Matrix4x4.CreateTranslation(position)), color);

    public MeshBuilder AddBox(Vector3 center, Vector3 size, Color color, Quaternion? rotation = null)
        => Add(Mesh.Cube, center, size, color, rotation);

    public MeshBuilder AddSphere(Vector3 center, Vector3 size, Color color, Quaternion? rotation = null)
        => Add(Mesh.Sphere, center, size, color, rotation);

    public MeshBuilder AddCylinder(Vector3 center, float diameter, float height, Color color, Quaternion? rotation = null)
        => Add(Mesh.Cylinder, center, new Vector3(diameter, height, diameter), color, rotation);

    public MeshBuilder AddCone(Vector3 center, float diameter, float height, Color color, Quaternion? rotation = null)
        => Add(Mesh.Cone, center, new Vector3(diameter, height, diameter), color, rotation);

    public MeshBuilder AddCapsule(Vector3 center, float diameter, float height, Color color, Quaternion? rotation = null)
        => Add(Mesh.Capsule, center, new Vector3(diameter, height / 2f, diameter), color, rotation);

    /// <summary>The merged mesh; the builder may go on collecting parts for another one.</summary>
    public Mesh Build(string name)
    {
        if (_v.Count == 0) throw new InvalidOperationException($"Mesh '{name}' has no parts.");
        return new Mesh(name, _v, _n, _i, _c);
    }
}
