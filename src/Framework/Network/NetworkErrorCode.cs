namespace GameHall.Framework.Network;

/// <summary>What went wrong on a channel, as its error event reports it.</summary>
public enum NetworkErrorCode
{
    Unknown = 0,
    /// <summary>The address is neither IPv4 nor IPv6.</summary>
    AddressFamilyError = 1,
    /// <summary>The socket could not be made or used.</summary>
    SocketError = 2,
    /// <summary>Connecting failed: refused, timed out, unreachable, or the TLS or WebSocket handshake failed.</summary>
    ConnectError = 3,
    /// <summary>Writing to the connection failed.</summary>
    SendError = 4,
    /// <summary>Reading from the connection failed, or the peer cut a packet short.</summary>
    ReceiveError = 5,
    /// <summary>The helper refused or failed to write a packet.</summary>
    SerializeError = 6,
    /// <summary>The bytes of a packet header could not be decoded.</summary>
    DeserializePacketHeaderError = 7,
    /// <summary>The content of a packet could not be decoded.</summary>
    DeserializePacketError = 8,
}
