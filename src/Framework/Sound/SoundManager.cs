namespace GameHall.Framework;

/// <summary>The sound module: the sound groups by name. Playback and agents are added by the sound layer.</summary>
public sealed class SoundManager : FrameworkModule
{
    private readonly Dictionary<string, SoundGroup> m_Groups = new(StringComparer.Ordinal);

    public override int Priority => ModulePriority.Sound;

    public int SoundGroupCount => m_Groups.Count;

    /// <summary>Adds a group; refused (false) for an empty name, a name in use, or a negative agent count.</summary>
    public bool AddSoundGroup(string name, int agentCount, bool avoidBeingReplacedBySamePriority = false, bool mute = false, float volume = 1f)
    {
        if (string.IsNullOrEmpty(name) || agentCount < 0 || m_Groups.ContainsKey(name)) return false;
        m_Groups.Add(name, new SoundGroup(name, agentCount)
        {
            AvoidBeingReplacedBySamePriority = avoidBeingReplacedBySamePriority,
            Mute = mute,
            Volume = volume,
        });
        return true;
    }

    public bool HasSoundGroup(string name) => !string.IsNullOrEmpty(name) && m_Groups.ContainsKey(name);

    public SoundGroup? GetSoundGroup(string name) => !string.IsNullOrEmpty(name) && m_Groups.TryGetValue(name, out var g) ? g : null;

    public SoundGroup[] GetAllSoundGroups() => m_Groups.Values.ToArray();

    public override void Update(float elapseSeconds, float realElapseSeconds) { }

    public override void Shutdown() => m_Groups.Clear();
}
