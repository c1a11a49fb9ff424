namespace Game;

/// <summary>The server's version and resource answer, as the version check keeps it for later procedures.</summary>
public sealed class VersionResourceUpdateModel
{
    public string serverVersion = "";
    public string appDownloadUrl = "";
    public ClientUpgradeType clientUpgradeState = ClientUpgradeType.Normal;
    public int internalResourceVersion;
    public string? updatePrefixUri;
    public int versionListLength;
    public int versionListHashCode;
    public int versionListZipLength;
    public int versionListZipHashCode;
}
