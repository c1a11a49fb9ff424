using System.Buffers.Binary;

namespace GameHall.Tests.Audio;

/// <summary>Small RIFF WAVE files for tests.</summary>
internal static class Wav
{
    /// <summary>
    /// Silent MPEG-1 Layer III frames (128 kbit/s, 44.1 kHz stereo, 417 bytes each): a header, zero side
    /// information and no main data, which a decoder turns into 1152 frames of silence each. There is no MP3 or
    /// OGG encoder on the build machines; this is the one compressed file a test can write by hand.
    /// </summary>
    public static byte[] SilentMp3(int frames)
    {
        const int size = 417;
        var bytes = new byte[frames * size];
        for (int f = 0; f < frames; f++)
        {
            bytes[f * size] = 0xFF;
            bytes[f * size + 1] = 0xFB;
            bytes[f * size + 2] = 0x90;
        }
        return bytes;
    }

    public static byte[] Pcm16(short[] samples, int rate, int channels, int? declaredDataBytes = null)
    {
        var wav = new byte[44 + samples.Length * 2];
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
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], declaredDataBytes ?? samples.Length * 2);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], samples[i]);
        return wav;
    }
}
