namespace Game;

/// <summary>
/// Owns the run's clocks and keyed timer scheduler. This part holds the whole per-frame logic; the game
/// component shell adds the base type and calls <see cref="StartClocks"/> once when it is created and
/// <see cref="AdvanceFrame"/> once per frame.
/// </summary>
public partial class TimerComponent
{
    private readonly TimeUtil.SchedulerManager schedulerManager = new();
    private HostClocks? m_Clocks;

    /// <summary>Scaled seconds since start-up; stands still while the time scale is 0.</summary>
    public static float scaletimeSinceStartup => HostClocks.Current.scaletimeSinceStartup;

    /// <summary>The engine's real seconds since start-up, sampled once per frame.</summary>
    public static float realtimeSinceStartup => HostClocks.Current.realtimeSinceStartup;

    public TimeUtil.SchedulerManager SchedulerManager => schedulerManager;

    /// <summary>Starts both clocks at the engine's real time and makes them the run's clocks.</summary>
    public void StartClocks(IEngineClock engine)
    {
        m_Clocks = new HostClocks(engine);
        HostClocks.Current = m_Clocks;
    }

    /// <summary>One frame: advance the clocks, then fire the timers that became due.</summary>
    public void AdvanceFrame()
    {
        m_Clocks?.Advance();
        schedulerManager.Update();
    }
}
