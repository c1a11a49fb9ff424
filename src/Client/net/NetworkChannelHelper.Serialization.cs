using GameHall.Framework;

namespace Game;

/// <summary>
/// The serialization side of the main channel's helper: what the transport calls to write client
/// packets and to decode server packets. The channel side (handlers, events, sending) is the other
/// part of this class.
/// </summary>
public partial class NetworkChannelHelper
{
    /// <summary>Bytes the transport collects before it asks for a header.</summary>
    public int PacketHeaderLength => UnpackUtil.SCHeaderLength;

    /// <summary>
    /// Writes the client packet of the message. An absent message, or one the packet fields cannot
    /// carry, is logged and answers false with nothing written.
    /// </summary>
    public bool Serialize(NetMessage? packet, Stream destination)
    {
        if (packet == null)
        {
            Log.Warning("Packet is invalid.");
            return false;
        }
        ArgumentNullException.ThrowIfNull(destination);
        Span<byte> header = stackalloc byte[PackUtil.ClientPacketOverhead];
        try
        {
            PackUtil.WriteClientHeader(packet, header);
        }
        catch (ArgumentOutOfRangeException e)
        {
            Log.Error(e.Message);
            return false;
        }
        destination.Write(header);
        destination.Write(packet.content);
        return true;
    }

    /// <summary>The server header from the first 12 bytes of source (<see cref="EndOfStreamException"/> when shorter).</summary>
    public PacketHeaderBase DeserializePacketHeader(Stream source, out object? customErrorData)
    {
        customErrorData = null;
        return UnpackUtil.UnpackSCHeader(source);
    }

    /// <summary>
    /// The packet of a decoded header: its content is read from position 0 of source. A foreign header
    /// logs a warning and yields null; a length below 10 fails with <see cref="InvalidDataException"/>
    /// and a short source with <see cref="EndOfStreamException"/>, which the transport reports as
    /// packet decoding errors.
    /// </summary>
    public NetMessage? DeserializePacket(PacketHeaderBase? packetHeader, Stream source, out object? customErrorData)
    {
        customErrorData = null;
        if (packetHeader is not SCPacketHeader header)
        {
            Log.Warning("Packet header is invalid.");
            return null;
        }
        ArgumentNullException.ThrowIfNull(source);
        int contentLength = header.ContentLength;
        if (contentLength < 0)
        {
            throw new InvalidDataException(
                $"Packet length {header.PacketLength} is shorter than the {PacketHeaderBase.HeadPartLength} id bytes it counts.");
        }
        var content = new byte[contentLength];
        source.Position = 0;
        source.ReadExactly(content);
        return new NetMessage(header, content);
    }

    /// <summary>
    /// One WebSocket binary message holds one server packet: the header is its first 12 bytes and the
    /// content its last ContentLength bytes. An empty message is ignored (null). A message too short
    /// for its header or content fails with <see cref="InvalidDataException"/>.
    /// </summary>
    public NetMessage? DeserializeWebSocketMessage(byte[] message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (message.Length == 0) return null;
        if (message.Length < PacketHeaderLength)
        {
            throw new InvalidDataException($"WebSocket message of {message.Length} bytes is shorter than a packet header.");
        }
        PacketHeaderBase header = DeserializePacketHeader(new MemoryStream(message, 0, PacketHeaderLength, false), out _);
        int contentLength = header.ContentLength;
        if (contentLength > message.Length - PacketHeaderLength)
        {
            throw new InvalidDataException(
                $"WebSocket message of {message.Length} bytes is too short for its {contentLength} content bytes.");
        }
        int start = message.Length - Math.Max(contentLength, 0);
        return DeserializePacket(header, new MemoryStream(message, start, message.Length - start, false), out _);
    }
}
