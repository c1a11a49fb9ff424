namespace Game;

public static partial class TimeUtil
{
    /// <summary>
    /// Shared rules of the period regulators that procedures poll each frame: a period of a given wait
    /// time that starts on reset or re-enable and is over once that much time has passed on the clock.
    /// A period does not re-arm by itself; the caller re-enables the regulator to start the next one.
    /// </summary>
    public abstract class PeriodRegulator
    {
        // Added to the wait so that a first-time regulator reports its first period as over at once.
        private const float FirstTimeLead = 0.01f;

        protected float m_dWaitTime;
        protected float m_dStartTime;
        protected bool enable;
        private readonly HostClocks? m_Clocks;

        protected PeriodRegulator(HostClocks? clocks) => m_Clocks = clocks;

        protected PeriodRegulator(PeriodRegulator other)
        {
            m_Clocks = other.m_Clocks;
            m_dWaitTime = other.m_dWaitTime;
            m_dStartTime = other.m_dStartTime;
            enable = other.enable;
        }

        /// <summary>The first-time regulators begin with their first period already over.</summary>
        protected abstract bool StartsElapsed { get; }

        /// <summary>Whether this regulator reads the real clock rather than the scaled one.</summary>
        protected abstract bool UsesRealtime { get; }

        protected float Now
        {
            get
            {
                var clocks = m_Clocks ?? HostClocks.Current;
                return UsesRealtime ? clocks.realtimeSinceStartup : clocks.scaletimeSinceStartup;
            }
        }

        public void ResetPeriodTime(float waitTime)
        {
            m_dWaitTime = waitTime;
            enable = true;
            m_dStartTime = StartsElapsed ? Now - (waitTime + FirstTimeLead) : Now;
        }

        public void ReEnableRegulator()
        {
            enable = true;
            m_dStartTime = Now;
        }

        public void DisableRegulator() => enable = false;

        public bool IsTimeEnd() => enable && m_dWaitTime <= Now - m_dStartTime;

        protected float Elapsed => Now - m_dStartTime;
    }

    /// <summary>Periods on the scaled clock.</summary>
    public sealed class FlexibleTimeRegulator : PeriodRegulator
    {
        public FlexibleTimeRegulator(HostClocks? clocks = null) : base(clocks) { }

        public FlexibleTimeRegulator(FlexibleTimeRegulator other) : base(other) { }

        protected override bool StartsElapsed => false;
        protected override bool UsesRealtime => false;

        public float GetDuaringTime() => Elapsed;
        public float GetLeftTime() => m_dWaitTime - Elapsed;
        public bool IsTimeEnable() => enable;
    }

    /// <summary>Periods on the scaled clock; the first period after a reset is over at once.</summary>
    public sealed class FlexibleTimeRegulatorFirstTime : PeriodRegulator
    {
        public FlexibleTimeRegulatorFirstTime(HostClocks? clocks = null) : base(clocks) { }

        public FlexibleTimeRegulatorFirstTime(FlexibleTimeRegulatorFirstTime other) : base(other) { }

        protected override bool StartsElapsed => true;
        protected override bool UsesRealtime => false;

        public float GetDuaringTime() => Elapsed;
    }

    /// <summary>Periods on the real clock: they run on while the time scale is 0.</summary>
    public sealed class FlexibleRealTimeRegulator : PeriodRegulator
    {
        public FlexibleRealTimeRegulator(HostClocks? clocks = null) : base(clocks) { }

        protected override bool StartsElapsed => false;
        protected override bool UsesRealtime => true;

        public float GetDuaringTime() => Elapsed;
        public float GetLeftTime() => m_dWaitTime - Elapsed;
        public bool isEnable() => enable;
    }

    /// <summary>Periods on the real clock; the first period after a reset is over at once.</summary>
    public sealed class FlexibleRealtimeRegulatorFirstTime : PeriodRegulator
    {
        public FlexibleRealtimeRegulatorFirstTime(HostClocks? clocks = null) : base(clocks) { }

        public FlexibleRealtimeRegulatorFirstTime(FlexibleRealtimeRegulatorFirstTime other) : base(other) { }

        protected override bool StartsElapsed => true;
        protected override bool UsesRealtime => true;

        public float GetDuaringRealtime() => Elapsed;
    }
}
