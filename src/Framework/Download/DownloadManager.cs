namespace GameHall.Framework.Download;

/// <summary>
/// The download manager: a queue of tasks (higher priority first, then in the order added) and a pool of
/// agents, each with one helper that fetches bytes. Every event is raised on the main thread from
/// <see cref="Update"/> or from the helpers' own per-frame checks, with records released right after.
/// </summary>
public sealed class DownloadManager : FrameworkModule
{
    private readonly List<DownloadAgent> m_FreeAgents = new();
    private readonly List<DownloadAgent> m_WorkingAgents = new();
    private readonly List<DownloadTask> m_WaitingTasks = new();
    private readonly List<DownloadAgent> m_Snapshot = new();
    private readonly DownloadCounter m_Counter = new();
    private float m_Timeout = 30f;
    private int m_FlushSize = 1024 * 1024;

    public override int Priority => ModulePriority.Download;

    /// <summary>While paused no task is started; running ones go on.</summary>
    public bool Paused { get; set; }

    public int TotalAgentCount => m_FreeAgents.Count + m_WorkingAgents.Count;

    public int FreeAgentCount => m_FreeAgents.Count;

    public int WorkingAgentCount => m_WorkingAgents.Count;

    public int WaitingTaskCount => m_WaitingTasks.Count;

    /// <summary>Bytes buffered before the temporary file is flushed; taken by each task when it is added.</summary>
    public int FlushSize
    {
        get => m_FlushSize;
        set
        {
            if (value <= 0) throw new ArgumentOutOfRangeException(nameof(value), "the flush size must be positive");
            m_FlushSize = value;
        }
    }

