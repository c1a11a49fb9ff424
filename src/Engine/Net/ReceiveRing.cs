using System.Buffers;

namespace GameHall.Engine.Net;

/// <summary>
/// The bytes between a request's socket reader (one background task) and the main thread that hands them to
/// the body handler: a ring over one pooled array. The reader writes into the free part and waits when the
/// ring is full, so a main thread that falls behind slows the socket instead of growing memory.
/// Exactly one writer thread and one reader thread; no locks.
/// </summary>
internal sealed class ReceiveRing : IDisposable
{
    private byte[]? m_Buffer;
    private readonly int m_MinimumCapacity;
    private int m_Capacity;
    private readonly SemaphoreSlim m_SpaceFreed = new(0);
    private long m_Written;
    private long m_Read;
    private int m_WriterWaiting;
    private int m_Disposed;

    /// <param name="capacity">The most the ring holds.</param>
    /// <param name="minimumCapacity">The least it holds once <see cref="FitTo"/> has made it smaller; the capacity when 0.</param>
    public ReceiveRing(int capacity, int minimumCapacity = 0)
    {
        if (capacity <= 0) throw new ArgumentOutOfRangeException(nameof(capacity));
        if (minimumCapacity < 0 || minimumCapacity > capacity) throw new ArgumentOutOfRangeException(nameof(minimumCapacity));
        m_Capacity = capacity;
        m_MinimumCapacity = minimumCapacity == 0 ? capacity : minimumCapacity;
    }

    /// <summary>
    /// Writer, before its first write: the whole body is <paramref name="length"/> bytes, so the ring need hold no
    /// more (and no less than its minimum). The array is taken from the pool at the first write, at that size: a
    /// small answer does not hold a buffer meant for large downloads (which the shared pool would then keep).
    /// </summary>
    public void FitTo(long length)
    {
        if (m_Buffer != null || length < 0) return;
        m_Capacity = (int)Math.Clamp(length, m_MinimumCapacity, m_Capacity);
    }

    public int Capacity => m_Capacity;

    /// <summary>Bytes written and not yet read.</summary>
    public int Available => (int)(Volatile.Read(ref m_Written) - Volatile.Read(ref m_Read));

    private int Free => m_Capacity - Available;

    /// <summary>Writer: the contiguous free region to read the socket into (empty when the ring is full).</summary>
    public Memory<byte> GetWriteMemory()
    {
        long written = Volatile.Read(ref m_Written);
        int free = m_Capacity - (int)(written - Volatile.Read(ref m_Read));
        int start = (int)(written % m_Capacity);
        m_Buffer ??= ArrayPool<byte>.Shared.Rent(m_Capacity);
        return m_Buffer.AsMemory(start, Math.Min(free, m_Capacity - start));
    }

    /// <summary>Writer: <paramref name="count"/> bytes of the region from <see cref="GetWriteMemory"/> are filled.</summary>
    public void Advance(int count) => Interlocked.Add(ref m_Written, count);

    /// <summary>Writer: returns once some space is free.</summary>
    public async ValueTask WaitForSpaceAsync(CancellationToken cancellationToken)
    {
        while (Free == 0)
        {
            Interlocked.Exchange(ref m_WriterWaiting, 1);
            if (Free > 0)
            {
                // Space came meanwhile; if the reader also saw our flag, its signal must be taken.
                if (Interlocked.Exchange(ref m_WriterWaiting, 0) == 1) return;
            }
            await m_SpaceFreed.WaitAsync(cancellationToken).ConfigureAwait(false);
        }
    }

    /// <summary>Reader: copies up to <paramref name="destination"/>'s length of the oldest bytes; returns the count.</summary>
    public int Read(Span<byte> destination)
    {
        long read = Volatile.Read(ref m_Read);
        int available = (int)(Volatile.Read(ref m_Written) - read);
        int count = Math.Min(available, destination.Length);
        if (count == 0) return 0;
        int start = (int)(read % m_Capacity);
        int first = Math.Min(count, m_Capacity - start);
        // Bytes were written, so the writer has taken the array.
        m_Buffer!.AsSpan(start, first).CopyTo(destination);
        if (first < count) m_Buffer.AsSpan(0, count - first).CopyTo(destination.Slice(first));
        Interlocked.Add(ref m_Read, count);
        if (Interlocked.Exchange(ref m_WriterWaiting, 0) == 1) m_SpaceFreed.Release();
        return count;
    }

    /// <summary>Gives the array back to the pool; only once neither side touches the ring any more.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref m_Disposed, 1) != 0) return;
        if (m_Buffer != null) ArrayPool<byte>.Shared.Return(m_Buffer);
        m_SpaceFreed.Dispose();
    }
}
