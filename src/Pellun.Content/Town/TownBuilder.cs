using System.Numerics;
using com.brantio.pellun;
using Pellun.Content.Materials;
using Pellun.Engine;
using static Pellun.Content.Town.Palette;

namespace Pellun.Content.Town;

/// <summary>
/// The cartoon town: a fixed grid of streets and blocks (the same every match) with thousands of
/// swallowable props from flowers to towers.
/// </summary>
public static class TownBuilder
{
    public const string RootName = "CartoonTown";
    /// <summary>Blocks along each side.</summary>
    public const int Blocks = 6;
    /// <summary>
    /// Kerb to kerb, sidewalks included, which leaves a 36 - 2 * 3 = 30 lot inside. The block
    /// layouts use fixed offsets chosen within that 30, so a smaller block would push props into
    /// each other or over the sidewalk.
    /// </summary>
    public const float BlockSize = 36f;
    /// <summary>
    /// Half of this, 6, has to hold the driving lane at LaneOffset and the parked row at
    /// ParkingOffset on each side of the centre line.
    /// </summary>
    public const float RoadWidth = 12f;
    public const float SidewalkWidth = 3f;
    /// <summary>
    /// Distance between neighbouring road centres, 48. With 6 blocks HalfSize is 150 and RoadCenter
    /// gives -144 for road 0, 0 for road 3 and 144 for road 6.
    /// </summary>
    public const float Pitch = BlockSize + RoadWidth;
    /// <summary>Half the town's width, outer roads included.</summary>
    public const float HalfSize = (Blocks * Pitch + RoadWidth) / 2f;
    /// <summary>Distance of a driving lane from its road's centre line.</summary>
    public const float LaneOffset = 2.2f;
    /// <summary>
    /// Distance of a parked vehicle's centre from the road's centre line: 2.4 outside the driving
    /// lane and 1.4 short of the kerb at 6.
    /// </summary>
    private const float ParkingOffset = 4.6f;
    /// <summary>
    /// Another value changes variants, headings and the randomly chosen props, but not which block
    /// is a park or a shop block, since BlockKind draws nothing.
    /// </summary>
    private const int Seed = 20261223;

    /// <summary>Centre coordinate of road k (0..Blocks) along either axis.</summary>
    public static float RoadCenter(int k) => -HalfSize + RoadWidth / 2f + k * Pitch;

    /// <summary>
    /// Driving lanes along every street, as closed loops around the town's roads: each entry is a list of
    /// waypoints at ground level. Traffic follows them; they avoid parked cars.
    /// </summary>
    public static IReadOnlyList<IReadOnlyList<Vector3>> StreetLanes => s_lanes.Value;

    /// <summary>Groups of eight open spots on the streets, for the start positions of a match.</summary>
    public static IReadOnlyList<IReadOnlyList<Vector3>> SpawnGroups => s_spawns.Value;

    /// <summary>
    /// Computed on first read and then kept, so callers share one list. Only the size constants go
    /// into it, which is why it can be read before the town is built.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<IReadOnlyList<Vector3>>> s_lanes = new(BuildLanes);
    private static readonly Lazy<IReadOnlyList<IReadOnlyList<Vector3>>> s_spawns = new(BuildSpawns);

    /// <summary>Builds the town under <paramref name="parent"/> and returns its root "CartoonTown".</summary>
    public static Node Build(Node? parent)
    {
        var root = new Node(RootName, parent);
        var colors = Resources.Load<Material>(MaterialsModule.ColorsPath) ?? MaterialsModule.CreateColors();
        var ctx = new Ctx(root, colors);

        BuildGround(ctx);
        BuildWalls(root, colors);
        new Node("MoveCar", root);

        var rnd = new Random(Seed);
        for (int i = 0; i < Blocks; i++)
            for (int j = 0; j < Blocks; j++)
                BuildBlock(ctx, i, j, rnd);
        BuildParking(ctx, rnd);

        ApplyLook();

        var init = EngineCore.FindObjectOfType<Init>();
        if (init?.PropConfig != null) Prop.CheckContent(root, init.PropConfig, RootName);
        return root;
    }

    /// <summary>Sky, ambient light and distance fog of the town.</summary>
    public static void ApplyLook()
    {
        // These are global render settings, not part of the town's nodes, so removing the root
        // does not undo them.
        RenderSettings.SkyColor = Rgb(150, 210, 255);
        RenderSettings.HorizonColor = Rgb(215, 236, 255);
        RenderSettings.AmbientSkyColor = Rgb(150, 175, 215);
        RenderSettings.AmbientGroundColor = Rgb(120, 110, 80);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = Rgb(200, 228, 255);
        // The town is 300 wide, so from one wall the opposite one lies beyond the fog's end.
        RenderSettings.FogStart = 90f;
        RenderSettings.FogEnd = 260f;
    }

