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
