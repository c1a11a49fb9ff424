using GameHall.Framework;

namespace Game;

/// <summary>
/// The serialization side of the main channel's helper: what the transport calls to write client
/// packets and to decode server packets. <see cref="Serialize"/> runs on the main thread;
/// <see cref="DeserializePacketHeader"/> and <see cref="DeserializePacket"/> run on the receive thread
/// over TCP and TLS (on the main thread over WebSocket), so they keep no state: scratch bytes live on
/// the stack and each call makes its own records. The channel side (handlers, events, sending) is
/// the other part of this class, all main thread.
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
}
