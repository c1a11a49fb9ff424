namespace GameHall.Framework.Network;

/// <summary>
/// What a channel needs from the application to speak its packet format: framing, serialization,
/// and the heartbeat.
/// <para>Threads. Receive thread (TCP and TLS): <see cref="DeserializePacketHeader"/> and
/// <see cref="DeserializePacket"/>, and only they; they may run while the main thread is in any other
/// member, so they must touch nothing but their arguments, the log and state that never changes after
/// <see cref="Initialize"/> (<see cref="PacketHeaderLength"/>). On WebSocket channels they run on the
/// main thread. Main thread: <see cref="Initialize"/>, <see cref="Shutdown"/>,
/// <see cref="PrepareForConnecting"/>, <see cref="CanSendHeartbeat"/>, <see cref="SendHeartBeat"/>
/// and <see cref="Serialize"/>, all from the channel's update or from the calls that create, connect
/// and destroy it.</para>
/// </summary>
public interface INetworkChannelHelper
{
    /// <summary>Bytes of a packet header, collected before <see cref="DeserializePacketHeader"/> is called. Read on either thread; must not change.</summary>
    int PacketHeaderLength { get; }

    /// <summary>Main thread. Called once when the channel is created: register handlers, subscribe events.</summary>
    void Initialize(INetworkChannel networkChannel);

    /// <summary>Main thread. Called once when the channel is destroyed.</summary>
    void Shutdown();

    /// <summary>Main thread. Called before every connect.</summary>
    void PrepareForConnecting();

    /// <summary>Main thread. Heartbeats are sent only while this is true.</summary>
    bool CanSendHeartbeat { get; }

    /// <summary>Main thread. Sends one heartbeat (through <see cref="INetworkChannel.Send"/>); false when none was sent.</summary>
    bool SendHeartBeat();

    /// <summary>Main thread. Writes the whole wire form of the packet; false (with nothing written) when it cannot.</summary>
    bool Serialize(Packet packet, Stream destination);

    /// <summary>
    /// Receive thread (TCP, TLS) or main thread (WebSocket). Decodes a header from the
    /// <see cref="PacketHeaderLength"/> bytes of source. Null, or a throw,
    /// is a header decoding error. Custom error data, when set, is raised as a custom error.
    /// </summary>
    IPacketHeader? DeserializePacketHeader(Stream source, out object? customErrorData);

    /// <summary>
    /// Receive thread (TCP, TLS) or main thread (WebSocket). Decodes the packet of a header from its
    /// content bytes (source, from position 0). A throw is a
    /// packet decoding error; null drops the packet. Custom error data, when set, is raised as a custom error.
    /// </summary>
    Packet? DeserializePacket(IPacketHeader packetHeader, Stream source, out object? customErrorData);
}
