/*
 * Describes the town's props and builds their meshes on demand. PropKinds declares the kinds as
 * static fields, each with a builder delegate that runs only when PropKind.Mesh first needs a
 * variant; the result is then kept in that kind's array and shared. Smaller props are put together
 * inside their delegates from scaled basic shapes, while houses, shops and towers go through
 * House, Shop or TowerMesh, which add their panes with Windows. A builder must depend on its
 * variant number alone, since its mesh is cached for the whole process and may be built twice when
 * threads race.
 */
using System.Numerics;
using Pellun.Engine;
using Pellun.Content.Models;
using static Pellun.Content.Models.MeshKit;
using static Pellun.Content.Town.Palette;

namespace Pellun.Content.Town;

/// <summary>How far away a kind of prop still draws.</summary>
public enum DetailClass { None, Small, Medium }

/// <summary>
/// One kind of town prop: its name, tag and merged low-poly meshes. Its rank, points and shrink factor are the
/// entry under its name in the tuning asset (Config/PropConfig); a kind with no entry is measured.
/// </summary>
public sealed class PropKind
{
    public string Name { get; }
    public string Tag { get; }
    /// <summary>
    /// A kind that sets nothing here gets None, the enum's zero value; trees from Tree upwards,
    /// vehicles and buildings rely on that.
    /// </summary>
    public DetailClass Detail { get; internal init; }
    private readonly Func<int, Mesh> _build;
    /// <summary>
    /// One slot per variant, null until that variant is first asked for; a filled slot is not
    /// replaced.
    /// </summary>
    private readonly Mesh?[] _variants;

    /// <summary>
    /// The variant count must be at least 1, because Mesh takes its index modulo the array length
    /// and zero would throw.
    /// </summary>
    internal PropKind(string name, string tag, int variants, Func<int, Mesh> build)
    {
        Name = name;
        Tag = tag;
        _build = build;
        _variants = new Mesh?[variants];
    }

    public int VariantCount => _variants.Length;

    /// <summary>
    /// Returns the cached mesh or builds it without a lock. CompareExchange gives back the old slot
    /// value: null means this thread's mesh was stored and is read again from the slot, otherwise
    /// another thread was first and its mesh is returned. If the builder throws, the slot stays
    /// null and the next call tries again.
    /// </summary>
    public Mesh Mesh(int variant)
    {
        // Wraps any index into range, negatives included: with 3 variants, 4 becomes 1, and -1
        // becomes -1 + 3 = 2.
        variant = ((variant % _variants.Length) + _variants.Length) % _variants.Length;
        // meshes never change once built, so every world shares them; the first one built wins
        return _variants[variant] ?? Interlocked.CompareExchange(ref _variants[variant], _build(variant), null) ?? _variants[variant]!;
    }
}

/// <summary>The catalogue of town props, from a flower to a tower.</summary>
public static class PropKinds
{
    /// <summary>
    /// Lazy makes the mesh once even under concurrent first use, so the builders scale one shared
    /// source shape.
    /// </summary>
    private static readonly Lazy<Mesh> s_bead = new(() => Mesh.CreateSphere(5, 3));
    private static readonly Lazy<Mesh> s_post = new(() => Mesh.CreateCylinder(5));
    private static Mesh Pane => Mesh.Quad;
    private static Mesh Bead => s_bead.Value;
    private static Mesh Post => s_post.Value;
    private static Mesh Cyl => Coarse.Cylinder;

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// Wraps like PropKind.Mesh, so builders may pass shifted numbers such as v + 3 without knowing
    /// the palette's length; the palette must not be empty.
    /// </summary>
    private static Color Pick(Color[] cs, int i) => cs[((i % cs.Length) + cs.Length) % cs.Length];

    // ------------------------------------------------------------------ small street things (measured)

    public static readonly PropKind Flower = new("Flower", "Untagged", 5, v =>
        new MeshBuilder()
            .BoxOnGround(V(0, 0, 0), V(0.06f, 0.32f, 0.06f), Rgb(70, 150, 60))
            .Add(Bead, V(0, 0.38f, 0), V(0.28f, 0.14f, 0.28f), Pick(Petals, v))
            .BoxOnGround(V(0, 0.42f, 0), V(0.09f, 0.04f, 0.09f), Rgb(255, 230, 90))
            .Build("Flower" + v)) { Detail = DetailClass.Small };

