namespace GameHall.Framework.Network;

/// <summary>
/// What a channel needs from the application to speak its packet format: framing, serialization,
/// and the heartbeat. The transport calls <see cref="DeserializePacketHeader"/> and
/// <see cref="DeserializePacket"/> on its receive thread (TCP, TLS) or on the main thread
/// (WebSocket); everything else is called on the main thread.
/// </summary>
public interface INetworkChannelHelper
{
    /// <summary>Bytes of a packet header, collected before <see cref="DeserializePacketHeader"/> is called.</summary>
    int PacketHeaderLength { get; }

    /// <summary>Called once when the channel is created: register handlers, subscribe events.</summary>
    void Initialize(INetworkChannel networkChannel);

    /// <summary>Called once when the channel is destroyed.</summary>
    void Shutdown();

    /// <summary>Called before every connect.</summary>
    void PrepareForConnecting();

    /// <summary>Heartbeats are sent only while this is true.</summary>
    bool CanSendHeartbeat { get; }

    /// <summary>Sends one heartbeat (through <see cref="INetworkChannel.Send"/>); false when none was sent.</summary>
    bool SendHeartBeat();

    /// <summary>Writes the whole wire form of the packet; false (with nothing written) when it cannot.</summary>
    bool Serialize(Packet packet, Stream destination);

    /// <summary>
    /// Decodes a header from the <see cref="PacketHeaderLength"/> bytes of source. Null, or a throw,
    /// is a header decoding error. Custom error data, when set, is raised as a custom error.
    /// </summary>
    IPacketHeader? DeserializePacketHeader(Stream source, out object? customErrorData);

    /// <summary>
    /// Decodes the packet of a header from its content bytes (source, from position 0). A throw is a
    /// packet decoding error; null drops the packet. Custom error data, when set, is raised as a custom error.
    /// </summary>
    Packet? DeserializePacket(IPacketHeader packetHeader, Stream source, out object? customErrorData);
}
