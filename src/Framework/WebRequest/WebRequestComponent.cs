/*
 * Connects the scene to the web-request manager. On waking it hands over the time-out, subscribes
 * to the manager's three events and builds the helpers, whose number and type must therefore be
 * set beforehand. Requests and counts go straight to the manager, which holds the queue; each
 * event it raises is rebuilt and fired into the event pool with this component as sender. On
 * destruction only the subscriptions are undone.
 */
using GameHall.Engine;

namespace GameHall.Framework.WebRequest;

/// <summary>
/// The web-request component: gives the manager its agents when it wakes (one child object per agent with a
/// helper of <see cref="WebRequestAgentHelperTypeName"/>, by default <see cref="HttpWebRequestAgentHelper"/>)
/// and passes the manager's events to the event pool as copies.
/// </summary>
public sealed class WebRequestComponent : FrameworkComponent
{
    /// <summary>
    /// The manager whose events are subscribed, or null; OnDestroy unsubscribes from this one
    /// without looking the module up again.
    /// </summary>
    private WebRequestManager? m_Subscribed;
    /// <summary>
    /// Read only in OnAwake, so a later change adds or removes no agents.
    /// </summary>
    private int m_AgentHelperCount = 1;
    private float m_Timeout = 30f;

    public static WebRequestManager Manager => FrameworkModules.Get<WebRequestManager>();

    private static EventPool<GameEventArgs> Events => FrameworkModules.Get<EventManager>().Pool;

    public string? WebRequestAgentHelperTypeName { get; set; } = typeof(HttpWebRequestAgentHelper).FullName;

    public int WebRequestAgentHelperCount
    {
        get => m_AgentHelperCount;
        set
        {
            // Both ends are allowed: 1 and 16 pass, 0 and 17 throw.
            if (value is < 1 or > 16) throw new ArgumentOutOfRangeException(nameof(value), "1 to 16 web request agents");
            m_AgentHelperCount = value;
        }
    }

    public float Timeout
    {
        get => m_Timeout;
        set
        {
            // The manager checks the value and throws unless it is positive; going first, it keeps
            // a refused value out of m_Timeout.
            Manager.Timeout = value;
            m_Timeout = value;
        }
    }

    public int TotalAgentCount => Manager.TotalAgentCount;
    public int FreeAgentCount => Manager.FreeAgentCount;
    public int WorkingAgentCount => Manager.WorkingAgentCount;
    public int WaitingTaskCount => Manager.WaitingTaskCount;

    public int AddWebRequest(string webRequestUri, object? userData = null) => Manager.AddWebRequest(webRequestUri, userData);

    public int AddWebRequest(string webRequestUri, byte[] postData, object? userData = null) => Manager.AddWebRequest(webRequestUri, postData, userData);

    /// <summary>
    /// Null post data makes this a GET; a higher priority starts earlier.
    /// </summary>
    public int AddWebRequest(string webRequestUri, byte[]? postData, int priority, object? userData) =>
        Manager.AddWebRequest(webRequestUri, postData, priority, userData);

    public bool RemoveWebRequest(int serialId) => Manager.RemoveWebRequest(serialId);

    public int RemoveAllWebRequests() => Manager.RemoveAllWebRequests();

    protected override void OnAwake()
    {
        var manager = Manager;
        manager.Timeout = m_Timeout;
        // Subscribing twice to the same manager would fire every event twice into the pool.
        if (!ReferenceEquals(manager, m_Subscribed))
        {
            m_Subscribed = manager;
            manager.WebRequestStart += OnStart;
            manager.WebRequestSuccess += OnSuccess;
            manager.WebRequestFailure += OnFailure;
        }
        var type = TypeResolver.Find(WebRequestAgentHelperTypeName);
        // The type must be a concrete behaviour, to be added to a scene object, and a helper, to
        // be handed to the manager. If it fails the test no agent is added here, and a manager
        // without agents throws on AddWebRequest.
        if (type == null || !typeof(Behaviour).IsAssignableFrom(type) || !typeof(IWebRequestAgentHelper).IsAssignableFrom(type) || type.IsAbstract)
        {
            Log.Error("Can not create web request agent helper '{0}': it must be a behaviour implementing IWebRequestAgentHelper.", WebRequestAgentHelperTypeName);
            return;
        }
        for (int i = 0; i < m_AgentHelperCount; i++)
        {
            var holder = new SceneObject($"Web Request Agent Helper - {i}", SceneObject.Transform);
            manager.AddWebRequestAgentHelper((IWebRequestAgentHelper)holder.AddComponent(type));
        }
    }

    protected override void OnDestroy()
    {
        var manager = m_Subscribed;
        m_Subscribed = null;
        if (manager == null) return;
        manager.WebRequestStart -= OnStart;
        manager.WebRequestSuccess -= OnSuccess;
        manager.WebRequestFailure -= OnFailure;
    }

    /// <summary>
    /// The manager releases e as soon as its handlers return, so the pool gets an instance of its
    /// own instead of e.
    /// </summary>
    private void OnStart(object? sender, WebRequestStartEventArgs e) =>
        Events.Fire(this, WebRequestStartEventArgs.Create(e.SerialId, e.WebRequestUri, e.UserData));

    private void OnSuccess(object? sender, WebRequestSuccessEventArgs e) =>
        Events.Fire(this, WebRequestSuccessEventArgs.Create(e.SerialId, e.WebRequestUri, e.GetWebResponseBytes(), e.UserData));

    /// <summary>
    /// While this handler is subscribed, the manager raises failures as events and does not log
    /// them as warnings.
    /// </summary>
    private void OnFailure(object? sender, WebRequestFailureEventArgs e) =>
        Events.Fire(this, WebRequestFailureEventArgs.Create(e.SerialId, e.WebRequestUri, e.ErrorMessage, e.UserData));
}