    /// <summary>
    /// Add places a shape by its centre, BoxOnGround by its underside. The post, centred at 0.3 and
    /// 0.5 high, therefore runs from 0.05 to 0.55, starting inside the base and ending at the
    /// middle of the cap.
    /// </summary>
    public static readonly PropKind Hydrant = new("Hydrant", "Untagged", 1, _ =>
        new MeshBuilder()
            .BoxOnGround(V(0, 0, 0), V(0.34f, 0.08f, 0.34f), Darker(Red))
            .Add(Post, V(0, 0.3f, 0), V(0.26f, 0.5f, 0.26f), Red)
            .Add(Bead, V(0, 0.55f, 0), V(0.28f, 0.2f, 0.28f), Red)
            .BoxOnGround(V(0, 0.28f, 0), V(0.4f, 0.08f, 0.08f), Darker(Red))
            .Build("Hydrant")) { Detail = DetailClass.Small };

    /// <summary>
    /// At the stripe's foot, y 0.24, the cone has narrowed from 0.3 to about 0.19, so a band 0.2
    /// wide just stands out from it.
    /// </summary>
    public static readonly PropKind TrafficCone = new("TrafficCone", "Untagged", 1, _ =>
        new MeshBuilder()
            .BoxOnGround(V(0, 0, 0), V(0.42f, 0.05f, 0.42f), Rgb(240, 110, 40))
            .ConeOnGround(V(0, 0.05f, 0), 0.3f, 0.5f, Rgb(255, 130, 40))
            .CylinderOnGround(Coarse, V(0, 0.24f, 0), 0.2f, 0.07f, White)
            .Build("TrafficCone")) { Detail = DetailClass.Small };

    public static readonly PropKind Bin = new("TrashBin", "Untagged", 2, v =>
        new MeshBuilder()
            .CylinderOnGround(Coarse, V(0, 0, 0), 0.5f, 0.72f, v == 0 ? Rgb(60, 150, 90) : Rgb(70, 120, 200))
            .CylinderOnGround(Coarse, V(0, 0.72f, 0), 0.56f, 0.08f, DarkMetal)
            .BoxOnGround(V(0, 0.8f, 0), V(0.2f, 0.05f, 0.06f), DarkMetal)
            .Build("TrashBin" + v)) { Detail = DetailClass.Small };

    /// <summary>
    /// The box front lies at z 0.25 and the dark slot reaches 0.257; standing slightly proud keeps
    /// the two faces from flickering in the same plane.
    /// </summary>
    public static readonly PropKind Mailbox = new("Mailbox", "Untagged", 1, _ =>
        new MeshBuilder()
            .BoxOnGround(V(0, 0, 0), V(0.1f, 0.55f, 0.1f), DarkMetal)
            .BoxOnGround(V(0, 0.55f, 0), V(0.34f, 0.4f, 0.5f), Rgb(60, 110, 210))
            .BoxOnGround(V(0, 0.78f, 0.252f), V(0.22f, 0.05f, 0.01f), DarkMetal)
            .BoxOnGround(V(0.18f, 0.75f, -0.1f), V(0.02f, 0.2f, 0.06f), Red)
            .Build("Mailbox")) { Detail = DetailClass.Small };

    // ------------------------------------------------------------------ street furniture and plants (table)

    public static readonly PropKind Bush = new("Bush", "Untagged", 3, v =>
        new MeshBuilder()
            .Sphere(Coarse, V(0, 0.45f, 0), V(1.1f, 0.9f, 1.0f), Pick(Leaves, v))
            .Add(Bead, V(0.35f, 0.4f, 0.2f), V(0.6f, 0.55f, 0.6f), Lighter(Pick(Leaves, v), 0.15f))
            .Build("Bush" + v)) { Detail = DetailClass.Medium };

