/*
 * Builds the farm's meshes out of coloured boxes, spheres, cones and cylinders gathered in a
 * MeshBuilder. Animal looks a kind up under a lock and on a miss lets BuildAnimal pick the shape
 * method, which returns a body mesh, a head mesh and the point that joins them. Buildings and
 * props go through Cached, which runs a build function the first time a name is asked for and
 * hands out the stored mesh afterwards; Yard alone builds anew on each call. Models stand on y 0
 * and face +z, and head meshes have their own origin at the neck.
 */
using System.Numerics;
using Pellun.Engine;
using Pellun.Content.Models;
using static Pellun.Content.Models.MeshKit;
using static Pellun.Content.Town.Palette;

namespace Pellun.Content.Park;

/// <summary>A model kind of the farm: a body mesh and a head mesh that sits at the neck, both merged.</summary>
public sealed class AnimalModel
{
    /// <summary>
    /// The neck is given in body space, while the head's vertices are relative to that point, so
    /// the two meshes only fit when the head is placed at Neck.
    /// </summary>
    public AnimalModel(Mesh body, Mesh head, Vector3 neck)
    {
        Body = body;
        Head = head;
        Neck = neck;
    }

    public Mesh Body { get; }
    /// <summary>
    /// Modelled around its own origin, so turning the head's node swings it about the neck without
    /// touching the body mesh.
    /// </summary>
    public Mesh Head { get; }
    /// <summary>Where the head's pivot sits in the body.</summary>
    public Vector3 Neck { get; }
}

/// <summary>Low-poly farm animals and farm buildings from primitives; one merged mesh per part and kind, built once.</summary>
public static class FarmModels
{
    private static Mesh Ball => Smooth.Ball;

    // meshes never change once built: every world shares them (each dictionary guarded by its own lock)
    private static readonly Dictionary<string, AnimalModel> s_animals = new();
    /// <summary>
    /// The key is the mesh name alone, so two different shapes must never share a name.
    /// </summary>
    private static readonly Dictionary<string, Mesh> s_meshes = new();

    private static Vector3 V(float x, float y, float z) => new(x, y, z);


    /// <summary>
    /// Degrees about x. A positive angle tips the upper end towards +z, which is how Rx(90) makes
    /// an upright cone or cylinder point forward.
    /// </summary>
    private static Quaternion Rx(float deg) => MathEx.Euler(deg, 0, 0);

    /// <summary>The transforms one after the other (the first applies first).</summary>
    private static Matrix4x4 Chain(params ReadOnlySpan<Matrix4x4> steps)
    {
        // At least one step is required; an empty list fails on this index.
        var m = steps[0];
        // The running product stays on the left, so earlier steps act first. Scale, then rotate,
        // then move keeps the scale in the part's own axes; another order would skew or displace
        // it.
        for (int i = 1; i < steps.Length; i++) m = DetMath.Multiply(m, steps[i]);
        return m;
    }
    /// <summary>
    /// Degrees about z. A part mirrored from the left side to the right needs its angle negated as
    /// well as its x, as the horns and ears do.
    /// </summary>
    private static Quaternion Rz(float deg) => MathEx.Euler(0, 0, deg);


    // ------------------------------------------------------------------ animals

    public static readonly Color Hoof = Rgb(60, 50, 45);
    public static readonly Color Horn = Rgb(240, 228, 200);
    /// <summary>
    /// Also colours the legs of Bird and Duck, so a change here shows there too.
    /// </summary>
    public static readonly Color Beak = Rgb(250, 175, 50);
    public static readonly Color Comb = Rgb(230, 50, 50);
    /// <summary>
    /// Also used for the nostrils of Quadruped and the noses of dog and cat.
    /// </summary>
    public static readonly Color Eye = Rgb(30, 30, 35);
    /// <summary>
    /// Also used for the cow's udder and the inside of the rabbit's ears.
    /// </summary>
    public static readonly Color Snout = Rgb(245, 160, 170);

    /// <summary>The model of a kind by its prop name ("Cow", "Hen", ... "Dog", "Cat").</summary>
    public static AnimalModel Animal(string kind)
    {
        // The lock is held through the whole build, so two worlds asking for the same kind at once
        // get one model: the second waits and then finds it stored.
        lock (s_animals) return BuildAnimal(kind);
    }

    /// <summary>
    /// The caller must hold the lock on s_animals, as this both reads and writes the dictionary.
    /// </summary>
    private static AnimalModel BuildAnimal(string kind)
    {
        if (s_animals.TryGetValue(kind, out var m)) return m;
        m = kind switch
        {
            "Cow" => Quadruped(kind, Rgb(250, 248, 240), Rgb(50, 45, 50), 2.0f, 0.95f, 0.9f, 0.75f, horns: true, spots: true),
            "Bull" => Quadruped(kind, Rgb(95, 60, 45), Rgb(60, 40, 30), 2.2f, 1.05f, 1.0f, 0.75f, horns: true, ring: true),
            "Horse" => Horse(),
            "Pig" => Pig(),
            "Sheep" => Sheep(),
            "Goat" => Quadruped(kind, Rgb(222, 212, 196), Rgb(150, 135, 115), 1.0f, 0.55f, 0.5f, 0.5f, horns: true, beard: true),
            "Hen" => Bird(kind, Rgb(250, 246, 236), 0.45f, comb: 0.6f, tail: Rgb(235, 230, 215)),
            "Rooster" => Bird(kind, Rgb(200, 95, 50), 0.55f, comb: 1.2f, tail: Rgb(40, 90, 70)),
            "Chick" => Bird(kind, Rgb(255, 222, 80), 0.24f, comb: 0f, tail: Rgb(255, 210, 70)),
            "Duck" => Duck(),
            "Rabbit" => Rabbit(),
            "Dog" => Pet(kind, Rgb(215, 155, 85), Rgb(140, 90, 50), 0.85f, dog: true),
            "Cat" => Pet(kind, Rgb(130, 130, 140), Rgb(90, 90, 100), 0.6f, dog: false),
            _ => throw new ArgumentException($"No farm animal model named '{kind}'.", nameof(kind)),
        };
        // Reached only when a model was built. An unknown kind throws in the switch above and
        // leaves the cache as it was.
        s_animals[kind] = m;
        return m;
    }

