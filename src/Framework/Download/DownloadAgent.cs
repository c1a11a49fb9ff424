namespace GameHall.Framework.Download;

/// <summary>
/// Runs one download task at a time through its helper: the body goes into "{path}.download", which is
/// moved onto the target path only after the helper reported completion and the saved byte count agrees
/// with it. A failed or timed-out task leaves the target untouched.
/// </summary>
public sealed class DownloadAgent : IDisposable
{
    public const string TemporaryExtension = ".download";
    private const int WriteBufferSize = 64 * 1024;

    private readonly IDownloadAgentHelper m_Helper;
    // The helper hands over 4 KiB pieces; they are gathered here so the file sees one write per buffer. Kept for the agent's life.
    private readonly byte[] m_WriteBuffer = new byte[WriteBufferSize];
    private int m_Buffered;
    private DownloadTask? m_Task;
    private LocalFileStream? m_FileStream;
    private int m_WaitFlushSize;
    private long m_ReportedLength = -1;
    private bool m_Disposed;

    public DownloadAgent(IDownloadAgentHelper helper)
    {
        m_Helper = helper ?? throw new ArgumentNullException(nameof(helper));
    }

    public IDownloadAgentHelper Helper => m_Helper;

    public DownloadTask? Task => m_Task;

    /// <summary>Real seconds since the last byte arrived (or the task started).</summary>
    public float WaitTime { get; private set; }

    /// <summary>Bytes of the target that existed when the task started; whole files are fetched, so 0.</summary>
    public long StartLength { get; private set; }

    /// <summary>Bytes the helper reported in this task.</summary>
    public long DownloadedLength { get; private set; }

    public long CurrentLength => StartLength + DownloadedLength;

    /// <summary>Bytes written to the temporary file in this task.</summary>
    public long SavedLength { get; private set; }

    internal Action<DownloadAgent, long>? Started;
    internal Action<DownloadAgent, long>? Updated;
    internal Action<DownloadAgent, int>? Received;
    internal Action<DownloadAgent, long>? Succeeded;
    internal Action<DownloadAgent, string>? Failed;

    /// <summary>Subscribes the helper's events; called once, before any task.</summary>
    public void Initialize()
    {
        m_Helper.DownloadAgentHelperUpdateBytes += OnUpdateBytes;
        m_Helper.DownloadAgentHelperUpdateLength += OnUpdateLength;
        m_Helper.DownloadAgentHelperComplete += OnComplete;
        m_Helper.DownloadAgentHelperError += OnError;
    }

    public void Update(float elapseSeconds, float realElapseSeconds)
    {
        var task = m_Task;
        if (task == null || task.Status != DownloadTaskStatus.Doing) return;
        WaitTime += realElapseSeconds;
        // Waiting exactly the time-out is still in time; only longer fails.
        if (WaitTime > task.Timeout)
        {
            Fail(deleteDownloading: false, "Timeout");
            return;
        }
        // Progress once per frame rather than per 4 KiB piece: the listeners draw bars, not bytes.
        if (DownloadedLength != m_ReportedLength)
        {
            m_ReportedLength = DownloadedLength;
            Updated?.Invoke(this, CurrentLength);
        }
    }

    /// <summary>Starts <paramref name="task"/>; false (with the failure reported) when its temporary file could not be made.</summary>
    public bool Start(DownloadTask task)
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        if (m_Task != null) throw new InvalidOperationException("The download agent is busy.");
        m_Task = task;
        task.Status = DownloadTaskStatus.Doing;
        WaitTime = 0f;
        StartLength = 0;
        DownloadedLength = 0;
        SavedLength = 0;
        m_WaitFlushSize = 0;
        m_Buffered = 0;
        m_ReportedLength = 0;
        string temporaryPath = task.DownloadPath + TemporaryExtension;
        try
        {
            LocalFiles.DeleteFile(temporaryPath);
            string? directory = LocalFiles.GetDirectoryName(task.DownloadPath);
            if (!string.IsNullOrEmpty(directory) && !LocalFiles.IsDirectoryExist(directory)) LocalFiles.MkDirectory(directory);
            // Unbuffered: the agent's own buffer gathers the pieces.
            m_FileStream = new LocalFileStream(temporaryPath, FileMode.Create, FileAccess.Write, FileShare.ReadWrite, 1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Fail(deleteDownloading: true, $"Can not create the temporary file '{temporaryPath}': {e.Message}");
            return false;
        }
        Started?.Invoke(this, StartLength);
        if (m_Task == task && task.Status == DownloadTaskStatus.Doing) m_Helper.Download(task.DownloadUri, task.UserData);
        return true;
    }

