/*
 * Maps packets to WebSocket messages for one client connection. ReceiveAsync joins a message's
 * fragments in m_Buffer and decodes the result, while sends go straight to the socket with nothing
 * gathered. CloseAsync sends the close frame through ShutdownOutputAsync, waits a bounded time for
 * the client's own, and falls back to Abort when the handshake does not complete. It reads into
 * the same m_Buffer as ReceiveAsync, so the two must not overlap.
 */
using System.Net.WebSockets;
using GameHall.DevServer.Wire;

namespace GameHall.DevServer.Net;

/// <summary>WebSocket: one client packet per binary message in, one server packet per binary message out.</summary>
internal sealed class WebSocketPacketLink : PacketLink
{
    private static readonly TimeSpan CloseHandshakeTimeout = TimeSpan.FromSeconds(2);

    private readonly WebSocket m_Socket;
    /// <summary>
    /// Sized to the largest client packet and reused for each message; its length is therefore also
    /// the limit on a message.
    /// </summary>
    private readonly byte[] m_Buffer = new byte[PacketFormat.MaxClientPacket];
    private long m_BytesReceived;
    private long m_BytesSent;

    public WebSocketPacketLink(WebSocket socket) => m_Socket = socket;

    public override long BytesReceived => Interlocked.Read(ref m_BytesReceived);

    public override long BytesSent => Interlocked.Read(ref m_BytesSent);

