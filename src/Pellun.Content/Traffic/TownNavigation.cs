using System.Numerics;
using com.brantio.pellun;
using Pellun.Content.Town;
using Pellun.Engine;

namespace Pellun.Content.Traffic;

/// <summary>
/// The rivals' walkable area over the town: the ground inside the town's walls minus buildings and the
/// other big solid props. A swallowed obstacle opens its ground again.
/// </summary>
public static class TownNavigation
{
    public const float CellSize = 1f;
    public const float AgentRadius = 0.6f;
    /// <summary>Solid props at least this wide and deep (in square units) block the way.</summary>
    public const float BlockingFootprint = 2f;
    public const float BlockingHeight = 1f;

    /// <summary>Builds the walkable area for a town and starts watching its obstacles.</summary>
    public static NavCarver Build(Node town)
    {
        float half = TownBuilder.HalfSize;
        var area = new Bounds(Vector3.Zero, new Vector3(half * 2f, 1f, half * 2f));
        // the farm beyond the west gate is ground too
        if (town.FindChild(Park.FarmCorner.RootName) != null) area.Encapsulate(Park.FarmCorner.Area);
        var settings = new NavBuildSettings
        {
            Area = area,
            GroundHeight = 0f,
            CellSize = CellSize,
            AgentRadius = AgentRadius,
        };
        var watched = new List<NavCarver.Obstacle>();
        Collect(town, watched);
        foreach (var o in watched) settings.Obstacles.Add(o.Bounds);
        NavMesh.Build(settings);
        var carver = town.GetComponent<NavCarver>() ?? town.AddComponent<NavCarver>();
        carver.Watch(watched);
        return carver;
    }

    /// <summary>True for a collider that stops a creature and is big enough to plan around.</summary>
    public static bool Blocks(Collider c)
    {
        if (c.IsTrigger) return false;
        var n = c.Node;
        if (n.Tag == "Floor") return false;
        if (n.Tag == "Building" || n.Tag == "Wall") return true;
        if (n.GetComponent<Prop>() == null) return false;
        if (n.GetComponent<Animator>() != null) return false; // animals and walkers move on
        var s = c.Bounds.Size;
        return s.X * s.Z >= BlockingFootprint && s.Y >= BlockingHeight;
    }

    private static void Collect(Node node, List<NavCarver.Obstacle> into)
    {
        if (!node.ActiveSelf) return;
        var c = node.GetComponent<Collider>();
        if (c != null && Blocks(c)) into.Add(new NavCarver.Obstacle(node, c, c.Bounds, node.GetComponent<Prop>()));
        foreach (var child in node.Children) Collect(child, into);
    }
}

/// <summary>Opens the ground of obstacles that were swallowed or removed.</summary>
public sealed class NavCarver : Component
{
    public sealed record Obstacle(Node Node, Collider Collider, Bounds Bounds, Prop? Prop);

    private readonly List<Obstacle> _standing = new();
    private readonly List<Bounds> _near = new();
    private float _next;

    /// <summary>Seconds between two looks at the obstacles.</summary>
    public float Interval = 0.25f;

    public int Standing => _standing.Count;

    public void Watch(List<Obstacle> obstacles)
    {
        _standing.Clear();
        _standing.AddRange(obstacles);
    }

    private static bool Gone(Obstacle o)
        => !o.Node.IsAlive() || !o.Collider.IsAlive() || !o.Node.ActiveInHierarchy || o.Prop is { Swallowing: true };

    protected override void Update()
    {
        _next -= Time.DeltaTime;
        if (_next > 0f) return;
        _next = Interval;
        Refresh();
    }

    /// <summary>Opens the ground of every obstacle gone since the last look; true when any was.</summary>
    public bool Refresh()
    {
        if (!NavMesh.IsBuilt) return false;
        List<Bounds>? opened = null;
        for (int i = _standing.Count - 1; i >= 0; i--)
        {
            if (!Gone(_standing[i])) continue;
            (opened ??= new()).Add(_standing[i].Bounds);
            _standing.RemoveAt(i);
        }
        if (opened == null) return false;
        float r = TownNavigation.AgentRadius;
        // ground inside the margin of a neighbour still standing stays closed: opening never cuts a piece
        // of ground in two, so the pieces need not be worked out again
        foreach (var b in opened)
        {
            _near.Clear();
            foreach (var o in _standing)
                if (OverlapXZ(o.Bounds, b, 2f * r)) _near.Add(o.Bounds);
            NavMesh.OpenArea(b, r, _near);
        }
        return true;
    }

    private static bool OverlapXZ(Bounds a, Bounds b, float margin)
        => a.Min.X - margin <= b.Max.X && b.Min.X - margin <= a.Max.X && a.Min.Z - margin <= b.Max.Z && b.Min.Z - margin <= a.Max.Z;
}
