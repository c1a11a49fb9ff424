using GameHall.Framework;

namespace Game;

/// <summary>What the download scheduler needs of the resource manager: groups by name and one group update at a time.</summary>
public interface IResourceGroupSource
{
    /// <summary>False when there is no resource module to ask (no base or resource component).</summary>
    bool Available { get; }
    /// <summary>Editor resource mode or package mode: nothing is ever downloaded.</summary>
    bool NoUpdates { get; }
    bool IsUpdatingResourceGroup { get; }
    /// <summary>The group's ready flag and not-ready resources (full name → bytes to fetch); null for an unknown group.</summary>
    (bool Ready, Dictionary<string, int> NotReady)? GetGroup(string name);
    void UpdateResourceGroup(string name, Action<string, bool> complete);
    float CurrentSpeed { get; }
}

/// <summary>The registry's resource and download components.</summary>
public sealed class RegistryResourceGroupSource : IResourceGroupSource
{
    public bool Available => GameEntry.Base != null && GameEntry.Resource != null;

    public bool NoUpdates => (GameEntry.Base?.EditorResourceMode ?? false) || GameEntry.Resource?.ResourceMode == ResourceMode.Package;

    public bool IsUpdatingResourceGroup => GameEntry.Resource?.IsUpdatingResourceGroup ?? false;

    public (bool Ready, Dictionary<string, int> NotReady)? GetGroup(string name)
    {
        var group = GameEntry.Resource?.GetResourceGroup(name);
        return group == null ? null : (group.Ready, group.GetNotReadyResources());
    }

    public void UpdateResourceGroup(string name, Action<string, bool> complete) =>
        GameEntry.Resource!.UpdateResourceGroup(name, (group, result) => complete(group.Name, result));

    public float CurrentSpeed => GameEntry.Download?.CurrentSpeed ?? 0f;
}
