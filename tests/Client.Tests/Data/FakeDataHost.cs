/*
 * Stands in for the game's data host and table component, so data modules can be tested against
 * byte arrays held in a dictionary. A test adds modules and assets and then calls Boot, which
 * preloads and pumps once. Reads finish inside the call, but their success or failure events go to
 * a pending list that Pump hands to the live subscribers. TestTables builds the binary assets with
 * the same schema, text reader and writer as the content builder.
 */
using Game;
using Game.Data;
using GameHall.ContentBuilder.Tables;
using GameHall.Framework.DataTable;

namespace GameHall.Tests.Data;

/// <summary>
/// A data host over in-memory assets. Reads complete at once, but their load events wait in a queue
/// until <see cref="Pump"/>, as the event pool delivers them in its next update.
/// </summary>
public sealed class FakeDataHost : IDataHost, IDataTableComponent
{
    public readonly DataTableManager Tables = new();
    public readonly DataManager Manager = new();
    public readonly Dictionary<string, byte[]> Assets = new();
    /// <summary>
    /// Requests are recorded before the asset is looked up, so failed reads appear here too, in
    /// call order.
    /// </summary>
    public readonly List<(string Asset, int Priority, object? UserData)> Reads = new();
    private readonly List<(DataLoadEventId Id, DataLoadEventArgs Args)> m_Pending = new();
    private readonly List<Subscriber> m_Subscribers = new();

    public IDataTableComponent DataTable => this;

    /// <summary>
    /// Falls only when a subscriber is released; one that has merely dropped its handlers still
    /// counts, which lets a test notice a module that did not release.
    /// </summary>
    public int LiveSubscribers => m_Subscribers.Count;

    /// <summary>Registers a module that uses this host.</summary>
    public T Add<T>(T module, int priority = 0) where T : DataBase
    {
        // The host is set before the manager receives the module, so it is already there for
        // anything AddData may run on it.
        module.Host = this;
        Manager.AddData(module, priority);
        return module;
    }

    /// <summary>Puts the binary form of a table, written from its text, at the address modules load it from.</summary>
    public void AddTable(string name, params string[] lines) =>
        Assets[AssetUtility.GetDataTableAsset(name, true)] = TestTables.Binary(name, string.Join("\n", lines));

    /// <summary>
    /// Pumps once only. A handler that starts another read during that pump leaves its event
    /// pending, and the test has to call Pump again to see it.
    /// </summary>
    public void Boot()
    {
        Manager.PreLoadAllData();
        Pump();
    }

    /// <summary>Delivers the load events raised so far, in the order raised; returns how many.</summary>
    public int Pump()
    {
        // The batch is copied and the list cleared before delivery, so events raised by handlers
        // wait for the next call. If two are pending and the first handler raises a third, this
        // call returns 2 and the next returns 1.
        var events = m_Pending.ToArray();
        m_Pending.Clear();
        foreach (var (id, args) in events)
        {
            // The copy lets a handler create or release subscribers while events go out. A
            // subscriber added during one event misses that event but receives the following ones
            // of the same batch.
            foreach (var subscriber in m_Subscribers.ToArray()) subscriber.Deliver(id, this, args);
        }
        return events.Length;
    }

    /// <summary>Raises a load event as the framework's components would.</summary>
    public void Raise(DataLoadEventId id, string asset, object? userData, string? error = null) =>
        m_Pending.Add((id, new DataLoadEventArgs(asset, error, userData)));

    public T? GetData<T>() where T : class, IData => Manager.GetData<T>();

    /// <summary>
    /// The content is not parsed: the presence of the asset name in Assets alone decides between
    /// success and failure.
    /// </summary>
    public void ReadConfig(string configAssetName, int priority, object? userData) =>
        ReadAsset(configAssetName, priority, userData, DataLoadEventId.LoadConfigSuccess, DataLoadEventId.LoadConfigFailure);

    public void ReadDictionary(string dictionaryAssetName, int priority, object? userData) =>
        ReadAsset(dictionaryAssetName, priority, userData, DataLoadEventId.LoadDictionarySuccess, DataLoadEventId.LoadDictionaryFailure);

    public IDataEventSubscriber CreateEventSubscriber(object owner)
    {
        var subscriber = new Subscriber(this);
        m_Subscribers.Add(subscriber);
        return subscriber;
    }

