using GameHall.Engine;
using GameHall.Engine.Backends.Desktop;

namespace GameHall.Tests.Audio;

public class OpenAlMicrophoneTests : WorldFixture
{
    /// <summary>
    /// On a machine without a microphone the device list is empty and a start fails with a line; with one,
    /// a recording paced by the clock takes no more than elapsed time allows (whatever the device reports).
    /// </summary>
    [Fact]
    public void Capture_opens_only_where_a_device_opens_and_is_paced_by_the_clock()
    {
        var mic = new OpenAlMicrophone();
        World.Audio.Microphone = mic;
        var clip = mic.Start(null, false, 2, 16000);
        if (mic.Devices.Length == 0)
        {
            Assert.Null(clip);
            Assert.False(mic.IsRecording(null));
            Assert.True(LoggedError("Microphone:"));
            return;
        }
        Assert.NotNull(clip);
        Host.RunFrames(3);
        Assert.InRange(mic.GetPosition(null), 0, 4800);
        mic.End(null);
        Assert.False(mic.IsRecording(null));
    }

    [Theory]
    [InlineData(0, 16000)]
    [InlineData(60, 0)]
    [InlineData(60, 1_000_000_000)]
    public void A_recording_of_an_impossible_shape_does_not_start(int seconds, int rate)
    {
        var mic = new TestMicrophone(new float[10]);
        Assert.Null(mic.Start(null, false, seconds, rate));
        Assert.True(LoggedError("Microphone: can not record"));
    }

    [Fact]
    public void A_looping_recording_wraps_its_position()
    {
        var mic = new TestMicrophone(new[] { 0.25f, 0.5f });
        World.Audio.Microphone = mic;
        var clip = mic.Start(null, true, 1, 10)!;
        Host.RunFrames(12); // 1.2 s of 10 Hz into a 1 s clip
        Assert.True(mic.IsRecording(null));
        Assert.Equal(2, mic.GetPosition(null));
        var data = new float[2];
        clip.GetData(data, 0);
        Assert.Equal(new[] { 0f, 0f }, data); // the wrapped part is silence after the given samples
    }
}
