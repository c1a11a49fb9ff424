namespace GameHall.Framework;

/// <summary>
/// A named group of sounds with its own mute and volume (music, sounds, UI sounds, voice). The agent count is
/// how many sounds the group can play at once; the agents themselves are made by the sound playback layer.
/// </summary>
public sealed class SoundGroup
{
    private float m_Volume = 1f;

    internal SoundGroup(string name, int agentCount)
    {
        Name = name;
        AgentCount = agentCount;
    }

    public string Name { get; }
    public int AgentCount { get; }

    /// <summary>When set, a new sound does not take the place of a playing one of the same priority.</summary>
    public bool AvoidBeingReplacedBySamePriority { get; set; }

    public bool Mute { get; set; }

    /// <summary>Volume from 0 to 1; values outside are clamped.</summary>
    public float Volume
    {
        get => m_Volume;
        set => m_Volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}
