namespace GameHall.Framework;

/// <summary>What comparing the local version list with the server's internal resource version found.</summary>
public enum CheckVersionListResult
{
    /// <summary>The local list is the announced version.</summary>
    Updated = 0,
    /// <summary>There is no usable local list, or it is another version.</summary>
    NeedUpdate = 1,
}

public delegate void UpdateVersionListSuccessCallback(string downloadPath, string downloadUri);

public delegate void UpdateVersionListFailureCallback(string downloadUri, string errorMessage);

/// <summary>The callbacks of a version list update, delivered on the main thread in a later frame.</summary>
public sealed class UpdateVersionListCallbacks
{
    public UpdateVersionListCallbacks(UpdateVersionListSuccessCallback success, UpdateVersionListFailureCallback? failure = null)
    {
        Success = success ?? throw new ArgumentNullException(nameof(success));
        Failure = failure;
    }

    public UpdateVersionListSuccessCallback Success { get; }
    public UpdateVersionListFailureCallback? Failure { get; }
}

/// <param name="movedCount">files found complete in the staging folder and put in place</param>
/// <param name="removedCount">files of the read-write tree that the list no longer names, deleted</param>
/// <param name="updateCount">resources to download</param>
/// <param name="updateTotalLength">their bytes as used</param>
/// <param name="updateTotalZipLength">their bytes as downloaded</param>
public delegate void CheckResourcesCompleteCallback(int movedCount, int removedCount, int updateCount, long updateTotalLength, long updateTotalZipLength);

public delegate void UpdateResourceGroupCallback(ResourceGroup resourceGroup, bool result);

/// <summary>A resource's download started (fired on the event pool by the resource component).</summary>
public sealed class ResourceUpdateStartEventArgs : GameEventArgs
{
    public static readonly int EventId = typeof(ResourceUpdateStartEventArgs).GetHashCode();
    public override int Id => EventId;
    public string Name { get; private set; } = "";
    public string DownloadPath { get; private set; } = "";
    public string DownloadUri { get; private set; } = "";
    public long CurrentLength { get; private set; }
    public int ZipLength { get; private set; }
    public int RetryCount { get; private set; }

    public static ResourceUpdateStartEventArgs Create(string name, string downloadPath, string downloadUri, long currentLength, int zipLength, int retryCount)
    {
        var e = ReferencePool.Acquire<ResourceUpdateStartEventArgs>();
        (e.Name, e.DownloadPath, e.DownloadUri, e.CurrentLength, e.ZipLength, e.RetryCount) = (name, downloadPath, downloadUri, currentLength, zipLength, retryCount);
        return e;
    }

    public override void Clear() => (Name, DownloadPath, DownloadUri, CurrentLength, ZipLength, RetryCount) = ("", "", "", 0, 0, 0);
}

/// <summary>More bytes of a resource arrived.</summary>
public sealed class ResourceUpdateChangedEventArgs : GameEventArgs
{
    public static readonly int EventId = typeof(ResourceUpdateChangedEventArgs).GetHashCode();
    public override int Id => EventId;
    public string Name { get; private set; } = "";
    public string DownloadPath { get; private set; } = "";
    public string DownloadUri { get; private set; } = "";
    public long CurrentLength { get; private set; }
    public int ZipLength { get; private set; }

    public static ResourceUpdateChangedEventArgs Create(string name, string downloadPath, string downloadUri, long currentLength, int zipLength)
    {
        var e = ReferencePool.Acquire<ResourceUpdateChangedEventArgs>();
        (e.Name, e.DownloadPath, e.DownloadUri, e.CurrentLength, e.ZipLength) = (name, downloadPath, downloadUri, currentLength, zipLength);
        return e;
    }

    public override void Clear() => (Name, DownloadPath, DownloadUri, CurrentLength, ZipLength) = ("", "", "", 0, 0);
}

/// <summary>A resource was downloaded and verified (length, CRC32 and SHA-256); it is placed with the rest of its group.</summary>
public sealed class ResourceUpdateSuccessEventArgs : GameEventArgs
{
    public static readonly int EventId = typeof(ResourceUpdateSuccessEventArgs).GetHashCode();
    public override int Id => EventId;
    public string Name { get; private set; } = "";
    public string DownloadPath { get; private set; } = "";
    public string DownloadUri { get; private set; } = "";
    public int Length { get; private set; }
    public int ZipLength { get; private set; }

    public static ResourceUpdateSuccessEventArgs Create(string name, string downloadPath, string downloadUri, int length, int zipLength)
    {
        var e = ReferencePool.Acquire<ResourceUpdateSuccessEventArgs>();
        (e.Name, e.DownloadPath, e.DownloadUri, e.Length, e.ZipLength) = (name, downloadPath, downloadUri, length, zipLength);
        return e;
    }

    public override void Clear() => (Name, DownloadPath, DownloadUri, Length, ZipLength) = ("", "", "", 0, 0);
}

/// <summary>A resource's download or check failed; it is tried again while <see cref="RetryCount"/> is below <see cref="TotalRetryCount"/>.</summary>
public sealed class ResourceUpdateFailureEventArgs : GameEventArgs
{
    public static readonly int EventId = typeof(ResourceUpdateFailureEventArgs).GetHashCode();
    public override int Id => EventId;
    public string Name { get; private set; } = "";
    public string DownloadUri { get; private set; } = "";
    public int RetryCount { get; private set; }
    public int TotalRetryCount { get; private set; }
    public string ErrorMessage { get; private set; } = "";

    public static ResourceUpdateFailureEventArgs Create(string name, string downloadUri, int retryCount, int totalRetryCount, string errorMessage)
    {
        var e = ReferencePool.Acquire<ResourceUpdateFailureEventArgs>();
        (e.Name, e.DownloadUri, e.RetryCount, e.TotalRetryCount, e.ErrorMessage) = (name, downloadUri, retryCount, totalRetryCount, errorMessage);
        return e;
    }

    public override void Clear() => (Name, DownloadUri, RetryCount, TotalRetryCount, ErrorMessage) = ("", "", 0, 0, "");
}
