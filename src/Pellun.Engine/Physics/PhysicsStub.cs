/*
 * Declares bare Collider, Rigidbody and Collision types and a PhysicsWorld whose Step and Reset
 * have empty bodies, so a step moves nothing and reports no contacts.
 */
namespace Pellun.Engine;

// Placeholder surface; the physics module replaces this file.

public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
    public Rigidbody? AttachedRigidbody => Node.GetComponentInParent<Rigidbody>();
}

public sealed class Rigidbody : Component
{
}

public sealed class Collision
{
    public Collider Collider { get; init; } = null!;
    public Node Node => Collider.Node;
}

internal static class PhysicsWorld
{
    internal static void Step(float dt) { }
    internal static void Reset() { }
}
