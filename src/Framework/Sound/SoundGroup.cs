namespace GameHall.Framework;

/// <summary>
/// A named group of sounds with its own mute and volume (music, sounds, UI sounds, voice) and its agents:
/// how many sounds it can play at once. When every agent is busy, a new sound takes the place of the
/// lowest-priority one below its own priority (or equal, unless <see cref="AvoidBeingReplacedBySamePriority"/>);
/// otherwise it is not played.
/// </summary>
public sealed class SoundGroup
{
    private readonly List<SoundAgent> m_Agents = new();
    private float m_Volume = 1f;
    private bool m_Mute;

    internal SoundGroup(string name, int agentCount)
    {
        Name = name;
        AgentCount = agentCount;
    }

    public string Name { get; }

    /// <summary>How many agents the group was made with; <see cref="SoundAgentCount"/> counts the helpers attached so far.</summary>
    public int AgentCount { get; }

    public int SoundAgentCount => m_Agents.Count;
    public IReadOnlyList<SoundAgent> SoundAgents => m_Agents;

    /// <summary>When set, a new sound does not take the place of a playing one of the same priority.</summary>
    public bool AvoidBeingReplacedBySamePriority { get; set; }

    public bool Mute
    {
        get => m_Mute;
        set
        {
            m_Mute = value;
            foreach (var agent in m_Agents) agent.RefreshMute();
        }
    }

    /// <summary>Volume from 0 to 1; values outside are clamped.</summary>
    public float Volume
    {
        get => m_Volume;
        set
        {
            m_Volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            foreach (var agent in m_Agents) agent.RefreshVolume();
        }
    }

    internal void AddAgent(SoundAgent agent)
    {
        m_Agents.Add(agent);
        agent.RefreshMute();
        agent.RefreshVolume();
    }

    internal SoundAgent? FindAgent(int serialId)
    {
        foreach (var agent in m_Agents) if (agent.SerialId == serialId && serialId != 0) return agent;
        return null;
    }

    /// <summary>A free agent, else the one this priority may replace, else null.</summary>
    internal SoundAgent? ChooseAgent(int priority)
    {
        SoundAgent? candidate = null;
        foreach (var agent in m_Agents)
        {
            if (agent.IsFree) return agent;
            int p = agent.Priority;
            if (p > priority || (p == priority && AvoidBeingReplacedBySamePriority)) continue;
            if (candidate == null || p < candidate.Priority || (p == candidate.Priority && agent.SetSoundAssetTime < candidate.SetSoundAssetTime))
                candidate = agent;
        }
        return candidate;
    }

    internal void StopAll(float fadeOutSeconds)
    {
        foreach (var agent in m_Agents) if (agent.SerialId != 0) agent.Stop(fadeOutSeconds);
    }
}
