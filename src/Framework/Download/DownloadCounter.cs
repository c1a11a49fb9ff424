namespace GameHall.Framework.Download;

/// <summary>
/// The download speed: bytes received in the last <see cref="RecordInterval"/> seconds of real time,
/// kept as a short ring of one-second buckets so the figure neither jumps per frame nor allocates.
/// </summary>
public sealed class DownloadCounter
{
    private const int BucketCount = 8;
    private readonly long[] m_Buckets = new long[BucketCount];
    private readonly float[] m_Seconds = new float[BucketCount];
    private int m_Current;
    private float m_UpdateInterval = 1f;
    private float m_RecordInterval = 5f;

    /// <summary>Length of one bucket in seconds.</summary>
    public float UpdateInterval
    {
        get => m_UpdateInterval;
        set
        {
            if (value <= 0f) throw new ArgumentOutOfRangeException(nameof(value), "the update interval must be positive");
            m_UpdateInterval = value;
            Reset();
        }
    }

    /// <summary>Seconds over which the speed is averaged (at most <c>UpdateInterval × 7</c> count).</summary>
    public float RecordInterval
    {
        get => m_RecordInterval;
        set
        {
            if (value <= 0f) throw new ArgumentOutOfRangeException(nameof(value), "the record interval must be positive");
            m_RecordInterval = value;
            Reset();
        }
    }

    /// <summary>Bytes per second over the recorded window.</summary>
    public float CurrentSpeed { get; private set; }

    public void Reset()
    {
        Array.Clear(m_Buckets);
        Array.Clear(m_Seconds);
        m_Current = 0;
        CurrentSpeed = 0f;
    }

    public void RecordDeltaLength(int deltaLength)
    {
        if (deltaLength > 0) m_Buckets[m_Current] += deltaLength;
    }

    public void Update(float realElapseSeconds)
    {
        if (realElapseSeconds <= 0f) return;
        m_Seconds[m_Current] += realElapseSeconds;
        if (m_Seconds[m_Current] < m_UpdateInterval) return;

        long bytes = 0;
        float seconds = 0f;
        int buckets = Math.Min(BucketCount - 1, Math.Max(1, (int)MathF.Ceiling(m_RecordInterval / m_UpdateInterval)));
        for (int i = 0; i < buckets; i++)
        {
            int at = (m_Current - i + BucketCount) % BucketCount;
            bytes += m_Buckets[at];
            seconds += m_Seconds[at];
        }
        CurrentSpeed = seconds > 0f ? bytes / seconds : 0f;
        m_Current = (m_Current + 1) % BucketCount;
        m_Buckets[m_Current] = 0;
        m_Seconds[m_Current] = 0f;
    }
}
