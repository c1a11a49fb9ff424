/*
 * Follows recorded voice from a test device to 16-bit PCM bytes and back into an audio clip. A
 * test places a TestMicrophone in World.Audio, starts a recording, runs frames and stops, and the
 * bytes arrive through the callback in m_Delivered. The headless host advances a fixed time per
 * frame, so the recorded length follows from the frame count: 0.1 s at 16,000 Hz is 1,600 samples.
 * Failures are reported as numeric answers or null together with an error line, and the tests
 * check both. The encoder and decoder are also tested alone on small arrays.
 */
using Game;
using GameHall.Engine;
using GameHall.Engine.Backends.Headless;
using GameHall.Framework;
using GameHall.Tests.Support;

namespace GameHall.Tests.Audio;

/// <summary>The microphone component on the headless clock (0.1 s frames) with the test device.</summary>
[Collection(ProcessStatics.Name)]
public sealed class MicrophoneTests : IDisposable
{
    private readonly string m_Data = Path.Combine(Path.GetTempPath(), "gamehall-mic-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost m_Host;
    private readonly CapturedLog m_Log = new();
    private readonly MicrophoneComponent m_Mic;
    private readonly List<byte[]> m_Delivered = new();

    public MicrophoneTests()
    {
        World.Reset(new WorldOptions { PersistentDataPath = m_Data });
        EngineLog.EchoToConsole = false;
        m_Host = new HeadlessHost(0.1);
        m_Mic = new SceneObject("Mic").AddComponent<MicrophoneComponent>();
        m_Host.Step();
    }

    public void Dispose()
    {
        m_Log.Dispose();
        World.Reset(new WorldOptions { PersistentDataPath = m_Data });
        m_Host.Dispose();
        // A folder that can not be removed must not fail a test that has passed.
        try { Directory.Delete(m_Data, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Replaces the microphone of the current world, so it has to come after the reset in the
    /// constructor and before a test records.
    /// </summary>
    private TestMicrophone Device(float[]? samples = null)
    {
        var device = new TestMicrophone(samples ?? Array.Empty<float>());
        World.Audio.Microphone = device;
        return device;
    }

    private bool Logged(string message) => m_Log.Lines.Any(l => l.Level == LogLevel.Error && l.Message == message);

    private static float[] Voice(int n)
    {
        var samples = new float[n];
        // Two sines of different period make a signal that does not simply repeat, so shifted or
        // reordered samples would be noticed. The first three samples are then set to both
        // extremes and a half.
        for (int i = 0; i < n; i++) samples[i] = 0.9f * MathF.Sin(i * 0.05f) * MathF.Sin(i * 0.0007f);
        samples[0] = 1f;
        samples[1] = -1f;
        samples[2] = 0.5f;
        return samples;
    }

    [Fact]
    public void A_voice_goes_from_the_device_through_gzip_and_base64_back_to_an_equal_clip()
    {
        var input = Voice(16000);
        Device(input);
        Assert.Equal(0, m_Mic.GetDeviceState());
        Assert.True(m_Mic.StartRecord(m_Delivered.Add));
        // 10 frames of 1,600 samples use up the 16,000 of the input exactly, which makes 32,000
        // bytes at two bytes each.
        m_Host.RunFrames(10);
        Assert.Equal(0, m_Mic.StopRecord());
        var pcm = Assert.Single(m_Delivered);
        Assert.Equal(32000, pcm.Length);

        string text = Convert.ToBase64String(ByteUtil.CompressBytes(pcm));
        var clip = m_Mic.ByteStrToAudioClip(ByteUtil.Decompress(Convert.FromBase64String(text)), m_Mic.GetRecordFrequency())!;

        Assert.Equal((16000, 1, 16000), (clip.Samples, clip.Channels, clip.Frequency));
        Assert.Equal(1f, clip.Length);
        var output = new float[clip.Samples];
        clip.GetData(output, 0);
        for (int i = 0; i < input.Length; i++)
        {
            // Encoding scales by 32767 and truncates, decoding divides by 32768.
            float expected = (short)(input[i] * 32767f) / 32768f;
            Assert.True(expected == output[i], $"sample {i}: {input[i]} came back as {output[i]}, expected {expected}");
            // Truncation loses less than one step, and scaling by 32767 but dividing by 32768
            // loses at most one more, hence a bound of two steps.
            Assert.InRange(output[i] - input[i], -2f / 32768f, 2f / 32768f);
        }
        // The log line carries the MD5 of the delivered bytes in lower-case hex.
        Assert.True(Logged("AudioTo16BitPCM md5:" + Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(pcm))));
    }

    /// <summary>
    /// 5 frames give 8,000 samples. One more makes 8,001, or 16,002 bytes. 610 frames are 61 s, but
    /// the clip ends at 960,000 samples, or 1,920,000 bytes.
    /// </summary>
    [Theory]
    [InlineData(5, 0.0, 3, 0)]        // exactly 0.5 s: 8000 samples is too short
    [InlineData(5, 1.5, 0, 16002)]    // one sample more: 8001 samples
    [InlineData(610, 0.0, 0, 1920000)] // past 60 s: the whole clip of 960,000 samples
    public void Half_a_second_or_less_is_too_short_and_a_long_recording_is_cut_at_the_clip(int frames, double extraSamples, int answer, int bytes)
    {
        // The device holds only 1,000 samples. The length of a recording follows the clock and not
        // what the device has to offer.
        Device(Voice(1000));
        m_Mic.StartRecord(m_Delivered.Add);
        m_Host.RunFrames(frames);
        if (extraSamples > 0)
        {
            // One and a half sample periods give one whole sample whichever way the division
            // rounds; exactly one period could fall just short.
            m_Host.Backend.FrameSeconds = extraSamples / 16000;
            m_Host.Step();
        }
        Assert.Equal(answer, m_Mic.StopRecord());
        // The sum is 0 when the callback was never called, as for the recording that is too short.
        Assert.Equal(bytes, m_Delivered.Sum(b => b.Length));
        if (answer == 3) Assert.True(Logged("clip.length <= 0.5f"));
    }

    [Fact]
    public void Device_state_answers_permission_and_device_and_stop_answers_without_a_recording()
    {
        var device = Device();
        device.Permission = false;
        Assert.Equal(1, m_Mic.GetDeviceState());
        Assert.True(Logged("录音权限未开启！"));
        // Asking for the state without permission also requests it. The test device grants it
        // within the next two frames, after which the answer is 0.
        Assert.Equal(1, device.Requests);
        m_Host.RunFrames(2);
        Assert.True(device.HasPermission);
        Assert.Equal(0, m_Mic.GetDeviceState());

        Assert.Equal(2, m_Mic.StopRecord());
        Assert.True(Logged("!Microphone.IsRecording(null)"));

        device.Present = false;
        Assert.Equal(2, m_Mic.GetDeviceState());
        Assert.True(Logged("缺少麦克风设备！"));
        Assert.False(m_Mic.StartRecord(m_Delivered.Add));
        // The missing device is checked before the missing recording, so the answer is 1 here and
        // not the 2 given above.
        Assert.Equal(1, m_Mic.StopRecord());
        Assert.True(Logged("Microphone.devices.Length <= 0"));
        Assert.Empty(m_Delivered);
    }

    /// <summary>
    /// Values beyond the range are clamped, so -1.5 encodes like -1: -32767 is 0x8001, stored low
    /// byte first as 01 80. Two channels are averaged before scaling: 0.2 and 0.4 give 0.3, which
    /// becomes 9830, or 0x2666.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1f }, 1, new byte[] { 0xFF, 0x7F })]
    [InlineData(new[] { -1f }, 1, new byte[] { 0x01, 0x80 })]
    [InlineData(new[] { -1.5f }, 1, new byte[] { 0x01, 0x80 })]
    [InlineData(new[] { 0.5f }, 1, new byte[] { 0xFF, 0x3F })] // 16383
    [InlineData(new[] { 0.2f, 0.4f }, 2, new byte[] { 0x66, 0x26 })] // 0.3 × 32767 truncated: 9830
    public void Samples_become_16_bit_little_endian_values_averaged_over_channels(float[] samples, int channels, byte[] expected)
    {
        var clip = AudioClip.Create("c", samples.Length / channels, channels, 16000);
        clip.SetData(samples, 0);
        Assert.Equal(expected, MicrophoneComponent.AudioTo16BitPCM(clip, samples.Length / channels));
    }

    /// <summary>
    /// 0x8000 is -32768 and decodes to exactly -1, while the largest value, 32767, stays just below
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x00, 0x80 }, 16000, new[] { -1f })]
    [InlineData(new byte[] { 0xFF, 0x7F }, 16000, new[] { 32767f / 32768f })]
    [InlineData(new byte[] { 0xFF, 0x7F, 0x01 }, 8000, new[] { 32767f / 32768f })] // the odd byte is dropped
    public void Bytes_decode_to_samples_divided_by_32768(byte[] bytes, int frequency, float[] expected)
    {
        var clip = m_Mic.ByteStrToAudioClip(bytes, frequency)!;
        Assert.Equal(frequency, clip.Frequency);
        Assert.Equal("CrossPlatformClip", clip.Name);
        var data = new float[clip.Samples];
        clip.GetData(data, 0);
        Assert.Equal(expected, data);
    }

