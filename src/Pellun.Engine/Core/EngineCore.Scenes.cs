/*
 * Moves nodes between the active and the persistent scene, replaces the active scene, and finds
 * nodes by name, tag or component type. The searches walk the active scene first and the
 * persistent one after it, depth first, so the first hit follows scene order. Tag lookups first
 * consult the Tagged index, which OnRetag keeps up to date. Template nodes belong to no scene, so
 * the walks do not reach them.
 */
using System.Reflection;

namespace Pellun.Engine;

// Scenes: persistent nodes, unloading, and the scene-wide searches.
public static partial class EngineCore
{
    // ------------------------------------------------------------ scenes

    internal static void MakePersistent(Node node)
    {
        // The scene is recorded on the root, so the whole tree moves along with the given node. A
        // template's root has no scene and stays as it is.
        var root = node.Root;
        var persistent = S.Persistent;
        if (root.RootScene == null || root.RootScene == persistent) return;
        root.RootScene.RootList.RemoveReference(root);
        root.RootScene = persistent;
        persistent.RootList.Add(root);
    }

    internal static void UnloadActiveScene()
    {
        var active = S.Active;
        // Copied because DestroyNodeNow takes each root out of this list. The nodes go at once,
        // without the end-of-frame queue, and the persistent scene is untouched.
        foreach (var root in active.RootList.ToArray()) DestroyNodeNow(root);
        active.RootList.Clear();
        active.IsLoaded = false;
    }

    internal static Scene BeginScene(string name, int buildIndex)
    {
        // Does not touch the former scene's nodes. UnloadActiveScene works on S.Active, so it can
        // reach the old scene only before this call.
        return S.Active = new Scene(name, buildIndex);
    }

    // ------------------------------------------------------------ search

    /// <summary>Every node of the loaded scenes, depth first, active or not.</summary>
    public static IEnumerable<Node> AllNodes()
    {
        foreach (var s in LoadedScenes)
            foreach (var r in s.RootList.ToArray())
                foreach (var n in r.SelfAndDescendants())
                    yield return n;
    }

    private static IEnumerable<Node> ActiveNodes()
    {
        foreach (var s in LoadedScenes)
            foreach (var r in s.RootList.ToArray())
                foreach (var n in ActiveSubtree(r))
                    yield return n;
    }

    /// <summary>
    /// Lazy, over the live component lists: a caller that runs callbacks has to copy the result
    /// first.
    /// </summary>
    private static IEnumerable<Component> AllLiveComponents()
    {
        foreach (var n in AllNodes())
            foreach (var c in n.ComponentList)
                if (!c.IsDestroyed) yield return c;
    }

    internal static Node? FindActive(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        string p = nameOrPath.TrimStart('/');
        int slash = p.IndexOf('/');
        if (slash < 0)
        {
            foreach (var n in ActiveNodes())
                if (n.Name == p) return n;
            return null;
        }
        // "/A/B/C" is split into "A" and "B/C". The first part may match an active node at any
        // depth, and when its child is missing or inactive the search goes on to the next "A".
        string first = p[..slash], rest = p[(slash + 1)..];
        foreach (var n in ActiveNodes())
        {
            if (n.Name != first) continue;
            var hit = n.FindChild(rest);
            if (hit != null && hit.ActiveInHierarchy) return hit;
        }
        return null;
    }

    private const string NoTag = "Untagged";

    internal static void OnRetag(Node node, string? old, string? now)
    {
        var tagged = S.Tagged;
        if (old != null && old != NoTag && tagged.TryGetValue(old, out var was))
        {
            // each node knows its place in its tag's list: taking it out swaps the last one in
            int slot = node.TagSlot;
            if (slot >= 0 && slot < was.Count && was[slot] == node)
            {
                // Taking A out of [A, B, C] gives [C, B] without shifting the rest. If the node is
                // itself the last entry it is swapped with itself, and its slot is reset below.
                var last = was[^1];
                was[slot] = last;
                last.TagSlot = slot;
                was.RemoveAt(was.Count - 1);
            }
            else was.Remove(node);
        }
        node.TagSlot = -1;
        if (now == null || now == NoTag) return;
        if (!tagged.TryGetValue(now, out var list)) tagged[now] = list = new List<Node>();
        node.TagSlot = list.Count;
        list.Add(node);
    }

    /// <summary>
    /// The index records neither scene nor activity, so each candidate is checked here.
    /// </summary>
    private static bool InLoadedScene(Node n, State s)
    {
        if (n.IsDestroyed || !n.ActiveInHierarchy) return false;
        var scene = n.Scene;
        return scene == s.Active || scene == s.Persistent;
    }

    /// <summary>Live candidates with the tag in the loaded scenes (destroyed nodes leave the index as they go).</summary>
    private static int CountTagged(string tag, out Node? only)
    {
        only = null;
        var s = S;
        if (!s.Tagged.TryGetValue(tag, out var list)) return 0;
        int count = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var n = list[i];
            if (!InLoadedScene(n, s)) continue;
            if (++count == 1) only = n;
        }
        return count;
    }

    /// <summary>
    /// Nodes with the default tag are not indexed, so that tag is answered without a count.
    /// </summary>
    internal static bool HasTagged(string tag) => tag == NoTag || CountTagged(tag, out _) > 0;

    internal static Node? FindFirstWithTag(string tag)
    {
        if (tag == NoTag) return FindAllWithTag(tag).FirstOrDefault();
        int count = CountTagged(tag, out var only);
        // None or one is settled by the index alone. With several, the index order cannot decide,
        // because removals shuffle it, so the scene is walked.
        if (count <= 1) return only;
        return FindAllWithTag(tag).FirstOrDefault();
    }

    internal static IEnumerable<Node> FindAllWithTag(string tag)
    {
        foreach (var n in ActiveNodes())
            if (n.Tag == tag) yield return n;
    }

    /// <summary>First component of type T on an active node of the loaded scenes.</summary>
    public static T? FindObjectOfType<T>() where T : class
    {
        foreach (var n in ActiveNodes())
            foreach (var c in n.ComponentList)
                if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var n in includeInactive ? AllNodes() : ActiveNodes())
            foreach (var c in n.ComponentList)
                if (!c.IsDestroyed && c is T t) list.Add(t);
        return list;
    }
}
