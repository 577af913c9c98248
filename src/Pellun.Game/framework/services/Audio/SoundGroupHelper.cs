using Pellun.Engine;

namespace BrantioFramework.Runtime;

/// <summary>A group of playback agents with one volume; the pool of agents only grows.</summary>
public sealed class SoundGroupHelper : Component
{
    private SoundModuleType m_SoundModuleType;
    private readonly List<SoundAgentHelper> m_SoundHelpers = new();
    private float m_Volume = 1f;

    public SoundModuleType SoundModuleType => m_SoundModuleType;

    public float Volume
    {
        get => m_Volume;
        set => m_Volume = value;
    }

    /// <summary>The agents in creation order.</summary>
    public IReadOnlyList<SoundAgentHelper> SoundHelpers => m_SoundHelpers;

    /// <summary>Sets the group's type and starting volume (scene authoring).</summary>
    public SoundGroupHelper Configure(SoundModuleType type, float volume)
    {
        m_SoundModuleType = type;
        m_Volume = volume;
        return this;
    }

    public SoundAgentHelper Play(AudioClip? clip, float fadeInSeconds)
    {
        SoundAgentHelper? agent = null;
        foreach (var helper in m_SoundHelpers)
        {
            if (helper.IsAlive() && !helper.IsPlaying)
            {
                agent = helper;
                break;
            }
        }
        if (agent == null)
        {
            var node = new Node(m_SoundModuleType.ToString() + m_SoundHelpers.Count, Node);
            agent = node.AddComponent<SoundAgentHelper>();
            m_SoundHelpers.Add(agent);
        }
        agent.SetSoundAsset(clip);
        agent.Volume = m_Volume;
        agent.Play(fadeInSeconds);
        return agent;
    }

    /// <summary>Applies the group's volume to every agent (after the volume was edited on the scene object).</summary>
    public void OnValueChanged()
    {
        foreach (var helper in m_SoundHelpers)
            if (helper.IsAlive()) helper.Volume = m_Volume;
    }
}