    /// <summary>
    /// What one run of Build hands from method to method: the root, the shared material, the parent
    /// node for props and the detail component.
    /// </summary>
    private sealed class Ctx
    {
        public readonly Node Root;
        public readonly Material Colors;
        public readonly Node Props;
        public readonly TownDetail Detail;
        public int Count;

        public Ctx(Node root, Material colors)
        {
            Root = root;
            Colors = colors;
            Props = new Node("Props", root);
            // Has to exist before the first prop is placed, because Place registers renderers with
            // it as it goes.
            Detail = root.AddComponent<TownDetail>();
        }
    }

    // ------------------------------------------------------------------ ground, roads, edges

    private static void BuildGround(Ctx ctx)
    {
        var ground = new Node("Floor", ctx.Root) { Tag = "Floor" };
        float size = HalfSize * 2f;
        var b = new MeshBuilder();
        float margin = 60f;
        // one layer each: grass round the town, the road grid, then per block a sidewalk ring round its lot.
        // Flat layers are top faces only: their sides and undersides are never seen, and the whole
        // ground is drawn every frame.
        float outer = size + margin * 2f;
        // beyond the grass a beach, and the sea to the horizon: the town is an island
        float beach = 8f;
        b.Add(Mesh.Plane, new Vector3(0, -0.35f, 0), new Vector3(SeaSize, 1f, SeaSize), Rgb(70, 165, 225));
        b.Add(Mesh.Plane, new Vector3(0, -0.02f, HalfSize + margin + beach / 2f), new Vector3(outer + beach * 2f, 1f, beach), Rgb(240, 222, 170));
        b.Add(Mesh.Plane, new Vector3(0, -0.02f, -HalfSize - margin - beach / 2f), new Vector3(outer + beach * 2f, 1f, beach), Rgb(240, 222, 170));
        b.Add(Mesh.Plane, new Vector3(HalfSize + margin + beach / 2f, -0.02f, 0), new Vector3(beach, 1f, outer), Rgb(240, 222, 170));
        b.Add(Mesh.Plane, new Vector3(-HalfSize - margin - beach / 2f, -0.02f, 0), new Vector3(beach, 1f, outer), Rgb(240, 222, 170));
        b.Add(Mesh.Plane, new Vector3(0, 0f, HalfSize + margin / 2f), new Vector3(outer, 1f, margin), Grass);
        b.Add(Mesh.Plane, new Vector3(0, 0f, -HalfSize - margin / 2f), new Vector3(outer, 1f, margin), Grass);
        b.Add(Mesh.Plane, new Vector3(HalfSize + margin / 2f, 0f, 0), new Vector3(margin, 1f, size), Grass);
        b.Add(Mesh.Plane, new Vector3(-HalfSize - margin / 2f, 0f, 0), new Vector3(margin, 1f, size), Grass);
        for (int k = 0; k <= Blocks; k++)
        {
            float c = RoadCenter(k);
            b.Add(Mesh.Plane, new Vector3(c, 0f, 0), new Vector3(RoadWidth, 1f, size), Asphalt);
            for (int m = 0; m < Blocks; m++)
            {
                float mid = (RoadCenter(m) + RoadCenter(m + 1)) / 2f;
                b.Add(Mesh.Plane, new Vector3(mid, 0f, c), new Vector3(BlockSize, 1f, RoadWidth), Asphalt);
            }
        }
        for (int i = 0; i < Blocks; i++)
            for (int j = 0; j < Blocks; j++)
            {
                var (x0, z0) = BlockOrigin(i, j);
                float cx = x0 + BlockSize / 2f, cz = z0 + BlockSize / 2f;
                float inner = BlockSize - 2f * SidewalkWidth;
                float sw = SidewalkWidth, h = 0.14f, y = h / 2f;
                b.AddBox(new Vector3(cx, y, z0 + sw / 2f), new Vector3(BlockSize, h, sw), Sidewalk);
                b.AddBox(new Vector3(cx, y, z0 + BlockSize - sw / 2f), new Vector3(BlockSize, h, sw), Sidewalk);
                b.AddBox(new Vector3(x0 + sw / 2f, y, cz), new Vector3(sw, h, inner), Sidewalk);
                b.AddBox(new Vector3(x0 + BlockSize - sw / 2f, y, cz), new Vector3(sw, h, inner), Sidewalk);
                b.Add(Mesh.Plane, new Vector3(cx, 0.12f, cz), new Vector3(inner, 1f, inner), BlockKind(i, j) == Kind.Downtown ? Rgb(200, 196, 188) : GrassDark);
            }
        // lane marks: dashed centre lines and zebra crossings at the junctions
        for (int k = 0; k <= Blocks; k++)
        {
            float c = RoadCenter(k);
            for (int s = 0; s < Blocks; s++)
            {
                float from = RoadCenter(s) + RoadWidth / 2f + 2f, to = RoadCenter(s + 1) - RoadWidth / 2f - 2f;
                for (float t = from; t + 2f <= to; t += 4f)
                {
                    b.Add(Mesh.Plane, new Vector3(c, 0.01f, t + 1f), new Vector3(0.25f, 1f, 2f), MarkYellow);
                    b.Add(Mesh.Plane, new Vector3(t + 1f, 0.01f, c), new Vector3(2f, 1f, 0.25f), MarkYellow);
                }
            }
            for (int m = 0; m <= Blocks; m++)
            {
                float other = RoadCenter(m);
                for (int z = -4; z <= 4; z++)
                {
                    b.Add(Mesh.Plane, new Vector3(c + z * 1.2f, 0.01f, other + RoadWidth / 2f + 1.2f), new Vector3(0.6f, 1f, 2f), MarkWhite);
                    b.Add(Mesh.Plane, new Vector3(other + RoadWidth / 2f + 1.2f, 0.01f, c + z * 1.2f), new Vector3(2f, 1f, 0.6f), MarkWhite);
                }
            }
        }
        var r = ground.AddComponent<MeshRenderer>();
        r.Mesh = b.Build("TownGround");
        r.SharedMaterial = ctx.Colors;
        r.DrawAfterOpaque = true;
        var col = ground.AddComponent<BoxCollider>();
        col.Center = new Vector3(0, -0.5f, 0);
        col.Size = new Vector3(size + margin * 2f, 1f, size + margin * 2f);
    }

