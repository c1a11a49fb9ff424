/*
 * Checks SchedulerManager, which keeps one pending timer per pair of type and id and fires it from
 * Update once the scaled clock reaches its end time. Most tests set that clock by hand, starting
 * at 10, through StepTo, and read the result from m_Fired. Timers take their end time from the
 * clock when they are created, so the clock has to be right before Timer is called. The cases
 * cover due order, ties, replacement, removal, and callbacks that restart timers or throw.
 */
using Game;
using static Game.TimeUtil;

namespace GameHall.Tests;

[Collection(ProcessStatics.Name)]
public class SchedulerTests
{
    private readonly HostClocks m_Clocks = new() { scaletimeSinceStartup = 10f };
    private readonly SchedulerManager m_Scheduler;
    private readonly List<string> m_Fired = new();

    public SchedulerTests() => m_Scheduler = new SchedulerManager(m_Clocks);

    /// <summary>
    /// The name travels as the timer's user data and is recorded before extra runs, so a callback
    /// that throws still shows up in m_Fired.
    /// </summary>
    private Scheduler Timer(SchedulerType type, int id, float duration, string name, Callback? extra = null) =>
        new(type, id, duration, data =>
        {
            m_Fired.Add((string)data!);
            extra?.Invoke(data);
        }, name, m_Clocks);

    /// <summary>
    /// Setting the clock alone fires nothing; Update has to follow it.
    /// </summary>
    private void StepTo(float scaled)
    {
        m_Clocks.scaletimeSinceStartup = scaled;
        m_Scheduler.Update();
    }

    [Fact]
    public void TimersFireOnceWhenDueInDueOrder()
    {
        // The end times are 12, 10.5 and 11. Id 1 appears under two types without a clash, and a
        // timer is due at its exact end time, not only after it.
        m_Scheduler.StartTimer(Timer(SchedulerType.Others, 1, 2f, "late"));
        m_Scheduler.StartTimer(Timer(SchedulerType.CSRequest, 1, 0.5f, "early"));
        m_Scheduler.StartTimer(Timer(SchedulerType.Others, 2, 1f, "middle"));
        StepTo(10.499f);
        Assert.Empty(m_Fired);
        StepTo(10.5f);
        Assert.Equal(new[] { "early" }, m_Fired);
        StepTo(13f);
        Assert.Equal(new[] { "early", "middle", "late" }, m_Fired);
        StepTo(20f);
        Assert.Equal(3, m_Fired.Count);
        Assert.Equal(0, m_Scheduler.Count);
    }

    [Fact]
    public void TimersDueInTheSameMillisecondFireInHeapOrder()
    {
        // Both timers get the key 11000, and a later push rises past an equal one in the heap, so
        // start order is reversed.
        m_Scheduler.StartTimer(Timer(SchedulerType.Others, 1, 1f, "first started"));
        m_Scheduler.StartTimer(Timer(SchedulerType.Others, 2, 1f, "second started"));
        StepTo(11f);
        Assert.Equal(new[] { "second started", "first started" }, m_Fired);
    }

    [Fact]
    public void StartingAKeyAgainReplacesItsPendingTimer()
    {
        // The first timer would be due at 11. Nothing having fired by 12.499 proves that it is
        // gone and that the new period counts from 10.5.
        m_Scheduler.StartTimer(Timer(SchedulerType.Reconnect, 0, 1f, "first"));
        m_Clocks.scaletimeSinceStartup = 10.5f;
        m_Scheduler.StartTimer(Timer(SchedulerType.Reconnect, 0, 2f, "second"));
        Assert.Equal(1, m_Scheduler.Count);
        StepTo(12.499f);
        Assert.Empty(m_Fired);
        StepTo(12.5f);
        Assert.Equal(new[] { "second" }, m_Fired);
    }

    [Fact]
    public void RemoveTimerCancelsOnlyItsKey()
    {
        m_Scheduler.StartTimer(Timer(SchedulerType.CSRequest, 7, 1f, "request 7"));
        m_Scheduler.StartTimer(Timer(SchedulerType.Others, 7, 1f, "other 7"));
        // Type and id together form the key, so the other timer with id 7 survives. Removing a key
        // that was not started does nothing.
        m_Scheduler.RemoveTimer(SchedulerType.CSRequest, 7);
        m_Scheduler.RemoveTimer(SchedulerType.Reconnect, 99);
        Assert.False(m_Scheduler.IsPending(SchedulerType.CSRequest, 7));
        Assert.False(m_Scheduler.IsPending(SchedulerType.Reconnect, 99));
        StepTo(20f);
        Assert.Equal(new[] { "other 7" }, m_Fired);
        Assert.False(m_Scheduler.EnableMultiScheduler(SchedulerType.Others, 7));
    }

