/*
 * Builds the farm as a node tree under the town's root, in farm coordinates with the origin at the
 * yard's centre, +x towards the town and +z north. Build makes the root and a Ctx that hands the
 * shared parent node and material to the later steps, then runs them in turn: ground, hedges and
 * gate, buildings, fences, animals, greenery, label. The order counts, since the label looks up
 * the finished barn and the development aids gather the colliders of the props. The glow material
 * and the animal counter are kept per world.
 */
using System.Numerics;
using com.brantio.pellun;
using Pellun.Content.Materials;
using Pellun.Content.Town;
using Pellun.Content.UI;
using Pellun.Engine;
using static Pellun.Content.Town.Palette;

namespace Pellun.Content.Park;

/// <summary>
/// The farm beyond the town's west edge: a barn and a silo, a windmill, paddocks with farm animals,
/// a pond with ducks, hay, trees and pets. A gate in the town's west wall leads in; everything in it
/// can be swallowed like the town's props.
/// </summary>
public static class FarmCorner
{
    public const string RootName = "FarmCorner";
    /// <summary>Half the farm's width (x) and depth (z).</summary>
    public const float HalfWidth = 27f, HalfDepth = 42f;
    /// <summary>Half the gate's opening in the town's west wall.</summary>
    public const float GateHalf = 10f;

    /// <summary>Centre of the farm in town space: just west of the town's west wall.</summary>
    public static Vector3 Center => new(-TownBuilder.HalfSize - 2f - HalfWidth, 0f, 0f);

    /// <summary>The farm's ground in town space, for a walkable area that should take it in.</summary>
    public static Bounds Area => new(Center, new Vector3(HalfWidth * 2f, 1f, HalfDepth * 2f));

    /// <summary>
    /// The farm's own swallowable kinds (its trees and bushes are town kinds). Each has its entry in the
    /// tuning asset (Config/PropConfig).
    /// </summary>
    public static readonly IReadOnlyList<string> KindNames = new[]
    {
        "Chick", "Hen", "Rooster", "Rabbit", "Duck", "Cat", "Dog", "HayBale", "Trough", "Pig", "Sheep", "Goat", "Scarecrow",
        "HayStack", "Cow", "Horse", "Bull", "Silo", "Windmill", "Barn",
    };

    private sealed class Ctx
    {
        public required Node Props;
        public required Material Colors;
        /// <summary>
        /// Fixed, so the greenery comes out the same in each build, whereas the animals' seeds
        /// follow the run.
        /// </summary>
        public int Seed = 7;
    }

    /// <summary>Builds the farm under the town's root and opens the gate in the town's west wall.</summary>
    public static Node Build(Node town)
    {
        ArgumentNullException.ThrowIfNull(town);

        var root = new Node(RootName, town) { LocalPosition = Center };
        var colors = Resources.Load<Material>(MaterialsModule.ColorsPath) ?? MaterialsModule.CreateColors();
        var ctx = new Ctx { Props = new Node("Props", root), Colors = colors };
        // each build numbers its animals afresh: the same run seed gives the same farm
        s_state.Value.AnimalSeed = 0;

        BuildGround(root, colors);
        BuildWalls(town, root);
        BuildBuildings(ctx);
        BuildFences(ctx);
        BuildAnimals(ctx);
        BuildGreenery(ctx);
        BuildLabel(root);
        if (Pellun.Game.Hosting.RunOptions.Current.DevAids) BuildDevAids(root);
        return root;
    }

    // ------------------------------------------------------------------ ground and edges

