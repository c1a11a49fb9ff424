/*
 * Turns the sound agent's commands into calls on one audio source. Play, Stop, Pause and Resume
 * first cancel the running routines, so at most one fade owns the volume, then act at once or
 * through FadeToVolume. OnUpdate polls the source: a clip that is neither playing nor paused is
 * reported through ResetSoundAgent, otherwise the object is moved to its bound entity. The same
 * event is raised when the entity is missing or no longer usable. OnAwake has to run first, since
 * it finds the transform and source the rest works on.
 */
using System.Collections;
using System.Numerics;
using GameHall.Engine;
using GameHall.Framework;

namespace Game;

/// <summary>
/// The client's sound agent helper: drives the audio source on its object with volume fades on play, stop,
/// pause and resume (routines on scaled game time), follows a bound entity, and reports the end of a sound
/// to its agent. The engine's source keeps playing while paused by <see cref="Pause"/>, so a paused sound is
/// not taken for an ended one.
/// </summary>
public sealed class ExtendSoundAgentHelper : Behaviour, ISoundAgentHelper
{
    /// <summary>
    /// Filled by OnAwake; Reset and the position methods use it without a null check, so they need
    /// an awakened object.
    /// </summary>
    private Transform m_CachedTransform = null!;
    private AudioSource? m_AudioSource;
    /// <summary>
    /// Null means the sound is not bound and stays where it was placed.
    /// </summary>
    private EntityLogic? m_BindingEntityLogic;
    /// <summary>
    /// The level Resume returns to, taken by Pause before any fade-out lowers the source's volume.
    /// </summary>
    private float m_VolumeWhenPause;
    /// <summary>
    /// While the application is paused a silent source says nothing about the sound's end, so
    /// OnUpdate skips its end check.
    /// </summary>
    private bool m_ApplicationPauseFlag;
    private EventHandler<ResetSoundAgentEventArgs>? m_ResetSoundAgentEventHandler;

    /// <summary>
    /// These properties pass straight through to the source. Without one, getters return a fixed
    /// fallback and setters drop the value.
    /// </summary>
    public bool IsPlaying => m_AudioSource?.IsPlaying ?? false;
    public float Length => m_AudioSource?.Clip?.Length ?? 0f;

    public float Time { get => m_AudioSource?.Time ?? 0f; set { if (m_AudioSource != null) m_AudioSource.Time = value; } }
    public bool Mute { get => m_AudioSource?.Mute ?? false; set { if (m_AudioSource != null) m_AudioSource.Mute = value; } }
    public bool Loop { get => m_AudioSource?.Loop ?? false; set { if (m_AudioSource != null) m_AudioSource.Loop = value; } }

    /// <summary>Agent priority p is source priority 128 − p both ways.</summary>
    public int Priority { get => 128 - (m_AudioSource?.Priority ?? 128); set { if (m_AudioSource != null) m_AudioSource.Priority = 128 - value; } }

    public float Volume { get => m_AudioSource?.Volume ?? 0f; set { if (m_AudioSource != null) m_AudioSource.Volume = value; } }
    public float Pitch { get => m_AudioSource?.Pitch ?? 1f; set { if (m_AudioSource != null) m_AudioSource.Pitch = value; } }
    public float PanStereo { get => m_AudioSource?.PanStereo ?? 0f; set { if (m_AudioSource != null) m_AudioSource.PanStereo = value; } }
    public float SpatialBlend { get => m_AudioSource?.SpatialBlend ?? 0f; set { if (m_AudioSource != null) m_AudioSource.SpatialBlend = value; } }
    public float MaxDistance { get => m_AudioSource?.MaxDistance ?? 0f; set { if (m_AudioSource != null) m_AudioSource.MaxDistance = value; } }
    public float DopplerLevel { get => m_AudioSource?.DopplerLevel ?? 0f; set { if (m_AudioSource != null) m_AudioSource.DopplerLevel = value; } }
    public object? OutputMixerGroup { get => m_AudioSource?.OutputAudioMixerGroup; set { if (m_AudioSource != null) m_AudioSource.OutputAudioMixerGroup = value; } }

    /// <summary>The source this helper drives (null only before the object first wakes).</summary>
    public AudioSource? AudioSource => m_AudioSource;

    public event EventHandler<ResetSoundAgentEventArgs>? ResetSoundAgent
    {
        add => m_ResetSoundAgentEventHandler += value;
        remove => m_ResetSoundAgentEventHandler -= value;
    }

    protected override void OnAwake()
    {
        m_CachedTransform = Transform;
        // An audio source already on the object is reused, and one is added only when there is
        // none.
        m_AudioSource = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        // Playback is meant to begin through Play, not by the object waking.
        m_AudioSource.PlayOnAwake = false;
        m_AudioSource.RolloffMode = AudioRolloffMode.Custom;
    }

    public void Play(float fadeInSeconds)
    {
        StopAllRoutines();
        if (m_AudioSource == null) return;
        m_AudioSource.Play();
        if (fadeInSeconds > 0f)
        {
            // The volume at the time of the call is the fade's target, so it must be set before
            // Play. With 0.8, a 0.5 s fade and 0.1 s frames, the steps are 0.16, 0.32, 0.48, 0.64
            // and 0.8.
            float volume = m_AudioSource.Volume;
            m_AudioSource.Volume = 0f;
            StartRoutine(FadeToVolume(m_AudioSource, volume, fadeInSeconds));
        }
    }