    /// <summary>Seconds an agent may wait without receiving a byte before its task fails with "Timeout"; taken by each task when it is added.</summary>
    public float Timeout
    {
        get => m_Timeout;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "the time-out must be positive");
            m_Timeout = value;
        }
    }

    /// <summary>Bytes per second received over the last seconds.</summary>
    public float CurrentSpeed => m_Counter.CurrentSpeed;

    public event EventHandler<DownloadStartEventArgs>? DownloadStart;

    public event EventHandler<DownloadUpdateEventArgs>? DownloadUpdate;

    public event EventHandler<DownloadSuccessEventArgs>? DownloadSuccess;

    public event EventHandler<DownloadFailureEventArgs>? DownloadFailure;

    /// <summary>Adds an agent running through <paramref name="helper"/>; the agent subscribes the helper's events now.</summary>
    public void AddDownloadAgentHelper(IDownloadAgentHelper helper)
    {
        var agent = new DownloadAgent(helper);
        agent.Started = OnAgentStart;
        agent.Updated = OnAgentUpdate;
        agent.Received = OnAgentReceived;
        agent.Succeeded = OnAgentSuccess;
        agent.Failed = OnAgentFailure;
        agent.Initialize();
        m_FreeAgents.Add(agent);
    }

    public int AddDownload(string downloadPath, string downloadUri, object? userData) =>
        AddDownload(downloadPath, downloadUri, 0, userData);

    /// <summary>Queues a download of <paramref name="downloadUri"/> into <paramref name="downloadPath"/>; returns its serial id.</summary>
    public int AddDownload(string downloadPath, string downloadUri, int priority, object? userData)
    {
        if (string.IsNullOrEmpty(downloadPath)) throw new ArgumentException("Download path is invalid.", nameof(downloadPath));
        if (string.IsNullOrEmpty(downloadUri)) throw new ArgumentException("Download uri is invalid.", nameof(downloadUri));
        if (TotalAgentCount == 0) throw new InvalidOperationException("You must add download agent first.");
        var task = DownloadTask.Create(downloadPath, downloadUri, priority, m_FlushSize, m_Timeout, userData);
        int at = m_WaitingTasks.FindIndex(t => t.Priority < priority);
        if (at < 0) m_WaitingTasks.Add(task);
        else m_WaitingTasks.Insert(at, task);
        return task.SerialId;
    }

    /// <summary>Removes a waiting or running task (a running one is stopped; its target stays as it was).</summary>
    public bool RemoveDownload(int serialId)
    {
        for (int i = 0; i < m_WaitingTasks.Count; i++)
        {
            if (m_WaitingTasks[i].SerialId != serialId) continue;
            var task = m_WaitingTasks[i];
            m_WaitingTasks.RemoveAt(i);
            ReferencePool.Release(task);
            return true;
        }
        for (int i = 0; i < m_WorkingAgents.Count; i++)
        {
            var agent = m_WorkingAgents[i];
            if (agent.Task?.SerialId != serialId) continue;
            FreeAgent(agent);
            return true;
        }
        return false;
    }

    /// <summary>Removes every task; returns how many there were.</summary>
    public int RemoveAllDownloads()
    {
        int count = m_WaitingTasks.Count + m_WorkingAgents.Count;
        foreach (var task in m_WaitingTasks) ReferencePool.Release(task);
        m_WaitingTasks.Clear();
        while (m_WorkingAgents.Count > 0) FreeAgent(m_WorkingAgents[^1]);
        return count;
    }

    /// <summary>The task with this serial id, waiting or running; null when there is none.</summary>
    public DownloadTask? GetDownloadTask(int serialId)
    {
        foreach (var t in m_WaitingTasks) if (t.SerialId == serialId) return t;
        foreach (var a in m_WorkingAgents) if (a.Task?.SerialId == serialId) return a.Task;
        return null;
    }

    public override void Update(float elapseSeconds, float realElapseSeconds)
    {
        m_Snapshot.AddRange(m_WorkingAgents);
        try
        {
            foreach (var agent in m_Snapshot)
            {
                if (agent.Task != null) agent.Update(elapseSeconds, realElapseSeconds);
            }
        }
        finally { m_Snapshot.Clear(); }

        while (!Paused && m_FreeAgents.Count > 0 && m_WaitingTasks.Count > 0)
        {
            var agent = m_FreeAgents[^1];
            m_FreeAgents.RemoveAt(m_FreeAgents.Count - 1);
            var task = m_WaitingTasks[0];
            m_WaitingTasks.RemoveAt(0);
            m_WorkingAgents.Add(agent);
            agent.Start(task);
        }
        m_Counter.Update(realElapseSeconds);
    }

    public override void Shutdown()
    {
        RemoveAllDownloads();
        foreach (var agent in m_FreeAgents) agent.Dispose();
        m_FreeAgents.Clear();
        m_Counter.Reset();
    }

    private void FreeAgent(DownloadAgent agent)
    {
        var task = agent.Task;
        agent.Reset();
        if (m_WorkingAgents.Remove(agent)) m_FreeAgents.Add(agent);
        if (task != null) ReferencePool.Release(task);
    }

    private void OnAgentStart(DownloadAgent agent, long startLength)
    {
        var task = agent.Task!;
        var handlers = DownloadStart;
        if (handlers == null) return;
        var e = DownloadStartEventArgs.Create(task.SerialId, task.DownloadPath, task.DownloadUri, startLength, task.UserData);
        try { handlers(this, e); }
        finally { ReferencePool.Release(e); }
    }

    private void OnAgentUpdate(DownloadAgent agent, long currentLength)
    {
        var task = agent.Task!;
        var handlers = DownloadUpdate;
        if (handlers == null) return;
        var e = DownloadUpdateEventArgs.Create(task.SerialId, task.DownloadPath, task.DownloadUri, currentLength, task.UserData);
        try { handlers(this, e); }
        finally { ReferencePool.Release(e); }
    }

    private void OnAgentReceived(DownloadAgent agent, int deltaLength) => m_Counter.RecordDeltaLength(deltaLength);

    private void OnAgentSuccess(DownloadAgent agent, long length)
    {
        var task = agent.Task!;
        // The agent is free before anyone hears of it, so a listener may queue the next file at once.
        int serialId = task.SerialId;
        string path = task.DownloadPath, uri = task.DownloadUri;
        object? userData = task.UserData;
        FreeAgent(agent);
        var handlers = DownloadSuccess;
        if (handlers == null) return;
        var e = DownloadSuccessEventArgs.Create(serialId, path, uri, length, userData);
        try { handlers(this, e); }
        finally { ReferencePool.Release(e); }
    }

    private void OnAgentFailure(DownloadAgent agent, string errorMessage)
    {
        var task = agent.Task!;
        int serialId = task.SerialId;
        string path = task.DownloadPath, uri = task.DownloadUri;
        object? userData = task.UserData;
        FreeAgent(agent);
        var handlers = DownloadFailure;
        if (handlers == null)
        {
            Log.Warning("Download '{0}' into '{1}' failed: {2}", uri, path, errorMessage);
            return;
        }
        var e = DownloadFailureEventArgs.Create(serialId, path, uri, errorMessage, userData);
        try { handlers(this, e); }
        finally { ReferencePool.Release(e); }
    }
}