    private static void BuildGround(Node root, Material colors)
    {
        var dirt = Rgb(205, 170, 120);
        var meadow = Rgb(135, 210, 100);
        var ground = new Node("FarmYard", root) { Tag = "Floor" };
        var r = ground.AddComponent<MeshRenderer>();
        // The slabs overlap, so each lies slightly higher than the one before (0.01, 0.025, 0.026
        // and on); in one plane their faces would flicker against each other.
        r.Mesh = FarmModels.Yard(new (Vector3, Vector3, Color)[]
        {
            (new(0, 0.01f, 0), new(HalfWidth * 2f, 0.02f, HalfDepth * 2f), meadow),
            (new(HalfWidth * 0.5f, 0.025f, 0), new(HalfWidth, 0.02f, 5f), dirt),               // lane from the gate
            (new(-2f, 0.026f, 0), new(8f, 0.02f, HalfDepth * 1.6f), dirt),                      // farm track
            (new(-12f, 0.027f, 28f), new(16f, 0.02f, 10f), dirt),                               // barnyard
            (new(4f, 0.028f, 22f), new(7f, 0.02f, 7f), Rgb(150, 110, 80)),                      // mud of the pig pen
        });
        r.SharedMaterial = colors;
        // BuildAnimals and BuildGreenery repeat this spot, (13, -24), for the ducks' area and the
        // ring of flowers, so the three must move together.
        var pond = new Node("Pond", root) { LocalPosition = new Vector3(13f, 0f, -24f) };
        var pr = pond.AddComponent<MeshRenderer>();
        pr.Mesh = FarmModels.Pond;
        pr.SharedMaterial = colors;
    }

    // A hedge round the farm; the town's west hedge gets a gate onto the farm lane.
    private static void BuildWalls(Node town, Node root)
    {
        var walls = new Node("Walls", root);
        // The hedges are placed from the town's position, not in farm coordinates like the props.
        var c = town.Position + Center;
        float t = TownBuilder.EdgeThickness;
        // West is the middle line of the farm's own hedge, east that of the town's west wall. The
        // north and south hedges run between the two, and the west one is longer by t at each end,
        // which closes the corners.
        float west = c.X - HalfWidth - t / 2f, east = town.Position.X - TownBuilder.HalfSize - t / 2f;
        TownBuilder.Edge(walls, "West", new Vector3(west, 0, c.Z), new Vector3(t, 0, HalfDepth * 2f + 2f * t));
        TownBuilder.Edge(walls, "North", new Vector3((west + east) / 2f, 0, c.Z + HalfDepth + t / 2f), new Vector3(east - west, 0, t));
        TownBuilder.Edge(walls, "South", new Vector3((west + east) / 2f, 0, c.Z - HalfDepth - t / 2f), new Vector3(east - west, 0, t));

        var townWest = town.FindChild("Walls/West");
        // A town without that wall node still gets its farm; there is then no wall to open.
        if (townWest == null) return;
        // the town's edge, in two pieces either side of the gate
        townWest.SetActive(false);
        float s = TownBuilder.HalfSize + t;
        var tw = town.Position;
        // Each piece reaches from the gate's edge at 10 to the wall's end at s, so its length is s
        // - 10 and its middle lies at 10 + len / 2, mirrored for the south.
        float len = s - GateHalf;
        TownBuilder.Edge(walls, "TownWestNorth", tw + new Vector3(-TownBuilder.HalfSize - t / 2f, 0, GateHalf + len / 2f), new Vector3(t, 0, len));
        TownBuilder.Edge(walls, "TownWestSouth", tw + new Vector3(-TownBuilder.HalfSize - t / 2f, 0, -GateHalf - len / 2f), new Vector3(t, 0, len));
    }

    // ------------------------------------------------------------------ props

    private static Node Prop(Ctx ctx, string name, Mesh mesh, Vector3 at, float yaw, Node? parent = null)
    {
        // The position is relative to the parent, which is the shared Props node unless another is
        // given.
        var n = TownBuilder.MeshNode(name, parent ?? ctx.Props, mesh, ctx.Colors, at, yaw).Node;
        n.AddComponent<Prop>();
        return n;
    }

    private static Node Kind(Ctx ctx, PropKind kind, int variant, float x, float z, float yaw)
        => Prop(ctx, kind.Name, kind.Mesh(variant), new Vector3(x, 0, z), yaw);

    /// <summary>The axis about which the spinners' per-frame turn goes, in their own space.</summary>
    public static Vector3 SpinAxis
    {
        get
        {
            // The vector part of a unit quaternion points along its axis, scaled by the sine of
            // half the angle; normalizing drops that scale and leaves the axis.
            var q = MathEx.Euler(0.3f, 0.3f, 0.3f);
            return Vector3.Normalize(new Vector3(q.X, q.Y, q.Z));
        }
    }

