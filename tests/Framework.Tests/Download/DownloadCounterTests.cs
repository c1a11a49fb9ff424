/*
 * Checks the download speed counter, which averages the bytes recorded over a sliding window of
 * whole update intervals. Callers record lengths as they arrive and call Update with the elapsed
 * time of each frame; the speed follows from both.
 */
using GameHall.Framework.Download;

namespace GameHall.Tests.Download;

public sealed class DownloadCounterTests
{
    [Fact]
    public void TheSpeedIsTheBytesOfTheRecordedWindowOverItsSeconds()
    {
        var counter = new DownloadCounter { UpdateInterval = 1f, RecordInterval = 3f };
        Assert.Equal(0f, counter.CurrentSpeed);
        // Four seconds at 1000, 2000, 3000, 4000 bytes per second, in half-second frames.
        for (int second = 1; second <= 4; second++)
        {
            for (int half = 0; half < 2; half++)
            {
                // Two halves of second * 500 bytes make 1000 bytes in the first second and 4000 in
                // the fourth. The first second must have left the three-second window by the end.
                counter.RecordDeltaLength(second * 500);
                counter.Update(0.5f);
            }
        }
        // The last three whole seconds: (2000 + 3000 + 4000) / 3.
        Assert.Equal(3000f, counter.CurrentSpeed, 1f);
        // A silent stretch brings it down, and a reset to zero.
        for (int i = 0; i < 6; i++) counter.Update(0.5f);
        Assert.Equal(0f, counter.CurrentSpeed);
        counter.RecordDeltaLength(100);
        counter.Update(1f);
        counter.Reset();
        Assert.Equal(0f, counter.CurrentSpeed);
    }

    /// <summary>
    /// Zero is refused as well as negative values, for both intervals.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void IntervalsMustBePositive(float value)
    {
        var counter = new DownloadCounter();
        Assert.Throws<ArgumentOutOfRangeException>(() => counter.UpdateInterval = value);
        Assert.Throws<ArgumentOutOfRangeException>(() => counter.RecordInterval = value);
    }
}
