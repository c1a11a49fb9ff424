namespace Game;

/// <summary>Decoders of the two server-to-client layouts.</summary>
public static class UnpackUtil
{
    /// <summary>Header bytes of a server packet on the main channel: length (2), transaction id (8), message id (2).</summary>
    public const int SCHeaderLength = 12;

    /// <summary>Header bytes of the HTTP-borne form: length (4), transaction id (8), message id (4).</summary>
    public const int HttpHeaderLength = 16;

    /// <summary>
    /// Reads the 12 header bytes from position 0. A stream shorter than that fails with
    /// <see cref="EndOfStreamException"/>.
    /// </summary>
    public static SCPacketHeader UnpackSCHeader(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Position = 0;
        // Scratch bytes on the stack: the receive thread and the main thread may both decode.
        Span<byte> bytes = stackalloc byte[SCHeaderLength];
        stream.ReadExactly(bytes);
        return new SCPacketHeader
        {
            PacketLength = ByteUtil.ReadUShort(bytes),
            TransId = ByteUtil.ReadLong(bytes[2..]),
            MsgId = ByteUtil.ReadUShort(bytes[10..]),
        };
    }

    /// <summary>
    /// Decodes the HTTP-borne server packet. The content is every byte after the 16 header bytes,
    /// whatever the length field says; a length of 12 or less, a short body, or any other failure
    /// yields null. Never throws.
    /// </summary>
    public static NetMessage? UnpackMessage(byte[]? bytes)
    {
        try
        {
            if (bytes == null || bytes.Length < HttpHeaderLength) return null;
            ReadOnlySpan<byte> span = bytes;
            int length = ByteUtil.ReadInt(span);
            // Widened so that a length near int.MinValue cannot wrap round to a positive value.
            long packetLength = (long)length - 12;
            if (packetLength <= 0) return null;
            var header = new SCPacketHeader
            {
                PacketLength = (int)packetLength,
                TransId = ByteUtil.ReadLong(span[4..]),
                MsgId = ByteUtil.ReadInt(span[12..]),
            };
            return new NetMessage(header, span[HttpHeaderLength..].ToArray());
        }
        catch (Exception)
        {
            return null;
        }
    }
}