    /// <summary>Width of the sea plane round the island.</summary>
    public const float SeaSize = 3000f;

    /// <summary>Height of an edge's wall: above the tallest creature, so nothing climbs over it.</summary>
    public const float WallHeight = 60f;
    public const float HedgeHeight = 1.8f;
    /// <summary>Thickness of an edge: its hedge and its wall.</summary>
    public const float EdgeThickness = 2f;

    // the town ends at its outer roads: a hedge all round, with a wall over it that stops every creature
    private static void BuildWalls(Node root, Material colors)
    {
        var walls = new Node("Walls", root);
        float s = HalfSize * 2f + 2f * EdgeThickness;
        float at = HalfSize + EdgeThickness / 2f;
        Edge(walls, "North", new Vector3(0, 0, at), new Vector3(s, 0, EdgeThickness), colors);
        Edge(walls, "South", new Vector3(0, 0, -at), new Vector3(s, 0, EdgeThickness), colors);
        Edge(walls, "East", new Vector3(at, 0, 0), new Vector3(EdgeThickness, 0, s), colors);
        Edge(walls, "West", new Vector3(-at, 0, 0), new Vector3(EdgeThickness, 0, s), colors);
    }

    /// <summary>
    /// A piece of the playfield's edge, tagged "Wall": a hedge on the ground at <paramref name="foot"/> (world) with
    /// the given footprint (x and z), and a collider of the same footprint up to <see cref="WallHeight"/>.
    /// </summary>
    public static Node Edge(Node parent, string name, Vector3 foot, Vector3 footprint, Material? colors = null)
    {
        var n = new Node(name, parent) { Tag = "Wall" };
        n.Position = new Vector3(foot.X, WallHeight / 2f, foot.Z);
        n.AddComponent<BoxCollider>().Size = new Vector3(footprint.X, WallHeight, footprint.Z);
        var r = n.AddComponent<MeshRenderer>();
        r.Mesh = HedgeMesh(footprint.X, footprint.Z, -WallHeight / 2f);
        r.SharedMaterial = colors ?? Resources.Load<Material>(MaterialsModule.ColorsPath) ?? MaterialsModule.CreateColors();
        return n;
    }

    // a trimmed hedge along the longer side of the footprint, round bumps on top and a few flowers in it
    private static Mesh HedgeMesh(float sx, float sz, float floor)
    {
        bool alongX = sx >= sz;
        float length = alongX ? sx : sz, width = alongX ? sz : sx;
        var dark = Rgb(58, 140, 70);
        var light = Rgb(78, 165, 80);
        var b = new MeshBuilder();
        float body = HedgeHeight - 0.5f;
        Vector3 Along(float t, float y, float w) => alongX ? new Vector3(t, y, w) : new Vector3(w, y, t);
        Vector3 Size(float l, float h, float w) => alongX ? new Vector3(l, h, w) : new Vector3(w, h, l);
        b.AddBox(Along(0f, floor + body / 2f, 0f), Size(length, body, width * 0.9f), dark);
        var bump = Mesh.CreateSphere(6, 4);
        // bumps overlap a little and end flush with the hedge's ends
        int count = Math.Max(1, (int)(length / 2.2f));
        float bl = Math.Min(length, 1.25f * length / count);
        for (int k = 0; k < count; k++)
        {
            float t = count == 1 ? 0f : -length / 2f + bl / 2f + k * (length - bl) / (count - 1);
            b.Add(bump, Along(t, floor + body, 0f), Size(bl, 1.1f, width), k % 2 == 0 ? light : dark);
            if (k % 3 == 1)
            {
                var petal = k % 2 == 0 ? Rgb(255, 150, 180) : Rgb(255, 245, 240);
                b.AddBox(Along(t + 0.4f, floor + body + 0.3f, width * 0.46f), new Vector3(0.26f), petal);
                b.AddBox(Along(t - 0.5f, floor + body + 0.2f, -width * 0.46f), new Vector3(0.26f), petal);
            }
        }
        return b.Build("Hedge");
    }

