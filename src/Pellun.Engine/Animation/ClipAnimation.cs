namespace Pellun.Engine;

/// <summary>
/// Plays clips on its node without a state machine: <see cref="Play()"/> starts the default clip (or keeps it
/// going when it already plays), <see cref="Stop"/> ends it and puts the rest pose back. One-shot clips hold
/// their last pose when they end. Clip events reach the node's components as with <see cref="Animator"/>.
/// </summary>
public sealed class ClipAnimation : Component, IAnimationDriver
{
    private int _slot = -1;
    private AnimationPose? _pose;
    private AnimationClip? _playing;
    private double _time;
    private bool _fresh;
    private bool _autoPlayed;

    /// <summary>The clip <see cref="Play()"/> plays.</summary>
    public AnimationClip? Clip;
    /// <summary>Further clips, played by name.</summary>
    public List<AnimationClip> Clips = new();
    public bool PlayAutomatically = true;
    public float Speed = 1f;
    public bool UnscaledTime;

    public bool IsPlaying => _playing != null;
    public string PlayingClipName => _playing?.Name ?? "";
    /// <summary>Seconds into the playing clip.</summary>
    public float Time => (float)_time;
    public float NormalizedTime => _playing == null ? 0f : (float)(_time / _playing.Length);

    public bool Play()
    {
        if (Clip == null)
        {
            EngineLog.Warning($"No clip to play on '{Node?.Name}'.");
            return false;
        }
        return Play(Clip);
    }

    public bool Play(string clipName)
    {
        var clip = Clip?.Name == clipName ? Clip : Clips.Find(c => c.Name == clipName);
        if (clip == null)
        {
            EngineLog.Warning($"No clip '{clipName}' on '{Node?.Name}'.");
            return false;
        }
        return Play(clip);
    }

    private bool Play(AnimationClip clip)
    {
        if (ReferenceEquals(_playing, clip)) return true; // already playing: keep going
        _playing = clip;
        _time = 0;
        _fresh = true;
        return true;
    }

    public bool IsPlayingClip(string clipName) => _playing?.Name == clipName;

    /// <summary>Back to the start of the playing clip.</summary>
    public void Rewind()
    {
        _time = 0;
        _fresh = true;
    }

    /// <summary>Stops and puts the rest pose back.</summary>
    public void Stop()
    {
        _playing = null;
        _time = 0;
        _pose?.Release();
    }

    int IAnimationDriver.Slot { get => _slot; set => _slot = value; }
    bool IAnimationDriver.UsesUnscaledTime => UnscaledTime;

    void IAnimationDriver.Advance(float dt)
    {
        var clip = _playing;
        if (clip == null) return;
        if (!float.IsFinite(dt) || dt < 0f) dt = 0f;
        double len = clip.Length;
        double before = _fresh ? -1e-9 : _time / len;
        _fresh = false;
        _time += dt * MathF.Max(0f, Speed);
        double after = _time / len;
        if (!clip.Loop && after >= 1.0) after = 1.0;

        foreach (var e in clip.Events)
        {
            if (clip.Loop)
            {
                double k = Math.Floor(after - e.NormalizedTime);
                if (k >= 0 && e.NormalizedTime + k > before) Animator.DeliverToNode(Node, this, e.Name);
            }
            else if (e.NormalizedTime > before && e.NormalizedTime <= after) Animator.DeliverToNode(Node, this, e.Name);
        }
        if (IsDestroyed || Node == null || Node.IsDestroyed || !ReferenceEquals(_playing, clip)) return;

        float phase = clip.Loop ? (float)(after - Math.Floor(after)) : (float)after;
        _pose ??= new AnimationPose(Node);
        _pose.Begin();
        clip.Pose?.Invoke(_pose, phase);
        _pose.Apply();
        clip.Sample?.Invoke(Node, phase);
        if (!clip.Loop && after >= 1.0) _playing = null; // holds the last pose
    }

    protected internal override void OnEnable()
    {
        AnimationSystem.Register(this);
        if (PlayAutomatically && !_autoPlayed && Clip != null)
        {
            _autoPlayed = true;
            Play();
        }
    }

    protected internal override void OnDisable() => AnimationSystem.Unregister(this);

    protected internal override void OnCloned(Component source, Func<object?, object?> remap)
    {
        _slot = -1;
        _pose = null;
        _playing = null;
        _time = 0;
        _autoPlayed = false;
    }
}
