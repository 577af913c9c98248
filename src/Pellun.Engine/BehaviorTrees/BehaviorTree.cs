/*
 * Runs a private copy of a behaviour tree and publishes its latest result in Status. Assigning
 * ExternalBehavior discards the old tree, builds tasks and variables from the asset and wakes the
 * tasks; Update then ticks the root. The first tick saves the starting values, and a result other
 * than Running marks the tree complete, after which ticks do nothing unless RestartWhenComplete is
 * set. Physics contacts reach the running tasks outside that tick path.
 */
using System.Reflection;

namespace Pellun.Engine;

/// <summary>
/// Runs a behaviour tree on its node, one tick per frame while enabled.
/// </summary>
public sealed class BehaviorTree : Component
{
    private BehaviorTreeAsset? _asset;
    private BtTask? _root;
    private readonly Dictionary<string, SharedVariable> _vars = new(StringComparer.Ordinal);
    private List<(BtTask Task, FieldInfo Field, object? Value)>? _fieldSnapshot;
    private List<(SharedVariable Var, object? Value)>? _varSnapshot;
    private bool _complete;
    private bool _ticking;
    private BehaviorTreeAsset? _pendingTree;
    /// <summary>
    /// Kept apart from _pendingTree because null is a valid request: it means switching to no tree.
    /// </summary>
    private bool _hasPendingTree;
    private bool _treeStarted;

    /// <summary>When disabled, keep the tree's place and go on from there when enabled again.</summary>
    public bool PauseWhenDisabled = true;
    /// <summary>Start the tree over when it completes.</summary>
    public bool RestartWhenComplete;
    /// <summary>On a restart, put shared variables and tasks' public fields back to their first-start values.</summary>
    public bool ResetValuesOnRestart;

    private sealed class Shared
    {
        public Random Random = new(12345);
    }

    private static readonly WorldLocal<Shared> s_shared = new();

    /// <summary>Random source for random composites (each world has its own, seeded alike).</summary>
    public static Random SharedRandom { get => s_shared.Value.Random; set => s_shared.Value.Random = value; }
    internal Random Random => s_shared.Value.Random;

    public BtStatus Status { get; private set; } = BtStatus.Inactive;
    public int Restarts { get; private set; }
    public BtTask? Root => _root;
    public IReadOnlyDictionary<string, SharedVariable> Variables => _vars;

    /// <summary>The tree this runner executes; setting it builds a fresh copy and starts over.</summary>
    public BehaviorTreeAsset? ExternalBehavior
    {
        get => _asset;
        set
        {
            _root?.Abort();
            _asset = value;
            _vars.Clear();
            _root = null;
            _fieldSnapshot = null;
            _varSnapshot = null;
            _complete = false;
            _treeStarted = false;
            Status = BtStatus.Inactive;
            if (value?.root == null) return;
            try
            {
                _root = value.Build(this, _vars);
            }
            catch (InvalidDataException e)
            {
                throw new InvalidDataException($"Behaviour tree '{value.name}': {e.Message}", e);
            }
            // Tasks wake only once _root is set and the whole tree exists, so OnAwake can already
            // look up variables and other tasks through its owner.
            foreach (var t in _root.SelfAndDescendants()) t.OnAwake();
        }
    }

    /// <summary>Swaps the tree; during a tick the swap waits until the tick is over.</summary>
    public void SwitchTree(BehaviorTreeAsset? asset)
    {
        // Tasks of the current tree are still on the call stack here, so replacing it now would
        // abort them midway. If several swaps are asked for in one tick, the last one wins.
        if (_ticking)
        {
            _pendingTree = asset;
            _hasPendingTree = true;
            return;
        }
        ExternalBehavior = asset;
    }

    public SharedVariable? GetVariable(string name) => _vars.TryGetValue(name, out var v) ? v : null;

    /// <summary>
    /// An unknown name is ignored. The value must have the variable's exact type: a boxed int 1
    /// given to a Float variable throws, because unboxing does not convert.
    /// </summary>
    public void SetVariableValue(string name, object? value)
    {
        if (_vars.TryGetValue(name, out var v)) v.BoxedValue = value;
    }

