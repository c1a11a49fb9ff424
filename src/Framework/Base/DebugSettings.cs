namespace GameHall.Framework;

/// <summary>Which game server the client talks to in a debug run.</summary>
public enum ServerType
{
    NormalServer = 0,
    LocalServer = 1,
    TestServer = 2,
}

/// <summary>What start-up does with the stored login in a debug run.</summary>
public enum PlayerIdType
{
    Normal = 0,
    Clear = 1,
    TestId = 2,
}

/// <summary>
/// The stored debug values of the base component. They only take effect while the base component's debug
/// mode is on; its accessors return fixed values otherwise.
/// </summary>
public sealed class DebugSettings
{
    public ServerType ServerType { get; set; } = ServerType.NormalServer;

    /// <summary>The channel kind wanted; the base component's accessor returns 0 (plain TCP) regardless.</summary>
    public int NetworkType { get; set; }

    public PlayerIdType PlayerIdType { get; set; } = PlayerIdType.Normal;
    public string ServerIp { get; set; } = string.Empty;
    public bool IsConnectNetwork { get; set; } = true;
    public bool IsDownloadRsLocal { get; set; }
    public bool IsOutApp { get; set; }
}
