/*
 * Queues web requests and spreads them over a fixed set of agents. AddWebRequest only places a
 * task in the waiting list; Update first advances the running agents' clocks, then gives waiting
 * tasks to free agents. An agent ends its task when its helper reports or its time runs out,
 * returns itself to the free list and raises the result. Every agent is in either the free or the
 * working list, and helpers must be added before the first request.
 */
namespace GameHall.Framework.WebRequest;

/// <summary>
/// The web-request manager: a queue of requests (higher priority first, then in the order added) run by a
/// pool of agents, each with one helper. Start, success and failure are raised on the main thread with the
/// caller's user data; a request that hears nothing for longer than its time-out fails with "Timeout".
/// </summary>
public sealed class WebRequestManager : FrameworkModule
{
    /// <summary>
    /// Shared by all managers and raised before use, so the first id is 1.
    /// </summary>
    private static int s_Serial;

    private readonly List<Agent> m_FreeAgents = new();
    private readonly List<Agent> m_WorkingAgents = new();
    private readonly List<WebRequestTask> m_WaitingTasks = new();
    /// <summary>
    /// Copy of the working list for Update to walk, because an agent that times out leaves
    /// m_WorkingAgents during the loop.
    /// </summary>
    private readonly List<Agent> m_Snapshot = new();
    private float m_Timeout = 30f;

    public override int Priority => ModulePriority.WebRequest;

    public bool Paused { get; set; }

    public int TotalAgentCount => m_FreeAgents.Count + m_WorkingAgents.Count;
    public int FreeAgentCount => m_FreeAgents.Count;
    public int WorkingAgentCount => m_WorkingAgents.Count;
    public int WaitingTaskCount => m_WaitingTasks.Count;

