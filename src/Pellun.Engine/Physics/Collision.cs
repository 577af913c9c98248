using System.Numerics;

namespace Pellun.Engine;

/// <summary>One point of a contact. The normal points from the other collider towards the receiving one.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>What a collision handler learns about the other side of a contact.</summary>
public sealed class Collision
{
    private readonly ContactPoint[] _contacts;

    internal Collision(Collider thisCollider, Collider other, Rigidbody? otherBody, ContactPoint contact, Vector3 relativeVelocity, Vector3 impulse)
    {
        ThisCollider = thisCollider;
        Collider = other;
        Rigidbody = otherBody;
        _contacts = new[] { contact };
        RelativeVelocity = relativeVelocity;
        Impulse = impulse;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The other collider's node.</summary>
    public Node Node => Collider.Node;

    /// <summary>The other side's rigid body, if it has one.</summary>
    public Rigidbody? Rigidbody { get; }

    /// <summary>The receiving side's own collider.</summary>
    public Collider ThisCollider { get; }

    public IReadOnlyList<ContactPoint> Contacts => _contacts;
    public int ContactCount => _contacts.Length;
    public ContactPoint GetContact(int index) => _contacts[index];

    /// <summary>Velocity of the receiving body relative to the other one when they met.</summary>
    public Vector3 RelativeVelocity { get; }

    /// <summary>Momentum the contact takes from the receiving side, along the contact normal.</summary>
    public Vector3 Impulse { get; }

    public override string ToString() => $"Collision({ThisCollider} with {Collider})";
}

/// <summary>A ray-cast hit.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider Collider { get; }
    public Node Node => Collider.Node;
    public Rigidbody? Rigidbody => Collider.Registered ? Collider.Body : Collider.AttachedRigidbody;
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public float Distance { get; }

    public override string ToString() => $"RaycastHit({Collider}, distance {Distance:0.###})";
}
