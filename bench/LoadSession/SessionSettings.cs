namespace GameHall.LoadSession;

/// <summary>
/// What one client's session needs to know: its account, its data folder and where the servers are. It crosses
/// from the host into the client's own load context as JSON, since no type of this assembly is shared between them.
/// </summary>
public sealed record SessionSettings
{
    /// <summary>The client's own persistent-data folder, made fresh for the session.</summary>
    public string DataPath { get; init; } = "";

    /// <summary>An 11-digit phone number the server has not seen: the session opens a new account with it.</summary>
    public string Phone { get; init; } = "";

    public string Password { get; init; } = "";

    /// <summary>Coins a new account starts with (the server's setting), checked against the login answer.</summary>
    public long StartingCoins { get; init; }

    public string ServerAddress { get; init; } = "127.0.0.1";

    /// <summary>0 TCP, 2 WebSocket (the channel's service types).</summary>
    public int ServiceType { get; init; }

    public int TcpPort { get; init; }
    public int WebSocketPort { get; init; }
    public int HttpBridgePort { get; init; }
    public int VoicePort { get; init; }

    /// <summary>The dev server's local CA (PEM), trusted for the resource host.</summary>
    public string CaFile { get; init; } = "";

    /// <summary>The build's packed tree (what ships inside the client).</summary>
    public string PackedPath { get; init; } = "";

    /// <summary>The build's signing key, the only key the client trusts for the remote version list.</summary>
    public string PublicKey { get; init; } = "";

    /// <summary>The boot configuration the client starts from (the shipped boot.json).</summary>
    public string BootConfigPath { get; init; } = "";

    /// <summary>A folder where <see cref="SharedFontFace"/> remembered the default face; empty: the client finds its own.</summary>
    public string FontFolder { get; init; } = "";

    public int DiceRoom { get; init; } = 1;
    public int DiceRounds { get; init; } = 2;

    /// <summary>Real seconds of one frame; frames are also paced to at least this much wall time.</summary>
    public double FrameSeconds { get; init; } = 0.1;

    /// <summary>Wall seconds the whole session may take.</summary>
    public double TimeoutSeconds { get; init; } = 120;

    /// <summary>Wall seconds a finished client waits to be released (so that all are measured alive together).</summary>
    public double HoldSeconds { get; init; } = 60;
}
