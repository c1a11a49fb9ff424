namespace GameHall.DevServer.Net;

/// <summary>How a client reached the server.</summary>
public enum TransportKind
{
    Tcp = 0,
    Tls = 1,
    WebSocket = 2,
    SecureWebSocket = 3,
    /// <summary>A player's requests over the HTTP bridge, one exchange at a time.</summary>
    Http = 4,
}

/// <summary>Why a connection ended.</summary>
public enum CloseReason
{
    /// <summary>Still open.</summary>
    None = 0,
    /// <summary>The client closed its side between two packets.</summary>
    ClientClosed = 1,
    /// <summary>The client broke the packet format or sent content that does not decode.</summary>
    BadInput = 2,
    /// <summary>The socket failed (reset, TLS failure, write error).</summary>
    TransportError = 3,
    /// <summary>The connection's fault plan closed it.</summary>
    FaultPlan = 4,
    /// <summary>Server code or a test closed it.</summary>
    ClosedByServer = 5,
    /// <summary>The server is stopping.</summary>
    ServerStopping = 6,
    /// <summary>The client stopped sending in the middle of a packet for longer than the server waits.</summary>
    Stalled = 7,
}