    private static void Legs(MeshBuilder b, float len, float width, float legH, float legD, Color c, Color hoof)
    {
        // Legs stand at 0.32 of the width and 0.34 of the length from the middle. For the cow, 0.9
        // wide and 2.0 long, that gives x 0.288 and z 0.68.
        float x = width * 0.32f, z = len * 0.34f;
        foreach (var (lx, lz) in new[] { (-x, -z), (x, -z), (-x, z), (x, z) })
        {
            // Centred at half its height, so the foot of the leg is at y 0.
            b.Box(V(lx, legH / 2f, lz), V(legD, legH, legD), c);
            // A tenth wider than the leg, so the hoof covers the leg's lowest 0.1 instead of
            // sharing its faces.
            b.Box(V(lx, 0.05f, lz), V(legD * 1.1f, 0.1f, legD * 1.1f), hoof);
        }
    }

    /// <summary>
    /// The point given is the middle between the eyes, in head space, and spread is the distance
    /// from there to either eye.
    /// </summary>
    private static void Eyes(MeshBuilder b, Vector3 at, float spread, float size)
    {
        b.Sphere(Smooth, at + V(-spread, 0, 0), V(size, size, size), Eye);
        b.Sphere(Smooth, at + V(spread, 0, 0), V(size, size, size), Eye);
    }

    private static AnimalModel Quadruped(string kind, Color coat, Color legs, float len, float height, float width, float legH,
        bool horns = false, bool spots = false, bool ring = false, bool beard = false)
    {
        // The height argument feeds the body's thickness and is not the finished height. The cow
        // has 0.95 - 0.75 + 0.35 = 0.55, and its back ends up at about 1.245.
        float bodyH = height - legH + 0.35f;
        var b = new MeshBuilder();
        // The cow's legs take the coat colour, so its legs colour appears only on the tail's tuft.
        Legs(b, len, width, legH, width * 0.2f, kind == "Cow" ? coat : legs, Hoof);
        // With 0.4 instead of half, the body sinks a tenth of its height below the leg tops, so no
        // gap opens between them. For the cow the centre is 0.75 + 0.22 = 0.97.
        float cy = legH + bodyH * 0.4f;
        b.Box(V(0, cy, 0), V(width, bodyH, len), coat);
        if (spots)
        {
            var dark = Rgb(45, 42, 48);
            // Spots are slabs 0.04 thick centred 0.01 outside the skin, so they stand out by 0.03
            // and do not flicker against it. The two flanks get different places and sizes.
            b.Box(V(width / 2f + 0.01f, cy + 0.05f, 0.25f), V(0.04f, bodyH * 0.5f, len * 0.3f), dark);
            b.Box(V(-width / 2f - 0.01f, cy - 0.05f, -0.35f), V(0.04f, bodyH * 0.45f, len * 0.28f), dark);
            b.Box(V(0.1f, cy + bodyH / 2f + 0.01f, -0.2f), V(width * 0.45f, 0.04f, len * 0.25f), dark);
            b.Sphere(Smooth, V(0, legH + 0.02f, -len * 0.2f), V(0.28f, 0.18f, 0.28f), Snout); // udder
        }
        // tail
        b.Box(V(0, cy + bodyH * 0.1f, -len / 2f - 0.05f), V(0.08f, bodyH * 0.8f, 0.08f), Darker(coat, 0.85f), Rx(-15));
        b.Sphere(Smooth, V(0, cy - bodyH * 0.32f, -len / 2f - 0.12f), V(0.14f, 0.2f, 0.14f), legs);

        // head: a block with a muzzle, ears and eyes, pivot at the neck
        var h = new MeshBuilder();
        // Most head measures are multiples of this, so the head grows with the body's width: 0.558
        // for the cow.
        float hs = width * 0.62f;
        // Depth 1.1 around a centre at 0.55 puts the back face on z 0, the pivot, so the head
        // turns about its rear.
        h.Box(V(0, 0.05f, hs * 0.55f), V(hs, hs * 0.95f, hs * 1.1f), coat);
        h.Box(V(0, -0.08f, hs * 1.15f), V(hs * 0.8f, hs * 0.55f, hs * 0.35f), kind == "Cow" ? Snout : Darker(coat, 0.8f));
        h.Sphere(Smooth, V(-hs * 0.18f, -0.05f, hs * 1.33f), V(0.06f, 0.06f, 0.03f), Eye);
        h.Sphere(Smooth, V(hs * 0.18f, -0.05f, hs * 1.33f), V(0.06f, 0.06f, 0.03f), Eye);
        Eyes(h, V(0, hs * 0.25f, hs * 1.0f), hs * 0.3f, hs * 0.16f);
        h.Box(V(-hs * 0.62f, hs * 0.3f, hs * 0.35f), V(hs * 0.35f, hs * 0.12f, hs * 0.22f), Darker(coat, 0.85f), Rz(-20));
        h.Box(V(hs * 0.62f, hs * 0.3f, hs * 0.35f), V(hs * 0.35f, hs * 0.12f, hs * 0.22f), Darker(coat, 0.85f), Rz(20));
        if (horns)
        {
            h.Cone(V(-hs * 0.35f, hs * 0.62f, hs * 0.45f), hs * 0.18f, hs * 0.45f, Horn, Rz(30));
            h.Cone(V(hs * 0.35f, hs * 0.62f, hs * 0.45f), hs * 0.18f, hs * 0.45f, Horn, Rz(-30));
        }
        // Rx(90) faces the disc forward, and 1.34 places it just before the muzzle, whose front is
        // at 1.325 head sizes. The 0.2 drop does not scale with the head.
        if (ring) h.Cylinder(Smooth, V(0, -0.2f, hs * 1.34f), hs * 0.28f, 0.03f, Rgb(245, 200, 60), Rx(90));
        if (beard) h.Cone(V(0, -hs * 0.5f, hs * 1.0f), hs * 0.25f, hs * 0.4f, Rgb(240, 235, 225), Rx(180));
        // Near the top of the chest and 0.05 inside the front face, so the head overlaps the body
        // when it turns. For the cow this is y 1.1625 and z 0.95.
        var neck = V(0, cy + bodyH * 0.35f, len / 2f - 0.05f);
        return new AnimalModel(b.Build(kind + ".Body"), h.Build(kind + ".Head"), neck);
    }

