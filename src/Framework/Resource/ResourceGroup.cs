namespace GameHall.Framework;

/// <summary>
/// A named set of resources that is brought up to date as a whole (for example "0", the common scripts and
/// tables). A group is ready when every resource in it is ready. The counts and lengths are read live from the
/// catalog, so a group handed out earlier sees resources become ready.
/// </summary>
public sealed class ResourceGroup
{
    private readonly ResourceCatalog.Entry[] m_Resources;

    internal ResourceGroup(string name, ResourceCatalog.Entry[] resources)
    {
        Name = name;
        m_Resources = resources;
    }

    public string Name { get; }

    public int TotalCount => m_Resources.Length;

    public int ReadyCount => m_Resources.Count(r => r.Ready);

    public bool Ready => m_Resources.All(r => r.Ready);

    /// <summary>Bytes of the group's files as used.</summary>
    public long TotalLength => m_Resources.Sum(r => (long)(r.Listed?.Length ?? 0));

    public long ReadyLength => m_Resources.Where(r => r.Ready).Sum(r => (long)(r.Listed?.Length ?? 0));

    /// <summary>Bytes of the group's files as downloaded (compressed).</summary>
    public long TotalCompressedLength => m_Resources.Sum(r => (long)(r.Listed?.ZipLength ?? 0));

    public long ReadyCompressedLength => m_Resources.Where(r => r.Ready).Sum(r => (long)(r.Listed?.ZipLength ?? 0));

    /// <summary>The names of the resources in the group, in catalog order (a new array).</summary>
    public string[] GetResourceNames() => m_Resources.Select(r => r.Name).ToArray();

    /// <summary>
    /// The resources not ready yet, by full name, with the bytes a download of each fetches (its compressed length,
    /// the figure that download progress is measured against).
    /// </summary>
    public Dictionary<string, int> GetNotReadyResources()
    {
        var map = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var r in m_Resources)
        {
            if (!r.Ready) map[r.Name] = r.Listed?.ZipLength ?? 0;
        }
        return map;
    }
}
