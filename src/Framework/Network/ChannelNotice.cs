using System.Net.Sockets;

namespace GameHall.Framework.Network;

/// <summary>What a connection tells its channel from its own threads; the channel reads it on the main thread.</summary>
internal enum ChannelNoticeKind
{
    Connected,
    Closed,
    Error,
    CustomError,
    /// <summary>A whole WebSocket binary message, decoded on the main thread (no data: a text message to log).</summary>
    Message,
}

/// <summary>One notice, stamped with the generation of the connection that sent it.</summary>
internal readonly record struct ChannelNotice(
    ChannelNoticeKind Kind,
    int Generation,
    NetworkErrorCode ErrorCode = NetworkErrorCode.Unknown,
    SocketError SocketErrorCode = SocketError.Success,
    string? Message = null,
    object? Data = null);
