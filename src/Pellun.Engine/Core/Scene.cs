namespace Pellun.Engine;

/// <summary>A loaded scene: its root nodes.</summary>
public sealed class Scene
{
    internal List<Node> RootList { get; } = new();

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; } = true;
    /// <summary>
    /// A live view of the list, not a snapshot: it changes as root nodes come and go.
    /// </summary>
    public IReadOnlyList<Node> RootNodes => RootList;

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public override string ToString() => $"Scene({Name}, {BuildIndex})";
}

/// <summary>Progress of a background scene load.</summary>
public sealed class SceneLoadOperation : YieldInstruction
{
    internal int FramesLeft { get; set; }
    internal int BuildIndex { get; set; }
    internal Action<SceneLoadOperation>? Handlers { get; set; }

    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }

    /// <summary>Called once when the scene has been loaded (at once if it already has).</summary>
    public event Action<SceneLoadOperation> Completed
    {
        add
        {
            // Handlers have already been run and dropped by then, so a late subscriber is called
            // directly instead of being stored.
            if (IsDone) value(this);
            else Handlers += value;
        }
        remove => Handlers -= value;
    }
}

/// <summary>Scenes by build index. Each scene is a registered builder that creates its nodes.</summary>
public static class SceneManager
{
    private sealed class State
    {
        public readonly Dictionary<int, (string Name, Action Build)> Builders = new();
        public readonly List<SceneLoadOperation> Pending = new();
        public Action<Scene>? SceneLoaded, SceneBuilding;
    }

    private static readonly WorldLocal<State> s_state = new();
    private static State S => s_state.Value;

    public static Scene ActiveScene => EngineCore.ActiveScene;

    /// <summary>The scene that holds nodes kept alive across loads.</summary>
    public static Scene PersistentScene => EngineCore.PersistentScene;

    public static event Action<Scene>? SceneLoaded
    {
        add => S.SceneLoaded += value;
        remove => S.SceneLoaded -= value;
    }

    /// <summary>Raised when a scene is about to be built: the old scene is gone, none of the new one's nodes exist yet.</summary>
    public static event Action<Scene>? SceneBuilding
    {
        add => S.SceneBuilding += value;
        remove => S.SceneBuilding -= value;
    }

    public static void Register(int buildIndex, string name, Action build)
    {
        ArgumentNullException.ThrowIfNull(build);
        // Registering an index again replaces its builder, also for a queued load, which looks the
        // builder up only when it runs.
        S.Builders[buildIndex] = (name, build);
    }

    public static bool IsRegistered(int buildIndex) => S.Builders.ContainsKey(buildIndex);

    public static int SceneCount => S.Builders.Count;

    /// <summary>Replaces the active scene at once; persistent nodes stay.</summary>
    public static void LoadScene(int buildIndex)
    {
        if (!S.Builders.TryGetValue(buildIndex, out var entry))
            throw new ArgumentException($"No scene is registered under build index {buildIndex}.", nameof(buildIndex));
        EngineCore.UnloadActiveScene();
        var scene = EngineCore.BeginScene(entry.Name, buildIndex);
        S.SceneBuilding?.Invoke(scene);
        using (EngineCore.Construction())
            entry.Build();
        S.SceneLoaded?.Invoke(scene);
    }

    /// <summary>Loads a scene over the next frames; the old scene goes when the new one is ready.</summary>
    public static SceneLoadOperation LoadSceneAsync(int buildIndex, Action<SceneLoadOperation>? completed = null)
    {
        var s = S;
        if (!s.Builders.ContainsKey(buildIndex))
            throw new ArgumentException($"No scene is registered under build index {buildIndex}.", nameof(buildIndex));
        // Two ProcessPending calls: the first brings Progress to 0.45, the second to 0.9 and then
        // runs the complete load, ending at 1. Nothing is built before that second call.
        var op = new SceneLoadOperation { BuildIndex = buildIndex, FramesLeft = 2 };
        if (completed != null) op.Handlers += completed;
        s.Pending.Add(op);
        return op;
    }

    internal static void ProcessPending()
    {
        var pending = S.Pending;
        if (pending.Count == 0) return;
        // Works on a copy, since the queue shrinks here and a builder or handler may queue another
        // load; that one is first counted in the next call.
        foreach (var op in pending.ToArray())
        {
            op.FramesLeft--;
            op.Progress = Math.Min(0.9f, op.Progress + 0.45f);
            if (op.FramesLeft > 0) continue;
            // Taken off the queue first, so a load that throws is not tried again.
            pending.Remove(op);
            LoadScene(op.BuildIndex);
            op.Progress = 1f;
            // Set before the handlers run, so one that subscribes again during the callback is
            // called at once and not lost.
            op.IsDone = true;
            var h = op.Handlers;
            op.Handlers = null;
            h?.Invoke(op);
        }
    }
}
