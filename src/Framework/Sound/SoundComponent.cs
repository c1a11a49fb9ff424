namespace GameHall.Framework;

/// <summary>The sound component: sound groups with agent counts, mute and volume, looked up by name.</summary>
public sealed class SoundComponent : FrameworkComponent
{
    private static SoundManager Manager => FrameworkModules.Get<SoundManager>();

    public int SoundGroupCount => Manager.SoundGroupCount;

    /// <summary>Adds a group (not muted, volume 1, replaceable by a sound of equal priority).</summary>
    public bool AddSoundGroup(string name, int agentCount) => Manager.AddSoundGroup(name, agentCount);

    public bool AddSoundGroup(string name, bool avoidBeingReplacedBySamePriority, bool mute, float volume, int agentCount) =>
        Manager.AddSoundGroup(name, agentCount, avoidBeingReplacedBySamePriority, mute, volume);

    public bool HasSoundGroup(string name) => Manager.HasSoundGroup(name);
    public SoundGroup? GetSoundGroup(string name) => Manager.GetSoundGroup(name);
    public SoundGroup[] GetAllSoundGroups() => Manager.GetAllSoundGroups();
}
