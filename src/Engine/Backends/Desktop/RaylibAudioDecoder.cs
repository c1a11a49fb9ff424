using Raylib_cs;

namespace GameHall.Engine.Backends.Desktop;

/// <summary>
/// OGG, MP3 and FLAC through raylib's decoders. They need neither a window nor a sound device, so the
/// headless backend decodes with them too.
/// </summary>
public sealed class RaylibAudioDecoder : ICompressedAudioDecoder
{
    // Decoding may come before any window: raylib's per-file INFO lines go nowhere, its warnings to the engine log.
    static RaylibAudioDecoder() => NativeLibraryLog.Install();

    public unsafe (float[] Samples, int Channels, int Frequency) Decode(string fileType, byte[] data)
    {
        var wave = Raylib.LoadWaveFromMemory(fileType, data);
        try
        {
            if (wave.Data == null || wave.SampleCount == 0 || wave.SampleRate == 0 || wave.Channels == 0)
                throw new InvalidDataException($"{data.Length} bytes are not a valid {fileType} file");
            long values = (long)wave.SampleCount * wave.Channels;
            if (values > AudioClip.MaxSampleValues) throw new InvalidDataException($"{fileType} file decodes to {values} samples, more than a clip holds");
            // Every value is written below, so the array need not be cleared first.
            var samples = GC.AllocateUninitializedArray<float>((int)values);
            switch (wave.SampleSize)
            {
                case 16: SampleConvert.Pcm16ToFloat(new ReadOnlySpan<short>(wave.Data, (int)values), samples); break;
                case 32: new ReadOnlySpan<float>(wave.Data, (int)values).CopyTo(samples); break;
                case 8:
                    var bytes = new ReadOnlySpan<byte>(wave.Data, (int)values);
                    for (int i = 0; i < bytes.Length; i++) samples[i] = (bytes[i] - 128) / 128f;
                    break;
                default: throw new InvalidDataException($"{fileType} file decodes to {wave.SampleSize}-bit samples");
            }
            return (samples, (int)wave.Channels, (int)wave.SampleRate);
        }
        finally
        {
            if (wave.Data != null) Raylib.UnloadWave(wave);
        }
    }
}