    /// <summary>
    /// The block's corner with the lowest x and z, where the kerb meets the two roads. Block (0, 0)
    /// starts at -144 + 6 = -138 on both axes.
    /// </summary>
    private static (float x0, float z0) BlockOrigin(int i, int j)
        => (RoadCenter(i) + RoadWidth / 2f, RoadCenter(j) + RoadWidth / 2f);

    private enum Kind { Houses, Shops, Downtown, Park }

    private static Kind BlockKind(int i, int j)
    {
        // Doubling the indices keeps the centre of an even grid in whole numbers. For i = 0, 1, 2
        // the distance is 5, 3, 1 and integer division makes it 2, 1, 0; i = 3, 4, 5 mirror that.
        int ring = Math.Max(Math.Abs(2 * i - (Blocks - 1)), Math.Abs(2 * j - (Blocks - 1))) / 2; // 0 centre .. 2 edge
        // Has to come before the ring rule, which would otherwise give these four blocks another
        // kind: (5, 3) would become shops, as 35 + 9 = 44 divides by 4. The indices are written
        // for a 6 x 6 grid.
        if ((i == 1 && j == 4) || (i == 4 && j == 1) || (i == 0 && j == 2) || (i == 5 && j == 3)) return Kind.Park;
        return ring switch { 0 => Kind.Downtown, 1 => (i + j) % 2 == 0 ? Kind.Shops : Kind.Downtown, _ => (i * 7 + j * 3) % 4 == 0 ? Kind.Shops : Kind.Houses };
    }

    // ------------------------------------------------------------------ props

    /// <summary>
    /// A node under the parent at the given place and heading that draws the mesh in the colour material and is
    /// boxed by the mesh's bounds; the caller adds what makes it a prop.
    /// </summary>
    public static MeshRenderer MeshNode(string name, Node? parent, Mesh mesh, Material colors, Vector3 at, float yaw, string? tag = null)
    {
        var n = new Node(name, parent)
        {
            LocalPosition = at,
            LocalRotation = MathEx.Euler(0f, yaw, 0f),
        };
        if (tag != null) n.Tag = tag;
        var r = n.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = colors;
        var col = n.AddComponent<BoxCollider>();
        // The bounds are in the mesh's own space, and so is the collider's box, so it turns with
        // the node and still fits after a yaw.
        col.Center = mesh.Bounds.Center;
        col.Size = mesh.Bounds.Size;
        return r;
    }

    /// <summary>
    /// The one way a prop enters the town. It takes the mesh, name and tag from the kind, stands
    /// the node on y = 0 and adds Prop last, when mesh, collider and any body are already there.
    /// </summary>
    private static Node Place(Ctx ctx, PropKind kind, int variant, float x, float z, float yaw)
    {
        var r = MeshNode(kind.Name, ctx.Props, kind.Mesh(variant), ctx.Colors, new Vector3(x, 0f, z), yaw, kind.Tag);
        var n = r.Node;
        if (kind.Tag == "Characters")
        {
            r.CastsBlobShadow = true;
            var body = n.AddComponent<Rigidbody>();
            // Kinematic and without gravity, so the physics step does not push or drop characters;
            // they move only when code moves them.
            body.IsKinematic = true;
            body.UseGravity = false;
        }
        else if (kind == PropKinds.Car || kind == PropKinds.Van)
        {
            r.CastsBlobShadow = true;
        }
        n.AddComponent<Prop>();
        if (kind.Detail != DetailClass.None) ctx.Detail.Add(r, kind.Detail == DetailClass.Small);
        ctx.Count++;
        return n;
    }

    private static float Yaw(Random rnd) => rnd.Next(4) * 90f;

    /// <summary>
    /// A random offset between -a and a, using one draw: 0 gives -a, 0.5 gives 0.
    /// </summary>
    private static float Jitter(Random rnd, float a) => (float)(rnd.NextDouble() * 2.0 - 1.0) * a;

