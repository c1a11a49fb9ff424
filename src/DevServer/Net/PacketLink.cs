using GameHall.DevServer.Wire;

namespace GameHall.DevServer.Net;

/// <summary>
/// One client connection's transport as the connection loop sees it: client packets in, server
/// packet bytes out. One reader and one writer may use it at the same time.
/// </summary>
internal abstract class PacketLink
{
    /// <summary>
    /// How long the client may stop sending inside a packet before <see cref="ReceiveAsync"/> gives up with
    /// <see cref="PacketStalledException"/>; null waits for ever. Between packets there is no bound.
    /// </summary>
    public TimeSpan? StallTimeout { get; set; }

    /// <summary>The clock of <see cref="StallTimeout"/>.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>The next client packet; null when the client closed cleanly between packets.</summary>
    public abstract ValueTask<ClientPacket?> ReceiveAsync(CancellationToken cancellationToken);

    /// <summary>Queues one packet (or one fault's bytes); it may stay buffered until <see cref="FlushAsync"/>.</summary>
    public abstract ValueTask WriteAsync(ReadOnlyMemory<byte> packet, CancellationToken cancellationToken);

    public abstract ValueTask FlushAsync(CancellationToken cancellationToken);

    /// <summary>Writes the first bytes of a packet and leaves it unfinished (a WebSocket message without its end).</summary>
    public abstract ValueTask WriteUnfinishedAsync(ReadOnlyMemory<byte> start, CancellationToken cancellationToken);

    /// <summary>Sends one packet a byte at a time, each byte pushed out on its own.</summary>
    public abstract ValueTask DripAsync(ReadOnlyMemory<byte> packet, TimeSpan interval, TimeProvider time, CancellationToken cancellationToken);

    /// <summary>
    /// Tells the client that nothing more comes (end of stream, or a WebSocket close frame with the
    /// reason) while its remaining bytes can still be read. Safe to call more than once.
    /// </summary>
    public abstract ValueTask ShutdownOutputAsync(CloseReason reason, string description, CancellationToken cancellationToken);

    /// <summary>
    /// Ends the connection in an orderly way: shuts the output, then reads and drops what the client
    /// still sends until it closes too (bounded), and releases the connection. Must not run while a
    /// receive is in progress.
    /// </summary>
    public abstract ValueTask CloseAsync(CloseReason reason, string description, CancellationToken cancellationToken);

    /// <summary>Drops the connection at once; safe to call at any time and more than once.</summary>
    public abstract void Abort();

    public abstract long BytesReceived { get; }

    public abstract long BytesSent { get; }
}
