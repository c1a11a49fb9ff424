/*
 * Plays one sound at a time through an audio source that is found or added on first use and shared
 * by the properties and transport calls. The caller sets a clip and the properties, places the
 * object or binds it to an entity, then calls Play. Each frame OnUpdate follows the entity or
 * raises ResetSoundAgent. Raising it clears nothing here: clip and binding stay until Reset is
 * called or they are replaced.
 */
using System.Numerics;
using GameHall.Engine;

namespace GameHall.Framework;

/// <summary>
/// The plain agent helper: one engine audio source on its object, transport without fades, following a
/// bound entity while it is shown. It reports the end of a sound in its per-frame hook.
/// </summary>
public class DefaultSoundAgentHelper : Behaviour, ISoundAgentHelper
{
    private AudioSource? m_Source;
    private Entity? m_Binding;

    public event EventHandler<ResetSoundAgentEventArgs>? ResetSoundAgent;

    protected AudioSource Source => m_Source ??= SceneObject.GetOrAddComponent<AudioSource>();

    public bool IsPlaying => Source.IsPlaying;
    public float Length => Source.Clip?.Length ?? 0f;
    public float Time { get => Source.Time; set => Source.Time = value; }
    public bool Mute { get => Source.Mute; set => Source.Mute = value; }
    public bool Loop { get => Source.Loop; set => Source.Loop = value; }
    /// <summary>
    /// The source's scale runs the other way, so the value is mirrored: agent priority 28 is stored
    /// as 100 and reads back as 128 - 100 = 28.
    /// </summary>
    public int Priority { get => 128 - Source.Priority; set => Source.Priority = 128 - value; }
    public float Volume { get => Source.Volume; set => Source.Volume = value; }
    public float Pitch { get => Source.Pitch; set => Source.Pitch = value; }
    public float PanStereo { get => Source.PanStereo; set => Source.PanStereo = value; }
    public float SpatialBlend { get => Source.SpatialBlend; set => Source.SpatialBlend = value; }
    public float MaxDistance { get => Source.MaxDistance; set => Source.MaxDistance = value; }
    public float DopplerLevel { get => Source.DopplerLevel; set => Source.DopplerLevel = value; }
    public object? OutputMixerGroup { get => Source.OutputAudioMixerGroup; set => Source.OutputAudioMixerGroup = value; }

    protected override void OnAwake() => Source.PlayOnAwake = false;

    public void Play(float fadeInSeconds) => Source.Play();
    public void Stop(float fadeOutSeconds) => Source.Stop();
    public void Pause(float fadeOutSeconds) => Source.Pause();
    public void Resume(float fadeInSeconds) => Source.UnPause();

    public void Reset()
    {
        Transform.LocalPosition = Vector3.Zero;
        Source.Clip = null;
        m_Binding = null;
    }

    public bool SetSoundAsset(object soundAsset)
    {
        if (soundAsset is not AudioClip clip) return false;
        Source.Clip = clip;
        return true;
    }

    public void SetBindingEntity(Entity bindingEntity)
    {
        m_Binding = bindingEntity;
        if (bindingEntity != null && !bindingEntity.IsDestroyed) Transform.Position = bindingEntity.Transform.Position;
        else RaiseReset();
    }

    public void SetWorldPosition(Vector3 worldPosition) => Transform.Position = worldPosition;

    protected override void OnUpdate()
    {
        // Silence alone is not the end: a paused source or a paused application must keep its
        // sound. A clip that is set but not started also passes this test, so Play has to come
        // before the next update.
        if (!World.App.IsPaused && !Source.IsPlaying && !Source.IsPaused && Source.Clip != null && ResetSoundAgent != null)
        {
            RaiseReset();
            return;
        }
        if (m_Binding == null) return;
        // A bound entity that is destroyed, has no logic or is not available asks for a reset,
        // even while the sound is still playing.
        if (!m_Binding.IsDestroyed && m_Binding.Logic is { Available: true }) Transform.Position = m_Binding.Transform.Position;
        else RaiseReset();
    }

    protected void RaiseReset() => ResetSoundAgent?.Invoke(this, ResetSoundAgentEventArgs.Instance);
}
