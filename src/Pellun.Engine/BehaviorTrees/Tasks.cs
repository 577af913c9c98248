using System.Numerics;

namespace Pellun.Engine;

public enum BtStatus
{
    Inactive,
    Failure,
    Success,
    Running,
}

/// <summary>A named value of a tree that several tasks can share.</summary>
public abstract class SharedVariable
{
    public string Name { get; set; } = "";
    public abstract object? BoxedValue { get; set; }
}

public abstract class SharedVariable<T> : SharedVariable
{
    public T? Value;

    public override object? BoxedValue
    {
        get => Value;
        set => Value = (T?)value;
    }

    public override string ToString() => $"{Name}={Value}";
}

/// <summary>Shared reference to a scene node.</summary>
public sealed class SharedObject : SharedVariable<Node>
{
    public SharedObject()
    {
    }

    public SharedObject(Node? value) => Value = value;
}

public sealed class SharedVector3 : SharedVariable<Vector3>
{
    public SharedVector3()
    {
    }

    public SharedVector3(Vector3 value) => Value = value;
}

public sealed class SharedFloat : SharedVariable<float>
{
}

public sealed class SharedBool : SharedVariable<bool>
{
}

/// <summary>
/// A node of a behaviour tree. Leaf tasks override OnStart, OnUpdate and the contact hook;
/// public fields are settings (restored on restart when the runner asks), private fields are state.
/// </summary>
public abstract class BtTask
{
    /// <summary>The runner that executes this task.</summary>
    public BehaviorTree Owner { get; internal set; } = null!;
    public Node Node => Owner.Node;
    public string FriendlyName { get; set; } = "";

    internal BtStatus Status = BtStatus.Inactive;
    internal bool Running;

    public T? GetComponent<T>() where T : class => Owner.Node.GetComponent<T>();

    /// <summary>Once, when the tree is built.</summary>
    public virtual void OnAwake() { }

    /// <summary>Each time the task begins to run.</summary>
    public virtual void OnStart() { }

    public virtual BtStatus OnUpdate() => BtStatus.Success;

    /// <summary>When the task finishes or is aborted.</summary>
    public virtual void OnEnd() { }

    /// <summary>While running, when the owner's body touches another collider.</summary>
    public virtual void OnCollisionEnter(Collision collision) { }

    public virtual void OnTriggerEnter(Collider other) { }

    internal virtual IEnumerable<BtTask> ChildTasks => Array.Empty<BtTask>();

    /// <summary>Runs one tick of this task (start on entry).</summary>
    internal BtStatus Tick()
    {
        long t = this is ParentTask ? 0 : EngineProfiler.Start();
        if (!Running)
        {
            Running = true;
            OnStart();
        }
        var s = Execute();
        if (t != 0) EngineProfiler.Stop(EngineProfiler.NameOf(GetType(), "Tick"), t);
        Status = s;
        if (s != BtStatus.Running)
        {
            Running = false;
            OnEnd();
        }
        return s;
    }

    internal virtual BtStatus Execute() => OnUpdate();

    /// <summary>Stops the task (and its running children) without a result.</summary>
    internal virtual void Abort()
    {
        if (!Running) return;
        Running = false;
        Status = BtStatus.Inactive;
        OnEnd();
    }

    internal IEnumerable<BtTask> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in ChildTasks)
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }
}

/// <summary>A leaf that reports success or failure from a test.</summary>
public abstract class Conditional : BtTask
{
}

public abstract class BtAction : BtTask
{
}

public abstract class ParentTask : BtTask
{
    public List<BtTask> Children = new();
    internal override IEnumerable<BtTask> ChildTasks => Children;

    internal override void Abort()
    {
        foreach (var c in Children) c.Abort();
        base.Abort();
    }
}

public abstract class Composite : ParentTask
{
    internal int Index;

    public override void OnStart() => Index = 0;
}

/// <summary>Runs children in order until one fails.</summary>
public sealed class Sequence : Composite
{
    internal override BtStatus Execute()
    {
        while (Index < Children.Count)
        {
            var s = Children[Index].Tick();
            if (s == BtStatus.Running) return s;
            if (s == BtStatus.Failure) return BtStatus.Failure;
            Index++;
        }
        return BtStatus.Success;
    }
}

