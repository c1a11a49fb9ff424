using System.Net;

namespace GameHall.Framework.Network;

/// <summary>
/// A named connection to a server, kept by the network manager. Every member is for the main thread.
/// Sent packets are written in order on the channel's per-frame update; received packets wait in the
/// receive queue until the channel is connected and are then dispatched each frame, by id, to the one
/// handler of that id or else to the default handler. A new connect replaces the current connection;
/// nothing the replaced connection does afterwards is seen. Queued packets belong to the connection
/// they were queued for: what is still queued, either way, when it ends is dropped (with a warning).
/// </summary>
public interface INetworkChannel
{
    string Name { get; }

    ServiceType ServiceType { get; }

    INetworkChannelHelper Helper { get; }

    /// <summary>True from the connected event until the connection closes, fails or is replaced.</summary>
    bool Connected { get; }

    /// <summary>Packets queued to be sent.</summary>
    int SendPacketCount { get; }

    /// <summary>Packets waiting in the receive queue.</summary>
    int ReceivePacketCount { get; }

    /// <summary>Seconds of real time between heartbeats; 0 or less turns the heartbeat off. 5 by default.</summary>
    float HeartBeatInterval { get; set; }

    /// <summary>Heartbeats sent since the last packet was received.</summary>
    int MissHeartBeatCount { get; }

    /// <summary>Seconds of real time since the last heartbeat fell due.</summary>
    float HeartBeatElapseSeconds { get; }

    /// <summary>Sets the handler of its id. An id has one handler; a second one is refused with an exception.</summary>
    void RegisterHandler(IPacketHandler handler);

    /// <summary>The handler of packets whose id has none; null removes it.</summary>
    void SetDefaultHandler(EventHandler<Packet>? handler);

    /// <summary>
    /// Connects over TCP or TLS. Only IPv4 and IPv6 addresses are accepted. For TLS the server
    /// certificate is checked against <paramref name="tlsHostName"/>, or the address when it is null.
    /// </summary>
    void Connect(IPAddress ipAddress, int port, string? tlsHostName = null);

    /// <summary>Connects a WebSocket channel to a ws:// or wss:// URL.</summary>
    void Connect(string url);

    /// <summary>
    /// A connect attempt whose endpoint the caller could not produce (no address known yet, a name where
    /// an address belongs). Like a connect it replaces the current connection, and its failure is raised
    /// as a connect error in the next update, exactly as a connect the transport could not make: whoever
    /// retries on errors retries this too, from the error's handler.
    /// </summary>
    void FailConnect(string message);

    /// <summary>Closes the connection; a connected channel raises its closed event.</summary>
    void Close();

    /// <summary>
    /// Queues a packet for the current connection or connect attempt; it is written on the next update
    /// once connected, and dropped (with a warning) if that connection ends first. With no connection or
    /// attempt at all it is dropped at once (with a warning).
    /// </summary>
    void Send(Packet packet);

    /// <summary>
    /// Puts a packet into the receive queue as if it had arrived on the connection (answers that came
    /// another way, such as over HTTP). While connected it is an arrival on that connection: it resets
    /// the miss count and is dropped if the connection ends before it is dispatched. While not
    /// connected it waits and is dispatched on whichever connection comes next.
    /// </summary>
    void EnqueueReceivedPacket(Packet packet);
}