    public void Stop(float fadeOutSeconds)
    {
        StopAllRoutines();
        if (m_AudioSource == null) return;
        // The fade is a routine and needs an active object; on an inactive one the source stops at
        // once. A faded stop leaves the volume at 0, so it has to be set again before the next
        // Play.
        if (fadeOutSeconds > 0f && SceneObject.ActiveInHierarchy) StartRoutine(StopRoutine(fadeOutSeconds));
        else m_AudioSource.Stop();
    }

    public void Pause(float fadeOutSeconds)
    {
        StopAllRoutines();
        if (m_AudioSource == null) return;
        // Must be read before PauseRoutine starts, which takes the volume down to 0.
        m_VolumeWhenPause = m_AudioSource.Volume;
        if (fadeOutSeconds > 0f && SceneObject.ActiveInHierarchy) StartRoutine(PauseRoutine(fadeOutSeconds));
        else m_AudioSource.Pause();
    }

    public void Resume(float fadeInSeconds)
    {
        StopAllRoutines();
        if (m_AudioSource == null) return;
        m_AudioSource.UnPause();
        // Fades from the present volume: 0 after a completed fade-out, or the level reached if the
        // fade-out was cut short. After an immediate pause both ends are equal and the volume
        // stays level.
        if (fadeInSeconds > 0f) StartRoutine(FadeToVolume(m_AudioSource, m_VolumeWhenPause, fadeInSeconds));
        else m_AudioSource.Volume = m_VolumeWhenPause;
    }

    public void Reset()
    {
        // A fade still running would go on setting the volume of whatever plays next.
        StopAllRoutines();
        m_CachedTransform.LocalPosition = Vector3.Zero;
        // Without a clip the end check in OnUpdate fails, so an idle helper does not keep raising
        // the reset event.
        if (m_AudioSource != null) m_AudioSource.Clip = null;
        m_BindingEntityLogic = null;
        m_VolumeWhenPause = 0f;
    }

    /// <summary>
    /// Returns false, leaving the clip unchanged, for anything but an AudioClip or when there is no
    /// source. It does not start playback.
    /// </summary>
    public bool SetSoundAsset(object soundAsset)
    {
        if (soundAsset is not AudioClip clip || m_AudioSource == null) return false;
        m_AudioSource.Clip = clip;
        return true;
    }

    /// <summary>
    /// A null entity, or one without logic, clears the binding and asks the agent to reset instead.
    /// </summary>
    public void SetBindingEntity(GameHall.Framework.Entity bindingEntity)
    {
        m_BindingEntityLogic = bindingEntity?.Logic;
        if (m_BindingEntityLogic != null)
        {
            // Moves at once, so the sound does not start from the previous position until the next
            // update.
            UpdateAgentPosition();
            return;
        }
        m_ResetSoundAgentEventHandler?.Invoke(this, ResetSoundAgentEventArgs.Instance);
    }

    /// <summary>
    /// Holds only for an unbound sound; with a binding the next OnUpdate puts the entity's position
    /// back.
    /// </summary>
    public void SetWorldPosition(Vector3 worldPosition) => m_CachedTransform.Position = worldPosition;

    protected override void OnUpdate()
    {
        // A sound counts as ended when it has a clip but is neither playing nor paused. This also
        // covers a stopped sound, and a clip that was set but not played by the next update.
        if (!m_ApplicationPauseFlag && m_AudioSource != null && !m_AudioSource.IsPlaying && !m_AudioSource.IsPaused
            && m_AudioSource.Clip != null && m_ResetSoundAgentEventHandler != null)
        {
            m_ResetSoundAgentEventHandler(this, ResetSoundAgentEventArgs.Instance);
            // The handler may have reset this helper, so no position update follows in this frame.
            return;
        }
        if (m_BindingEntityLogic != null) UpdateAgentPosition();
    }

    protected override void OnApplicationPause(bool paused) => m_ApplicationPauseFlag = paused;

    private void UpdateAgentPosition()
    {
        var logic = m_BindingEntityLogic!;
        // A destroyed or unavailable entity has no position worth following, so the agent is told
        // to reset.
        if (!logic.IsDestroyed && logic.Available)
        {
            m_CachedTransform.Position = logic.CachedTransform.Position;
            return;
        }
        m_ResetSoundAgentEventHandler?.Invoke(this, ResetSoundAgentEventArgs.Instance);
    }

    private IEnumerator StopRoutine(float fadeOutSeconds)
    {
        // Waits for the whole fade. If StopAllRoutines cuts it short, the Stop after it does not
        // happen either.
        yield return FadeToVolume(m_AudioSource!, 0f, fadeOutSeconds);
        m_AudioSource!.Stop();
    }

    private IEnumerator PauseRoutine(float fadeOutSeconds)
    {
        // As in StopRoutine, a Resume or Play during the fade cancels the pending Pause.
        yield return FadeToVolume(m_AudioSource!, 0f, fadeOutSeconds);
        m_AudioSource!.Pause();
    }

    /// <summary>One step per frame on scaled time; the first step already moves one frame's share.</summary>
    private static IEnumerator FadeToVolume(AudioSource source, float volume, float duration)
    {
        float time = 0f;
        float originalVolume = source.Volume;
        // A duration of zero or less skips the loop and sets the target directly.
        while (time < duration)
        {
            time += World.Clock.DeltaTime;
            // Linear from the starting volume, with the share clamped so a long frame can't
            // overshoot. From 0.8 to 0 over 0.5 s with 0.2 s frames: 0.48, 0.16, then 0, as 0.6 /
            // 0.5 is clamped to 1.
            source.Volume = originalVolume + Math.Clamp(time / duration, 0f, 1f) * (volume - originalVolume);
            yield return null;
        }
        // Ends on the exact target, whatever rounding the steps left.
        source.Volume = volume;
    }
}
