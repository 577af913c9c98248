using System.Reflection;

namespace Pellun.Engine;

/// <summary>
/// The runtime: scenes, component lifecycle, the per-frame lists and deferred destruction.
/// Frame order: starts, physics steps with contacts, UI input, Update, routines, tweens, animation,
/// LateUpdate; then (after drawing) end-of-frame routines, deferred destruction and background loads.
/// This file holds the state and the reset; lifecycle, frame phases, destruction and scenes have files of their own.
/// </summary>
public static partial class EngineCore
{
    // a world's end leaves its nodes and components destroyed: one kept elsewhere reads as gone
    private sealed class State : IDisposable
    {
        public Scene Active = new("Untitled", -1);
        public Scene Persistent = new("DontDestroyOnLoad", -2);
        public readonly List<Component?> Update = new();
        public readonly List<Component?> Late = new();
        public readonly List<Component?> Fixed = new();
        public List<Component> StartQueue = new();
        public List<Component> StartBatch = new();
        public readonly List<Component> ConstructionQueue = new();
        public readonly List<Node> DestroyNodes = new();
        public readonly List<Component> DestroyComponents = new();
        public readonly List<(double At, Node? N, Component? C)> TimedDestroy = new();
        // nodes by tag (all but "Untagged"), so that a lookup need not walk the whole scene; the walk in scene
        // order still decides between several live candidates
        public readonly Dictionary<string, List<Node>> Tagged = new(StringComparer.Ordinal);
        public int Construction;
        public int AssetScope;
        public bool NeedsCompact;
        public double FixedAccumulator;
        public int MaxFixedStepsPerFrame = 4;
        public bool QuitRequested;

        public void Dispose()
        {
            foreach (var scene in new[] { Active, Persistent })
                foreach (var r in scene.RootList.ToArray())
                    MarkDestroyed(r);
        }
    }

    private static void MarkDestroyed(Node root)
    {
        foreach (var n in root.SelfAndDescendants())
        {
            n.IsDestroyed = true;
            foreach (var c in n.ComponentList) c.IsDestroyed = true;
        }
    }

    private static readonly WorldLocal<State> s_state = new();
    private static State S => s_state.Value;

    public static Scene ActiveScene => S.Active;
    public static Scene PersistentScene => S.Persistent;

    /// <summary>Most fixed physics steps one frame may run.</summary>
    public static int MaxFixedStepsPerFrame { get => S.MaxFixedStepsPerFrame; set => S.MaxFixedStepsPerFrame = value; }

    /// <summary>Raised when the application asked to quit (Application.Quit).</summary>
    public static bool QuitRequested { get => S.QuitRequested; internal set => S.QuitRequested = value; }

    public static IEnumerable<Scene> LoadedScenes
    {
        get
        {
            var s = S;
            yield return s.Active;
            yield return s.Persistent;
        }
    }

    // ------------------------------------------------------------ reset
}
