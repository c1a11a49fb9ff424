namespace GameHall.Framework.Download;

/// <summary>Where a download task stands.</summary>
public enum DownloadTaskStatus
{
    Todo = 0,
    Doing = 1,
    Done = 2,
    Error = 3,
}

/// <summary>One queued or running download: a target path, a URI and the settings it was added with.</summary>
public sealed class DownloadTask : IReference
{
    private static int s_Serial;

    public int SerialId { get; private set; }
    public int Priority { get; private set; }
    public DownloadTaskStatus Status { get; set; }
    public string DownloadPath { get; private set; } = "";
    public string DownloadUri { get; private set; } = "";
    public int FlushSize { get; private set; }
    /// <summary>Seconds the agent may wait without receiving anything.</summary>
    public float Timeout { get; private set; }
    public object? UserData { get; private set; }

    /// <summary>Serial ids run on for the process, so an id never names two tasks.</summary>
    public static DownloadTask Create(string downloadPath, string downloadUri, int priority, int flushSize, float timeout, object? userData)
    {
        var task = ReferencePool.Acquire<DownloadTask>();
        task.SerialId = Interlocked.Increment(ref s_Serial);
        task.Priority = priority;
        task.Status = DownloadTaskStatus.Todo;
        task.DownloadPath = downloadPath;
        task.DownloadUri = downloadUri;
        task.FlushSize = flushSize;
        task.Timeout = timeout;
        task.UserData = userData;
        return task;
    }

    public void Clear()
    {
        SerialId = 0;
        Priority = 0;
        Status = DownloadTaskStatus.Todo;
        DownloadPath = "";
        DownloadUri = "";
        FlushSize = 0;
        Timeout = 0;
        UserData = null;
    }
}
