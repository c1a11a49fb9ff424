using Raylib_cs;

namespace GameHall.Engine.Backends.Desktop;

/// <summary>
/// A sound loaded into memory. Without an audio device it keeps only its length and every playback
/// call does nothing, so callers never need to check for a sound card.
/// </summary>
public sealed class DesktopSound : IDisposable
{
    // The binding's Wave.SampleCount is raylib's frame count (samples per channel).
    private Sound m_Sound;
    private bool m_Loaded;

    private DesktopSound(float length, Sound sound, bool loaded)
    {
        Length = length;
        m_Sound = sound;
        m_Loaded = loaded;
    }

    /// <summary>Length in seconds.</summary>
    public float Length { get; }
    /// <summary>Whether the sound reaches a device.</summary>
    public bool IsAudible => m_Loaded;
    public bool IsPlaying => m_Loaded && Raylib.IsSoundPlaying(m_Sound);

    /// <summary>Decodes a sound file held in memory; <paramref name="fileType"/> is its extension (".wav", ".ogg", ".mp3", ".flac").</summary>
    /// <exception cref="InvalidDataException">The bytes are not a sound of that type.</exception>
    public static unsafe DesktopSound FromFileData(string fileType, byte[] data)
    {
        var wave = Raylib.LoadWaveFromMemory(fileType, data);
        if (wave.Data == null || wave.SampleCount == 0 || wave.SampleRate == 0)
            throw new InvalidDataException($"sound data ({data.Length} bytes) is not a valid {fileType} file");
        return FromWave(wave);
    }

    /// <summary>A sound from 16-bit PCM samples (interleaved when <paramref name="channels"/> is 2).</summary>
    public static unsafe DesktopSound FromPcm16(ReadOnlySpan<short> samples, int sampleRate, int channels)
    {
        if (sampleRate <= 0 || channels is < 1 or > 2 || samples.Length % channels != 0)
            throw new ArgumentException($"invalid PCM: {samples.Length} samples, {sampleRate} Hz, {channels} channels");
        int frames = samples.Length / channels;
        float length = (float)frames / sampleRate;
        if (!DesktopAudio.IsAvailable || frames == 0) return new DesktopSound(length, default, false);
        fixed (short* pcm = samples)
        {
            var wave = new Wave { SampleCount = (uint)frames, SampleRate = (uint)sampleRate, SampleSize = 16, Channels = (uint)channels, Data = pcm };
            // LoadSoundFromWave copies the samples, so the pinned span may go after the call.
            var sound = Raylib.LoadSoundFromWave(wave);
            return new DesktopSound(length, sound, Raylib.IsSoundValid(sound));
        }
    }

    private static DesktopSound FromWave(Wave wave)
    {
        try
        {
            float length = (float)wave.SampleCount / wave.SampleRate;
            if (!DesktopAudio.IsAvailable) return new DesktopSound(length, default, false);
            var sound = Raylib.LoadSoundFromWave(wave);
            return new DesktopSound(length, sound, Raylib.IsSoundValid(sound));
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    public void Play() { if (m_Loaded) Raylib.PlaySound(m_Sound); }
    public void Stop() { if (m_Loaded) Raylib.StopSound(m_Sound); }
    public void Pause() { if (m_Loaded) Raylib.PauseSound(m_Sound); }
    public void Resume() { if (m_Loaded) Raylib.ResumeSound(m_Sound); }
    /// <summary>Volume 0..1.</summary>
    public void SetVolume(float volume) { if (m_Loaded) Raylib.SetSoundVolume(m_Sound, Math.Clamp(volume, 0f, 1f)); }
    public void SetPitch(float pitch) { if (m_Loaded) Raylib.SetSoundPitch(m_Sound, Math.Max(pitch, 0.01f)); }
    /// <summary>Stereo position: 0 left, 0.5 centre, 1 right.</summary>
    public void SetPan(float pan) { if (m_Loaded) Raylib.SetSoundPan(m_Sound, Math.Clamp(pan, 0f, 1f)); }

    public void Dispose()
    {
        if (!m_Loaded) return;
        m_Loaded = false;
        // Unloading after the device closed would touch freed device state.
        if (DesktopAudio.IsAvailable) Raylib.UnloadSound(m_Sound);
        m_Sound = default;
    }
}