    private static void BuildBlock(Ctx ctx, int i, int j, Random rnd)
    {
        var (x0, z0) = BlockOrigin(i, j);
        BuildSidewalk(ctx, x0, z0, rnd, i, j);
        // The corner moves in by the sidewalk's width on both axes; the layouts measure from this
        // point.
        float lx = x0 + SidewalkWidth, lz = z0 + SidewalkWidth, inner = BlockSize - 2f * SidewalkWidth; // 30 x 30 lot
        switch (BlockKind(i, j))
        {
            case Kind.Houses: HouseBlock(ctx, lx, lz, inner, rnd); break;
            case Kind.Shops: ShopBlock(ctx, lx, lz, inner, rnd); break;
            case Kind.Downtown: DowntownBlock(ctx, lx, lz, inner, rnd, i, j); break;
            case Kind.Park: ParkBlock(ctx, lx, lz, inner, rnd); break;
        }
    }

    // Four sides of sidewalk: lamps, bins, hydrants, benches, planters of flowers, mailboxes and walkers.
    private static void BuildSidewalk(Ctx ctx, float x0, float z0, Random rnd, int i, int j)
    {
        float s = BlockSize;
        for (int side = 0; side < 4; side++)
        {
            // position along the side t in [0, s], the curb line at offset 0.8, the inner line at 2.3
            Vector2 At(float t, float off) => side switch
            {
                0 => new(x0 + t, z0 + off),
                1 => new(x0 + s - off, z0 + t),
                2 => new(x0 + s - t, z0 + s - off),
                _ => new(x0 + off, z0 + s - t),
            };
            // Heading from the block out to its street: side 0 lies at the low z edge and looks
            // along -z, which is 180 degrees.
            float face = side switch { 0 => 180f, 1 => 90f, 2 => 0f, _ => 270f };
            // With s = 36, t takes 4, 12, 20 and 28: four lamps a side, with the random item
            // halfway to the next one.
            for (float t = 4f; t < s - 2f; t += 8f)
            {
                var p = At(t, 0.8f);
                Place(ctx, PropKinds.Lamp, 0, p.X, p.Y, face);
                var q = At(t + 4f, 2.3f);
                int slot = rnd.Next(10);
                // The draw works in tenths: 0-1 bench, 2-3 bin, 4 mailbox, 5 hydrant, 6 traffic
                // cone, and 7-9 leave the spot empty.
                if (slot < 2) Place(ctx, PropKinds.Bench, rnd.Next(2), q.X, q.Y, face + 180f);
                else if (slot < 4) Place(ctx, PropKinds.Bin, rnd.Next(2), q.X, q.Y, 0f);
                else if (slot < 5) Place(ctx, PropKinds.Mailbox, 0, q.X, q.Y, face);
                else if (slot < 6) Place(ctx, PropKinds.Hydrant, 0, At(t + 4f, 0.7f).X, At(t + 4f, 0.7f).Y, 0f);
                else if (slot < 7) Place(ctx, PropKinds.TrafficCone, 0, At(t + 4f, 0.7f).X, At(t + 4f, 0.7f).Y, 0f);
                // a planter of flowers beside every lamp
                for (int f = 0; f < 4; f++)
                {
                    var fp = At(t + 1.3f + f * 0.6f, 1.6f + Jitter(rnd, 0.25f));
                    Place(ctx, PropKinds.Flower, rnd.Next(5), fp.X, fp.Y, rnd.Next(360));
                }
            }
            // Gives each block one or two bus stops, on sides that shift from block to block: (0,
            // 0) gets sides 0 and 3, (0, 1) only side 2.
            if ((i + j + side) % 3 == 0)
            {
                var bp = At(s / 2f + 2f, 1.6f);
                Place(ctx, PropKinds.BusStop, 0, bp.X, bp.Y, face);
            }
            for (int w = 0; w < 2; w++)
            {
                // Keeps walkers 6 away from the corners and between 1 and 2 in from the kerb.
                // Turning the outward heading by 90 degrees either way makes them face along the
                // sidewalk.
                var wp = At(6f + (float)rnd.NextDouble() * (s - 12f), 1.5f + Jitter(rnd, 0.5f));
                Place(ctx, PropKinds.Pedestrian, rnd.Next(6), wp.X, wp.Y, face + (rnd.Next(2) == 0 ? 90f : -90f));
            }
        }
        // hydrants on the corners
        Place(ctx, PropKinds.Hydrant, 0, x0 + 1.2f, z0 + 1.2f, 0f);
        // Only two opposite corners get one, the lowest and the highest in x and z.
        Place(ctx, PropKinds.Hydrant, 0, x0 + s - 1.2f, z0 + s - 1.2f, 0f);
    }

