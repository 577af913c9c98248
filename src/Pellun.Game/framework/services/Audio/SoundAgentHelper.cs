/*
 * Wraps one audio source and runs its fades as routines on this component. Play and Stop first
 * cancel whatever routine is running, so two fades started through them never write the volume
 * together. StopCo and PauseCo are also public routines that a caller can run itself, outside that
 * cancelling unless started on this component.
 */
using System.Collections;
using Pellun.Engine;

namespace BrantioFramework.Runtime;

/// <summary>One playback agent: drives the audio source on its node, with fades.</summary>
public sealed class SoundAgentHelper : Component
{
    private AudioSource m_AudioSource = null!;

    public float Volume
    {
        get => m_AudioSource.Volume;
        set => m_AudioSource.Volume = value;
    }

    public bool Loop
    {
        get => m_AudioSource.Loop;
        set => m_AudioSource.Loop = value;
    }

    public bool IsPlaying => m_AudioSource.IsPlaying;

    /// <summary>The source this agent drives.</summary>
    public AudioSource AudioSource => m_AudioSource;

    protected override void Awake()
    {
        // Reuses a source already on the node. Turning PlayOnAwake off leaves the start to Play.
        m_AudioSource = Node.GetOrAddComponent<AudioSource>();
        m_AudioSource.PlayOnAwake = false;
    }

    public void SetSoundAsset(AudioClip? clip) => m_AudioSource.Clip = clip;

    public void Play(float fadeInSeconds)
    {
        StopAllRoutines();
        m_AudioSource.Play();
        if (fadeInSeconds > 0f)
        {
            // The volume at this moment is the fade's target, so it must be set before Play, as
            // SoundGroupHelper does.
            float volume = m_AudioSource.Volume;
            m_AudioSource.Volume = 0f;
            StartRoutine(FadeToVolume(m_AudioSource, volume, fadeInSeconds));
        }
    }

    public void Stop(float fadeOutSeconds)
    {
        StopAllRoutines();
        // A fade needs an active node to run on; otherwise the source stops at once.
        if (fadeOutSeconds > 0f && Node.ActiveInHierarchy) StartRoutine(StopCo(fadeOutSeconds));
        else m_AudioSource.Stop();
    }

    /// <summary>
    /// Leaves the source's volume at 0 once stopped.
    /// </summary>
    public IEnumerator StopCo(float fadeOutSeconds)
    {
        yield return FadeToVolume(m_AudioSource, 0f, fadeOutSeconds);
        m_AudioSource.Stop();
    }

    public IEnumerator PauseCo(float fadeOutSeconds)
    {
        yield return FadeToVolume(m_AudioSource, 0f, fadeOutSeconds);
        m_AudioSource.Pause();
    }

    /// <summary>Moves the source's volume linearly to <paramref name="volume"/> over the duration, a step per frame.</summary>
    public IEnumerator FadeToVolume(AudioSource source, float volume, float duration)
    {
        float t = 0f;
        float start = source.Volume;
        while (true)
        {
            if (t < duration)
            {
                t += Time.DeltaTime;
                // Fading from 0 to 0.8 over 2 seconds gives 0.2 at t = 0.5. The clamp stops the
                // last step from overshooting, and a duration of 0 never reaches this division.
                source.Volume = start + (volume - start) * Math.Clamp(t / duration, 0f, 1f);
                yield return Utility.WaitFor.EndOfFrame;
            }
            else
            {
                source.Volume = volume;
                yield break;
            }
        }
    }
}
