using System.Buffers.Binary;

namespace GameHall.Engine;

/// <summary>Decodes a compressed sound file (OGG Vorbis, MP3, FLAC) into interleaved float samples.</summary>
public interface ICompressedAudioDecoder
{
    /// <summary>Decoded samples, channels and rate; throws <see cref="InvalidDataException"/> for bytes that are not such a file.</summary>
    (float[] Samples, int Channels, int Frequency) Decode(string fileType, byte[] data);
}

/// <summary>
/// Turns sound files held in memory into clips. WAV is read here (PCM 8/16/24/32-bit and 32-bit float);
/// OGG, MP3 and FLAC go to <see cref="Compressed"/>, which the desktop backend's decoder fills (it works
/// without a window or a sound device, so headless runs decode the same way).
/// </summary>
public static class AudioClipDecoder
{
    public static readonly IReadOnlySet<string> FileTypes =
        new HashSet<string>(StringComparer.OrdinalIgnoreCase) { ".wav", ".ogg", ".mp3", ".flac" };

    public static ICompressedAudioDecoder Compressed { get; set; } = new Backends.Desktop.RaylibAudioDecoder();

    /// <summary>A clip from file bytes; <paramref name="fileType"/> is the extension.</summary>
    /// <exception cref="InvalidDataException">Unknown type, corrupt or truncated data; the message says which.</exception>
    public static AudioClip Decode(string name, string fileType, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0) throw new InvalidDataException($"sound '{name}' is empty");
        if (string.Equals(fileType, ".wav", StringComparison.OrdinalIgnoreCase)) return DecodeWav(name, data);
        if (!FileTypes.Contains(fileType)) throw new InvalidDataException($"sound '{name}': '{fileType}' is not a sound file type");
        var (samples, channels, frequency) = Compressed.Decode(fileType, data);
        if (samples.Length == 0) throw new InvalidDataException($"sound '{name}' holds no samples");
        return AudioClip.Wrap(name, samples, channels, frequency);
    }

    /// <summary>RIFF WAVE: the "fmt " and "data" chunks; others are skipped. A data chunk cut short is refused.</summary>
    public static AudioClip DecodeWav(string name, ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"sound '{name}' is not a RIFF WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        bool haveFormat = false;
        int pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data[(pos + 4)..]);
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > data.Length) throw new InvalidDataException($"sound '{name}': the format chunk is cut short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(data[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(data[(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data[(body + 14)..]);
                // WAVE_FORMAT_EXTENSIBLE names the real format in the first two bytes of its sub-format GUID.
                if (format == 0xFFFE && size >= 26 && body + 26 <= data.Length) format = BinaryPrimitives.ReadUInt16LittleEndian(data[(body + 24)..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException($"sound '{name}': the data chunk comes before the format chunk");
                if (size > data.Length - body) throw new InvalidDataException($"sound '{name}' is truncated: the data chunk declares {size} bytes, {data.Length - body} are there");
                return FromPcm(name, data.Slice(body, (int)size), format, channels, rate, bits);
            }
            long next = (long)body + size + (size & 1);
            if (next > data.Length) break;
            pos = (int)next;
        }
        throw new InvalidDataException($"sound '{name}' has no {(haveFormat ? "data" : "format")} chunk");
    }

    private static AudioClip FromPcm(string name, ReadOnlySpan<byte> pcm, int format, int channels, int rate, int bits)
    {
        if (!AudioClip.IsValidShape(0, channels, rate, out var reason)) throw new InvalidDataException($"sound '{name}': {reason}");
        bool isFloat = format == 3 && bits == 32;
        if (!isFloat && (format != 1 || bits is not (8 or 16 or 24 or 32)))
            throw new InvalidDataException($"sound '{name}': WAV format {format} with {bits} bits is not supported");
        int bytesPer = bits / 8;
        int values = pcm.Length / bytesPer;
        values -= values % channels;
        // Every value is written below, so the array need not be cleared first (a 3-minute clip is 60 MB).
        var samples = GC.AllocateUninitializedArray<float>(values);
        switch (bits)
        {
            case 16: SampleConvert.Pcm16ToFloat(pcm[..(values * 2)], samples); break;
            case 8:
                for (int i = 0; i < values; i++) samples[i] = (pcm[i] - 128) / 128f;
                break;
            case 24:
                for (int i = 0; i < values; i++)
                {
                    int v = pcm[i * 3] | pcm[i * 3 + 1] << 8 | (sbyte)pcm[i * 3 + 2] << 16;
                    samples[i] = v / 8388608f;
                }
                break;
            default:
                for (int i = 0; i < values; i++)
                    samples[i] = isFloat ? BinaryPrimitives.ReadSingleLittleEndian(pcm[(i * 4)..]) : BinaryPrimitives.ReadInt32LittleEndian(pcm[(i * 4)..]) / 2147483648f;
                break;
        }
        return AudioClip.Wrap(name, samples, channels, rate);
    }
}