    /// <summary>The shortest turn taking direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        from = Vector3.Normalize(from);
        to = Vector3.Normalize(to);
        float d = Vector3.Dot(from, to);
        // Nearly equal directions leave a cross product too short to normalize reliably, so no
        // turn is returned.
        if (d > 0.99999f) return Quaternion.Identity;
        // Opposite directions have no single shortest turn and a cross product near zero, so any
        // axis square to from will do; UnitY is used when from lies close to the x axis. From
        // UnitX to its opposite this gives half a turn about UnitZ.
        var axis = d < -0.99999f ? Vector3.Normalize(Vector3.Cross(from, MathF.Abs(from.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY)) : Vector3.Normalize(Vector3.Cross(from, to));
        // Rounding can push d just below -1, where the arc cosine is undefined. From UnitY to
        // UnitZ, d is 0 and the result is a quarter turn about UnitX.
        return DetMath.AxisAngle(axis, DetMath.Acos(Math.Clamp(d, -1f, 1f)));
    }

    private static void BuildBuildings(Ctx ctx)
    {
        var barn = Prop(ctx, "Barn", FarmModels.Barn, new Vector3(-12f, 0, 30f), 180f);
        barn.Tag = "Building";
        // weather vane on the roof ridge: the vane mesh is laid out so the spinner's steady turn is about the post
        var post = new Node("VanePost", barn) { LocalPosition = new Vector3(0, 6.6f, 0) };
        var pr = post.AddComponent<MeshRenderer>();
        pr.Mesh = FarmModels.VanePost;
        pr.SharedMaterial = ctx.Colors;
        var axis = SpinAxis;
        // The node turns the spin axis upright and the mesh gets the inverse turn, so the two
        // cancel at rest and the vane stands straight, while a spin about the axis in local space
        // shows as one about the post. Change both or neither.
        var vane = new Node("Vane", post) { LocalPosition = new Vector3(0, 1.1f, 0), LocalRotation = FromTo(axis, Vector3.UnitY) };
        var vr = vane.AddComponent<MeshRenderer>();
        vr.Mesh = FarmModels.Vane(FromTo(Vector3.UnitY, axis));
        vr.SharedMaterial = ctx.Colors;
        vane.AddComponent<global::Rotation>();

        var silo = Prop(ctx, "Silo", FarmModels.Silo, new Vector3(-22f, 0, 30f), 0f);
        silo.Tag = "Building";

        var mill = Prop(ctx, "Windmill", FarmModels.WindmillTower, new Vector3(-16f, 0, -30f), 30f);
        mill.Tag = "Building";
        // Works like the vane, but brings the spin axis onto the mill's local z, so the sails turn
        // about that instead of the vertical.
        var sails = new Node("Sails", mill) { LocalPosition = new Vector3(0, 7.2f, 2.0f), LocalRotation = FromTo(axis, Vector3.UnitZ) };
        var sr = sails.AddComponent<MeshRenderer>();
        sr.Mesh = FarmModels.Sails(FromTo(Vector3.UnitZ, axis));
        sr.SharedMaterial = ctx.Colors;
        // A different class from the vane's global Rotation, so both names stay qualified.
        sails.AddComponent<com.brantio.pellun.Rotation>();

        // the hay stack draws a golden swirl while the player is near
        var stack = Prop(ctx, "HayStack", FarmModels.HayStack, new Vector3(-2f, 0, 33f), 0f);
        var fx = new Node(EffectControl.EffectName, stack) { LocalPosition = new Vector3(0, 0.6f, 0) };
        var fr = fx.AddComponent<MeshRenderer>();
        fr.Mesh = FarmModels.Swirl;
        fr.SharedMaterial = Glow;
        var spin = new AnimatorController("AdsorbFX");
        spin.AddState("Spin", ProceduralClips.Spin("", 120f));
        fx.AddComponent<Animator>().Controller = spin;
        stack.AddComponent<EffectControl>();
        stack.AddComponent<AttractionZone>();

        for (int k = 0; k < 4; k++)
            Prop(ctx, "HayBale", FarmModels.HayBale, new Vector3(-20f + k * 1.5f, 0, 20f + (k % 2) * 1.3f), 90f + k * 7f);
        // Lies on the row, 1.15 up between its first two bales at (-20, 20) and (-18.5, 21.3), and
        // has to follow if they move.
        Prop(ctx, "HayBale", FarmModels.HayBale, new Vector3(-18.8f, 1.15f, 20.6f), 94f);
        Prop(ctx, "Trough", FarmModels.Trough, new Vector3(-12f, 0, 6f), 0f);
        Prop(ctx, "Trough", FarmModels.Trough, new Vector3(4f, 0, 18.2f), 90f);
        Prop(ctx, "Scarecrow", FarmModels.Scarecrow, new Vector3(-10f, 0, -20f), 200f);
    }

