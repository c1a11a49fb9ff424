namespace GameHall.Framework.Download;

/// <summary>
/// Arguments of the download events. The download manager raises them on the main thread and releases
/// them right after; the download component passes copies to the event pool. Subscribers copy what they keep.
/// </summary>
public abstract class DownloadEventArgs : GameEventArgs
{
    public int SerialId { get; protected set; }

    public string DownloadPath { get; protected set; } = "";

    public string DownloadUri { get; protected set; } = "";

    public object? UserData { get; protected set; }

    protected void Fill(int serialId, string downloadPath, string downloadUri, object? userData)
    {
        SerialId = serialId;
        DownloadPath = downloadPath;
        DownloadUri = downloadUri;
        UserData = userData;
    }

    public override void Clear()
    {
        SerialId = 0;
        DownloadPath = "";
        DownloadUri = "";
        UserData = null;
    }
}

/// <summary>The three events that carry the task's downloaded length.</summary>
public abstract class DownloadLengthEventArgs : DownloadEventArgs
{
    public long CurrentLength { get; private set; }

    protected void Fill(int serialId, string downloadPath, string downloadUri, long currentLength, object? userData)
    {
        Fill(serialId, downloadPath, downloadUri, userData);
        CurrentLength = currentLength;
    }

    public override void Clear()
    {
        base.Clear();
        CurrentLength = 0;
    }
}

/// <summary>A task was handed to an agent and its request started (<see cref="DownloadLengthEventArgs.CurrentLength"/>: bytes already in place, 0 as whole files are fetched).</summary>
public sealed class DownloadStartEventArgs : DownloadLengthEventArgs
{
    public static readonly int EventId = typeof(DownloadStartEventArgs).GetHashCode();

    public override int Id => EventId;

    public static DownloadStartEventArgs Create(int serialId, string downloadPath, string downloadUri, long currentLength, object? userData)
    {
        var e = ReferencePool.Acquire<DownloadStartEventArgs>();
        e.Fill(serialId, downloadPath, downloadUri, currentLength, userData);
        return e;
    }
}

/// <summary>A task's downloaded length grew (at most once per frame and task).</summary>
public sealed class DownloadUpdateEventArgs : DownloadLengthEventArgs
{
    public static readonly int EventId = typeof(DownloadUpdateEventArgs).GetHashCode();

    public override int Id => EventId;

    public static DownloadUpdateEventArgs Create(int serialId, string downloadPath, string downloadUri, long currentLength, object? userData)
    {
        var e = ReferencePool.Acquire<DownloadUpdateEventArgs>();
        e.Fill(serialId, downloadPath, downloadUri, currentLength, userData);
        return e;
    }
}

/// <summary>A task's file is complete and in place at <see cref="DownloadEventArgs.DownloadPath"/>.</summary>
public sealed class DownloadSuccessEventArgs : DownloadLengthEventArgs
{
    public static readonly int EventId = typeof(DownloadSuccessEventArgs).GetHashCode();

    public override int Id => EventId;

    public static DownloadSuccessEventArgs Create(int serialId, string downloadPath, string downloadUri, long currentLength, object? userData)
    {
        var e = ReferencePool.Acquire<DownloadSuccessEventArgs>();
        e.Fill(serialId, downloadPath, downloadUri, currentLength, userData);
        return e;
    }
}

/// <summary>A task failed; nothing was moved onto <see cref="DownloadEventArgs.DownloadPath"/>.</summary>
public sealed class DownloadFailureEventArgs : DownloadEventArgs
{
    public static readonly int EventId = typeof(DownloadFailureEventArgs).GetHashCode();

    public override int Id => EventId;

    public string ErrorMessage { get; private set; } = "";

    public static DownloadFailureEventArgs Create(int serialId, string downloadPath, string downloadUri, string errorMessage, object? userData)
    {
        var e = ReferencePool.Acquire<DownloadFailureEventArgs>();
        e.Fill(serialId, downloadPath, downloadUri, userData);
        e.ErrorMessage = errorMessage;
        return e;
    }

    public override void Clear()
    {
        base.Clear();
        ErrorMessage = "";
    }
}
