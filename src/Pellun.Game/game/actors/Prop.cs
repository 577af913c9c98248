using System.Numerics;
using BrantioFramework.Runtime;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>A swallowable world object: size rank, points, and the swallow animation.</summary>
public class Prop : Component
{
    private sealed class State
    {
        public List<Prop> PropDic = new();
        public Dictionary<Node, List<Node>> EatThings = new();
        /// <summary>
        /// The template RefSize was measured from; when a load returns a different object,
        /// ReferenceSize measures again.
        /// </summary>
        public Node? RefTemplate;
        public Vector3 RefSize;
    }

    private static readonly WorldLocal<State> s_state = new();

    /// <summary>Every prop of the current world.</summary>
    public static List<Prop> PropDic { get => s_state.Value.PropDic; set => s_state.Value.PropDic = value; }
    public static Dictionary<Node, List<Node>> EatThings { get => s_state.Value.EatThings; set => s_state.Value.EatThings = value; }

    /// <summary>The template whose body sets the measuring scale.</summary>
    public const string ReferenceTemplate = "AI/Prefabs/Player_Blue";

    public MeshRenderer? mesh;
    /// <summary>
    /// A struct, so this is the prop's own copy: Reset can write to it without changing the config
    /// table's entry.
    /// </summary>
    public PropConfigValue value;
    public Collider? col;
    public bool IsSign;
    public Rigidbody? rig;
    public float volume;
    /// <summary>
    /// Length of the swallow tweens. Eat shortens it by 0.1 per step of size advantage, down to a
    /// quarter: from 1, an advantage of 3 gives 0.7 and one of 10 gives 0.25.
    /// </summary>
    public float time = 1f;
    /// <summary>
    /// Set by Swallowed and not cleared in this class. Eat refuses a prop that has it set, so one
    /// prop is not won twice, and MatchDigest leaves it out of the props that remain.
    /// </summary>
    public bool Swallowing;

    protected override void Start()
    {
        mesh = Node.GetComponent<MeshRenderer>();
        if (mesh == null)
        {
            col = Node.GetComponent<Collider>();
            if (Node.Tag == "Building") mesh = FindNamedChild()?.GetComponent<MeshRenderer>();
        }
        rig = Node.GetComponent<Rigidbody>();
        // Registered before the config is looked at, so the prop is listed even when the config is
        // missing.
        PropDic.Add(this);

        var config = Init.Instance().PropConfig;
        if (config == null)
        {
            EngineLog.Error("空的");
            return;
        }
        // A table entry wins over measuring, and only then does the swallow time come from the
        // config; a measured prop uses 1.
        if (config.PellunOfConfig.TryGetValue(Node.Name, out var entry))
        {
            value = entry;
            time = config.eattime;
        }
        else
        {
            Reset();
        }
    }

    /// <summary>
    /// Looks at direct children only and returns the first with this node's own name, or null.
    /// </summary>
    private Node? FindNamedChild()
    {
        foreach (var c in Node.Children)
            if (c.Name == Node.Name) return c;
        return null;
    }

    /// <summary>Measures rank, grade and shrink factor from the prop's size against a creature's body.</summary>
    public void Reset()
    {
        var r = ReferenceSize();
        time = 1f;
        mesh = Node.GetComponent<MeshRenderer>();
        value.name = Node.Name;
        Vector3 size;
        if (mesh != null) size = mesh.Bounds.Size;
        else
        {
            // The collider stands in only when the node has no renderer. With neither, Reset
            // returns early and leaves rank, grade and scale_up as they were.
            col ??= Node.GetComponent<Collider>();
            if (col == null)
            {
                EngineLog.Error($"Prop '{Node.Path}' has neither a mesh nor a collider to measure.");
                return;
            }
            size = col.Bounds.Size;
        }
        volume = size.X * size.Z * size.Y;
        // One rank step is an eighth of the reference body's box volume (0.5 cubed). With a
        // reference of 1 x 2 x 1 a step is 0.25, so a prop of volume 1 gets rank 4; the cast
        // truncates, so anything under one step gets rank 0.
        value.rank = (int)(volume / ((double)r.X * r.Z * r.Y * 0.5 * 0.5 * 0.5));
        // Volumes from 1000 to 1500 match no branch and keep the grade already in value;
        // CheckContent refuses such a prop at load if that grade is not positive.
        if (volume < 200f) value.grade = 1;
        else if (volume < 600f) value.grade = 2;
        else if (volume < 1000f) value.grade = 3;
        else if (volume > 1500f) value.grade = 4;
        // Higher grades shrink to a smaller fraction. A grade outside 1 to 4 leaves scale_up as it
        // was.
        switch (value.grade)
        {
            case 1: value.scale_up = 0.5f; break;
            case 2: value.scale_up = 0.3f; break;
            case 3: value.scale_up = 0.2f; break;
            case 4: value.scale_up = 0.1f; break;
        }
    }

