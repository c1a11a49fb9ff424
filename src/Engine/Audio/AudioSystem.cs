using System.Numerics;

namespace GameHall.Engine;

/// <summary>
/// The world's sound: the output, the current listener and the sources that are playing or paused.
/// The frame runner advances play positions right after the clocks and mixes after the frame's updates,
/// so what routines and behaviours set this frame is what the output gets. Reached as <see cref="World.Audio"/>.
/// </summary>
public sealed class AudioSystem
{
    private readonly List<AudioSource> m_Active = new();
    private readonly List<AudioListener> m_Listeners = new();
    private IAudioOutput m_Output = SilentAudioOutput.Instance;
    private float m_MasterVolume = 1f;
    private IMicrophone m_Microphone = NoMicrophone.Instance;

    /// <summary>The output; silent unless the backend provides one. Changing it moves every playing source over.</summary>
    public IAudioOutput Output
    {
        get => m_Output;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, m_Output)) return;
            foreach (var source in m_Active) source.DropVoice();
            m_Output = value;
        }
    }

    /// <summary>The capture device; none unless the backend or a test sets one.</summary>
    public IMicrophone Microphone
    {
        get => m_Microphone;
        set => m_Microphone = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Volume of everything, 0..1.</summary>
    public float MasterVolume
    {
        get => m_MasterVolume;
        set => m_MasterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Sources playing or paused.</summary>
    public int ActiveSourceCount => m_Active.Count;

    public AudioListener? Listener => m_Listeners.Count > 0 ? m_Listeners[^1] : null;

    internal void SetListener(AudioListener listener)
    {
        m_Listeners.Remove(listener);
        m_Listeners.Add(listener);
    }

    internal void RemoveListener(AudioListener listener) => m_Listeners.Remove(listener);

    internal void Activate(AudioSource source)
    {
        if (source.m_ActiveIndex >= 0) return;
        source.m_ActiveIndex = m_Active.Count;
        m_Active.Add(source);
    }

    internal void Deactivate(AudioSource source)
    {
        int i = source.m_ActiveIndex;
        if (i < 0) return;
        int last = m_Active.Count - 1;
        var moved = m_Active[last];
        m_Active[i] = moved;
        moved.m_ActiveIndex = i;
        m_Active.RemoveAt(last);
        source.m_ActiveIndex = -1;
    }

    /// <summary>Play positions move on by the frame's unscaled seconds; held while the application is paused.</summary>
    internal void Advance(float seconds)
    {
        try { m_Microphone.Update(seconds); }
        catch (Exception e) { EngineLog.LogError($"Microphone: capture failed: {e.Message}"); }
        if (World.App.IsPaused || seconds <= 0f) return;
        // Backwards: a source that ends leaves the list by swapping the last one into its place.
        for (int i = m_Active.Count - 1; i >= 0; i--)
        {
            if (i < m_Active.Count) m_Active[i].Advance(seconds);
        }
    }

    /// <summary>Sends every active source's volume and pan to the output.</summary>
    internal void Mix()
    {
        var (position, right) = Ears();
        for (int i = 0; i < m_Active.Count; i++) m_Active[i].Mix(position, right, m_MasterVolume);
    }

    /// <summary>One source's mix at once, before its voice starts.</summary>
    internal void MixNow(AudioSource source)
    {
        var (position, right) = Ears();
        source.Mix(position, right, m_MasterVolume);
    }

    private (Vector3 Position, Vector3 Right) Ears()
    {
        var listener = Listener;
        return listener != null ? (listener.Position, listener.Right) : (Vector3.Zero, Vector3.UnitX);
    }
}
