/*
 * Measures what sound costs the client, in two parts. Frame sets up a headless world, starts a
 * number of looping sources and times whole frames; Run calls it with 0 and with 32 sources and
 * prints the difference as the cost of the sound code. Decode then times a WAV and an MP3, both
 * built in memory, through AudioClipDecoder and through raylib alone, with Time giving the median.
 * The frame figures go to the console only, while the decode ratios are also handed to BenchReport
 * as rows.
 */
using GameHall.Bench.Report;
using static System.FormattableString;
using System.Buffers.Binary;
using System.Diagnostics;
using System.Numerics;
using Game;
using GameHall.Engine;
using GameHall.Engine.Backends.Desktop;
using GameHall.Engine.Backends.Headless;
using GameHall.Framework;
using Raylib_cs;

namespace GameHall.Bench.Suites;

/// <summary>
/// Sound: a headless frame with 32 sources playing through the sound manager and the client's agent helpers,
/// each fading and placed in 3D (moving every frame), against the same frame without them; and the decode of a
/// 3-minute sound file by our decoders beside raylib's own decoder called directly.
/// Options: --seconds S (per frame measurement, default 3).
/// </summary>
public sealed class AudioSuite : IBenchSuite, IReportedSuite
{
    public string Name => "audio";
    public string Description => "32 fading 3D sources per frame (time, bytes); 3-minute sound decode beside raylib";

    public IReadOnlyList<string> ReportArguments(bool quick) => new[] { "--seconds", quick ? "1" : "3" };

    public int Run(string[] args)
    {
        double seconds = 3;
        for (int i = 0; i + 1 < args.Length; i++) if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
        EngineLog.EchoToConsole = false;
        var dataPath = Path.Combine(Path.GetTempPath(), "gamehall-bench-audio-" + Guid.NewGuid().ToString("N"));
        try
        {
            Console.WriteLine("audio: one headless frame (µs per frame, bytes allocated per frame)");
            var empty = Frame(dataPath, 0, seconds);
            var busy = Frame(dataPath, 32, seconds);
            Console.WriteLine($"  {"frame, no sources",-36} {1e6 / empty.OpsPerSecond,9:F2} µs {empty.BytesPerOp,8:F1} B");
            Console.WriteLine($"  {"frame, 32 fading 3D sources",-36} {1e6 / busy.OpsPerSecond,9:F2} µs {busy.BytesPerOp,8:F1} B");
            // Cost by subtraction: 20,000 frames/s is 50 µs and 10,000 is 100 µs, so the 32
            // sources would cost 50 µs. Noise in either run lands in this figure.
            Console.WriteLine($"  {"sound manager + helpers + mix",-36} {1e6 / busy.OpsPerSecond - 1e6 / empty.OpsPerSecond,9:F2} µs {busy.BytesPerOp - empty.BytesPerOp,8:F1} B");
            Decode();
            return 0;
        }
        finally
        {
            World.Reset(new WorldOptions { PersistentDataPath = dataPath });
            try { Directory.Delete(dataPath, recursive: true); } catch (IOException) { }
        }
    }

    private static OpMeter.Result Frame(string dataPath, int sources, double seconds)
    {
        World.Reset(new WorldOptions { PersistentDataPath = dataPath });
        var host = new HeadlessHost(1.0 / 60.0);
        var boot = new SceneObject("Boot");
        boot.AddComponent<BaseComponent>();
        var sound = boot.AddComponent<SoundComponent>();
        // Decides which helper the agents get; the cast to ExtendSoundAgentHelper below relies on
        // it, so it is set before the group is added.
        sound.SoundAgentHelperType = typeof(ExtendSoundAgentHelper);
        // At least 1, so the baseline with 0 sources still carries a sound group and the
        // difference shows the playing sources.
        sound.AddSoundGroup("Sound", Math.Max(sources, 1));
        new SceneObject("Ears").AddComponent<AudioListener>();
        host.Step();
        // 48,000 × 600 samples at 48 kHz make ten minutes of mono sound, and the sources loop, so
        // none should end during a measurement.
        var clip = AudioClip.Create("tone", 48000 * 600, 1, 48000);
        var helpers = new List<ExtendSoundAgentHelper>();
        for (int i = 0; i < sources; i++)
        {
            var p = new PlaySoundParams { Loop = true, SpatialBlend = 1f, Priority = i, MaxDistance = 50f };
            int id = sound.PlaySound(clip, "Sound", p, null, new Vector3(i, 0, 5), null);
            helpers.Add((ExtendSoundAgentHelper)sound.GetSoundAgent(id)!.Helper);
        }
        // Long fades: every source is fading for the whole measurement (one routine step per frame each).
        foreach (var helper in helpers) helper.Play(10_000f);
        int frame = 0;
        var result = OpMeter.Measure(() =>
        {
            frame++;
            // The sine shifts x by up to 1 either way around i, so the sources keep moving; these
            // updates are part of the timed frame.
            for (int i = 0; i < helpers.Count; i++) helpers[i].SetWorldPosition(new Vector3(i + MathF.Sin(frame * 0.01f), 0, 5));
            host.Step();
            return null;
        }, TimeSpan.FromSeconds(seconds));
        // A source that had stopped would make the busy frame cheaper than its label says, so the
        // run fails instead.
        if (helpers.Any(h => !h.IsPlaying)) throw new InvalidOperationException("a source stopped during the measurement");
        host.Dispose();
        return result;
    }

