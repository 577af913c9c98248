using System.Numerics;

namespace Pellun.Engine;

public enum PathType
{
    /// <summary>Straight segments between the waypoints.</summary>
    Linear,
    /// <summary>A smooth curve through every waypoint.</summary>
    CatmullRom,
}

/// <summary>A polyline sampled from a path, measured by length so that motion along it keeps a constant speed.</summary>
internal sealed class PathGeometry
{
    private readonly Vector3[] _samples;
    private readonly double[] _cum;
    private readonly double[] _waypointDistance;

    public double Length { get; }
    public bool Closed { get; }
    public int WaypointCount => _waypointDistance.Length;

    private PathGeometry(Vector3[] samples, double[] waypointDistance, bool closed)
    {
        _samples = samples;
        _cum = new double[samples.Length];
        for (int i = 1; i < samples.Length; i++) _cum[i] = _cum[i - 1] + Vector3.Distance(samples[i - 1], samples[i]);
        Length = _cum[^1];
        _waypointDistance = waypointDistance;
        Closed = closed;
        _tangents = new Vector3[Math.Max(1, samples.Length - 1)];
        for (int i = 0; i < _tangents.Length; i++) _tangents[i] = TangentOf(i);
    }

    private readonly Vector3[] _tangents;   // each segment's direction, worked out once
    private int _hint;                      // the segment of the last look-up

