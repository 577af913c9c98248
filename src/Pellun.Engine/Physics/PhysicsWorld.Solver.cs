/*
 * Advances the world by one fixed step. Step syncs moved colliders, integrates velocities into
 * node positions, pushes overlapping bodies apart, searches for contacts, updates each body's rest
 * and only then runs the handlers. During depenetration only the collider shapes move; the pushes
 * add up in PendingPush and ApplyPushes writes them to the nodes before the contact search.
 * FinishBodies records the position and transform version that the next Integrate compares
 * against, so it must come after every move the step makes itself.
 */
using System.Numerics;

namespace Pellun.Engine;

// The fixed step: integration, depenetration and the bodies' rest.
internal static partial class PhysicsWorld
{
    // ------------------------------------------------------------------ step

    internal static void Step(float dt)
    {
        // Integrate and FinishBodies divide by dt, so zero must not get through; NaN passes the
        // first test and is caught by the second.
        if (dt <= 0f || !float.IsFinite(dt)) return;
        var s = S;
        s.Step++;
        long t = EngineProfiler.Start();
        Compact(s);
        EngineProfiler.Stop("[physics compact]", t);
        t = EngineProfiler.Start();
        FlushPendingExits(s);
        EngineProfiler.Stop("[physics pending]", t);
        // Cleared before the sync, which already marks colliders active for this step's contact
        // search.
        s.Active.Clear();
        t = EngineProfiler.Start();
        SyncForStep(s);
        EngineProfiler.Stop("[physics sync]", t);
        t = EngineProfiler.Start();
        Integrate(s, dt);
        var bodies = s.Bodies;
        // Runs after all bodies have integrated, so overlaps are measured between new positions.
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb != null && !rb.IsKinematic && !rb.Asleep) Depenetrate(s, rb);
        }
        ApplyPushes(s);
        EngineProfiler.Stop("[physics solve]", t);
        t = EngineProfiler.Start();
        DetectContacts(s);
        EngineProfiler.Stop("[physics contacts]", t);
        t = EngineProfiler.Start();
        FinishBodies(s, dt);
        EngineProfiler.Stop("[physics finish]", t);
        t = EngineProfiler.Start();

        s.Delivering = true;
        var exits = s.Exits;
        var enters = s.Enters;
        try
        {
            // Keys hold the two serials, so messages go out in registration order whatever order
            // the pairs were found in. A pair that changed kind is in both lists, and its old exit
            // goes first.
            exits.Sort(ByKey);
            enters.Sort(ByKey);
            foreach (var p in exits) DeliverExit(s, p);
            foreach (var p in enters) DeliverEnter(s, p);
            exits.Clear();
            enters.Clear();
            // Handlers may have unregistered colliders; the exits that queued are delivered within
            // this step.
            FlushPendingExits(s);
        }
        finally
        {
            s.Delivering = false;
            exits.Clear();
            enters.Clear();
            EngineProfiler.Stop("[physics deliver]", t);
        }
    }

    private static int ByKey(ContactPair a, ContactPair b) => a.Key.CompareTo(b.Key);

    private static void Integrate(State s, float dt)
    {
        var g = Physics.Gravity;
        var bodies = s.Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb == null) continue;
            var node = rb.Node;
            int v = node.TransformVersion;
            // FinishBodies stored the version after the last step, so a difference means something
            // outside the step moved the node. MinValue marks a body that has not finished a step
            // yet.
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
                // Dividing keeps the factor between 0 and 1, so strong drag slows a body but can't
                // reverse it: drag 2 at dt 0.02 gives 1/1.04, about 0.96.
                if (rb.Drag > 0f) vel *= 1f / (1f + rb.Drag * dt);
                vel = rb.ApplyPositionConstraints(vel);
                rb.SetVelocityQuiet(vel);
                if (vel != Vector3.Zero) { node.Position += vel * dt; moved = true; }

                // Torque is scaled by inverse mass alone; the shape of the body plays no part in
                // how it turns.
                var w = rb.AngularVelocity + rb.PendingTorque * (inv * dt);
                if (rb.AngularDrag > 0f) w *= 1f / (1f + rb.AngularDrag * dt);
                w = rb.ApplyRotationConstraints(w);
                rb.SetAngularVelocityQuiet(w);
                float speed = w.Length();
                if (speed > 1e-7f)
                {
                    node.Rotation = Quaternion.Normalize(DetMath.Multiply(DetMath.AxisAngle(w / speed, speed * dt), node.Rotation));
                    moved = true;
                }
            }
            // Cleared for sleeping and kinematic bodies too, so unused forces don't pile up for a
            // later step.
            rb.PendingForce = rb.PendingTorque = Vector3.Zero;
            // Measured from the distance covered, before any depenetration push; new contact pairs
            // take their relative velocity from it.
            rb.Approach = (node.Position - rb.LastPosition) / dt;
            if (moved || codeMoved || (!rb.IsKinematic && !rb.Asleep)) RefreshBodyColliders(s, rb);
        }
    }

    private static bool BlocksBody(State s, Collider own, Collider other, Rigidbody rb)
        => other != own && !other.IsTrigger && other.Registered && other.Body != rb && !LayersIgnored(s, own, other);

    private static void Depenetrate(State s, Rigidbody rb)
    {
        var ownColliders = s.OwnColliders;
        var candidates = s.Candidates;
        ownColliders.Clear();
        foreach (var c in rb.ColliderList) if (!c.IsTrigger && c.Registered) ownColliders.Add(c);
        if (ownColliders.Count == 0) return;

        // one query for the whole body, a little wider than it, serves every round
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var c in ownColliders) { min = Vector3.Min(min, c.WorldShape.Min); max = Vector3.Max(max, c.WorldShape.Max); }
        // The shapes shift as they are pushed, so the margin takes in solids that a later round
        // may run into.
        var slack = new Vector3(0.25f);
        candidates.Clear();
        s.Grid.Query(min - slack, max + slack, candidates, ++s.Stamp);
        // keep only solids whose bounds come within the slack: the rounds below go over these alone
        var lo = min - slack;
        var hi = max + slack;
        int kept = 0;
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            ref readonly var sh = ref c.WorldShape;
            if (c.IsTrigger || c.Body == rb || sh.Min.X > hi.X || sh.Max.X < lo.X || sh.Min.Z > hi.Z || sh.Max.Z < lo.Z
                || sh.Min.Y > hi.Y || sh.Max.Y < lo.Y) continue;
            // Compacts in place: kept never passes i, so no unread candidate is overwritten.
            candidates[kept++] = c;
        }
        candidates.RemoveRange(kept, candidates.Count - kept);
        if (candidates.Count == 0) return;

        // A push out of one solid can press the body into another, so the rounds repeat until
        // nothing moves or the limit is reached.
        for (int iter = 0; iter < Iterations; iter++)
        {
            bool any = false;
            foreach (var own in ownColliders)
            {
                foreach (var other in candidates)
                {
                    if (!BlocksBody(s, own, other, rb)) continue;
                    if (!Geometry.Contact(own.WorldShape, other.WorldShape, 0f, out var n, out float depth, out _) || depth <= 1e-5f) continue;
                    var otherBody = other.Body;
                    float invA = rb.InverseMass;
                    float invB = otherBody != null ? otherBody.InverseMass : 0f;
                    // The lighter body gives way more: inverse masses 1 and 0.25 give a share of
                    // 0.8, so a depth of 0.1 splits into 0.08 and 0.02. Against a solid that can't
                    // be moved the body takes it all.
                    float share = invB > 0f ? invA / (invA + invB) : 1f;
                    if (Resolve(s, rb, n, depth * share)) any = true;
                    if (otherBody != null && invB > 0f)
                    {
                        otherBody.WakeUp();
                        if (Resolve(s, otherBody, -n, depth * (1f - share))) any = true;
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
    private static bool Resolve(State s, Rigidbody rb, Vector3 n, float depth)
    {
        var f = rb.ApplyPositionConstraints(n);
        float len = f.Length();
        // The frozen axes leave almost nothing of the normal, so no push could clear this contact.
        if (len < 1e-4f) return false;
        f /= len;
        var vel = rb.Velocity;
        float vf = Vector3.Dot(vel, f);
        // Only the part heading into the contact goes; sliding is kept. Velocity (3,-2,0) against
        // f (0,1,0) becomes (3,0,0).
        if (vf < 0f) rb.SetVelocityQuiet(rb.ApplyPositionConstraints(vel - f * vf));
        if (depth <= 0f) return false;
        // A move along f clears only len of its length along n, so it is stretched: len 0.5 turns
        // a depth of 0.1 into 0.2. The floor of 0.25 caps this at four times the depth.
        Translate(s, rb, f * (depth / MathF.Max(len, 0.25f)));
        return true;
    }

    /// <summary>Moves a body's shapes during depenetration; the node follows in ApplyPushes.</summary>
    private static void Translate(State s, Rigidbody rb, Vector3 d)
    {
        // A zero push is taken to mean the body isn't listed yet. Pushes that cancel out exactly
        // can list it twice, and ApplyPushes skips the second entry because the push is zero by
        // then.
        if (rb.PendingPush == Vector3.Zero) s.Pushed.Add(rb);
        rb.PendingPush += d;
        foreach (var c in rb.ColliderList)
        {
            ref var sh = ref c.WorldShape;
            sh.Center += d; sh.P0 += d; sh.P1 += d; sh.Min += d; sh.Max += d;
        }
    }

    private static void ApplyPushes(State s)
    {
        foreach (var rb in s.Pushed)
        {
            var d = rb.PendingPush;
            rb.PendingPush = Vector3.Zero;
            if (d == Vector3.Zero || !rb.Registered) continue;
            rb.Node.Position += d;
            // Rebuilds the shapes from the moved node and updates their grid cells, which the
            // contact search reads next.
            RefreshBodyColliders(s, rb);
        }
        s.Pushed.Clear();
    }

    private static void FinishBodies(State s, float dt)
    {
        var bodies = s.Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb == null) continue;
            var pos = rb.Node.Position;
            // Unlike Approach, this includes the depenetration pushes. Handlers run later, so a
            // move they make shows up as a code move in the next step.
            var motion = (pos - rb.LastPosition) / dt;
            rb.Motion = motion;
            rb.LastPosition = pos;
            rb.StepVersion = rb.Node.TransformVersion;
            if (rb.IsKinematic || rb.Asleep) continue;
            // All three must be slow: a body with no velocity that is still being pushed out shows
            // up in motion only.
            bool resting = motion.LengthSquared() < SleepSpeed * SleepSpeed
                && rb.Velocity.LengthSquared() < SleepSpeed * SleepSpeed
                && rb.AngularVelocity.LengthSquared() < SleepSpeed * SleepSpeed;
            // Rest must be unbroken: at dt 0.02 it takes about 25 slow steps in a row to reach the
            // delay of 0.5, and one faster step starts the count again.
            if (!resting) { rb.RestTime = 0f; continue; }
            rb.RestTime += dt;
            if (rb.RestTime >= SleepDelay) rb.Sleep();
        }
    }
}
