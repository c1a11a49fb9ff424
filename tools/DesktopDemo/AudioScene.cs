using System.Buffers.Binary;
using System.Text.Json;
using GameHall.Engine;
using GameHall.Engine.Backends.Desktop;
using GameHall.Engine.Hosting;

namespace GameHall.DesktopDemo;

/// <summary>
/// Sound through the desktop backend and the frame runner, the way the client plays it: a looping music clip
/// and, from frame 10, a short UI sound, both decoded from WAV bytes and played by engine audio sources. After
/// the last frame it writes a JSON report: the output, whether it is heard, how many sounds raylib's mixer
/// sent out (the loudest sample of the music, then of the click alone), the sources' states and every engine error line.
/// Given WAV files take the place of the made-up tones (the content builder's sounds, for one).
/// </summary>
public static class AudioScene
{
    public static int Run(string output, int frames, string? musicPath = null, string? clickPath = null)
    {
        string data = Directory.CreateTempSubdirectory("gamehall-demo-").FullName;
        World.Reset(new WorldOptions { PersistentDataPath = data });
        var errors = new List<string>();
        EngineLog.MessageReceived += (message, _, type) =>
        {
            if (type is LogType.Error or LogType.Exception) errors.Add(message);
        };
        DesktopBackend backend;
        try { backend = DesktopBackend.Open(); }
        catch (DisplayUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        try
        {
            var runner = new FrameRunner(backend);
            var music = Source("Music", AudioClipDecoder.Decode("music.wav", ".wav", musicPath != null ? File.ReadAllBytes(musicPath) : Wav(2f, 44100, 2, 220)), loop: true);
            var click = Source("UISound", AudioClipDecoder.Decode("click.wav", ".wav", clickPath != null ? File.ReadAllBytes(clickPath) : Wav(0.2f, 22050, 1, 880)), loop: false);
            DesktopAudio.StartMetering();
            music.Volume = 0.5f;
            music.Play();
            float musicPeak = 0f;
            bool clickPlayed = false;
            for (int frame = 1; frame <= frames && runner.Step(); frame++)
            {
                if (frame == 10)
                {
                    // What went out so far was the music; from here on only the click is heard.
                    music.Stop();
                    musicPeak = DesktopAudio.MixedPeak;
                    DesktopAudio.ResetPeak();
                    click.Play();
                    clickPlayed = click.IsPlaying;
                }
                if (frame == 11) music.Play();
            }
            var report = new
            {
                output = World.Audio.Output.Name,
                audible = World.Audio.Output.IsAudible,
                musicPeak,
                clickPeak = DesktopAudio.MixedPeak,
                musicPlaying = music.IsPlaying,
                musicTime = music.Time,
                clickPlayed,
                clickEnded = !click.IsPlaying,
                microphoneDevices = World.Audio.Microphone.Devices,
                errors,
            };
            File.WriteAllText(output, JsonSerializer.Serialize(report, new JsonSerializerOptions { WriteIndented = true }));
            return 0;
        }
        finally
        {
            World.Reset(new WorldOptions { PersistentDataPath = data });
            backend.Dispose();
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static AudioSource Source(string name, AudioClip clip, bool loop)
    {
        var source = new SceneObject(name).AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = clip;
        source.Loop = loop;
        return source;
    }

    private static byte[] Wav(float seconds, int rate, int channels, double hz)
    {
        int frames = (int)(seconds * rate);
        var wav = new byte[44 + frames * channels * 2];
        var s = wav.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], wav.Length - 8);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], frames * channels * 2);
        for (int i = 0; i < frames; i++)
        {
            short v = (short)(9000 * Math.Sin(2 * Math.PI * hz * i / rate));
            for (int c = 0; c < channels; c++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + (i * channels + c) * 2)..], v);
        }
        return wav;
    }
}
