using System.Runtime.CompilerServices;
namespace GameHall.Framework;

/// <summary>
/// What the resource manager knows of the resources: each resource's name, the asset names inside it, the groups it
/// belongs to and whether it is ready (its file is in place and matches the version list). The version lists fill it;
/// a test or a tool can describe one directly, and resources described that way count as ready.
/// </summary>
public sealed class ResourceCatalog
{
    private readonly Dictionary<string, Entry> m_Resources = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Entry>> m_Groups = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Entry> m_ByAsset = new(StringComparer.Ordinal);

    public int ResourceCount => m_Resources.Count;

    /// <summary>
    /// Adds a resource with the assets it holds and the groups it belongs to. A resource name given twice is
    /// refused, since two lists for one resource would make its assets ambiguous.
    /// </summary>
    public ResourceCatalog AddResource(string resourceName, IEnumerable<string> assetNames, params string[] groups)
    {
        ArgumentException.ThrowIfNullOrEmpty(resourceName);
        ArgumentNullException.ThrowIfNull(assetNames);
        ArgumentNullException.ThrowIfNull(groups);
        Add(new Entry(resourceName, assetNames.Where(a => !string.IsNullOrEmpty(a)).Distinct(StringComparer.Ordinal).ToArray(), null) { Ready = true }, groups);
        return this;
    }

    /// <summary>
    /// Adds a resource of a version list, by its full name, not ready until <see cref="SetReady"/>; its groups are
    /// indexes into <paramref name="listGroups"/>, the list's group names.
    /// </summary>
    // Called once per listed resource at every start: compiled fully at once (see VersionList.Parse).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal Entry AddResource(VersionListResource resource, string[] listGroups)
    {
        var entry = new Entry(resource.FullName, resource.AssetNames, resource);
        AddEntry(entry);
        foreach (int g in resource.Groups) AddToGroup(listGroups[g], entry);
        return entry;
    }

    /// <summary>Room for this many resources, so that a list's catalog is built without growing its tables.</summary>
    internal void EnsureCapacity(int resources)
    {
        m_Resources.EnsureCapacity(resources);
        m_ByAsset.EnsureCapacity(resources * 2);
    }

    private void Add(Entry entry, string[] groups)
    {
        AddEntry(entry);
        foreach (var group in groups) AddToGroup(group, entry);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AddEntry(Entry entry)
    {
        if (m_Resources.ContainsKey(entry.Name))
            throw new ArgumentException($"Resource '{entry.Name}' is already in the catalog.", "resourceName");
        m_Resources.Add(entry.Name, entry);
        foreach (var asset in entry.AssetNames)
        {
            // A variant's copy of an asset wins over the copy without a variant.
            if (entry.Listed?.Variant != null) m_ByAsset[asset] = entry;
            else m_ByAsset.TryAdd(asset, entry);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AddToGroup(string group, Entry entry)
    {
        if (string.IsNullOrEmpty(group)) return;
        if (!m_Groups.TryGetValue(group, out var members)) m_Groups.Add(group, members = new List<Entry>());
        // An entry joins its groups right after it is added, so a repeat can only be the group's last member.
        if (members.Count == 0 || members[^1] != entry) members.Add(entry);
    }

    /// <summary>The group of that name, or null when no resource belongs to it.</summary>
    public ResourceGroup? GetResourceGroup(string groupName)
    {
        if (string.IsNullOrEmpty(groupName) || !m_Groups.TryGetValue(groupName, out var members)) return null;
        return new ResourceGroup(groupName, members.ToArray());
    }

    /// <summary>Every group name, in the order groups were first named.</summary>
    public string[] GetResourceGroupNames() => m_Groups.Keys.ToArray();

    /// <summary>The asset names inside a resource (a new array), empty for a resource the catalog does not have.</summary>
    public string[] GetAssetNames(string resourceName) =>
        resourceName != null && m_Resources.TryGetValue(resourceName, out var e) ? (string[])e.AssetNames.Clone() : Array.Empty<string>();

    /// <summary>The resource an asset is loaded from, or null when no resource holds it.</summary>
    public string? GetResourceNameOfAsset(string assetName) => m_ByAsset.GetValueOrDefault(assetName)?.Name;

    public bool IsReady(string resourceName) => m_Resources.TryGetValue(resourceName, out var e) && e.Ready;

    internal void SetReady(string resourceName, bool ready)
    {
        if (m_Resources.TryGetValue(resourceName, out var e)) e.Ready = ready;
    }

    /// <summary>The resource holding an asset, or null.</summary>
    internal Entry? FindByAsset(string assetName) => m_ByAsset.GetValueOrDefault(assetName);

    internal Entry? Find(string resourceName) => m_Resources.GetValueOrDefault(resourceName);

    internal IEnumerable<Entry> Entries => m_Resources.Values;

    internal sealed class Entry
    {
        public Entry(string name, string[] assetNames, VersionListResource? listed)
        {
            Name = name;
            AssetNames = assetNames;
            Listed = listed;
        }

        public string Name { get; }
        public string[] AssetNames { get; }
        /// <summary>The version list's record; null for a resource described directly.</summary>
        public VersionListResource? Listed { get; }
        public bool Ready { get; set; }
        private string? m_Root;
        private string? m_Path;

        /// <summary>Where the ready file lives (read-write or packed tree); null when not ready or described directly.</summary>
        public string? Path
        {
            get => m_Path ??= m_Root == null ? null : System.IO.Path.Combine(m_Root, Name);
            set => (m_Path, m_Root) = (value, null);
        }

        /// <summary>Ready, its file at its full name below <paramref name="root"/>; the path is made when first asked for.</summary>
        public void PlaceIn(string root)
        {
            (m_Path, m_Root) = (null, root);
            Ready = true;
        }
    }
}
