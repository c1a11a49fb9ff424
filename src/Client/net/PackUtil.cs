namespace Game;

/// <summary>Transaction ids and the client-to-server packet layout.</summary>
public static class PackUtil
{
    /// <summary>After this id the counter starts again at 1.</summary>
    public const long MaxTransactionId = 1_000_000_000_000;

    /// <summary>Bytes before the content of a client packet: length, transaction id, message id, content length.</summary>
    public const int ClientPacketOverhead = 14;

    /// <summary>The leading 2-byte length counts 12 + N and must fit 16 bits.</summary>
    public const int MaxClientContentLength = ushort.MaxValue - 12;

    /// <summary>The next id to hand out. Main thread only, like every sender.</summary>
    internal static long msgTrancId = 1;

    public static long GenMsgTransactionId()
    {
        if (msgTrancId > MaxTransactionId) msgTrancId = 1;
        return msgTrancId++;
    }

    /// <summary>Transaction id (8), message id (2), content length (2), content.</summary>
    public static byte[] Pack(NetMessage msg)
    {
        CheckFits(msg);
        var bytes = new byte[msg.content.Length + 12];
        WriteBody(msg, bytes);
        return bytes;
    }

    /// <summary>The client-to-server packet: a 2-byte length of what follows, then <see cref="Pack"/>.</summary>
    public static byte[] PackWithLength(NetMessage msg)
    {
        CheckFits(msg);
        var bytes = new byte[msg.content.Length + ClientPacketOverhead];
        WriteWithLength(msg, bytes);
        return bytes;
    }

    /// <summary>Writes the 14 header bytes of a client packet (its content follows them).</summary>
    public static void WriteClientHeader(NetMessage msg, Span<byte> destination)
    {
        CheckFits(msg);
        ByteUtil.WriteShort(destination, msg.content.Length + 12);
        WriteHead(msg, destination[2..]);
    }

    /// <summary>
    /// Refuses a message that the 16-bit fields cannot carry instead of cutting it silently.
    /// </summary>
    public static void CheckFits(int msgId, int contentLength)
    {
        if (msgId < 0 || msgId > ushort.MaxValue)
        {
            throw new ArgumentOutOfRangeException(nameof(msgId), msgId,
                $"Client message id {msgId} does not fit the 16-bit id field of a packet (0..65535).");
        }
        if (contentLength > MaxClientContentLength)
        {
            throw new ArgumentOutOfRangeException(nameof(contentLength), contentLength,
                $"Client message {msgId} has {contentLength} content bytes; a packet carries at most {MaxClientContentLength}.");
        }
    }

    private static void CheckFits(NetMessage msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        CheckFits(msg.Id, msg.content.Length);
    }

    private static void WriteWithLength(NetMessage msg, Span<byte> destination)
    {
        ByteUtil.WriteShort(destination, msg.content.Length + 12);
        WriteBody(msg, destination[2..]);
    }

    private static void WriteBody(NetMessage msg, Span<byte> destination)
    {
        WriteHead(msg, destination);
        msg.content.CopyTo(destination[12..]);
    }

    private static void WriteHead(NetMessage msg, Span<byte> destination)
    {
        ByteUtil.WriteLong(destination, msg.TransId);
        ByteUtil.WriteShort(destination[8..], msg.Id);
        ByteUtil.WriteShort(destination[10..], msg.content.Length);
    }
}