    // a material can be changed and carries a version a back end reads: each world keeps its own
    private sealed class State
    {
        public Material? Glow;
        public int AnimalSeed;
    }

    private static readonly WorldLocal<State> s_state = new();

    /// <summary>Unlit warm glow for the swirl.</summary>
    private static Material Glow
    {
        get
        {
            var s = s_state.Value;
            // Made on the first read in a world and reused by later builds there.
            if (s.Glow == null)
            {
                s.Glow = new Material("FarmGlow", Color.White);
                s.Glow.SetFloat("_Emission", 1f);
                s.Glow.SetFloat("_Rim", 0f);
            }
            return s.Glow;
        }
    }

    // Rows of fence pieces (two units each) with gaps for gates.
    private static void FenceRow(Ctx ctx, Vector3 from, Vector3 to, int variant, params int[] gaps)
    {
        var d = to - from;
        // An 18-unit side gets 9 pieces. A length that is no multiple of two is rounded and the
        // pieces are spaced evenly from end to end: 5 units get 2 pieces, at 1.25 and 3.75.
        int count = (int)MathF.Round(d.Length() / 2f);
        // The quarter turn is there because a piece's length lies along its own x: a row going
        // along +z gets 90 degrees.
        float yaw = DetMath.Atan2(d.X, d.Z) * MathEx.Rad2Deg + 90f;
        for (int i = 0; i < count; i++)
        {
            if (Array.IndexOf(gaps, i) >= 0) continue;
            var p = from + d * ((i + 0.5f) / count);
            Kind(ctx, PropKinds.Fence, variant, p.X, p.Z, yaw);
        }
    }

    private static void Pen(Ctx ctx, float x0, float z0, float x1, float z1, int variant, int gateSide, int gate)
    {
        // Sides are numbered 0 south, 1 east, 2 north, 3 west. Sides 2 and 3 run backwards, so
        // their gate is counted from the x1 or z1 end. In the hen yard side 3 runs from z 24 to
        // 12, and gate 2 leaves the gap centred at z 19. An index beyond the last piece leaves the
        // side closed.
        FenceRow(ctx, new(x0, 0, z0), new(x1, 0, z0), variant, gateSide == 0 ? new[] { gate } : Array.Empty<int>());
        FenceRow(ctx, new(x1, 0, z0), new(x1, 0, z1), variant, gateSide == 1 ? new[] { gate } : Array.Empty<int>());
        FenceRow(ctx, new(x1, 0, z1), new(x0, 0, z1), variant, gateSide == 2 ? new[] { gate } : Array.Empty<int>());
        FenceRow(ctx, new(x0, 0, z1), new(x0, 0, z0), variant, gateSide == 3 ? new[] { gate } : Array.Empty<int>());
    }

    private static void BuildFences(Ctx ctx)
    {
        // The east side is 26 units, so 13 pieces; leaving out number 6 opens its middle, at z 1,
        // on the track's edge at x -6.
        Pen(ctx, -24f, -12f, -6f, 14f, 1, 1, 6);     // paddock of the big animals, gate onto the track
        Pen(ctx, 0f, 18f, 8f, 26f, 1, 3, 1);         // pig pen
        Pen(ctx, 12f, 12f, 22f, 24f, 0, 3, 2);       // hen yard
        Pen(ctx, -24f, -26f, -8f, -16f, 0, 1, 2);    // sheep and goats by the windmill
    }

    // ------------------------------------------------------------------ animals