    private static AnimalModel Horse()
    {
        var coat = Rgb(165, 105, 62);
        var mane = Rgb(85, 52, 35);
        float len = 2.0f, width = 0.75f, legH = 1.0f, bodyH = 0.75f;
        var b = new MeshBuilder();
        Legs(b, len, width, legH, 0.17f, coat, Hoof);
        float cy = legH + bodyH * 0.4f;
        b.Box(V(0, cy, 0), V(width, bodyH, len), coat);
        // The neck belongs to the body mesh, so it stays still when the head moves.
        b.Box(V(0, cy + 0.35f, len / 2f - 0.05f), V(width * 0.55f, 0.9f, 0.45f), coat, Rx(30)); // neck
        b.Box(V(0, cy + 0.5f, len / 2f - 0.2f), V(0.12f, 0.8f, 0.25f), mane, Rx(30));
        b.Box(V(0, cy - 0.05f, -len / 2f - 0.1f), V(0.14f, 0.75f, 0.14f), mane, Rx(-20));
        b.Box(V(0, cy + bodyH / 2f + 0.02f, -0.1f), V(width + 0.04f, 0.06f, 0.5f), Rgb(200, 60, 55)); // saddle cloth
        var h = new MeshBuilder();
        h.Box(V(0, 0.05f, 0.3f), V(0.38f, 0.42f, 0.7f), coat, Rx(25));
        h.Box(V(0, -0.12f, 0.58f), V(0.34f, 0.3f, 0.25f), Darker(coat, 0.8f), Rx(25));
        Eyes(h, V(0, 0.15f, 0.35f), 0.2f, 0.08f);
        h.Cone(V(-0.12f, 0.32f, 0.05f), 0.12f, 0.2f, coat);
        h.Cone(V(0.12f, 0.32f, 0.05f), 0.12f, 0.2f, coat);
        h.Box(V(0, 0.3f, 0.0f), V(0.1f, 0.2f, 0.3f), mane);
        // Follows the upper end of the leaning neck block: the block ends near y 2.04, z 1.18 and
        // the pivot lies at y 2.15, z 1.2. Changing the neck's length or tilt means moving this
        // too.
        var neck = V(0, cy + 0.85f, len / 2f + 0.2f);
        return new AnimalModel(b.Build("Horse.Body"), h.Build("Horse.Head"), neck);
    }

    private static AnimalModel Pig()
    {
        var pink = Rgb(250, 172, 182);
        var b = new MeshBuilder();
        float len = 1.15f, width = 0.7f, legH = 0.28f;
        Legs(b, len, width, legH, 0.14f, pink, Darker(pink, 0.7f));
        b.Sphere(Smooth, V(0, legH + 0.28f, 0), V(width, 0.62f, len), pink);
        b.Cylinder(Smooth, V(0, legH + 0.38f, -len / 2f), 0.05f, 0.14f, Darker(pink, 0.8f), Rx(70));
        var h = new MeshBuilder();
        h.Sphere(Smooth, V(0, 0, 0.15f), V(0.5f, 0.45f, 0.42f), pink);
        // Turned forward, the disc reaches from z 0.32 to 0.42, and the nostrils at 0.43 sit on
        // its front.
        h.Cylinder(Smooth, V(0, -0.04f, 0.37f), 0.24f, 0.1f, Snout, Rx(90));
        h.Sphere(Smooth, V(-0.05f, -0.04f, 0.43f), V(0.04f, 0.06f, 0.02f), Darker(Snout, 0.6f));
        h.Sphere(Smooth, V(0.05f, -0.04f, 0.43f), V(0.04f, 0.06f, 0.02f), Darker(Snout, 0.6f));
        Eyes(h, V(0, 0.1f, 0.32f), 0.12f, 0.06f);
        h.Cone(V(-0.15f, 0.22f, 0.1f), 0.14f, 0.16f, Darker(pink, 0.9f), Rz(25));
        h.Cone(V(0.15f, 0.22f, 0.1f), 0.14f, 0.16f, Darker(pink, 0.9f), Rz(-25));
        return new AnimalModel(b.Build("Pig.Body"), h.Build("Pig.Head"), V(0, legH + 0.32f, len / 2f - 0.05f));
    }