    /// <summary>Drops the current task (after it ended or was removed); the temporary file of an unfinished one stays for the next attempt to replace.</summary>
    public void Reset()
    {
        // A task that ended has reset its helper already.
        if (m_Task is { Status: DownloadTaskStatus.Doing }) m_Helper.Reset();
        CloseFile();
        m_Task = null;
        WaitTime = 0f;
        StartLength = 0;
        DownloadedLength = 0;
        SavedLength = 0;
        m_WaitFlushSize = 0;
        m_ReportedLength = -1;
    }

    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        CloseFile();
        m_Helper.DownloadAgentHelperUpdateBytes -= OnUpdateBytes;
        m_Helper.DownloadAgentHelperUpdateLength -= OnUpdateLength;
        m_Helper.DownloadAgentHelperComplete -= OnComplete;
        m_Helper.DownloadAgentHelperError -= OnError;
    }

    private bool IsRunning => m_Task is { Status: DownloadTaskStatus.Doing } && m_FileStream != null;

    private void OnUpdateBytes(object? sender, DownloadAgentHelperUpdateBytesEventArgs e)
    {
        if (!IsRunning) return;
        WaitTime = 0f;
        try
        {
            var piece = e.Span;
            while (piece.Length > 0)
            {
                int take = Math.Min(piece.Length, m_WriteBuffer.Length - m_Buffered);
                piece[..take].CopyTo(m_WriteBuffer.AsSpan(m_Buffered));
                m_Buffered += take;
                piece = piece[take..];
                if (m_Buffered == m_WriteBuffer.Length) WriteBuffered();
            }
            SavedLength += e.Length;
            m_WaitFlushSize += e.Length;
            if (m_WaitFlushSize >= m_Task!.FlushSize)
            {
                WriteBuffered();
                m_FileStream!.Flush();
                m_WaitFlushSize = 0;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Fail(deleteDownloading: true, "Can not write the downloaded bytes: " + ex.Message);
        }
    }

    private void OnUpdateLength(object? sender, DownloadAgentHelperUpdateLengthEventArgs e)
    {
        if (!IsRunning) return;
        WaitTime = 0f;
        DownloadedLength += e.DeltaLength;
        Received?.Invoke(this, e.DeltaLength);
    }

    private void OnComplete(object? sender, DownloadAgentHelperCompleteEventArgs e)
    {
        var task = m_Task;
        if (!IsRunning || task == null) return;
        DownloadedLength = e.Length;
        if (SavedLength != CurrentLength)
        {
            Fail(deleteDownloading: true, "Internal download error.");
            return;
        }
        m_Helper.Reset();
        string temporaryPath = task.DownloadPath + TemporaryExtension;
        try
        {
            // The rename is atomic, so a killed process never leaves a short file under the target name. No fsync:
            // after a power cut the resource check finds a placed file whose length or checksum is off and fetches it again.
            WriteBuffered();
            m_FileStream!.Flush();
            CloseFile();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // The last buffered bytes did not reach the disk (a full disk, most often): a write failure, not a move.
            CloseFile();
            Fail(deleteDownloading: true, "Can not write the downloaded bytes: " + ex.Message);
            return;
        }
        try
        {
            LocalFiles.MoveFile(temporaryPath, task.DownloadPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Fail(deleteDownloading: true, $"Can not move the downloaded file into '{task.DownloadPath}': {ex.Message}");
            return;
        }
        task.Status = DownloadTaskStatus.Done;
        Succeeded?.Invoke(this, CurrentLength);
    }

    private void OnError(object? sender, DownloadAgentHelperErrorEventArgs e)
    {
        if (!IsRunning) return;
        Fail(e.DeleteDownloading, e.ErrorMessage);
    }

    private void Fail(bool deleteDownloading, string message)
    {
        var task = m_Task;
        if (task == null) return;
        m_Helper.Reset();
        CloseFile();
        if (deleteDownloading)
        {
            try { LocalFiles.DeleteFile(task.DownloadPath + TemporaryExtension); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Can not delete the temporary file of '{0}': {1}", task.DownloadPath, ex.Message);
            }
        }
        task.Status = DownloadTaskStatus.Error;
        Failed?.Invoke(this, message);
    }

    private void WriteBuffered()
    {
        if (m_Buffered == 0) return;
        m_FileStream!.Write(m_WriteBuffer, 0, m_Buffered);
        m_Buffered = 0;
    }

    private void CloseFile()
    {
        m_Buffered = 0;
        var stream = m_FileStream;
        m_FileStream = null;
        if (stream == null) return;
        try { stream.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Closing a temporary download file failed: {0}", e.Message);
        }
    }
}