    /// <summary>Box size of the reference creature's body, as authored.</summary>
    public static Vector3 ReferenceSize()
    {
        var t = Resources.Load<Node>(ReferenceTemplate)
            ?? throw new InvalidDataException($"Template '{ReferenceTemplate}' is missing; props cannot be measured.");
        var s = s_state.Value;
        if (!ReferenceEquals(t, s.RefTemplate))
        {
            var body = t.FindChild("Lyme/Lyme")?.GetComponent<MeshRenderer>()
                ?? throw new InvalidDataException($"Template '{ReferenceTemplate}' has no body renderer at 'Lyme/Lyme'.");
            s.RefSize = body.Bounds.Size;
            s.RefTemplate = t;
        }
        return s.RefSize;
    }

    /// <summary>Plays the swallow animation into a creature; the caller has already unregistered the prop.</summary>
    public void Swallowed(CharacterControl parent)
    {
        Swallowing = true;
        if (Node.Tag == "Characters") Node.Tag = "Untagged";
        // a moving car or walker stops following its street path
        if (Node.Tag == "MoveCar")
        {
            Node.GetComponent<CarMove>()?.tween?.Kill();
            Node.GetComponent<MoveMan>()?.EndMotion();
        }

        var rnd = CharacterControl.Random;
        var scale = Vector3.One * value.scale_up * 0.2f;
        Node.SetParent(parent.eating, true);
        var turn = MathEx.Euler(new Vector3(rnd.Range(-90f, 90f), rnd.Range(-180f, 180f), rnd.Range(-90f, 90f)));
        var place = new Vector3(rnd.Range(-0.8f, 0.8f), 0f, rnd.Range(-0.8f, 0.8f));
        // one pooled tween for the three, with no closure: a swallow allocates nothing here
        _eater = parent;
        Node.TweenLocalPose(scale, turn, place, time, s_inside, this);
    }

    private CharacterControl? _eater;

    private static readonly Action<object?> s_inside = static o => ((Prop)o!).Inside();

    // the swallow animation has ended: the prop rides inside its eater
    private void Inside()
    {
        var eater = _eater;
        _eater = null;
        if (eater == null) return;
        eater.EatTings.Add(Node);
        eater.EatingTings.Remove(this);
    }

    /// <summary>Gives the prop the see-through look while it hides the player.</summary>
    public void IsShowAtCamera()
    {
        if (mesh == null || mesh.SharedMaterial == null) return;
        var m = Init.Instance().Change;
        if (m != null) mesh.SharedMaterial = m;
    }

    /// <summary>Restores the normal look.</summary>
    public void IsShowOutCamera()
    {
        if (mesh == null || mesh.SharedMaterial == null) return;
        var m = Init.Instance().Original;
        if (m != null) mesh.SharedMaterial = m;
    }

    /// <summary>
    /// Load-time check of authored props: every prop either has a table entry with a grade or measures to
    /// one. Throws naming the asset and the entry, since a prop worth nothing would break scoring silently.
    /// </summary>
    public static void CheckContent(Node root, PropConfig config, string assetName)
    {
        foreach (var name in config.PellunOfConfig.Keys)
        {
            var e = config.PellunOfConfig[name];
            if (e.grade <= 0)
                throw new InvalidDataException($"Config/PropConfig: entry '{name}' has no grade (grade {e.grade}).");
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var probe = root.GetComponentsInChildren<Prop>(true);
        foreach (var p in probe)
        {
            var name = p.Node.Name;
            // Table entries need no measuring, and of several props sharing a name only the first
            // is measured.
            if (config.PellunOfConfig.ContainsKey(name) || !seen.Add(name)) continue;
            var size = MeasuredSize(p.Node)
                ?? throw new InvalidDataException($"{assetName}: prop '{p.Node.Path}' has neither a mesh nor a collider to measure.");
            float v = size.X * size.Y * size.Z;
            // Mirrors the range that Reset leaves without a grade, so the two must change
            // together. An authored grade passes because Reset keeps it.
            if (v >= 1000f && v <= 1500f && p.value.grade <= 0)
                throw new InvalidDataException(
                    $"{assetName}: prop '{name}' measures {v:0.##} cubic units, which gives no grade; add an entry '{name}' with a grade to Config/PropConfig.");
        }
    }

    /// <summary>
    /// Tries the renderer, then the collider, in the same order as Reset, so the check and the game
    /// measure the same box.
    /// </summary>
    private static Vector3? MeasuredSize(Node n)
    {
        var r = n.GetComponent<MeshRenderer>();
        if (r != null) return r.Bounds.Size;
        var c = n.GetComponent<Collider>();
        return c?.Bounds.Size;
    }
}

/// <summary>Small shared game helpers.</summary>
public static class Helper
{
    private sealed class State { public int VibrationCount; }
    private static readonly WorldLocal<State> s_state = new();

    /// <summary>Vibrations requested in this world.</summary>
    public static int VibrationCount { get => s_state.Value.VibrationCount; private set => s_state.Value.VibrationCount = value; }

    /// <summary>One short vibration when the player has vibration switched on.</summary>
    public static void vibration()
    {
        var info = Init.Instance().playerInfo;
        // With no player info, or vibration switched off, the request is not counted either.
        if (info == null || !info.hasVibration) return;
        VibrationCount++;
        Device.SetVibratorEnabled(true);
        Device.Vibrator.Vibrate(30);
    }
}
