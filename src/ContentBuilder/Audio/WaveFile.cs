/*
 * Lays out one 44-byte header followed by the samples as 16-bit integers, all in a single array
 * sized up front. Write checks its arguments, fills the header at fixed offsets and passes each
 * sample through ToPcm16.
 */
using System.Buffers.Binary;

namespace GameHall.ContentBuilder.Audio;

/// <summary>Writes float samples as a canonical RIFF WAVE file: PCM, 16-bit, little-endian, no extra chunks.</summary>
public static class WaveFile
{
    public const int HeaderLength = 44;

    /// <summary>Samples are clamped to −1..1 and rounded to the nearest 16-bit step (so the bytes depend on nothing but the samples).</summary>
    public static byte[] Write(ReadOnlySpan<float> samples, int sampleRate, int channels = 1)
    {
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        // Testing for less than 1 first keeps the remainder from dividing by zero. Samples are
        // interleaved, so the length must be a whole number of frames.
        if (channels < 1 || samples.Length % channels != 0) throw new ArgumentOutOfRangeException(nameof(channels));
        int dataLength = samples.Length * 2;
        var bytes = new byte[HeaderLength + dataLength];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own 8-byte tag and size field: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataLength);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        // Bytes per second: 22050 Hz mono gives 22050 * 1 * 2 = 44100.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataLength);
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(HeaderLength + i * 2)..], ToPcm16(samples[i]));
        return bytes;
    }

    public static short ToPcm16(float sample)
    {
        // Math.Clamp passes NaN through, so NaN becomes silence before the integer cast.
        float clamped = float.IsNaN(sample) ? 0f : Math.Clamp(sample, -1f, 1f);
        // Scaling by 32767 keeps both ends symmetric: 1 gives 32767, -1 gives -32767, and 0.5
        // (16383.5) rounds to 16384.
        return (short)MathF.Round(clamped * 32767f, MidpointRounding.AwayFromZero);
    }
}
