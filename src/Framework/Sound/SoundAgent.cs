namespace GameHall.Framework;

/// <summary>
/// One voice of a sound group: plays one sound at a time through its helper. The helper's volume is the
/// group's volume times the sound's own; its mute is the group's mute or the sound's own. When the helper
/// reports the sound ended, the agent lets it go (the asset goes back to the resource manager unless the
/// clip was external) and is free again.
/// </summary>
public sealed class SoundAgent
{
    private readonly SoundManager m_Manager;
    private bool m_IsExternalClip;

    internal SoundAgent(SoundManager manager, SoundGroup group, ISoundAgentHelper helper)
    {
        m_Manager = manager;
        SoundGroup = group;
        Helper = helper;
        helper.ResetSoundAgent += OnResetSoundAgent;
    }

    public SoundGroup SoundGroup { get; }
    public ISoundAgentHelper Helper { get; }

    /// <summary>Serial id of the sound now held; 0 when free.</summary>
    public int SerialId { get; internal set; }
    public object? SoundAsset { get; private set; }
    public string SoundAssetName { get; private set; } = string.Empty;
    /// <summary>Unscaled seconds when the current sound was set; the oldest of equal priority is replaced first.</summary>
    public double SetSoundAssetTime { get; private set; }
    public bool IsPaused { get; private set; }

    public bool IsPlaying => Helper.IsPlaying;
    public float Length => Helper.Length;
    public float Time { get => Helper.Time; set => Helper.Time = value; }
    public int Priority { get => Helper.Priority; set => Helper.Priority = value; }
    public bool Loop { get => Helper.Loop; set => Helper.Loop = value; }
    public float Pitch { get => Helper.Pitch; set => Helper.Pitch = value; }
    public float PanStereo { get => Helper.PanStereo; set => Helper.PanStereo = value; }
    public float SpatialBlend { get => Helper.SpatialBlend; set => Helper.SpatialBlend = value; }
    public float MaxDistance { get => Helper.MaxDistance; set => Helper.MaxDistance = value; }
    public float DopplerLevel { get => Helper.DopplerLevel; set => Helper.DopplerLevel = value; }

    /// <summary>The helper's (the source's) own mute: group or sound.</summary>
    public bool Mute => Helper.Mute;

    private bool m_MuteInSoundGroup;
    public bool MuteInSoundGroup
    {
        get => m_MuteInSoundGroup;
        set
        {
            m_MuteInSoundGroup = value;
            RefreshMute();
        }
    }

    private float m_VolumeInSoundGroup = 1f;
    public float VolumeInSoundGroup
    {
        get => m_VolumeInSoundGroup;
        set
        {
            m_VolumeInSoundGroup = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            RefreshVolume();
        }
    }

    /// <summary>Free for a new sound: holds none, or holds one that has stopped and is not paused.</summary>
    internal bool IsFree => SerialId == 0 || (!IsPaused && !Helper.IsPlaying);

    public void Play(float fadeInSeconds = 0f)
    {
        IsPaused = false;
        Helper.Play(fadeInSeconds);
    }

    public void Stop(float fadeOutSeconds = 0f)
    {
        IsPaused = false;
        Helper.Stop(fadeOutSeconds);
    }

    public void Pause(float fadeOutSeconds = 0f)
    {
        IsPaused = true;
        Helper.Pause(fadeOutSeconds);
    }

    public void Resume(float fadeInSeconds = 0f)
    {
        IsPaused = false;
        Helper.Resume(fadeInSeconds);
    }

    /// <summary>Lets the sound go: the asset goes back unless it was an external clip; the helper is reset.</summary>
    public void Reset()
    {
        var asset = SoundAsset;
        bool external = m_IsExternalClip;
        SoundAsset = null;
        SoundAssetName = string.Empty;
        SerialId = 0;
        IsPaused = false;
        m_IsExternalClip = false;
        SetSoundAssetTime = 0;
        m_MuteInSoundGroup = false;
        m_VolumeInSoundGroup = 1f;
        Helper.Reset();
        if (asset != null && !external) m_Manager.ReleaseSoundAsset(asset);
    }

    internal bool SetSoundAsset(string assetName, object asset, bool isExternalClip)
    {
        Reset();
        SoundAsset = asset;
        SoundAssetName = assetName;
        m_IsExternalClip = isExternalClip;
        SetSoundAssetTime = Engine.World.Clock.UnscaledTime;
        return Helper.SetSoundAsset(asset);
    }

    internal void RefreshMute() => Helper.Mute = SoundGroup.Mute || m_MuteInSoundGroup;
    internal void RefreshVolume() => Helper.Volume = SoundGroup.Volume * m_VolumeInSoundGroup;

    private void OnResetSoundAgent(object? sender, ResetSoundAgentEventArgs e) => Reset();
}
