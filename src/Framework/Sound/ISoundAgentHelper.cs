using System.Numerics;

namespace GameHall.Framework;

/// <summary>The agent helper asks its agent to let its sound go (the sound ended, or its bound entity is gone).</summary>
public sealed class ResetSoundAgentEventArgs : EventArgs
{
    public static readonly ResetSoundAgentEventArgs Instance = new();
}

/// <summary>
/// The scene side of one sound agent: drives one engine audio source. The sound manager's agent sets the
/// properties and calls the transport operations; the helper raises <see cref="ResetSoundAgent"/> when the
/// sound has ended.
/// </summary>
public interface ISoundAgentHelper
{
    bool IsPlaying { get; }
    /// <summary>Seconds of the clip; 0 without one.</summary>
    float Length { get; }
    float Time { get; set; }
    bool Mute { get; set; }
    bool Loop { get; set; }
    /// <summary>Agent priority: higher is more important.</summary>
    int Priority { get; set; }
    float Volume { get; set; }
    float Pitch { get; set; }
    float PanStereo { get; set; }
    float SpatialBlend { get; set; }
    float MaxDistance { get; set; }
    float DopplerLevel { get; set; }
    object? OutputMixerGroup { get; set; }

    event EventHandler<ResetSoundAgentEventArgs>? ResetSoundAgent;

    void Play(float fadeInSeconds);
    void Stop(float fadeOutSeconds);
    void Pause(float fadeOutSeconds);
    void Resume(float fadeInSeconds);
    void Reset();
    bool SetSoundAsset(object soundAsset);
    void SetBindingEntity(Entity bindingEntity);
    void SetWorldPosition(Vector3 worldPosition);
}
