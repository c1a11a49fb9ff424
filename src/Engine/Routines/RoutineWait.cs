namespace GameHall.Engine;

/// <summary>
/// Something a routine can yield to wait on. <see cref="Begin"/> runs when it is yielded, so one instance
/// can be yielded again and again; <see cref="KeepWaiting"/> is asked once per frame.
/// </summary>
public abstract class RoutineWait
{
    /// <summary>Slack for time waits, so a wait given in float seconds is not a frame late through rounding.</summary>
    protected const double TimeTolerance = 1e-5;

    protected internal virtual void Begin() { }
    public abstract bool KeepWaiting { get; }
}

/// <summary>Waits for scaled seconds: it does not advance while the time scale is 0.</summary>
public sealed class WaitSeconds : RoutineWait
{
    private double m_Until;

    public WaitSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }

    protected internal override void Begin() => m_Until = World.Clock.Time + Seconds - TimeTolerance;
    public override bool KeepWaiting => World.Clock.Time < m_Until;
}

/// <summary>Waits for unscaled seconds, whatever the time scale.</summary>
public sealed class WaitRealSeconds : RoutineWait
{
    private double m_Until;

    public WaitRealSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }

    protected internal override void Begin() => m_Until = World.Clock.UnscaledTime + Seconds - TimeTolerance;
    public override bool KeepWaiting => World.Clock.UnscaledTime < m_Until;
}

/// <summary>Waits a number of frames; yielding null is the same as waiting one.</summary>
public sealed class WaitFrames : RoutineWait
{
    private long m_Until;

    public WaitFrames(int frames) => Frames = Math.Max(1, frames);

    public int Frames { get; }

    protected internal override void Begin() => m_Until = World.Clock.FrameCount + Frames;
    public override bool KeepWaiting => World.Clock.FrameCount < m_Until;
}

/// <summary>Waits until a condition holds; it is checked once per frame.</summary>
public sealed class WaitUntil : RoutineWait
{
    private readonly Func<bool> m_Condition;

    public WaitUntil(Func<bool> condition) => m_Condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public override bool KeepWaiting => !m_Condition();
}

/// <summary>Waits while a condition holds; it is checked once per frame.</summary>
public sealed class WaitWhile : RoutineWait
{
    private readonly Func<bool> m_Condition;

    public WaitWhile(Func<bool> condition) => m_Condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public override bool KeepWaiting => m_Condition();
}
