using System.Numerics;

namespace Pellun.Engine;

// Contact search: which pairs touch this step, which began and which ended.
internal static partial class PhysicsWorld
{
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
}
