using Raylib_cs;

namespace GameHall.Engine.Backends.Desktop;

/// <summary>
/// Sources heard through raylib's mixer. A clip's samples are uploaded once (per change) as a raylib sound;
/// every voice of it is an alias of that sound, so many sources can play one clip. The engine keeps the
/// play positions on its own clock (raylib's null device consumes sound far faster than real time), so a
/// voice only follows: started, stopped, paused, and given its volume, pan and pitch each frame.
/// </summary>
public sealed class DesktopAudioOutput : IAudioOutput
{
    private readonly Dictionary<AudioClip, Upload> m_Uploads = new(ReferenceEqualityComparer.Instance);

    public string Name => "raylib";
    public bool IsAudible => DesktopAudio.IsAvailable;

    /// <summary>The desktop's output: this one when the device opened, otherwise the silent one.</summary>
    public static IAudioOutput OpenOrSilent() => DesktopAudio.Open() ? new DesktopAudioOutput() : SilentAudioOutput.Instance;

    public int UploadCount => m_Uploads.Count;

    private readonly List<Voice> m_Voices = new();

    /// <summary>Voices raylib's mixer is playing now (0 without a device).</summary>
    public int SoundsPlaying
    {
        get
        {
            if (!DesktopAudio.IsAvailable) return 0;
            int playing = 0;
            foreach (var voice in m_Voices) if (voice.IsPlayingInMixer) playing++;
            return playing;
        }
    }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!DesktopAudio.IsAvailable) return SilentAudioOutput.Instance.CreateVoice(clip);
        if (!m_Uploads.TryGetValue(clip, out var upload) || upload.Version != clip.Version)
        {
            upload = Upload.Of(clip);
            m_Uploads[clip] = upload;
        }
        upload.Voices++;
        var voice = new Voice(this, clip, upload);
        m_Voices.Add(voice);
        return voice;
    }

    private void Release(Voice voice, AudioClip clip, Upload upload)
    {
        m_Voices.Remove(voice);
        if (--upload.Voices > 0) return;
        if (m_Uploads.TryGetValue(clip, out var current) && ReferenceEquals(current, upload)) m_Uploads.Remove(clip);
        if (DesktopAudio.IsAvailable) Raylib.UnloadSound(upload.Sound);
    }

    /// <summary>
    /// Forgets the uploads without unloading them: aliases of live sources may still play from them until
    /// the device closes, and closing the device ends the process's sound anyway.
    /// </summary>
    public void Dispose()
    {
        m_Uploads.Clear();
        m_Voices.Clear();
    }

    internal sealed class Upload
    {
        public Sound Sound;
        public int Version;
        public int Voices;

        public static unsafe Upload Of(AudioClip clip)
        {
            fixed (float* data = clip.Data)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)clip.Samples, // frames, as raylib counts them
                    SampleRate = (uint)clip.Frequency,
                    SampleSize = 32,
                    Channels = (uint)clip.Channels,
                    Data = data,
                };
                // LoadSoundFromWave converts into the device's format, so the pinned samples may go after the call.
                var sound = Raylib.LoadSoundFromWave(wave);
                if (!Raylib.IsSoundValid(sound)) throw new InvalidOperationException("raylib refused the sound");
                return new Upload { Sound = sound, Version = clip.Version };
            }
        }
    }

    /// <summary>A raylib alias of a clip's upload.</summary>
    public sealed class Voice : IAudioVoice
    {
        private readonly DesktopAudioOutput m_Output;
        private readonly Upload m_Upload;
        private Sound m_Alias;
        private bool m_Disposed;
        private float m_Volume = -1f, m_Pan = float.NaN, m_Pitch = -1f;

        internal Voice(DesktopAudioOutput output, AudioClip clip, Upload upload)
        {
            m_Output = output;
            m_Upload = upload;
            Clip = clip;
            m_Alias = Raylib.LoadSoundAlias(upload.Sound);
        }

        public AudioClip Clip { get; }

        private bool Live => !m_Disposed && DesktopAudio.IsAvailable;

        public bool IsPlayingInMixer => Live && Raylib.IsSoundPlaying(m_Alias);

        public void Start() { if (Live) Raylib.PlaySound(m_Alias); }
        public void Stop() { if (Live) Raylib.StopSound(m_Alias); }
        public void Pause() { if (Live) Raylib.PauseSound(m_Alias); }
        public void Resume() { if (Live) Raylib.ResumeSound(m_Alias); }

        public void Apply(float volume, float pan, float pitch)
        {
            if (!Live) return;
            // Only changes go to the mixer: each call takes its lock.
            if (volume != m_Volume) Raylib.SetSoundVolume(m_Alias, m_Volume = volume);
            if (pan != m_Pan) Raylib.SetSoundPan(m_Alias, 0.5f + 0.5f * (m_Pan = pan));
            if (pitch != m_Pitch) Raylib.SetSoundPitch(m_Alias, m_Pitch = pitch);
        }

        public void Dispose()
        {
            if (m_Disposed) return;
            m_Disposed = true;
            if (DesktopAudio.IsAvailable)
            {
                Raylib.StopSound(m_Alias);
                Raylib.UnloadSoundAlias(m_Alias);
            }
            m_Alias = default;
            m_Output.Release(this, Clip, m_Upload);
        }
    }
}
