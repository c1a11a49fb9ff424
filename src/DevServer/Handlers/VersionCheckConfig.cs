using System.Text.Json.Serialization;

namespace GameHall.DevServer.Handlers;

/// <summary>What the server says about a client's version; the values the client stores as its upgrade state.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<ClientUpgradeState>))]
public enum ClientUpgradeState
{
    /// <summary>Accepted as it is.</summary>
    Normal = 0,
    /// <summary>Accepted; a newer client exists.</summary>
    OptUpdate = 1,
    /// <summary>Refused until the client is upgraded.</summary>
    ForceUpdate = 2,
}

/// <summary>The resource set the version check announces (where the remote version list lives and what it looks like).</summary>
public sealed record ResourceInfoConfig
{
    public int InternalResourceVersion { get; init; }
    public string UpdatePrefixUri { get; init; } = "";
    public int VersionListLength { get; init; }
    public int VersionListHashCode { get; init; }
    public int VersionListZipLength { get; init; }
    public int VersionListZipHashCode { get; init; }
}

/// <summary>
/// How the version check (message 2) is answered. Absent texts are left out of the answer;
/// without <see cref="Resource"/> the answer carries no resource info.
/// </summary>
public sealed record VersionCheckConfig
{
    public ClientUpgradeState UpgradeState { get; init; } = ClientUpgradeState.Normal;
    public string? ServerVersion { get; init; } = "1.0.0";
    public string? AppDownloadUrl { get; init; }
    public ResourceInfoConfig? Resource { get; init; }
}
