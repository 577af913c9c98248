using System.Numerics;

namespace Pellun.Engine;

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

public enum ForceMode
{
    /// <summary>Continuous force in newtons, scaled by the step time and divided by the mass.</summary>
    Force,
    /// <summary>Continuous acceleration, scaled by the step time.</summary>
    Acceleration,
    /// <summary>Instant change of momentum, divided by the mass.</summary>
    Impulse,
    /// <summary>Instant change of velocity.</summary>
    VelocityChange,
}

/// <summary>
/// Makes the node and the colliders below it one physical body. Dynamic bodies integrate their velocity
/// (and gravity) every fixed step and are pushed out of the solid colliders they overlap; kinematic
/// bodies move only when code moves them and push others without being pushed.
/// </summary>
public sealed class Rigidbody : Component
{
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private bool _useGravity = true;
    private bool _isKinematic;
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private RigidbodyConstraints _constraints;

    // world state, owned by PhysicsWorld
    internal bool Registered { get; set; }
    internal int WorldSlot { get; set; } = -1;
    internal List<Collider> ColliderList { get; private set; } = new();
    internal Vector3 PendingForce { get; set; }
    internal Vector3 PendingTorque { get; set; }
    internal bool HasMovePosition { get; set; }
    internal bool HasMoveRotation { get; set; }
    internal Vector3 MovePositionTarget { get; set; }
    internal Quaternion MoveRotationTarget { get; set; }
    internal bool Asleep { get; set; }
    internal float RestTime { get; set; }
    internal int StepVersion { get; set; } = int.MinValue;
    internal Vector3 LastPosition { get; set; }
    internal Vector3 Motion { get; set; }           // velocity the body showed over the last step, code moves included
    internal Vector3 PendingPush { get; set; }             // depenetration not yet written to the node
    internal Vector3 Approach { get; set; }         // its displacement into the current step, per second

    public Vector3 Velocity
    {
        get => _velocity;
        set { _velocity = value; if (value != Vector3.Zero) WakeUp(); }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => _angularVelocity;
        set { _angularVelocity = value; if (value != Vector3.Zero) WakeUp(); }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { if (_useGravity != value) { _useGravity = value; WakeUp(); } }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            WakeUp();
            PhysicsWorld.OnBodyChanged(this);
        }
    }

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be a positive finite number.");
            _mass = value;
        }
    }

    /// <summary>Linear damping per second (0 = none).</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Drag must be finite and not negative.");
            _drag = value;
        }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Angular drag must be finite and not negative.");
            _angularDrag = value;
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set { _constraints = value; WakeUp(); }
    }

    public bool IsSleeping => Asleep;

    public Quaternion Rotation { get => Node.Rotation; set { Node.Rotation = value; WakeUp(); } }

    public IReadOnlyList<Collider> AttachedColliders => ColliderList;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(force.X + force.Y + force.Z)) throw new ArgumentOutOfRangeException(nameof(force), force, "Force must be finite.");
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; break;
            case ForceMode.Acceleration: PendingForce += force * _mass; break;
            case ForceMode.Impulse: _velocity += force / _mass; break;
            case ForceMode.VelocityChange: _velocity += force; break;
        }
        WakeUp();
    }

    /// <summary>Torque about world axes; the body is treated as having unit inertia per unit mass.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(torque.X + torque.Y + torque.Z)) throw new ArgumentOutOfRangeException(nameof(torque), torque, "Torque must be finite.");
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque; break;
            case ForceMode.Acceleration: PendingTorque += torque * _mass; break;
            case ForceMode.Impulse: _angularVelocity += torque / _mass; break;
            case ForceMode.VelocityChange: _angularVelocity += torque; break;
        }
        WakeUp();
    }

    /// <summary>Moves the body to a world position in the next physics step.</summary>
    public void MovePosition(Vector3 position)
    {
        MovePositionTarget = position;
        HasMovePosition = true;
        WakeUp();
    }

    /// <summary>Turns the body to a world rotation in the next physics step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        MoveRotationTarget = Quaternion.Normalize(rotation);
        HasMoveRotation = true;
        WakeUp();
    }

    public void WakeUp()
    {
        Asleep = false;
        RestTime = 0f;
    }

    public void Sleep()
    {
        Asleep = true;
        _velocity = _angularVelocity = Vector3.Zero;
        PendingForce = PendingTorque = Vector3.Zero;
    }

    internal void SetVelocityQuiet(Vector3 v) => _velocity = v;
    internal void SetAngularVelocityQuiet(Vector3 w) => _angularVelocity = w;
    internal float InverseMass => _isKinematic ? 0f : 1f / _mass;

    internal Vector3 ApplyPositionConstraints(Vector3 v)
    {
        if ((_constraints & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0;
        if ((_constraints & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0;
        if ((_constraints & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0;
        return v;
    }

    internal Vector3 ApplyRotationConstraints(Vector3 w)
    {
        if ((_constraints & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0;
        if ((_constraints & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0;
        if ((_constraints & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0;
        return w;
    }

    protected internal override void OnEnable() => PhysicsWorld.Register(this);
    protected internal override void OnDisable() => PhysicsWorld.Unregister(this);

    protected internal override void OnCloned(Component source, Func<object?, object?> remap)
    {
        Registered = false; WorldSlot = -1;
        ColliderList = new List<Collider>();
        Asleep = false; RestTime = 0f;
        StepVersion = int.MinValue;
        HasMovePosition = HasMoveRotation = false;
    }
}
