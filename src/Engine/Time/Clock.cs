using System.Diagnostics;

namespace GameHall.Engine;

/// <summary>
/// The world's clocks. Scaled and unscaled time are sampled once per frame (the clocks step of the frame
/// runner); real time is read live from the backend's time source. Reached as <see cref="World.Clock"/>.
/// </summary>
public sealed class Clock
{
    private Func<double> m_RealSource;
    private double m_RealOrigin;
    private double m_LastFrameReal;
    private float m_TimeScale = 1f;

    internal Clock()
    {
        var watch = Stopwatch.StartNew();
        m_RealSource = () => watch.Elapsed.TotalSeconds;
    }

    /// <summary>Scaled seconds since the world started, as of this frame.</summary>
    public double Time { get; private set; }

    /// <summary>Scaled seconds of this frame: the unscaled delta (capped at <see cref="MaximumDeltaTime"/>) times the time scale.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Unscaled seconds since the world started, as of this frame.</summary>
    public double UnscaledTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Real seconds since the world started, read now (it moves within a frame on a real backend).</summary>
    public double RealTime => m_RealSource() - m_RealOrigin;

    /// <summary>Frames begun so far; 1 during the first frame.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Longest scaled step of one frame, so a stall does not make scaled motion jump.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>How fast scaled time runs; 0 pauses it. Negative values are refused.</summary>
    public float TimeScale
    {
        get => m_TimeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale can not be negative.");
            m_TimeScale = value;
        }
    }

    /// <summary>Takes real time from a backend; real time restarts at 0 from this moment.</summary>
    public void BindRealTime(Func<double> secondsNow)
    {
        ArgumentNullException.ThrowIfNull(secondsNow);
        m_RealSource = secondsNow;
        m_RealOrigin = secondsNow();
        m_LastFrameReal = 0;
    }

    /// <summary>The clocks step: samples real time and advances the frame clocks.</summary>
    internal void BeginFrame()
    {
        double now = RealTime;
        double delta = Math.Max(0, now - m_LastFrameReal);
        m_LastFrameReal = now;
        UnscaledDeltaTime = (float)delta;
        UnscaledTime += delta;
        DeltaTime = Math.Min(UnscaledDeltaTime, MaximumDeltaTime) * m_TimeScale;
        Time += DeltaTime;
        FrameCount++;
    }
}
