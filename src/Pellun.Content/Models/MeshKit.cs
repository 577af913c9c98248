using System.Numerics;
using Pellun.Engine;

namespace Pellun.Content.Models;

/// <summary>The round shapes at one level of detail.</summary>
internal sealed class RoundShapes(Func<Mesh> ball, Func<Mesh> cylinder)
{
    private readonly Lazy<Mesh> _ball = new(ball);
    private readonly Lazy<Mesh> _cylinder = new(cylinder);
    public Mesh Ball => _ball.Value;
    public Mesh Cylinder => _cylinder.Value;
}

/// <summary>
/// The shapes the town's and the farm's models are put together from. A position is the shape's centre,
/// except in the OnGround forms, where its y is the shape's bottom. Balls and cylinders come coarse (the
/// town's many props) or smooth (the farm's close-up animals and buildings).
/// </summary>
internal static class MeshKit
{
    public static readonly RoundShapes Coarse = new(() => Mesh.CreateSphere(6, 4), () => Mesh.CreateCylinder(7));
    public static readonly RoundShapes Smooth = new(() => Mesh.CreateSphere(8, 6), () => Mesh.CreateCylinder(10));
    private static readonly Lazy<Mesh> s_cone = new(() => Mesh.CreateCylinder(8, 0.5f, 0f));
    public static Mesh ConeShape => s_cone.Value;

    public static MeshBuilder Box(this MeshBuilder b, Vector3 centre, Vector3 size, Color c, Quaternion? r = null)
        => b.AddBox(centre, size, c, r);

    public static MeshBuilder BoxOnGround(this MeshBuilder b, Vector3 bottom, Vector3 size, Color c)
        => b.AddBox(new Vector3(bottom.X, bottom.Y + size.Y / 2f, bottom.Z), size, c);

    public static MeshBuilder Sphere(this MeshBuilder b, RoundShapes detail, Vector3 centre, Vector3 size, Color c, Quaternion? r = null)
        => b.Add(detail.Ball, centre, size, c, r);

    public static MeshBuilder Cylinder(this MeshBuilder b, RoundShapes detail, Vector3 centre, float diameter, float height, Color c, Quaternion? r = null)
        => b.Add(detail.Cylinder, centre, new Vector3(diameter, height, diameter), c, r);

    public static MeshBuilder CylinderOnGround(this MeshBuilder b, RoundShapes detail, Vector3 bottom, float diameter, float height, Color c)
        => b.Add(detail.Cylinder, new Vector3(bottom.X, bottom.Y + height / 2f, bottom.Z), new Vector3(diameter, height, diameter), c);

    public static MeshBuilder Cone(this MeshBuilder b, Vector3 centre, float diameter, float height, Color c, Quaternion? r = null)
        => b.Add(ConeShape, centre, new Vector3(diameter, height, diameter), c, r);

    public static MeshBuilder ConeOnGround(this MeshBuilder b, Vector3 bottom, float diameter, float height, Color c)
        => b.Add(ConeShape, new Vector3(bottom.X, bottom.Y + height / 2f, bottom.Z), new Vector3(diameter, height, diameter), c);

    public static Color Darker(Color c, float k = 0.75f) => new(c.R * k, c.G * k, c.B * k, c.A);

    public static Color Lighter(Color c, float k = 0.35f) => Color.Lerp(c, Color.White, k);
}
