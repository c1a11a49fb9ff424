namespace GameHall.Framework.Network;

/// <summary>
/// A read-only stream over part of a byte array that can be pointed at another part: the receive loop hands
/// the helper each header and content from its read buffer through one of these, instead of a new
/// MemoryStream (and a copy of the content) per packet. Position 0 is the start of the part.
/// </summary>
internal sealed class BufferView : Stream
{
    private byte[] m_Bytes = Array.Empty<byte>();
    private int m_Offset;
    private int m_Count;
    private int m_Position;

    /// <summary>Points the view at <paramref name="count"/> bytes from <paramref name="offset"/>, positioned at their start.</summary>
    public BufferView Over(byte[] bytes, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if ((uint)offset > (uint)bytes.Length || (uint)count > (uint)(bytes.Length - offset)) throw new ArgumentOutOfRangeException(nameof(count));
        m_Bytes = bytes;
        m_Offset = offset;
        m_Count = count;
        m_Position = 0;
        return this;
    }

    public override bool CanRead => true;
    public override bool CanSeek => true;
    public override bool CanWrite => false;
    public override long Length => m_Count;

    public override long Position
    {
        get => m_Position;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            m_Position = (int)Math.Min(value, m_Count);
        }
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        int n = Math.Min(buffer.Length, m_Count - m_Position);
        if (n <= 0) return 0;
        m_Bytes.AsSpan(m_Offset + m_Position, n).CopyTo(buffer);
        m_Position += n;
        return n;
    }

    public override int ReadByte() => m_Position < m_Count ? m_Bytes[m_Offset + m_Position++] : -1;

    public override long Seek(long offset, SeekOrigin origin)
    {
        long target = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => m_Position + offset,
            SeekOrigin.End => m_Count + offset,
            _ => throw new ArgumentOutOfRangeException(nameof(origin)),
        };
        Position = target;
        return m_Position;
    }

    public override void Flush() { }
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
