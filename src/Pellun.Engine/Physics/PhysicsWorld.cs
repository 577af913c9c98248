using System.Numerics;

namespace Pellun.Engine;

internal enum PairKind : byte { None, Trigger, Collision }

/// <summary>Two colliders that touch. A is the one registered first.</summary>
internal sealed class ContactPair
{
    public Collider A = null!, B = null!;
    public long Key;
    public PairKind Kind;
    public int SeenStep;
    public bool Removed;
    public bool EnteredA, EnteredB;     // which sides got the enter message
    public Node? RecvA, RecvABody, RecvB, RecvBBody;
    public Rigidbody? BodyA, BodyB;
    public Vector3 Normal;              // from B towards A
    public Vector3 Point;
    public float Separation;
    public Vector3 RelativeVelocity;    // A relative to B
    public Collider? Gone;              // set when a side left the world; that side gets no exit
}

/// <summary>
/// The physics world: registered colliders and bodies, the broadphase grid, the fixed step
/// (integration, depenetration, contact tracking) and contact delivery. This file holds the state,
/// registration and sync; the step, contact search and delivery have files of their own.
/// </summary>
internal static partial class PhysicsWorld
{
    internal const float CellSize = 4f;
    private const int Iterations = 4;
    private const float SleepSpeed = 0.05f;
    private const float SleepDelay = 0.5f;

    private static readonly List<Collider?> s_colliders = new();
    private static readonly List<Rigidbody?> s_bodies = new();
    private static readonly SpatialGrid s_grid = new(CellSize);
    // Triggers and colliders on moving (non-kinematic) bodies only. A solid that is static or on a kinematic
    // body touches nothing but these, so such colliders (traffic, walkers, props) look for partners here alone.
    private static readonly SpatialGrid s_live = new(LiveCellSize, live: true);
    private const float LiveCellSize = 16f;   // few and mostly moving: coarse cells are re-filed less often
    private static readonly Dictionary<long, ContactPair> s_pairs = new();
    private static readonly List<Collider> s_active = new();
    private static readonly List<Collider> s_moved = new();      // moved or changed since the last step
    private static readonly List<Collider> s_candidates = new();
    private static readonly List<Collider> s_ownColliders = new();
    private static readonly List<Rigidbody> s_pushed = new();
    private static readonly List<ContactPair> s_enters = new();
    private static readonly List<ContactPair> s_exits = new();
    private static readonly List<ContactPair> s_pendingExits = new();
    private static readonly List<Component> s_receivers = new();
    private static readonly bool[] s_ignoreLayers = new bool[32 * 32];
    private static int s_serial;
    private static int s_step;
    private static int s_stamp;
    private static bool s_needsCompact;
    private static int s_colliderHoles;
    private static int s_syncedChange = int.MinValue;
    private static bool s_delivering;
    private static bool s_shapesDirty;

    internal static int ColliderCount => s_colliders.Count(c => c != null);
    internal static int PairCount => s_pairs.Count;
    internal static SpatialGrid Grid => s_grid;
    internal static int NextStamp() => ++s_stamp;

    // ------------------------------------------------------------------ registration

    internal static void Register(Collider c)
    {
        if (c.Registered) return;
        c.Registered = true;
        c.Serial = ++s_serial;
        c.WorldSlot = s_colliders.Count;
        s_colliders.Add(c);
        c.ShapeVersion = c.GridVersion = c.StepVersion = int.MinValue;
        c.WorldShape = c.CurrentShape();
        c.GridVersion = c.ShapeVersion;
        s_grid.Insert(c);
        if (c.IsTrigger) s_live.Insert(c);
        c.Node.ColliderCount++;
        Attach(c, FindBody(c.Node));
        Touch(c);
    }

    internal static void Unregister(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        s_grid.Remove(c);
        s_live.Remove(c);
        if (c.WorldSlot >= 0 && c.WorldSlot < s_colliders.Count && s_colliders[c.WorldSlot] == c) { s_colliders[c.WorldSlot] = null; s_colliderHoles++; }
        c.WorldSlot = -1;
        s_needsCompact = true;
        if (c.Node != null && c.Node.ColliderCount > 0) c.Node.ColliderCount--;
        Attach(c, null);
        foreach (var p in c.Pairs.ToArray()) EndPair(p, c);
        c.Pairs.Clear();
    }