    /// <summary>
    /// Fills a w x d rectangle centred on (cx, cz), starting at its low edges. A bed of 3.0 x 0.6
    /// at spacing 0.7 gets five flowers in a single row. The spacing must be above zero or the
    /// loops never end.
    /// </summary>
    private static void FlowerBed(Ctx ctx, float cx, float cz, float w, float d, Random rnd, float spacing = 0.7f)
    {
        for (float x = -w / 2f; x <= w / 2f; x += spacing)
            for (float z = -d / 2f; z <= d / 2f; z += spacing)
                Place(ctx, PropKinds.Flower, rnd.Next(5), cx + x + Jitter(rnd, 0.15f), cz + z + Jitter(rnd, 0.15f), rnd.Next(360));
    }

    private static void HouseBlock(Ctx ctx, float lx, float lz, float inner, Random rnd)
    {
        float half = inner / 2f;
        // One house per quarter of the lot: q % 2 picks low or high x and q < 2 picks low z, so
        // the centres lie 7.5 and 22.5 in.
        for (int q = 0; q < 4; q++)
        {
            float cx = lx + (q % 2 == 0 ? half / 2f : half * 1.5f);
            float cz = lz + (q < 2 ? half / 2f : half * 1.5f);
            // the house faces the street on its side of the block
            float yaw = q < 2 ? 180f : 0f;
            // Points to the street in z, so adding dir * n moves toward the fence and subtracting
            // it moves into the back garden. The same offsets then serve both rows.
            float dir = q < 2 ? -1f : 1f;
            bool big = rnd.Next(3) == 0;
            Place(ctx, big ? PropKinds.HouseKind : PropKinds.SmallHouse, rnd.Next(4), cx, cz - dir * 0.5f, yaw);
            // front fence with a gap for the path, flowers along it, a tree and bushes in the garden
            float fz = cz + dir * (half / 2f - 0.6f);
            Place(ctx, PropKinds.Fence, q % 2, cx - 4.5f, fz, 0f);
            Place(ctx, PropKinds.Fence, q % 2, cx - 2.5f, fz, 0f);
            Place(ctx, PropKinds.Fence, q % 2, cx + 2.5f, fz, 0f);
            Place(ctx, PropKinds.Fence, q % 2, cx + 4.5f, fz, 0f);
            FlowerBed(ctx, cx - 3.5f, fz - dir * 1.0f, 3.0f, 0.6f, rnd);
            FlowerBed(ctx, cx + 3.5f, fz - dir * 1.0f, 3.0f, 0.6f, rnd);
            // Points away from the middle of the block in x, which puts the tree, one bush and the
            // bin on the outer side of the garden.
            float side = q % 2 == 0 ? -1f : 1f;
            Place(ctx, rnd.Next(2) == 0 ? PropKinds.Tree : PropKinds.SmallTree, rnd.Next(3), cx + side * 5.6f, cz - dir * 4.5f, rnd.Next(360));
            Place(ctx, PropKinds.Bush, rnd.Next(3), cx - side * 5.8f, cz + dir * 2.8f, 0f);
            Place(ctx, PropKinds.Bush, rnd.Next(3), cx + side * 5.8f, cz + dir * 2.5f, 0f);
            Place(ctx, PropKinds.Bin, rnd.Next(2), cx + side * 4.0f, cz + dir * 3.6f, 0f);
        }
        // shared back garden in the middle
        Place(ctx, PropKinds.SmallTree, rnd.Next(3), lx + half, lz + half, 0f);
        FlowerBed(ctx, lx + half, lz + half + 2.2f, 2.4f, 0.8f, rnd);
    }

    private static void ShopBlock(Ctx ctx, float lx, float lz, float inner, Random rnd)
    {
        // a row of shops along two opposite streets, a small square with a kiosk between them
        for (int k = 0; k < 3; k++)
        {
            // Shop centres at 5, 15 and 25 across the 30 lot, one in each 10 wide strip.
            float cx = lx + 5f + k * 10f;
            Place(ctx, PropKinds.ShopKind, rnd.Next(4), cx, lz + 4f, 180f);
            Place(ctx, PropKinds.ShopKind, rnd.Next(4), cx, lz + inner - 4f, 0f);
        }
        float mz = lz + inner / 2f;
        Place(ctx, PropKinds.Kiosk, rnd.Next(3), lx + inner / 2f, mz, 90f * rnd.Next(4));
        for (int k = 0; k < 4; k++)
        {
            float x = lx + 3f + k * 8f;
            Place(ctx, PropKinds.SmallTree, rnd.Next(3), x, mz - 3.5f, 0f);
            Place(ctx, PropKinds.Bench, rnd.Next(2), x + 2f, mz + 3.2f, 0f);
            FlowerBed(ctx, x, mz + 1.8f, 1.4f, 0.6f, rnd);
        }
        Place(ctx, PropKinds.Kiosk, rnd.Next(3), lx + 3f, mz, 90f);
        Place(ctx, PropKinds.Bin, 0, lx + inner - 3f, mz, 0f);
        Place(ctx, PropKinds.TrafficCone, 0, lx + inner - 3.5f, mz + 1.0f, 0f);
        Place(ctx, PropKinds.TrafficCone, 0, lx + inner - 2.5f, mz - 1.0f, 0f);
    }

