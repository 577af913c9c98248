using System.Numerics;

namespace Pellun.Engine;

/// <summary>
/// Moves its node along paths over the walkable area at its speed, rounding corners smoothly.
/// Height is left to the node (the agent moves in x and z).
/// </summary>
public sealed class NavMeshAgent : Component
{
    private NavMeshPath _path = new();
    private NavMesh.PathJob? _job;
    private int _corner;
    private Vector3 _destination;
    private Vector3 _requested;
    private Vector3 _plannedFor;
    private bool _hasPath;
    private bool _dirty;
    private float _replanTimer;
    private Vector3 _velocity;
    private Vector3 _lastStart;
    private float _lastStep;
    private bool _blocked;
    private float _blockedTime;

    public float Speed = 3.5f;
    public float AngularSpeed = 360f;
    public float Acceleration = 24f;
    public float StoppingDistance;
    public float Radius = 0.5f;
    public bool UpdatePosition = true;
    public bool UpdateRotation = true;
    public bool AutoBraking = true;
    /// <summary>Seconds between re-plans while the destination keeps moving.</summary>
    public float ReplanInterval = 0.2f;
    /// <summary>A destination moved farther than this is planned at once, whatever the interval.</summary>
    public float JumpDistance = 3f;

    /// <summary>The agent's velocity; zero while something solid holds the node back.</summary>
    public Vector3 Velocity => _blocked ? Vector3.Zero : _velocity;
    /// <summary>True when the node did not get where the agent moved it last frame (held back by a body it cannot pass).</summary>
    public bool IsBlocked => _blocked;
    public bool IsStopped { get; set; }
    public bool HasPath => _hasPath;
    /// <summary>True while a re-plan is due or a long search is still under way (the agent then walks the best part found so far).</summary>
    public bool PathPending => _dirty || _job?.Pending == true;
    public NavMeshPathStatus PathStatus { get; private set; } = NavMeshPathStatus.PathInvalid;
    /// <summary>Where the agent is going: the end of its path, or the point asked for while that path is being re-planned.</summary>
    public Vector3 Destination => _hasPath && !PathPending ? _destination : _requested;
    public Vector3 NextPosition => Node.Position;
    public IReadOnlyList<Vector3> Corners => _path.Corners;
    public bool IsOnNavMesh => NavMesh.IsWalkable(Node.Position) || NavMesh.SamplePosition(Node.Position, out _, Radius + NavMesh.CellSize);

