using System.Buffers.Binary;

namespace GameHall.DevServer.Wire;

/// <summary>
/// Frames client packets out of a byte stream (TCP, TLS): a 2-byte frame length, then exactly that
/// many bytes. Reads go through a buffer so that many small packets cost few socket reads.
/// </summary>
public sealed class ClientPacketReader
{
    private readonly Stream m_Stream;
    private readonly byte[] m_Buffer;
    private int m_Start;
    private int m_End;

    public ClientPacketReader(Stream stream, int bufferSize = 64 * 1024)
    {
        m_Stream = stream;
        // One whole packet always fits, so a frame never has to be assembled from two buffers.
        m_Buffer = new byte[Math.Max(bufferSize, PacketFormat.MaxClientPacket)];
    }

    /// <summary>Bytes taken off the stream so far.</summary>
    public long BytesRead { get; private set; }

    /// <summary>
    /// The next packet, or null when the peer closed the stream between packets. A stream that ends
    /// inside a packet, or a frame that breaks the format, throws <see cref="BadPacketException"/>.
    /// Between packets the wait is unbounded (heartbeats keep a live client talking); once a packet's
    /// first byte is in, the rest must follow within <paramref name="stallTimeout"/> (null: no bound),
    /// else <see cref="PacketStalledException"/>.
    /// </summary>
    public async ValueTask<ClientPacket?> ReadAsync(CancellationToken cancellationToken, TimeSpan? stallTimeout = null, TimeProvider? time = null)
    {
        if (m_End == m_Start && !await FillAsync(1, cancellationToken)) return null;
        if (stallTimeout is not { } bound) return await ReadStartedAsync(cancellationToken);
        using var stall = new CancellationTokenSource(bound, time ?? TimeProvider.System);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, stall.Token);
        try
        {
            return await ReadStartedAsync(linked.Token);
        }
        catch (OperationCanceledException) when (stall.IsCancellationRequested && !cancellationToken.IsCancellationRequested)
        {
            string expected = m_End - m_Start >= 2
                ? (2 + BinaryPrimitives.ReadUInt16BigEndian(m_Buffer.AsSpan(m_Start))).ToString(System.Globalization.CultureInfo.InvariantCulture)
                : "?";
            throw new PacketStalledException(
                $"stalled inside a packet: {m_End - m_Start} of {expected} bytes, nothing more for {bound.TotalSeconds:0.###} s");
        }
    }

    private async ValueTask<ClientPacket?> ReadStartedAsync(CancellationToken cancellationToken)
    {
        if (!await FillAsync(2, cancellationToken)) throw new BadPacketException("stream ended inside a frame length");
        int frameLength = BinaryPrimitives.ReadUInt16BigEndian(m_Buffer.AsSpan(m_Start));
        if (frameLength < PacketFormat.MinClientFrameLength)
            throw new BadPacketException($"client frame length {frameLength} is below {PacketFormat.MinClientFrameLength}");
        if (!await FillAsync(2 + frameLength, cancellationToken))
            throw new BadPacketException($"stream ended inside a frame of {frameLength} bytes");
        // The content is copied out: the buffer is reused for the next packets.
        var body = m_Buffer.AsSpan(m_Start + 2, frameLength).ToArray();
        m_Start += 2 + frameLength;
        return PacketFormat.DecodeClientFrameBody(body);
    }

    private async ValueTask<bool> FillAsync(int count, CancellationToken cancellationToken)
    {
        if (m_End - m_Start >= count) return true;
        if (m_Buffer.Length - m_Start < count)
        {
            Buffer.BlockCopy(m_Buffer, m_Start, m_Buffer, 0, m_End - m_Start);
            m_End -= m_Start;
            m_Start = 0;
        }
        while (m_End - m_Start < count)
        {
            int n = await m_Stream.ReadAsync(m_Buffer.AsMemory(m_End), cancellationToken);
            if (n == 0) return false;
            m_End += n;
            BytesRead += n;
        }
        return true;
    }
}
