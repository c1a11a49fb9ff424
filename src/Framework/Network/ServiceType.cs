namespace GameHall.Framework.Network;

/// <summary>The transport a network channel speaks.</summary>
public enum ServiceType
{
    /// <summary>Plain TCP: a byte stream framed by the channel helper.</summary>
    Tcp = 0,
    /// <summary>TCP inside TLS, with the server certificate validated strictly.</summary>
    TcpTls = 1,
    /// <summary>WebSocket (ws or wss): one packet per binary message.</summary>
    WebSocket = 2,
}
