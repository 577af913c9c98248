/*
 * Takes components from creation through Awake, OnEnable and OnDisable, and keeps the lists that
 * the frame phases walk. A new component reaches Wake at once, or through ConstructionQueue while
 * a construction scope is open; those on template nodes or inactive nodes wait until the node
 * enters a scene or becomes active. Wake leads to Enable, which registers the component and queues
 * its Start for RunStarts. Flags on the component (Awoken, EnableCalled, InStartQueue) are set
 * before the matching callback, so a callback that changes the hierarchy cannot run a step twice.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Pellun.Engine;

// Component lifecycle: construction and asset scopes, wake, enable and disable, the update lists.
public static partial class EngineCore
{
    // ------------------------------------------------------------ scopes

    private sealed class Scope : IDisposable
    {
        private readonly Action _end;
        private bool _done;
        public Scope(Action end) => _end = end;
        public void Dispose()
        {
            // A second Dispose does nothing; otherwise the scope's counter would drop twice and
            // close an outer scope early.
            if (_done) return;
            _done = true;
            _end();
        }
    }

    /// <summary>While open, new components are queued and wake together when the outermost scope closes.</summary>
    public static IDisposable Construction()
    {
        var s = S;
        s.Construction++;
        return new Scope(() =>
        {
            // Uses the state captured at opening, so the count falls on the same object it rose
            // on. With two nested scopes the inner one takes it from 2 to 1 and wakes nothing; the
            // outer one reaches 0 and flushes.
            if (--s.Construction == 0) FlushConstruction(s);
        });
    }

    /// <summary>While open, new root nodes belong to no scene: they are template assets that never wake.</summary>
    public static IDisposable AssetScope()
    {
        var s = S;
        s.AssetScope++;
        return new Scope(() => s.AssetScope--);
    }

    internal static Scene? SceneForNewNode()
    {
        var s = S;
        return s.AssetScope > 0 ? null : s.Active;
    }

    private static void FlushConstruction(State s)
    {
        while (s.ConstructionQueue.Count > 0)
        {
            // Copied and cleared before waking, because an Awake may open a scope of its own that
            // fills and flushes this same queue.
            var batch = s.ConstructionQueue.ToArray();
            s.ConstructionQueue.Clear();
            foreach (var c in batch)
            {
                // Conditions are checked now, not when queued: an earlier Awake may have changed
                // them, and a component can be queued twice. One skipped for an inactive node is
                // not lost, as OnActiveChanged wakes it later.
                if (c.IsDestroyed || c.Awoken || c.Node.Scene == null || !c.Node.ActiveInHierarchy) continue;
                Wake(c);
            }
        }
    }

    // ------------------------------------------------------------ lifecycle plumbing

    internal static void OnNodeCreated(Node node)
    {
        node.RootScene = SceneForNewNode();
        node.RootScene?.RootList.Add(node);
    }

    internal static void OnComponentAdded(Component c)
    {
        if (c.Node.Scene == null) return; // template asset: wakes in its clones
        var s = S;
        if (s.Construction > 0)
        {
            s.ConstructionQueue.Add(c);
            return;
        }
        if (c.Node.ActiveInHierarchy) Wake(c);
    }

    /// <summary>
    /// Wakes a subtree that has just gained a scene. Inactive branches are left out and wake
    /// through OnActiveChanged.
    /// </summary>
    internal static void OnEnteredScene(Node node)
    {
        foreach (var n in ActiveSubtree(node))
            foreach (var c in n.ComponentList.ToArray())
                if (!c.Awoken && !c.IsDestroyed) OnComponentAdded(c);
    }

    private static void Wake(Component c)
    {
        c.Awoken = true;
        Invoke(c, static x => x.Awake());
        // Checked afresh because Awake may have destroyed, disabled or already enabled the
        // component.
        if (!c.IsDestroyed && c.Enabled && c.Node.ActiveInHierarchy && !c.EnableCalled) Enable(c);
    }

    private static void Enable(Component c)
    {
        c.EnableCalled = true;
        // Being listed this early is harmless: ForEach passes over the component until its Start
        // has run.
        Register(c);
        if (!c.Started && !c.InStartQueue)
        {
            c.InStartQueue = true;
            S.StartQueue.Add(c);
        }
        Invoke(c, static x => x.OnEnable());
    }

    private static void Disable(Component c)
    {
        // Pairs each OnDisable with an earlier OnEnable, so callers may pass components that were
        // never enabled.
        if (!c.EnableCalled) return;
        c.EnableCalled = false;
        Unregister(c);
        Invoke(c, static x => x.OnDisable());
    }

    internal static void OnComponentEnabledChanged(Component c)
    {
        if (!c.Awoken || c.IsDestroyed) return;
        if (c.Enabled && c.Node.ActiveInHierarchy) { if (!c.EnableCalled) Enable(c); }
        else Disable(c);
    }

    internal static void OnActiveChanged(Node node, bool nowActive)
    {
        if (node.Scene == null) return;
        if (nowActive)
        {
            var s = S;
            // Inside a construction scope components not yet awake join the queue, while those
            // already awake are enabled at once.
            if (s.Construction > 0)
            {
                foreach (var n in ActiveSubtree(node))
                    foreach (var c in n.ComponentList)
                        if (!c.Awoken) s.ConstructionQueue.Add(c);
                        else if (c.Enabled && !c.EnableCalled) Enable(c);
                return;
            }
            foreach (var n in ActiveSubtree(node))
                foreach (var c in n.ComponentList.ToArray())
                {
                    // Looked at again for each component, since the callbacks of an earlier one
                    // may have destroyed it or switched the node off.
                    if (c.IsDestroyed || !n.ActiveInHierarchy) continue;
                    if (!c.Awoken) Wake(c);
                    else if (c.Enabled && !c.EnableCalled) Enable(c);
                }
        }
        else
        {
            foreach (var n in node.SelfAndDescendants().ToArray())
            {
                foreach (var c in n.ComponentList.ToArray()) Disable(c);
                Routines.StopAllOn(n);
            }
        }
    }

    /// <summary>
    /// Yields the node and its active descendants, parents first. A node that is switched off hides
    /// its whole branch; the ancestors of the starting node are not looked at.
    /// </summary>
    private static IEnumerable<Node> ActiveSubtree(Node node)
    {
        if (!node.ActiveSelf) yield break;
        yield return node;
        foreach (var ch in node.ChildList.ToArray())
            foreach (var d in ActiveSubtree(ch))
                yield return d;
    }

    // which frame methods a component type overrides: facts about the type, so every world shares them
    private static readonly ConcurrentDictionary<Type, (bool U, bool L, bool F)> s_overrides = new();

    private static (bool U, bool L, bool F) Overrides(Type t)
    {
        if (s_overrides.TryGetValue(t, out var o)) return o;
        const BindingFlags bf = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Reflection returns the most derived declaration, so a declaring type other than
        // Component means an override, inherited ones included. A type that overrides just Update
        // gives (true, false, false) and takes up no place in the other lists.
        bool Has(string name) => t.GetMethod(name, bf, Type.EmptyTypes)?.DeclaringType != typeof(Component);
        o = (Has(nameof(Component.Update)), Has(nameof(Component.LateUpdate)), Has(nameof(Component.FixedUpdate)));
        s_overrides[t] = o;
        return o;
    }

    private static void Register(Component c)
    {
        var (u, l, f) = Overrides(c.GetType());
        if (!u && !l && !f) return;
        var s = S;
        if (u && c.UpdateSlot < 0) { c.UpdateSlot = s.Update.Count; s.Update.Add(c); }
        if (l && c.LateUpdateSlot < 0) { c.LateUpdateSlot = s.Late.Count; s.Late.Add(c); }
        if (f && c.FixedUpdateSlot < 0) { c.FixedUpdateSlot = s.Fixed.Count; s.Fixed.Add(c); }
    }

    private static void Unregister(Component c)
    {
        if (c.UpdateSlot < 0 && c.LateUpdateSlot < 0 && c.FixedUpdateSlot < 0) return;
        var s = S;
        // Leaves a hole instead of removing the entry: removal would shift the slots of later
        // components and make a running ForEach skip one. Compact closes the holes between phases.
        if (c.UpdateSlot >= 0) { s.Update[c.UpdateSlot] = null; c.UpdateSlot = -1; s.NeedsCompact = true; }
        if (c.LateUpdateSlot >= 0) { s.Late[c.LateUpdateSlot] = null; c.LateUpdateSlot = -1; s.NeedsCompact = true; }
        if (c.FixedUpdateSlot >= 0) { s.Fixed[c.FixedUpdateSlot] = null; c.FixedUpdateSlot = -1; s.NeedsCompact = true; }
    }

    private static void Compact()
    {
        var s = S;
        if (!s.NeedsCompact) return;
        s.NeedsCompact = false;
        CompactList(s.Update, static (c, i) => c.UpdateSlot = i);
        CompactList(s.Late, static (c, i) => c.LateUpdateSlot = i);
        CompactList(s.Fixed, static (c, i) => c.FixedUpdateSlot = i);
        RenderRegistry.Prune();
    }

    private static void CompactList(List<Component?> list, Action<Component, int> setSlot)
    {
        // Moves live entries down in order and renumbers them: [A, null, B] becomes [A, B], with
        // B's slot going from 2 to 1.
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c == null) continue;
            list[w] = c;
            setSlot(c, w);
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }

    internal static void Invoke(Component c, Action<Component> call)
    {
        // An exception from one component is logged and stops here, so the remaining components
        // still get their call.
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    /// <summary>Components that currently receive Update (for diagnostics and benchmarks).</summary>
    public static int UpdatingComponentCount => S.Update.Count(c => c != null);
}
