namespace Game;

/// <summary>
/// The host's two clocks: scaled seconds (stand still while the time scale is 0) and real seconds since
/// start-up, both sampled once per frame. The timer component owns the run's instance and installs it as
/// <see cref="Current"/>; regulators and the scheduler read <see cref="Current"/> unless given their own.
/// </summary>
public sealed class HostClocks
{
    private static readonly System.Diagnostics.Stopwatch s_ProcessClock = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>The clocks of this run. Before the timer component starts, both clocks read 0.</summary>
    public static HostClocks Current { get; set; } = new HostClocks();

    /// <summary>Creates clocks that stand at 0 until they are set or advanced.</summary>
    public HostClocks()
    {
    }

    /// <summary>Creates clocks over an engine clock; both start at the engine's real time.</summary>
    public HostClocks(IEngineClock engine)
    {
        Engine = engine ?? throw new ArgumentNullException(nameof(engine));
        scaletimeSinceStartup = engine.RealtimeSinceStartup;
        realtimeSinceStartup = scaletimeSinceStartup;
    }

    /// <summary>The engine clock these clocks sample; null for free-standing clocks.</summary>
    public IEngineClock? Engine { get; }

    /// <summary>Scaled seconds since start-up.</summary>
    public float scaletimeSinceStartup { get; set; }

    /// <summary>The engine's real seconds since start-up, as sampled at the last frame.</summary>
    public float realtimeSinceStartup { get; set; }

    /// <summary>
    /// The engine's real time read now rather than at the last frame; free-standing clocks fall back to
    /// the process's own monotonic clock.
    /// </summary>
    public float ReadRealtimeNow() => Engine?.RealtimeSinceStartup ?? (float)s_ProcessClock.Elapsed.TotalSeconds;

    /// <summary>One frame: scaled time moves only while the time scale is above 0; real time is resampled.</summary>
    public void Advance()
    {
        if (Engine == null) return;
        if (Engine.TimeScale > 0f) scaletimeSinceStartup += Engine.DeltaTime;
        realtimeSinceStartup = Engine.RealtimeSinceStartup;
    }
}
