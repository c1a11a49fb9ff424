namespace GameHall.Framework;

/// <summary>
/// How to play one sound. Taken from the reference pool with <see cref="Create"/>, the record goes back once
/// the sound manager has used it; one made with <c>new</c> stays the caller's.
/// </summary>
public sealed class PlaySoundParams : IReference
{
    public const int DefaultPriority = 0;
    public const float DefaultMaxDistance = 100f;

    /// <summary>Start position in seconds.</summary>
    public float Time { get; set; }
    public bool MuteInSoundGroup { get; set; }
    public bool Loop { get; set; }
    /// <summary>Higher plays before lower when a group's agents are all busy.</summary>
    public int Priority { get; set; } = DefaultPriority;
    /// <summary>0..1, multiplied by the group's volume.</summary>
    public float VolumeInSoundGroup { get; set; } = 1f;
    public float FadeInSeconds { get; set; }
    public float Pitch { get; set; } = 1f;
    public float PanStereo { get; set; }
    public float SpatialBlend { get; set; }
    public float MaxDistance { get; set; } = DefaultMaxDistance;
    public float DopplerLevel { get; set; } = 1f;
    /// <summary>The clip is not the resource manager's (a decoded voice message): it is not given back when the sound ends.</summary>
    public bool IsExternalClip { get; set; }

    internal bool Pooled { get; private set; }

    public static PlaySoundParams Create()
    {
        var p = ReferencePool.Acquire<PlaySoundParams>();
        p.Pooled = true;
        return p;
    }

    public void Clear()
    {
        Time = 0f;
        MuteInSoundGroup = false;
        Loop = false;
        Priority = DefaultPriority;
        VolumeInSoundGroup = 1f;
        FadeInSeconds = 0f;
        Pitch = 1f;
        PanStereo = 0f;
        SpatialBlend = 0f;
        MaxDistance = DefaultMaxDistance;
        DopplerLevel = 1f;
        IsExternalClip = false;
        Pooled = false;
    }
}
