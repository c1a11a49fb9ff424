/*
 * Checks how sound bytes become an AudioClip and which inputs are refused. Files built in memory
 * by Wav go through AudioClipDecoder, while other tests build clips directly with AudioClip.Create
 * or FromPcm16. Results are read back with GetData and compared as floats, where a 16-bit value is
 * divided by 32768. The tests share no mutable state and need no host.
 */
using GameHall.Engine;

namespace GameHall.Tests.Audio;

public class AudioClipTests
{
    [Fact]
    public void A_16_bit_stereo_wav_decodes_to_interleaved_floats()
    {
        // Four values over two channels make two sample frames, so Samples is 2 and the length is
        // 2 / 8000 s. Dividing by 32768 maps -32768 to exactly -1, while 32767 stays just below 1.
        var clip = AudioClipDecoder.Decode("a", ".wav", Wav.Pcm16(new short[] { 0, 16384, -32768, 32767 }, 8000, 2));
        Assert.Equal((2, 8000, 2), (clip.Channels, clip.Frequency, clip.Samples));
        var data = new float[4];
        Assert.True(clip.GetData(data, 0));
        Assert.Equal(new[] { 0f, 0.5f, -1f, 32767f / 32768f }, data);
        Assert.Equal(2f / 8000f, clip.Length, 6);
    }

    [Fact]
    public void The_compressed_decoder_reads_raylib_formats_without_a_device()
    {
        // raylib's decoders take WAV too, which shows the compressed path works headless and agrees with ours.
        var bytes = Wav.Pcm16(new short[] { 100, -200, 300, -400, 500, -600 }, 22050, 1);
        var (samples, channels, rate) = AudioClipDecoder.Compressed.Decode(".wav", bytes);
        var ours = AudioClipDecoder.DecodeWav("w", bytes);
        var expected = new float[6];
        ours.GetData(expected, 0);
        Assert.Equal((1, 22050), (channels, rate));
        Assert.Equal(expected, samples);
    }

    [Theory]
    [InlineData(20, 0, 20 * 1152)]
    [InlineData(20, 200, 19 * 1152)] // cut inside the last frame: the whole frames decode
    public void An_mp3_decodes_through_raylib_without_a_device(int frames, int cut, int expected)
    {
        var bytes = Wav.SilentMp3(frames);
        // Each frame is 417 bytes, so cutting 200 from 20 frames leaves 19 whole ones. The range
        // below also accepts one frame of 1152 samples fewer.
        var clip = AudioClipDecoder.Decode("m.mp3", ".mp3", bytes[..(bytes.Length - cut)]);
        Assert.Equal((2, 44100), (clip.Channels, clip.Frequency));
        Assert.InRange(clip.Samples, expected - 1152, expected);
    }

    /// <summary>
    /// The third column is a piece of the expected message, so rewording a decoder error can break
    /// a row. In the truncated row 100 samples give 200 bytes of data, but the header declares 400.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles => new()
    {
        { ".wav", Array.Empty<byte>(), "empty" },
        { ".wav", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 }, "not a RIFF WAVE" },
        { ".wav", Wav.Pcm16(new short[100], 8000, 1, declaredDataBytes: 400), "truncated" },
        { ".wav", Wav.Pcm16(new short[4], 0, 1), "sample rate 0" },
        { ".wav", Wav.Pcm16(new short[4], 1_000_000_000, 1), "sample rate 1000000000" },
        { ".ogg", "OggS garbage that is not vorbis"u8.ToArray(), "not a valid .ogg" },
        { ".mp3", new byte[64], "not a valid .mp3" },
        { ".mid", new byte[8], "not a sound file type" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Corrupt_or_truncated_files_are_refused_with_a_reason(string type, byte[] bytes, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClipDecoder.Decode("bad" + type, type, bytes));
        Assert.Contains(reason, e.Message);
    }

    [Theory]
    [InlineData(0, 1, 16000, false)]
    [InlineData(10, 1, 0, true)]
    [InlineData(10, 1, 1_000_000_000, true)]
    [InlineData(10, 0, 16000, true)]
    [InlineData(-1, 1, 16000, true)]
    public void Clip_shapes_outside_the_limits_are_refused(int samples, int channels, int rate, bool refused)
    {
        // Zero samples is a valid shape, and a valid shape leaves the reason empty. Create must
        // refuse the same shapes that IsValidShape does.
        Assert.Equal(!refused, AudioClip.IsValidShape(samples, channels, rate, out var reason));
        Assert.Equal(refused, reason.Length > 0);
        if (refused) Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("c", samples, channels, rate));
    }

    [Fact]
    public void Pcm16_bytes_become_a_clip_and_an_odd_trailing_byte_is_ignored()
    {
        // Pairs are little-endian: 00 80 is -32768 and FF 7F is 32767. The fifth byte has no
        // partner.
        var clip = AudioClip.FromPcm16("v", new byte[] { 0x00, 0x80, 0xFF, 0x7F, 0x11 }, 1, 16000);
        var data = new float[2];
        clip.GetData(data, 0);
        Assert.Equal(new[] { -1f, 32767f / 32768f }, data);
    }

    [Fact]
    public void SetData_outside_the_clip_is_refused_and_a_change_counts_a_version()
    {
        var clip = AudioClip.Create("c", 4, 1, 8000);
        Assert.False(clip.SetData(new float[5], 0));
        // Offset 4 is one past the last sample of a four-sample clip; offset 3, used below, is the
        // last that fits. Refused writes leave Version at 0.
        Assert.False(clip.SetData(new float[1], 4));
        Assert.Equal(0, clip.Version);
        Assert.True(clip.SetData(new[] { 0.25f }, 3));
        Assert.Equal(1, clip.Version);
    }
}