    private static AnimalModel Sheep()
    {
        var wool = Rgb(246, 245, 236);
        var face = Rgb(65, 60, 66);
        var b = new MeshBuilder();
        float len = 1.1f, width = 0.75f, legH = 0.38f;
        Legs(b, len, width, legH, 0.11f, face, Hoof);
        float cy = legH + 0.3f;
        b.Sphere(Smooth, V(0, cy, 0), V(width, 0.62f, len), wool);
        // Tufts at fixed, uneven offsets from the body's centre break up the smooth outline, and
        // each build gives the same fleece.
        foreach (var (x, y, z) in new[] { (-0.25f, 0.2f, 0.25f), (0.25f, 0.22f, -0.2f), (0f, 0.28f, 0f), (-0.2f, 0.1f, -0.35f), (0.28f, 0.05f, 0.32f) })
            b.Sphere(Smooth, V(x, cy + y, z), V(0.42f, 0.36f, 0.42f), wool);
        var h = new MeshBuilder();
        h.Sphere(Smooth, V(0, 0, 0.18f), V(0.34f, 0.38f, 0.42f), face);
        h.Sphere(Smooth, V(0, 0.16f, 0.1f), V(0.36f, 0.2f, 0.3f), wool);
        Eyes(h, V(0, 0.06f, 0.34f), 0.09f, 0.07f);
        h.Box(V(-0.22f, 0.02f, 0.1f), V(0.2f, 0.07f, 0.12f), face, Rz(-25));
        h.Box(V(0.22f, 0.02f, 0.1f), V(0.2f, 0.07f, 0.12f), face, Rz(25));
        return new AnimalModel(b.Build("Sheep.Body"), h.Build("Sheep.Head"), V(0, cy + 0.12f, len / 2f - 0.02f));
    }

    private static AnimalModel Bird(string kind, Color feathers, float size, float comb, Color tail)
    {
        // Nearly all lengths are multiples of size, so one recipe serves the chick at 0.24 and the
        // rooster at 0.55.
        float s = size;
        var b = new MeshBuilder();
        b.Box(V(-s * 0.15f, s * 0.15f, 0), V(s * 0.06f, s * 0.3f, s * 0.06f), Beak);
        b.Box(V(s * 0.15f, s * 0.15f, 0), V(s * 0.06f, s * 0.3f, s * 0.06f), Beak);
        b.Sphere(Smooth, V(0, s * 0.52f, 0), V(s * 0.8f, s * 0.7f, s * 0.95f), feathers);
        b.Sphere(Smooth, V(-s * 0.4f, s * 0.55f, -s * 0.05f), V(s * 0.12f, s * 0.4f, s * 0.6f), Darker(feathers, 0.9f));
        b.Sphere(Smooth, V(s * 0.4f, s * 0.55f, -s * 0.05f), V(s * 0.12f, s * 0.4f, s * 0.6f), Darker(feathers, 0.9f));
        // Tail and head proportions are chosen by the kind's name, so a new bird gets a hen's
        // shape unless it is named here.
        if (kind != "Chick")
        {
            b.Sphere(Smooth, V(0, s * 0.85f, -s * 0.45f), V(s * 0.2f, s * 0.6f, s * 0.35f), tail, Rx(-25));
            if (kind == "Rooster")
            {
                b.Sphere(Smooth, V(-s * 0.08f, s * 0.95f, -s * 0.55f), V(s * 0.14f, s * 0.7f, s * 0.3f), Rgb(210, 70, 40), Rx(-35));
                b.Sphere(Smooth, V(s * 0.08f, s * 0.9f, -s * 0.6f), V(s * 0.14f, s * 0.6f, s * 0.3f), tail, Rx(-45));
            }
        }
        var h = new MeshBuilder();
        // The chick's head is larger for its body: 0.24 * 0.6 = 0.144, while the hen has 0.45 *
        // 0.42 = 0.189.
        float hs = kind == "Chick" ? s * 0.6f : s * 0.42f;
        h.Sphere(Smooth, V(0, hs * 0.4f, hs * 0.15f), V(hs, hs, hs), feathers);
        h.Cone(V(0, hs * 0.35f, hs * 0.75f), hs * 0.35f, hs * 0.45f, Beak, Rx(90));
        Eyes(h, V(0, hs * 0.55f, hs * 0.55f), hs * 0.28f, hs * 0.18f);
        // The factor scales both the comb and the wattle under the beak; zero leaves both out.
        // Comb height is about 0.045 for the hen at 0.6 and 0.111 for the rooster at 1.2.
        if (comb > 0f)
        {
            h.Sphere(Smooth, V(0, hs * 0.95f, hs * 0.15f), V(hs * 0.15f, hs * 0.4f * comb, hs * 0.5f * comb), Comb);
            h.Sphere(Smooth, V(0, hs * 0.05f, hs * 0.6f), V(hs * 0.12f, hs * 0.3f * comb, hs * 0.15f), Comb);
        }
        return new AnimalModel(b.Build(kind + ".Body"), h.Build(kind + ".Head"), V(0, s * 0.7f, s * 0.35f));
    }

