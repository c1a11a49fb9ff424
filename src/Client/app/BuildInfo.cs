namespace Game;

/// <summary>
/// What the build-info file packed with the client holds: one JSON object whose keys are these names. A key
/// written as null reads as the empty string, so readers never meet a null name or address.
/// </summary>
public sealed class BuildInfo
{
    /// <summary>Version name of the client, handed to scripts.</summary>
    public string GameVersion { get; set => field = value ?? string.Empty; } = string.Empty;

    /// <summary>Internal build number.</summary>
    public int InternalGameVersion { get; set; }

    /// <summary>Host name of the game server, for the main channel and for HTTP.</summary>
    public string ServerDns { get; set => field = value ?? string.Empty; } = string.Empty;

    /// <summary>Format of the HTTP version-check address; {0} is the device type name.</summary>
    public string CheckVersionUrl { get; set => field = value ?? string.Empty; } = string.Empty;
}
