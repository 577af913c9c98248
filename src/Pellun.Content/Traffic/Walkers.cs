using System.Numerics;
using com.brantio.pellun;
using Pellun.Content.Town;
using Pellun.Engine;

namespace Pellun.Content.Traffic;

/// <summary>Walkers strolling round the blocks on the inner edge of the sidewalks, in bursts.</summary>
public static class Walkers
{
    public const string RootName = "Walkers";
    public const string RunningBool = "IsRunning";
    public const float WalkSpeed = 1.6f;
    /// <summary>Distance of the walking line from a block's edge (the sidewalk is 3 wide).</summary>
    public const float Inset = 2.75f;
    private const int Seed = 7331;

    // a controller can be changed after it is built: each world keeps its own
    private sealed class State { public AnimatorController? Controller; }
    private static readonly WorldLocal<State> s_state = new();

    /// <summary>Walk while "IsRunning" is set, stand otherwise; it starts set, as the walk starts moving.</summary>
    public static AnimatorController Controller { get { var s = s_state.Value; return s.Controller ??= BuildController(); } }

    private static AnimatorController BuildController()
    {
        var c = new AnimatorController("Walker");
        c.AddBool(RunningBool, true);
        c.AddState("Stand", ProceduralClips.Idle("Body", bob: 0.015f, period: 1.8f, breathe: 0.02f));
        c.AddState("Walk", ProceduralClips.Walk("Body", bob: 0.06f, swayDegrees: 7f, period: 0.55f));
        c.DefaultState = c.GetState("Walk");
        c.AddTransition("Stand", "Walk").WhenTrue(RunningBool).WithBlend(0.15f);
        c.AddTransition("Walk", "Stand").WhenFalse(RunningBool).WithBlend(0.15f);
        return c;
    }

    /// <summary>The loop round block (i, j) on its sidewalk, counter-clockwise seen from above.</summary>
    public static List<Vector3> BlockLoop(int i, int j)
    {
        float x0 = TownBuilder.RoadCenter(i) + TownBuilder.RoadWidth / 2f + Inset;
        float z0 = TownBuilder.RoadCenter(j) + TownBuilder.RoadWidth / 2f + Inset;
        float s = TownBuilder.BlockSize - 2f * Inset;
        return new List<Vector3> { new(x0, 0, z0), new(x0 + s, 0, z0), new(x0 + s, 0, z0 + s), new(x0, 0, z0 + s) };
    }

    /// <summary>Two walkers on every other block, each starting at its own point of the loop.</summary>
    public static Node Build(Node town)
    {
        var root = new Node(RootName, town);
        var rnd = new Random(RunSeed.Derive(Seed));
        var colors = Resources.Load<Material>(Materials.MaterialsModule.ColorsPath) ?? Materials.MaterialsModule.CreateColors();
        int n = 0;
        for (int i = 0; i < TownBuilder.Blocks; i++)
            for (int j = 0; j < TownBuilder.Blocks; j++)
            {
                if ((i + j) % 2 != 0) continue;
                var loop = BlockLoop(i, j);
                for (int w = 0; w < 2; w++)
                {
                    int start = (w * 2 + rnd.Next(2)) % 4;
                    // clockwise walkers take the loop the other way round
                    var order = Enumerable.Range(0, 4).Select(k => loop[(start + (w == 0 ? k : 4 - k)) % 4]).ToList();
                    Make(root, order, rnd.Next(6), colors, n++);
                }
            }
        return root;
    }

    /// <summary>A walker of the given look on the first block's loop, with no parent (for the content check).</summary>
    public static Node Sample(int variant)
        => Make(null, BlockLoop(0, 0), variant, Resources.Load<Material>(Materials.MaterialsModule.ColorsPath) ?? Materials.MaterialsModule.CreateColors(), 0);

    private static Node Make(Node? parent, List<Vector3> loop, int variant, Material colors, int index)
    {
        var mesh = PropKinds.Pedestrian.Mesh(variant);
        var n = new Node(PropKinds.Pedestrian.Name, parent)
        {
            Tag = "MoveCar",
            Position = loop[0],
            Rotation = MathEx.LookRotation(loop[1] - loop[0]),
        };
        var body = new Node("Body", n);
        var r = body.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = colors;
        r.CastsBlobShadow = true;
        var col = n.AddComponent<BoxCollider>();
        col.Center = mesh.Bounds.Center;
        col.Size = mesh.Bounds.Size;
        col.IsTrigger = true;
        var rb = n.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        var path = n.AddComponent<WaypointPath>();
        path.Waypoints = loop.Skip(1).ToList();
        path.Closed = true;
        path.SpeedBased = true;
        path.DurationOrSpeed = WalkSpeed;
        path.Loops = -1;
        path.YawOnly = true;
        path.AutoPlay = false; // the walker starts it
        var anim = n.AddComponent<Animator>();
        anim.Controller = Controller;
        // the walk cycle only moves limbs: nobody needs it out of view
        anim.CullingMode = AnimatorCullingMode.CullUpdateTransforms;
        anim.CullRadius = 2f;
        n.AddComponent<com.brantio.pellun.Prop>();
        n.AddComponent<MoveMan>();
        return n;
    }
}