    internal static void Register(Rigidbody rb)
    {
        if (rb.Registered) return;
        rb.Registered = true;
        rb.WorldSlot = s_bodies.Count;
        s_bodies.Add(rb);
        rb.StepVersion = int.MinValue;
        rb.LastPosition = rb.Node.Position;
        rb.Motion = Vector3.Zero;
        rb.WakeUp();
        // the colliders below may belong to it now
        TouchSubtree(rb.Node);
    }

    internal static void Unregister(Rigidbody rb)
    {
        if (!rb.Registered) return;
        rb.Registered = false;
        if (rb.WorldSlot >= 0 && rb.WorldSlot < s_bodies.Count && s_bodies[rb.WorldSlot] == rb) s_bodies[rb.WorldSlot] = null;
        rb.WorldSlot = -1;
        s_needsCompact = true;
        // its colliders fall to the next body up, if any, at the next sync
        foreach (var c in rb.ColliderList.ToArray()) Attach(c, null);
    }

    internal static void OnColliderChanged(Collider c)
    {
        if (!c.Registered) return;
        s_shapesDirty = true;
        Touch(c);
    }

    internal static void OnBodyChanged(Rigidbody rb)
    {
        foreach (var c in rb.ColliderList) Touch(c);
    }

    /// <summary>A node with registered colliders moved (or an ancestor did).</summary>
    internal static void NodeMoved(Node node)
    {
        var comps = node.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { Registered: true } c) Queue(c);
    }

    private static void Queue(Collider c)
    {
        if (c.Queued) return;
        c.Queued = true;
        s_moved.Add(c);
    }

    /// <summary>The collider's shape or flags changed: it is checked for contacts at the next step.</summary>
    private static void Touch(Collider c)
    {
        c.Dirty = true;
        if (c.Registered) Queue(c);
    }

    private static void TouchSubtree(Node node)
    {
        if (node.ColliderCount > 0)
            foreach (var comp in node.ComponentList)
                if (comp is Collider { Registered: true } c) Touch(c);
        var kids = node.ChildList;
        for (int i = 0; i < kids.Count; i++) TouchSubtree(kids[i]);
    }

    /// <summary>The enabled rigid body on the node or its nearest ancestor.</summary>
    internal static Rigidbody? FindBody(Node? node, bool registeredOnly = true)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            var comps = n.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && !rb.IsDestroyed && (registeredOnly ? rb.Registered : rb.Enabled)) return rb;
        }
        return null;
    }

    private static void Attach(Collider c, Rigidbody? rb)
    {
        if (c.Body == rb) return;
        c.Body?.ColliderList.Remove(c);
        c.Body = rb;
        if (rb != null)
        {
            // keep the body's list in registration order
            var list = rb.ColliderList;
            int i = list.Count;
            while (i > 0 && list[i - 1].Serial > c.Serial) i--;
            list.Insert(i, c);
        }
        Touch(c);
    }

    internal static void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        if ((uint)a > 31) throw new ArgumentOutOfRangeException(nameof(a), a, "Layers are 0 to 31.");
        if ((uint)b > 31) throw new ArgumentOutOfRangeException(nameof(b), b, "Layers are 0 to 31.");
        s_ignoreLayers[a * 32 + b] = s_ignoreLayers[b * 32 + a] = ignore;
        foreach (var c in s_colliders) if (c != null) Touch(c);
    }

    internal static bool GetIgnoreLayerCollision(int a, int b)
        => (uint)a <= 31 && (uint)b <= 31 && s_ignoreLayers[a * 32 + b];

    private static bool LayersIgnored(Collider a, Collider b)
    {
        int la = a.Node.Layer, lb = b.Node.Layer;
        return (uint)la <= 31 && (uint)lb <= 31 && s_ignoreLayers[la * 32 + lb];
    }

    // ------------------------------------------------------------------ sync

    // The step walks the bodies every time, so their list is kept tight; the collider list is only walked
    // on rare occasions and is closed up once it is mostly holes.
    private static void Compact()
    {
        if (!s_needsCompact) return;
        s_needsCompact = false;
        if (s_colliderHoles > 256 && s_colliderHoles * 2 > s_colliders.Count)
        {
            int w = 0;
            for (int r = 0; r < s_colliders.Count; r++)
            {
                var c = s_colliders[r];
                if (c == null) continue;
                c.WorldSlot = w;
                s_colliders[w++] = c;
            }
            s_colliders.RemoveRange(w, s_colliders.Count - w);
            s_colliderHoles = 0;
        }
        int wb = 0;
        for (int r = 0; r < s_bodies.Count; r++)
        {
            var b = s_bodies[r];
            if (b == null) continue;
            b.WorldSlot = wb;
            s_bodies[wb++] = b;
        }
        s_bodies.RemoveRange(wb, s_bodies.Count - wb);
    }

    /// <summary>Brings the shapes and grid cells of colliders that moved up to date with their nodes (for queries).</summary>
    internal static void SyncForQuery()
    {
        int change = Node.s_transformChanges;
        if (change == s_syncedChange && !s_shapesDirty) return;
        s_shapesDirty = false;
        for (int i = 0; i < s_moved.Count; i++)
        {
            var c = s_moved[i];
            if (!c.Registered) continue;
            int v = c.Node.TransformVersion;
            if (v != c.GridVersion) Resync(c, v);
        }
        s_syncedChange = change;
    }

    // the shape and grid cells for the node's transform of this version
    private static void Resync(Collider c, int version)
    {
        c.WorldShape = c.CurrentShape();
        c.GridVersion = version;
        GridUpdate(c);
    }

    private static void GridUpdate(Collider c)
    {
        s_grid.Update(c);
        if (s_live.Contains(c)) s_live.Update(c);
    }

    private static void PlaceLive(Collider c)
    {
        bool live = c.IsTrigger || (c.Body != null && !c.Body.IsKinematic);
        if (live == s_live.Contains(c)) return;
        if (live) s_live.Insert(c); else s_live.Remove(c);
    }

    private static void MarkActive(Collider c)
    {
        if (c.ActiveStep == s_step) return;
        c.ActiveStep = s_step;
        s_active.Add(c);
    }

    // Only colliders that moved, changed or were added since the last step are looked at; the queue can
    // grow while it is worked (a re-attached collider), and the index loop takes those in too.
    private static void SyncForStep()
    {
        for (int i = 0; i < s_moved.Count; i++)
        {
            var c = s_moved[i];
            if (!c.Registered) continue;
            int v = c.Node.TransformVersion;
            if (c.Dirty || c.AttachStamp != Node.s_hierarchyChanges)
            {
                Attach(c, FindBody(c.Node));
                c.AttachStamp = Node.s_hierarchyChanges;
            }
            if (v != c.GridVersion) Resync(c, v);
            if (c.Dirty) PlaceLive(c);
            c.StepVersion = v;
            c.Dirty = false;
            MarkActive(c);
        }
        foreach (var c in s_moved) c.Queued = false;
        s_moved.Clear();
        s_syncedChange = Node.s_transformChanges;
        s_shapesDirty = false;
    }

    private static void RefreshBodyColliders(Rigidbody rb)
    {
        foreach (var c in rb.ColliderList)
        {
            int v = c.Node.TransformVersion;
            if (c.GridVersion == v && c.StepVersion == v) { MarkActive(c); continue; }   // synced this step already
            Resync(c, v);
            c.StepVersion = v;
            MarkActive(c);
        }
    }

    // ------------------------------------------------------------------ reset

    internal static void Reset()
    {
        foreach (var c in s_colliders)
        {
            if (c == null) continue;
            c.Registered = false; c.WorldSlot = -1; c.Body = null; c.Pairs.Clear(); c.CellsAll = c.CellsLive = default;
            if (c.Node != null) c.Node.ColliderCount = 0;
        }
        foreach (var c in s_moved) c.Queued = false;
        s_moved.Clear();
        foreach (var b in s_bodies)
            if (b != null) { b.Registered = false; b.WorldSlot = -1; b.ColliderList.Clear(); }
        s_colliders.Clear();
        s_bodies.Clear();
        s_grid.Clear();
        s_live.Clear();
        s_pairs.Clear();
        s_active.Clear();
        s_candidates.Clear();
        s_enters.Clear();
        s_exits.Clear();
        s_pendingExits.Clear();
        s_receivers.Clear();
        s_pushed.Clear();
        Array.Clear(s_ignoreLayers);
        s_serial = 0;
        s_step = 0;
        s_needsCompact = false;
        s_colliderHoles = 0;
        s_syncedChange = int.MinValue;
        s_delivering = false;
        s_shapesDirty = false;
        Physics.ResetSettings();
    }

    // ------------------------------------------------------------------ queries

    internal static List<Collider?> Colliders => s_colliders;
}
