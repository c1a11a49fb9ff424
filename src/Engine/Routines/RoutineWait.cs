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

/// <summary>Waits a number of seconds on one of the world's clocks.</summary>
public abstract class TimedWait : RoutineWait
{
    private double m_Until;

    protected TimedWait(float seconds) => Seconds = seconds;

    public float Seconds { get; }

    /// <summary>The clock reading the wait measures against.</summary>
    protected abstract double Now { get; }

    protected internal override void Begin() => m_Until = Now + Seconds - TimeTolerance;
    public override bool KeepWaiting => Now < m_Until;
}

/// <summary>Waits for scaled seconds: it does not advance while the time scale is 0.</summary>
public sealed class WaitSeconds : TimedWait
{
    public WaitSeconds(float seconds) : base(seconds) { }

    protected override double Now => World.Clock.Time;
}

/// <summary>Waits for unscaled seconds, whatever the time scale.</summary>
public sealed class WaitRealSeconds : TimedWait
{
    public WaitRealSeconds(float seconds) : base(seconds) { }

    protected override double Now => World.Clock.UnscaledTime;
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
