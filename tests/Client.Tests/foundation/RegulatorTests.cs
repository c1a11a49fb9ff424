/*
 * Checks the period regulators against a stepped engine clock, so that time moves only when a test
 * says so. Run steps the engine and then advances HostClocks, which the regulators read; both
 * calls are needed for a frame to count. The cases cover scaled against real time, a first period
 * that is due at once, and copying.
 */
using Game;
using static Game.TimeUtil;

namespace GameHall.Tests;

public class RegulatorTests
{
    private readonly SteppedEngineClock m_Engine = new(50f);
    private readonly HostClocks m_Clocks;

    public RegulatorTests() => m_Clocks = new HostClocks(m_Engine);

    // Eight frames per call keep the steps exact in binary, so period ends are not blurred by rounding.
    private void Run(float seconds, int frames = 8)
    {
        for (int i = 0; i < frames; i++)
        {
            m_Engine.Step(seconds / frames);
            m_Clocks.Advance();
        }
    }

    /// <summary>
    /// Kinds are passed as names because static data cannot reach the clocks of a test instance;
    /// Make turns each name into a regulator on m_Clocks.
    /// </summary>
    public static TheoryData<string, bool> Kinds => new()
    {
        { nameof(FlexibleTimeRegulator), false },
        { nameof(FlexibleTimeRegulatorFirstTime), false },
        { nameof(FlexibleRealTimeRegulator), true },
        { nameof(FlexibleRealtimeRegulatorFirstTime), true },
    };

    private PeriodRegulator Make(string kind) => kind switch
    {
        nameof(FlexibleTimeRegulator) => new FlexibleTimeRegulator(m_Clocks),
        nameof(FlexibleTimeRegulatorFirstTime) => new FlexibleTimeRegulatorFirstTime(m_Clocks),
        nameof(FlexibleRealTimeRegulator) => new FlexibleRealTimeRegulator(m_Clocks),
        _ => new FlexibleRealtimeRegulatorFirstTime(m_Clocks),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void OnlyRealtimeRegulatorsRunWhileTheTimeScaleIsZero(string kind, bool realtime)
    {
        var regulator = Make(kind);
        Assert.False(regulator.IsTimeEnd());
        regulator.ResetPeriodTime(1f);
        // The first-time kinds are due right after ResetPeriodTime, so this call starts a full
        // period and puts the four kinds on equal terms.
        regulator.ReEnableRegulator();
        m_Engine.TimeScale = 0f;
        Run(1.5f);
        Assert.Equal(realtime, regulator.IsTimeEnd());
        m_Engine.TimeScale = 1f;
        Run(1.5f);
        Assert.True(regulator.IsTimeEnd());
        regulator.DisableRegulator();
        Assert.False(regulator.IsTimeEnd());
    }

    [Fact]
    public void FirstTimeRegulatorIsDueAtOnceThenKeepsFullPeriods()
    {
        var regulator = new FlexibleTimeRegulatorFirstTime(m_Clocks);
        regulator.ResetPeriodTime(5f);
        Assert.True(regulator.IsTimeEnd());
        regulator.ReEnableRegulator();
        // 39 frames of 0.125 s stop one frame short of 5 s, and the next frame lands exactly on
        // the end. Asking twice shows that IsTimeEnd does not use up the period.
        Run(4.875f, 39);
        Assert.False(regulator.IsTimeEnd());
        Run(0.125f, 1);
        Assert.True(regulator.IsTimeEnd());
        Assert.True(regulator.IsTimeEnd());
    }

    [Fact]
    public void PlainRegulatorReportsElapsedAndLeftTime()
    {
        var regulator = new FlexibleTimeRegulator(m_Clocks);
        Assert.False(regulator.IsTimeEnable());
        Assert.False(regulator.IsTimeEnd());
        regulator.ResetPeriodTime(3f);
        Run(1f);
        Assert.Equal(1f, regulator.GetDuaringTime(), 3);
        Assert.Equal(2f, regulator.GetLeftTime(), 3);
        // The copy takes over the running period: 1 s before it and 2 s after make up the 3 s. A
        // copy that started afresh would not be due yet.
        var copy = new FlexibleTimeRegulator(regulator);
        Run(2f);
        Assert.True(copy.IsTimeEnd());
        Assert.True(copy.IsTimeEnable());
    }
}
