using System.Reflection;

namespace Pellun.Engine;

public enum AnimatorCullingMode
{
    AlwaysAnimate,
    /// <summary>Out of the main camera's view the state machine runs on but the pose is not written.</summary>
    CullUpdateTransforms,
}

public enum AnimatorUpdateMode
{
    Normal,
    UnscaledTime,
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its node: keeps the parameter values and the current state,
/// follows transitions, cross-fades clip poses and delivers clip events. Advanced by the engine each
/// frame in scaled time (after tweens, before LateUpdate) while enabled.
/// </summary>
public sealed class Animator : Component, IAnimationDriver
{
    private sealed class Slot
    {
        public AnimatorParameterType Type;
        public float Value;
    }

    // event handlers by type and name: facts about the type, so every world shares them (under their lock)
    private static readonly Dictionary<(Type, string), Action<Component>?> s_eventMethods = new();

    private int _slot = -1;
    private AnimatorController? _controller;
    private Dictionary<string, Slot>? _params;
    private Slot?[]?[]? _conditionSlots;   // by transition index: each condition's parameter, looked up once
    private HashSet<string>? _warned;
    private AnimationPose? _pose;
    private AnimatorState? _state, _previous;
    private double _time, _previousTime;     // seconds into the current and the fading-out state
    private float _blend, _blendElapsed;
    private bool _entered;                    // the current state has not been advanced yet

    public float Speed { get; set; } = 1f;
    public AnimatorUpdateMode UpdateMode { get; set; }

    /// <summary>Whether the pose is written while the node is out of the main camera's view.</summary>
    public AnimatorCullingMode CullingMode { get; set; }

    /// <summary>World radius about the node that must be in view for the pose to be written when culling.</summary>
    public float CullRadius { get; set; } = 2f;

    /// <summary>Raised with the name of each clip event reached (the node's components with a method of that name are called too).</summary>
    public event Action<string>? EventRaised;

