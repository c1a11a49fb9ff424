using System.Numerics;

namespace GameHall.Engine;

public enum AudioRolloffMode { Logarithmic, Linear, Custom }

/// <summary>
/// Plays a clip on its object. The play position runs on the engine's unscaled clock (times the pitch),
/// whatever the output does, so a sound ends, loops and fades the same with or without a speaker. Each
/// frame the engine mixes it: volume times distance rolloff and left/right pan from the listener, blended
/// from 2D (0) to 3D (1) by <see cref="SpatialBlend"/>. Disabling or destroying the source stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? m_Clip;
    private IAudioVoice? m_Voice;
    private double m_Position;
    private float m_Volume = 1f;
    private float m_Pitch = 1f;
    private float m_Pan;
    private float m_SpatialBlend;
    private float m_MinDistance = 1f;
    private float m_MaxDistance = 500f;
    private int m_Priority = 128;
    private bool m_VoiceFailed;
    internal int m_ActiveIndex = -1;

    public AudioClip? Clip
    {
        get => m_Clip;
        set
        {
            if (ReferenceEquals(m_Clip, value)) return;
            Stop();
            DropVoice();
            m_Clip = value;
        }
    }

    public float Volume { get => m_Volume; set => m_Volume = Clamp01(value); }

    /// <summary>Playback speed (and so pitch); at least 0.01.</summary>
    public float Pitch { get => m_Pitch; set => m_Pitch = float.IsFinite(value) ? Math.Clamp(value, 0.01f, 3f) : 1f; }

    public bool Loop { get; set; }
    public bool Mute { get; set; }

    /// <summary>2D left/right position, -1 .. 1.</summary>
    public float PanStereo { get => m_Pan; set => m_Pan = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f; }

    /// <summary>0: plain 2D sound; 1: fully placed in the world by distance and direction from the listener.</summary>
    public float SpatialBlend { get => m_SpatialBlend; set => m_SpatialBlend = Clamp01(value); }

    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    /// <summary>For <see cref="AudioRolloffMode.Custom"/>: gain by distance / <see cref="MaxDistance"/> (0..1); unset, 1 − x.</summary>
    public Func<float, float>? CustomRolloffCurve { get; set; }

    public float MinDistance { get => m_MinDistance; set => m_MinDistance = float.IsFinite(value) ? Math.Max(0f, value) : 1f; }
    public float MaxDistance { get => m_MaxDistance; set => m_MaxDistance = float.IsFinite(value) ? Math.Max(0.001f, value) : 500f; }

    /// <summary>Kept for callers that set it; the mix has no Doppler shift.</summary>
    public float DopplerLevel { get; set; } = 1f;

    /// <summary>0 (most important) .. 256; 128 by default.</summary>
    public int Priority { get => m_Priority; set => m_Priority = Math.Clamp(value, 0, 256); }

    /// <summary>Mixer routing a caller may tag the source with; the engine mixes every source the same.</summary>
    public object? OutputAudioMixerGroup { get; set; }

    /// <summary>Starts playing when the object wakes, if it has a clip.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }

    /// <summary>Play position in seconds.</summary>
    public float Time
    {
        get => m_Clip == null ? 0f : (float)(m_Position / m_Clip.Frequency);
        set
        {
            if (m_Clip == null || !float.IsFinite(value)) return;
            m_Position = Math.Clamp(value * (double)m_Clip.Frequency, 0, Math.Max(0, m_Clip.Samples - 1));
        }
    }

    /// <summary>Play position in sample frames.</summary>
    public int TimeSamples
    {
        get => (int)m_Position;
        set { if (m_Clip != null) m_Position = Math.Clamp(value, 0, Math.Max(0, m_Clip.Samples - 1)); }
    }

    /// <summary>What the last mix sent to the output.</summary>
    public float MixedVolume { get; private set; }
    public float MixedPan { get; private set; }

    /// <summary>The source's voice at the output, while it has one.</summary>
    public IAudioVoice? Voice => m_Voice;

    /// <summary>
    /// Plays the clip from the current position (the start, unless <see cref="Time"/> was set); on a playing or
    /// paused source it starts again from the beginning. Nothing without a clip.
    /// </summary>
    public void Play()
    {
        if (m_Clip == null || IsDestroyed) return;
        if (m_Clip.Samples == 0) return;
        // The voice restarts from its beginning: the play position, which decides when the sound ends, goes with it.
        if (IsPlaying || IsPaused) m_Position = 0;
        IsPlaying = true;
        IsPaused = false;
        World.Audio.Activate(this);
        // The mix goes first: a voice heard before its first frame's mix would start at full volume.
        if (m_Voice == null) EnsureVoice();
        else
        {
            World.Audio.MixNow(this);
            m_Voice.Start();
        }
    }

    public void Stop()
    {
        if (!IsPlaying && !IsPaused) return;
        IsPlaying = false;
        IsPaused = false;
        m_Position = 0;
        m_Voice?.Stop();
        World.Audio.Deactivate(this);
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
        m_Voice?.Pause();
    }

    public void UnPause()
    {
        if (!IsPaused) return;
        IsPaused = false;
        IsPlaying = true;
        m_Voice?.Resume();
    }

    protected override void OnAwake()
    {
        if (PlayOnAwake && m_Clip != null) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        Stop();
        DropVoice();
    }

    /// <summary>Moves the play position on by <paramref name="seconds"/>; ends or wraps at the end of the clip.</summary>
    internal void Advance(float seconds)
    {
        if (!IsPlaying || m_Clip == null) return;
        m_Position += seconds * m_Pitch * (double)m_Clip.Frequency;
        if (m_Position < m_Clip.Samples) return;
        if (Loop)
        {
            m_Position %= m_Clip.Samples;
            m_Voice?.Start();
            return;
        }
        Stop();
    }

    /// <summary>Sends this frame's volume and pan to the voice.</summary>
    internal void Mix(Vector3 listener, Vector3 listenerRight, float master)
    {
        float gain = Mute ? 0f : m_Volume * master;
        float pan = m_Pan;
        if (m_SpatialBlend > 0f && gain > 0f)
        {
            var offset = Transform.Position - listener;
            float distance = offset.Length();
            float rolloff = Rolloff(distance);
            float pan3D = distance > 1e-5f ? Vector3.Dot(offset / distance, listenerRight) : 0f;
            gain *= 1f + (rolloff - 1f) * m_SpatialBlend;
            pan += (pan3D - pan) * m_SpatialBlend;
        }
        MixedVolume = gain;
        MixedPan = Math.Clamp(pan, -1f, 1f);
        EnsureVoice()?.Apply(MixedVolume, MixedPan, m_Pitch);
    }

    /// <summary>Gain of distance rolloff alone, 0..1.</summary>
    public float Rolloff(float distance)
    {
        float max = Math.Max(m_MaxDistance, m_MinDistance + 0.001f);
        switch (RolloffMode)
        {
            case AudioRolloffMode.Linear:
                return Clamp01((max - distance) / (max - m_MinDistance));
            case AudioRolloffMode.Custom:
                float x = Clamp01(distance / max);
                return Clamp01(CustomRolloffCurve?.Invoke(x) ?? 1f - x);
            default:
                float d = Math.Min(distance, max);
                return d <= m_MinDistance || d <= 0f ? 1f : m_MinDistance / d;
        }
    }

    /// <summary>The output changed: the next mix makes a new voice.</summary>
    internal void DropVoice()
    {
        m_Voice?.Dispose();
        m_Voice = null;
        m_VoiceFailed = false;
    }

    private IAudioVoice? EnsureVoice()
    {
        if (m_Voice != null || m_Clip == null || m_VoiceFailed) return m_Voice;
        try
        {
            m_Voice = World.Audio.Output.CreateVoice(m_Clip);
        }
        catch (Exception e)
        {
            m_VoiceFailed = true;
            EngineLog.LogError($"Audio: clip '{m_Clip.Name}' can not be played on '{World.Audio.Output.Name}': {e.Message}");
            return null;
        }
        if (IsPlaying || IsPaused)
        {
            World.Audio.MixNow(this);
            m_Voice.Start();
        }
        if (IsPaused) m_Voice.Pause();
        return m_Voice;
    }

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
}
