namespace GameHall.Framework;

/// <summary>
/// A named set of resources that is brought up to date as a whole (for example "0", the common scripts and
/// tables). The resource manager hands these out by name; a group's resources are named in its catalog.
/// </summary>
public sealed class ResourceGroup
{
    private readonly string[] m_ResourceNames;

    internal ResourceGroup(string name, string[] resourceNames)
    {
        Name = name;
        m_ResourceNames = resourceNames;
    }

    public string Name { get; }

    public int TotalCount => m_ResourceNames.Length;

    /// <summary>The names of the resources in the group, in catalog order (a new array).</summary>
    public string[] GetResourceNames() => (string[])m_ResourceNames.Clone();
}
