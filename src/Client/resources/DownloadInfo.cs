namespace Game;

/// <summary>
/// Progress of a download batch: what the scheduler answers for a serial id, what the launch form shows, and what
/// scripts read and write under these field names.
/// </summary>
public sealed class DownloadInfo
{
    /// <summary>True while the serial id names a batch that is still waiting or downloading.</summary>
    public bool isDownloadExist = true;
    public string Tips = "";
    /// <summary>Estimated bytes done over the batch's resources.</summary>
    public long currentLength;
    /// <summary>Bytes to download over the batch's resources.</summary>
    public long TotalDownLoadlength;
    public int downLoadedCount;
    public int downLoadTotalCount;
    /// <summary>The download manager's current speed, bytes per second.</summary>
    public float downloadSpeed;

    public DownloadInfo() { }

    public DownloadInfo(string tips, long currentLength, long totalDownLoadlength, int downLoadedCount, int downLoadTotalCount, float downloadSpeed)
    {
        isDownloadExist = true;
        Tips = tips ?? "";
        this.currentLength = currentLength;
        TotalDownLoadlength = totalDownLoadlength;
        this.downLoadedCount = downLoadedCount;
        this.downLoadTotalCount = downLoadTotalCount;
        this.downloadSpeed = downloadSpeed;
    }
}