    public DataTableBase CreateDataTable(Type dataRowType, string? name) => Tables.CreateDataTable(dataRowType, name);

    public IDataTable<T>? GetDataTable<T>(string? name = null) where T : class, IDataRow, new() => Tables.GetDataTable<T>(name);

    public bool HasDataTable<T>(string? name = null) where T : class, IDataRow, new() => Tables.HasDataTable<T>(name);

    public bool DestroyDataTable<T>(string? name = null) where T : class, IDataRow, new() => Tables.DestroyDataTable<T>(name);

    /// <summary>
    /// Fills the table before returning, so its rows are there while the event still waits for
    /// Pump. A missing asset and bytes the table refuses both end in the failure event and differ
    /// only in the error text.
    /// </summary>
    public void ReadData(DataTableBase dataTable, string dataTableAssetName, int priority, object? userData)
    {
        Reads.Add((dataTableAssetName, priority, userData));
        if (!Assets.TryGetValue(dataTableAssetName, out var bytes))
        {
            Raise(DataLoadEventId.LoadDataTableFailure, dataTableAssetName, userData, "Asset not found.");
        }
        else if (!dataTable.ReadData(dataTableAssetName, bytes, userData))
        {
            Raise(DataLoadEventId.LoadDataTableFailure, dataTableAssetName, userData, "Can not read data table.");
        }
        else
        {
            Raise(DataLoadEventId.LoadDataTableSuccess, dataTableAssetName, userData);
        }
    }

    private void ReadAsset(string asset, int priority, object? userData, DataLoadEventId success, DataLoadEventId failure)
    {
        Reads.Add((asset, priority, userData));
        if (Assets.ContainsKey(asset)) Raise(success, asset, userData);
        else Raise(failure, asset, userData, "Asset not found.");
    }

    private sealed class Subscriber : IDataEventSubscriber
    {
        private readonly FakeDataHost m_Host;
        /// <summary>
        /// Nothing filters duplicates: a handler subscribed twice for one id is called twice.
        /// </summary>
        private readonly List<(DataLoadEventId Id, EventHandler<DataLoadEventArgs> Handler)> m_Handlers = new();

        public Subscriber(FakeDataHost host) => m_Host = host;

        public void Subscribe(DataLoadEventId id, EventHandler<DataLoadEventArgs> handler) => m_Handlers.Add((id, handler));

        /// <summary>
        /// Removes the first equal pair of id and handler, and does nothing when there is none.
        /// </summary>
        public void UnSubscribe(DataLoadEventId id, EventHandler<DataLoadEventArgs> handler) => m_Handlers.Remove((id, handler));

        public void UnSubscribeAll() => m_Handlers.Clear();

        /// <summary>
        /// Takes the subscriber off the host's list but leaves its handlers; a pump already
        /// delivering an event to its copied list can still reach them for that event.
        /// </summary>
        public void Release() => m_Host.m_Subscribers.Remove(this);

        public void Deliver(DataLoadEventId id, object sender, DataLoadEventArgs args)
        {
            // Works on a copy so that a handler may unsubscribe itself or others. One removed
            // during this delivery is still called for the current event.
            foreach (var (handlerId, handler) in m_Handlers.ToArray())
            {
                if (handlerId == id) handler(sender, args);
            }
        }
    }
}

/// <summary>Table text for tests, and its binary form written by the content builder.</summary>
public static class TestTables
{
    /// <summary>A data line: empty column 0, the id, an empty remark, then the fields.</summary>
    public static string Line(int id, params object[] fields) =>
        "\t" + id + "\t\t" + string.Join("\t", fields.Select(f => f is bool b ? (b ? "true" : "false") : Convert.ToString(f, System.Globalization.CultureInfo.InvariantCulture)));

    public static byte[] Binary(string tableName, string text)
    {
        // Only the part before the first underscore picks the schema, so several tables with
        // different suffixes can share one row layout.
        var schema = TableSchemas.Find(tableName.Split('_')[0]) ?? throw new ArgumentException("no schema " + tableName);
        var errors = new List<ContentError>();
        var rows = TextTable.Read(System.Text.Encoding.UTF8.GetBytes(text), tableName, schema, errors);
        // Bad test text throws here with all the collected errors, before it could turn up later
        // as a puzzling load failure.
        if (errors.Count > 0) throw new ArgumentException(string.Join("; ", errors));
        return BinaryTableWriter.Write(schema, rows);
    }
}