    private static AnimalModel Duck()
    {
        float s = 0.5f;
        var white = Rgb(250, 250, 245);
        var b = new MeshBuilder();
        b.Box(V(-s * 0.14f, s * 0.1f, 0), V(s * 0.06f, s * 0.2f, s * 0.06f), Beak);
        b.Box(V(s * 0.14f, s * 0.1f, 0), V(s * 0.06f, s * 0.2f, s * 0.06f), Beak);
        b.Sphere(Smooth, V(0, s * 0.38f, 0), V(s * 0.75f, s * 0.55f, s * 1.1f), white);
        b.Cone(V(0, s * 0.5f, -s * 0.55f), s * 0.3f, s * 0.3f, white, Rx(-60));
        b.Sphere(Smooth, V(-s * 0.36f, s * 0.42f, -s * 0.05f), V(s * 0.1f, s * 0.3f, s * 0.65f), Rgb(235, 235, 228));
        b.Sphere(Smooth, V(s * 0.36f, s * 0.42f, -s * 0.05f), V(s * 0.1f, s * 0.3f, s * 0.65f), Rgb(235, 235, 228));
        var h = new MeshBuilder();
        float hs = s * 0.4f;
        // Here the neck is part of the head mesh and turns with it, unlike the horse's. It reaches
        // 0.08 below the pivot, into the body, to hide the joint.
        h.Box(V(0, hs * 0.2f, 0), V(hs * 0.45f, hs * 1.2f, hs * 0.45f), white);
        h.Sphere(Smooth, V(0, hs * 0.9f, hs * 0.1f), V(hs, hs * 0.9f, hs), white);
        h.Box(V(0, hs * 0.75f, hs * 0.75f), V(hs * 0.5f, hs * 0.15f, hs * 0.6f), Beak);
        Eyes(h, V(0, hs * 1.0f, hs * 0.4f), hs * 0.35f, hs * 0.15f);
        return new AnimalModel(b.Build("Duck.Body"), h.Build("Duck.Head"), V(0, s * 0.55f, s * 0.42f));
    }

    private static AnimalModel Rabbit()
    {
        var fur = Rgb(238, 232, 226);
        var b = new MeshBuilder();
        b.Sphere(Smooth, V(0, 0.2f, -0.03f), V(0.34f, 0.36f, 0.46f), fur);
        b.Sphere(Smooth, V(-0.12f, 0.08f, -0.1f), V(0.12f, 0.14f, 0.26f), fur);
        b.Sphere(Smooth, V(0.12f, 0.08f, -0.1f), V(0.12f, 0.14f, 0.26f), fur);
        b.Sphere(Smooth, V(0, 0.24f, -0.26f), V(0.14f, 0.14f, 0.14f), White);
        var h = new MeshBuilder();
        h.Sphere(Smooth, V(0, 0.05f, 0.06f), V(0.24f, 0.22f, 0.24f), fur);
        h.Sphere(Smooth, V(0, 0.02f, 0.18f), V(0.05f, 0.04f, 0.03f), Snout);
        Eyes(h, V(0, 0.09f, 0.14f), 0.07f, 0.045f);
        h.Box(V(-0.05f, 0.24f, 0.0f), V(0.06f, 0.26f, 0.04f), fur, Rz(10));
        h.Box(V(0.05f, 0.24f, 0.0f), V(0.06f, 0.26f, 0.04f), fur, Rz(-10));
        // The ear's front face is at z 0.02; this thin strip spans 0.0185 to 0.0235, so it shows
        // just in front. It must keep the centre and angle of the ear behind it.
        h.Box(V(-0.05f, 0.24f, 0.021f), V(0.03f, 0.2f, 0.005f), Snout, Rz(10));
        h.Box(V(0.05f, 0.24f, 0.021f), V(0.03f, 0.2f, 0.005f), Snout, Rz(-10));
        return new AnimalModel(b.Build("Rabbit.Body"), h.Build("Rabbit.Head"), V(0, 0.32f, 0.16f));
    }