    private static void Decode()
    {
        // No OGG or MP3 encoder is installed here (raylib exports WAV and QOA only), so the 3-minute files are a WAV
        // (our own WAV reader, and the raylib path our OGG/MP3 decoding takes) and an MP3 of silent frames written
        // by hand, each beside raylib's decoder alone.
        NativeLibraryLog.Install();
        var wav = Wav(180, 44100, 2);
        Console.WriteLine($"audio: decode of a 3-minute 44.1 kHz stereo 16-bit WAV ({wav.Length / 1e6:F1} MB), ms per decode");
        // raylib alone is the divisor in the WAV ratios: 60 ms against its 40 ms prints 1.50×, and
        // above 1 means slower.
        double raylib = Time(() => RaylibOnly(wav));
        double viaRaylib = Time(() => AudioClipDecoder.Compressed.Decode(".wav", wav));
        double ours = Time(() => AudioClipDecoder.Decode("m.wav", ".wav", wav));
        Console.WriteLine($"  {"raylib LoadWaveFromMemory alone",-36} {raylib,9:F1} ms");
        Console.WriteLine($"  {"ours, WAV reader (to float clip)",-36} {ours,9:F1} ms {ours / raylib,6:F2}×");
        Console.WriteLine($"  {"ours, raylib path (OGG/MP3 route)",-36} {viaRaylib,9:F1} ms {viaRaylib / raylib,6:F2}×");
        BenchReport.Row(new ReportRow("decode of a 3-minute WAV to a float clip (our WAV reader)", "raylib LoadWaveFromMemory alone", ours / raylib,
            "time, ours ÷ peer", Invariant($"{ours:F1} ms"), Invariant($"{raylib:F1} ms"), null, ""));
        BenchReport.Row(new ReportRow("decode of a 3-minute WAV through the raylib path (OGG/MP3 route)", "raylib LoadWaveFromMemory alone", viaRaylib / raylib,
            "time, ours ÷ peer", Invariant($"{viaRaylib:F1} ms"), Invariant($"{raylib:F1} ms"), null, ""));

        // The one compressed file that can be written without an encoder: silent MPEG-1 Layer III frames.
        const int size = 417;
        // Integer division comes first and drops the part frame: 7,938,000 samples / 1,152 per
        // frame gives 6,890 frames, times 417 bytes is 2,873,130. The 417 is 144 × 128,000 /
        // 44,100 rounded down, the length of a frame without padding.
        var mp3 = new byte[180 * 44100 / 1152 * size];
        for (int f = 0; f < mp3.Length / size; f++)
        {
            // Header of an MPEG-1 Layer III frame at 128 kbit/s and 44.1 kHz; the bytes left at
            // zero carry no audio data. The headers must stand exactly one frame length apart for
            // a decoder to step from one to the next.
            mp3[f * size] = 0xFF;
            mp3[f * size + 1] = 0xFB;
            mp3[f * size + 2] = 0x90;
        }
        Console.WriteLine($"audio: decode of a 3-minute 128 kbit/s MP3 of silent frames ({mp3.Length / 1e6:F1} MB), ms per decode");
        double mp3Raylib = Time(() => RaylibOnly(mp3, ".mp3"));
        double mp3Ours = Time(() => AudioClipDecoder.Decode("m.mp3", ".mp3", mp3));
        Console.WriteLine($"  {"raylib LoadWaveFromMemory alone",-36} {mp3Raylib,9:F1} ms");
        Console.WriteLine($"  {"ours, to float clip",-36} {mp3Ours,9:F1} ms {mp3Ours / mp3Raylib,6:F2}×");
        BenchReport.Row(new ReportRow("decode of a 3-minute MP3 of silent frames to a float clip", "raylib LoadWaveFromMemory alone", mp3Ours / mp3Raylib,
            "time, ours ÷ peer", Invariant($"{mp3Ours:F1} ms"), Invariant($"{mp3Raylib:F1} ms"), null, ""));
    }

    /// <summary>
    /// The native samples are freed inside the timed call, and the count is returned so that the
    /// caller has a result to keep in OpMeter.Sink.
    /// </summary>
    private static unsafe object? RaylibOnly(byte[] data, string type = ".wav")
    {
        var wave = Raylib.LoadWaveFromMemory(type, data);
        uint frames = wave.SampleCount;
        Raylib.UnloadWave(wave);
        return frames;
    }

    private static double Time(Func<object?> decode)
    {
        for (int i = 0; i < 2; i++) OpMeter.Sink = decode();
        // Dropping the last result lets the collection before each sample reclaim it, so that a
        // sample does not pay for an earlier clip.
        OpMeter.Sink = null;
        var samples = new double[7];
        var watch = new Stopwatch();
        for (int i = 0; i < samples.Length; i++)
        {
            GC.Collect();
            watch.Restart();
            OpMeter.Sink = decode();
            samples[i] = watch.Elapsed.TotalMilliseconds;
            OpMeter.Sink = null;
        }
        Array.Sort(samples);
        // With 7 sorted samples this is index 3, with three on either side, so one slow outlier
        // does not move it.
        return samples[samples.Length / 2];
    }

    private static byte[] Wav(int seconds, int rate, int channels)
    {
        int frames = seconds * rate;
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
        // A peak of 12,000 stays within 16 bits. The index runs over interleaved samples, so left
        // and right take neighbouring points of the same sine.
        for (int i = 0; i < frames * channels; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)(12000 * Math.Sin(i * 0.013)));
        return wav;
    }
}
