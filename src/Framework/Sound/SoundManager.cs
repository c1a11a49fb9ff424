using System.Numerics;
using GameHall.Engine;

namespace GameHall.Framework;

/// <summary>
/// The sound module: sound groups with their agents, playing sounds by asset name (loaded through the
/// resource module) or from a clip in hand, and stopping, pausing and resuming them by serial id. Every
/// play answers a serial id at once; the result is fired on the event pool as
/// <see cref="PlaySoundSuccessEventArgs"/> or <see cref="PlaySoundFailureEventArgs"/>.
/// </summary>
public sealed class SoundManager : FrameworkModule
{
    private readonly Dictionary<string, SoundGroup> m_Groups = new(StringComparer.Ordinal);
    private readonly List<SoundGroup> m_GroupOrder = new();
    private readonly HashSet<int> m_Loading = new();
    private readonly LoadAssetCallbacks m_LoadCallbacks;
    private EventPool<GameEventArgs>? m_EventPool;
    private ResourceManager? m_Resource;
    private int m_Serial;

    public SoundManager() => m_LoadCallbacks = new LoadAssetCallbacks(OnLoadSuccess, OnLoadFailure);

    public override int Priority => ModulePriority.Sound;

    public EventPool<GameEventArgs> EventPool
    {
        get => m_EventPool ??= FrameworkModules.Get<EventManager>().Pool;
        set => m_EventPool = value ?? throw new ArgumentNullException(nameof(value));
    }

    public int SoundGroupCount => m_Groups.Count;

    /// <summary>Adds a group; refused (false) for an empty name, a name in use, or a negative agent count.</summary>
    public bool AddSoundGroup(string name, int agentCount, bool avoidBeingReplacedBySamePriority = false, bool mute = false, float volume = 1f)
    {
        if (string.IsNullOrEmpty(name) || agentCount < 0 || m_Groups.ContainsKey(name)) return false;
        var group = new SoundGroup(name, agentCount)
        {
            AvoidBeingReplacedBySamePriority = avoidBeingReplacedBySamePriority,
            Mute = mute,
            Volume = volume,
        };
        m_Groups.Add(name, group);
        m_GroupOrder.Add(group);
        return true;
    }

    /// <summary>Gives a group one more agent driven by this helper.</summary>
    public SoundAgent AddSoundAgentHelper(string soundGroupName, ISoundAgentHelper helper)
    {
        ArgumentNullException.ThrowIfNull(helper);
        var group = GetSoundGroup(soundGroupName) ?? throw new InvalidOperationException($"Sound group '{soundGroupName}' does not exist.");
        var agent = new SoundAgent(this, group, helper);
        group.AddAgent(agent);
        return agent;
    }

    public bool HasSoundGroup(string name) => !string.IsNullOrEmpty(name) && m_Groups.ContainsKey(name);

    public SoundGroup? GetSoundGroup(string name) => !string.IsNullOrEmpty(name) && m_Groups.TryGetValue(name, out var g) ? g : null;

    public SoundGroup[] GetAllSoundGroups() => m_GroupOrder.ToArray();

    public bool IsLoadingSound(int serialId) => m_Loading.Contains(serialId);

    public int[] GetAllLoadingSoundSerialIds() => m_Loading.ToArray();

    /// <summary>The agent playing (or pausing, or fading out) the sound with this serial id.</summary>
    public SoundAgent? GetSoundAgent(int serialId)
    {
        foreach (var group in m_GroupOrder)
        {
            var agent = group.FindAgent(serialId);
            if (agent != null) return agent;
        }
        return null;
    }