    /// <summary>
    /// The backrest is at negative z, so a sitter looks towards +z.
    /// </summary>
    public static readonly PropKind Bench = new("Bench", "Untagged", 2, v =>
    {
        var wood = v == 0 ? Wood : Rgb(90, 160, 200);
        return new MeshBuilder()
            .BoxOnGround(V(-0.65f, 0, 0), V(0.08f, 0.42f, 0.5f), DarkMetal)
            .BoxOnGround(V(0.65f, 0, 0), V(0.08f, 0.42f, 0.5f), DarkMetal)
            .BoxOnGround(V(0, 0.4f, 0.02f), V(1.6f, 0.07f, 0.5f), wood)
            .BoxOnGround(V(0, 0.55f, -0.22f), V(1.6f, 0.3f, 0.07f), wood)
            .Build("Bench" + v);
    }) { Detail = DetailClass.Medium };

    /// <summary>
    /// The arm carries the head out to z 0.5, so the lamp's turn decides which side it overhangs.
    /// The light panel fills 3.02 to 3.10, directly below the housing.
    /// </summary>
    public static readonly PropKind Lamp = new("StreetLamp", "Untagged", 1, _ =>
        new MeshBuilder()
            .BoxOnGround(V(0, 0, 0), V(0.3f, 0.2f, 0.3f), DarkMetal)
            .BoxOnGround(V(0, 0.2f, 0), V(0.12f, 3.2f, 0.12f), Metal)
            .BoxOnGround(V(0, 3.3f, 0.25f), V(0.1f, 0.08f, 0.6f), Metal)
            .BoxOnGround(V(0, 3.1f, 0.5f), V(0.36f, 0.18f, 0.36f), DarkMetal)
            .BoxOnGround(V(0, 3.02f, 0.5f), V(0.26f, 0.08f, 0.26f), LampLight)
            .Build("StreetLamp")) { Detail = DetailClass.Medium };

    public static readonly PropKind Fence = new("Fence", "Untagged", 2, v =>
    {
        var c = v == 0 ? White : Wood;
        var b = new MeshBuilder()
            .BoxOnGround(V(0, 0.35f, 0), V(2f, 0.1f, 0.06f), c)
            .BoxOnGround(V(0, 0.7f, 0), V(2f, 0.1f, 0.06f), c);
        // Pickets stand at -0.9, -0.45, 0, 0.45 and 0.9. The outer ones end at 0.96, just within
        // the rails, which end at 1.0.
        for (int i = 0; i < 5; i++) b.BoxOnGround(V(-0.9f + i * 0.45f, 0, 0), V(0.12f, 1.0f, 0.1f), c);
        return b.Build("Fence" + v);
    }) { Detail = DetailClass.Medium };

    /// <summary>
    /// The parts overlap in height so that no gap shows: the trunk ends at 1.2 inside the lower
    /// cone (0.9 to 2.2), and the upper cone starts at 1.6.
    /// </summary>
    public static readonly PropKind SmallTree = new("SmallTree", "Untagged", 3, v =>
        new MeshBuilder()
            .CylinderOnGround(Coarse, V(0, 0, 0), 0.25f, 1.2f, Trunk)
            .ConeOnGround(V(0, 0.9f, 0), 1.4f, 1.3f, Pick(Leaves, v))
            .ConeOnGround(V(0, 1.6f, 0), 1.0f, 1.1f, Lighter(Pick(Leaves, v), 0.12f))
            .Build("SmallTree" + v)) { Detail = DetailClass.Medium };

    public static readonly PropKind Tree = new("Tree", "Untagged", 3, v =>
        new MeshBuilder()
            .CylinderOnGround(Coarse, V(0, 0, 0), 0.45f, 2.2f, Trunk)
            .Sphere(Coarse, V(0, 3.0f, 0), V(2.6f, 2.3f, 2.6f), Pick(Leaves, v))
            .Sphere(Coarse, V(0.6f, 2.5f, 0.4f), V(1.5f, 1.3f, 1.5f), Lighter(Pick(Leaves, v), 0.12f))
            .Sphere(Coarse, V(-0.5f, 3.6f, -0.3f), V(1.4f, 1.2f, 1.4f), Darker(Pick(Leaves, v), 0.9f))
            .Build("Tree" + v));