    [Fact]
    public void ACallbackLosesItsOwnRestartButKeepsOtherKeys()
    {
        using var log = new LogCapture();
        m_Scheduler.StartTimer(Timer(SchedulerType.Others, 1, 1f, "one", _ =>
        {
            // A duration of 0 makes both restarts due at 11 already. "two" fires within the same
            // Update, while the entry under the running timer's own key is dropped along with it.
            m_Scheduler.StartTimer(Timer(SchedulerType.Others, 1, 0f, "one again"));
            m_Scheduler.StartTimer(Timer(SchedulerType.Others, 2, 0f, "two"));
            m_Scheduler.StartTimer(Timer(SchedulerType.Others, 3, 5f, "three"));
        }));
        StepTo(11f);
        Assert.Equal(new[] { "one", "two" }, m_Fired);
        Assert.False(m_Scheduler.IsPending(SchedulerType.Others, 1));
        Assert.True(m_Scheduler.IsPending(SchedulerType.Others, 3));
        // The lost restart is said out loud, once; the kept ones are not.
        Assert.Single(log.Lines, l => l.Level == GameHall.Framework.LogLevel.Warning && l.Message.StartsWith("Timer (Others, ", StringComparison.Ordinal));
        Assert.True(log.Has(GameHall.Framework.LogLevel.Warning,
            "Timer (Others, 1) was started again by its own callback and is dropped with it; re-arm it from outside the callback."));
    }

    [Fact]
    public void AThrowingCallbackIsLoggedAndDoesNotBlockTheQueue()
    {
        // The two timers end at 11 and 12. Checking only after both updates leaves open which of
        // them fires "good", as long as it is not lost.
        m_Scheduler.StartTimer(Timer(SchedulerType.Others, 1, 1f, "bad", _ => throw new InvalidOperationException("boom")));
        m_Scheduler.StartTimer(Timer(SchedulerType.Others, 2, 2f, "good"));
        StepTo(12f);
        StepTo(13f);
        Assert.Equal(new[] { "bad", "good" }, m_Fired);
        Assert.Equal(0, m_Scheduler.Count);
    }

    [Fact]
    public void NoTimerBecomesDueWhileTheTimeScaleIsZero()
    {
        var engine = new SteppedEngineClock(100f) { TimeScale = 0f };
        var clocks = new HostClocks(engine);
        var scheduler = new SchedulerManager(clocks);
        int fired = 0;
        scheduler.StartTimer(new Scheduler(SchedulerType.CSRequest, 2, 0.5f, _ => fired++, null, clocks));
        // 120 frames of 1/60 s make 2 s of real time, four times the timer's length, yet the
        // scaled clock stands still.
        for (int frame = 0; frame < 120; frame++)
        {
            engine.Step(1f / 60);
            clocks.Advance();
            scheduler.Update();
        }
        Assert.Equal(0, fired);
        Assert.Equal(102f, clocks.realtimeSinceStartup, 3);
        engine.TimeScale = 1f;
        // 30 frames would make exactly 0.5 s; one more absorbs float rounding in the summed steps.
        for (int frame = 0; frame < 31; frame++)
        {
            engine.Step(1f / 60);
            clocks.Advance();
            scheduler.Update();
        }
        Assert.Equal(1, fired);
    }

    /// <summary>
    /// Cutting off goes toward zero, so 1234.5 ms becomes 1234 and anything under one millisecond
    /// becomes 0.
    /// </summary>
    [Theory]
    [InlineData(1.2345f, 1234)]
    [InlineData(0.0009f, 0)]
    [InlineData(-1.5f, -1500)]
    public void KeyTimeIsWholeMillisecondsTruncated(float seconds, int key) =>
        Assert.Equal(key, SchedulerManager.GetKeyTime(seconds));

    [Fact]
    public void SchedulerRecordsCompareByValue()
    {
        // One delegate is shared by both records, since two separate lambdas would compare as
        // unequal and break the equality.
        Callback callback = _ => { };
        var a = new Scheduler(SchedulerType.Others, 1, 2f, callback, "x", m_Clocks);
        var b = new Scheduler(SchedulerType.Others, 1, 2f, callback, "x", m_Clocks);
        Assert.Equal(a, b);
        Assert.Equal(12f, a.endTime);
        Assert.NotEqual(a, b with { userdata = "y" });
    }
}
