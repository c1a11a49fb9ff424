namespace GameHall.Framework;

/// <summary>
/// What the resource manager knows of the resources: each resource's name, the asset names inside it and
/// the groups it belongs to. The version lists fill it; a test or a tool can describe one directly.
/// </summary>
public sealed class ResourceCatalog
{
    private readonly Dictionary<string, string[]> m_AssetNames = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> m_Groups = new(StringComparer.Ordinal);

    public int ResourceCount => m_AssetNames.Count;

    /// <summary>
    /// Adds a resource with the assets it holds and the groups it belongs to. A resource name given twice is
    /// refused, since two lists for one resource would make its assets ambiguous.
    /// </summary>
    public ResourceCatalog AddResource(string resourceName, IEnumerable<string> assetNames, params string[] groups)
    {
        ArgumentException.ThrowIfNullOrEmpty(resourceName);
        ArgumentNullException.ThrowIfNull(assetNames);
        ArgumentNullException.ThrowIfNull(groups);
        if (m_AssetNames.ContainsKey(resourceName))
            throw new ArgumentException($"Resource '{resourceName}' is already in the catalog.", nameof(resourceName));
        m_AssetNames.Add(resourceName, assetNames.Where(a => !string.IsNullOrEmpty(a)).Distinct(StringComparer.Ordinal).ToArray());
        foreach (var group in groups)
        {
            if (string.IsNullOrEmpty(group)) continue;
            if (!m_Groups.TryGetValue(group, out var members)) m_Groups.Add(group, members = new List<string>());
            if (!members.Contains(resourceName)) members.Add(resourceName);
        }
        return this;
    }

    /// <summary>The group of that name, or null when no resource belongs to it.</summary>
    public ResourceGroup? GetResourceGroup(string groupName)
    {
        if (string.IsNullOrEmpty(groupName) || !m_Groups.TryGetValue(groupName, out var members)) return null;
        return new ResourceGroup(groupName, members.ToArray());
    }

    /// <summary>The asset names inside a resource (a new array), empty for a resource the catalog does not have.</summary>
    public string[] GetAssetNames(string resourceName) =>
        resourceName != null && m_AssetNames.TryGetValue(resourceName, out var names) ? (string[])names.Clone() : Array.Empty<string>();
}