    /// <summary>
    /// The trunk top at 3.6 reaches into the main crown, which starts at 5.2 - 1.9 = 3.3. A change
    /// to either height has to keep that overlap.
    /// </summary>
    public static readonly PropKind BigTree = new("BigTree", "Untagged", 2, v =>
        new MeshBuilder()
            .CylinderOnGround(Coarse, V(0, 0, 0), 0.8f, 3.6f, Trunk)
            .Sphere(Coarse, V(0, 5.2f, 0), V(4.4f, 3.8f, 4.4f), Pick(Leaves, v + 2))
            .Sphere(Coarse, V(1.2f, 4.4f, 0.6f), V(2.6f, 2.2f, 2.6f), Lighter(Pick(Leaves, v + 2), 0.12f))
            .Sphere(Coarse, V(-1.0f, 6.3f, -0.5f), V(2.4f, 2.0f, 2.4f), Darker(Pick(Leaves, v + 2), 0.9f))
            .Build("BigTree" + v));

    /// <summary>
    /// Legs take the colour three entries after the shirt, a different entry unless the palette
    /// holds 1 or 3 colours. Hair alternates with the parity of the variant.
    /// </summary>
    public static readonly PropKind Pedestrian = new("Pedestrian", "Characters", 6, v =>
    {
        var shirt = Pick(Clothes, v);
        var legs = Pick(Clothes, v + 3);
        return new MeshBuilder()
            .BoxOnGround(V(-0.1f, 0, 0), V(0.14f, 0.7f, 0.16f), Darker(legs, 0.8f))
            .BoxOnGround(V(0.1f, 0, 0), V(0.14f, 0.7f, 0.16f), Darker(legs, 0.8f))
            .BoxOnGround(V(0, 0.68f, 0), V(0.46f, 0.62f, 0.26f), shirt)
            .BoxOnGround(V(-0.3f, 0.78f, 0), V(0.12f, 0.5f, 0.14f), shirt)
            .BoxOnGround(V(0.3f, 0.78f, 0), V(0.12f, 0.5f, 0.14f), shirt)
            .BoxOnGround(V(0, 1.3f, 0), V(0.34f, 0.36f, 0.32f), Skin)
            .BoxOnGround(V(0, 1.62f, -0.03f), V(0.38f, 0.12f, 0.38f), v % 2 == 0 ? Rgb(70, 45, 30) : Rgb(230, 190, 90))
            .Build("Pedestrian" + v);
    }) { Detail = DetailClass.Medium };

    /// <summary>
    /// The glass is at the back, z -0.55, so the shelter opens towards +z; the roof rests on the
    /// two posts at 2.4.
    /// </summary>
    public static readonly PropKind BusStop = new("BusStop", "Building", 1, _ =>
        new MeshBuilder()
            .BoxOnGround(V(-1.4f, 0, -0.5f), V(0.1f, 2.4f, 0.1f), Metal)
            .BoxOnGround(V(1.4f, 0, -0.5f), V(0.1f, 2.4f, 0.1f), Metal)
            .BoxOnGround(V(0, 0.2f, -0.55f), V(2.8f, 1.9f, 0.05f), Glass)
            .BoxOnGround(V(0, 2.4f, 0), V(3.2f, 0.15f, 1.3f), Rgb(240, 110, 95))
            .BoxOnGround(V(0, 0.45f, -0.3f), V(2.2f, 0.08f, 0.4f), Wood)
            .BoxOnGround(V(1.7f, 0, 0.5f), V(0.08f, 2.6f, 0.08f), Metal)
            .BoxOnGround(V(1.7f, 2.3f, 0.5f), V(0.5f, 0.5f, 0.05f), Rgb(60, 140, 235))
            .Build("BusStop"));

    public static readonly PropKind Kiosk = new("Kiosk", "Building", 3, v =>
    {
        var wall = Pick(Walls, v);
        var roof = Pick(Roofs, v);
        var b = new MeshBuilder()
            .BoxOnGround(V(0, 0, 0), V(2.4f, 2.2f, 2.0f), wall)
            .BoxOnGround(V(0, 0.9f, 1.0f), V(1.8f, 0.9f, 0.04f), Window)
            .BoxOnGround(V(0, 0.85f, 1.15f), V(2.0f, 0.1f, 0.3f), Wood)
            .BoxOnGround(V(0, 2.2f, 0), V(2.7f, 0.2f, 2.3f), roof);
        // Four strips 0.6 wide, centred from -0.9 to 0.9, cover the wall's full 2.4 width and
        // start at its front face, z 1.0.
        for (int i = 0; i < 4; i++)
            b.BoxOnGround(V(-0.9f + i * 0.6f, 1.9f, 1.3f), V(0.6f, 0.1f, 0.6f), i % 2 == 0 ? roof : White);
        return b.Build("Kiosk" + v);
    });

