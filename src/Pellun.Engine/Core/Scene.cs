namespace Pellun.Engine;

/// <summary>A loaded scene: its root nodes.</summary>
public sealed class Scene
{
    internal List<Node> RootList { get; } = new();

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; } = true;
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
            if (IsDone) value(this);
            else Handlers += value;
        }
        remove => Handlers -= value;
    }
}

/// <summary>Scenes by build index. Each scene is a registered builder that creates its nodes.</summary>
public static class SceneManager
{
    private static readonly Dictionary<int, (string Name, Action Build)> s_builders = new();
    private static readonly List<SceneLoadOperation> s_pending = new();

    public static Scene ActiveScene => EngineCore.ActiveScene;

    /// <summary>The scene that holds nodes kept alive across loads.</summary>
    public static Scene PersistentScene => EngineCore.PersistentScene;

    public static event Action<Scene>? SceneLoaded;

    public static void Register(int buildIndex, string name, Action build)
    {
        ArgumentNullException.ThrowIfNull(build);
        s_builders[buildIndex] = (name, build);
    }

    public static bool IsRegistered(int buildIndex) => s_builders.ContainsKey(buildIndex);

    public static int SceneCount => s_builders.Count;

    /// <summary>Replaces the active scene at once; persistent nodes stay.</summary>
    public static void LoadScene(int buildIndex)
    {
        if (!s_builders.TryGetValue(buildIndex, out var entry))
            throw new ArgumentException($"No scene is registered under build index {buildIndex}.", nameof(buildIndex));
        EngineCore.UnloadActiveScene();
        var scene = EngineCore.BeginScene(entry.Name, buildIndex);
        using (EngineCore.Construction())
            entry.Build();
        SceneLoaded?.Invoke(scene);
    }

    /// <summary>Loads a scene over the next frames; the old scene goes when the new one is ready.</summary>
    public static SceneLoadOperation LoadSceneAsync(int buildIndex, Action<SceneLoadOperation>? completed = null)
    {
        if (!s_builders.ContainsKey(buildIndex))
            throw new ArgumentException($"No scene is registered under build index {buildIndex}.", nameof(buildIndex));
        var op = new SceneLoadOperation { BuildIndex = buildIndex, FramesLeft = 2 };
        if (completed != null) op.Handlers += completed;
        s_pending.Add(op);
        return op;
    }

    internal static void ProcessPending()
    {
        if (s_pending.Count == 0) return;
        foreach (var op in s_pending.ToArray())
        {
            op.FramesLeft--;
            op.Progress = Math.Min(0.9f, op.Progress + 0.45f);
            if (op.FramesLeft > 0) continue;
            s_pending.Remove(op);
            LoadScene(op.BuildIndex);
            op.Progress = 1f;
            op.IsDone = true;
            var h = op.Handlers;
            op.Handlers = null;
            h?.Invoke(op);
        }
    }

    internal static void Reset(bool keepBuilders)
    {
        s_pending.Clear();
        SceneLoaded = null;
        if (!keepBuilders) s_builders.Clear();
    }
}