    /// <summary>
    /// Each pass of the outer loop handles one message, each pass of the inner loop one fragment,
    /// appended at offset length. Returns a decoded packet, or null on a close frame.
    /// </summary>
    public override async ValueTask<ClientPacket?> ReceiveAsync(CancellationToken cancellationToken)
    {
        while (true)
        {
            int length = 0;
            ValueWebSocketReceiveResult result;
            CancellationTokenSource? stall = null;
            CancellationTokenSource? linked = null;
            try
            {
                do
                {
                    // Reached with a full buffer only if the message has not ended. A message of
                    // exactly the buffer's size passes when its end arrives with its last bytes.
                    if (length == m_Buffer.Length)
                        throw new BadPacketException($"WebSocket message longer than the largest packet ({m_Buffer.Length} bytes)");
                    // Once a message has begun, the rest of it must come within the stall bound.
                    if (length > 0 && StallTimeout is { } bound && stall == null)
                    {
                        // Created once per message and not restarted by later fragments: with a 5
                        // s bound, a fragment after 3 s leaves 2 s for the rest. Waiting for a
                        // message's first bytes uses only the caller's token.
                        stall = new CancellationTokenSource(bound, Time);
                        linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, stall.Token);
                    }
                    try
                    {
                        // Reading into the rest of the buffer keeps the earlier fragments in
                        // place.
                        result = await m_Socket.ReceiveAsync(m_Buffer.AsMemory(length), linked?.Token ?? cancellationToken);
                    }
                    catch (Exception e) when (e is OperationCanceledException or WebSocketException
                        && stall is { IsCancellationRequested: true } && !cancellationToken.IsCancellationRequested)
                    {
                        throw new PacketStalledException(
                            $"stalled inside a WebSocket message: {length} bytes, nothing more for {StallTimeout!.Value.TotalSeconds:0.###} s");
                    }
                    if (result.MessageType == WebSocketMessageType.Close) return null;
                    if (result.MessageType != WebSocketMessageType.Binary)
                        throw new BadPacketException("text WebSocket message; packets travel as binary messages");
                    // Counted per fragment, so the bytes of a message that later stalls or fails
                    // to decode are included.
                    length += result.Count;
                    Interlocked.Add(ref m_BytesReceived, result.Count);
                }
                while (!result.EndOfMessage);
            }
            finally
            {
                // Runs after each message, so the next one starts without an old timer.
                linked?.Dispose();
                stall?.Dispose();
            }

            // An empty message carries no packet; skip it as the client does.
            if (length == 0) continue;
            // The copy gives the decoder an array of its own, which the next receive into m_Buffer
            // cannot overwrite.
            return PacketFormat.DecodeClientPacket(m_Buffer.AsSpan(0, length).ToArray());
        }
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> packet, CancellationToken cancellationToken)
    {
        // Sends the packet as a complete message at once, which is why FlushAsync has nothing to
        // do. The count covers packet bytes, without frame headers.
        await m_Socket.SendAsync(packet, WebSocketMessageType.Binary, endOfMessage: true, cancellationToken);
        Interlocked.Add(ref m_BytesSent, packet.Length);
    }

    public override ValueTask FlushAsync(CancellationToken cancellationToken) => ValueTask.CompletedTask;

    public override async ValueTask WriteUnfinishedAsync(ReadOnlyMemory<byte> start, CancellationToken cancellationToken)
    {
        // The message stays open, so any data sent afterwards would continue it and not start a
        // new packet.
        await m_Socket.SendAsync(start, WebSocketMessageType.Binary, endOfMessage: false, cancellationToken);
        Interlocked.Add(ref m_BytesSent, start.Length);
    }

    public override async ValueTask DripAsync(ReadOnlyMemory<byte> packet, TimeSpan interval, TimeProvider time, CancellationToken cancellationToken)
    {
        // One message still, but every byte in a frame of its own: the client must reassemble.
        for (int i = 0; i < packet.Length; i++)
        {
            if (i > 0 && interval > TimeSpan.Zero) await Task.Delay(interval, time, cancellationToken);
            // Only the last byte ends the message: 3 bytes go out with the end flag false, false,
            // true. An empty packet sends nothing.
            await m_Socket.SendAsync(packet.Slice(i, 1), WebSocketMessageType.Binary, endOfMessage: i == packet.Length - 1, cancellationToken);
            Interlocked.Increment(ref m_BytesSent);
        }
    }

    public override async ValueTask ShutdownOutputAsync(CloseReason reason, string description, CancellationToken cancellationToken)
    {
        // The client sees a protocol error only for bad input and an unavailable endpoint only for
        // a stopping server; other reasons, such as Stalled or FaultPlan, look like a normal
        // closure.
        var status = reason switch
        {
            CloseReason.BadInput => WebSocketCloseStatus.ProtocolError,
            CloseReason.ServerStopping => WebSocketCloseStatus.EndpointUnavailable,
            _ => WebSocketCloseStatus.NormalClosure,
        };
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(CloseHandshakeTimeout);
        try
        {
            // Once the close frame is out, the state is CloseSent, or Closed if the client's came
            // first, so a repeated call does nothing.
            if (m_Socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                // Close frames carry at most 123 bytes of reason.
                string text = description.Length > 100 ? description[..100] : description;
                await m_Socket.CloseOutputAsync(status, text, timeout.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
        }
    }

    public override async ValueTask CloseAsync(CloseReason reason, string description, CancellationToken cancellationToken)
    {
        await ShutdownOutputAsync(reason, description, cancellationToken);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        // A fresh bound, separate from the one for sending the close frame, so the two steps
        // together can take about 4 s.
        timeout.CancelAfter(CloseHandshakeTimeout);
        try
        {
            // Wait for the client's close frame so the connection ends cleanly and nothing it has
            // not read yet is lost to a reset; whatever else it still sends is dropped.
            while (m_Socket.State == WebSocketState.CloseSent)
            {
                var result = await m_Socket.ReceiveAsync(m_Buffer.AsMemory(), timeout.Token);
                if (result.MessageType == WebSocketMessageType.Close) break;
            }
            // A completed close handshake needs no abort; a timeout, a failure or any other state
            // goes on to Abort below.
            if (m_Socket.State == WebSocketState.Closed) return;
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
        }
        Abort();
    }

    public override void Abort() => m_Socket.Abort();
}
