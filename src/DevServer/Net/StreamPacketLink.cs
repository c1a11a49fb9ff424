/*
 * Carries packets over one client's byte stream, plain or TLS. Reads go straight to a
 * ClientPacketReader on that stream, while written packets gather in m_Pending until the threshold
 * or a flush sends them in one write. Nothing locks m_Pending, so calls that write,
 * ShutdownOutputAsync included, must not overlap one another; a read may run beside them.
 * CloseAsync first shuts the output, then drains the client's remaining bytes and ends in Abort,
 * which releases stream and socket.
 */
using System.Buffers;
using System.Net.Security;
using System.Net.Sockets;
using GameHall.DevServer.Wire;

namespace GameHall.DevServer.Net;

/// <summary>TCP or TLS: client packets framed out of the byte stream, answers written back to back.</summary>
internal sealed class StreamPacketLink : PacketLink
{
    // Answers are gathered and written together; past this size they go out without waiting.
    private const int FlushThreshold = 32 * 1024;
    private static readonly TimeSpan LingerTimeout = TimeSpan.FromSeconds(2);

    private readonly Socket m_Socket;
    private readonly Stream m_Stream;
    private readonly ClientPacketReader m_Reader;
    private readonly ArrayBufferWriter<byte> m_Pending = new(FlushThreshold);
    private long m_BytesSent;
    /// <summary>
    /// 0 until the first ShutdownOutputAsync call, then 1 for good; later calls return without
    /// touching the stream.
    /// </summary>
    private int m_OutputShut;

    public StreamPacketLink(Socket socket, Stream stream)
    {
        m_Socket = socket;
        m_Stream = stream;
        m_Reader = new ClientPacketReader(stream);
    }

    public override long BytesReceived => m_Reader.BytesRead;

    /// <summary>
    /// Counts packet bytes before encryption, and only after they were written to the stream, so
    /// those still in m_Pending are missing.
    /// </summary>
    public override long BytesSent => Interlocked.Read(ref m_BytesSent);

    public override ValueTask<ClientPacket?> ReceiveAsync(CancellationToken cancellationToken) => m_Reader.ReadAsync(cancellationToken, StallTimeout, Time);

    /// <summary>
    /// The packet is copied, so the caller may reuse its memory afterwards. With 30,000 bytes
    /// waiting, a 3,000-byte packet makes 33,000, which is past 32,768, and all of it goes out.
    /// </summary>
    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> packet, CancellationToken cancellationToken)
    {
        m_Pending.Write(packet.Span);
        if (m_Pending.WrittenCount >= FlushThreshold) await FlushAsync(cancellationToken);
    }

    public override async ValueTask FlushAsync(CancellationToken cancellationToken)
    {
        if (m_Pending.WrittenCount == 0) return;
        await m_Stream.WriteAsync(m_Pending.WrittenMemory, cancellationToken);
        await m_Stream.FlushAsync(cancellationToken);
        // Must come before the reset, which sets WrittenCount back to 0.
        Interlocked.Add(ref m_BytesSent, m_Pending.WrittenCount);
        m_Pending.ResetWrittenCount();
    }

    public override async ValueTask WriteUnfinishedAsync(ReadOnlyMemory<byte> start, CancellationToken cancellationToken)
    {
        // Packets gathered earlier must leave first, or these bytes would overtake them.
        await FlushAsync(cancellationToken);
        await m_Stream.WriteAsync(start, cancellationToken);
        await m_Stream.FlushAsync(cancellationToken);
        Interlocked.Add(ref m_BytesSent, start.Length);
    }

    public override async ValueTask DripAsync(ReadOnlyMemory<byte> packet, TimeSpan interval, TimeProvider time, CancellationToken cancellationToken)
    {
        await FlushAsync(cancellationToken);
        for (int i = 0; i < packet.Length; i++)
        {
            // The first byte goes without a wait, so 5 bytes at 100 ms spend 400 ms waiting.
            if (i > 0 && interval > TimeSpan.Zero) await Task.Delay(interval, time, cancellationToken);
            await m_Stream.WriteAsync(packet.Slice(i, 1), cancellationToken);
            await m_Stream.FlushAsync(cancellationToken);
            Interlocked.Increment(ref m_BytesSent);
        }
    }

    public override async ValueTask ShutdownOutputAsync(CloseReason reason, string description, CancellationToken cancellationToken)
    {
        if (Interlocked.Exchange(ref m_OutputShut, 1) == 1) return;
        try
        {
            // The order matters: gathered answers, then the TLS closing alert, then the TCP end of
            // stream, after which the socket can send nothing.
            await FlushAsync(cancellationToken);
            if (m_Stream is SslStream ssl) await ssl.ShutdownAsync();
            m_Socket.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException or OperationCanceledException)
        {
            // The peer may already be gone.
        }
    }

    public override async ValueTask CloseAsync(CloseReason reason, string description, CancellationToken cancellationToken)
    {
        await ShutdownOutputAsync(reason, description, cancellationToken);
        try
        {
            // Read until the client closes too: closing with its bytes unread would reset the
            // connection, and a reset can destroy answers the client has not read yet.
            using var linger = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            // One bound covers the whole drain, not each read; a read of 0 bytes is the client's
            // end of stream.
            linger.CancelAfter(LingerTimeout);
            var scratch = new byte[4096];
            while (await m_Stream.ReadAsync(scratch, linger.Token) > 0) { }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException or OperationCanceledException)
        {
            // The peer is gone or never closes; the socket is released below either way.
        }
        Abort();
    }

    public override void Abort()
    {
        // TcpPacketListener creates the NetworkStream without ownership of the socket, so
        // disposing the stream does not release the socket.
        try { m_Stream.Dispose(); } catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException) { }
        m_Socket.Dispose();
    }
}
