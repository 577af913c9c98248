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
/// (integration, depenetration, contact tracking) and contact delivery.
/// </summary>
internal static class PhysicsWorld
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

    // ------------------------------------------------------------------ step

    internal static void Step(float dt)
    {
        if (dt <= 0f || !float.IsFinite(dt)) return;
        s_step++;
        long t = EngineProfiler.Start();
        Compact();
        EngineProfiler.Stop("[physics compact]", t);
        t = EngineProfiler.Start();
        FlushPendingExits();
        EngineProfiler.Stop("[physics pending]", t);
        s_active.Clear();
        t = EngineProfiler.Start();
        SyncForStep();
        EngineProfiler.Stop("[physics sync]", t);
        t = EngineProfiler.Start();
        Integrate(dt);
        for (int i = 0; i < s_bodies.Count; i++)
        {
            var rb = s_bodies[i];
            if (rb != null && !rb.IsKinematic && !rb.Asleep) Depenetrate(rb);
        }
        ApplyPushes();
        EngineProfiler.Stop("[physics solve]", t);
        t = EngineProfiler.Start();
        DetectContacts();
        EngineProfiler.Stop("[physics contacts]", t);
        t = EngineProfiler.Start();
        FinishBodies(dt);
        EngineProfiler.Stop("[physics finish]", t);
        t = EngineProfiler.Start();

        s_delivering = true;
        try
        {
            s_exits.Sort(ByKey);
            s_enters.Sort(ByKey);
            foreach (var p in s_exits) DeliverExit(p);
            foreach (var p in s_enters) DeliverEnter(p);
            s_exits.Clear();
            s_enters.Clear();
            FlushPendingExits();
        }
        finally
        {
            s_delivering = false;
            s_exits.Clear();
            s_enters.Clear();
            EngineProfiler.Stop("[physics deliver]", t);
        }
    }

    private static int ByKey(ContactPair a, ContactPair b) => a.Key.CompareTo(b.Key);

    private static void Integrate(float dt)
    {
        var g = Physics.Gravity;
        for (int i = 0; i < s_bodies.Count; i++)
        {
            var rb = s_bodies[i];
            if (rb == null) continue;
            var node = rb.Node;
            int v = node.TransformVersion;
            bool codeMoved = v != rb.StepVersion && rb.StepVersion != int.MinValue;
            if (codeMoved) rb.WakeUp();
            bool moved = false;
            if (rb.HasMovePosition) { node.Position = rb.MovePositionTarget; rb.HasMovePosition = false; moved = true; }
            if (rb.HasMoveRotation) { node.Rotation = rb.MoveRotationTarget; rb.HasMoveRotation = false; moved = true; }

            if (!rb.IsKinematic && !rb.Asleep)
            {
                float inv = 1f / rb.Mass;
                var vel = rb.Velocity;
                if (rb.UseGravity) vel += g * dt;
                vel += rb.PendingForce * (inv * dt);
                if (rb.Drag > 0f) vel *= 1f / (1f + rb.Drag * dt);
                vel = rb.ApplyPositionConstraints(vel);
                rb.SetVelocityQuiet(vel);
                if (vel != Vector3.Zero) { node.Position += vel * dt; moved = true; }

                var w = rb.AngularVelocity + rb.PendingTorque * (inv * dt);
                if (rb.AngularDrag > 0f) w *= 1f / (1f + rb.AngularDrag * dt);
                w = rb.ApplyRotationConstraints(w);
                rb.SetAngularVelocityQuiet(w);
                float speed = w.Length();
                if (speed > 1e-7f)
                {
                    node.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / speed, speed * dt) * node.Rotation);
                    moved = true;
                }
            }
            rb.PendingForce = rb.PendingTorque = Vector3.Zero;
            rb.Approach = (node.Position - rb.LastPosition) / dt;
            if (moved || codeMoved || (!rb.IsKinematic && !rb.Asleep)) RefreshBodyColliders(rb);
        }
    }

    private static bool BlocksBody(Collider own, Collider other, Rigidbody rb)
        => other != own && !other.IsTrigger && other.Registered && other.Body != rb && !LayersIgnored(own, other);

    private static void Depenetrate(Rigidbody rb)
    {
        s_ownColliders.Clear();
        foreach (var c in rb.ColliderList) if (!c.IsTrigger && c.Registered) s_ownColliders.Add(c);
        if (s_ownColliders.Count == 0) return;

        // one query for the whole body, a little wider than it, serves every round
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var c in s_ownColliders) { min = Vector3.Min(min, c.WorldShape.Min); max = Vector3.Max(max, c.WorldShape.Max); }
        var slack = new Vector3(0.25f);
        s_candidates.Clear();
        s_grid.Query(min - slack, max + slack, s_candidates, NextStamp());
        // keep only solids whose bounds come within the slack: the rounds below go over these alone
        var lo = min - slack;
        var hi = max + slack;
        int kept = 0;
        for (int i = 0; i < s_candidates.Count; i++)
        {
            var c = s_candidates[i];
            ref readonly var sh = ref c.WorldShape;
            if (c.IsTrigger || c.Body == rb || sh.Min.X > hi.X || sh.Max.X < lo.X || sh.Min.Z > hi.Z || sh.Max.Z < lo.Z
                || sh.Min.Y > hi.Y || sh.Max.Y < lo.Y) continue;
            s_candidates[kept++] = c;
        }
        s_candidates.RemoveRange(kept, s_candidates.Count - kept);
        if (s_candidates.Count == 0) return;

        for (int iter = 0; iter < Iterations; iter++)
        {
            bool any = false;
            foreach (var own in s_ownColliders)
            {
                foreach (var other in s_candidates)
                {
                    if (!BlocksBody(own, other, rb)) continue;
                    if (!Geometry.Contact(own.WorldShape, other.WorldShape, 0f, out var n, out float depth, out _) || depth <= 1e-5f) continue;
                    var otherBody = other.Body;
                    float invA = rb.InverseMass;
                    float invB = otherBody != null ? otherBody.InverseMass : 0f;
                    float share = invB > 0f ? invA / (invA + invB) : 1f;
                    if (Resolve(rb, n, depth * share)) any = true;
                    if (otherBody != null && invB > 0f)
                    {
                        otherBody.WakeUp();
                        if (Resolve(otherBody, -n, depth * (1f - share))) any = true;
                    }
                }
            }
            if (!any) break;
        }
    }

    /// <summary>
    /// Pushes a body out along <paramref name="n"/> by <paramref name="depth"/> and takes away its velocity into the
    /// contact. With frozen axes the push runs along the free ones, far enough to clear the same depth.
    /// </summary>
    private static bool Resolve(Rigidbody rb, Vector3 n, float depth)
    {
        var f = rb.ApplyPositionConstraints(n);
        float len = f.Length();
        if (len < 1e-4f) return false;
        f /= len;
        var vel = rb.Velocity;
        float vf = Vector3.Dot(vel, f);
        if (vf < 0f) rb.SetVelocityQuiet(rb.ApplyPositionConstraints(vel - f * vf));
        if (depth <= 0f) return false;
        Translate(rb, f * (depth / MathF.Max(len, 0.25f)));
        return true;
    }

    /// <summary>Moves a body's shapes during depenetration; the node follows in ApplyPushes.</summary>
    private static void Translate(Rigidbody rb, Vector3 d)
    {
        if (rb.PendingPush == Vector3.Zero) s_pushed.Add(rb);
        rb.PendingPush += d;
        foreach (var c in rb.ColliderList)
        {
            ref var sh = ref c.WorldShape;
            sh.Center += d; sh.P0 += d; sh.P1 += d; sh.Min += d; sh.Max += d;
        }
    }

    private static void ApplyPushes()
    {
        foreach (var rb in s_pushed)
        {
            var d = rb.PendingPush;
            rb.PendingPush = Vector3.Zero;
            if (d == Vector3.Zero || !rb.Registered) continue;
            rb.Node.Position += d;
            RefreshBodyColliders(rb);
        }
        s_pushed.Clear();
    }

    private static void FinishBodies(float dt)
    {
        for (int i = 0; i < s_bodies.Count; i++)
        {
            var rb = s_bodies[i];
            if (rb == null) continue;
            var pos = rb.Node.Position;
            var motion = (pos - rb.LastPosition) / dt;
            rb.Motion = motion;
            rb.LastPosition = pos;
            rb.StepVersion = rb.Node.TransformVersion;
            if (rb.IsKinematic || rb.Asleep) continue;
            bool resting = motion.LengthSquared() < SleepSpeed * SleepSpeed
                && rb.Velocity.LengthSquared() < SleepSpeed * SleepSpeed
                && rb.AngularVelocity.LengthSquared() < SleepSpeed * SleepSpeed;
            if (!resting) { rb.RestTime = 0f; continue; }
            rb.RestTime += dt;
            if (rb.RestTime >= SleepDelay) rb.Sleep();
        }
    }

    // ------------------------------------------------------------------ contacts

    private static PairKind Classify(Collider a, Collider b)
    {
        var ra = a.Body; var rb = b.Body;
        if (ra != null && ra == rb) return PairKind.None;
        if (LayersIgnored(a, b)) return PairKind.None;
        if (a.IsTrigger || b.IsTrigger) return ra != null || rb != null ? PairKind.Trigger : PairKind.None;
        bool dynA = ra != null && !ra.IsKinematic, dynB = rb != null && !rb.IsKinematic;
        return dynA || dynB ? PairKind.Collision : PairKind.None;
    }

    private static long KeyOf(Collider a, Collider b)
        => a.Serial < b.Serial ? ((long)a.Serial << 32) | (uint)b.Serial : ((long)b.Serial << 32) | (uint)a.Serial;

    private static void DetectContacts()
    {
        // the bodies of awake dynamic bodies look for contacts every step, even at rest
        for (int i = 0; i < s_bodies.Count; i++)
        {
            var rb = s_bodies[i];
            if (rb == null || rb.IsKinematic || rb.Asleep) continue;
            foreach (var c in rb.ColliderList) MarkActive(c);
        }

        float margin = Physics.ContactOffset;
        var m = new Vector3(margin);
        for (int i = 0; i < s_active.Count; i++)
        {
            var a = s_active[i];
            if (!a.Registered) continue;
            s_candidates.Clear();
            bool seeksAll = a.IsTrigger || (a.Body != null && !a.Body.IsKinematic);
            (seeksAll ? s_grid : s_live).Query(a.WorldShape.Min - m, a.WorldShape.Max + m, s_candidates, NextStamp());
            foreach (var b in s_candidates)
            {
                if (b == a || !b.Registered) continue;
                if (a.Body == null && b.Body == null) continue;
                // most candidates only share a cell: their boxes apart, nothing else needs looking at
                if (!Geometry.BoundsMeet(a.WorldShape, b.WorldShape, margin)) continue;
                // a pair of two active colliders is handled once, by the one registered first
                if (b.ActiveStep == s_step && b.Serial < a.Serial) continue;
                var kind = Classify(a, b);
                if (kind == PairKind.None) continue;
                var (lo, hi) = a.Serial < b.Serial ? (a, b) : (b, a);
                Vector3 n = default, point = default;
                float depth = 0f;
                // a trigger only needs to know whether the two touch; the contact's details are for collisions
                if (kind == PairKind.Trigger ? !Geometry.Touch(lo.WorldShape, hi.WorldShape, margin, out n, out depth, out point)
                    : !Geometry.Contact(lo.WorldShape, hi.WorldShape, margin, out n, out depth, out point)) continue;
                long key = KeyOf(lo, hi);
                var pair = FindPair(lo, hi, key);
                if (pair != null && pair.Kind != kind)
                {
                    RemovePair(pair);
                    s_exits.Add(pair);
                    pair = null;
                }
                if (pair == null)
                {
                    pair = new ContactPair { A = lo, B = hi, Key = key, Kind = kind, BodyA = lo.Body, BodyB = hi.Body };
                    s_pairs.Add(key, pair);
                    lo.Pairs.Add(pair);
                    hi.Pairs.Add(pair);
                    pair.RelativeVelocity = VelocityOf(lo.Body) - VelocityOf(hi.Body);
                    if (kind == PairKind.Collision)
                    {
                        // a resting body woken by something new touching it
                        lo.Body?.WakeUp();
                        hi.Body?.WakeUp();
                    }
                    s_enters.Add(pair);
                }
                if (kind == PairKind.Collision && depth > 1e-3f)
                {
                    // something pressed into a resting body: it must wake to be pushed out
                    lo.Body?.WakeUp();
                    hi.Body?.WakeUp();
                }
                pair.SeenStep = s_step;
                pair.Normal = n;
                pair.Point = point;
                pair.Separation = -depth;
            }
        }

        // pairs with a side that was checked this step and not seen are over
        foreach (var p in s_pairs.Values)
        {
            if (p.SeenStep == s_step) continue;
            if (p.A.ActiveStep == s_step || p.B.ActiveStep == s_step) s_exits.Add(p);
        }
        foreach (var p in s_exits)
        {
            if (!p.Removed) RemovePair(p);
            // whatever rested on the other side may have lost its support
            p.A.Body?.WakeUp();
            p.B.Body?.WakeUp();
        }
    }

    // most colliders touch a few things: their own short list beats hashing
    private static ContactPair? FindPair(Collider lo, Collider hi, long key)
    {
        var mine = lo.Pairs.Count <= hi.Pairs.Count ? lo.Pairs : hi.Pairs;
        if (mine.Count > 8) return s_pairs.TryGetValue(key, out var found) ? found : null;
        for (int i = 0; i < mine.Count; i++)
        {
            var p = mine[i];
            if (p.A == lo && p.B == hi) return p;
        }
        return null;
    }

    // how fast the body moved into this step, code moves included
    private static Vector3 VelocityOf(Rigidbody? rb) => rb?.Approach ?? Vector3.Zero;

    private static void RemovePair(ContactPair p)
    {
        p.Removed = true;
        s_pairs.Remove(p.Key);
        p.A.Pairs.Remove(p);
        p.B.Pairs.Remove(p);
    }

    /// <summary>A collider left the world: its pairs end, and the other sides hear of it.</summary>
    private static void EndPair(ContactPair p, Collider gone)
    {
        if (p.Removed) return;
        RemovePair(p);
        var other = p.A == gone ? p.B : p.A;
        other.Body?.WakeUp();
        if (!p.EnteredA && !p.EnteredB) return;
        p.Gone = gone;
        s_pendingExits.Add(p);
    }

    private static void FlushPendingExits()
    {
        if (s_pendingExits.Count == 0) return;
        bool was = s_delivering;
        s_delivering = true;
        try
        {
            int guard = 0;
            while (s_pendingExits.Count > 0 && guard++ < 1_000_000)
            {
                var p = s_pendingExits[0];
                s_pendingExits.RemoveAt(0);
                DeliverExit(p);
            }
        }
        finally
        {
            s_delivering = was;
        }
    }

    // ------------------------------------------------------------------ delivery

    private static void DeliverEnter(ContactPair p)
    {
        if (p.Removed) return;
        p.RecvA = p.A.Node;
        p.RecvABody = p.BodyA != null && p.BodyA.Node != p.A.Node ? p.BodyA.Node : null;
        p.RecvB = p.B.Node;
        p.RecvBBody = p.BodyB != null && p.BodyB.Node != p.B.Node ? p.BodyB.Node : null;
        p.EnteredA = true;
        Send(p, sideA: true, enter: true);
        if (p.Removed && p.Gone == p.B) return;
        p.EnteredB = true;
        Send(p, sideA: false, enter: true);
    }

    private static void DeliverExit(ContactPair p)
    {
        if (p.EnteredA && p.Gone != p.A) Send(p, sideA: true, enter: false);
        if (p.EnteredB && p.Gone != p.B) Send(p, sideA: false, enter: false);
    }

    private static void Send(ContactPair p, bool sideA, bool enter)
    {
        var self = sideA ? p.A : p.B;
        var other = sideA ? p.B : p.A;
        var n1 = sideA ? p.RecvA : p.RecvB;
        var n2 = sideA ? p.RecvABody : p.RecvBBody;
        Collision? collision = null;
        if (p.Kind == PairKind.Collision)
        {
            var normal = sideA ? p.Normal : -p.Normal;
            var rel = sideA ? p.RelativeVelocity : -p.RelativeVelocity;
            var selfBody = sideA ? p.BodyA : p.BodyB;
            var otherBody = sideA ? p.BodyB : p.BodyA;
            float closing = MathF.Max(0f, -Vector3.Dot(rel, normal));
            float invA = selfBody?.InverseMass ?? 0f, invB = otherBody?.InverseMass ?? 0f;
            float reduced = invA + invB > 0f ? 1f / (invA + invB) : 0f;
            collision = new Collision(self, other, otherBody, new ContactPoint(p.Point, normal, p.Separation), rel, normal * (closing * reduced));
        }
        SendTo(n1, p.Kind, enter, other, collision);
        // a handler may have ended the pair on this side already; the body node still hears of it once
        SendTo(n2, p.Kind, enter, other, collision);
    }

    private static void SendTo(Node? node, PairKind kind, bool enter, Collider other, Collision? collision)
    {
        if (node == null || node.IsDestroyed || !node.ActiveInHierarchy) return;
        int start = s_receivers.Count;
        s_receivers.AddRange(node.ComponentList);
        try
        {
            for (int i = start; i < s_receivers.Count; i++)
            {
                var c = s_receivers[i];
                if (c.IsDestroyed || !c.EnableCalled || c.Node != node || !node.ActiveInHierarchy) continue;
                switch (kind)
                {
                    case PairKind.Trigger when enter: EngineCore.Invoke(c, x => x.OnTriggerEnter(other)); break;
                    case PairKind.Trigger: EngineCore.Invoke(c, x => x.OnTriggerExit(other)); break;
                    case PairKind.Collision when enter: EngineCore.Invoke(c, x => x.OnCollisionEnter(collision!)); break;
                    default: EngineCore.Invoke(c, x => x.OnCollisionExit(collision!)); break;
                }
            }
        }
        finally
        {
            s_receivers.RemoveRange(start, s_receivers.Count - start);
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