    public static readonly PropKind Car = new("ParkedCar", "Untagged", 6, v =>
    {
        var body = Pick(CarBodies, v);
        var b = new MeshBuilder()
            .BoxOnGround(V(0, 0.3f, 0), V(1.7f, 0.6f, 3.6f), body)
            .BoxOnGround(V(0, 0.9f, -0.2f), V(1.5f, 0.55f, 1.9f), Lighter(body, 0.1f))
            .BoxOnGround(V(0, 0.95f, 0.77f), V(1.4f, 0.42f, 0.02f), Glass)
            .BoxOnGround(V(0, 0.95f, -1.17f), V(1.4f, 0.42f, 0.02f), Glass)
            .BoxOnGround(V(0.76f, 0.95f, -0.2f), V(0.02f, 0.4f, 1.7f), Glass)
            .BoxOnGround(V(-0.76f, 0.95f, -0.2f), V(0.02f, 0.4f, 1.7f), Glass)
            .BoxOnGround(V(0.55f, 0.5f, 1.8f), V(0.3f, 0.15f, 0.02f), LampLight)
            .BoxOnGround(V(-0.55f, 0.5f, 1.8f), V(0.3f, 0.15f, 0.02f), LampLight);
        // The cylinder stands along y, so a quarter turn about z lays its axle along x. The
        // scale's 0.24 becomes the tyre width, and the centre height 0.32 is half of 0.64, which
        // sets the wheel on the ground.
        var q = DetMath.AxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        foreach (var (x, z) in new[] { (0.8f, 1.15f), (-0.8f, 1.15f), (0.8f, -1.15f), (-0.8f, -1.15f) })
            b.Add(Cyl, V(x, 0.32f, z), V(0.64f, 0.24f, 0.64f), Tyre, q);
        return b.Build("ParkedCar" + v);
    });

    public static readonly PropKind Van = new("Van", "Untagged", 3, v =>
    {
        // Starts three colours further on than the parked car, so equal variant numbers of the two
        // kinds use shifted palette entries.
        var body = Pick(CarBodies, v + 3);
        var b = new MeshBuilder()
            .BoxOnGround(V(0, 0.3f, 0), V(2.0f, 1.9f, 4.6f), body)
            .BoxOnGround(V(0, 1.2f, 2.31f), V(1.8f, 0.6f, 0.02f), Glass)
            .BoxOnGround(V(1.01f, 1.3f, 1.6f), V(0.02f, 0.5f, 0.9f), Glass)
            .BoxOnGround(V(-1.01f, 1.3f, 1.6f), V(0.02f, 0.5f, 0.9f), Glass)
            .BoxOnGround(V(0, 1.1f, -0.4f), V(2.04f, 0.35f, 2.6f), White);
        var q = DetMath.AxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        foreach (var (x, z) in new[] { (0.95f, 1.5f), (-0.95f, 1.5f), (0.95f, -1.5f), (-0.95f, -1.5f) })
            b.Add(Cyl, V(x, 0.36f, z), V(0.72f, 0.26f, 0.72f), Tyre, q);
        return b.Build("Van" + v);
    });

    // ------------------------------------------------------------------ buildings (table)

