/*
 * Connects the data modules to the client's components and event pool. A module asks for a table,
 * config or dictionary with itself as user data, and the outcome comes back as an event that its
 * subscriber translates and passes to the module's handler. Config and dictionary requests report
 * a missing component through that same route, whereas a missing table component throws. Each
 * subscriber remembers the wrappers it put in the pool, since those are what must be taken out
 * again.
 */
using Game.Data;
using GameHall.Framework;
using GameHall.Framework.DataTable;

namespace Game;

/// <summary>
/// The data modules' view of the client, over the component registry: tables, configuration and dictionary
/// reads, the other modules, and the framework's six load events as <see cref="DataLoadEventArgs"/>.
/// </summary>
public sealed class GameDataHost : IDataHost
{
    public IDataTableComponent DataTable =>
        GameEntry.DataTable ?? throw new DataException("Data table component is invalid.");

    /// <summary>
    /// Gives null rather than throwing when the data component is missing; DataBase.GetModule turns
    /// that null into a DataException.
    /// </summary>
    public T? GetData<T>() where T : class, IData => GameEntry.Data?.GetData<T>();

    public void ReadConfig(string configAssetName, int priority, object? userData)
    {
        // With no config component, a failure event is fired so that the asking module hears of it
        // as of any failed load. The user data must go along, because DataBase ignores events
        // whose user data is not the module itself.
        if (GameEntry.Config != null) GameEntry.Config.ReadData(configAssetName, priority, userData);
        else Pool.Fire(this, LoadConfigFailureEventArgs.Create(configAssetName, "Config component is invalid.", userData));
    }

    public void ReadDictionary(string dictionaryAssetName, int priority, object? userData)
    {
        if (GameEntry.Localization != null) GameEntry.Localization.ReadData(dictionaryAssetName, priority, userData);
        else Pool.Fire(this, LoadDictionaryFailureEventArgs.Create(dictionaryAssetName, "Localization component is invalid.", userData));
    }

    public IDataEventSubscriber CreateEventSubscriber(object owner) => new EventSubscriber(owner);

    /// <summary>
    /// Looked up on each use, not cached, so subscribing and firing go to the event manager
    /// registered at that moment.
    /// </summary>
    private static EventPool<GameEventArgs> Pool => FrameworkModules.Get<EventManager>().Pool;

    /// <summary>The framework event id behind each data load event.</summary>
    public static int FrameworkEventId(DataLoadEventId id) => id switch
    {
        DataLoadEventId.LoadConfigSuccess => LoadConfigSuccessEventArgs.EventId,
        DataLoadEventId.LoadConfigFailure => LoadConfigFailureEventArgs.EventId,
        DataLoadEventId.LoadDataTableSuccess => LoadDataTableSuccessEventArgs.EventId,
        DataLoadEventId.LoadDataTableFailure => LoadDataTableFailureEventArgs.EventId,
        DataLoadEventId.LoadDictionarySuccess => LoadDictionarySuccessEventArgs.EventId,
        DataLoadEventId.LoadDictionaryFailure => LoadDictionaryFailureEventArgs.EventId,
        _ => throw new ArgumentOutOfRangeException(nameof(id), id, "Unknown data load event."),
    };

    /// <summary>
    /// A null error message marks success. Matching on the two base types covers config, table and
    /// dictionary events alike; anything else throws. The user data reference is carried over
    /// unchanged, which DataBase's identity test relies on.
    /// </summary>
    private static DataLoadEventArgs Translate(GameEventArgs e) => e switch
    {
        AssetReadSuccessEventArgs ok => new DataLoadEventArgs(ok.AssetName, null, ok.UserData),
        AssetReadFailureEventArgs failed => new DataLoadEventArgs(failed.AssetName, failed.ErrorMessage, failed.UserData),
        _ => throw new ArgumentException($"Event {e.GetType().Name} is not a load event.", nameof(e)),
    };

    /// <summary>One module's subscriptions; the event record is copied into the module's own record before it is recycled.</summary>
    private sealed class EventSubscriber : IDataEventSubscriber
    {
        /// <summary>
        /// Holds the wrapper beside the handler because the pool knows only the wrapper, while
        /// callers unsubscribe with the handler.
        /// </summary>
        private readonly List<(DataLoadEventId Id, EventHandler<DataLoadEventArgs> Handler, EventHandler<GameEventArgs> Wrapper)> m_Subscriptions = new();

        public EventSubscriber(object owner) => Owner = owner;

        public object Owner { get; }

        public void Subscribe(DataLoadEventId id, EventHandler<DataLoadEventArgs> handler)
        {
            ArgumentNullException.ThrowIfNull(handler);
            EventHandler<GameEventArgs> wrapper = (sender, e) => handler(sender, Translate(e));
            // Recorded only after the pool has accepted it, so a throw here leaves no entry for a
            // subscription that does not exist.
            Pool.Subscribe(FrameworkEventId(id), wrapper);
            m_Subscriptions.Add((id, handler, wrapper));
        }

        public void UnSubscribe(DataLoadEventId id, EventHandler<DataLoadEventArgs> handler)
        {
            // Finds the first match by event and handler. A handler subscribed twice therefore
            // needs two calls, and an unknown one is ignored.
            int at = m_Subscriptions.FindIndex(s => s.Id == id && s.Handler == handler);
            if (at < 0) return;
            Pool.Unsubscribe(FrameworkEventId(id), m_Subscriptions[at].Wrapper);
            m_Subscriptions.RemoveAt(at);
        }

        public void UnSubscribeAll()
        {
            foreach (var s in m_Subscriptions) Pool.Unsubscribe(FrameworkEventId(s.Id), s.Wrapper);
            // Emptying the list makes a second call do nothing, as happens when DataBase.Unload
            // calls this and then Release.
            m_Subscriptions.Clear();
        }

        public void Release() => UnSubscribeAll();
    }
}
