namespace Game;

/// <summary>What the per-game layer needs of the resource-group download scheduler.</summary>
public interface IGameDownloadScheduler
{
    /// <summary>Whether the group is downloaded (always, when nothing is ever downloaded).</summary>
    bool GetResourceGroupIsReady(string name);

    /// <summary>Queues a batch; its serial id, or -1 after calling back at once when nothing needs downloading.</summary>
    long AddDownload(DownloadLevel downloadLevel, List<string>? downloadGroups, ResourceGroupsBatchCallback? downloadCallback);

    /// <summary>The batch's progress; <c>isDownloadExist</c> false for an id that names no batch.</summary>
    DownloadInfo GetDownloadInfo(long serial_id);
}

/// <summary>The run's resource-group scheduler (<see cref="GameEntry.DownloadResource"/>); without one nothing is ready and nothing is queued.</summary>
public sealed class RegistryGameDownloadScheduler : IGameDownloadScheduler
{
    public bool GetResourceGroupIsReady(string name) => GameEntry.DownloadResource?.GetResourceGroupIsReady(name) ?? false;

    public long AddDownload(DownloadLevel downloadLevel, List<string>? downloadGroups, ResourceGroupsBatchCallback? downloadCallback) =>
        GameEntry.DownloadResource?.AddDownload(downloadLevel, downloadGroups, downloadCallback) ?? 0;

    public DownloadInfo GetDownloadInfo(long serial_id) =>
        GameEntry.DownloadResource?.GetDownloadInfo(serial_id) ?? new DownloadInfo { isDownloadExist = false };
}
