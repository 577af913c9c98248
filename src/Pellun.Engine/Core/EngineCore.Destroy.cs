/*
 * Queues destruction requests and carries them out at the end of the frame. A request with a delay
 * waits in TimedDestroy until its time and then joins the immediate ones; EndFrame calls
 * ProcessTimedDestroy before FlushDestroy, so an entry that falls due goes in that same frame.
 * FlushDestroy hands its entries to the Now methods, which do the teardown and which
 * UnloadActiveScene also reaches directly.
 */
using System.Reflection;

namespace Pellun.Engine;

// Deferred and timed destruction.
public static partial class EngineCore
{
    // ------------------------------------------------------------ destruction

    internal static void Destroy(Node? node, float delay)
    {
        if (node == null || node.IsDestroyed) return;
        // DestroyPending stays unset for a delayed request, so an immediate one can still overtake
        // it; the timed entry then finds the node destroyed and does nothing.
        if (delay > 0f) { S.TimedDestroy.Add((Time.TimeExact + delay, node, null)); return; }
        if (node.DestroyPending) return;
        node.DestroyPending = true;
        S.DestroyNodes.Add(node);
    }

    internal static void DestroyComponent(Component? c, float delay)
    {
        if (c == null || c.IsDestroyed) return;
        if (delay > 0f) { S.TimedDestroy.Add((Time.TimeExact + delay, null, c)); return; }
        if (c.DestroyPending) return;
        c.DestroyPending = true;
        S.DestroyComponents.Add(c);
    }

    private static void ProcessTimedDestroy()
    {
        var timed = S.TimedDestroy;
        // Walks backwards so that RemoveAt shifts only entries already checked.
        for (int i = timed.Count - 1; i >= 0; i--)
        {
            var e = timed[i];
            if (Time.TimeExact + 1e-6 < e.At) continue;
            timed.RemoveAt(i);
            if (e.N != null) Destroy(e.N, 0f);
            if (e.C != null) DestroyComponent(e.C, 0f);
        }
    }

    private static void FlushDestroy()
    {
        var s = S;
        // Repeats because OnDestroy may ask for more; each list is copied and cleared first, so
        // such requests land in a later batch.
        while (s.DestroyComponents.Count > 0 || s.DestroyNodes.Count > 0)
        {
            var cs = s.DestroyComponents.ToArray();
            s.DestroyComponents.Clear();
            foreach (var c in cs) DestroyComponentNow(c);
            var ns = s.DestroyNodes.ToArray();
            s.DestroyNodes.Clear();
            foreach (var n in ns) DestroyNodeNow(n);
        }
    }

    internal static void DestroyComponentNow(Component? c)
    {
        if (c == null || c.IsDestroyed) return;
        Disable(c);
        Routines.StopAll(c);
        if (c.Awoken) Invoke(c, static x => x.OnDestroy());
        c.IsDestroyed = true;
        c.Node.ComponentList.Remove(c);
    }

    internal static void DestroyNodeNow(Node? node)
    {
        if (node == null || node.IsDestroyed) return;
        var all = node.SelfAndDescendants().ToArray();
        // The whole subtree is disabled before the first OnDestroy, and detached only after the
        // last, so handlers still find the hierarchy in place.
        foreach (var n in all)
        {
            foreach (var c in n.ComponentList.ToArray()) Disable(c);
            Routines.StopAllOn(n);
        }
        foreach (var n in all)
            foreach (var c in n.ComponentList.ToArray())
            {
                if (c.IsDestroyed) continue;
                if (c.Awoken) Invoke(c, static x => x.OnDestroy());
                c.IsDestroyed = true;
            }
        if (node.Parent != null) node.Parent.ChildList.RemoveReference(node);
        else node.RootScene?.RootList.RemoveReference(node);
        foreach (var n in all)
        {
            n.IsDestroyed = true;
            n.ComponentList.Clear();
            // gone from the tag index, so that nothing keeps a destroyed scene alive through it
            OnRetag(n, n.Tag, null);
        }
    }
}