    private static void DowntownBlock(Ctx ctx, float lx, float lz, float inner, Random rnd, int i, int j)
    {
        // True for exactly the four blocks BlockKind puts in ring 0. Only these get a tower; the
        // other downtown blocks lie in ring 1.
        bool centre = (i == 2 || i == 3) && (j == 2 || j == 3);
        float cx = lx + inner / 2f, cz = lz + inner / 2f;
        if (centre)
        {
            Place(ctx, PropKinds.Tower, (i + j) % 2, lx + 8f, lz + 8f, 0f);
            Place(ctx, PropKinds.Office, i, lx + inner - 8f, lz + inner - 8f, 0f);
            Place(ctx, PropKinds.Apartment, j, lx + inner - 7f, lz + 6.5f, 90f);
            Place(ctx, PropKinds.ShopKind, rnd.Next(4), lx + 7f, lz + inner - 5f, 0f);
        }
        else
        {
            // The variant comes from the block's indices and uses no draw. In these blocks i + j
            // is 3 or 7, so the kind's Mesh has to accept numbers that high.
            Place(ctx, PropKinds.Office, i + j, lx + 7.5f, lz + 7.5f, 0f);
            Place(ctx, PropKinds.Apartment, i, lx + inner - 6.5f, lz + inner - 6.5f, 0f);
            Place(ctx, PropKinds.Apartment, j + 1, lx + inner - 6.5f, lz + 6.5f, 180f);
            Place(ctx, PropKinds.HouseKind, rnd.Next(4), lx + 6.5f, lz + inner - 6f, 0f);
        }
        // a plaza between them
        Place(ctx, PropKinds.Tree, rnd.Next(3), cx - 1f, cz + 1f, 0f);
        FlowerBed(ctx, cx + 1.6f, cz - 1.6f, 1.4f, 1.4f, rnd);
        Place(ctx, PropKinds.Bench, 1, cx - 2.5f, cz - 2.5f, 45f);
        Place(ctx, PropKinds.Bin, 1, cx + 2.8f, cz + 2.6f, 0f);
        Place(ctx, PropKinds.Pedestrian, rnd.Next(6), cx + 0.5f, cz - 3.5f, 30f);
    }

    private static void ParkBlock(Ctx ctx, float lx, float lz, float inner, Random rnd)
    {
        float cx = lx + inner / 2f, cz = lz + inner / 2f;
        Place(ctx, PropKinds.BigTree, 0, lx + 6f, lz + 6f, 0f);
        Place(ctx, PropKinds.BigTree, 1, lx + inner - 6f, lz + inner - 6f, 0f);
        Place(ctx, PropKinds.Kiosk, rnd.Next(3), lx + inner - 5f, lz + 5f, 180f);
        for (int k = 0; k < 6; k++)
        {
            float a = k * MathF.PI / 3f;
            Place(ctx, PropKinds.Tree, rnd.Next(3), cx + DetMath.Cos(a) * 9f, cz + DetMath.Sin(a) * 9f, rnd.Next(360));
            Place(ctx, PropKinds.Bench, rnd.Next(2), cx + DetMath.Cos(a + 0.5f) * 5.2f, cz + DetMath.Sin(a + 0.5f) * 5.2f, -(a + 0.5f) * MathEx.Rad2Deg - 90f);
            Place(ctx, PropKinds.Bush, rnd.Next(3), cx + DetMath.Cos(a + 0.25f) * 12.5f, cz + DetMath.Sin(a + 0.25f) * 12.5f, 0f);
        }
        FlowerBed(ctx, cx, cz, 3.2f, 3.2f, rnd, 0.6f);
        for (int k = 0; k < 4; k++)
        {
            Place(ctx, PropKinds.SmallTree, rnd.Next(3), lx + 3f + k * 8f, lz + inner - 2.5f, 0f);
            Place(ctx, PropKinds.Lamp, 0, lx + 7f + k * 6f, cz + 6.5f * (k % 2 == 0 ? 1 : -1), 0f);
        }
        Place(ctx, PropKinds.Pedestrian, rnd.Next(6), cx + 3f, cz + 1f, 0f);
        Place(ctx, PropKinds.Pedestrian, rnd.Next(6), cx - 3f, cz - 2f, 120f);
    }

