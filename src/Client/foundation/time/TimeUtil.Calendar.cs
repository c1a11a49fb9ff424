namespace Game;

public static partial class TimeUtil
{
    /// <summary>Conversions between calendar ticks (100 ns since 0001-01-01), seconds, milliseconds and days.</summary>
    public static class TimeConvert
    {
        public static double tick2Day = 1.0 / 864_000_000_000.0;
        public static double seconds2Tick = 10_000_000;
        public static double tick2Seconds = 0.0000001;
        public static double mills2Tick = 10_000;
        public static double tick2Mills = 0.0001;

        public static long Seconds2Tick(double second) => (long)(second * seconds2Tick);

        public static int Ticks2Day(long ticks) => (int)(ticks * tick2Day);

        public static int Mils2Day(long mils) => (int)(mils / 86_400_000L);

        public static int seconds2Day(long seconds) => (int)(seconds / 86_400L);

        /// <summary>Day number of the local wall-clock date.</summary>
        public static int locDayId() => Ticks2Day(DateTime.Now.Ticks);

        public static long locSecondId() => (long)(DateTime.Now.Ticks * tick2Seconds);

        public static long LocMilId() => (long)(DateTime.Now.Ticks * tick2Mills);
    }

    /// <summary>Epoch-millisecond helpers on the device's own clock.</summary>
    public static class TimeLocal
    {
        public static readonly DateTime Jan1st1970 = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

        /// <summary>Milliseconds from the epoch to now (UTC), truncated.</summary>
        public static long GetLocalTimeMil() => (long)(DateTime.UtcNow - Jan1st1970).TotalMilliseconds;

        public static long GetLocalTimeSecond() => GetLocalTimeMil() / 1000;

        /// <summary>The local date and time <paramref name="pastMilSec"/> milliseconds after the epoch.</summary>
        public static DateTime GetLocalDataTime(long pastMilSec) => Jan1st1970.AddMilliseconds(pastMilSec).ToLocalTime();

        public static bool IsSameDay(long curTimeMil, long lastTimeMil) =>
            IsSameDay(GetLocalDataTime(curTimeMil), GetLocalDataTime(lastTimeMil));

        public static bool IsSameDay(DateTime dateTime1, DateTime dateTime2) =>
            dateTime1.Year == dateTime2.Year && dateTime1.Month == dateTime2.Month && dateTime1.Day == dateTime2.Day;
    }

    /// <summary>
    /// The server's clock, estimated from one accepted sample plus the real time passed since it was taken.
    /// A sample replaces the current one only when its round trip was short, so a slow answer cannot drag
    /// the estimate off.
    /// </summary>
    public static class TimeServer
    {
        public static bool isServerTimeValid;
        public static long serverTimeMil;
        public static float requestTime;
        private static long nativeMilTimeGetServeTime;

        /// <summary>Offers a server-time sample with the round-trip time it took to obtain.</summary>
        public static void SetServeTime(long _serverTime, float _requestTime)
        {
            if (isServerTimeValid && !(_requestTime < 1.0f || _requestTime < requestTime)) return;
            isServerTimeValid = true;
            nativeMilTimeGetServeTime = RealtimeMilNow();
            serverTimeMil = _serverTime;
            requestTime = _requestTime;
        }

        public static bool IsServeTimeValid() => isServerTimeValid;

        public static long GetServeTimeMil() => serverTimeMil + RealtimeMilNow() - nativeMilTimeGetServeTime;

        public static long GetServeTimeSecond() => GetServeTimeMil() / 1000;

        /// <summary>Forgets the sample, as at start-up.</summary>
        public static void Reset()
        {
            isServerTimeValid = false;
            serverTimeMil = 0;
            requestTime = 0;
            nativeMilTimeGetServeTime = 0;
        }

        // The engine's real time at the moment of the call, not the per-frame sample.
        private static long RealtimeMilNow() => (long)(HostClocks.Current.ReadRealtimeNow() * 1000f);
    }

    /// <summary>Short duration texts from a count of seconds.</summary>
    public static class TimeStr
    {
        public static string FormatSecond2HMS(double timeSecond)
        {
            int t = (int)timeSecond;
            int hours = t / 3600, minutes = t % 3600 / 60, seconds = t % 60;
            string h = t < 36000 ? "0" + Text(hours) : Text(hours);
            return h + ":" + Pad2(minutes) + ":" + Pad2(seconds);
        }

        public static string FormatSecond2MS(double timeSecond)
        {
            int rest = (int)timeSecond % 3600;
            return Pad2(rest / 60) + ":" + Pad2(rest % 60);
        }

        public static string FormatSecond2DHM(double timeSecond)
        {
            int t = (int)timeSecond;
            return Text(t / 86400) + "d " + Text(t % 86400 / 3600) + "h " + Text(t % 3600 / 60) + "min";
        }

        /// <summary>The two largest units: days and hours, hours and minutes, or minutes and seconds.</summary>
        public static string FormatSecond2DH_HM_MS(double timeSecond)
        {
            int t = Math.Max(0, (int)timeSecond);
            if (t >= 86400) return Text(t / 86400) + "d " + Text(t % 86400 / 3600) + "h";
            if (t >= 3600) return Text(t / 3600) + "h " + Text(t % 3600 / 60) + "min";
            return Text(t / 60) + "min " + Text(t % 60) + "s";
        }

        private static string Pad2(int value) => value < 10 ? "0" + Text(value) : Text(value);

        private static string Text(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
