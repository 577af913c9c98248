using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using com.brantio.pellun;
using Pellun.Engine;

namespace Pellun.Content.Park;

/// <summary>
/// Keeps a farm animal busy: now and then it calls one of the animal's operations (the guards decide
/// whether anything happens), and moves it about its pen while it walks, runs or swims.
/// </summary>
public sealed class AnimalLife : Component
{
    // what reflection finds is the same in every world: shared
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_methods = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo?> s_states = new();

    /// <summary>The animal's script, or a pet's <see cref="PetsControl"/>.</summary>
    public Component? Script;
    /// <summary>The pen: centre and half extents in the parent's space.</summary>
    public Vector3 Center;
    public Vector2 HalfArea = new(3f, 3f);
    public float WalkSpeed = 1f;
    public float RunSpeed = 2.6f;
    /// <summary>Lives on water: swims most of the time.</summary>
    public bool Swimmer;
    public int Seed;

    private Random? _rnd;
    private float _timer;
    private float _inState;
    private Vector3 _target;
    private Prop? _prop;
    private IReadOnlyList<string> _moves = Array.Empty<string>();
    private string? _state;
    private float _stateAge;
    private readonly Dictionary<string, Action?> _calls = new(StringComparer.Ordinal);
    private Component? _callsOf;

    protected override void Start()
    {
        _rnd = new Random(Seed);
        _prop = Node.GetComponent<Prop>();
        _timer = 1f + (float)_rnd.NextDouble() * 4f;
        _target = PickTarget();
        if (Script != null && Script is not PetsControl) _moves = FarmAnimations.StatesOf(Node.Name);
    }

    /// <summary>The animal's state by name ("Idle", "Walk", ...); a pet's is its fixed pose.</summary>
    public string State => Script switch
    {
        null => "Idle",
        PetsControl pet => pet.AnimatorType.ToString(),
        _ => StateField(Script.GetType())?.GetValue(Script)?.ToString() ?? "Idle",
    };

    private static FieldInfo? StateField(Type t)
    {
        return s_states.GetOrAdd(t, static t => t.GetField("currentAnim"));
    }

    /// <summary>Calls the animal's operation of that name, if it has one.</summary>
    public void Call(string operation)
    {
        if (Script == null) return;
        if (_callsOf != Script)
        {
            _calls.Clear();
            _callsOf = Script;
        }
        if (!_calls.TryGetValue(operation, out var call))
        {
            var key = (Script.GetType(), operation);
            var m = s_methods.GetOrAdd(key, static k => k.Item1.GetMethod(k.Item2, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes));
            // a delegate, not MethodInfo.Invoke: the reflection call compiles a stub on its first use, mid-match
            _calls[operation] = call = m != null && m.ReturnType == typeof(void) ? m.CreateDelegate<Action>(Script) : null;
            if (call == null && m != null) _calls[operation] = call = () => m.Invoke(Script, null);
        }
        call?.Invoke();
    }

    protected override void Update()
    {
        if (_rnd == null) return;
        if (_prop != null && _prop.Swallowing)
        {
            Enabled = false;
            return;
        }
        float dt = Time.DeltaTime;
        // the state is read through reflection: a few times a second is enough to pick the pace
        _stateAge -= dt;
        if (_stateAge <= 0f || _state == null)
        {
            _state = State;
            _stateAge = 0.1f;
        }
        string state = _state;
        _inState += dt;
        _timer -= dt;
        if (_timer <= 0f && Script is not PetsControl)
        {
            Decide(state);
            _state = State;
            if (_state != state) _inState = 0f;
            state = _state;
            _timer = 2f + (float)_rnd.NextDouble() * 5f;
        }
        float speed = state switch
        {
            "Walk" => WalkSpeed,
            "Run" or "AngryRun" => RunSpeed,
            "Swim" => WalkSpeed * 0.6f,
            _ => 0f,
        };
        if (speed > 0f) Move(speed, dt);
    }

    private void Decide(string state)
    {
        var r = _rnd!;
        double roll = r.NextDouble();
        switch (state)
        {
            case "Idle":
                if (Swimmer && roll < 0.75) { Call("Swim"); return; }
                Call(Pick());
                return;
            case "Walk":
                if (roll < 0.45) Call("Idle");
                else if (roll < 0.6) Call("Run");
                return;
            case "Run":
                if (roll < 0.5) Call("Idle");
                else Call("Walk");
                return;
            case "Swim":
                if (roll < 0.35) Call("Dive");
                else if (roll < 0.45) Call("Idle");
                return;
            default:
                // eating and sitting end by their clips' events; a long wait ends here
                if (_inState > 9f) Call("Idle");
                return;
        }
    }