    private static Node Animal<T>(Ctx ctx, string kind, Vector3 at, float yaw, Vector3 center, Vector2 half, bool swimmer = false)
        where T : Component, new()
    {
        var model = FarmModels.Animal(kind);
        var n = new Node(kind, ctx.Props) { LocalPosition = at, LocalRotation = MathEx.Euler(0f, yaw, 0f), Tag = "Untagged" };
        // FarmAnimations moves the nodes Body and Body/Head by path, so these two names and their
        // nesting must stay.
        var body = new Node("Body", n);
        var br = body.AddComponent<MeshRenderer>();
        br.Mesh = model.Body;
        br.SharedMaterial = ctx.Colors;
        br.CastsBlobShadow = true;
        // Placed at the neck, so that turning the node swings the head about it.
        var head = new Node("Head", body) { LocalPosition = model.Neck };
        var hr = head.AddComponent<MeshRenderer>();
        hr.Mesh = model.Head;
        hr.SharedMaterial = ctx.Colors;

        // one box around body and head
        var bb = model.Body.Bounds;
        var hb = model.Head.Bounds;
        // Head bounds are relative to the head node; adding the neck brings them into the body's
        // space before the merge.
        var min = Vector3.Min(bb.Min, hb.Min + model.Neck);
        var max = Vector3.Max(bb.Max, hb.Max + model.Neck);
        var col = n.AddComponent<BoxCollider>();
        col.Center = (min + max) / 2f;
        col.Size = max - min;
        var rig = n.AddComponent<Rigidbody>();
        // A kinematic body is not moved by forces or collisions, which leaves the animal's
        // position to its scripts.
        rig.IsKinematic = true;
        rig.UseGravity = false;

        var anim = n.AddComponent<Animator>();
        // The top of the merged box serves as the animal's height, here for the size of the
        // motions and below for the speeds.
        anim.Controller = FarmAnimations.For(kind, max.Y);
        anim.CullingMode = AnimatorCullingMode.CullUpdateTransforms;
        anim.CullRadius = MathF.Max(2f, max.Y * 2f);
        var script = n.AddComponent<T>();
        n.AddComponent<Prop>();
        var life = n.AddComponent<AnimalLife>();
        life.Script = script;
        life.Center = center;
        life.HalfArea = half;
        life.Swimmer = swimmer;
        // The counter gives the animals 9173, 9204, 9235 and so on in the order they are built, so
        // one inserted early shifts the seeds of those after it.
        life.Seed = RunSeed.Derive(9173 + s_state.Value.AnimalSeed++ * 31);
        float h = max.Y;
        // Taller animals get higher speeds: a height of 1 gives 1.1 walking and 3.2 running.
        life.WalkSpeed = 0.6f + 0.5f * h;
        life.RunSpeed = 1.8f + 1.4f * h;
        return n;
    }

    private static Node Pet(Ctx ctx, string kind, AnimatorType pose, Vector3 at, Vector3 center, Vector2 half)
    {
        var n = Animal<PetsControl>(ctx, kind, at, 0f, center, half);
        n.GetComponent<PetsControl>()!.AnimatorType = pose;
        return n;
    }