    private static AnimalModel Pet(string kind, Color coat, Color ears, float len, bool dog)
    {
        // Everything follows from the length: the dog at 0.85 gets a width of 0.323 and legs of
        // 0.255, the cat at 0.6 gets 0.228 and 0.18.
        float w = len * 0.38f, legH = len * 0.3f;
        var b = new MeshBuilder();
        // The widened stance puts the legs' outer faces at about 0.56 of the body width, slightly
        // outside the trunk's 0.5.
        Legs(b, len, w * 1.3f, legH, w * 0.28f, coat, Darker(coat, 0.8f));
        b.Box(V(0, legH + w * 0.4f, 0), V(w, w * 0.85f, len * 0.8f), coat);
        if (dog) b.Box(V(0, legH + w * 0.9f, -len * 0.42f), V(w * 0.18f, w * 0.2f, w * 0.7f), coat, Rx(-40));
        else b.Box(V(0, legH + w * 1.3f, -len * 0.42f), V(w * 0.14f, w * 1.4f, w * 0.14f), Darker(coat, 0.9f), Rx(-15));
        if (dog) b.Box(V(0, legH + w * 0.82f, len * 0.3f), V(w * 1.02f, w * 0.12f, w * 0.2f), Rgb(230, 60, 60)); // collar
        var h = new MeshBuilder();
        float hs = w * 1.05f;
        h.Box(V(0, 0.02f, hs * 0.3f), V(hs, hs * 0.85f, hs * 0.85f), coat);
        // The dog's muzzle is longer, ending at 1.075 head sizes against the cat's 0.95. The nose
        // on the next line uses matching depths, so change both together.
        h.Box(V(0, -hs * 0.15f, hs * 0.85f), V(hs * 0.5f, hs * 0.35f, hs * (dog ? 0.45f : 0.2f)), dog ? Rgb(240, 215, 180) : White);
        h.Sphere(Smooth, V(0, -hs * 0.02f, hs * (dog ? 1.08f : 0.95f)), V(hs * 0.18f, hs * 0.14f, hs * 0.1f), Eye);
        Eyes(h, V(0, hs * 0.15f, hs * 0.73f), hs * 0.24f, hs * 0.14f);
        if (dog)
        {
            // The dog's ears are slabs hanging beside the head, the cat's are cones standing on
            // top.
            h.Box(V(-hs * 0.55f, -hs * 0.05f, hs * 0.25f), V(hs * 0.12f, hs * 0.6f, hs * 0.35f), ears, Rz(-10));
            h.Box(V(hs * 0.55f, -hs * 0.05f, hs * 0.25f), V(hs * 0.12f, hs * 0.6f, hs * 0.35f), ears, Rz(10));
        }
        else
        {
            h.Cone(V(-hs * 0.3f, hs * 0.5f, hs * 0.3f), hs * 0.3f, hs * 0.35f, ears);
            h.Cone(V(hs * 0.3f, hs * 0.5f, hs * 0.3f), hs * 0.3f, hs * 0.35f, ears);
        }
        return new AnimalModel(b.Build(kind + ".Body"), h.Build(kind + ".Head"), V(0, legH + w * 0.75f, len * 0.4f));
    }

    // ------------------------------------------------------------------ buildings and things

    private static Mesh Cached(string name, Func<MeshBuilder, MeshBuilder> build)
    {
        // One lock covers lookup and build, so a mesh is built once even when several worlds ask
        // together. A build that throws stores nothing, and the next request tries again.
        lock (s_meshes)
        {
            // The name serves as cache key and mesh name. Anything the build function captures
            // counts only on this first run.
            if (!s_meshes.TryGetValue(name, out var m)) s_meshes[name] = m = build(new MeshBuilder()).Build(name);
            return m;
        }
    }

    public static readonly Color BarnRed = Rgb(215, 75, 65);
    public static readonly Color Trim = Rgb(250, 246, 236);
    public static readonly Color Hay = Rgb(238, 200, 95);
    public static readonly Color Roof = Rgb(95, 90, 100);

    public static Mesh Barn => Cached("Barn", b =>
    {
        b.Box(V(0, 2.2f, 0), V(9f, 4.4f, 7f), BarnRed);
        // a gable roof from two slabs and the gable ends
        b.Box(V(-2.45f, 5.45f, 0), V(5.4f, 0.3f, 7.6f), Roof, Rz(38));
        // Each slab's outer end comes to about x 4.58, y 3.79, just past the wall at 4.5 and below
        // its top at 4.4, which forms the eaves. The depth of 7.6 overhangs front and back by 0.3.
        b.Box(V(2.45f, 5.45f, 0), V(5.4f, 0.3f, 7.6f), Roof, Rz(-38));
        // A cube of 3.3 turned by 45 degrees has a half diagonal of about 2.33. Its upper half
        // makes the gable triangle above the wall top at 4.4, and its lower half is hidden in the
        // walls.
        b.Add(Mesh.Cube, Chain(Matrix4x4.CreateScale(3.3f, 3.3f, 6.9f), DetMath.RotationZ(MathF.PI / 4f), Matrix4x4.CreateTranslation(0, 4.4f, 0)), BarnRed);
        // big doors with white cross bars
        b.Box(V(0, 1.7f, 3.52f), V(3.6f, 3.4f, 0.08f), Darker(BarnRed, 0.8f));
        // The door ends at z 3.56 and the bars at 3.61, so they show in front of it. At 43 degrees
        // a bar of 4.4 spans about 3.2 by 3.0, inside the door's 3.6 by 3.4.
        b.Box(V(0, 1.7f, 3.58f), V(4.4f, 0.18f, 0.06f), Trim, Rz(43));
        b.Box(V(0, 1.7f, 3.58f), V(4.4f, 0.18f, 0.06f), Trim, Rz(-43));
        b.Box(V(0, 3.45f, 3.56f), V(3.9f, 0.2f, 0.08f), Trim);
        b.Box(V(-1.85f, 1.7f, 3.56f), V(0.2f, 3.5f, 0.08f), Trim);
        b.Box(V(1.85f, 1.7f, 3.56f), V(0.2f, 3.5f, 0.08f), Trim);
        b.Box(V(0, 5.0f, 3.56f), V(1.2f, 1.0f, 0.08f), Rgb(70, 60, 60)); // loft window
        b.Box(V(0, 5.0f, 3.6f), V(1.4f, 0.12f, 0.06f), Trim);
        b.Box(V(-4.52f, 2.2f, 0), V(0.06f, 4.4f, 7.02f), Darker(BarnRed, 0.92f));
        b.Box(V(4.52f, 2.2f, 0), V(0.06f, 4.4f, 7.02f), Darker(BarnRed, 0.92f));
        return b.Box(V(0, 0.08f, 4.2f), V(3.8f, 0.16f, 1.2f), Rgb(200, 180, 140));
    });