    private string Pick()
    {
        var r = _rnd!;
        float total = 0f;
        foreach (var m in _moves) total += Weight(m);
        double roll = r.NextDouble() * total;
        foreach (var m in _moves)
        {
            roll -= Weight(m);
            if (roll <= 0) return m;
        }
        return "Idle";
    }

    private float Weight(string move) => move switch
    {
        "Walk" => 3f,
        "Eat" => 2.5f,
        "Sit" => 1f,
        "Run" => Node.Name == "Rabbit" ? 3f : 0.8f,
        "AngryRun" => 0.5f,
        "Swim" => Swimmer ? 3f : 0f,
        _ => 0f,
    };

    private Vector3 PickTarget()
    {
        var r = _rnd!;
        return Center + new Vector3(((float)r.NextDouble() * 2f - 1f) * HalfArea.X, 0f, ((float)r.NextDouble() * 2f - 1f) * HalfArea.Y);
    }

    private void Move(float speed, float dt)
    {
        var pos = Node.LocalPosition;
        var flat = new Vector3(pos.X, 0f, pos.Z);
        var to = _target - flat;
        to.Y = 0f;
        float dist = to.Length();
        if (dist < 0.3f)
        {
            _target = PickTarget();
            return;
        }
        var dir = to / dist;
        float step = MathF.Min(dist, speed * dt);
        // go on, turning towards the way it goes
        float want = DetMath.Atan2(dir.X, dir.Z) * MathEx.Rad2Deg;
        var goal = MathEx.Euler(0f, want, 0f);
        Node.SetLocalTransform(new Vector3(pos.X + dir.X * step, pos.Y, pos.Z + dir.Z * step),
            DetMath.Slerp(Node.LocalRotation, goal, MathF.Min(1f, dt * 5f)), Node.LocalScale);
    }
}

/// <summary>Switches the attraction effect on while the player's creature is near, off when it leaves.</summary>
public sealed class AttractionZone : Component
{
    public float Radius = 16f;
    private EffectControl? _effect;
    private Node? _player;
    private float _look;

    protected override void Start() => _effect = Node.GetComponent<EffectControl>();

    protected override void Update()
    {
        if (_effect == null) return;
        if (_player == null || _player.IsDestroyed)
        {
            _look -= Time.DeltaTime;
            if (_look > 0f) return;
            _look = 0.5f;
            _player = Node.FindWithTag("Player");
            if (_player == null) { _effect.CloseEffect(); return; }
        }
        var d = _player.Position - Node.Position;
        d.Y = 0f;
        if (d.LengthSquared() < Radius * Radius) _effect.OpenEffect();
        else _effect.CloseEffect();
    }
}

/// <summary>Shows a screen label only during the match and while its point is ahead of the camera and near.</summary>
public sealed class LabelVisibility : Component
{
    public float MaxDistance = 110f;
    private List<Graphic> _graphics = new();

    protected override void Start() => _graphics = Node.GetComponentsInChildren<Graphic>(true);

    protected override void LateUpdate()
    {
        float z = Node.Position.Z;
        bool show = UIShow.IsGameUIShow && z > 0f && z < MaxDistance;
        foreach (var g in _graphics)
            if (g.Enabled != show) g.Enabled = show;
    }
}

/// <summary>
/// Stands in for the transition shader on the camera: the object under a running texture transition
/// lights up and fades back as the transition's progress goes from 0 to 1.
/// </summary>
public sealed class TexTransitionGlow : Component
{
    private ChangeTexEffect? _effect;
    private MeshRenderer? _lit;

    protected override void Start() => _effect = Node.GetComponent<ChangeTexEffect>();

    protected override void LateUpdate()
    {
        if (_effect == null) return;
        var target = _effect.changeBool ? _effect.getChangeTexObj : null;
        var r = target != null && !target.IsDestroyed ? target.GetComponent<MeshRenderer>() : null;
        if (_lit != null && _lit != r && !_lit.IsDestroyed) _lit.Material.SetFloat("_Emission", 0f);
        _lit = r;
        if (r == null) return;
        float k = r.Material.GetFloat(ChangeTexEffect.ChangeOffsetProperty);
        r.Material.SetFloat("_Emission", 0.6f * DetMath.Sin(MathF.PI * k));
    }
}

/// <summary>Puts the texture transition on the main camera once there is one (development aids only).</summary>
public sealed class CameraAidsHook : Component
{
    protected override void Update()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        if (cam.Node.GetComponent<ChangeTexEffect>() == null)
        {
            cam.Node.AddComponent<ChangeTexEffect>();
            cam.Node.AddComponent<TexTransitionGlow>();
        }
        Enabled = false;
    }
}
