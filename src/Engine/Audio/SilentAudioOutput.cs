namespace GameHall.Engine;

/// <summary>
/// The output of headless runs and of machines without a sound device: nothing is heard, but every voice
/// keeps what it was last told (state, volume, pan, pitch), so tests read what would have reached a speaker.
/// </summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public static readonly SilentAudioOutput Instance = new();

    public string Name => "silent";
    public bool IsAudible => false;

    public IAudioVoice CreateVoice(AudioClip clip) => new SilentVoice(clip);

    public void Dispose() { }
}

public enum VoiceState { Stopped, Playing, Paused }

/// <summary>A voice of the silent output.</summary>
public sealed class SilentVoice : IAudioVoice
{
    internal SilentVoice(AudioClip clip) => Clip = clip;

    public AudioClip Clip { get; }
    public VoiceState State { get; private set; }
    public int Starts { get; private set; }
    public float Volume { get; private set; }
    public float Pan { get; private set; }
    public float Pitch { get; private set; } = 1f;
    public bool IsDisposed { get; private set; }

    public void Start()
    {
        State = VoiceState.Playing;
        Starts++;
    }

    public void Stop() => State = VoiceState.Stopped;
    public void Pause() { if (State == VoiceState.Playing) State = VoiceState.Paused; }
    public void Resume() { if (State == VoiceState.Paused) State = VoiceState.Playing; }

    public void Apply(float volume, float pan, float pitch)
    {
        Volume = volume;
        Pan = pan;
        Pitch = pitch;
    }

    public void Dispose()
    {
        State = VoiceState.Stopped;
        IsDisposed = true;
    }
}
