using System.Collections;
using System.Numerics;
using Pellun.Engine;

namespace com.brantio.pellun;

public partial class AIDataBase
{
    /// <summary>Seconds between two cars of a spawn point, by spawn point index.</summary>
    public static readonly float[] SpawnDelay = { 5f, 5f, 5f, 3f, 8f, 10f, 6f };

    /// <summary>How many car templates a spawn point uses (templates 0 to n - 1), by spawn point index.</summary>
    public static readonly int[] SpawnLimit = { 7, 7, 6, 6, 7, 3, 4 };

    /// <summary>Points added between two waypoints of a street path.</summary>
    public const int PathSubdivisions = 3;

    private readonly List<Routine> _spawning = new();

    /// <summary>Gives the runner the simple tree unless it already runs it.</summary>
    public static void FallBackToSimple(BehaviorTree runner)
    {
        if (!runner.IsAlive()) return;
        var db = Instance();
        if (!db.AllTree.TryGetValue(Difficulty.Simple, out var simple) || simple == null) return;
        if (ReferenceEquals(runner.ExternalBehavior, simple)) return;
        runner.SwitchTree(simple);
    }

    /// <summary>Collects the traffic spawn points and templates of the gameplay scene and starts spawning.</summary>
    public void CreateCars()
    {
        foreach (var r in _spawning) StopRoutine(r);
        _spawning.Clear();

        carsBorn.Clear();
        var root = Node.Find("CartoonTown/MoveCar");
        if (root == null) EngineLog.Warning("The town has no 'CartoonTown/MoveCar' node; no traffic.");
        else carsBorn.AddRange(root.Children);

        pathgo = Resources.LoadAll<Node>("AI/Move");
        allPath.Clear();
        foreach (var p in pathgo)
        {
            var wp = p.GetComponent<WaypointPath>();
            allPath.Add(wp != null ? new List<Vector3>(wp.Waypoints) : new List<Vector3>());
        }
        cars = Resources.LoadAll<Node>("AI/Cars");
        if (carsBorn.Count > allPath.Count)
            EngineLog.Error($"The town has {carsBorn.Count} car spawn points but only {allPath.Count} street paths.");

        _spawning.Add(StartRoutine(CreateCar()));
    }

    /// <summary>Starts the spawning of every spawn point, side by side.</summary>
    public IEnumerator CreateCar()
    {
        for (int i = 0; i < carsBorn.Count; i++)
            _spawning.Add(StartRoutine(CreateMoveCar(i)));
        yield break;
    }

    /// <summary>The cars of spawn point i, one after another at the spawn point's pace.</summary>
    public IEnumerator CreateMoveCar(int i)
    {
        int count = cars.Length;
        if (i >= SpawnDelay.Length)
        {
            for (int j = 0; j < count; j++) SpawnCar(i, j);
            yield break;
        }
        for (int j = 0; j < count; j++)
        {
            yield return new WaitForSeconds(SpawnDelay[i]);
            if (j < SpawnLimit[i]) SpawnCar(i, j);
        }
    }

    /// <summary>Car template j at spawn point i, driving spawn point i's path; null when either is gone.</summary>
    public Node? SpawnCar(int i, int j)
    {
        if (i >= carsBorn.Count || j >= cars.Length) return null;
        var born = carsBorn[i];
        if (!born.IsAlive() || i >= allPath.Count || allPath[i].Count == 0) return null;
        var template = cars[j];
        var node = Node.Instantiate(template, born);
        var body = node.GetComponent<Rigidbody>();
        if (body != null) body.UseGravity = false;
        node.Name = template.Name;
        var col = node.GetComponent<Collider>();
        if (col != null) col.IsTrigger = true;
        node.Tag = "MoveCar";
        car.Add(node);
        var move = node.AddComponent<CarMove>();
        move.SetPath(Subdivide(allPath[i], PathSubdivisions));
        return node;
    }

    /// <summary>The waypoints with evenly spaced points added inside every segment.</summary>
    public static List<Vector3> Subdivide(IReadOnlyList<Vector3> points, int parts)
    {
        var list = new List<Vector3>(points.Count * Math.Max(1, parts));
        for (int k = 0; k < points.Count; k++)
        {
            if (k > 0)
                for (int s = 1; s < parts; s++)
                    list.Add(DetMath.Lerp(points[k - 1], points[k], s / (float)parts));
            list.Add(points[k]);
        }
        return list;
    }
}
