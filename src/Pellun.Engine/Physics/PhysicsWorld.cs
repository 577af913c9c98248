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

    private const float LiveCellSize = 16f;   // few and mostly moving: coarse cells are re-filed less often

    /// <summary>One world's colliders, bodies, grids, pairs and the step's scratch lists.</summary>
    private sealed class State
    {
        public readonly List<Collider?> Colliders = new();
        public readonly List<Rigidbody?> Bodies = new();
        public readonly SpatialGrid Grid = new(CellSize);
        // Triggers and colliders on moving (non-kinematic) bodies only. A solid that is static or on a kinematic
        // body touches nothing but these, so such colliders (traffic, walkers, props) look for partners here alone.
        public readonly SpatialGrid Live = new(LiveCellSize, live: true);
        public readonly Dictionary<long, ContactPair> Pairs = new();
        public readonly List<Collider> Active = new();
        public readonly List<Collider> Moved = new();      // moved or changed since the last step
        public readonly List<Collider> Candidates = new();
        public readonly List<Collider> OwnColliders = new();
        public readonly List<Rigidbody> Pushed = new();
        public readonly List<ContactPair> Enters = new();
        public readonly List<ContactPair> Exits = new();
        public readonly List<ContactPair> PendingExits = new();
        public readonly List<Component> Receivers = new();
        public readonly bool[] IgnoreLayers = new bool[32 * 32];
        public int Serial;
        public int Step;
        public int Stamp;
        public bool NeedsCompact;
        public int ColliderHoles;
        public int SyncedChange = int.MinValue;
        public bool Delivering;
        public bool ShapesDirty;
    }

    private static readonly WorldLocal<State> s_world = new();
    private static State S => s_world.Value;

    internal static int ColliderCount => S.Colliders.Count(c => c != null);
    internal static int PairCount => S.Pairs.Count;
    internal static SpatialGrid Grid => S.Grid;
    internal static int NextStamp() => ++S.Stamp;

    /// <summary>Syncs the world for a query and hands out its grid with a fresh stamp, one world lookup in all.</summary>
    internal static SpatialGrid QueryGrid(out int stamp)
    {
        var s = S;
        SyncForQuery(s);
        stamp = ++s.Stamp;
        return s.Grid;
    }

    // ------------------------------------------------------------------ registration

    internal static void Register(Collider c)
    {
        if (c.Registered) return;
        var s = S;
        c.Registered = true;
        c.Serial = ++s.Serial;
        c.WorldSlot = s.Colliders.Count;
        s.Colliders.Add(c);
        c.ShapeVersion = c.GridVersion = c.StepVersion = int.MinValue;
        c.WorldShape = c.CurrentShape();
        c.GridVersion = c.ShapeVersion;
        s.Grid.Insert(c);
        if (c.IsTrigger) s.Live.Insert(c);
        c.Node.ColliderCount++;
        Attach(s, c, FindBody(c.Node));
        Touch(s, c);
    }

    internal static void Unregister(Collider c)
    {
        if (!c.Registered) return;
        var s = S;
        c.Registered = false;
        s.Grid.Remove(c);
        s.Live.Remove(c);
        if (c.WorldSlot >= 0 && c.WorldSlot < s.Colliders.Count && s.Colliders[c.WorldSlot] == c) { s.Colliders[c.WorldSlot] = null; s.ColliderHoles++; }
        c.WorldSlot = -1;
        s.NeedsCompact = true;
        if (c.Node != null && c.Node.ColliderCount > 0) c.Node.ColliderCount--;
        Attach(s, c, null);
        foreach (var p in c.Pairs.ToArray()) EndPair(s, p, c);
        c.Pairs.Clear();
    }

    internal static void Register(Rigidbody rb)
    {
        if (rb.Registered) return;
        var s = S;
        rb.Registered = true;
        rb.WorldSlot = s.Bodies.Count;
        s.Bodies.Add(rb);
        rb.StepVersion = int.MinValue;
        rb.LastPosition = rb.Node.Position;
        rb.Motion = Vector3.Zero;
        rb.WakeUp();
        // the colliders below may belong to it now
        TouchSubtree(s, rb.Node);
    }

    internal static void Unregister(Rigidbody rb)
    {
        if (!rb.Registered) return;
        var s = S;
        rb.Registered = false;
        if (rb.WorldSlot >= 0 && rb.WorldSlot < s.Bodies.Count && s.Bodies[rb.WorldSlot] == rb) s.Bodies[rb.WorldSlot] = null;
        rb.WorldSlot = -1;
        s.NeedsCompact = true;
        // its colliders fall to the next body up, if any, at the next sync
        foreach (var c in rb.ColliderList.ToArray()) Attach(s, c, null);
    }

    internal static void OnColliderChanged(Collider c)
    {
        if (!c.Registered) return;
        var s = S;
        s.ShapesDirty = true;
        Touch(s, c);
    }

    internal static void OnBodyChanged(Rigidbody rb)
    {
        var list = rb.ColliderList;
        if (list.Count == 0) return;
        var s = S;
        foreach (var c in list) Touch(s, c);
    }

    /// <summary>A node with registered colliders moved (or an ancestor did).</summary>
    internal static void NodeMoved(Node node)
    {
        var comps = node.ComponentList;
        State? s = null;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { Registered: true, Queued: false } c) Queue(s ??= S, c);
    }

    private static void Queue(State s, Collider c)
    {
        if (c.Queued) return;
        c.Queued = true;
        s.Moved.Add(c);
    }

    /// <summary>The collider's shape or flags changed: it is checked for contacts at the next step.</summary>
    private static void Touch(State s, Collider c)
    {
        c.Dirty = true;
        if (c.Registered) Queue(s, c);
    }

    private static void TouchSubtree(State s, Node node)
    {
        if (node.ColliderCount > 0)
            foreach (var comp in node.ComponentList)
                if (comp is Collider { Registered: true } c) Touch(s, c);
        var kids = node.ChildList;
        for (int i = 0; i < kids.Count; i++) TouchSubtree(s, kids[i]);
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

    private static void Attach(State s, Collider c, Rigidbody? rb)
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
        Touch(s, c);
    }

    internal static void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        if ((uint)a > 31) throw new ArgumentOutOfRangeException(nameof(a), a, "Layers are 0 to 31.");
        if ((uint)b > 31) throw new ArgumentOutOfRangeException(nameof(b), b, "Layers are 0 to 31.");
        var s = S;
        s.IgnoreLayers[a * 32 + b] = s.IgnoreLayers[b * 32 + a] = ignore;
        foreach (var c in s.Colliders) if (c != null) Touch(s, c);
    }

    internal static bool GetIgnoreLayerCollision(int a, int b)
        => (uint)a <= 31 && (uint)b <= 31 && S.IgnoreLayers[a * 32 + b];

    private static bool LayersIgnored(State s, Collider a, Collider b)
    {
        int la = a.Node.Layer, lb = b.Node.Layer;
        return (uint)la <= 31 && (uint)lb <= 31 && s.IgnoreLayers[la * 32 + lb];
    }

    // ------------------------------------------------------------------ sync

    // The step walks the bodies every time, so their list is kept tight; the collider list is only walked
    // on rare occasions and is closed up once it is mostly holes.
    private static void Compact(State s)
    {
        if (!s.NeedsCompact) return;
        s.NeedsCompact = false;
        var colliders = s.Colliders;
        if (s.ColliderHoles > 256 && s.ColliderHoles * 2 > colliders.Count)
        {
            int w = 0;
            for (int r = 0; r < colliders.Count; r++)
            {
                var c = colliders[r];
                if (c == null) continue;
                c.WorldSlot = w;
                colliders[w++] = c;
            }
            colliders.RemoveRange(w, colliders.Count - w);
            s.ColliderHoles = 0;
        }
        var bodies = s.Bodies;
        int wb = 0;
        for (int r = 0; r < bodies.Count; r++)
        {
            var b = bodies[r];
            if (b == null) continue;
            b.WorldSlot = wb;
            bodies[wb++] = b;
        }
        bodies.RemoveRange(wb, bodies.Count - wb);
    }

    /// <summary>Brings the shapes and grid cells of colliders that moved up to date with their nodes (for queries).</summary>
    internal static void SyncForQuery() => SyncForQuery(S);

    private static void SyncForQuery(State s)
    {
        int change = Node.s_transformChanges;
        if (change == s.SyncedChange && !s.ShapesDirty) return;
        s.ShapesDirty = false;
        var moved = s.Moved;
        for (int i = 0; i < moved.Count; i++)
        {
            var c = moved[i];
            if (!c.Registered) continue;
            int v = c.Node.TransformVersion;
            if (v != c.GridVersion) Resync(s, c, v);
        }
        s.SyncedChange = change;
    }

    // the shape and grid cells for the node's transform of this version
    private static void Resync(State s, Collider c, int version)
    {
        c.WorldShape = c.CurrentShape();
        c.GridVersion = version;
        GridUpdate(s, c);
    }

    private static void GridUpdate(State s, Collider c)
    {
        s.Grid.Update(c);
        if (s.Live.Contains(c)) s.Live.Update(c);
    }

    private static void PlaceLive(State s, Collider c)
    {
        bool live = c.IsTrigger || (c.Body != null && !c.Body.IsKinematic);
        if (live == s.Live.Contains(c)) return;
        if (live) s.Live.Insert(c); else s.Live.Remove(c);
    }

    private static void MarkActive(State s, Collider c)
    {
        if (c.ActiveStep == s.Step) return;
        c.ActiveStep = s.Step;
        s.Active.Add(c);
    }

    // Only colliders that moved, changed or were added since the last step are looked at; the queue can
    // grow while it is worked (a re-attached collider), and the index loop takes those in too.
    private static void SyncForStep(State s)
    {
        var moved = s.Moved;
        int hierarchy = Node.s_hierarchyChanges;   // nothing in this loop re-parents a node
        for (int i = 0; i < moved.Count; i++)
        {
            var c = moved[i];
            if (!c.Registered) continue;
            int v = c.Node.TransformVersion;
            if (c.Dirty || c.AttachStamp != hierarchy)
            {
                Attach(s, c, FindBody(c.Node));
                c.AttachStamp = hierarchy;
            }
            if (v != c.GridVersion) Resync(s, c, v);
            if (c.Dirty) PlaceLive(s, c);
            c.StepVersion = v;
            c.Dirty = false;
            MarkActive(s, c);
        }
        foreach (var c in moved) c.Queued = false;
        moved.Clear();
        s.SyncedChange = Node.s_transformChanges;
        s.ShapesDirty = false;
    }

    private static void RefreshBodyColliders(State s, Rigidbody rb)
    {
        foreach (var c in rb.ColliderList)
        {
            int v = c.Node.TransformVersion;
            if (c.GridVersion == v && c.StepVersion == v) { MarkActive(s, c); continue; }   // synced this step already
            Resync(s, c, v);
            c.StepVersion = v;
            MarkActive(s, c);
        }
    }

    // ------------------------------------------------------------------ reset

    // ------------------------------------------------------------------ queries

    internal static List<Collider?> Colliders => S.Colliders;
}