    // Windows as flat panes just off each wall (two triangles each).
    private static void Windows(MeshBuilder b, float w, float d, float y0, float floors, float floorH, Color glass, float x0 = 0f, float z0 = 0f)
    {
        // One column per full 1.8 of wall, but at least one: a 5.5 wide wall gives 3 columns, and
        // a 1 wide wall still gets one.
        int cols = Math.Max(1, (int)(w / 1.8f));
        int rowsZ = Math.Max(1, (int)(d / 1.8f));
        // The unturned pane faces -z, as its use on the back wall shows. These turns point it out
        // of the other three walls; a wrong one would make it face into the building.
        var facePlusZ = DetMath.AxisAngle(Vector3.UnitY, MathF.PI);
        var facePlusX = DetMath.AxisAngle(Vector3.UnitY, -MathF.PI / 2f);
        var faceMinusX = DetMath.AxisAngle(Vector3.UnitY, MathF.PI / 2f);
        for (int f = 0; f < floors; f++)
        {
            float h = floorH * 0.45f;
            // Panes are placed by their centre. Each fills 30 to 75 percent of its storey: with
            // floorH 3.6 and y0 0, h is 1.62 and y is 1.08 + 0.81 = 1.89.
            float y = y0 + f * floorH + floorH * 0.3f + h / 2f;
            for (int c = 0; c < cols; c++)
            {
                // Centres each pane in an equal share of the wall: w 5.5 with 3 columns gives
                // about -1.83, 0 and 1.83 around x0.
                float x = x0 - w / 2f + (c + 0.5f) * w / cols;
                var size = new Vector3(w / cols * 0.55f, h, 1f);
                // The 0.03 offset keeps the pane out of the wall's plane, where the two would
                // flicker.
                b.Add(Pane, V(x, y, z0 + d / 2f + 0.03f), size, glass, facePlusZ);
                b.Add(Pane, V(x, y, z0 - d / 2f - 0.03f), size, glass);
            }
            for (int c = 0; c < rowsZ; c++)
            {
                float z = z0 - d / 2f + (c + 0.5f) * d / rowsZ;
                // The first component is the pane's width before the turn, so on the side walls it
                // runs along z and is taken from d.
                var size = new Vector3(d / rowsZ * 0.55f, h, 1f);
                b.Add(Pane, V(x0 + w / 2f + 0.03f, y, z), size, glass, facePlusX);
                b.Add(Pane, V(x0 - w / 2f - 0.03f, y, z), size, glass, faceMinusX);
            }
        }
    }

    private static Mesh House(string name, int v, float w, float d, float h)
    {
        var wall = Pick(Walls, v);
        var roof = Pick(Roofs, v + 1);
        var b = new MeshBuilder().BoxOnGround(V(0, 0, 0), V(w, h, d), wall);
        // a gabled roof from two tilted slabs
        float half = w / 2f + 0.3f;
        float rise = h * 0.45f;
        // Each slab is the sloping side of a triangle from the eave, 0.3 outside the wall, up to
        // the ridge, so it is centred halfway along both. SmallHouse has half 3.05 and rise 1.62,
        // giving a length of about 3.45 and an angle of about 28 degrees.
        float slope = MathF.Sqrt(half * half + rise * rise);
        float ang = DetMath.Atan2(rise, half);
        b.AddBox(V(-half / 2f, h + rise / 2f, 0), V(slope, 0.25f, d + 0.6f), roof, DetMath.AxisAngle(Vector3.UnitZ, ang));
        b.AddBox(V(half / 2f, h + rise / 2f, 0), V(slope, 0.25f, d + 0.6f), roof, DetMath.AxisAngle(Vector3.UnitZ, -ang));
        // Fills the middle of the space between the slabs. Its centre height is half its own
        // height above h, so it sits exactly on the walls.
        b.AddBox(V(0, h + rise * 0.35f, 0), V(w * 0.5f, rise * 0.7f, d - 0.1f), Darker(wall, 0.95f));
        b.BoxOnGround(V(w * 0.25f, h, d * 0.2f), V(0.6f, rise * 0.8f, 0.6f), Rgb(170, 90, 70));
        // The door reaches 0.06 out and the panes only 0.03, so it hides whatever part of a front
        // window lies behind it.
        b.BoxOnGround(V(0, 0, d / 2f + 0.03f), V(1.0f, Math.Min(2.0f, h * 0.6f), 0.06f), Door);
        // Takes as many whole storeys of 2.6 as fit, at least one, then stretches them to fill h:
        // 3.6 gives one storey of 3.6, and 5.2 gives two of 2.6.
        Windows(b, w, d, 0, Math.Max(1, (int)(h / 2.6f)), h / Math.Max(1, (int)(h / 2.6f)), Window);
        return b.Build(name + v);
    }

