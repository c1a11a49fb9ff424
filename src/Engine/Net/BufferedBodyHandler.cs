namespace GameHall.Engine.Net;

/// <summary>
/// Collects a whole (small) response body, for answers that are read at once rather than streamed to disk.
/// A body above <see cref="MaxLength"/> stops the transfer, so a server cannot make the client hold
/// unbounded memory.
/// </summary>
public sealed class BufferedBodyHandler : StreamingBodyHandler
{
    public const int DefaultMaxLength = 16 * 1024 * 1024;

    private byte[] m_Data = Array.Empty<byte>();
    private int m_Length;

    public BufferedBodyHandler(int maxLength = DefaultMaxLength)
    {
        if (maxLength < 0) throw new ArgumentOutOfRangeException(nameof(maxLength));
        MaxLength = maxLength;
    }

    public int MaxLength { get; }

    public int Length => m_Length;

    /// <summary>True when the transfer was stopped because the body grew past <see cref="MaxLength"/>.</summary>
    public bool Overflowed { get; private set; }

    /// <summary>A copy of the bytes received so far.</summary>
    public byte[] GetData() => m_Data.AsSpan(0, m_Length).ToArray();

    protected override void ReceiveContentLength(long contentLength)
    {
        if (contentLength > 0 && contentLength <= MaxLength && m_Data.Length < contentLength) Array.Resize(ref m_Data, (int)contentLength);
    }

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        if ((long)m_Length + dataLength > MaxLength)
        {
            Overflowed = true;
            return false;
        }
        if (m_Length + dataLength > m_Data.Length)
            Array.Resize(ref m_Data, Math.Min(MaxLength, Math.Max(m_Length + dataLength, Math.Max(4096, m_Data.Length * 2))));
        System.Buffer.BlockCopy(data, 0, m_Data, m_Length, dataLength);
        m_Length += dataLength;
        return true;
    }
}