/// <summary>Runs children in order until one succeeds.</summary>
public sealed class Selector : Composite
{
    internal override BtStatus Execute()
    {
        while (Index < Children.Count)
        {
            var s = Children[Index].Tick();
            if (s == BtStatus.Running) return s;
            if (s == BtStatus.Success) return BtStatus.Success;
            Index++;
        }
        return BtStatus.Failure;
    }
}

/// <summary>Ticks all children each frame; fails when one fails, succeeds when all have.</summary>
public sealed class Parallel : Composite
{
    private BtStatus[] _done = Array.Empty<BtStatus>();

    public override void OnStart()
    {
        base.OnStart();
        _done = new BtStatus[Children.Count];
    }

    internal override BtStatus Execute()
    {
        bool running = false;
        for (int i = 0; i < Children.Count; i++)
        {
            if (_done[i] == BtStatus.Success) continue;
            var s = Children[i].Tick();
            if (s == BtStatus.Failure)
            {
                foreach (var c in Children) c.Abort();
                return BtStatus.Failure;
            }
            if (s == BtStatus.Running) running = true;
            else _done[i] = s;
        }
        return running ? BtStatus.Running : BtStatus.Success;
    }
}

/// <summary>Picks one child at random (the tree's random source) and reports its result.</summary>
public sealed class RandomSelector : Composite
{
    private int _pick = -1;

    public override void OnStart()
    {
        base.OnStart();
        _pick = Children.Count == 0 ? -1 : Owner.Random.Next(Children.Count);
    }

    internal override BtStatus Execute() => _pick < 0 ? BtStatus.Failure : Children[_pick].Tick();
}

public abstract class Decorator : ParentTask
{
    protected BtTask? Child => Children.Count > 0 ? Children[0] : null;
}

/// <summary>Flips success and failure.</summary>
public sealed class Inverter : Decorator
{
    internal override BtStatus Execute()
    {
        if (Child == null) return BtStatus.Failure;
        var s = Child.Tick();
        return s switch { BtStatus.Success => BtStatus.Failure, BtStatus.Failure => BtStatus.Success, _ => s };
    }
}

/// <summary>Reports success whatever the child did.</summary>
public sealed class ReturnSuccess : Decorator
{
    internal override BtStatus Execute()
    {
        if (Child == null) return BtStatus.Success;
        var s = Child.Tick();
        return s == BtStatus.Running ? s : BtStatus.Success;
    }
}

/// <summary>Runs its child again and again (at most once per frame after a result).</summary>
public sealed class Repeater : Decorator
{
    public int count = 1;
    public bool repeatForever = true;
    public bool endOnFailure;
    private int _done;

    public override void OnStart() => _done = 0;

    internal override BtStatus Execute()
    {
        if (Child == null) return BtStatus.Failure;
        var s = Child.Tick();
        if (s == BtStatus.Running) return s;
        if (endOnFailure && s == BtStatus.Failure) return BtStatus.Failure;
        _done++;
        if (!repeatForever && _done >= count) return s;
        return BtStatus.Running; // go again next frame
    }
}

/// <summary>Repeats its child until it succeeds.</summary>
public sealed class UntilSuccess : Decorator
{
    internal override BtStatus Execute()
    {
        if (Child == null) return BtStatus.Failure;
        var s = Child.Tick();
        return s == BtStatus.Success ? s : BtStatus.Running;
    }
}

/// <summary>Repeats its child until it fails.</summary>
public sealed class UntilFailure : Decorator
{
    internal override BtStatus Execute()
    {
        if (Child == null) return BtStatus.Failure;
        var s = Child.Tick();
        return s == BtStatus.Failure ? BtStatus.Success : BtStatus.Running;
    }
}

/// <summary>Waits some seconds of scaled time, then succeeds.</summary>
public sealed class Wait : BtAction
{
    public float waitTime = 1f;
    private float _left;

    public override void OnStart() => _left = waitTime;

    public override BtStatus OnUpdate()
    {
        _left -= Time.DeltaTime;
        return _left <= 0f ? BtStatus.Success : BtStatus.Running;
    }
}

/// <summary>Succeeds at once.</summary>
public sealed class Idle : BtAction
{
    public override BtStatus OnUpdate() => BtStatus.Running;
}