    /// <summary>Seconds a request may run without finishing; taken by each request when it is added.</summary>
    public float Timeout
    {
        get => m_Timeout;
        set
        {
            // Written as a negation so that NaN is refused along with zero and negative values.
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "the time-out must be positive");
            m_Timeout = value;
        }
    }

    public event EventHandler<WebRequestStartEventArgs>? WebRequestStart;
    public event EventHandler<WebRequestSuccessEventArgs>? WebRequestSuccess;
    public event EventHandler<WebRequestFailureEventArgs>? WebRequestFailure;

    public void AddWebRequestAgentHelper(IWebRequestAgentHelper helper)
    {
        ArgumentNullException.ThrowIfNull(helper);
        var agent = new Agent(this, helper);
        m_FreeAgents.Add(agent);
    }

    public int AddWebRequest(string webRequestUri, object? userData) => AddWebRequest(webRequestUri, null, 0, userData);

    public int AddWebRequest(string webRequestUri, byte[]? postData, object? userData) => AddWebRequest(webRequestUri, postData, 0, userData);

    /// <summary>Queues a GET (no post data) or a POST; returns its serial id.</summary>
    public int AddWebRequest(string webRequestUri, byte[]? postData, int priority, object? userData)
    {
        if (string.IsNullOrEmpty(webRequestUri)) throw new ArgumentException("Web request uri is invalid.", nameof(webRequestUri));
        if (TotalAgentCount == 0) throw new InvalidOperationException("You must add web request agent first.");
        // The task takes the time-out in force now; changing Timeout later does not affect
        // requests already queued.
        var task = new WebRequestTask(Interlocked.Increment(ref s_Serial), webRequestUri, postData, priority, m_Timeout, userData);
        // Inserts before the first task of lower priority, which keeps equals in the order added.
        // With 5, 3, 0 waiting, a new 3 finds the 0 at index 2 and goes there, giving 5, 3, 3, 0;
        // a new 0 finds nothing lower and goes last.
        int at = m_WaitingTasks.FindIndex(t => t.Priority < priority);
        if (at < 0) m_WaitingTasks.Add(task);
        else m_WaitingTasks.Insert(at, task);
        return task.SerialId;
    }

    /// <summary>
    /// Cancels a waiting or running request without raising success or failure; returns false if
    /// the id is unknown or already finished.
    /// </summary>
    public bool RemoveWebRequest(int serialId)
    {
        int waiting = m_WaitingTasks.FindIndex(t => t.SerialId == serialId);
        if (waiting >= 0)
        {
            m_WaitingTasks.RemoveAt(waiting);
            return true;
        }
        var agent = m_WorkingAgents.Find(a => a.Task?.SerialId == serialId);
        if (agent == null) return false;
        Free(agent);
        return true;
    }

    public int RemoveAllWebRequests()
    {
        int count = m_WaitingTasks.Count + m_WorkingAgents.Count;
        // Free takes the agent out of the working list, so each pass shortens the list until it is
        // empty.
        m_WaitingTasks.Clear();
        while (m_WorkingAgents.Count > 0) Free(m_WorkingAgents[^1]);
        return count;
    }

    public override void Update(float elapseSeconds, float realElapseSeconds)
    {
        // Running agents go first, so one that times out here can take a waiting task in the same
        // frame.
        m_Snapshot.AddRange(m_WorkingAgents);
        try
        {
            // If a listener frees an agent that comes later in the snapshot, its Task is null and
            // its Update does nothing.
            foreach (var agent in m_Snapshot) agent.Update(realElapseSeconds);
        }
        finally { m_Snapshot.Clear(); }

        // Pausing holds back new starts only; running requests continue and can still time out.
        // The conditions are checked again on each pass because a start listener may add or remove
        // requests.
        while (!Paused && m_FreeAgents.Count > 0 && m_WaitingTasks.Count > 0)
        {
            var agent = m_FreeAgents[^1];
            m_FreeAgents.RemoveAt(m_FreeAgents.Count - 1);
            var task = m_WaitingTasks[0];
            m_WaitingTasks.RemoveAt(0);
            // Listed as working before Start, so that a start listener who removes this request
            // finds the agent and frees it.
            m_WorkingAgents.Add(agent);
            agent.Start(task);
        }
    }

    public override void Shutdown()
    {
        // Moves every working agent to the free list first, so the loop below reaches them all.
        RemoveAllWebRequests();
        foreach (var agent in m_FreeAgents) agent.Dispose();
        m_FreeAgents.Clear();
    }

    private void Free(Agent agent)
    {
        agent.Reset();
        // Only an agent found in the working list is added to the free list, so freeing it twice
        // cannot list it twice.
        if (m_WorkingAgents.Remove(agent)) m_FreeAgents.Add(agent);
    }

    private void Raise<T>(EventHandler<T>? handlers, T e) where T : GameEventArgs
    {
        // The arguments go back to the pool even if a handler throws or there is no handler.
        try { handlers?.Invoke(this, e); }
        finally { ReferencePool.Release(e); }
    }

    private sealed record WebRequestTask(int SerialId, string Uri, byte[]? PostData, int Priority, float Timeout, object? UserData);

    /// <summary>Runs one request at a time through its helper.</summary>
    private sealed class Agent : IDisposable
    {
        private readonly WebRequestManager m_Owner;
        private readonly IWebRequestAgentHelper m_Helper;
        /// <summary>
        /// Seconds the current task has run, summed from the real elapsed time of each update.
        /// </summary>
        private float m_WaitTime;

        public Agent(WebRequestManager owner, IWebRequestAgentHelper helper)
        {
            m_Owner = owner;
            m_Helper = helper;
            helper.WebRequestAgentHelperComplete += OnComplete;
            helper.WebRequestAgentHelperError += OnError;
        }

        /// <summary>
        /// Null while the agent is idle; the callbacks and Update use this to ignore an agent
        /// without work.
        /// </summary>
        public WebRequestTask? Task { get; private set; }

        public void Start(WebRequestTask task)
        {
            Task = task;
            m_WaitTime = 0f;
            if (m_Owner.WebRequestStart != null) m_Owner.Raise(m_Owner.WebRequestStart, WebRequestStartEventArgs.Create(task.SerialId, task.Uri, task.UserData));
            // A start listener may have removed the request, which sets Task to null; sending it
            // anyway would occupy a helper whose agent is listed as free. The record comparison is
            // by value, and the unique serial id tells tasks apart.
            if (Task != task) return;
            // Only null selects a GET; an empty array is still sent as a POST.
            if (task.PostData == null) m_Helper.Request(task.Uri, task.UserData);
            else m_Helper.Request(task.Uri, task.PostData, task.UserData);
        }

        public void Update(float realElapseSeconds)
        {
            var task = Task;
            if (task == null) return;
            m_WaitTime += realElapseSeconds;
            // Fails once it has waited longer than its time-out, not when it has waited exactly that long.
            if (m_WaitTime > task.Timeout) End(task, null, "Timeout");
        }

        public void Reset()
        {
            // Ends the helper's request, finished or not; an idle agent has none to end.
            if (Task != null) m_Helper.Reset();
            Task = null;
            m_WaitTime = 0f;
        }

        public void Dispose()
        {
            m_Helper.WebRequestAgentHelperComplete -= OnComplete;
            m_Helper.WebRequestAgentHelperError -= OnError;
        }

        private void OnComplete(object? sender, WebRequestAgentHelperCompleteEventArgs e)
        {
            if (Task is { } task) End(task, e.GetWebResponseBytes(), null);
        }

        private void OnError(object? sender, WebRequestAgentHelperErrorEventArgs e)
        {
            if (Task is { } task) End(task, null, e.ErrorMessage);
        }

        /// <summary>The agent is free before the event, so a listener may queue the next request at once.</summary>
        private void End(WebRequestTask task, byte[]? answer, string? error)
        {
            // Freeing sets Task to null and resets the helper, which is why the task and the
            // answer come in as parameters.
            m_Owner.Free(this);
            // An answer of zero bytes is not null and counts as success.
            if (answer != null)
            {
                m_Owner.Raise(m_Owner.WebRequestSuccess, WebRequestSuccessEventArgs.Create(task.SerialId, task.Uri, answer, task.UserData));
            }
            else if (m_Owner.WebRequestFailure != null)
            {
                m_Owner.Raise(m_Owner.WebRequestFailure, WebRequestFailureEventArgs.Create(task.SerialId, task.Uri, error ?? "", task.UserData));
            }
            else
            {
                // Without a failure listener the error would vanish, so it is logged instead.
                Log.Warning("Web request '{0}' failed: {1}", task.Uri, error);
            }
        }
    }
}
