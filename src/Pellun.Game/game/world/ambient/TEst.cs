/*
 * Walks a node to a clicked point in two halves that share path and currentWaypoint. Update turns
 * a left click into a ray hit and a path search, whose outcome OnPathComplete stores. FixedUpdate
 * then moves the node corner by corner and clears path after the last one. A new click replaces a
 * walk in progress.
 */
using System.Numerics;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>Development aid: walks its node along a path searched to the clicked point.</summary>
public class TEst : Component
{
    public const float RayLength = 100f;

    public float playerMoveSpeed = 10f;
    public float playerCenterY;
    public NavMeshPath? path;
    public int currentWaypoint;

    protected override void Start() => playerCenterY = Node.LocalPosition.Y;

    protected override void Update()
    {
        if (!Input.GetMouseButtonDown(0)) return;
        var cam = Camera.Main;
        if (cam == null) return;
        if (!Physics.Raycast(cam.ScreenPointToRay(Input.MousePosition), out var hit, RayLength)) return;
        StartPath(Node.Position, hit.Point);
    }

    /// <summary>Asks the walkable area for a path and takes it when one is found.</summary>
    public void StartPath(Vector3 from, Vector3 to)
    {
        var p = new NavMeshPath();
        bool found = NavMesh.CalculatePath(from, to, NavMesh.AllAreas, p);
        OnPathComplete(p, !found || p.Status == NavMeshPathStatus.PathInvalid || p.Corners.Count == 0);
    }

    public void OnPathComplete(NavMeshPath p, bool error)
    {
        EngineLog.Log("OnPathComplete error = " + error);
        // A failed search leaves the walk in progress untouched.
        if (error) return;
        path = p;
        currentWaypoint = 0;
        for (int i = 0; i < p.Corners.Count; i++)
            EngineLog.Log("path.vectorPath[" + i + "]=" + p.Corners[i]);
    }

    protected override void FixedUpdate()
    {
        if (path == null || currentWaypoint >= path.Corners.Count) return;
        var point = path.Corners[currentWaypoint];
        // Corners lie on the walkable area, so the node's starting local height is added to each.
        point.Y += playerCenterY;
        var pos = Node.Position;
        if (Vector3.Distance(pos, point) < 0.1f)
        {
            Node.Position = point;
            currentWaypoint++;
            if (currentWaypoint >= path.Corners.Count) path = null;
            return;
        }
        var step = playerMoveSpeed * Time.FixedDeltaTime;
        var to = point - pos;
        // Landing on the point when the step covers the rest prevents overshoot: at speed 10 and a
        // 0.02 s tick the step is 0.2, so a gap of 0.15 ends exactly there.
        Node.Position = to.Length() <= step ? point : pos + Vector3.Normalize(to) * step;
    }

    /// <summary>Ends every running tween.</summary>
    public void KillAll() => Tweens.KillAll();
}
