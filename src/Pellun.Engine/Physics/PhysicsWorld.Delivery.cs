/*
 * Tells the components on both sides of a pair that a touch began or ended. DeliverEnter and
 * DeliverExit pick the sides, Send builds each side's view of the collision, and SendTo passes it
 * to the components of one node. The exit relies on the nodes and entered flags that the enter
 * stored on the pair. Handlers may end the pair midway, so its state is checked between sends.
 */
using System.Numerics;

namespace Pellun.Engine;

// Contact delivery: enter and exit messages to the colliders, their bodies and their nodes.
internal static partial class PhysicsWorld
{
    // ------------------------------------------------------------------ delivery

    private static void DeliverEnter(State s, ContactPair p)
    {
        if (p.Removed) return;
        p.RecvA = p.A.Node;
        // The body's node is a second receiver only when it differs from the collider's, or its
        // components would hear twice.
        p.RecvABody = p.BodyA != null && p.BodyA.Node != p.A.Node ? p.BodyA.Node : null;
        p.RecvB = p.B.Node;
        p.RecvBBody = p.BodyB != null && p.BodyB.Node != p.B.Node ? p.BodyB.Node : null;
        // Set before the send: if a handler unregisters a collider, EndPair queues an exit only
        // for a pair with an entered side.
        p.EnteredA = true;
        Send(s, p, sideA: true, enter: true);
        // B left during A's handlers and gets no enter. Had A left instead, B gets its enter here
        // and the queued exit later.
        if (p.Removed && p.Gone == p.B) return;
        p.EnteredB = true;
        Send(s, p, sideA: false, enter: true);
    }

    private static void DeliverExit(State s, ContactPair p)
    {
        if (p.EnteredA && p.Gone != p.A) Send(s, p, sideA: true, enter: false);
        if (p.EnteredB && p.Gone != p.B) Send(s, p, sideA: false, enter: false);
    }

    private static void Send(State s, ContactPair p, bool sideA, bool enter)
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
            // Above zero only when approaching: rel (0,-5,0) on normal (0,1,0) closes at 5. With
            // inverse masses 0.5 and 0 the reduced mass is 2, so the impulse is 10.
            float closing = MathF.Max(0f, -Vector3.Dot(rel, normal));
            float invA = selfBody?.InverseMass ?? 0f, invB = otherBody?.InverseMass ?? 0f;
            float reduced = invA + invB > 0f ? 1f / (invA + invB) : 0f;
            collision = new Collision(self, other, otherBody, new ContactPoint(p.Point, normal, p.Separation), rel, normal * (closing * reduced));
        }
        SendTo(s, n1, p.Kind, enter, other, collision);
        // a handler may have ended the pair on this side already; the body node still hears of it once
        SendTo(s, n2, p.Kind, enter, other, collision);
    }

    private static void SendTo(State s, Node? node, PairKind kind, bool enter, Collider other, Collision? collision)
    {
        if (node == null || node.IsDestroyed || !node.ActiveInHierarchy) return;
        var receivers = s.Receivers;
        // The list is shared, so a send works on its own slice from here up and cuts it off at the
        // end. The copy lets handlers add or remove components meanwhile.
        int start = receivers.Count;
        receivers.AddRange(node.ComponentList);
        try
        {
            for (int i = start; i < receivers.Count; i++)
            {
                var c = receivers[i];
                if (c.IsDestroyed || !c.EnableCalled || c.Node != node || !node.ActiveInHierarchy) continue;
                Call(c, kind, enter, other, collision);
            }
        }
        finally
        {
            receivers.RemoveRange(start, receivers.Count - start);
        }
    }

    // called directly, not through a closure: a contact allocates nothing to reach its receivers
    private static void Call(Component c, PairKind kind, bool enter, Collider other, Collision? collision)
    {
        // A handler that throws is logged, and the remaining receivers still get the message.
        try
        {
            switch (kind)
            {
                case PairKind.Trigger when enter: c.OnTriggerEnter(other); break;
                case PairKind.Trigger: c.OnTriggerExit(other); break;
                case PairKind.Collision when enter: c.OnCollisionEnter(collision!); break;
                default: c.OnCollisionExit(collision!); break;
            }
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }
}
