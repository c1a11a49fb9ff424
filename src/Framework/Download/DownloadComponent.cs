/*
 * Connects the download manager to the scene and to the event pool. Waking applies the stored
 * timeout and flush size to the manager, subscribes to its events, then builds the helpers and
 * hands each one over. The helper type name and count are read only at that moment, so they must
 * be set earlier. Download calls and status properties go straight to the manager, and destruction
 * undoes the subscriptions before disposing the helpers.
 */
using GameHall.Engine;

namespace GameHall.Framework.Download;

/// <summary>
/// The download component: gives the download manager its agents when it wakes (one child object per agent,
/// carrying a helper of <see cref="DownloadAgentHelperTypeName"/>) and passes the manager's four events to
/// the event pool as copies (<see cref="DownloadStartEventArgs"/>, <see cref="DownloadUpdateEventArgs"/>,
/// <see cref="DownloadSuccessEventArgs"/>, <see cref="DownloadFailureEventArgs"/>), heard in its next update.
/// Code that must react within the frame (the resource updater) subscribes to the manager itself.
/// </summary>
public sealed class DownloadComponent : FrameworkComponent
{
    private readonly List<IDownloadAgentHelper> m_Helpers = new();
    /// <summary>
    /// The manager whose events are currently attached, or null. Destruction detaches from this
    /// instance instead of looking the module up again.
    /// </summary>
    private DownloadManager? m_Subscribed;
    private int m_AgentHelperCount = 3;
    private float m_Timeout = 30f;
    private int m_FlushSize = 1024 * 1024;

    /// <summary>
    /// Looked up on each access and not cached, so calls go to whichever manager the framework
    /// returns at that time.
    /// </summary>
    public static DownloadManager Manager => FrameworkModules.Get<DownloadManager>();

    private static EventPool<GameEventArgs> Events => FrameworkModules.Get<EventManager>().Pool;

    /// <summary>Full name of the helper type: a behaviour implementing <see cref="IDownloadAgentHelper"/>.</summary>
    public string? DownloadAgentHelperTypeName { get; set; }

    /// <summary>Agents made when the component wakes (1..16).</summary>
    public int DownloadAgentHelperCount
    {
        get => m_AgentHelperCount;
        set
        {
            // 1 and 16 are accepted, while 0 and 17 throw and leave the old count. A change after
            // waking does not add or remove agents.
            if (value is < 1 or > 16) throw new ArgumentOutOfRangeException(nameof(value), "1 to 16 download agents");
            m_AgentHelperCount = value;
        }
    }

    /// <summary>
    /// Held only by the manager, with no copy here, so waking does not set it, unlike the timeout
    /// and flush size.
    /// </summary>
    public bool Paused
    {
        get => Manager.Paused;
        set => Manager.Paused = value;
    }

    public int TotalAgentCount => Manager.TotalAgentCount;
    public int FreeAgentCount => Manager.FreeAgentCount;
    public int WorkingAgentCount => Manager.WorkingAgentCount;
    public int WaitingTaskCount => Manager.WaitingTaskCount;
    public float CurrentSpeed => Manager.CurrentSpeed;

    public float Timeout
    {
        get => m_Timeout;
        set
        {
            // The manager is set first: if its setter throws, the field keeps the previous value
            // and the two still agree.
            Manager.Timeout = value;
            m_Timeout = value;
        }
    }

    public int FlushSize
    {
        get => m_FlushSize;
        set
        {
            // Same order as the timeout, so a value that makes the manager throw is not remembered
            // here.
            Manager.FlushSize = value;
            m_FlushSize = value;
        }
    }

    public int AddDownload(string downloadPath, string downloadUri, object? userData) => Manager.AddDownload(downloadPath, downloadUri, userData);

    public int AddDownload(string downloadPath, string downloadUri, int priority, object? userData) =>
        Manager.AddDownload(downloadPath, downloadUri, priority, userData);

    public bool RemoveDownload(int serialId) => Manager.RemoveDownload(serialId);

    public int RemoveAllDownloads() => Manager.RemoveAllDownloads();

    protected override void OnAwake()
    {
        var manager = Manager;
        // Applies the defaults too, 30 for the timeout and 1,048,576 for the flush size, when
        // nobody has used the setters.
        manager.Timeout = m_Timeout;
        manager.FlushSize = m_FlushSize;
        // Done before the helper type is checked, so manager events are still forwarded when that
        // check fails and this component adds no agents.
        Subscribe(manager);
        var type = TypeResolver.Find(DownloadAgentHelperTypeName);
        // The abstract test also rejects interfaces, which cannot be added as a component.
        if (type == null || !typeof(Behaviour).IsAssignableFrom(type) || !typeof(IDownloadAgentHelper).IsAssignableFrom(type) || type.IsAbstract)
        {
            Log.Error("Can not create download agent helper '{0}': it must be a behaviour implementing IDownloadAgentHelper.", DownloadAgentHelperTypeName);
            return;
        }
        for (int i = 0; i < m_AgentHelperCount; i++)
        {
            var holder = new SceneObject($"Download Agent Helper - {i}", SceneObject.Transform);
            var helper = (IDownloadAgentHelper)holder.AddComponent(type);
            // Recorded before the manager receives it, so destruction still disposes the helper if
            // the hand-over throws.
            m_Helpers.Add(helper);
            manager.AddDownloadAgentHelper(helper);
        }
    }

    protected override void OnDestroy()
    {
        var manager = m_Subscribed;
        m_Subscribed = null;
        if (manager != null)
        {
            manager.DownloadStart -= OnStart;
            manager.DownloadUpdate -= OnUpdate;
            manager.DownloadSuccess -= OnSuccess;
            manager.DownloadFailure -= OnFailure;
        }
        // Runs after the events are detached, so nothing the manager raises during disposal is
        // forwarded. Helpers that are not disposable are skipped.
        foreach (var helper in m_Helpers) (helper as IDisposable)?.Dispose();
        m_Helpers.Clear();
    }

    private void Subscribe(DownloadManager manager)
    {
        // Attaching twice to the same manager would put every event into the pool twice.
        if (ReferenceEquals(manager, m_Subscribed)) return;
        m_Subscribed = manager;
        manager.DownloadStart += OnStart;
        manager.DownloadUpdate += OnUpdate;
        manager.DownloadSuccess += OnSuccess;
        manager.DownloadFailure += OnFailure;
    }

    /// <summary>
    /// Listeners see this component as the sender, not the manager. The user data is handed on as
    /// the same reference.
    /// </summary>
    private void OnStart(object? sender, DownloadStartEventArgs e) =>
        Events.Fire(this, DownloadStartEventArgs.Create(e.SerialId, e.DownloadPath, e.DownloadUri, e.CurrentLength, e.UserData));

    private void OnUpdate(object? sender, DownloadUpdateEventArgs e) =>
        Events.Fire(this, DownloadUpdateEventArgs.Create(e.SerialId, e.DownloadPath, e.DownloadUri, e.CurrentLength, e.UserData));

    private void OnSuccess(object? sender, DownloadSuccessEventArgs e) =>
        Events.Fire(this, DownloadSuccessEventArgs.Create(e.SerialId, e.DownloadPath, e.DownloadUri, e.CurrentLength, e.UserData));

    /// <summary>
    /// Carries the error message where the other three events carry the current length.
    /// </summary>
    private void OnFailure(object? sender, DownloadFailureEventArgs e) =>
        Events.Fire(this, DownloadFailureEventArgs.Create(e.SerialId, e.DownloadPath, e.DownloadUri, e.ErrorMessage, e.UserData));
}
