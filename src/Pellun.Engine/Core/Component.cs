using System.Collections;
using System.Numerics;

namespace Pellun.Engine;

/// <summary>
/// Base of everything attached to a node. The engine calls the lifecycle methods:
/// Awake (created), OnEnable, Start (before the first frame), FixedUpdate (physics step), Update,
/// LateUpdate, contacts, OnDisable, OnDestroy, OnApplicationPause and OnApplicationQuit.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool EnableCalled { get; set; }   // OnEnable ran and OnDisable has not yet
    internal bool DestroyPending { get; set; }
    internal bool InStartQueue { get; set; }
    internal int UpdateSlot { get; set; } = -1;
    internal int LateUpdateSlot { get; set; } = -1;
    internal int FixedUpdateSlot { get; set; } = -1;

    public Node Node { get; internal set; } = null!;
    public bool IsDestroyed { get; internal set; }

    public string Name { get => Node.Name; set => Node.Name = value; }
    public string Tag { get => Node.Tag; set => Node.Tag = value; }

    /// <summary>Enabled flag. Disabling stops Update calls and sends OnDisable.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            EngineCore.OnComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => !IsDestroyed && _enabled && Node != null && Node.ActiveInHierarchy && Awoken;

    // lifecycle moments
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Called on a freshly cloned component before it wakes (deep-copy what must not be shared).</summary>
    protected internal virtual void OnCloned(Component source, Func<object?, object?> remap) { }

    // shortcuts
    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Node.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Node.GetComponentInParent<T>();
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Node.GetComponentsInChildren<T>(includeInactive);
    public Vector3 Position { get => Node.Position; set => Node.Position = value; }

    // routines
    /// <summary>Starts a timed routine; it runs at once up to its first yield and stops with this component.</summary>
    public Routine StartRoutine(IEnumerator routine) => Routines.Start(this, routine);
    public void StopRoutine(Routine? routine) => Routines.Stop(routine);
    public void StopAllRoutines() => Routines.StopAll(this);

    /// <summary>Destroys a component at the end of the frame.</summary>
    public static void Destroy(Component? component, float delay = 0f) => EngineCore.DestroyComponent(component, delay);

    public static void DestroyImmediate(Component? component) => EngineCore.DestroyComponentNow(component);

    public override string ToString() => $"{GetType().Name}({Node?.Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>True when the node exists and has not been destroyed.</summary>
    public static bool IsAlive(this Node? node) => node != null && !node.IsDestroyed;

    /// <summary>True when the component exists and has not been destroyed.</summary>
    public static bool IsAlive(this Component? component) => component != null && !component.IsDestroyed;
}