    /// <summary>
    /// A single byte is not empty but holds no whole sample, so it has a message of its own. Rates
    /// are refused on both sides of 1..192000.
    /// </summary>
    public static TheoryData<byte[]?, int, string> BadVoices => new()
    {
        { null, 16000, "bytes == null || bytes.Length == 0" },
        { Array.Empty<byte>(), 16000, "bytes == null || bytes.Length == 0" },
        { new byte[] { 7 }, 16000, "ByteStrToAudioClip: no whole sample in 1 byte; no clip is made." },
        { new byte[] { 1, 2 }, 0, "ByteStrToAudioClip: sample rate 0 Hz is outside 1..192000; no clip is made." },
        { new byte[] { 1, 2 }, 1_000_000_000, "ByteStrToAudioClip: sample rate 1000000000 Hz is outside 1..192000; no clip is made." },
    };

    [Theory]
    [MemberData(nameof(BadVoices))]
    public void Bytes_or_a_rate_that_make_no_clip_answer_none_with_a_line(byte[]? bytes, int frequency, string line)
    {
        Assert.Null(m_Mic.ByteStrToAudioClip(bytes, frequency));
        Assert.True(Logged(line), string.Join("\n", m_Log.Lines.Select(l => l.Message)));
        // Null and empty input also log a placeholder in place of the MD5, since there is nothing
        // to hash.
        if (bytes == null || bytes.Length == 0) Assert.True(Logged("ByteStrToAudioClip md5:NULL_OR_EMPTY"));
    }
}
