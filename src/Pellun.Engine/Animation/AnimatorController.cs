/*
 * Builds the data of an animation state machine; nothing here plays a clip or evaluates a
 * condition. Callers add states and parameters to a controller by unique name, then link states by
 * name, and each link is a transition refined through chained calls that return the same
 * transition. States and transitions point back to their controller, which lets a transition check
 * a parameter's type and a state add its own links. States must exist before a transition names
 * them, while a condition may name a parameter that is not declared yet.
 */
namespace Pellun.Engine;

public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,
    Trigger,
}

public enum AnimatorConditionMode
{
    /// <summary>Bool is true, or trigger is set.</summary>
    If,
    /// <summary>Bool is false.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, float defaultValue)
    {
        Name = name;
        Type = type;
        DefaultValue = defaultValue;
    }

    public string Name { get; }
    public AnimatorParameterType Type { get; }
    /// <summary>Default value; bools and triggers use 0 and 1.</summary>
    public float DefaultValue { get; }
}

/// <summary>
/// Threshold carries a number only for the four comparison modes; the If and IfNot conditions built
/// by the transition's helpers store 0 there. The parameter is held by name, not by reference.
/// </summary>
public readonly record struct AnimatorCondition(AnimatorConditionMode Mode, string Parameter, float Threshold);

/// <summary>A move from one state (or from any state) to another, when all its conditions hold.</summary>
public sealed class AnimatorTransition
{
    /// <summary>Its place among the controller's transitions (animators keep per-transition data by it).</summary>
    internal int Index { get; }

    /// <summary>
    /// Takes an index but does not put the transition in any list; the controller's add methods do
    /// that right after construction.
    /// </summary>
    internal AnimatorTransition(AnimatorController controller, AnimatorState? source, AnimatorState destination)
    {
        Controller = controller;
        // The post-increment gives the first transition 0, the next 1, and so on. Transitions from
        // a state and from any state draw on the same counter, so an index is unique within the
        // controller but says nothing about the position in either list.
        Index = controller.TransitionCount++;
        Source = source;
        Destination = destination;
    }

    public AnimatorController Controller { get; }
    /// <summary>Null for a transition from any state.</summary>
    public AnimatorState? Source { get; }
    public AnimatorState Destination { get; }
    public List<AnimatorCondition> Conditions { get; } = new();
    public bool HasExitTime { get; set; }
    /// <summary>Fraction of the source state's clip at which the transition may leave.</summary>
    public float ExitTime { get; set; } = 1f;
    /// <summary>Cross-fade seconds.</summary>
    public float BlendDuration { get; set; }
    /// <summary>Fraction of the destination clip to start at.</summary>
    public float Offset { get; set; }
    /// <summary>For transitions from any state: may fire while already in the destination.</summary>
    public bool CanTransitionToSelf { get; set; }

    /// <summary>
    /// Accepts a bool as well as a trigger, since both are tested with the same If mode; WhenTrue
    /// allows the same two types.
    /// </summary>
    public AnimatorTransition When(string trigger) => Add(AnimatorConditionMode.If, trigger, 0f, AnimatorParameterType.Trigger, AnimatorParameterType.Bool);
    public AnimatorTransition WhenTrue(string parameter) => Add(AnimatorConditionMode.If, parameter, 0f, AnimatorParameterType.Bool, AnimatorParameterType.Trigger);
    public AnimatorTransition WhenFalse(string parameter) => Add(AnimatorConditionMode.IfNot, parameter, 0f, AnimatorParameterType.Bool);
    public AnimatorTransition WhenGreater(string parameter, float value) => Add(AnimatorConditionMode.Greater, parameter, value, AnimatorParameterType.Float, AnimatorParameterType.Int);
    public AnimatorTransition WhenLess(string parameter, float value) => Add(AnimatorConditionMode.Less, parameter, value, AnimatorParameterType.Float, AnimatorParameterType.Int);
    /// <summary>
    /// Equality conditions take whole numbers and reject a declared float parameter, unlike the
    /// greater and less conditions. The int is stored as a float threshold.
    /// </summary>
    public AnimatorTransition WhenEquals(string parameter, int value) => Add(AnimatorConditionMode.Equals, parameter, value, AnimatorParameterType.Int);
    public AnimatorTransition WhenNotEqual(string parameter, int value) => Add(AnimatorConditionMode.NotEqual, parameter, value, AnimatorParameterType.Int);

    public AnimatorTransition WithExitTime(float normalizedTime)
    {
        HasExitTime = true;
        // Only the lower end is limited: -0.5 becomes 0, while 1.5 stays 1.5.
        ExitTime = MathF.Max(0f, normalizedTime);
        return this;
    }

    public AnimatorTransition WithBlend(float seconds)
    {
        BlendDuration = MathF.Max(0f, seconds);
        return this;
    }

    public AnimatorTransition WithOffset(float normalizedTime)
    {
        // Limited at both ends, unlike the exit time: 1.5 becomes 1 and -0.2 becomes 0.
        Offset = Math.Clamp(normalizedTime, 0f, 1f);
        return this;
    }

    public AnimatorTransition AllowSelf(bool allow = true)
    {
        CanTransitionToSelf = allow;
        return this;
    }

    private AnimatorTransition Add(AnimatorConditionMode mode, string parameter, float threshold, params AnimatorParameterType[] allowed)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        var p = Controller.GetParameter(parameter);
        // The type is checked only when the parameter is already declared; an unknown name passes.
        // Declare parameters before conditions to have a mismatch, such as a float passed to
        // WhenTrue, throw here.
        if (p != null && Array.IndexOf(allowed, p.Type) < 0)
            throw new ArgumentException($"Parameter '{parameter}' is a {p.Type}; this condition needs {string.Join(" or ", allowed)}.", nameof(parameter));
        // Calls accumulate: chaining two helpers leaves two conditions on the transition, and both
        // must hold.
        Conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }

    public override string ToString() => $"{Source?.Name ?? "Any State"} -> {Destination.Name}";
}

