using System.Reflection;

namespace Pellun.Engine;

/// <summary>
/// The runtime: scenes, component lifecycle, the per-frame lists and deferred destruction.
/// Frame order: starts, physics steps with contacts, UI input, Update, routines, tweens, animation,
/// LateUpdate; then (after drawing) end-of-frame routines, deferred destruction and background loads.
/// </summary>
public static class EngineCore
{
    private static Scene s_active = new("Untitled", -1);
    private static Scene s_persistent = new("DontDestroyOnLoad", -2);
    private static readonly List<Component?> s_update = new();
    private static readonly List<Component?> s_late = new();
    private static readonly List<Component?> s_fixed = new();
    private static List<Component> s_startQueue = new();
    private static List<Component> s_startBatch = new();
    private static readonly List<Component> s_constructionQueue = new();
    private static readonly List<Node> s_destroyNodes = new();
    private static readonly List<Component> s_destroyComponents = new();
    private static readonly List<(double At, Node? N, Component? C)> s_timedDestroy = new();
    private static readonly Dictionary<Type, (bool U, bool L, bool F)> s_overrides = new();
    private static int s_construction;
    private static int s_assetScope;
    private static bool s_needsCompact;
    private static double s_fixedAccumulator;

    public static Scene ActiveScene => s_active;
    public static Scene PersistentScene => s_persistent;

    /// <summary>Most fixed physics steps one frame may run.</summary>
    public static int MaxFixedStepsPerFrame { get; set; } = 4;

    /// <summary>Raised when the application asked to quit (Application.Quit).</summary>
    public static bool QuitRequested { get; internal set; }

    public static IEnumerable<Scene> LoadedScenes
    {
        get
        {
            yield return s_active;
            yield return s_persistent;
        }
    }

    // ------------------------------------------------------------ scopes

