using GameHall.Framework.Network;

namespace Game;

/// <summary>
/// Where the main channel connects, as a deployment sets it (the "channel" section of the boot
/// configuration). The ports default to the game server's well-known ones; the test server's address
/// is a deployment value. The service type normally follows the base settings' network type (plain
/// TCP); a deployment that speaks TLS or WebSocket names it here.
/// </summary>
public sealed class ChannelSettings
{
    public const int DefaultPort = 1234;
    public const int DefaultWebSocketPort = 1235;
    public const int DefaultSecureWebSocketPort = 1236;
    public const string DefaultTestServerAddress = "127.0.0.1";

    /// <summary>The channel kind; null keeps the base settings' network type.</summary>
    public ServiceType? ServiceType { get; set; }

    /// <summary>Game server port for TCP and TLS.</summary>
    public int Port { get; set; } = DefaultPort;

    /// <summary>Port of plain WebSocket (the local and test servers).</summary>
    public int WebSocketPort { get; set; } = DefaultWebSocketPort;

    /// <summary>Port of secure WebSocket (the normal server).</summary>
    public int SecureWebSocketPort { get; set; } = DefaultSecureWebSocketPort;

    /// <summary>The fixed address of the test server (debug server type <c>TestServer</c>).</summary>
    public string TestServerAddress { get; set; } = DefaultTestServerAddress;
}
