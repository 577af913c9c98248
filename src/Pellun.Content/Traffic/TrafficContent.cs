using System.Numerics;
using com.brantio.pellun;
using Pellun.Content.Materials;
using Pellun.Content.Town;
using Pellun.Engine;
using static Pellun.Content.Town.Palette;

namespace Pellun.Content.Traffic;

/// <summary>
/// Street life of the town: car templates ("AI/Cars"), street path templates ("AI/Move"), the car spawn
/// points under "CartoonTown/MoveCar", walkers on the sidewalks, and the rivals' walkable area. The scene
/// parts are added when the gameplay scene has been built.
/// </summary>
public sealed class TrafficContent : IContentModule
{
    public const string CarsFolder = "AI/Cars";
    public const string PathsFolder = "AI/Move";
    public const int GameplayBuildIndex = 1;

    /// <summary>After the farm's module, so the walkable area is made once the farm stands.</summary>
    public int Order => 120;

    public void Register()
    {
        for (int j = 0; j < CarTemplates.Count; j++)
        {
            int k = j;
            Resources.RegisterTemplate($"{CarsFolder}/Car{k}", () => CarTemplates.Build(k));
        }
        var lanes = StreetPaths.All;
        for (int i = 0; i < lanes.Count; i++)
        {
            int k = i;
            Resources.RegisterTemplate($"{PathsFolder}/Path{k}", () => StreetPaths.BuildTemplate(k));
        }
        SceneManager.SceneLoaded -= OnSceneLoaded;
        SceneManager.SceneLoaded += OnSceneLoaded;
    }

    private static void OnSceneLoaded(Scene scene)
    {
        if (scene.BuildIndex != GameplayBuildIndex) return;
        var town = Node.Find(TownBuilder.RootName);
        if (town == null) return;
        Populate(town);
    }

    /// <summary>Spawn points, walkers and the walkable area for a built town (once per town).</summary>
    public static void Populate(Node town)
    {
        if (town.FindChild(Walkers.RootName) != null) return;
        StreetPaths.AddSpawnPoints(town);
        Walkers.Build(town);
        TownNavigation.Build(town);
    }
}

/// <summary>The driving loops the cars follow, on the town's lanes.</summary>
public static class StreetPaths
{
    private static readonly Lazy<IReadOnlyList<IReadOnlyList<Vector3>>> s_all = new(Build);

    /// <summary>Closed loops: the first point is where a car starts, the last is that point again.</summary>
    public static IReadOnlyList<IReadOnlyList<Vector3>> All => s_all.Value;

    private static IReadOnlyList<IReadOnlyList<Vector3>> Build()
    {
        var lanes = TownBuilder.StreetLanes;
        var list = new List<IReadOnlyList<Vector3>>();
        // the ring loops, outer first; a lane's corner list closes back on its first point
        for (int i = 0; i < lanes.Count; i++)
        {
            if (lanes[i].Count < 4) continue;
            var loop = new List<Vector3>(lanes[i]) { lanes[i][0] };
            list.Add(loop);
        }
        // up and down the middle street: north on one lane, back south on the other
        float m = TownBuilder.RoadCenter(TownBuilder.Blocks / 2);
        float e0 = TownBuilder.RoadCenter(0), e1 = TownBuilder.RoadCenter(TownBuilder.Blocks);
        float o = TownBuilder.LaneOffset;
        list.Add(new List<Vector3>
        {
            new(m + o, 0, e0 + o), new(m + o, 0, e1 - o), new(m - o, 0, e1 - o), new(m - o, 0, e0 + o), new(m + o, 0, e0 + o),
        });
        return list;
    }

    /// <summary>Path template i: a node with the loop as its waypoints (the start point left out: cars start there).</summary>
    public static Node BuildTemplate(int i)
    {
        var loop = All[i];
        var n = new Node("Path" + i);
        var wp = n.AddComponent<WaypointPath>();
        wp.Waypoints = loop.Skip(1).ToList();
        wp.AutoPlay = false;
        wp.SpeedBased = true;
        wp.DurationOrSpeed = CarMove.Speed;
        return n;
    }

    /// <summary>One spawn point per loop under "MoveCar", at the loop's start and facing along it.</summary>
    public static void AddSpawnPoints(Node town)
    {
        var parent = town.FindChild("MoveCar") ?? new Node("MoveCar", town);
        if (parent.Children.Count > 0) return;
        for (int i = 0; i < All.Count; i++)
        {
            var loop = All[i];
            var dir = loop[1] - loop[0];
            new Node("Born" + i, parent)
            {
                Position = loop[0],
                Rotation = MathEx.LookRotation(new Vector3(dir.X, 0, dir.Z)),
            };
        }
    }
}

