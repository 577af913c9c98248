/*
 * Turns the engine's audio state into raylib calls once per frame. The constructor opens the
 * device; Update then compares the engine's sources with the voices held here and starts, pauses,
 * resumes or stops what differs. Each clip is loaded once, and voices and one-shots play through
 * aliases that share its samples, so the loaded clips must outlive them. Without a device, Update
 * does nothing and Dispose only clears the engine's output flag.
 */
using Pellun.Engine;
using Raylib_cs;

namespace Pellun.Render.Audio;

/// <summary>
/// Plays the engine's audio sources and one-shots on the audio device. Without a device it stays
/// silent and the engine goes on keeping time and state.
/// </summary>
internal sealed unsafe class AudioOutput : IDisposable
{
    private sealed class Voice
    {
        public Sound Sound;
        public int ClipId;
        public int PlayCount;
        /// <summary>
        /// Set only when the source itself is paused; a listener pause leaves it alone, so the two
        /// can be undone separately.
        /// </summary>
        public bool Paused;
    }

    private readonly Dictionary<int, Sound> _clips = new();           // clip id -> sound with the data
    /// <summary>
    /// Keyed by object identity, so two sources never share a voice.
    /// </summary>
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<Sound> _oneShots = new();
    private const int MaxOneShots = 32;
    private bool _listenerPaused;

    public bool Enabled { get; }

    public AudioOutput()
    {
        // A missing native library counts as having no device, so the game still starts.
        try
        {
            // on a machine without sound the back end prints a page of probing; the one line below says it all
            Enabled = Platform.QuietNativeOutput.Run(() =>
            {
                Raylib.InitAudioDevice();
                return Raylib.IsAudioDeviceReady();
            });
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Enabled = false;
        }
        if (!Enabled) Console.Error.WriteLine("[audio] No audio device: the game runs silent.");
        AudioPlayback.HasOutput = Enabled;
    }

    public void Update()
    {
        if (!Enabled) return;
        float master = AudioListener.Pause ? 0f : AudioListener.Volume;
        Raylib.SetMasterVolume(master);
        // Returning here leaves the voices' play counts untouched, so a source played during the
        // pause starts on the first update after it.
        if (PausedWithListener()) return;

        foreach (var shot in AudioPlayback.PendingOneShots)
        {
            // A shot over the limit is dropped, not delayed, because the pending list is cleared
            // below. Finished shots still count here until the clean-up loop removes them.
            if (shot.Clip.Samples == 0 || _oneShots.Count >= MaxOneShots) continue;
            var sound = Raylib.LoadSoundAlias(SoundFor(shot.Clip));
            Raylib.SetSoundVolume(sound, shot.Volume);
            Raylib.SetSoundPitch(sound, shot.Pitch);
            Raylib.PlaySound(sound);
            _oneShots.Add(sound);
        }
        AudioPlayback.ClearOneShots();
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = _oneShots.Count - 1; i >= 0; i--)
            if (!Raylib.IsSoundPlaying(_oneShots[i]))
            {
                Raylib.UnloadSoundAlias(_oneShots[i]);
                _oneShots.RemoveAt(i);
            }

        foreach (var src in AudioPlayback.Sources)
        {
            if (src.Clip == null || src.IsDestroyed || src.Clip.Samples == 0) continue;
            if (_voices.TryGetValue(src, out var v) && v.ClipId != src.Clip.Id)
            {
                // the clip was swapped: the next play starts the new one
                Raylib.StopSound(v.Sound);
                Raylib.UnloadSoundAlias(v.Sound);
                _voices.Remove(src);
                v = null;
                if (src.IsPlaying) { v = NewVoice(src); v.PlayCount = src.PlayCount - 1; }
            }
            if (v == null)
            {
                if (!src.IsPlaying) continue;
                v = NewVoice(src);
                // One less than the source's count makes the comparison below see a new play: with
                // a source count of 3 the voice gets 2, PlaySound runs, and the voice is set to 3.
                v.PlayCount = src.PlayCount - 1;
            }
            Raylib.SetSoundVolume(v.Sound, src.OutputVolume);
            Raylib.SetSoundPitch(v.Sound, src.Pitch);
            if (src.IsPlaying)
            {
                // A changed count restarts the sound even if it is still playing. A raylib sound
                // does not loop by itself, so a looping source is started again once its sound has
                // ended.
                if (v.PlayCount != src.PlayCount) { Raylib.PlaySound(v.Sound); v.PlayCount = src.PlayCount; v.Paused = false; }
                else if (v.Paused) { Raylib.ResumeSound(v.Sound); v.Paused = false; }
                else if (src.Loop && !Raylib.IsSoundPlaying(v.Sound)) Raylib.PlaySound(v.Sound);
            }
            else if (src.IsPaused) { if (!v.Paused) { Raylib.PauseSound(v.Sound); v.Paused = true; } }
            else Raylib.StopSound(v.Sound);
        }
        // voices whose source is gone
        if (_voices.Count == 0) return;
        foreach (var (src, v) in _voices.ToArray())
            if (src.IsDestroyed || !AudioPlayback.IsTracked(src))
            {
                Raylib.StopSound(v.Sound);
                Raylib.UnloadSoundAlias(v.Sound);
                _voices.Remove(src);
            }
    }

    /// <summary>
    /// While the listener is paused every sound holds where it is (the engine keeps their time still too) and
    /// sounds asked for meanwhile are dropped; afterwards the sounds go on from there.
    /// </summary>
    private bool PausedWithListener()
    {
        if (AudioListener.Pause)
        {
            AudioPlayback.ClearOneShots();
            if (_listenerPaused) return true;
            _listenerPaused = true;
            // Voices already paused by their source are skipped here and on resume, so they stay
            // paused when the listener comes back.
            foreach (var v in _voices.Values) if (!v.Paused) Raylib.PauseSound(v.Sound);
            foreach (var s in _oneShots) Raylib.PauseSound(s);
            return true;
        }
        if (!_listenerPaused) return false;
        _listenerPaused = false;
        foreach (var v in _voices.Values) if (!v.Paused) Raylib.ResumeSound(v.Sound);
        foreach (var s in _oneShots) Raylib.ResumeSound(s);
        return false;
    }

    private Voice NewVoice(AudioSource src)
    {
        var v = new Voice { Sound = Raylib.LoadSoundAlias(SoundFor(src.Clip!)), ClipId = src.Clip!.Id };
        _voices[src] = v;
        return v;
    }

    private Sound SoundFor(AudioClip clip)
    {
        // The clip id alone decides, so samples changed later under the same id are not loaded
        // again.
        if (_clips.TryGetValue(clip.Id, out var s)) return s;
        fixed (float* p = clip.SampleData)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples, // frames
                SampleRate = (uint)clip.Frequency,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = p,
            };
            s = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        _clips[clip.Id] = s;
        return s;
    }

    public void Dispose()
    {
        AudioPlayback.HasOutput = false;
        if (!Enabled) return;
        // Aliases go first because they use the sample data that UnloadSound frees; the device
        // closes last.
        foreach (var v in _voices.Values) Raylib.UnloadSoundAlias(v.Sound);
        foreach (var s in _oneShots) Raylib.UnloadSoundAlias(s);
        foreach (var s in _clips.Values) Raylib.UnloadSound(s);
        _voices.Clear(); _oneShots.Clear(); _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