    public static PathGeometry Build(IReadOnlyList<Vector3> points, PathType type, bool closed, int resolution)
    {
        int n = points.Count;
        var loop = new List<Vector3>(points);
        if (closed && n > 1 && points[n - 1] != points[0]) loop.Add(points[0]);
        var samples = new List<Vector3> { loop[0] };
        var sampleOfPoint = new List<int> { 0 };
        int per = type == PathType.CatmullRom ? Math.Clamp(resolution, 1, 100) * 4 : 1;
        for (int i = 0; i + 1 < loop.Count; i++)
        {
            Vector3 p1 = loop[i], p2 = loop[i + 1];
            if (per == 1)
            {
                samples.Add(p2);
            }
            else
            {
                Vector3 p0 = i > 0 ? loop[i - 1] : closed && loop.Count > 2 ? loop[^2] : p1;
                Vector3 p3 = i + 2 < loop.Count ? loop[i + 2] : closed && loop.Count > 2 ? loop[1] : p2;
                for (int k = 1; k <= per; k++) samples.Add(CatmullRom(p0, p1, p2, p3, k / (float)per));
            }
            sampleOfPoint.Add(samples.Count - 1);
        }
        var geo = new PathGeometry(samples.ToArray(), new double[sampleOfPoint.Count], closed);
        for (int i = 0; i < sampleOfPoint.Count; i++) geo._waypointDistance[i] = geo._cum[sampleOfPoint[i]];
        return geo;
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    public Vector3 PointAt(double distance, out Vector3 tangent) => PointAt(distance, out tangent, ref _hint);

    /// <summary>The point at a distance along the path, starting the search from the segment in <paramref name="hint"/>.</summary>
    public Vector3 PointAt(double distance, out Vector3 tangent, ref int hint)
    {
        if (_samples.Length == 1 || Length <= 0) { tangent = Vector3.Zero; return _samples[0]; }
        distance = Math.Clamp(distance, 0, Length);
        int lo, hi;
        // a tween asks about nearly the same place frame after frame: try the last segment and the next first
        int h = Math.Clamp(hint, 0, Math.Max(0, _cum.Length - 2));
        if (h + 1 < _cum.Length && _cum[h] <= distance && distance <= _cum[h + 1]) { lo = h; hi = h + 1; }
        else if (h + 2 < _cum.Length && _cum[h + 1] <= distance && distance <= _cum[h + 2]) { lo = h + 1; hi = h + 2; }
        else
        {
            lo = 0; hi = _cum.Length - 1;
            while (hi - lo > 1)
            {
                int mid = (lo + hi) >> 1;
                if (_cum[mid] <= distance) lo = mid; else hi = mid;
            }
        }
        hint = lo;
        double seg = _cum[hi] - _cum[lo];
        float f = seg > 1e-12 ? (float)((distance - _cum[lo]) / seg) : 0f;
        tangent = _tangents[Math.Min(lo, _tangents.Length - 1)];
        return DetMath.Lerp(_samples[lo], _samples[hi], f);
    }

    private Vector3 TangentOf(int segment)
    {
        for (int i = segment; i + 1 < _samples.Length; i++)
        {
            var d = _samples[i + 1] - _samples[i];
            if (d.LengthSquared() > 1e-12f) return Vector3.Normalize(d);
        }
        for (int i = Math.Min(segment, _samples.Length - 2); i >= 0; i--)
        {
            var d = _samples[i + 1] - _samples[i];
            if (d.LengthSquared() > 1e-12f) return Vector3.Normalize(d);
        }
        return Vector3.Zero;
    }

    /// <summary>Index of the last path point reached at this distance (the closing point counts as 0).</summary>
    public int WaypointIndexAt(double distance)
    {
        // the last waypoint at or before the distance (the distances only grow)
        int lo = 0, hi = _waypointDistance.Length - 1, idx = 0;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (_waypointDistance[mid] <= distance + 1e-6) { idx = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        if (Closed && idx == _waypointDistance.Length - 1 && _waypointDistance.Length > 1) idx = 0;
        return idx;
    }
}

/// <summary>
/// Moves a node along waypoints at constant speed, starting from where the node is when the tween starts
/// (path point 0 is that start; the given waypoints are points 1..n). Linear ease by default.
/// </summary>
public sealed class PathTween : Tween
{
    private readonly Node _node;
    private readonly Vector3[] _waypoints;
    private readonly bool _local;
    private readonly int _resolution;
    private readonly float _durationOrSpeed;
    private PathGeometry _geo;
    private bool _closed, _speedBased;
    private bool _orient, _yawOnly;
    private float _lookAhead;
    private Vector3? _forwardAxis;
    private Quaternion? _forwardFix;
    private int _aheadHint;            // where the look-ahead point was last found   // turns the path's forward onto the node's own forward axis
    private Vector3 _up = Vector3.UnitY;
    private Action<int>? _onWaypoint;
    private int _lastWaypoint = -1;

    internal PathTween(Node node, IReadOnlyList<Vector3> waypoints, float durationOrSpeed, PathType type, bool local, int resolution)
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(waypoints);
        if (waypoints.Count == 0) throw new ArgumentException("A path needs at least one waypoint.", nameof(waypoints));
        _node = node;
        _waypoints = waypoints.ToArray();
        PathType = type;
        _local = local;
        _resolution = resolution;
        _durationOrSpeed = MathF.Max(0f, durationOrSpeed);
        Target = node;
        Ease = Ease.Linear;
        Duration = _durationOrSpeed;
        _geo = BuildFromHere();
    }

    public PathType PathType { get; }
    public bool IsClosed => _closed;
    public bool IsSpeedBased => _speedBased;
    /// <summary>Length of the path in world (or local, for local paths) units.</summary>
    public float PathLength => (float)_geo.Length;
    /// <summary>Index of the last path point passed (0 is the start point).</summary>
    public int WaypointIndex => Math.Max(0, _lastWaypoint);

    private PathGeometry BuildFromHere()
    {
        var pts = new Vector3[_waypoints.Length + 1];
        pts[0] = _local ? _node.LocalPosition : _node.Position;
        Array.Copy(_waypoints, 0, pts, 1, _waypoints.Length);
        return PathGeometry.Build(pts, PathType, _closed, _resolution);
    }

    /// <summary>The duration argument is a speed in units per second.</summary>
    public PathTween SetSpeedBased(bool speedBased = true)
    {
        if (HasStarted || IsNested) throw new InvalidOperationException("Speed must be chosen before the path starts or joins a sequence.");
        _speedBased = speedBased;
        UpdateDuration();
        return this;
    }

    /// <summary>Closes the path back to its start point, so loops run round without a jump.</summary>
    public PathTween SetClosed(bool closed = true)
    {
        if (HasStarted || IsNested) throw new InvalidOperationException("A path is closed before it starts or joins a sequence.");
        _closed = closed;
        _geo = BuildFromHere();
        UpdateDuration();
        return this;
    }

    /// <summary>Turns the node to face its direction of travel. A look-ahead above 0 aims at the point that
    /// fraction of the path further on; <paramref name="forwardAxis"/> is the node's local axis that should point
    /// that way (+z when null); <paramref name="yawOnly"/> keeps the node upright, turning about +y only.</summary>
    public PathTween SetLookAt(float lookAhead = 0f, Vector3? forwardAxis = null, bool yawOnly = false)
    {
        _orient = true;
        _lookAhead = MathF.Max(0f, lookAhead);
        _forwardAxis = forwardAxis is { } a && a.LengthSquared() > 1e-12f ? Vector3.Normalize(a) : null;
        _forwardFix = null;
        _yawOnly = yawOnly;
        return this;
    }

    public PathTween SetUp(Vector3 up)
    {
        if (up.LengthSquared() > 1e-12f) _up = Vector3.Normalize(up);
        _forwardFix = null;
        return this;
    }

    /// <summary>Stops turning the node.</summary>
    public PathTween SetLookAtNone()
    {
        _orient = false;
        return this;
    }

    /// <summary>Called with the index of each path point reached (0 is the start point, waypoint k is k+1).</summary>
    public PathTween OnWaypointChange(Action<int>? callback)
    {
        _onWaypoint = callback;
        return this;
    }

    /// <summary>The point at a fraction of the path's length (fractions are clamped to [0,1]).</summary>
    public Vector3 GetPoint(float fraction)
    {
        if (float.IsNaN(fraction)) fraction = 0f;
        return _geo.PointAt(Math.Clamp(fraction, 0f, 1f) * _geo.Length, out _);
    }

    private void UpdateDuration()
    {
        if (!_speedBased) { Duration = _durationOrSpeed; return; }
        Duration = _durationOrSpeed > 0f ? (float)(_geo.Length / _durationOrSpeed) : 0f;
    }

    protected override void Startup()
    {
        _geo = BuildFromHere();
        if (!IsNested) UpdateDuration();
    }

    protected override void OnRestarted() => _lastWaypoint = -1;

    protected override void Apply(float eased, int loop, bool backwards, float linear)
    {
        if (_node.IsDestroyed) return;
        double len = _geo.Length;
        double dist = eased * len;
        Vector3 pos = _geo.PointAt(dist, out var tangent);
        Vector3 offset = Vector3.Zero;
        if (LoopType == LoopType.Incremental && loop > 0 && !_closed)
            offset = (_geo.PointAt(len, out _) - _geo.PointAt(0, out _)) * loop;
        pos += offset;
        var rot = _orient ? Orient(pos - offset, dist, backwards ? -tangent : tangent, backwards) : null;
        if (rot is { } r)
        {
            if (_local) _node.SetLocalTransform(pos, _node.Parent != null ? DetMath.Multiply(Quaternion.Inverse(_node.Parent.Rotation), r) : r, _node.LocalScale);
            else _node.SetPositionAndRotation(pos, r);
        }
        else if (_local) _node.LocalPosition = pos;
        else _node.Position = pos;
        ReportWaypoint(dist, backwards);
    }

    // the world rotation that faces along the path, or null where the path gives no direction
    private Quaternion? Orient(Vector3 pos, double dist, Vector3 tangent, bool backwards)
    {
        Vector3 dir = tangent;
        if (_lookAhead > 0f && _geo.Length > 0)
        {
            double ahead = dist + (backwards ? -1 : 1) * _lookAhead * _geo.Length;
            if (_closed) ahead = ((ahead % _geo.Length) + _geo.Length) % _geo.Length;
            var look = _geo.PointAt(ahead, out _, ref _aheadHint) - pos;
            if (look.LengthSquared() > 1e-10f) dir = look;
        }
        if (_local && _node.Parent != null) dir = DetMath.Transform(dir, _node.Parent.Rotation);
        if (_yawOnly) dir.Y = 0f;
        if (dir.LengthSquared() < 1e-10f) return null;
        var rot = MathEx.LookRotation(dir, _up);
        if (_forwardAxis is { } axis)
        {
            _forwardFix ??= Quaternion.Inverse(MathEx.LookRotation(axis, _up));
            rot = Quaternion.Normalize(DetMath.Multiply(rot, _forwardFix.Value));
        }
        return rot;
    }

    private void ReportWaypoint(double dist, bool backwards)
    {
        int idx = _geo.WaypointIndexAt(dist);
        if (idx == _lastWaypoint) return;
        int last = _lastWaypoint;
        _lastWaypoint = idx;
        if (_onWaypoint == null) return;
        if (!backwards && idx > last)
        {
            for (int i = last + 1; i <= idx; i++) FireWaypoint(i);
        }
        else if (!backwards && idx < last)
        {
            int count = _geo.WaypointCount - (_closed ? 1 : 0);
            for (int i = last + 1; i < count; i++) FireWaypoint(i);
            for (int i = 0; i <= idx; i++) FireWaypoint(i);
        }
        else FireWaypoint(idx);
    }

    private void FireWaypoint(int index)
    {
        try
        {
            _onWaypoint?.Invoke(index);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }
}