    private static void BuildAnimals(Ctx ctx)
    {
        // The penned animals' areas share the centres of their pens in BuildFences and stop 1 to
        // 1.5 units short of the fence: here half of 18 by 26 is 9 by 13, less 1.5. A pen that is
        // moved or resized needs its numbers changed here as well, and the starting points with
        // them.
        var paddock = new Vector3(-15f, 0, 1f);
        var ph = new Vector2(7.5f, 11.5f);
        Animal<CowScript>(ctx, "Cow", new(-19f, 0, 6f), 30f, paddock, ph);
        Animal<CowScript>(ctx, "Cow", new(-11f, 0, -4f), 200f, paddock, ph);
        Animal<CowScript>(ctx, "Cow", new(-16f, 0, -8f), 120f, paddock, ph);
        Animal<HorseScript>(ctx, "Horse", new(-9f, 0, 8f), 270f, paddock, ph);
        Animal<HorseScript>(ctx, "Horse", new(-20f, 0, -2f), 80f, paddock, ph);
        Animal<BullScript>(ctx, "Bull", new(-14f, 0, 11f), 160f, paddock, ph);

        var sheepPen = new Vector3(-16f, 0, -21f);
        var sh = new Vector2(6.5f, 3.5f);
        Animal<SheepScript>(ctx, "Sheep", new(-20f, 0, -22f), 40f, sheepPen, sh);
        Animal<SheepScript>(ctx, "Sheep", new(-17f, 0, -19f), 300f, sheepPen, sh);
        Animal<SheepScript>(ctx, "Sheep", new(-13f, 0, -23f), 180f, sheepPen, sh);
        Animal<GoatScript>(ctx, "Goat", new(-11f, 0, -19f), 90f, sheepPen, sh);
        Animal<GoatScript>(ctx, "Goat", new(-21f, 0, -18f), 220f, sheepPen, sh);

        var pigPen = new Vector3(4f, 0, 22f);
        var pgh = new Vector2(2.8f, 2.8f);
        Animal<PigScript>(ctx, "Pig", new(2.5f, 0, 21f), 45f, pigPen, pgh);
        Animal<PigScript>(ctx, "Pig", new(5.5f, 0, 23.5f), 250f, pigPen, pgh);
        Animal<PigScript>(ctx, "Pig", new(5f, 0, 20f), 140f, pigPen, pgh);

        var yard = new Vector3(17f, 0, 18f);
        var yh = new Vector2(4f, 5f);
        Animal<HenScript>(ctx, "Hen", new(15f, 0, 15f), 10f, yard, yh);
        Animal<HenScript>(ctx, "Hen", new(19f, 0, 20f), 200f, yard, yh);
        Animal<HenScript>(ctx, "Hen", new(14f, 0, 21f), 120f, yard, yh);
        Animal<RoosterScript>(ctx, "Rooster", new(18f, 0, 16f), 300f, yard, yh);
        for (int k = 0; k < 4; k++)
            Animal<ChickScript>(ctx, "Chick", new(15.5f + k * 0.6f, 0, 16f + (k % 2) * 0.5f), 30f * k, yard, yh);
        Animal<RabbitScript>(ctx, "Rabbit", new(20f, 0, 14f), 60f, yard, yh);
        Animal<RabbitScript>(ctx, "Rabbit", new(13.5f, 0, 14f), 240f, yard, yh);

        var pond = new Vector3(13f, 0, -24f);
        var pdh = new Vector2(4f, 2.8f);
        Animal<DuckScript>(ctx, "Duck", new(11f, 0, -23f), 0f, pond, pdh, swimmer: true);
        Animal<DuckScript>(ctx, "Duck", new(14f, 0, -25f), 120f, pond, pdh, swimmer: true);
        Animal<DuckScript>(ctx, "Duck", new(15.5f, 0, -22.5f), 240f, pond, pdh, swimmer: true);

        Pet(ctx, "Dog", AnimatorType.Run, new(10f, 0, 4f), new Vector3(12f, 0, 2f), new Vector2(6f, 5f));
        // Its area is half a unit each way round the starting point, as for the eating cat, while
        // the running dog and the walking cat get wider ones.
        Pet(ctx, "Dog", AnimatorType.Idle, new(-4f, 0, 27f), new Vector3(-4f, 0, 27f), new Vector2(0.5f, 0.5f));
        Pet(ctx, "Cat", AnimatorType.Walk, new(2f, 0, 10f), new Vector3(3f, 0, 9f), new Vector2(3f, 3f));
        Pet(ctx, "Cat", AnimatorType.Eat, new(-13f, 0, 24.5f), new Vector3(-13f, 0, 24.5f), new Vector2(0.5f, 0.5f));
    }

