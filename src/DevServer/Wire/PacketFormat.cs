using System.Buffers.Binary;

namespace GameHall.DevServer.Wire;

/// <summary>
/// The packet layouts of the main channel, written from the format description alone (no code is
/// shared with the client). All integers are big-endian.
/// Client to server: u16 frame length L (= 12 + N, counts every byte after itself), i64 transaction
/// id, u16 message id, u16 content length N, content.
/// Server to client: u16 packet length P (= 10 + N), i64 transaction id, u16 message id, content.
/// Server to client over HTTP: i32 length (the whole body, 16 + N), i64 transaction id, i32 message
/// id, content.
/// </summary>
public static class PacketFormat
{
    /// <summary>Bytes of a client packet before its content: frame length, transaction id, message id, content length.</summary>
    public const int ClientHeaderLength = 14;

    /// <summary>Smallest frame length a client may send: transaction id, message id and content length.</summary>
    public const int MinClientFrameLength = 12;

    /// <summary>Bytes of a server packet before its content.</summary>
    public const int ServerHeaderLength = 12;

    /// <summary>What the server packet length counts besides the content (transaction id and message id).</summary>
    public const int ServerLengthOverhead = 10;

    public const int HttpHeaderLength = 16;

    /// <summary>The 16-bit length prefix bounds the content of a server packet.</summary>
    public const int MaxServerContent = ushort.MaxValue - ServerLengthOverhead;

    /// <summary>The 16-bit frame length bounds the content of a client packet.</summary>
    public const int MaxClientContent = ushort.MaxValue - MinClientFrameLength;

    /// <summary>Largest client packet on the wire, length prefix included.</summary>
    public const int MaxClientPacket = ushort.MaxValue + 2;

    /// <summary>
    /// Decodes the body of a client frame (everything after the 2-byte frame length). The content
    /// length field must agree with the frame length: a client that writes them inconsistently is
    /// broken and its bytes are not guessed at.
    /// </summary>
    public static ClientPacket DecodeClientFrameBody(ReadOnlyMemory<byte> body)
    {
        var span = body.Span;
        if (span.Length < MinClientFrameLength)
            throw new BadPacketException($"client frame length {span.Length} is below {MinClientFrameLength}");
        long transId = BinaryPrimitives.ReadInt64BigEndian(span);
        int msgId = BinaryPrimitives.ReadUInt16BigEndian(span[8..]);
        int contentLength = BinaryPrimitives.ReadUInt16BigEndian(span[10..]);
        if (contentLength != span.Length - MinClientFrameLength)
            throw new BadPacketException(
                $"client content length {contentLength} does not match frame length {span.Length} (msg {msgId}, trans {transId})");
        return new ClientPacket(transId, msgId, body[MinClientFrameLength..]);
    }

    /// <summary>Decodes one whole client packet, length prefix included (a WebSocket message, an HTTP request_data).</summary>
    public static ClientPacket DecodeClientPacket(ReadOnlyMemory<byte> packet)
    {
        var span = packet.Span;
        if (span.Length < ClientHeaderLength)
            throw new BadPacketException($"client packet of {span.Length} bytes is shorter than its {ClientHeaderLength}-byte header");
        int frameLength = BinaryPrimitives.ReadUInt16BigEndian(span);
        if (frameLength != span.Length - 2)
            throw new BadPacketException($"client frame length {frameLength} does not match the {span.Length - 2} bytes that follow it");
        return DecodeClientFrameBody(packet[2..]);
    }

    /// <summary>Encodes a client packet; the test peers and tools use it to speak as a client would.</summary>
    public static byte[] EncodeClientPacket(long transId, int msgId, ReadOnlySpan<byte> content)
    {
        CheckId(msgId);
        if (content.Length > MaxClientContent)
            throw new ArgumentException($"client content of {content.Length} bytes exceeds {MaxClientContent}", nameof(content));
        var packet = new byte[ClientHeaderLength + content.Length];
        BinaryPrimitives.WriteUInt16BigEndian(packet, (ushort)(MinClientFrameLength + content.Length));
        BinaryPrimitives.WriteInt64BigEndian(packet.AsSpan(2), transId);
        BinaryPrimitives.WriteUInt16BigEndian(packet.AsSpan(10), (ushort)msgId);
        BinaryPrimitives.WriteUInt16BigEndian(packet.AsSpan(12), (ushort)content.Length);
        content.CopyTo(packet.AsSpan(ClientHeaderLength));
        return packet;
    }

    /// <summary>
    /// Encodes a server packet for the main channel. Content that the 16-bit length cannot describe
    /// is refused rather than silently cut.
    /// </summary>
    public static byte[] EncodeServerPacket(long transId, int msgId, ReadOnlySpan<byte> content)
    {
        CheckId(msgId);
        if (content.Length > MaxServerContent)
            throw new ArgumentException($"server content of {content.Length} bytes exceeds {MaxServerContent}", nameof(content));
        var packet = new byte[ServerHeaderLength + content.Length];
        WriteServerHeader(packet, ServerLengthOverhead + content.Length, transId, msgId);
        content.CopyTo(packet.AsSpan(ServerHeaderLength));
        return packet;
    }

    /// <summary>
    /// Writes a 12-byte server header with any packet length, also one that no valid packet has
    /// (the fault plan sends lengths below 10 on purpose).
    /// </summary>
    public static void WriteServerHeader(Span<byte> destination, int packetLength, long transId, int msgId)
    {
        BinaryPrimitives.WriteUInt16BigEndian(destination, (ushort)packetLength);
        BinaryPrimitives.WriteInt64BigEndian(destination[2..], transId);
        BinaryPrimitives.WriteUInt16BigEndian(destination[10..], (ushort)msgId);
    }

    /// <summary>
    /// Encodes the server packet that travels inside an HTTP answer. Its leading length is the size
    /// of the whole body, so a reader that subtracts the 12 bytes of transaction and message id is
    /// left with a positive length even for empty content.
    /// </summary>
    public static byte[] EncodeHttpServerPacket(long transId, int msgId, ReadOnlySpan<byte> content)
    {
        if (msgId <= 0) throw new ArgumentOutOfRangeException(nameof(msgId), msgId, "message ids are positive");
        var packet = new byte[HttpHeaderLength + content.Length];
        BinaryPrimitives.WriteInt32BigEndian(packet, packet.Length);
        BinaryPrimitives.WriteInt64BigEndian(packet.AsSpan(4), transId);
        BinaryPrimitives.WriteInt32BigEndian(packet.AsSpan(12), msgId);
        content.CopyTo(packet.AsSpan(HttpHeaderLength));
        return packet;
    }

    private static void CheckId(int msgId)
    {
        if (msgId is <= 0 or > ushort.MaxValue)
            throw new ArgumentOutOfRangeException(nameof(msgId), msgId, "message ids on the main channel are 1..65535");
    }
}