    public IEnumerable<BtTask> AllTasks => _root?.SelfAndDescendants() ?? Enumerable.Empty<BtTask>();

    public T? FindTask<T>() where T : BtTask => AllTasks.OfType<T>().FirstOrDefault();

    protected internal override void OnDisable()
    {
        // When pausing, nothing is touched, so running tasks resume where they were. Otherwise the
        // next tick enters at the root again, but variables keep their current values.
        if (!PauseWhenDisabled)
        {
            _root?.Abort();
            _complete = false;
            _treeStarted = false;
            Status = BtStatus.Inactive;
        }
    }

    protected internal override void Update() => Tick();

    /// <summary>One tick of the tree (the engine calls it every frame).</summary>
    public void Tick()
    {
        if (_root == null) return;
        if (_complete)
        {
            if (!RestartWhenComplete) return;
            Restart();
        }
        if (!_treeStarted)
        {
            _treeStarted = true;
            // Taken at the first tick rather than at build, so values set in between count as
            // starting values. A start after a disable keeps the existing snapshot.
            if (_fieldSnapshot == null) TakeSnapshot();
        }
        _ticking = true;
        try
        {
            Status = _root.Tick();
            if (Status != BtStatus.Running) _complete = true;
        }
        finally
        {
            _ticking = false;
        }
        if (_hasPendingTree)
        {
            // Cleared before the setter runs, since a failed build throws out of it and would
            // leave a stale request to replace a tree assigned later.
            _hasPendingTree = false;
            ExternalBehavior = _pendingTree;
            _pendingTree = null;
        }
    }

    private void Restart()
    {
        // Aborting comes before the restore, so anything a task writes in OnEnd is overwritten by
        // the saved values.
        _root!.Abort();
        _complete = false;
        Restarts++;
        if (ResetValuesOnRestart) RestoreSnapshot();
    }

    private void TakeSnapshot()
    {
        _fieldSnapshot = new();
        foreach (var t in _root!.SelfAndDescendants())
            foreach (var fi in t.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
            {
                if (fi.DeclaringType == typeof(ParentTask)) continue; // the children list is structure, not a setting
                // For reference types this saves only the reference. A shared variable's content
                // is therefore saved separately below.
                _fieldSnapshot.Add((t, fi, fi.GetValue(t)));
            }
        _varSnapshot = new();
        // A variable declared by the tree and bound by two tasks turns up three times here but is
        // saved once. Variables holding literal field values are found only through the task
        // fields.
        var seen = new HashSet<SharedVariable>(ReferenceEqualityComparer.Instance);
        foreach (var v in _vars.Values.Concat(_fieldSnapshot.Select(f => f.Value).OfType<SharedVariable>()))
            if (seen.Add(v)) _varSnapshot.Add((v, v.BoxedValue));
    }

    private void RestoreSnapshot()
    {
        if (_fieldSnapshot == null || _varSnapshot == null) return;
        foreach (var (t, fi, v) in _fieldSnapshot) fi.SetValue(t, v);
        foreach (var (sv, v) in _varSnapshot) sv.BoxedValue = v;
    }

    protected internal override void OnCollisionEnter(Collision collision)
    {
        if (_root == null || !IsActiveAndEnabled) return;
        // The copy keeps the loop valid if a handler changes the tree. After a swap the old tasks
        // are aborted, so the Running test skips the rest of them.
        foreach (var t in _root.SelfAndDescendants().ToArray())
            if (t.Running)
            {
                try { t.OnCollisionEnter(collision); }
                catch (Exception e) { EngineLog.Exception(e); }
            }
    }

    protected internal override void OnTriggerEnter(Collider other)
    {
        if (_root == null || !IsActiveAndEnabled) return;
        foreach (var t in _root.SelfAndDescendants().ToArray())
            if (t.Running)
            {
                try { t.OnTriggerEnter(other); }
                catch (Exception e) { EngineLog.Exception(e); }
            }
    }
}