    private sealed class Scope : IDisposable
    {
        private readonly Action _end;
        private bool _done;
        public Scope(Action end) => _end = end;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            _end();
        }
    }

    /// <summary>While open, new components are queued and wake together when the outermost scope closes.</summary>
    public static IDisposable Construction()
    {
        s_construction++;
        return new Scope(() =>
        {
            if (--s_construction == 0) FlushConstruction();
        });
    }

    /// <summary>While open, new root nodes belong to no scene: they are template assets that never wake.</summary>
    public static IDisposable AssetScope()
    {
        s_assetScope++;
        return new Scope(() => s_assetScope--);
    }

    internal static Scene? SceneForNewNode() => s_assetScope > 0 ? null : s_active;

    private static void FlushConstruction()
    {
        while (s_constructionQueue.Count > 0)
        {
            var batch = s_constructionQueue.ToArray();
            s_constructionQueue.Clear();
            foreach (var c in batch)
            {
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
        if (s_construction > 0)
        {
            s_constructionQueue.Add(c);
            return;
        }
        if (c.Node.ActiveInHierarchy) Wake(c);
    }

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
        if (!c.IsDestroyed && c.Enabled && c.Node.ActiveInHierarchy && !c.EnableCalled) Enable(c);
    }

    private static void Enable(Component c)
    {
        c.EnableCalled = true;
        Register(c);
        if (!c.Started && !c.InStartQueue)
        {
            c.InStartQueue = true;
            s_startQueue.Add(c);
        }
        Invoke(c, static x => x.OnEnable());
    }

    private static void Disable(Component c)
    {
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
            if (s_construction > 0)
            {
                foreach (var n in ActiveSubtree(node))
                    foreach (var c in n.ComponentList)
                        if (!c.Awoken) s_constructionQueue.Add(c);
                        else if (c.Enabled && !c.EnableCalled) Enable(c);
                return;
            }
            foreach (var n in ActiveSubtree(node))
                foreach (var c in n.ComponentList.ToArray())
                {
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

    private static IEnumerable<Node> ActiveSubtree(Node node)
    {
        if (!node.ActiveSelf) yield break;
        yield return node;
        foreach (var ch in node.ChildList.ToArray())
            foreach (var d in ActiveSubtree(ch))
                yield return d;
    }

    private static (bool U, bool L, bool F) Overrides(Type t)
    {
        if (s_overrides.TryGetValue(t, out var o)) return o;
        const BindingFlags bf = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        bool Has(string name) => t.GetMethod(name, bf, Type.EmptyTypes)?.DeclaringType != typeof(Component);
        o = (Has(nameof(Component.Update)), Has(nameof(Component.LateUpdate)), Has(nameof(Component.FixedUpdate)));
        s_overrides[t] = o;
        return o;
    }

    private static void Register(Component c)
    {
        var (u, l, f) = Overrides(c.GetType());
        if (u && c.UpdateSlot < 0) { c.UpdateSlot = s_update.Count; s_update.Add(c); }
        if (l && c.LateUpdateSlot < 0) { c.LateUpdateSlot = s_late.Count; s_late.Add(c); }
        if (f && c.FixedUpdateSlot < 0) { c.FixedUpdateSlot = s_fixed.Count; s_fixed.Add(c); }
    }

    private static void Unregister(Component c)
    {
        if (c.UpdateSlot >= 0) { s_update[c.UpdateSlot] = null; c.UpdateSlot = -1; s_needsCompact = true; }
        if (c.LateUpdateSlot >= 0) { s_late[c.LateUpdateSlot] = null; c.LateUpdateSlot = -1; s_needsCompact = true; }
        if (c.FixedUpdateSlot >= 0) { s_fixed[c.FixedUpdateSlot] = null; c.FixedUpdateSlot = -1; s_needsCompact = true; }
    }

    private static void Compact()
    {
        if (!s_needsCompact) return;
        s_needsCompact = false;
        CompactList(s_update, static (c, i) => c.UpdateSlot = i);
        CompactList(s_late, static (c, i) => c.LateUpdateSlot = i);
        CompactList(s_fixed, static (c, i) => c.FixedUpdateSlot = i);
        RenderRegistry.Prune();
    }

    private static void CompactList(List<Component?> list, Action<Component, int> setSlot)
    {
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
    public static int UpdatingComponentCount => s_update.Count(c => c != null);

    // ------------------------------------------------------------ frame

    /// <summary>Runs the first half of a frame (everything up to drawing).</summary>
    public static void BeginFrame(float unscaledDelta)
    {
        if (unscaledDelta < 0f) unscaledDelta = 0f;
        Time.UnscaledDeltaTime = unscaledDelta;
        float scaled = MathF.Min(unscaledDelta, Time.MaximumDeltaTime) * Time.TimeScale;
        Time.DeltaTime = scaled;
        Time.FrameCount++;
        Time.TimeExact += scaled;
        Time.UnscaledTimeExact += unscaledDelta;
        Input.BeginFrame();

        long ts = EngineProfiler.Start();
        RunStarts();
        EngineProfiler.Stop("[starts]", ts);

        // physics
        s_fixedAccumulator += scaled;
        int steps = 0;
        float fdt = Time.FixedDeltaTime;
        while (s_fixedAccumulator + 1e-7 >= fdt && steps < MaxFixedStepsPerFrame)
        {
            s_fixedAccumulator -= fdt;
            steps++;
            Time.InFixedStep = true;
            float saved = Time.DeltaTime;
            Time.DeltaTime = fdt;
            ForEach(s_fixed, static c => c.FixedUpdate(), "FixedUpdate");
            long p0 = EngineProfiler.Start();
            PhysicsWorld.Step(fdt);
            EngineProfiler.Stop("[physics]", p0);
            Time.DeltaTime = saved;
            Time.InFixedStep = false;
            Routines.RunAfterFixed();
        }
        if (steps == MaxFixedStepsPerFrame && s_fixedAccumulator > fdt) s_fixedAccumulator = 0;
        RunStarts();

        long t0 = EngineProfiler.Start();
        UiSystem.ProcessInput();
        EngineProfiler.Stop("[ui input]", t0);
        ForEach(s_update, static c => c.Update(), "Update");
        t0 = EngineProfiler.Start();
        NavMesh.RunQueuedSearches();
        EngineProfiler.Stop("[path searches]", t0);
        t0 = EngineProfiler.Start();
        Routines.RunFramePhase();
        EngineProfiler.Stop("[routines]", t0);
        t0 = EngineProfiler.Start();
        TweenRunner.Update();
        EngineProfiler.Stop("[tweens]", t0);
        t0 = EngineProfiler.Start();
        AnimationSystem.Update();
        EngineProfiler.Stop("[animation]", t0);
        ForEach(s_late, static c => c.LateUpdate(), "LateUpdate");
        t0 = EngineProfiler.Start();
        AudioSystem.Update();
        Compact();
        EngineProfiler.Stop("[audio, compact]", t0);
    }

    /// <summary>Runs the second half of a frame (after drawing).</summary>
    public static void EndFrame()
    {
        long t0 = EngineProfiler.Start();
        Routines.RunEndOfFrame();
        ProcessTimedDestroy();
        FlushDestroy();
        SceneManager.ProcessPending();
        Input.EndFrame();
        Compact();
        EngineProfiler.Stop("[end of frame]", t0);
    }

    /// <summary>One whole frame without drawing.</summary>
    public static void Frame(float unscaledDelta)
    {
        long t0 = EngineProfiler.Start();
        BeginFrame(unscaledDelta);
        EndFrame();
        EngineProfiler.Stop("[frame]", t0);
    }

    private static void RunStarts()
    {
        int guard = 0;
        while (s_startQueue.Count > 0 && guard++ < 64)
        {
            // the queue's two lists take turns: starting a batch allocates nothing
            var batch = s_startQueue;
            s_startQueue = s_startBatch;
            s_startBatch = batch;
            bool profile = EngineProfiler.Enabled;
            for (int i = 0; i < batch.Count; i++)
            {
                var c = batch[i];
                c.InStartQueue = false;
                if (c.Started || c.IsDestroyed) continue;
                if (!c.EnableCalled) continue; // starts when enabled again
                c.Started = true;
                long t = profile ? EngineProfiler.Start() : 0;
                Invoke(c, static x => x.Start());
                if (profile) EngineProfiler.Stop(EngineProfiler.NameOf(c.GetType(), "Start"), t);
            }
            batch.Clear();
        }
    }

    private static void ForEach(List<Component?> list, Action<Component> call, string phase)
    {
        int n = list.Count;
        bool profile = EngineProfiler.Enabled;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var c = list[i];
            if (c == null || !c.Started || c.IsDestroyed || !c.EnableCalled) continue;
            if (!profile)
            {
                Invoke(c, call);
                continue;
            }
            long t = EngineProfiler.Start();
            Invoke(c, call);
            EngineProfiler.Stop(EngineProfiler.NameOf(c.GetType(), phase), t);
        }
    }

    // ------------------------------------------------------------ application events

    public static void SendApplicationPause(bool paused)
    {
        foreach (var c in AllLiveComponents().ToArray())
            if (c.Awoken && c.Node.ActiveInHierarchy) Invoke(c, x => x.OnApplicationPause(paused));
    }

    public static void SendApplicationQuit()
    {
        foreach (var c in AllLiveComponents().ToArray())
            if (c.Awoken && c.Node.ActiveInHierarchy) Invoke(c, static x => x.OnApplicationQuit());
    }

    // ------------------------------------------------------------ destruction

    internal static void Destroy(Node? node, float delay)
    {
        if (node == null || node.IsDestroyed) return;
        if (delay > 0f) { s_timedDestroy.Add((Time.TimeExact + delay, node, null)); return; }
        if (node.DestroyPending) return;
        node.DestroyPending = true;
        s_destroyNodes.Add(node);
    }

    internal static void DestroyComponent(Component? c, float delay)
    {
        if (c == null || c.IsDestroyed) return;
        if (delay > 0f) { s_timedDestroy.Add((Time.TimeExact + delay, null, c)); return; }
        if (c.DestroyPending) return;
        c.DestroyPending = true;
        s_destroyComponents.Add(c);
    }

    private static void ProcessTimedDestroy()
    {
        for (int i = s_timedDestroy.Count - 1; i >= 0; i--)
        {
            var e = s_timedDestroy[i];
            if (Time.TimeExact + 1e-6 < e.At) continue;
            s_timedDestroy.RemoveAt(i);
            if (e.N != null) Destroy(e.N, 0f);
            if (e.C != null) DestroyComponent(e.C, 0f);
        }
    }

    private static void FlushDestroy()
    {
        while (s_destroyComponents.Count > 0 || s_destroyNodes.Count > 0)
        {
            var cs = s_destroyComponents.ToArray();
            s_destroyComponents.Clear();
            foreach (var c in cs) DestroyComponentNow(c);
            var ns = s_destroyNodes.ToArray();
            s_destroyNodes.Clear();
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

    // ------------------------------------------------------------ scenes

    internal static void MakePersistent(Node node)
    {
        var root = node.Root;
        if (root.RootScene == null || root.RootScene == s_persistent) return;
        root.RootScene.RootList.RemoveReference(root);
        root.RootScene = s_persistent;
        s_persistent.RootList.Add(root);
    }

    internal static void UnloadActiveScene()
    {
        foreach (var root in s_active.RootList.ToArray()) DestroyNodeNow(root);
        s_active.RootList.Clear();
        s_active.IsLoaded = false;
    }

    internal static Scene BeginScene(string name, int buildIndex)
    {
        s_active = new Scene(name, buildIndex);
        return s_active;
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
        string first = p[..slash], rest = p[(slash + 1)..];
        foreach (var n in ActiveNodes())
        {
            if (n.Name != first) continue;
            var hit = n.FindChild(rest);
            if (hit != null && hit.ActiveInHierarchy) return hit;
        }
        return null;
    }

    // nodes by tag (all but "Untagged"), so that a lookup need not walk the whole scene; the walk in scene
    // order still decides between several live candidates
    private static readonly Dictionary<string, List<Node>> s_tagged = new(StringComparer.Ordinal);
    private const string NoTag = "Untagged";

    internal static void OnRetag(Node node, string? old, string? now)
    {
        if (old != null && old != NoTag && s_tagged.TryGetValue(old, out var was))
        {
            // each node knows its place in its tag's list: taking it out swaps the last one in
            int slot = node.TagSlot;
            if (slot >= 0 && slot < was.Count && was[slot] == node)
            {
                var last = was[^1];
                was[slot] = last;
                last.TagSlot = slot;
                was.RemoveAt(was.Count - 1);
            }
            else was.Remove(node);
        }
        node.TagSlot = -1;
        if (now == null || now == NoTag) return;
        if (!s_tagged.TryGetValue(now, out var list)) s_tagged[now] = list = new List<Node>();
        node.TagSlot = list.Count;
        list.Add(node);
    }

    private static bool InLoadedScene(Node n)
    {
        if (n.IsDestroyed || !n.ActiveInHierarchy) return false;
        var scene = n.Scene;
        return scene == s_active || scene == s_persistent;
    }

    /// <summary>Live candidates with the tag in the loaded scenes (destroyed nodes leave the index as they go).</summary>
    private static int CountTagged(string tag, out Node? only)
    {
        only = null;
        if (!s_tagged.TryGetValue(tag, out var list)) return 0;
        int count = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var n = list[i];
            if (!InLoadedScene(n)) continue;
            if (++count == 1) only = n;
        }
        return count;
    }

    internal static bool HasTagged(string tag) => tag == NoTag || CountTagged(tag, out _) > 0;

    internal static Node? FindFirstWithTag(string tag)
    {
        if (tag == NoTag) return FindAllWithTag(tag).FirstOrDefault();
        int count = CountTagged(tag, out var only);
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

    // ------------------------------------------------------------ reset

    /// <summary>Forgets every scene, node, routine and queued work; for tests and fresh starts.</summary>
    public static void Reset(bool keepSceneBuilders = false)
    {
        foreach (var s in LoadedScenes)
            foreach (var r in s.RootList.ToArray())
                foreach (var n in r.SelfAndDescendants())
                {
                    n.IsDestroyed = true;
                    foreach (var c in n.ComponentList) c.IsDestroyed = true;
                }
        s_active = new Scene("Untitled", -1);
        s_persistent = new Scene("DontDestroyOnLoad", -2);
        s_update.Clear(); s_late.Clear(); s_fixed.Clear();
        s_startQueue.Clear(); s_startBatch.Clear(); s_constructionQueue.Clear();
        s_tagged.Clear();
        s_destroyNodes.Clear(); s_destroyComponents.Clear(); s_timedDestroy.Clear();
        s_construction = 0; s_assetScope = 0; s_needsCompact = false; s_fixedAccumulator = 0;
        QuitRequested = false;
        Routines.Reset();
        Time.Reset();
        SceneManager.Reset(keepSceneBuilders);
        PhysicsWorld.Reset();
        TweenRunner.Reset();
        UiSystem.Reset();
        AnimationSystem.Reset();
        AudioSystem.Reset();
        Input.Reset();
        Resources.ClearCache();
    }
}
