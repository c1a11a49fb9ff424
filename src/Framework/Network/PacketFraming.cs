namespace GameHall.Framework.Network;

/// <summary>A packet that could not be decoded, with the error code the channel reports it under.</summary>
public sealed class PacketFramingException : Exception
{
    public PacketFramingException(NetworkErrorCode code, string message, Exception? inner = null) : base(message, inner) => Code = code;

    public NetworkErrorCode Code { get; }
}

/// <summary>
/// The decoding steps every transport takes through the helper, with the helper's failures turned into
/// <see cref="PacketFramingException"/>s carrying the right error code. This is the one framing: the
/// channel's receive paths call it, and so do the decoder tests and the fuzz target, so what they
/// check is what runs.
/// </summary>
public static class PacketFraming
{
    /// <summary>
    /// Larger announced contents are refused before anything is allocated: no packet format we speak
    /// comes near it, and a garbled length must not exhaust memory.
    /// </summary>
    public const int MaxContentLength = 16 * 1024 * 1024;

    /// <summary>The header from <paramref name="count"/> bytes (the helper's header length) of a byte stream or message.</summary>
    public static IPacketHeader DecodeHeader(INetworkChannelHelper helper, byte[] bytes, int offset, int count, out object? customErrorData)
        => DecodeHeader(helper, new MemoryStream(bytes, offset, count, false), out customErrorData);

    /// <summary>The header from a stream over exactly the header's bytes (the receive loop's view of its buffer).</summary>
    internal static IPacketHeader DecodeHeader(INetworkChannelHelper helper, Stream source, out object? customErrorData)
    {
        IPacketHeader? header;
        try
        {
            header = helper.DeserializePacketHeader(source, out customErrorData);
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

    /// <summary>The packet of a header from its content bytes; null when the helper drops it.</summary>
    public static Packet? DecodePacket(INetworkChannelHelper helper, IPacketHeader header, byte[] bytes, int offset, int count, out object? customErrorData)
        => DecodePacket(helper, header, new MemoryStream(bytes, offset, count, false), out customErrorData);

    /// <summary>The packet from a stream over exactly its content bytes.</summary>
    internal static Packet? DecodePacket(INetworkChannelHelper helper, IPacketHeader header, Stream source, out object? customErrorData)
    {
        try
        {
            return helper.DeserializePacket(header, source, out customErrorData);
        }
        catch (Exception e)
        {
            throw new PacketFramingException(NetworkErrorCode.DeserializePacketError, e.Message, e);
        }
    }

    /// <summary>
    /// One WebSocket binary message holds one packet: the header is its first bytes and the content its
    /// last ContentLength bytes. An empty message carries none (null), and so does a packet the helper
    /// drops. A message that cannot hold both, or that does not decode, throws. Custom error data the
    /// helper sets is handed to <paramref name="customError"/> in the order it was set.
    /// </summary>
    public static Packet? DecodeMessage(INetworkChannelHelper helper, byte[] message, Action<object>? customError = null)
    {
        ArgumentNullException.ThrowIfNull(helper);
        ArgumentNullException.ThrowIfNull(message);
        if (message.Length == 0) return null;
        int headerLength = helper.PacketHeaderLength;
        if (message.Length < headerLength)
        {
            throw new PacketFramingException(NetworkErrorCode.DeserializePacketHeaderError,
                $"A message of {message.Length} bytes is shorter than the {headerLength}-byte packet header.");
        }
        var header = DecodeHeader(helper, message, 0, headerLength, out object? data);
        if (data != null) customError?.Invoke(data);
        int length = Math.Max(header.ContentLength, 0);
        if (length > message.Length - headerLength)
        {
            throw new PacketFramingException(NetworkErrorCode.DeserializePacketError,
                $"A message of {message.Length} bytes is too short for its {length} content bytes.");
        }
        var packet = DecodePacket(helper, header, message, message.Length - length, length, out data);
        if (data != null) customError?.Invoke(data);
        return packet;
    }
}
