/*
 * Checks how TimerComponent installs the process-wide HostClocks and drives its scheduler from
 * them, and how TimeServer builds server time on those clocks. StartClocks must come before
 * objects made without clocks of their own, and AdvanceFrame has to follow each engine step. As
 * both clocks and server time are static, Dispose restores the one and resets the other.
 */
using Game;
using static Game.TimeUtil;

namespace GameHall.Tests;

[Collection(ProcessStatics.Name)]
public sealed class TimerComponentTests : IDisposable
{
    private readonly HostClocks m_Saved = HostClocks.Current;

    public void Dispose()
    {
        HostClocks.Current = m_Saved;
        TimeServer.Reset();
    }

    [Fact]
    public void TheComponentOwnsTheRunsClocksAndFiresDueTimers()
    {
        var engine = new SteppedEngineClock(5f);
        var timer = new TimerComponent();
        timer.StartClocks(engine);
        Assert.Equal(5f, TimerComponent.scaletimeSinceStartup);
        Assert.Equal(5f, TimerComponent.realtimeSinceStartup);

        // Made without clocks of their own, these read the clocks the component installed.
        var scaled = new FlexibleTimeRegulator();
        scaled.ResetPeriodTime(0.5f);
        var real = new FlexibleRealTimeRegulator();
        real.ResetPeriodTime(0.5f);
        int fired = 0;
        // The timer is due at scaled time 5.25. Eight paused frames bring real time to 6 without
        // moving it, then one frame of 0.125 s at double scale lands exactly on 5.25.
        timer.SchedulerManager.StartTimer(new Scheduler(SchedulerType.CSRequest, 2, 0.25f, _ => fired++, null));

        engine.TimeScale = 0f;
        for (int i = 0; i < 8; i++)
        {
            engine.Step(0.125f);
            timer.AdvanceFrame();
        }
        Assert.Equal(5f, TimerComponent.scaletimeSinceStartup);
        Assert.Equal(6f, TimerComponent.realtimeSinceStartup);
        Assert.False(scaled.IsTimeEnd());
        Assert.True(real.IsTimeEnd());
        Assert.Equal(0, fired);

        engine.TimeScale = 2f;
        engine.Step(0.125f);
        timer.AdvanceFrame();
        Assert.Equal(5.25f, TimerComponent.scaletimeSinceStartup);
        Assert.Equal(1, fired);
    }

    /// <summary>
    /// The first sample is taken even at 3 s. After that 0.5 s is accepted although 0.3 s was
    /// better, while a slow one must beat the best so far: 2.5 passes after 3, but 4 and a second 3
    /// do not.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.3f, 0.5f, 0.2f }, new[] { true, true, true })]
    [InlineData(new[] { 3.0f, 4.0f, 2.5f }, new[] { true, false, true })]
    [InlineData(new[] { 3.0f, 3.0f }, new[] { true, false })]
    public void ServerTimeSamplesAreAcceptedOnlyWhenFastEnough(float[] roundTrips, bool[] accepted)
    {
        HostClocks.Current = new HostClocks(new SteppedEngineClock(10f));
        TimeServer.Reset();
        Assert.False(TimeServer.IsServeTimeValid());
        for (int i = 0; i < roundTrips.Length; i++)
        {
            // Each sample has its own value, so equality shows that this very one was stored.
            long sample = 1_000_000L * (i + 1);
            TimeServer.SetServeTime(sample, roundTrips[i]);
            Assert.Equal(accepted[i], TimeServer.serverTimeMil == sample);
        }
        Assert.True(TimeServer.IsServeTimeValid());
    }

    [Fact]
    public void ServerTimeRunsOnWithTheEnginesRealClock()
    {
        var engine = new SteppedEngineClock(10f);
        HostClocks.Current = new HostClocks(engine);
        TimeServer.Reset();
        TimeServer.SetServeTime(1_700_000_000_000L, 0.1f);
        // Read at the call, not at the last frame: the clocks are not advanced here.
        engine.Step(2.5f);
        // The 2.5 s since the sample are added and the round trip of 0.1 s is not. The
        // second-based getter cuts off the half second.
        Assert.Equal(1_700_000_002_500L, TimeServer.GetServeTimeMil());
        Assert.Equal(1_700_000_002L, TimeServer.GetServeTimeSecond());
    }
}
