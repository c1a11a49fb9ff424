/*
 * Builds the scene objects behind sound groups and forwards playing, stopping, pausing and lookups
 * to the SoundManager module, which holds the groups, agents and serial ids. AddSoundGroup has to
 * come before PlaySound, because a play into a group that is missing or has no agents ends in a
 * failure event. The helper type and the instance root are read while a group is being added, so a
 * later change affects only groups added afterwards.
 */
using System.Diagnostics.CodeAnalysis;
using GameHall.Engine;

namespace GameHall.Framework;

/// <summary>
/// The sound component: the sound manager's scene side. Each group gets an object "Sound Group - name"
/// under the instance root, and each of its agents a child "Sound Agent Helper - name - i" carrying the
/// configured agent helper behaviour (with the audio source it drives).
/// </summary>
public sealed class SoundComponent : FrameworkComponent
{
    public const string DefaultInstanceRootName = "Sound Instances";

    private Transform? m_InstanceRoot;
    /// <summary>
    /// The attribute makes trimming keep the public parameterless constructor, since the type is
    /// instantiated only through AddComponent at run time.
    /// </summary>
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)]
    private Type m_SoundAgentHelperType = typeof(DefaultSoundAgentHelper);

    private static SoundManager Manager => FrameworkModules.Get<SoundManager>();

    public Transform InstanceRoot
    {
        get
        {
            // A destroyed root still leaves a non-null reference, hence the second test. The
            // replacement starts empty; groups added earlier are not moved under it.
            if (m_InstanceRoot == null || m_InstanceRoot.IsDestroyed) m_InstanceRoot = new SceneObject(DefaultInstanceRootName, Transform).Transform;
            return m_InstanceRoot;
        }
        set => m_InstanceRoot = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The behaviour on each agent's object; a concrete behaviour implementing <see cref="ISoundAgentHelper"/>.</summary>
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)]
    public Type SoundAgentHelperType
    {
        get => m_SoundAgentHelperType;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            // Checked here so that the cast in AddSoundGroup holds; by then the manager has
            // already registered the group.
            if (!typeof(Behaviour).IsAssignableFrom(value) || !typeof(ISoundAgentHelper).IsAssignableFrom(value) || value.IsAbstract)
                throw new ArgumentException($"'{value.FullName}' is not a concrete behaviour implementing {nameof(ISoundAgentHelper)}.", nameof(value));
            m_SoundAgentHelperType = value;
        }
    }

    /// <summary>Full type name of the agent helper, as the boot configuration names it.</summary>
    public string SoundAgentHelperTypeName
    {
        get => m_SoundAgentHelperType.FullName ?? m_SoundAgentHelperType.Name;
        set
        {
            var type = TypeResolver.Find(value);
            if (type == null)
            {
                // An unknown name keeps the previous type, whereas a type that is found but
                // unsuitable throws from the SoundAgentHelperType setter.
                Log.Error("Can not find sound agent helper type '{0}'.", value);
                return;
            }
            SoundAgentHelperType = type;
        }
    }

    public int SoundGroupCount => Manager.SoundGroupCount;

    /// <summary>Adds a group (not muted, volume 1, replaceable by a sound of equal priority) with its agents.</summary>
    public bool AddSoundGroup(string name, int agentCount) => AddSoundGroup(name, false, false, 1f, agentCount);

    public bool AddSoundGroup(string name, bool avoidBeingReplacedBySamePriority, bool mute, float volume, int agentCount)
    {
        // The manager goes first, so a refused name or negative count leaves no scene object
        // behind. An agentCount of 0 is accepted, but plays into that group fail with
        // SoundGroupHasNoAgent.
        if (!Manager.AddSoundGroup(name, agentCount, avoidBeingReplacedBySamePriority, mute, volume)) return false;
        var groupObject = new SceneObject("Sound Group - " + name, InstanceRoot);
        for (int i = 0; i < agentCount; i++)
        {
            var agentObject = new SceneObject($"Sound Agent Helper - {name} - {i}", groupObject.Transform);
            var helper = (ISoundAgentHelper)agentObject.AddComponent(m_SoundAgentHelperType);
            // Wraps the helper in a SoundAgent, which takes over the group's mute and volume at
            // once.
            Manager.AddSoundAgentHelper(name, helper);
        }
        return true;
    }

    public bool HasSoundGroup(string name) => Manager.HasSoundGroup(name);
    public SoundGroup? GetSoundGroup(string name) => Manager.GetSoundGroup(name);
    public SoundGroup[] GetAllSoundGroups() => Manager.GetAllSoundGroups();

    /// <summary>
    /// The priority argument orders loading only; which playing sound may be replaced is decided by
    /// the Priority inside playSoundParams. A serial id comes back even when the play fails.
    /// </summary>
    public int PlaySound(string soundAssetName, string soundGroupName, int priority = 0, PlaySoundParams? playSoundParams = null,
        Entity? bindingEntity = null, System.Numerics.Vector3? worldPosition = null, object? userData = null)
    {
        // Read for its side effect: the resource component chooses its loader on first need, which
        // must happen before the manager starts loading.
        _ = FrameworkComponents.Get<ResourceComponent>()?.Loader;
        return Manager.PlaySound(soundAssetName, soundGroupName, priority, playSoundParams, bindingEntity, worldPosition, userData);
    }

    public int PlaySound(AudioClip clip, string soundGroupName, PlaySoundParams? playSoundParams = null, Entity? bindingEntity = null,
        System.Numerics.Vector3? worldPosition = null, object? userData = null) =>
        Manager.PlaySound(clip, soundGroupName, playSoundParams, bindingEntity, worldPosition, userData);

    public bool IsLoadingSound(int serialId) => Manager.IsLoadingSound(serialId);
    public int[] GetAllLoadingSoundSerialIds() => Manager.GetAllLoadingSoundSerialIds();
    public SoundAgent? GetSoundAgent(int serialId) => Manager.GetSoundAgent(serialId);
    /// <summary>
    /// For a sound still loading, this only forgets the id and returns true; the asset is released
    /// when its load completes.
    /// </summary>
    public bool StopSound(int serialId, float fadeOutSeconds = 0f) => Manager.StopSound(serialId, fadeOutSeconds);
    public void StopAllLoadedSounds(float fadeOutSeconds = 0f) => Manager.StopAllLoadedSounds(fadeOutSeconds);
    public void StopAllLoadingSounds() => Manager.StopAllLoadingSounds();
    public bool PauseSound(int serialId, float fadeOutSeconds = 0f) => Manager.PauseSound(serialId, fadeOutSeconds);
    /// <summary>
    /// False unless the sound is on an agent and paused; a sound still loading can be neither
    /// paused nor resumed.
    /// </summary>
    public bool ResumeSound(int serialId, float fadeInSeconds = 0f) => Manager.ResumeSound(serialId, fadeInSeconds);
}