    /// <summary>
    /// Loads the asset with this loading priority and plays it in the group with <paramref name="playSoundParams"/>
    /// (defaults when null), following <paramref name="bindingEntity"/> or placed at <paramref name="worldPosition"/>.
    /// </summary>
    public int PlaySound(string soundAssetName, string soundGroupName, int priority, PlaySoundParams? playSoundParams,
        Entity? bindingEntity, Vector3? worldPosition, object? userData)
    {
        ArgumentException.ThrowIfNullOrEmpty(soundAssetName);
        int serialId = ++m_Serial;
        var request = new PlayRequest(serialId, soundGroupName ?? string.Empty, playSoundParams ?? new PlaySoundParams(), bindingEntity, worldPosition, userData);
        if (!CheckGroup(request, soundAssetName)) return serialId;
        m_Loading.Add(serialId);
        m_Resource ??= FrameworkModules.Get<ResourceManager>();
        m_Resource.LoadAsset(soundAssetName, null, priority, m_LoadCallbacks, request);
        return serialId;
    }

    /// <summary>Plays a clip in hand at once (no loading); with <see cref="PlaySoundParams.IsExternalClip"/> it is never given back to the resource manager.</summary>
    public int PlaySound(AudioClip clip, string soundGroupName, PlaySoundParams? playSoundParams, Entity? bindingEntity, Vector3? worldPosition, object? userData)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int serialId = ++m_Serial;
        var request = new PlayRequest(serialId, soundGroupName ?? string.Empty, playSoundParams ?? new PlaySoundParams(), bindingEntity, worldPosition, userData);
        if (CheckGroup(request, clip.Name)) Start(request, clip.Name, clip, 0f);
        return serialId;
    }

    /// <summary>Stops a sound (fading out first when asked) or cancels its loading; false when there is neither.</summary>
    public bool StopSound(int serialId, float fadeOutSeconds = 0f)
    {
        if (m_Loading.Remove(serialId)) return true;
        var agent = GetSoundAgent(serialId);
        if (agent == null) return false;
        agent.Stop(fadeOutSeconds);
        return true;
    }

    public void StopAllLoadedSounds(float fadeOutSeconds = 0f)
    {
        foreach (var group in m_GroupOrder) group.StopAll(fadeOutSeconds);
    }

    public void StopAllLoadingSounds() => m_Loading.Clear();

    public bool PauseSound(int serialId, float fadeOutSeconds = 0f)
    {
        var agent = GetSoundAgent(serialId);
        if (agent == null) return false;
        agent.Pause(fadeOutSeconds);
        return true;
    }

    public bool ResumeSound(int serialId, float fadeInSeconds = 0f)
    {
        var agent = GetSoundAgent(serialId);
        if (agent == null || !agent.IsPaused) return false;
        agent.Resume(fadeInSeconds);
        return true;
    }

    public override void Update(float elapseSeconds, float realElapseSeconds) { }

    public override void Shutdown()
    {
        foreach (var group in m_GroupOrder)
            foreach (var agent in group.SoundAgents)
            {
                try
                {
                    agent.Stop();
                    agent.Reset();
                }
                catch (Exception e) { Log.Error("Sound agent of group '{0}' could not be reset: {1}", group.Name, e); }
            }
        m_Loading.Clear();
        m_Groups.Clear();
        m_GroupOrder.Clear();
        m_Resource = null;
    }

    internal void ReleaseSoundAsset(object asset)
    {
        try { (m_Resource ?? FrameworkModules.Find<ResourceManager>())?.UnloadAsset(asset); }
        catch (Exception e) { Log.Error("Sound asset could not be released: {0}", e); }
    }

    private bool CheckGroup(PlayRequest request, string assetName)
    {
        var group = GetSoundGroup(request.GroupName);
        if (group == null)
        {
            Fail(request, assetName, PlaySoundErrorCode.SoundGroupNotExist, $"Sound group '{request.GroupName}' is not exist.");
            return false;
        }
        if (group.SoundAgentCount == 0)
        {
            Fail(request, assetName, PlaySoundErrorCode.SoundGroupHasNoAgent, $"Sound group '{request.GroupName}' is have no sound agent.");
            return false;
        }
        return true;
    }

    private void OnLoadSuccess(string assetName, object asset, float duration, object? userData)
    {
        var request = (PlayRequest)userData!;
        if (!m_Loading.Remove(request.SerialId))
        {
            // Stopped while loading.
            ReleaseSoundAsset(asset);
            Recycle(request);
            return;
        }
        if (!Start(request, assetName, asset, duration)) ReleaseSoundAsset(asset);
    }

    private void OnLoadFailure(string assetName, LoadResourceStatus status, string errorMessage, object? userData)
    {
        var request = (PlayRequest)userData!;
        if (!m_Loading.Remove(request.SerialId))
        {
            Recycle(request);
            return;
        }
        Fail(request, assetName, PlaySoundErrorCode.LoadAssetFailure,
            $"Load sound failure, asset name '{assetName}', status '{status}', error message '{errorMessage}'.");
    }

    /// <summary>Puts the sound on an agent and plays it; false (after the failure event) when it can not be.</summary>
    private bool Start(PlayRequest request, string assetName, object asset, float duration)
    {
        var group = GetSoundGroup(request.GroupName);
        if (group == null)
        {
            Fail(request, assetName, PlaySoundErrorCode.SoundGroupNotExist, $"Sound group '{request.GroupName}' is not exist.");
            return false;
        }
        var p = request.Params;
        var agent = group.ChooseAgent(p.Priority);
        if (agent == null)
        {
            Fail(request, assetName, PlaySoundErrorCode.IgnoredDueToLowPriority, $"Sound group '{request.GroupName}' has no agent free for priority {p.Priority}.");
            return false;
        }
        if (agent.SerialId != 0) agent.Stop();
        if (!agent.SetSoundAsset(assetName, asset, p.IsExternalClip))
        {
            agent.Reset();
            Fail(request, assetName, PlaySoundErrorCode.SetSoundAssetFailure, $"Sound asset '{assetName}' is not a sound the agent can play.");
            // The agent gave the asset back in its reset, unless it was external.
            return true;
        }
        agent.SerialId = request.SerialId;
        agent.Time = p.Time;
        agent.MuteInSoundGroup = p.MuteInSoundGroup;
        agent.Loop = p.Loop;
        agent.Priority = p.Priority;
        agent.VolumeInSoundGroup = p.VolumeInSoundGroup;
        agent.Pitch = p.Pitch;
        agent.PanStereo = p.PanStereo;
        agent.SpatialBlend = p.SpatialBlend;
        agent.MaxDistance = p.MaxDistance;
        agent.DopplerLevel = p.DopplerLevel;
        if (request.BindingEntity != null) agent.Helper.SetBindingEntity(request.BindingEntity);
        else if (request.WorldPosition is { } at) agent.Helper.SetWorldPosition(at);
        float fadeIn = p.FadeInSeconds;
        Recycle(request);
        agent.Play(fadeIn);
        // The helper may have let the sound go at once (its bound entity was gone).
        if (agent.SerialId == request.SerialId)
            EventPool.Fire(this, PlaySoundSuccessEventArgs.Create(request.SerialId, assetName, agent, duration, request.UserData));
        return true;
    }

    private void Fail(PlayRequest request, string assetName, PlaySoundErrorCode code, string message)
    {
        Recycle(request);
        var pool = EventPool;
        if (pool.Count(PlaySoundFailureEventArgs.EventId) == 0) Log.Warning(message);
        pool.Fire(this, PlaySoundFailureEventArgs.Create(request.SerialId, assetName, request.GroupName, code, message, request.UserData));
    }

    private static void Recycle(PlayRequest request)
    {
        if (request.Params.Pooled) ReferencePool.Release(request.Params);
    }

    private sealed record PlayRequest(int SerialId, string GroupName, PlaySoundParams Params, Entity? BindingEntity, Vector3? WorldPosition, object? UserData);
}