    /// <summary>
    /// The bands are 0.05 wider than the wall, so they stand out from it. The dome is centred on
    /// the top edge at y 7, with its lower half inside the cylinder.
    /// </summary>
    public static Mesh Silo => Cached("Silo", b => b
        .Cylinder(Smooth, V(0, 3.5f, 0), 3f, 7f, Rgb(200, 205, 210))
        .Cylinder(Smooth, V(0, 1.5f, 0), 3.05f, 0.2f, Rgb(150, 155, 165))
        .Cylinder(Smooth, V(0, 3.5f, 0), 3.05f, 0.2f, Rgb(150, 155, 165))
        .Cylinder(Smooth, V(0, 5.5f, 0), 3.05f, 0.2f, Rgb(150, 155, 165))
        .Sphere(Smooth, V(0, 7f, 0), V(3f, 2.2f, 3f), Rgb(60, 175, 170)));

    /// <summary>
    /// The sails are a separate mesh so they can turn while the tower stands still. The axle ends
    /// near y 7.2, z 1.95, where their hub belongs.
    /// </summary>
    public static Mesh WindmillTower => Cached("Windmill", b => b
        .Cylinder(Smooth, V(0, 0.3f, 0), 4.2f, 0.6f, Rgb(190, 186, 178))
        .Add(Mesh.CreateCylinder(8, 0.5f, 0.32f), V(0, 4f, 0), V(3.8f, 7.4f, 3.8f), Rgb(250, 240, 215))
        .Cone(V(0, 8.6f, 0), 3.2f, 2.2f, Rgb(240, 110, 95))
        .Box(V(0, 1.1f, 1.75f), V(1.1f, 1.8f, 0.2f), Rgb(135, 90, 60))
        .Box(V(0, 4.5f, 1.45f), V(0.7f, 0.8f, 0.2f), Rgb(80, 120, 165))
        .Cylinder(Smooth, V(0, 7.2f, 1.5f), 0.5f, 0.9f, Rgb(90, 95, 105), Rx(90)));

    /// <summary>Four sails around +z, the hub at the origin.</summary>
    public static Mesh Sails(Quaternion toAxis) => Cached("Sails", b =>
    {
        var wood = Rgb(160, 110, 70);
        var cloth = Rgb(250, 248, 240);
        // In a quaternion product the right factor acts first, the reverse of Chain: the disc is
        // faced along z, then brought to the axis. The cache goes by name alone, so the first
        // caller's toAxis is baked into the mesh.
        b.Cylinder(Smooth, V(0, 0, 0), 0.7f, 0.5f, Rgb(90, 95, 105), DetMath.Multiply(toAxis, Rx(90)));
        for (int k = 0; k < 4; k++)
        {
            var r = DetMath.Multiply(toAxis, Rz(k * 90f));
            // The spar is moved out before it is rotated, so it swings round the hub. It reaches
            // from 0.1 to 4.3 along its arm.
            b.Add(Mesh.Cube, Chain(Matrix4x4.CreateScale(0.18f, 4.2f, 0.12f), Matrix4x4.CreateTranslation(0, 2.2f, 0), Matrix4x4.CreateFromQuaternion(r)), wood);
            // The cloth covers x 0.05 to 0.95, on one side of the spar, so all four sails trail
            // the same way round.
            b.Add(Mesh.Cube, Chain(Matrix4x4.CreateScale(0.9f, 3.2f, 0.05f), Matrix4x4.CreateTranslation(0.5f, 2.6f, 0), Matrix4x4.CreateFromQuaternion(r)), cloth);
        }
        return b;
    });

    /// <summary>An arrow over the four letters' cross, turning about +y, before the alignment.</summary>
    public static Mesh Vane(Quaternion toAxis) => Cached("Vane", b =>
    {
        var metal = Rgb(60, 62, 70);
        var gold = Rgb(245, 200, 60);
        var rot = toAxis;
        // Each part is laid out along z and takes the common rotation last, so the arrow turns as
        // one piece about the origin.
        b.Add(Mesh.Cube, Chain(Matrix4x4.CreateScale(0.08f, 0.08f, 1.6f), Matrix4x4.CreateFromQuaternion(rot)), metal);
        // The quarter turn about x points the cone along +z before it moves to 0.9, over the
        // shaft's end at 0.8.
        b.Add(ConeShape, Chain(Matrix4x4.CreateScale(0.3f, 0.35f, 0.3f), DetMath.RotationX(MathF.PI / 2f), Matrix4x4.CreateTranslation(0, 0, 0.9f), Matrix4x4.CreateFromQuaternion(rot)), gold);
        b.Add(Mesh.Cube, Chain(Matrix4x4.CreateScale(0.04f, 0.4f, 0.45f), Matrix4x4.CreateTranslation(0, 0, -0.7f), Matrix4x4.CreateFromQuaternion(rot)), gold);
        return b.Add(Ball, Chain(Matrix4x4.CreateScale(0.16f), Matrix4x4.CreateFromQuaternion(rot)), gold);
    });

    /// <summary>
    /// Kept apart from Vane so that the post and its cross stay fixed while the arrow turns.
    /// </summary>
    public static Mesh VanePost => Cached("VanePost", b => b
        .Cylinder(Smooth, V(0, 0.6f, 0), 0.06f, 1.2f, Rgb(60, 62, 70))
        .Box(V(0, 0.5f, 0), V(0.9f, 0.04f, 0.04f), Rgb(60, 62, 70))
        .Box(V(0, 0.5f, 0), V(0.04f, 0.04f, 0.9f), Rgb(60, 62, 70)));