    private static Mesh Shop(string name, int v, float w, float d, float h)
    {
        var wall = Pick(Walls, v + 2);
        var awning = Pick(Roofs, v);
        var b = new MeshBuilder()
            .BoxOnGround(V(0, 0, 0), V(w, h, d), wall)
            .BoxOnGround(V(0, h, 0), V(w + 0.2f, 0.4f, d + 0.2f), Darker(wall, 0.85f))
            .BoxOnGround(V(0, 0.3f, d / 2f + 0.02f), V(w * 0.8f, h * 0.4f, 0.06f), WindowLit)
            .BoxOnGround(V(0, h * 0.75f, d / 2f + 0.03f), V(w * 0.6f, h * 0.15f, 0.08f), awning);
        // At least three stripes, so that the colours alternate. A width of 9 gives 7 stripes of
        // about 1.29, and an odd count puts the awning colour at both ends.
        int stripes = Math.Max(3, (int)(w / 1.2f));
        // The tilt of 0.35 radians about x lowers the outer edge by about 0.22 and leaves the
        // inner edge at the wall.
        for (int i = 0; i < stripes; i++)
            b.AddBox(V(-w / 2f + (i + 0.5f) * w / stripes, h * 0.5f, d / 2f + 0.6f), V(w / stripes, 0.12f, 1.3f),
                i % 2 == 0 ? awning : White, DetMath.AxisAngle(Vector3.UnitX, 0.35f));
        // A single row in the band from 55 to 95 percent of the height, above the awning.
        Windows(b, w, d, h * 0.55f, 1, h * 0.4f, Window);
        return b.Build(name + v);
    }

    private static Mesh TowerMesh(string name, int v, float w, float d, float h, float floorH)
    {
        var wall = Pick(Towers, v);
        // At least two floors, and the division by floors below spreads them over the whole
        // height: 20 at 3.2 gives 6 floors of about 3.33.
        int floors = Math.Max(2, (int)(h / floorH));
        var b = new MeshBuilder()
            .BoxOnGround(V(0, 0, 0), V(w, h, d), wall)
            .BoxOnGround(V(0, h, 0), V(w * 0.7f, 1.2f, d * 0.7f), Darker(wall, 0.85f))
            .BoxOnGround(V(w * 0.2f, h + 1.2f, 0), V(0.3f, 2.5f, 0.3f), Metal)
            .BoxOnGround(V(0, 0, d / 2f + 0.03f), V(2.0f, 2.4f, 0.06f), Glass);
        // The row base of 0.6 lifts all the panes, so the quarter storey left free above the top
        // row must be at least 0.6. Storeys lower than 2.4 would push the top panes past the wall.
        Windows(b, w, d, 0.6f, floors, h / floors, v % 2 == 0 ? Window : WindowLit);
        return b.Build(name + v);
    }

    public static readonly PropKind SmallHouse = new("SmallHouse", "Building", 4, v => House("SmallHouse", v, 5.5f, 5.5f, 3.6f));

    /// <summary>
    /// The field cannot be called House because the mesh method has that name; the kind's own name,
    /// used for lookup, is still House.
    /// </summary>
    public static readonly PropKind HouseKind = new("House", "Building", 4, v => House("House", v, 7.5f, 7f, 5.2f));

    public static readonly PropKind ShopKind = new("Shop", "Building", 4, v => Shop("Shop", v, 9f, 7f, 4.6f));

    public static readonly PropKind Apartment = new("Apartment", "Building", 3, v => TowerMesh("Apartment", v, 9f, 9f, 13f, 2.6f));

    /// <summary>
    /// The shift by one moves the wall colour, the window parity and the mesh name together:
    /// variant 0 gets lit windows and is named Office1.
    /// </summary>
    public static readonly PropKind Office = new("Office", "Building", 3, v => TowerMesh("Office", v + 1, 11f, 11f, 20f, 3.2f));

    /// <summary>
    /// The list below copies these fields, and static initialisers run from top to bottom, so a new
    /// kind must be declared above it or its entry would be null.
    /// </summary>
    public static readonly PropKind Tower = new("Tower", "Building", 2, v => TowerMesh("Tower", v + 2, 12f, 12f, 32f, 3.2f));

    /// <summary>Every kind, smallest first.</summary>
    public static IReadOnlyList<PropKind> All { get; } = new[]
    {
        Flower, Hydrant, TrafficCone, Bin, Mailbox, Bush, Bench, Lamp, Fence, SmallTree, Pedestrian, BusStop, Tree, Kiosk, Car,
        BigTree, Van, SmallHouse, HouseKind, ShopKind, Apartment, Office, Tower,
    };
}