public sealed class AnimatorState
{
    private float _speed = 1f;

    internal AnimatorState(AnimatorController controller, string name, AnimationClip? clip)
    {
        Controller = controller;
        Name = name;
        Clip = clip;
    }

    public AnimatorController Controller { get; }
    public string Name { get; }
    public AnimationClip? Clip { get; set; }
    public string? Tag { get; set; }

    /// <summary>Playback speed of the state (not below 0).</summary>
    public float Speed
    {
        get => _speed;
        // NaN and infinities fall back to normal speed, 1, and negatives become 0, so -2 gives a
        // state that stands still and reads of Speed are always finite.
        set => _speed = float.IsFinite(value) ? MathF.Max(0f, value) : 1f;
    }

    /// <summary>Seconds of one pass: the clip's length, one second without a clip.</summary>
    public float Length => Clip?.Length ?? 1f;

    /// <summary>
    /// A state without a clip does not loop; it counts as a single one-second pass.
    /// </summary>
    public bool Loops => Clip?.Loop ?? false;

    public List<AnimatorTransition> Transitions { get; } = new();

    /// <summary>
    /// Goes through the controller by name, which finds this very state because names are unique
    /// there. An unknown destination throws.
    /// </summary>
    public AnimatorTransition AddTransition(string destination) => Controller.AddTransition(Name, destination);

    public override string ToString() => $"AnimatorState({Name})";
}

/// <summary>
/// A state machine definition shared by every animator that uses it: states with clips, parameters,
/// and transitions. The first state added is the default one.
/// </summary>
public sealed class AnimatorController
{
    /// <summary>
    /// Serves lookup by name, while the list beside it keeps the order of adding for States.
    /// AddState must write both, or the two views disagree.
    /// </summary>
    private readonly Dictionary<string, AnimatorState> _states = new();
    private readonly List<AnimatorState> _stateList = new();
    private readonly Dictionary<string, AnimatorParameter> _parameters = new();
    private AnimatorState? _default;

    public AnimatorController(string name = "Controller") => Name = name;

    public string Name { get; }
    public IReadOnlyList<AnimatorState> States => _stateList;
    public IReadOnlyCollection<AnimatorParameter> Parameters => _parameters.Values;
    public List<AnimatorTransition> AnyStateTransitions { get; } = new();
    internal int TransitionCount { get; set; }

    public AnimatorState? DefaultState
    {
        get => _default;
        set
        {
            // Null is allowed and clears the default; the next state added then becomes the
            // default again.
            if (value != null && value.Controller != this) throw new ArgumentException("The state belongs to another controller.", nameof(value));
            _default = value;
        }
    }

    public AnimatorState AddState(string name, AnimationClip? clip = null, float speed = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_states.ContainsKey(name)) throw new ArgumentException($"State '{name}' already exists in '{Name}'.", nameof(name));
        // Speed goes through the property, so a negative or non-finite argument is corrected here
        // too.
        var s = new AnimatorState(this, name, clip) { Speed = speed };
        _states.Add(name, s);
        _stateList.Add(s);
        // Fills the default only while it is null, so later states do not replace it.
        _default ??= s;
        return s;
    }

    /// <summary>
    /// The null test comes first because a dictionary lookup throws on a null key; here a null name
    /// simply finds nothing.
    /// </summary>
    public AnimatorState? GetState(string name) => name != null && _states.TryGetValue(name, out var s) ? s : null;

    public bool HasState(string name) => GetState(name) != null;

    public AnimatorParameter? GetParameter(string name) => name != null && _parameters.TryGetValue(name, out var p) ? p : null;

    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, 0f);
    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1f : 0f);
    public AnimatorController AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimatorParameterType.Float, defaultValue);
    public AnimatorController AddInt(string name, int defaultValue = 0) => AddParameter(name, AnimatorParameterType.Int, defaultValue);

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        // A repeated name throws even when the type is the same, so an existing parameter is never
        // replaced.
        if (_parameters.ContainsKey(name)) throw new ArgumentException($"Parameter '{name}' already exists in '{Name}'.", nameof(name));
        _parameters.Add(name, new AnimatorParameter(name, type, defaultValue));
        return this;
    }

    public AnimatorTransition AddTransition(string from, string to)
    {
        // Both names are resolved before the transition is constructed, so a failed call uses up
        // no index and leaves no half-made link.
        var source = GetState(from) ?? throw new ArgumentException($"No state '{from}' in '{Name}'.", nameof(from));
        var destination = GetState(to) ?? throw new ArgumentException($"No state '{to}' in '{Name}'.", nameof(to));
        var t = new AnimatorTransition(this, source, destination);
        source.Transitions.Add(t);
        return t;
    }

    /// <summary>A transition that may fire from whatever state is playing (checked before the state's own).</summary>
    public AnimatorTransition AddAnyStateTransition(string to)
    {
        var destination = GetState(to) ?? throw new ArgumentException($"No state '{to}' in '{Name}'.", nameof(to));
        // The null source marks a transition from any state. It is kept in the controller's own
        // list and does not appear in any state's Transitions, so code that walks all transitions
        // must visit both.
        var t = new AnimatorTransition(this, null, destination);
        AnyStateTransitions.Add(t);
        return t;
    }

    public override string ToString() => $"AnimatorController({Name})";
}