    /// <summary>Raised with the name of each state entered.</summary>
    public event Action<string>? StateEntered;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            _pose?.Release();
            _controller = value;
            _params = null;
        _conditionSlots = null;
            _conditionSlots = null;
            _state = _previous = null;
        }
    }

    public AnimatorState? CurrentState { get { Init(); return _state; } }
    public string CurrentStateName => CurrentState?.Name ?? "";
    public bool IsInState(string name) => CurrentState?.Name == name;
    public bool IsInTransition => _previous != null;

    /// <summary>Passes through the current state's clip: 0.5 half way through the first pass, 2.25 a quarter into the third.</summary>
    public float NormalizedTime => _state == null ? 0f : (float)(_time / _state.Length);

    /// <summary>Seconds spent in the current state.</summary>
    public float StateTime => (float)_time;

    // ------------------------------------------------------------------ parameters

    public void SetTrigger(string name) => Set(name, 1f, AnimatorParameterType.Trigger);
    public void ResetTrigger(string name) => Set(name, 0f, AnimatorParameterType.Trigger);
    public bool GetTrigger(string name) => Get(name, AnimatorParameterType.Trigger) != 0f;
    public void SetBool(string name, bool value) => Set(name, value ? 1f : 0f, AnimatorParameterType.Bool);
    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0f;
    public void SetFloat(string name, float value) => Set(name, value, AnimatorParameterType.Float);
    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);
    public void SetInteger(string name, int value) => Set(name, value, AnimatorParameterType.Int);
    public int GetInteger(string name) => (int)Get(name, AnimatorParameterType.Int);

    public bool HasParameter(string name)
    {
        Init();
        return _params != null && name != null && _params.ContainsKey(name);
    }

    private Slot? Find(string name, AnimatorParameterType type)
    {
        Init();
        if (_params != null && name != null && _params.TryGetValue(name, out var s))
        {
            if (s.Type == type) return s;
            Warn(name, $"Animator on '{Node?.Name}': parameter '{name}' is a {s.Type}, not a {type}.");
            return null;
        }
        Warn(name ?? "", $"Animator on '{Node?.Name}': parameter '{name}' does not exist.");
        return null;
    }

    private void Set(string name, float value, AnimatorParameterType type)
    {
        var s = Find(name, type);
        if (s != null) s.Value = value;
    }

    private float Get(string name, AnimatorParameterType type) => Find(name, type)?.Value ?? 0f;

    private void Warn(string key, string message)
    {
        _warned ??= new HashSet<string>();
        if (_warned.Add(key)) EngineLog.Warning(message);
    }

    // ------------------------------------------------------------------ states

    /// <summary>Switches to a state at once (no cross-fade), at a fraction of its clip.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        Init();
        var s = _controller?.GetState(stateName);
        if (s == null)
        {
            EngineLog.Warning($"Animator on '{Node?.Name}': no state '{stateName}'.");
            return;
        }
        Enter(s, normalizedTime, 0f);
    }

    /// <summary>Switches to a state, cross-fading over the given seconds.</summary>
    public void CrossFade(string stateName, float seconds, float normalizedTime = 0f)
    {
        Init();
        var s = _controller?.GetState(stateName);
        if (s == null)
        {
            EngineLog.Warning($"Animator on '{Node?.Name}': no state '{stateName}'.");
            return;
        }
        Enter(s, normalizedTime, seconds);
    }

    /// <summary>Back to the default state with default parameter values.</summary>
    public void Rebind()
    {
        _pose?.Release();
        _params = null;
        _conditionSlots = null;
        _state = _previous = null;
        Init();
    }

    private void Init()
    {
        if (_params != null || _controller == null) return;
        _params = new Dictionary<string, Slot>();
        foreach (var p in _controller.Parameters)
            _params[p.Name] = new Slot { Type = p.Type, Value = p.Type == AnimatorParameterType.Trigger ? 0f : p.DefaultValue };
        if (_controller.DefaultState != null) Enter(_controller.DefaultState, 0f, 0f);
    }

    private void Enter(AnimatorState s, float normalizedTime, float blend)
    {
        if (blend > 0f && _state != null)
        {
            _previous = _state;
            _previousTime = _time;
            _blend = blend;
            _blendElapsed = 0f;
        }
        else
        {
            _previous = null;
        }
        _state = s;
        _time = Math.Max(0f, normalizedTime) * s.Length;
        _entered = true;
        var handler = StateEntered;
        if (handler != null)
        {
            try { handler(s.Name); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    // ------------------------------------------------------------------ frame

    int IAnimationDriver.Slot { get => _slot; set => _slot = value; }
    bool IAnimationDriver.UsesUnscaledTime => UpdateMode == AnimatorUpdateMode.UnscaledTime;
    void IAnimationDriver.Advance(float dt) => Advance(dt);

    /// <summary>One step of the machine: time, transitions, events, pose.</summary>
    internal void Advance(float dt)
    {
        Init();
        if (_state == null || _params == null) return;
        if (!float.IsFinite(dt) || dt < 0f) dt = 0f;
        dt *= MathF.Max(0f, Speed);

        var state = _state;
        double len = state.Length;
        double before = _entered ? -1e-9 : _time / len;
        _entered = false;
        _time += dt * state.Speed;
        double after = _time / len;

        if (_previous != null)
        {
            _previousTime += dt * _previous.Speed;
            _blendElapsed += dt;
            if (_blendElapsed >= _blend) _previous = null;
        }

        RaiseEvents(state, before, after);
        if (_state != state || IsDestroyed) { PoseIfSeen(); return; } // an event handler switched state

        var t = PickTransition(state, before, after);
        if (t != null)
        {
            foreach (var c in t.Conditions)
                if (_params.TryGetValue(c.Parameter, out var s) && s.Type == AnimatorParameterType.Trigger) s.Value = 0f;
            Enter(t.Destination, t.Offset, t.BlendDuration);
        }
        PoseIfSeen();
    }

    // Time, transitions and events run either way; only the transform writes are skipped out of view.
    private void PoseIfSeen()
    {
        if (CullingMode == AnimatorCullingMode.CullUpdateTransforms && Node != null && !AnimationSystem.InView(Node.Position, CullRadius)) return;
        Pose();
    }

    private AnimatorTransition? PickTransition(AnimatorState state, double before, double after)
    {
        foreach (var t in _controller!.AnyStateTransitions)
        {
            if (t.Destination == state && !t.CanTransitionToSelf) continue;
            if (Holds(t, state, before, after)) return t;
        }
        foreach (var t in state.Transitions)
            if (Holds(t, state, before, after)) return t;
        return null;
    }

    private bool Holds(AnimatorTransition t, AnimatorState state, double before, double after)
    {
        if (t.HasExitTime && !PassedExitTime(t.ExitTime, state.Loops, before, after)) return false;
        if (!t.HasExitTime && t.Conditions.Count == 0) return false; // would fire every frame
        var slots = SlotsOf(t);
        for (int i = 0; i < slots.Length; i++)
        {
            var c = t.Conditions[i];
            var s = slots[i];
            if (s == null) return false;
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => s.Value != 0f,
                AnimatorConditionMode.IfNot => s.Value == 0f,
                AnimatorConditionMode.Greater => s.Value > c.Threshold,
                AnimatorConditionMode.Less => s.Value < c.Threshold,
                AnimatorConditionMode.Equals => s.Value == c.Threshold,
                AnimatorConditionMode.NotEqual => s.Value != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private Slot?[] SlotsOf(AnimatorTransition t)
    {
        if (_conditionSlots == null || _conditionSlots.Length < t.Controller.TransitionCount)
            Array.Resize(ref _conditionSlots, t.Controller.TransitionCount);
        var slots = _conditionSlots[t.Index];
        if (slots != null && slots.Length == t.Conditions.Count) return slots;
        slots = new Slot?[t.Conditions.Count];
        for (int i = 0; i < slots.Length; i++)
            slots[i] = _params!.TryGetValue(t.Conditions[i].Parameter, out var s) ? s : null;
        _conditionSlots[t.Index] = slots;
        return slots;
    }

    // A looping state offers its exit time once a pass; a one-shot state keeps offering it once reached.
    private static bool PassedExitTime(float exit, bool loops, double before, double after)
    {
        if (!loops) return after >= exit - 1e-6;
        double k = Math.Floor(after - exit + 1e-9);
        return k >= 0 && exit + k > before;
    }

    private void RaiseEvents(AnimatorState state, double before, double after)
    {
        var clip = state.Clip;
        if (clip == null || clip.Events.Count == 0 || after <= before) return;
        if (clip.Loop)
        {
            long first = (long)Math.Floor(Math.Max(before, 0)), last = (long)Math.Floor(after);
            if (last - first > 4) first = last - 4;
            for (long pass = first; pass <= last; pass++)
                foreach (var e in clip.Events)
                {
                    double at = pass + e.NormalizedTime;
                    if (at > before && at <= after) Deliver(e.Name);
                }
        }
        else
        {
            foreach (var e in clip.Events)
                if (e.NormalizedTime > before && e.NormalizedTime <= after) Deliver(e.Name);
        }
    }

    private void Deliver(string name)
    {
        var handler = EventRaised;
        if (handler != null)
        {
            try { handler(name); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
        DeliverToNode(Node, this, name);
    }

    /// <summary>Calls the parameterless method of that name on every other component of the node.</summary>
    internal static void DeliverToNode(Node? node, Component sender, string name)
    {
        if (node == null || node.IsDestroyed) return;
        foreach (var c in node.Components.ToArray())
        {
            if (c == sender || c.IsDestroyed) continue;
            var call = EventMethod(c.GetType(), name);
            if (call == null) continue;
            try
            {
                call(c);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    private static Action<Component>? EventMethod(Type type, string name)
    {
        lock (s_eventMethods)
        {
            if (s_eventMethods.TryGetValue((type, name), out var call)) return call;
            const BindingFlags bf = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
            var m = type.GetMethod(name, bf, Type.EmptyTypes);
            if (m != null && (m.DeclaringType == typeof(Component) || m.DeclaringType == typeof(object))) m = null;
            // a delegate rather than MethodInfo.Invoke, whose first calls compile a stub in the middle of a frame
            call = m == null ? null
                : m.ReturnType == typeof(void) && !m.IsGenericMethodDefinition
                    ? (Action<Component>)s_open.MakeGenericMethod(m.DeclaringType!).Invoke(null, [m])!
                    : c => m.Invoke(c, BindingFlags.DoNotWrapExceptions, null, null, null);
            s_eventMethods[(type, name)] = call;
            return call;
        }
    }

    private static readonly MethodInfo s_open = typeof(Animator).GetMethod(nameof(OpenCall), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static Action<Component> OpenCall<T>(MethodInfo m) where T : class
    {
        var call = m.CreateDelegate<Action<T>>();
        return c => call((T)(object)c);
    }

    private static float Phase(AnimatorState s, double time)
    {
        double n = time / s.Length;
        if (!s.Loops) return (float)Math.Clamp(n, 0, 1);
        return (float)(n - Math.Floor(n));
    }

    private void Pose()
    {
        var state = _state;
        if (state == null || Node == null || Node.IsDestroyed) return;
        _pose ??= new AnimationPose(Node);
        _pose.Begin();
        float w = 1f;
        if (_previous != null)
        {
            w = _blend > 0f ? Math.Clamp(_blendElapsed / _blend, 0f, 1f) : 1f;
            if (_previous.Clip?.Pose is { } prevPose)
            {
                _pose.Weight = 1f - w;
                prevPose(_pose, Phase(_previous, _previousTime));
            }
        }
        if (state.Clip?.Pose is { } pose)
        {
            _pose.Weight = w;
            pose(_pose, Phase(state, _time));
        }
        _pose.Weight = 1f;
        _pose.Apply();
        state.Clip?.Sample?.Invoke(Node, Phase(state, _time));
    }

    /// <summary>The weight of the current state's pose (below 1 while cross-fading in).</summary>
    public float BlendWeight => _previous == null || _blend <= 0f ? 1f : Math.Clamp(_blendElapsed / _blend, 0f, 1f);

    // ------------------------------------------------------------------ lifecycle

    protected internal override void OnEnable() => AnimationSystem.Register(this);

    protected internal override void OnDisable() => AnimationSystem.Unregister(this);

    protected internal override void OnCloned(Component source, Func<object?, object?> remap)
    {
        _slot = -1;
        _params = null;
        _conditionSlots = null;
        _warned = null;
        _pose = null;
        _state = _previous = null;
        _time = _previousTime = 0;
        EventRaised = null;
        StateEntered = null;
    }
}
