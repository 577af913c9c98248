namespace Pellun.Engine;

/// <summary>
/// Plays a clip at its node. State and playback time are kept by the engine (so it behaves the same
/// headless); the desktop renderer sends the sound to the audio device.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _groupVolume = 1f;
    private bool _playedOnAwake;

    public AudioClip? Clip { get; set; }
    public float Volume { get => _volume; set => _volume = MathEx.Clamp01(value); }
    /// <summary>Level of the group (music, sounds) this source plays in, applied on top of its own volume.</summary>
    public float GroupVolume { get => _groupVolume; set => _groupVolume = MathEx.Clamp01(value); }
    /// <summary>Playback speed (also shifts the pitch); 0.1 to 3.</summary>
    public float Pitch { get => _pitch; set => _pitch = MathEx.Clamp(value, 0.1f, 3f); }
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public bool PlayOnAwake { get; set; } = true;

    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    /// <summary>Playback position in seconds.</summary>
    public float Time { get; set; }

    /// <summary>Bumps on every Play, so the output knows to start the sound again.</summary>
    public int PlayCount { get; private set; }

    public void Play()
    {
        if (Clip == null) return;
        IsPlaying = true;
        IsPaused = false;
        Time = 0f;
        PlayCount++;
        AudioSystem.Track(this);
    }

    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        Time = 0f;
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
    }

    public void UnPause()
    {
        if (!IsPaused) return;
        IsPaused = false;
        IsPlaying = true;
        AudioSystem.Track(this);
    }

    /// <summary>Plays a clip once over whatever this source plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        AudioSystem.QueueOneShot(clip, Mute ? 0f : Volume * GroupVolume * MathEx.Clamp01(volumeScale), Pitch);
    }

    /// <summary>Volume actually heard: muted, group and listener volume applied.</summary>
    public float EffectiveVolume => Mute ? 0f : Volume * GroupVolume * AudioListener.Volume;

    /// <summary>Volume sent to the output for this source (the listener's volume is the output's master).</summary>
    public float OutputVolume => Mute ? 0f : Volume * GroupVolume;

    internal void Advance(float seconds)
    {
        if (!IsPlaying || Clip == null) return;
        Time += seconds * Pitch;
        float len = Clip.Length;
        if (Time < len) return;
        if (Loop && len > 0) Time %= len;
        else Stop();
    }

    protected internal override void OnEnable()
    {
        AudioSystem.Track(this);
        if (PlayOnAwake && !_playedOnAwake)
        {
            _playedOnAwake = true;
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        AudioSystem.Sources.Remove(this);
        Stop();
    }

    protected internal override void OnCloned(Component source, Func<object?, object?> remap)
    {
        _playedOnAwake = false;
        IsPlaying = false;
        IsPaused = false;
        Time = 0f;
    }
}
