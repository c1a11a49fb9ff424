/*
 * Carries the outcome of a play request from SoundManager to listeners, as a success record or a
 * failure record with a reason code. The manager fills a pooled record through Create and fires
 * it, and Clear empties it for reuse, so a listener must copy what it wants to keep. SerialId
 * matches the value PlaySound returned. A sound stopped while loading produces neither record.
 */
namespace GameHall.Framework;

public enum PlaySoundErrorCode
{
    Unknown = 0,
    /// <summary>
    /// Tested before loading and again once the asset has arrived, as the group may be gone by
    /// then.
    /// </summary>
    SoundGroupNotExist,
    SoundGroupHasNoAgent,
    LoadAssetFailure,
    /// <summary>Every agent of the group is busy with a sound that may not be replaced by this one.</summary>
    IgnoredDueToLowPriority,
    /// <summary>
    /// The agent's helper refused the asset; the agent has already been reset when this is
    /// reported.
    /// </summary>
    SetSoundAssetFailure,
}

/// <summary>A sound started playing. Fired on the event pool; the record goes back after dispatch.</summary>
public sealed class PlaySoundSuccessEventArgs : GameEventArgs
{
    /// <summary>
    /// A run-time hash, usable for subscribing within one process but not for saving or sending
    /// elsewhere.
    /// </summary>
    public static readonly int EventId = typeof(PlaySoundSuccessEventArgs).GetHashCode();
    public override int Id => EventId;

    public int SerialId { get; private set; }
    public string SoundAssetName { get; private set; } = string.Empty;
    /// <summary>
    /// May since have been reset or given another sound; compare its SerialId with this record's
    /// before acting on it.
    /// </summary>
    public SoundAgent? SoundAgent { get; private set; }
    /// <summary>
    /// The duration reported by the asset load, not the sound's length; 0 for a clip passed in
    /// directly.
    /// </summary>
    public float Duration { get; private set; }
    public object? UserData { get; private set; }

    public static PlaySoundSuccessEventArgs Create(int serialId, string assetName, SoundAgent agent, float duration, object? userData)
    {
        var e = ReferencePool.Acquire<PlaySoundSuccessEventArgs>();
        e.SerialId = serialId;
        e.SoundAssetName = assetName;
        e.SoundAgent = agent;
        e.Duration = duration;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SerialId = 0;
        SoundAssetName = string.Empty;
        // Dropping the references keeps a pooled record from holding the agent and user data
        // alive.
        SoundAgent = null;
        Duration = 0f;
        UserData = null;
    }
}

/// <summary>A sound could not be played.</summary>
public sealed class PlaySoundFailureEventArgs : GameEventArgs
{
    public static readonly int EventId = typeof(PlaySoundFailureEventArgs).GetHashCode();
    public override int Id => EventId;

    public int SerialId { get; private set; }
    public string SoundAssetName { get; private set; } = string.Empty;
    public string SoundGroupName { get; private set; } = string.Empty;
    public PlaySoundErrorCode ErrorCode { get; private set; }
    public string ErrorMessage { get; private set; } = string.Empty;
    public object? UserData { get; private set; }

    public static PlaySoundFailureEventArgs Create(int serialId, string assetName, string groupName, PlaySoundErrorCode code, string message, object? userData)
    {
        // The instance may be a reused one, so each property is assigned here.
        var e = ReferencePool.Acquire<PlaySoundFailureEventArgs>();
        e.SerialId = serialId;
        e.SoundAssetName = assetName;
        e.SoundGroupName = groupName;
        e.ErrorCode = code;
        e.ErrorMessage = message;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SerialId = 0;
        SoundAssetName = string.Empty;
        SoundGroupName = string.Empty;
        ErrorCode = PlaySoundErrorCode.Unknown;
        ErrorMessage = string.Empty;
        UserData = null;
    }
}
