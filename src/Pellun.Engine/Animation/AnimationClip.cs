namespace Pellun.Engine;

/// <summary>A named moment of a clip, at a fraction of its length, delivered to the animator's node.</summary>
public readonly record struct AnimationEvent(float NormalizedTime, string Name);

/// <summary>
/// A procedural animation: a length, a loop flag and functions that pose nodes for a phase in [0,1].
/// <see cref="Pose"/> writes weighted offsets (they cross-fade and leave the rest pose alone);
/// <see cref="Sample"/> poses freely and runs for the current state only.
/// </summary>
public sealed class AnimationClip
{
    private float _length = 1f;

    public AnimationClip(string name, float length = 1f, bool loop = false)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Length = length;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds of one pass (at least a millisecond).</summary>
    public float Length
    {
        get => _length;
        set => _length = float.IsFinite(value) ? MathF.Max(0.001f, value) : 1f;
    }

    public bool Loop { get; set; }

    /// <summary>Free posing: (animator node, phase in [0,1]).</summary>
    public Action<Node, float>? Sample { get; set; }

    /// <summary>Weighted posing through offsets: (pose, phase in [0,1]).</summary>
    public Action<AnimationPose, float>? Pose { get; set; }

    public List<AnimationEvent> Events { get; } = new();

    /// <summary>Raises <paramref name="name"/> when the clip passes the given fraction of its length.</summary>
    public AnimationClip AddEvent(float normalizedTime, string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Events.Add(new AnimationEvent(Math.Clamp(normalizedTime, 0f, 1f), name));
        Events.Sort(static (a, b) => a.NormalizedTime.CompareTo(b.NormalizedTime));
        return this;
    }

    public override string ToString() => $"AnimationClip({Name}, {Length:0.###}s{(Loop ? ", loop" : "")})";
}
