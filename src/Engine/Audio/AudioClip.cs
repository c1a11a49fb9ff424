namespace GameHall.Engine;

/// <summary>
/// Decoded sound in memory: float samples in -1..1, interleaved by channel. Clips come from sound files
/// (<see cref="AudioClipDecoder"/>), from 16-bit PCM, or empty from <see cref="Create"/> to be filled with
/// <see cref="SetData"/> (the microphone records into one). Outputs upload a clip's samples once per
/// <see cref="Version"/>.
/// </summary>
public sealed class AudioClip : Asset
{
    /// <summary>Highest sample rate a clip accepts; more is a corrupt header, not a real recording.</summary>
    public const int MaxFrequency = 384_000;
    public const int MaxChannels = 8;
    /// <summary>About 45 minutes of 48 kHz stereo; a larger request is refused rather than allocated.</summary>
    public const long MaxSampleValues = 256L * 1024 * 1024;

    private readonly float[] m_Data;

    private AudioClip(string name, float[] data, int channels, int frequency) : base(name)
    {
        m_Data = data;
        Channels = channels;
        Frequency = frequency;
        Samples = data.Length / channels;
    }

    public int Channels { get; }
    public int Frequency { get; }
    /// <summary>Sample frames (samples per channel).</summary>
    public int Samples { get; }
    /// <summary>Seconds.</summary>
    public float Length => (float)Samples / Frequency;
    /// <summary>Counts changes of the samples.</summary>
    public int Version { get; private set; }

    /// <summary>The samples as stored (interleaved); for outputs, which must not change them.</summary>
    internal float[] Data => m_Data;

    /// <summary>Whether a clip of this shape can be made; <paramref name="reason"/> says why not.</summary>
    public static bool IsValidShape(long lengthSamples, int channels, int frequency, out string reason)
    {
        reason = string.Empty;
        if (frequency is <= 0 or > MaxFrequency) reason = $"sample rate {frequency} Hz is outside 1..{MaxFrequency}";
        else if (channels is < 1 or > MaxChannels) reason = $"channel count {channels} is outside 1..{MaxChannels}";
        else if (lengthSamples < 0 || lengthSamples * channels > MaxSampleValues) reason = $"sample count {lengthSamples} is outside 0..{MaxSampleValues / channels}";
        return reason.Length == 0;
    }

    /// <summary>A silent clip of this shape.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The shape is not valid (<see cref="IsValidShape"/>).</exception>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream = false)
    {
        if (!IsValidShape(lengthSamples, channels, frequency, out var reason)) throw new ArgumentOutOfRangeException(nameof(lengthSamples), reason);
        return new AudioClip(name ?? string.Empty, new float[(long)lengthSamples * channels], channels, frequency);
    }

    /// <summary>Takes ownership of interleaved samples (decoders hand over what they made).</summary>
    internal static AudioClip Wrap(string name, float[] data, int channels, int frequency)
    {
        if (!IsValidShape(data.Length / Math.Max(channels, 1), channels, frequency, out var reason) || data.Length % channels != 0)
            throw new InvalidDataException($"sound '{name}': {(reason.Length > 0 ? reason : "samples do not fill whole frames")}");
        return new AudioClip(name, data, channels, frequency);
    }

    /// <summary>A clip from signed 16-bit little-endian PCM, interleaved by channel; a trailing odd byte is ignored.</summary>
    public static AudioClip FromPcm16(string name, ReadOnlySpan<byte> pcm, int channels, int frequency)
    {
        int values = pcm.Length / 2;
        if (!IsValidShape(values / Math.Max(channels, 1), channels, frequency, out var reason)) throw new ArgumentOutOfRangeException(nameof(frequency), reason);
        values -= values % channels;
        var data = new float[values];
        SampleConvert.Pcm16ToFloat(pcm[..(values * 2)], data);
        return new AudioClip(name ?? string.Empty, data, channels, frequency);
    }

    /// <summary>Writes samples from frame <paramref name="offsetSamples"/> on; false when they do not fit.</summary>
    public bool SetData(ReadOnlySpan<float> data, int offsetSamples)
    {
        long start = (long)offsetSamples * Channels;
        if (offsetSamples < 0 || start + data.Length > m_Data.Length) return false;
        data.CopyTo(m_Data.AsSpan((int)start));
        Version++;
        return true;
    }

    /// <summary>Reads samples from frame <paramref name="offsetSamples"/> on into <paramref name="data"/>; false when they are not there.</summary>
    public bool GetData(Span<float> data, int offsetSamples)
    {
        long start = (long)offsetSamples * Channels;
        if (offsetSamples < 0 || start + data.Length > m_Data.Length) return false;
        m_Data.AsSpan((int)start, data.Length).CopyTo(data);
        return true;
    }
}