    /// <summary>
    /// The turn about z lays the bale on its side, and a centre at half its width of 1.2 rests it
    /// on the ground. The narrower core is 0.02 longer, so it shows as a darker disc at both ends.
    /// </summary>
    public static Mesh HayBale => Cached("HayBale", b => b
        .Cylinder(Smooth, V(0, 0.6f, 0), 1.2f, 1.3f, Hay, MathEx.Euler(0, 0, 90))
        .Cylinder(Smooth, V(0, 0.6f, 0), 0.9f, 1.32f, Darker(Hay, 0.9f), MathEx.Euler(0, 0, 90)));

    public static Mesh HayStack => Cached("HayStack", b => b
        .Cone(V(0, 1.3f, 0), 3.2f, 2.6f, Hay)
        .Cylinder(Smooth, V(0, 0.3f, 0), 3.0f, 0.6f, Darker(Hay, 0.92f))
        .Box(V(0, 2.55f, 0), V(0.1f, 0.6f, 0.1f), Rgb(150, 110, 70)));

    /// <summary>
    /// The trough is a solid block with its top at 0.55; the water slab reaches 0.56, so only a
    /// thin sheet of it shows.
    /// </summary>
    public static Mesh Trough => Cached("Trough", b => b
        .Box(V(0, 0.3f, 0), V(1.8f, 0.5f, 0.6f), Rgb(150, 105, 65))
        .Box(V(0, 0.5f, 0), V(1.6f, 0.12f, 0.45f), Rgb(110, 170, 220))
        .Box(V(-0.8f, 0.1f, 0), V(0.12f, 0.2f, 0.7f), Rgb(110, 75, 50))
        .Box(V(0.8f, 0.1f, 0), V(0.12f, 0.2f, 0.7f), Rgb(110, 75, 50)));

    public static Mesh Scarecrow => Cached("Scarecrow", b => b
        .Box(V(0, 1.0f, 0), V(0.12f, 2.0f, 0.12f), Rgb(140, 100, 65))
        .Box(V(0, 1.5f, 0), V(1.6f, 0.1f, 0.1f), Rgb(140, 100, 65))
        .Box(V(0, 1.3f, 0), V(0.6f, 0.7f, 0.3f), Rgb(70, 130, 200))
        .Sphere(Smooth, V(0, 2.1f, 0), V(0.45f, 0.45f, 0.45f), Rgb(240, 220, 160))
        .Cone(V(0, 2.45f, 0), 0.8f, 0.4f, Hay)
        .Box(V(-0.55f, 1.48f, 0), V(0.4f, 0.22f, 0.22f), Rgb(230, 80, 80))
        .Box(V(0.55f, 1.48f, 0), V(0.4f, 0.22f, 0.22f), Rgb(230, 80, 80)));

    /// <summary>
    /// The tops rise in small steps, shore 0.04, water 0.06, leaves 0.067, so the flat layers do
    /// not flicker through each other. The shore shows as a rim 0.8 wide.
    /// </summary>
    public static Mesh Pond => Cached("Pond", b => b
        .Add(Mesh.CreateCylinder(20), V(0, 0.02f, 0), V(13.6f, 0.04f, 10.6f), Rgb(215, 200, 160))
        .Add(Mesh.CreateCylinder(20), V(0, 0.04f, 0), V(12f, 0.04f, 9f), Rgb(90, 170, 225))
        .Add(Mesh.CreateCylinder(12), V(-2f, 0.062f, 1.2f), V(1.2f, 0.01f, 1.2f), Rgb(90, 175, 80))
        .Add(Mesh.CreateCylinder(12), V(2.5f, 0.062f, -1.5f), V(0.9f, 0.01f, 0.9f), Rgb(90, 175, 80)));

    /// <summary>The glowing swirl of the attraction effect: three tilted rings of sparks.</summary>
    public static Mesh Swirl => Cached("AdsorbFX", b =>
    {
        for (int ring = 0; ring < 3; ring++)
            for (int k = 0; k < 10; k++)
            {
                // Ten beads stand 36 degrees apart, and each ring is turned 0.4 radians further so
                // the beads do not line up in columns.
                float a = k * MathF.PI * 2f / 10f + ring * 0.4f;
                // Rings narrow as they rise: radii 1.9, 1.45 and 1.0 at base heights 0.4, 1.3 and
                // 2.2.
                float r = 1.9f - ring * 0.45f;
                // The doubled angle gives two crests and two dips of 0.15 in each ring.
                float y = 0.4f + ring * 0.9f + DetMath.Sin(a * 2f) * 0.15f;
                float sz = 0.34f - ring * 0.06f;
                b.Sphere(Smooth, V(DetMath.Cos(a) * r, y, DetMath.Sin(a) * r), V(sz, sz, sz), ring == 1 ? Rgb(255, 240, 150) : Rgb(255, 200, 90));
            }
        return b;
    });

    /// <summary>Dirt and grass patches of the yard, flat on the ground.</summary>
    public static Mesh Yard(IEnumerable<(Vector3 center, Vector3 size, Color color)> patches)
    {
        // Not cached, because the patches come from the caller: each call makes a new mesh, so
        // keep the result instead of asking again.
        var b = new MeshBuilder();
        foreach (var (c, s, col) in patches) b.Box(c, s, col);
        return b.Build("FarmYard");
    }
}
