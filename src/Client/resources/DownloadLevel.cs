namespace Game;

/// <summary>Priority of a download batch; a higher level is started first.</summary>
public enum DownloadLevel
{
    Low = 1,
    Middle = 2,
    High = 3,
}

/// <summary>Called once when every group of a batch is ready; the scheduler only ever passes true.</summary>
public delegate void ResourceGroupsBatchCallback(bool result, List<string> resourceGroupsName, long ser_id);
