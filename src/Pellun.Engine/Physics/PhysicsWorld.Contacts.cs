using System.Numerics;

namespace Pellun.Engine;

// Contact search: which pairs touch this step, which began and which ended.
internal static partial class PhysicsWorld
{
    // ------------------------------------------------------------------ contacts

    private static PairKind Classify(State s, Collider a, Collider b)
    {
        var ra = a.Body; var rb = b.Body;
        if (ra != null && ra == rb) return PairKind.None;
        if (LayersIgnored(s, a, b)) return PairKind.None;
        if (a.IsTrigger || b.IsTrigger) return ra != null || rb != null ? PairKind.Trigger : PairKind.None;
        bool dynA = ra != null && !ra.IsKinematic, dynB = rb != null && !rb.IsKinematic;
        return dynA || dynB ? PairKind.Collision : PairKind.None;
    }

    private static long KeyOf(Collider a, Collider b)
        => a.Serial < b.Serial ? ((long)a.Serial << 32) | (uint)b.Serial : ((long)b.Serial << 32) | (uint)a.Serial;

    private static void DetectContacts(State s)
    {
        // the bodies of awake dynamic bodies look for contacts every step, even at rest
        var bodies = s.Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb == null || rb.IsKinematic || rb.Asleep) continue;
            foreach (var c in rb.ColliderList) MarkActive(s, c);
        }

        float margin = Physics.ContactOffset;
        var m = new Vector3(margin);
        var active = s.Active;
        var candidates = s.Candidates;
        int step = s.Step;
        for (int i = 0; i < active.Count; i++)
        {
            var a = active[i];
            if (!a.Registered) continue;
            candidates.Clear();
            bool seeksAll = a.IsTrigger || (a.Body != null && !a.Body.IsKinematic);
            (seeksAll ? s.Grid : s.Live).Query(a.WorldShape.Min - m, a.WorldShape.Max + m, candidates, ++s.Stamp);
            foreach (var b in candidates)
            {
                if (b == a || !b.Registered) continue;
                if (a.Body == null && b.Body == null) continue;
                // most candidates only share a cell: their boxes apart, nothing else needs looking at
                if (!Geometry.BoundsMeet(a.WorldShape, b.WorldShape, margin)) continue;
                // a pair of two active colliders is handled once, by the one registered first
                if (b.ActiveStep == step && b.Serial < a.Serial) continue;
                var kind = Classify(s, a, b);
                if (kind == PairKind.None) continue;
                var (lo, hi) = a.Serial < b.Serial ? (a, b) : (b, a);
                Vector3 n = default, point = default;
                float depth = 0f;
                // a trigger only needs to know whether the two touch; the contact's details are for collisions
                if (kind == PairKind.Trigger ? !Geometry.Touch(lo.WorldShape, hi.WorldShape, margin, out n, out depth, out point)
                    : !Geometry.Contact(lo.WorldShape, hi.WorldShape, margin, out n, out depth, out point)) continue;
                long key = KeyOf(lo, hi);
                var pair = FindPair(s, lo, hi, key);
                if (pair != null && pair.Kind != kind)
                {
                    RemovePair(s, pair);
                    s.Exits.Add(pair);
                    pair = null;
                }
                if (pair == null)
                {
                    pair = new ContactPair { A = lo, B = hi, Key = key, Kind = kind, BodyA = lo.Body, BodyB = hi.Body };
                    s.Pairs.Add(key, pair);
                    lo.Pairs.Add(pair);
                    hi.Pairs.Add(pair);
                    pair.RelativeVelocity = VelocityOf(lo.Body) - VelocityOf(hi.Body);
                    if (kind == PairKind.Collision)
                    {
                        // a resting body woken by something new touching it
                        lo.Body?.WakeUp();
                        hi.Body?.WakeUp();
                    }
                    s.Enters.Add(pair);
                }
                if (kind == PairKind.Collision && depth > 1e-3f)
                {
                    // something pressed into a resting body: it must wake to be pushed out
                    lo.Body?.WakeUp();
                    hi.Body?.WakeUp();
                }
                pair.SeenStep = step;
                pair.Normal = n;
                pair.Point = point;
                pair.Separation = -depth;
            }
        }

        // pairs with a side that was checked this step and not seen are over
        foreach (var p in s.Pairs.Values)
        {
            if (p.SeenStep == step) continue;
            if (p.A.ActiveStep == step || p.B.ActiveStep == step) s.Exits.Add(p);
        }
        foreach (var p in s.Exits)
        {
            if (!p.Removed) RemovePair(s, p);
            // whatever rested on the other side may have lost its support
            p.A.Body?.WakeUp();
            p.B.Body?.WakeUp();
        }
    }

    // most colliders touch a few things: their own short list beats hashing
    private static ContactPair? FindPair(State s, Collider lo, Collider hi, long key)
    {
        var mine = lo.Pairs.Count <= hi.Pairs.Count ? lo.Pairs : hi.Pairs;
        if (mine.Count > 8) return s.Pairs.TryGetValue(key, out var found) ? found : null;
        for (int i = 0; i < mine.Count; i++)
        {
            var p = mine[i];
            if (p.A == lo && p.B == hi) return p;
        }
        return null;
    }

    // how fast the body moved into this step, code moves included
    private static Vector3 VelocityOf(Rigidbody? rb) => rb?.Approach ?? Vector3.Zero;

    private static void RemovePair(State s, ContactPair p)
    {
        p.Removed = true;
        s.Pairs.Remove(p.Key);
        p.A.Pairs.Remove(p);
        p.B.Pairs.Remove(p);
    }

    /// <summary>A collider left the world: its pairs end, and the other sides hear of it.</summary>
    private static void EndPair(State s, ContactPair p, Collider gone)
    {
        if (p.Removed) return;
        RemovePair(s, p);
        var other = p.A == gone ? p.B : p.A;
        other.Body?.WakeUp();
        if (!p.EnteredA && !p.EnteredB) return;
        p.Gone = gone;
        s.PendingExits.Add(p);
    }

    private static void FlushPendingExits(State s)
    {
        var pending = s.PendingExits;
        if (pending.Count == 0) return;
        bool was = s.Delivering;
        s.Delivering = true;
        try
        {
            int guard = 0;
            while (pending.Count > 0 && guard++ < 1_000_000)
            {
                var p = pending[0];
                pending.RemoveAt(0);
                DeliverExit(s, p);
            }
        }
        finally
        {
            s.Delivering = was;
        }
    }
}
