namespace Game;

/// <summary>One group inside a download batch.</summary>
public sealed class DownloadResourceGroupInfo
{
    /// <summary>The group's name; "" until the batch is built.</summary>
    public string downloadId = "";

    /// <summary>The group is finished (ready, or unknown to the resource manager); once true it stays true.</summary>
    public bool IsDown;

    /// <summary>The group's resources that were not ready when the batch was added, with their lengths.</summary>
    public Dictionary<string, int> dicNeedDownloadLength = new(StringComparer.Ordinal);
}

/// <summary>A batch of groups downloaded together with one callback, and the progress of each of its resources.</summary>
public sealed class DownloadResourceGroupBatch
{
    public DownloadLevel downloadLevel = DownloadLevel.Low;
    /// <summary>Groups by name, in the order of first appearance in the request.</summary>
    public readonly List<KeyValuePair<string, DownloadResourceGroupInfo>> dicGroupsState = new();
    public ResourceGroupsBatchCallback? downloadFinishedCallback;
    public long serial_id;
    public long need_total_length;
    public readonly Dictionary<string, int> need_rs_length = new(StringComparer.Ordinal);
    public readonly Dictionary<string, float> need_rs_progress = new(StringComparer.Ordinal);
    public readonly Dictionary<string, bool> need_rs_isdown = new(StringComparer.Ordinal);

    public DownloadResourceGroupInfo? Group(string name)
    {
        foreach (var pair in dicGroupsState)
        {
            if (pair.Key == name) return pair.Value;
        }
        return null;
    }

    public bool AllDown()
    {
        foreach (var pair in dicGroupsState)
        {
            if (!pair.Value.IsDown) return false;
        }
        return true;
    }

    public List<string> GroupNames() => dicGroupsState.Select(p => p.Key).ToList();
}
