namespace GameHall.Framework.Network;

/// <summary>A packet that could not be decoded, with the error code it is reported under.</summary>
internal sealed class PacketFramingException : Exception
{
    public PacketFramingException(NetworkErrorCode code, string message, Exception? inner = null) : base(message, inner) => Code = code;

    public NetworkErrorCode Code { get; }
}

/// <summary>
/// The two decoding steps every transport takes through the helper, with the helper's failures
/// turned into <see cref="PacketFramingException"/>s carrying the right error code.
/// </summary>
internal static class PacketFraming
{
    /// <summary>
    /// Larger announced contents are refused before anything is allocated: no packet format we speak
    /// comes near it, and a garbled length must not exhaust memory.
    /// </summary>
    public const int MaxContentLength = 16 * 1024 * 1024;

    public static IPacketHeader DecodeHeader(INetworkChannelHelper helper, byte[] bytes, int offset, int count, out object? customErrorData)
    {
        IPacketHeader? header;
        try
        {
            header = helper.DeserializePacketHeader(new MemoryStream(bytes, offset, count, false), out customErrorData);
        }
        catch (Exception e)
        {
            throw new PacketFramingException(NetworkErrorCode.DeserializePacketHeaderError, e.Message, e);
        }
        if (header == null) throw new PacketFramingException(NetworkErrorCode.DeserializePacketHeaderError, "Packet header is invalid.");
        if (header.ContentLength > MaxContentLength)
        {
            throw new PacketFramingException(NetworkErrorCode.DeserializePacketHeaderError,
                $"Packet header announces {header.ContentLength} content bytes, more than the {MaxContentLength} accepted.");
        }
        return header;
    }

    public static Packet? DecodePacket(INetworkChannelHelper helper, IPacketHeader header, byte[] bytes, int offset, int count, out object? customErrorData)
    {
        try
        {
            return helper.DeserializePacket(header, new MemoryStream(bytes, offset, count, false), out customErrorData);
        }
        catch (Exception e)
        {
            throw new PacketFramingException(NetworkErrorCode.DeserializePacketError, e.Message, e);
        }
    }
}
