using System.Numerics;

namespace Pellun.Engine;

/// <summary>
/// A collision shape on a node. It follows the node's world position, rotation and scale, takes part in
/// contacts while enabled and active, and belongs to the rigid body on its node or nearest ancestor.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;

    // world state, owned by PhysicsWorld
    // fields, not properties: the world reads and writes them in place by reference
    internal WorldShape WorldShape;
    internal int Serial { get; set; }                 // registration order, 0 while not registered
    internal int WorldSlot { get; set; } = -1;
    internal bool Registered { get; set; }
    internal Rigidbody? Body { get; set; }
    internal int ShapeVersion { get; set; } = int.MinValue;
    internal int GridVersion { get; set; } = int.MinValue;
    internal int StepVersion { get; set; } = int.MinValue;
    internal bool Dirty { get; set; } = true;          // shape or flags changed since the last step
    internal int AttachStamp { get; set; } = -1;       // re-parenting count when its body was last looked up
    internal bool Queued { get; set; }                // waiting in the world's list of moved or changed colliders
    internal int ActiveStep { get; set; } = -1;
    internal int Stamp { get; set; }
    internal GridCells CellsAll, CellsLive;  // where it sits in the world's two grids
    internal List<ContactPair> Pairs { get; private set; } = new();

    /// <summary>Triggers report overlaps and never block.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; MarkChanged(); } }
    }

    /// <summary>The enabled rigid body on this node or its nearest ancestor, if any.</summary>
    public Rigidbody? AttachedRigidbody => Registered ? PhysicsWorld.FindBody(Node) : PhysicsWorld.FindBody(Node, registeredOnly: false);

    /// <summary>World-space axis-aligned bounds.</summary>
    public Bounds Bounds
    {
        get
        {
            var s = CurrentShape();
            return Bounds.FromMinMax(s.Min, s.Max);
        }
    }

    /// <summary>The point of the collider nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point) => Geometry.ClosestPoint(CurrentShape(), point);

    /// <summary>Casts a ray against this collider alone (whether enabled or not).</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!Physics.NormalizeRay(ray.Origin, ray.Direction, ref maxDistance, out var dir)) return false;
        var s = CurrentShape();
        if (!Geometry.Ray(s, ray.Origin, dir, maxDistance, 0f, out float t, out var n)) return false;
        hit = new RaycastHit(this, ray.Origin + dir * t, n, t);
        return true;
    }

    internal WorldShape CurrentShape()
    {
        if (Node == null) return WorldShape;
        int v = Node.TransformVersion;
        if (v != ShapeVersion)
        {
            WorldShape = ComputeShape();
            ShapeVersion = v;
        }
        return WorldShape;
    }

    internal abstract WorldShape ComputeShape();

    /// <summary>Call when a shape parameter changes.</summary>
    protected void MarkChanged()
    {
        Dirty = true;
        ShapeVersion = GridVersion = int.MinValue;
        PhysicsWorld.OnColliderChanged(this);
    }

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    protected internal override void OnEnable() => PhysicsWorld.Register(this);
    protected internal override void OnDisable() => PhysicsWorld.Unregister(this);

    protected internal override void OnCloned(Component source, Func<object?, object?> remap)
    {
        Serial = 0; WorldSlot = -1; Registered = false; Body = null;
        ShapeVersion = GridVersion = StepVersion = int.MinValue;
        Dirty = true; Queued = false; AttachStamp = -1; ActiveStep = -1; Stamp = 0;
        CellsAll = CellsLive = default;
        Pairs = new List<ContactPair>();
    }
}

/// <summary>The cells of one grid a collider covers.</summary>
internal struct GridCells
{
    public bool In, Large;
    public int X0, Z0, X1, Z1;
}

/// <summary>An oriented box.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center { get => _center; set { _center = value; MarkChanged(); } }

    /// <summary>Edge lengths in the node's local units.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!(value.X >= 0 && value.Y >= 0 && value.Z >= 0) || !float.IsFinite(value.X + value.Y + value.Z))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Box size must be finite and not negative.");
            _size = value;
            MarkChanged();
        }
    }

    internal override WorldShape ComputeShape()
    {
        var half = Vector3.Abs(_size * Node.LossyScale) * 0.5f;
        return WorldShape.Box(Node.TransformPoint(_center), Node.Rotation, half);
    }
}

/// <summary>A sphere; its radius scales with the largest axis of the node's scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center { get => _center; set { _center = value; MarkChanged(); } }

    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value >= 0) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Sphere radius must be finite and not negative.");
            _radius = value;
            MarkChanged();
        }
    }

    internal override WorldShape ComputeShape()
        => WorldShape.Sphere(Node.TransformPoint(_center), _radius * MaxAbs(Node.LossyScale));
}

/// <summary>
/// A capsule along one local axis (Direction 0 = x, 1 = y, 2 = z). Height is the full length including
/// both caps; it is never shorter than the diameter.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public Vector3 Center { get => _center; set { _center = value; MarkChanged(); } }

    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value >= 0) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Capsule radius must be finite and not negative.");
            _radius = value;
            MarkChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            if (!(value >= 0) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Capsule height must be finite and not negative.");
            _height = value;
            MarkChanged();
        }
    }

    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "Capsule direction is 0 (x), 1 (y) or 2 (z).");
            _direction = value;
            MarkChanged();
        }
    }

    internal override WorldShape ComputeShape()
    {
        var s = Vector3.Abs(Node.LossyScale);
        float along, across;
        Vector3 axis;
        switch (_direction)
        {
            case 0: along = s.X; across = MathF.Max(s.Y, s.Z); axis = Vector3.UnitX; break;
            case 2: along = s.Z; across = MathF.Max(s.X, s.Y); axis = Vector3.UnitZ; break;
            default: along = s.Y; across = MathF.Max(s.X, s.Z); axis = Vector3.UnitY; break;
        }
        float r = _radius * across;
        float half = MathF.Max(0f, _height * along * 0.5f - r);
        var c = Node.TransformPoint(_center);
        var w = DetMath.Transform(axis, Node.Rotation) * half;
        return WorldShape.Capsule(c - w, c + w, r);
    }
}