    /// <summary>Distance left along the path; 0 when there is none.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!_hasPath) return 0f;
            var pos = Node.Position;
            float d = 0f;
            var prev = pos;
            for (int i = _corner; i < _path.Corners.Count; i++)
            {
                d += MathEx.HorizontalDistance(prev, _path.Corners[i]);
                prev = _path.Corners[i];
            }
            return d;
        }
    }

    /// <summary>Asks for a path to a point; false when there is no walkable area to plan on.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!NavMesh.IsBuilt) { PathStatus = NavMeshPathStatus.PathInvalid; return false; }
        // measured from the goal the path was planned for, so a target creeping along is followed too
        float shift = MathEx.HorizontalDistance(target, _plannedFor);
        bool moved = shift > NavMesh.CellSize * 0.5f;
        _requested = target;
        if (_job?.Pending == true)
        {
            // a long search under way is not started over for a target that crept on: it is re-planned once the path is in
            if (MathEx.HorizontalDistance(target, _job.To) > JumpDistance) Plan();
            else if (moved) _dirty = true;
            else if (_hasPath && PathStatus == NavMeshPathStatus.PathComplete && _path.Corners.Count > 0)
                _path.Corners[^1] = new Vector3(target.X, _path.Corners[^1].Y, target.Z);
            return PathStatus != NavMeshPathStatus.PathInvalid;
        }
        // a creeping target (a chase) is re-planned a few times a second; a new goal at once
        if (!_hasPath || shift > JumpDistance || moved && _replanTimer <= 0f) Plan();
        else if (moved) _dirty = true;
        else if (!PathPending && PathStatus == NavMeshPathStatus.PathComplete && _path.Corners.Count > 0)
        {
            // a nudge within the goal's cell: move the end of the path with it
            _destination = new Vector3(target.X, _destination.Y, target.Z);
            _path.Corners[^1] = _destination;
        }
        return PathStatus != NavMeshPathStatus.PathInvalid;
    }

    public void ResetPath()
    {
        _job?.Cancel();
        _path.Clear();
        _hasPath = false;
        _dirty = false;
        _velocity = Vector3.Zero;
        _lastStep = 0f;
        _blocked = false;
    }

    public void Warp(Vector3 position)
    {
        Node.Position = position;
        ResetPath();
    }

    private void Plan()
    {
        _dirty = false;
        _replanTimer = ReplanInterval;
        _plannedFor = _requested;
        _job?.Cancel();
        _job ??= new NavMesh.PathJob(OnSearchDone);
        NavMesh.PlanWithinBudget(Node.Position, _requested, _path, _job);
        Adopt(_path, fromStart: true);
    }

    private void Adopt(NavMeshPath path, bool fromStart)
    {
        if (path.Corners.Count == 0 || path.Status == NavMeshPathStatus.PathInvalid)
        {
            _path.Clear();
            _hasPath = false;
            PathStatus = NavMeshPathStatus.PathInvalid;
            return;
        }
        if (!ReferenceEquals(path, _path))
        {
            _path.Corners.Clear();
            _path.Corners.AddRange(path.Corners);
            _path.Status = path.Status;
        }
        PathStatus = _path.Status;
        _hasPath = true;
        _corner = fromStart ? 1 : NearestLeg();
        _destination = _path.Corners[^1];
    }

    /// <summary>A long search is over: its path replaces the stretch walked so far, from the leg the agent is on.</summary>
    private void OnSearchDone(NavMesh.PathJob job)
    {
        if (IsDestroyed) return;
        Adopt(job.Path, fromStart: false);
        if (MathEx.HorizontalDistance(_requested, job.To) > NavMesh.CellSize * 0.5f) _dirty = true;
    }

    /// <summary>The corner ending the leg of the path nearest to the node.</summary>
    private int NearestLeg()
    {
        var c = _path.Corners;
        var p = Node.Position;
        int best = 1;
        float bd = float.MaxValue;
        for (int i = 1; i < c.Count; i++)
        {
            var a = new Vector2(c[i - 1].X, c[i - 1].Z);
            var ab = new Vector2(c[i].X, c[i].Z) - a;
            var ap = new Vector2(p.X, p.Z) - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-8f ? Math.Clamp(Vector2.Dot(ap, ab) / len2, 0f, 1f) : 0f;
            float d = (ap - ab * t).LengthSquared();
            if (d < bd) { bd = d; best = i; }
        }
        return best;
    }

    protected internal override void OnCloned(Component source, Func<object?, object?> remap)
    {
        // a copy plans for itself
        _path = new NavMeshPath();
        _job = null;
        _hasPath = false;
        _dirty = false;
    }

    protected internal override void OnDestroy() => _job?.Cancel();

    protected internal override void OnDisable()
    {
        if (_job?.Pending == true)
        {
            _job.Cancel();
            _dirty = true;
        }
        _velocity = Vector3.Zero;
        _lastStep = 0f;
        _blocked = false;
    }

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        var start = Node.Position;
        // held back: the node covered under a fifth of last frame's step
        if (_lastStep > 1e-4f)
        {
            _blocked = MathEx.HorizontalDistance(start, _lastStart) < _lastStep * 0.2f;
            _blockedTime = _blocked ? _blockedTime + dt : 0f;
            if (_blockedTime > 0.5f) { _dirty = true; _blockedTime = 0f; }
        }
        else if (dt > 0f) _blocked = false;
        _lastStart = start;
        _lastStep = 0f;
        if (_replanTimer > 0f) _replanTimer -= dt;
        if (_dirty && _replanTimer <= 0f && _job?.Pending != true) Plan();
        if (!_hasPath || IsStopped || dt <= 0f)
        {
            if (IsStopped || !_hasPath) _velocity = MathEx.MoveTowards(_velocity, Vector3.Zero, Acceleration * dt);
            return;
        }
        var pos = Node.Position;
        // skip corners already reached
        while (_corner < _path.Corners.Count - 1 && MathEx.HorizontalDistance(pos, _path.Corners[_corner]) < MathF.Max(0.2f, Speed * dt * 1.5f))
            _corner++;
        var target = _path.Corners[Math.Min(_corner, _path.Corners.Count - 1)];
        var to = new Vector3(target.X - pos.X, 0, target.Z - pos.Z);
        float remaining = RemainingDistance;
        Vector3 desired;
        if (remaining <= MathF.Max(StoppingDistance, 0.01f))
            desired = Vector3.Zero;
        else
        {
            float speed = Speed;
            if (AutoBraking && remaining < Speed * Speed / (2f * MathF.Max(Acceleration, 0.01f)))
                speed = MathF.Max(0.5f, MathF.Sqrt(2f * Acceleration * remaining));
            desired = MathEx.Normalized(to) * MathF.Min(speed, Speed);
        }
        _velocity = MathEx.MoveTowards(_velocity, desired, Acceleration * dt);
        if (desired == Vector3.Zero && _velocity.LengthSquared() < 1e-4f) _velocity = Vector3.Zero;
        var step = _velocity * dt;
        if (step.Length() > to.Length() && _corner >= _path.Corners.Count - 1) step = to;
        var next = pos + step;
        if (!NavMesh.IsWalkable(next) && NavMesh.IsWalkable(pos))
        {
            // slide along the blocked axis
            var nx = new Vector3(next.X, pos.Y, pos.Z);
            var nz = new Vector3(pos.X, pos.Y, next.Z);
            next = NavMesh.IsWalkable(nx) ? nx : NavMesh.IsWalkable(nz) ? nz : pos;
            _dirty = true;
        }
        // position and turn land together: one transform change for the whole creature below
        var newPos = UpdatePosition ? new Vector3(next.X, pos.Y, next.Z) : pos;
        var newRot = Node.Rotation;
        if (UpdatePosition) _lastStep = MathF.Sqrt(step.X * step.X + step.Z * step.Z);
        if (UpdateRotation && _velocity.LengthSquared() > 0.01f)
        {
            var want = MathEx.LookRotation(new Vector3(_velocity.X, 0, _velocity.Z));
            newRot = MathEx.RotateTowards(newRot, want, AngularSpeed * dt);
        }
        if (newPos != pos || newRot != Node.Rotation) Node.SetPositionAndRotation(newPos, newRot);
    }
}
