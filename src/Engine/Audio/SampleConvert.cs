/*
 * Converts samples between 16-bit integers and floats, into spans the caller supplies. On
 * little-endian machines the byte overload reinterprets its input and hands it to the vectorised
 * short overload; otherwise it decodes sample by sample. Each conversion stops at the shorter span
 * and leaves the rest of the destination untouched.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;

namespace GameHall.Engine;

/// <summary>Sample format conversions shared by the decoders, the microphone and the outputs.</summary>
public static class SampleConvert
{
    private const float Scale16 = 1f / 32768f;

    /// <summary>Little-endian 16-bit samples to floats (value / 32768).</summary>
    public static void Pcm16ToFloat(ReadOnlySpan<byte> pcm, Span<float> samples)
    {
        // An odd trailing byte is dropped: 5 bytes give 2 samples.
        int n = Math.Min(pcm.Length / 2, samples.Length);
        if (BitConverter.IsLittleEndian)
        {
            Pcm16ToFloat(MemoryMarshal.Cast<byte, short>(pcm[..(n * 2)]), samples);
            return;
        }
        for (int i = 0; i < n; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm[(i * 2)..]) * Scale16;
    }

    public static void Pcm16ToFloat(ReadOnlySpan<short> pcm, Span<float> samples)
    {
        int n = Math.Min(pcm.Length, samples.Length);
        int i = 0;
        if (Vector.IsHardwareAccelerated && n >= Vector<short>.Count)
        {
            var scale = new Vector<float>(Scale16);
            int step = Vector<short>.Count;
            // Whole vectors only: with 8 lanes and n = 20 this handles 0 to 15, and the scalar
            // loop finishes 16 to 19.
            for (; i <= n - step; i += step)
            {
                var v = new Vector<short>(pcm.Slice(i, step));
                Vector.Widen(v, out Vector<int> lo, out Vector<int> hi);
                (Vector.ConvertToSingle(lo) * scale).CopyTo(samples.Slice(i));
                (Vector.ConvertToSingle(hi) * scale).CopyTo(samples.Slice(i + Vector<int>.Count));
            }
        }
        for (; i < n; i++) samples[i] = pcm[i] * Scale16;
    }

    /// <summary>Floats to 16-bit samples, clamped to -1..1 and scaled by 32767 (what outputs are fed).</summary>
    public static void FloatToPcm16(ReadOnlySpan<float> samples, Span<short> pcm)
    {
        int n = Math.Min(pcm.Length, samples.Length);
        // Clamping first keeps loud samples from overflowing the cast, which truncates toward
        // zero: 0.5 becomes 16383, -1 becomes -32767.
        for (int i = 0; i < n; i++) pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * 32767f);
    }
}
