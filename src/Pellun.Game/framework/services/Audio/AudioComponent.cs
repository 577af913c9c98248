/*
 * Plays sounds by id, loading each clip on first request and keeping it in a cache. Music goes to
 * one looping agent that is created when first needed, while other types go to the first live
 * group of that type, which picks a free agent from its pool. Volume follows the same split: music
 * volume sits on the agent's source, other volumes on the groups. Listeners registered per type
 * are told after each SetVolume.
 */
using Pellun.Engine;

namespace BrantioFramework.Runtime;

/// <summary>Plays the named sounds in groups (music, sounds, interface sounds), each with its own volume.</summary>
public sealed class AudioComponent : BrantioFrameworkComponent
{
    /// <summary>
    /// Keyed by enum name. A null value records a lookup that found nothing, so it is not tried
    /// again.
    /// </summary>
    private Dictionary<string, AudioClip?> AudioClips = new(StringComparer.Ordinal);
    private SoundAgentHelper? m_BackgroundMusicAgentHelper;
    private Dictionary<SoundModuleType, List<Action<float>?>> m_OnVolumeChanged = new();

    /// <summary>The groups of the scene.</summary>
    public SoundGroupHelper[] SoundGroups = Array.Empty<SoundGroupHelper>();

    protected override void Awake()
    {
        base.Awake();
        AudioClips = new Dictionary<string, AudioClip?>(StringComparer.Ordinal);
        m_OnVolumeChanged = new Dictionary<SoundModuleType, List<Action<float>?>>();
    }

    /// <summary>
    /// Reading the music volume creates the music agent if there is none. Other types report their
    /// first live group, or 0 when no group matches.
    /// </summary>
    public float this[SoundModuleType type]
    {
        get
        {
            if (type == SoundModuleType.Music) return MusicAgent().Volume;
            var group = FirstGroup(type);
            return group != null ? group.Volume : 0f;
        }
    }

    /// <summary>The music agent, or null before music was first needed.</summary>
    public SoundAgentHelper? BackgroundMusicAgent => m_BackgroundMusicAgentHelper;

    /// <summary>Adds a group on its own child node (scene authoring).</summary>
    public SoundGroupHelper AddSoundGroup(SoundModuleType type, float volume)
    {
        var group = new Node(type + "Group", Node).AddComponent<SoundGroupHelper>().Configure(type, volume);
        SoundGroups = SoundGroups.Append(group).ToArray();
        return group;
    }

    /// <summary>
    /// Returns the agent that plays the sound, or null for None or a type without a live group.
    /// Music replaces the clip on its single agent, so a new track ends the previous one.
    /// </summary>
    public SoundAgentHelper? PlaySound(SoundModuleType soundGroupName, AudioEnum audioEnum, float fadeInSeconds = 0f)
    {
        if (audioEnum == AudioEnum.None) return null;
        if (soundGroupName == SoundModuleType.Music)
        {
            var clip = GetAudioClip(audioEnum);
            var music = MusicAgent();
            music.SetSoundAsset(clip);
            music.Play(fadeInSeconds);
            return music;
        }
        var group = FirstGroup(soundGroupName);
        if (group == null) return null;
        return group.Play(GetAudioClip(audioEnum), fadeInSeconds);
    }

    public void PlayUISound(AudioEnum audioEnum, float fadeInSeconds = 0f)
    {
        if (audioEnum == AudioEnum.None) return;
        PlaySound(SoundModuleType.UISound, audioEnum, fadeInSeconds);
    }

    public AudioClip? GetAudioClip(AudioEnum audioEnum)
    {
        string key = audioEnum.ToString();
        if (AudioClips.TryGetValue(key, out var cached)) return cached;
        int index = (int)audioEnum;
        // The range check turns an undefined enum value into an empty path, and so into a null
        // clip instead of an index exception.
        string path = index >= 0 && index < AudioAsset.AssetPath.Length ? AudioAsset.AssetPath[index] : string.Empty;
        var clip = path.Length > 0 ? Resources.Load<AudioClip>(path) : null;
        AudioClips[key] = clip;
        return clip;
    }

    /// <summary>Whether the sound's clip was looked up (and decoded) already.</summary>
    public bool IsLoaded(AudioEnum audioEnum) => AudioClips.ContainsKey(audioEnum.ToString());

    /// <summary>
    /// Music changes on its source at once. A group only stores the value and hands it to an agent
    /// at its next Play.
    /// </summary>
    public void SetVolume(SoundModuleType soundGroupName, float volume)
    {
        if (soundGroupName == SoundModuleType.Music) MusicAgent().Volume = volume;
        else
            foreach (var group in SoundGroups)
                if (group.IsAlive() && group.SoundModuleType == soundGroupName) group.Volume = volume;
        if (m_OnVolumeChanged.TryGetValue(soundGroupName, out var listeners))
            foreach (var listener in listeners.ToArray())
                listener?.Invoke(volume);
    }

    /// <summary>
    /// Adds without a duplicate check, so a callback registered twice runs twice. It is not called
    /// with the current volume on registration.
    /// </summary>
    public void SetOnVolumeChanged(SoundModuleType type, Action<float> callback)
    {
        if (!m_OnVolumeChanged.TryGetValue(type, out var list))
        {
            list = new List<Action<float>?>();
            m_OnVolumeChanged[type] = list;
        }
        list.Add(callback);
    }

    private SoundGroupHelper? FirstGroup(SoundModuleType type)
    {
        foreach (var group in SoundGroups)
            if (group.IsAlive() && group.SoundModuleType == type) return group;
        return null;
    }

    /// <summary>
    /// Builds the agent on first use and again if the earlier one was destroyed, so callers should
    /// ask here and not read the field.
    /// </summary>
    private SoundAgentHelper MusicAgent()
    {
        if (m_BackgroundMusicAgentHelper.IsAlive()) return m_BackgroundMusicAgentHelper!;
        var node = new Node("BackgroundMusicAgent", Node);
        m_BackgroundMusicAgentHelper = node.AddComponent<SoundAgentHelper>();
        m_BackgroundMusicAgentHelper.Loop = true;
        return m_BackgroundMusicAgentHelper;
    }
}