    private static void BuildGreenery(Ctx ctx)
    {
        // One generator feeds the plants in sequence, variant before yaw, so an added, removed or
        // reordered plant can change the look of those after it.
        var rnd = new Random(ctx.Seed);
        // a row of trees along the far side and the north and south edges
        for (int k = 0; k < 8; k++)
            Kind(ctx, k % 3 == 0 ? PropKinds.BigTree : PropKinds.Tree, rnd.Next(3), -HalfWidth + 2.5f, -HalfDepth + 6f + k * 10.5f, rnd.Next(360));
        for (int k = 0; k < 5; k++)
        {
            Kind(ctx, PropKinds.Tree, rnd.Next(3), -18f + k * 9f, HalfDepth - 2.5f, rnd.Next(360));
            Kind(ctx, PropKinds.SmallTree, rnd.Next(3), -3f + k * 6f, -HalfDepth + 2.5f, rnd.Next(360));
        }
        foreach (var (x, z) in new[] { (7f, -30f), (20f, -28f), (19f, -18f), (6f, -17f), (22f, 6f), (22f, -6f) })
            Kind(ctx, PropKinds.Bush, rnd.Next(3), x, z, 0f);
        for (int k = 0; k < 14; k++)
        {
            // Fourteen flowers, about 26 degrees apart, on an ellipse of 7.4 by 5.9 round the
            // pond's centre, outside the ducks' 4 by 2.8.
            float a = k / 14f * MathF.PI * 2f;
            Kind(ctx, PropKinds.Flower, rnd.Next(5), 13f + DetMath.Cos(a) * 7.4f, -24f + DetMath.Sin(a) * 5.9f, rnd.Next(360));
        }
        // flowers along the lane from the gate
        for (float x = 6f; x < HalfWidth - 1f; x += 1.4f)
        {
            // The lane is 5 wide, so 3.1 puts both rows 0.6 beyond its edges; the second is
            // shifted by half the 1.4 spacing so the flowers alternate.
            Kind(ctx, PropKinds.Flower, rnd.Next(5), x, 3.1f, 0f);
            Kind(ctx, PropKinds.Flower, rnd.Next(5), x + 0.7f, -3.1f, 0f);
        }
    }

    // ------------------------------------------------------------------ screen label and development aids

    private static void BuildLabel(Node root)
    {
        var layer = new Node("FarmLabels", root);
        layer.AddComponent<RectTransform>().SizeDelta = new Vector2(1920, 1080);
        layer.AddComponent<Canvas>().SortingOrder = 1;
        layer.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
        var label = UiKit.Label(layer, "BarnLabel", UiKit.Key("Farm.Barn"), 40f, Color.FromBytes(255, 236, 120), TextAnchor.MiddleCenter,
            new Vector2(0, 0), Vector2.Zero, new Vector2(320, 60));
        var follow = label.Node.AddComponent<com.brantio.pellun.PosByWorld>();
        // Found by name, so the barn must have been built already and keep its name under Props.
        follow._objTrans = root.FindChild("Props/Barn");
        // Nine up lies above the weather vane's node, which sits at 6.6 + 1.1 = 7.7.
        follow._offset = new Vector3(0f, 9f, 0f);
        label.Node.AddComponent<LabelVisibility>();
    }

    private static void BuildDevAids(Node root)
    {
        // A navigation mesh that is already built is kept as it is.
        if (!NavMesh.IsBuilt)
        {
            // Area is in town space, so just its size is used and the centre comes from the root's
            // position. Props without a collider give null bounds, which OfType drops from the
            // obstacles.
            var c = root.Position;
            NavMesh.Build(new NavBuildSettings
            {
                Area = new Bounds(c, Area.Size),
                GroundHeight = 0f,
                CellSize = 0.5f,
                AgentRadius = 0.4f,
                Obstacles = root.GetComponentsInChildren<Prop>().Select(p => p.Node.GetComponent<Collider>()?.Bounds).OfType<Bounds>().ToList(),
            });
        }
        var walker = new Node("PathWalker", root) { LocalPosition = new Vector3(20f, 0.5f, 0f) };
        var wr = walker.AddComponent<MeshRenderer>();
        wr.Mesh = Mesh.Sphere;
        wr.SharedMaterial = new Material("PathWalker", Color.FromBytes(255, 90, 200));
        walker.AddComponent<TEst>();
        var probe = new Node("AngleProbe", root) { LocalPosition = new Vector3(22f, 0, 2f) };
        probe.AddComponent<AngleTest>().target = walker;
        new Node("CameraAids", root).AddComponent<CameraAidsHook>();
    }
}
