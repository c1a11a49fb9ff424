using System.Text.Json;
using GameHall.DevServer.Handlers;
using GameHall.DevServer.Hosting;

namespace GameHall.DevServer.Resources;

/// <summary>
/// The version-check answer the content builder writes next to the remote tree ("version-check.json": the
/// <see cref="VersionCheckConfig"/> record in camelCase). An empty update prefix is filled in with the
/// resource host's own address.
/// </summary>
public static class VersionCheckFile
{
    public const string FileName = "version-check.json";

    /// <summary>The file the builder writes beside <paramref name="resourceDirectory"/> (its parent folder).</summary>
    public static string DefaultPath(string resourceDirectory) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(resourceDirectory).TrimEnd(Path.DirectorySeparatorChar)) ?? ".", FileName);

    /// <summary>Reads the file; a missing or malformed file throws <see cref="ArgumentException"/> naming it and the reason.</summary>
    public static VersionCheckConfig Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"cannot read version check file '{path}': {e.Message}", e);
        }
        try
        {
            return JsonSerializer.Deserialize<VersionCheckConfig>(text, CommandLine.JsonOptions)
                ?? throw new ArgumentException($"version check file '{path}' holds no object");
        }
        catch (JsonException e)
        {
            throw new ArgumentException($"version check file '{path}' is not valid: {e.Message}", e);
        }
    }

    /// <summary><paramref name="config"/> with an empty update prefix replaced by <paramref name="prefixUri"/>.</summary>
    public static VersionCheckConfig WithDefaultPrefix(VersionCheckConfig config, string prefixUri)
    {
        if (config.Resource is not { } resource || !string.IsNullOrEmpty(resource.UpdatePrefixUri)) return config;
        return config with { Resource = resource with { UpdatePrefixUri = prefixUri } };
    }
}