/// <summary>The car templates: sedans, a taxi, a bus and vans.</summary>
public static class CarTemplates
{
    // The spawn points take templates from the front of this list, so the bus comes fourth: most streets get one.
    private static readonly (string Name, Func<Mesh> Mesh)[] s_kinds =
    {
        ("Car", () => PropKinds.Car.Mesh(0)),
        ("Car", () => PropKinds.Car.Mesh(1)),
        ("Taxi", Taxi),
        ("Bus", Bus),
        ("Car", () => PropKinds.Car.Mesh(4)),
        ("Van", () => PropKinds.Van.Mesh(1)),
        ("Van", () => PropKinds.Van.Mesh(0)),
    };

    // meshes never change once built: every world shares them (guarded by the dictionary's lock)
    private static readonly Dictionary<int, Mesh> s_meshes = new();

    public static int Count => s_kinds.Length;

    public static Node Build(int j)
    {
        var (name, make) = s_kinds[j];
        Mesh? mesh;
        lock (s_meshes)
            if (!s_meshes.TryGetValue(j, out mesh)) s_meshes[j] = mesh = make();
        var n = new Node(name);
        var r = n.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = Resources.Load<Material>(MaterialsModule.ColorsPath) ?? MaterialsModule.CreateColors();
        r.CastsBlobShadow = true;
        var col = n.AddComponent<BoxCollider>();
        col.Center = mesh.Bounds.Center;
        col.Size = mesh.Bounds.Size;
        var body = n.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        n.AddComponent<Prop>();
        return n;
    }

    private static Mesh Taxi()
    {
        var body = Rgb(250, 200, 40);
        var b = new MeshBuilder()
            .AddBox(new Vector3(0, 0.6f, 0), new Vector3(1.7f, 0.6f, 3.8f), body)
            .AddBox(new Vector3(0, 1.17f, -0.2f), new Vector3(1.5f, 0.55f, 2.0f), body)
            .AddBox(new Vector3(0, 1.2f, 0.82f), new Vector3(1.4f, 0.42f, 0.02f), Glass)
            .AddBox(new Vector3(0, 1.2f, -1.22f), new Vector3(1.4f, 0.42f, 0.02f), Glass)
            .AddBox(new Vector3(0.76f, 1.2f, -0.2f), new Vector3(0.02f, 0.4f, 1.8f), Glass)
            .AddBox(new Vector3(-0.76f, 1.2f, -0.2f), new Vector3(0.02f, 0.4f, 1.8f), Glass)
            .AddBox(new Vector3(0, 1.55f, -0.2f), new Vector3(0.6f, 0.2f, 0.3f), White)
            .AddBox(new Vector3(0, 0.62f, 0), new Vector3(1.72f, 0.12f, 3.82f), Rgb(40, 40, 45))
            .AddBox(new Vector3(0.55f, 0.65f, 1.9f), new Vector3(0.3f, 0.15f, 0.02f), LampLight)
            .AddBox(new Vector3(-0.55f, 0.65f, 1.9f), new Vector3(0.3f, 0.15f, 0.02f), LampLight);
        return Wheels(b, 0.8f, 1.2f, 0.64f).Build("Taxi");
    }

    private static Mesh Bus()
    {
        var body = Rgb(60, 150, 235);
        var b = new MeshBuilder()
            .AddBox(new Vector3(0, 1.55f, 0), new Vector3(2.4f, 2.5f, 8.5f), body)
            .AddBox(new Vector3(0, 0.55f, 0), new Vector3(2.42f, 0.3f, 8.52f), White)
            .AddBox(new Vector3(1.21f, 1.95f, 0), new Vector3(0.02f, 0.9f, 7.6f), Glass)
            .AddBox(new Vector3(-1.21f, 1.95f, 0), new Vector3(0.02f, 0.9f, 7.6f), Glass)
            .AddBox(new Vector3(0, 1.9f, 4.26f), new Vector3(2.1f, 1.1f, 0.02f), Glass)
            .AddBox(new Vector3(0, 2.86f, 0), new Vector3(2.2f, 0.12f, 8.0f), Rgb(230, 230, 235))
            .AddBox(new Vector3(0.8f, 0.8f, 4.26f), new Vector3(0.35f, 0.2f, 0.02f), LampLight)
            .AddBox(new Vector3(-0.8f, 0.8f, 4.26f), new Vector3(0.35f, 0.2f, 0.02f), LampLight);
        return Wheels(b, 1.1f, 2.9f, 0.84f).Build("Bus");
    }

    private static MeshBuilder Wheels(MeshBuilder b, float x, float z, float d)
    {
        var q = DetMath.AxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        var cyl = Mesh.CreateCylinder(10);
        foreach (var (sx, sz) in new[] { (1, 1), (-1, 1), (1, -1), (-1, -1) })
            b.Add(cyl, new Vector3(sx * x, d / 2f, sz * z), new Vector3(d, 0.26f, d), Tyre, q);
        return b;
    }
}
