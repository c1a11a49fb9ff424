/*
 * Checks the duration texts of TimeStr and the conversions between milliseconds, ticks, seconds,
 * days and local dates. Expected values are fixed except where the real clock is read, and there
 * only a range is tested.
 */
using static Game.TimeUtil;

namespace GameHall.Tests;

public class TimeTextTests
{
    /// <summary>
    /// 90061 s is 1 day, 1 hour, 1 minute and 1 second. The first text lets hours pass 24, the
    /// second drops them, and the last keeps just the two largest units, starting no lower than
    /// minutes.
    /// </summary>
    [Theory]
    [InlineData(3725, "01:02:05", "02:05", "0d 1h 2min", "1h 2min")]
    [InlineData(40000, "11:06:40", "06:40", "0d 11h 6min", "11h 6min")]
    [InlineData(90061, "25:01:01", "01:01", "1d 1h 1min", "1d 1h")]
    [InlineData(360000, "100:00:00", "00:00", "4d 4h 0min", "4d 4h")]
    [InlineData(59, "00:00:59", "00:59", "0d 0h 0min", "0min 59s")]
    [InlineData(3600, "01:00:00", "00:00", "0d 1h 0min", "1h 0min")]
    public void DurationTexts(double seconds, string hms, string ms, string dhm, string twoUnits)
    {
        Assert.Equal(hms, TimeStr.FormatSecond2HMS(seconds));
        Assert.Equal(ms, TimeStr.FormatSecond2MS(seconds));
        Assert.Equal(dhm, TimeStr.FormatSecond2DHM(seconds));
        Assert.Equal(twoUnits, TimeStr.FormatSecond2DH_HM_MS(seconds));
    }

    [Fact]
    public void NegativeDurationsCountAsZeroInTheTwoUnitText() =>
        Assert.Equal("0min 0s", TimeStr.FormatSecond2DH_HM_MS(-42));

    [Theory]
    [InlineData(86_399_999L, 0)]
    [InlineData(86_400_000L, 1)]
    [InlineData(172_800_000L, 2)]
    public void MillisecondsToDays(long mils, int days) => Assert.Equal(days, TimeConvert.Mils2Day(mils));

    [Fact]
    public void CalendarHelpersAgree()
    {
        Assert.Equal(1, TimeConvert.Ticks2Day(TimeSpan.TicksPerDay));
        // A tick is 100 ns, so 2.5 s makes 25 million ticks.
        Assert.Equal(25_000_000L, TimeConvert.Seconds2Tick(2.5));
        Assert.Equal(1, TimeConvert.seconds2Day(86_400));
        // Noon leaves room on both sides: one hour later is the same date and 24 hours later is
        // not, even if a clock change shifts the local time by an hour.
        var noon = new DateTime(2024, 3, 9, 12, 0, 0, DateTimeKind.Local);
        long noonMil = (long)(noon.ToUniversalTime() - TimeLocal.Jan1st1970).TotalMilliseconds;
        Assert.Equal(noon, TimeLocal.GetLocalDataTime(noonMil));
        Assert.True(TimeLocal.IsSameDay(noonMil, noonMil + 3_600_000L));
        Assert.False(TimeLocal.IsSameDay(noonMil, noonMil + 86_400_000L));
        long now = TimeLocal.GetLocalTimeMil();
        Assert.InRange(now, 1_600_000_000_000L, 5_000_000_000_000L);
        // The second may roll over between the two clock reads, hence the extra 1.
        Assert.InRange(TimeLocal.GetLocalTimeSecond(), now / 1000, now / 1000 + 1);
    }
}