    // Parked cars and vans on the kerb side of the streets, clear of the junctions and the driving lanes.
    private static void BuildParking(Ctx ctx, Random rnd)
    {
        for (int k = 0; k <= Blocks; k++)
        {
            float c = RoadCenter(k);
            for (int s = 0; s < Blocks; s++)
            {
                float from = RoadCenter(s) + RoadWidth / 2f + 5f;
                for (int slot = 0; slot < 4; slot++)
                {
                    if (rnd.Next(3) != 0) continue;
                    // Slots lie 13.5, 20.5, 27.5 and 34.5 past the road centre at the section's
                    // start. Junctions end at 6 and begin again at 42, so the first and last slot
                    // both keep 7.5 away.
                    float t = from + 2.5f + slot * 7f;
                    bool van = rnd.Next(4) == 0;
                    var kind = van ? PropKinds.Van : PropKinds.Car;
                    int v = rnd.Next(kind.VariantCount);
                    float side = rnd.Next(2) == 0 ? -1f : 1f;
                    // On the outermost roads vehicles park only on the side toward the town. The
                    // side is drawn first and overridden here, so the number of draws is the same
                    // on every road.
                    if (k == 0) side = 1f;
                    if (k == Blocks) side = -1f;
                    // The same k, s and slot describe a place on a road along z and one on a road
                    // along x. The parity picks one of them, so both directions get parking from
                    // one pass.
                    if ((k + s + slot) % 2 == 0)
                        Place(ctx, kind, v, c + side * ParkingOffset, t, side > 0 ? 0f : 180f);
                    else
                        Place(ctx, kind, v, t, c + side * ParkingOffset, side > 0 ? 90f : 270f);
                }
            }
        }
    }

    // ------------------------------------------------------------------ street lanes and spawn spots

    private static IReadOnlyList<IReadOnlyList<Vector3>> BuildLanes()
    {
        var lanes = new List<IReadOnlyList<Vector3>>();
        // a loop around each ring of roads, one per direction of travel (right-hand traffic)
        for (int ring = 0; ring < (Blocks + 1) / 2; ring++)
        {
            // Pairs road ring with its mirror image: 0 with 6, 1 with 5 and 2 with 4. Road 3 has
            // no partner, so the straight runs further down cover it.
            float a = RoadCenter(ring), b = RoadCenter(Blocks - ring);
            if (b - a < 1f) continue;
            foreach (float off in new[] { LaneOffset, -LaneOffset })
            {
                // A positive offset pulls the loop inside the road's centre line and a negative
                // one pushes it outside. Ring 0 gives squares at 141.8 and at 146.2 from the
                // centre.
                float lo = a + off, hi = b - off;
                var loop = new List<Vector3> { new(lo, 0, lo), new(lo, 0, hi), new(hi, 0, hi), new(hi, 0, lo) };
                // The corner order runs up z on the low x side, which keeps right on the inner
                // loop. The outer loop lies on the other side of the road and must run the
                // opposite way.
                if (off < 0) loop.Reverse();
                lanes.Add(loop);
            }
        }
        // straight runs along the middle streets, both ways
        int mid = Blocks / 2;
        float m = RoadCenter(mid);
        float e0 = RoadCenter(0), e1 = RoadCenter(Blocks);
        // These four entries hold just a start and an end, while the loops hold four corners and
        // do not repeat the first. The order of the two points sets the direction, again keeping
        // to the right.
        lanes.Add(new List<Vector3> { new(m + LaneOffset, 0, e0), new(m + LaneOffset, 0, e1) });
        lanes.Add(new List<Vector3> { new(m - LaneOffset, 0, e1), new(m - LaneOffset, 0, e0) });
        lanes.Add(new List<Vector3> { new(e1, 0, m + LaneOffset), new(e0, 0, m + LaneOffset) });
        lanes.Add(new List<Vector3> { new(e0, 0, m - LaneOffset), new(e1, 0, m - LaneOffset) });
        return lanes;
    }

    private static IReadOnlyList<IReadOnlyList<Vector3>> BuildSpawns()
    {
        var groups = new List<IReadOnlyList<Vector3>>();
        // four quarters of the town; each group spreads over the streets of its quarter, on the centre lines
        int[][] quarters = { new[] { 1, 2 }, new[] { 4, 5 } };
        // The road indices suit a town of 6 blocks and leave out the outer roads 0 and 6 and the
        // middle road 3. Two x choices by two z choices give four groups.
        foreach (var qi in quarters)
            foreach (var qj in quarters)
            {
                var spots = new List<Vector3>();
                foreach (int ri in qi)
                    foreach (int rj in qj)
                    {
                        float x = RoadCenter(ri), z = RoadCenter(rj);
                        // Half a pitch back from a junction is the middle of a street section,
                        // clear of lanes and parked cars. Junction (1, 1) at -96 gives (-96, -120)
                        // and (-120, -96) in x and z; four junctions with two spots each make the
                        // eight.
                        spots.Add(new Vector3(x, 0, z - Pitch / 2f));
                        spots.Add(new Vector3(x - Pitch / 2f, 0, z));
                    }
                groups.Add(spots);
            }
        return groups;
    }
}
