using System.Text.Json;

namespace Game;

/// <summary>The HTTP version file (debug setting IsDownloadRsLocal): one JSON object whose keys are the field names.</summary>
public sealed class VersionInfo
{
    public string? NotForceUpdateGameVersion { get; set; }
    public string? LatestGameVersion { get; set; }
    public int InternalGameVersion { get; set; }
    public int InternalResourceVersion { get; set; }
    public string? UpdatePrefixUri { get; set; }
    public string? AppUrl { get; set; }
    public int VersionListLength { get; set; }
    public int VersionListHashCode { get; set; }
    public int VersionListZipLength { get; set; }
    public int VersionListZipHashCode { get; set; }

    /// <summary>The file's content, or null when it is not a JSON object of these fields.</summary>
    public static VersionInfo? Parse(byte[] utf8)
    {
        try { return JsonSerializer.Deserialize(utf8, ClientJson.Default.VersionInfo); }
        catch (Exception e) when (e is JsonException or ArgumentException) { return null; }
    }

    /// <summary>
    /// Whether the client version matches one of the comma-separated patterns: as many dot-separated parts as the
    /// version, each "*" or equal to the version's part. A missing or empty list matches nothing (the client is sent to the
    /// upgrade, the safe side of not knowing).
    /// </summary>
    public static bool MatchesNotForceUpdate(string? patterns, string clientVersion)
    {
        if (string.IsNullOrEmpty(patterns)) return false;
        var version = clientVersion.Split('.');
        foreach (var pattern in patterns.Split(','))
        {
            var parts = pattern.Split('.');
            if (parts.Length != version.Length) continue;
            bool match = true;
            for (int i = 0; i < parts.Length && match; i++) match = parts[i] == "*" || parts[i] == version[i];
            if (match) return true;
        }
        return false;
    }
}
