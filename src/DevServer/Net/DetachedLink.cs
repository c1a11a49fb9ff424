/*
 * Stands in for a socket so that an HTTP session can be an ordinary DevConnection; its answers go
 * through the connection's answer sink, and Send returns before it would queue anything for a
 * link.
 */
using GameHall.DevServer.Wire;

namespace GameHall.DevServer.Net;

/// <summary>The link of a connection that has no socket (an HTTP session): nothing arrives, nothing is written.</summary>
internal sealed class DetachedLink : PacketLink
{
    /// <summary>
    /// One object serves all HTTP sessions, so keep per-connection state out of it; each
    /// DevConnection constructor sets StallTimeout and Time here, which no override reads.
    /// </summary>
    public static readonly DetachedLink Instance = new();

    /// <summary>
    /// Null is what ReceiveLoopAsync takes as closed by the client.
    /// </summary>
    public override ValueTask<ClientPacket?> ReceiveAsync(CancellationToken cancellationToken) => ValueTask.FromResult<ClientPacket?>(null);
    public override ValueTask WriteAsync(ReadOnlyMemory<byte> packet, CancellationToken cancellationToken) => ValueTask.CompletedTask;
    public override ValueTask FlushAsync(CancellationToken cancellationToken) => ValueTask.CompletedTask;
    public override ValueTask WriteUnfinishedAsync(ReadOnlyMemory<byte> start, CancellationToken cancellationToken) => ValueTask.CompletedTask;
    public override ValueTask DripAsync(ReadOnlyMemory<byte> packet, TimeSpan interval, TimeProvider time, CancellationToken cancellationToken) => ValueTask.CompletedTask;
    public override ValueTask ShutdownOutputAsync(CloseReason reason, string description, CancellationToken cancellationToken) => ValueTask.CompletedTask;
    public override ValueTask CloseAsync(CloseReason reason, string description, CancellationToken cancellationToken) => ValueTask.CompletedTask;
    public override void Abort() { }
    /// <summary>
    /// Stays 0 while the session's packet counters still rise.
    /// </summary>
    public override long BytesReceived => 0;
    public override long BytesSent => 0;
}
