/*
 * Supplies the physics tests with components that make engine callbacks observable and with short
 * builders for collider nodes. World creates the nodes, adds bodies, and can hand several nodes
 * one ContactLog journal, so messages from different receivers land in a single ordered list.
 * Mover changes positions by writing to the node, and AfterStep samples them once per fixed step.
 */
using System.Numerics;

namespace Pellun.Engine.Tests.Physics;

/// <summary>Writes every contact message it receives as "receiver:Kind:other".</summary>
internal sealed class ContactLog : Component
{
    public List<string> Journal = new();
    /// <summary>
    /// Runs after the entry is in the journal, so a handler that changes the scene finds its own
    /// message already recorded.
    /// </summary>
    public Action<ContactLog, string, Collider>? OnContact;
    public Collision? LastCollision;

    private void Note(string kind, Collider other)
    {
        Journal.Add($"{Node.Name}:{kind}:{other.Node.Name}");
        OnContact?.Invoke(this, kind, other);
    }

    protected internal override void OnTriggerEnter(Collider other) => Note("TriggerEnter", other);
    protected internal override void OnTriggerExit(Collider other) => Note("TriggerExit", other);
    /// <summary>
    /// LastCollision is stored before Note runs, so an OnContact handler can already read the
    /// collision it is being told about.
    /// </summary>
    protected internal override void OnCollisionEnter(Collision collision) { LastCollision = collision; Note("CollisionEnter", collision.Collider); }
    protected internal override void OnCollisionExit(Collision collision) => Note("CollisionExit", collision.Collider);
}

/// <summary>Moves its node by a fixed world offset every frame, as game code and tweens do.</summary>
internal sealed class Mover : Component
{
    public Vector3 PerFrame;
    protected internal override void Update() => Node.Position += PerFrame;
}

/// <summary>Records its node's position right after every physics step.</summary>
internal sealed class AfterStep : Component
{
    public readonly List<Vector3> Positions = new();

    protected internal override void Start() => StartRoutine(Watch());

    private System.Collections.IEnumerator Watch()
    {
        while (true)
        {
            // Waiting comes first, so the list holds no starting position: Positions[0] is taken
            // after the first step the routine waits for.
            yield return new WaitForFixedUpdate();
            Positions.Add(Node.Position);
        }
    }
}

internal static class World
{
    /// <summary>
    /// Size is measured before the node's scale: size 1 under a LocalScale of 3 spans 3 in the
    /// world.
    /// </summary>
    public static Node Box(string name, Vector3 position, Vector3 size, bool trigger = false, Node? parent = null)
    {
        var n = new Node(name, parent) { };
        n.Position = position;
        var c = n.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return n;
    }

    public static Node Sphere(string name, Vector3 position, float radius, bool trigger = false, Node? parent = null)
    {
        var n = new Node(name, parent);
        n.Position = position;
        var c = n.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        return n;
    }

    /// <summary>
    /// Height includes both caps, and direction 0, 1 or 2 lays the axis along X, Y or Z. Radius 0.5
    /// and height 4 with direction 0 reach from x = -2 to x = 2.
    /// </summary>
    public static Node Capsule(string name, Vector3 position, float radius, float height, int direction = 1, Node? parent = null)
    {
        var n = new Node(name, parent);
        n.Position = position;
        var c = n.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = height;
        c.Direction = direction;
        return n;
    }

    public static Rigidbody Body(Node n, bool kinematic = false, bool gravity = false)
    {
        var rb = n.AddComponent<Rigidbody>();
        // Both flags are written on each call, so a body falls only if the test passes gravity:
        // true.
        rb.IsKinematic = kinematic;
        rb.UseGravity = gravity;
        return rb;
    }

    /// <summary>Puts one shared journal on every node given.</summary>
    public static List<string> Listen(params Node[] nodes)
    {
        var journal = new List<string>();
        // Replaces each log's own list with the shared one, which keeps the order of messages
        // across nodes.
        foreach (var n in nodes) n.AddComponent<ContactLog>().Journal = journal;
        return journal;
    }
}
