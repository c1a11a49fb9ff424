using GameHall.Framework;
using GameHall.Framework.DataTable;

namespace Game.Data;

/// <summary>
/// Base of the table-backed modules: asks for its tables during the pre-load pass, tracks which have
/// arrived, and builds its indexes in the load pass.
/// </summary>
public abstract class DataBase : Data
{

    private readonly Dictionary<string, bool> loadedFlag = new();
    private IDataEventSubscriber? eventSubscriber;
    private IDataHost? m_Host;

    // The six load handlers, made once so that unsubscribing finds the subscribed instances.
    private readonly (DataLoadEventId Id, EventHandler<DataLoadEventArgs> Handler)[] m_LoadHandlers;

    protected DataBase()
    {
        m_LoadHandlers =
        [
            (DataLoadEventId.LoadConfigSuccess, Loaded("Load config '{0}' OK.")),
            (DataLoadEventId.LoadConfigFailure, Failed("Can not load config '{0}' from '{1}' with error message '{2}'.")),
            (DataLoadEventId.LoadDataTableSuccess, Loaded(null)),
            (DataLoadEventId.LoadDataTableFailure, Failed("Can not load data table '{0}' from '{1}' with error message '{2}'.")),
            (DataLoadEventId.LoadDictionarySuccess, Loaded("Load dictionary '{0}' OK.")),
            (DataLoadEventId.LoadDictionaryFailure, Failed("Can not load dictionary '{0}' from '{1}' with error message '{2}'.")),
        ];
    }

    /// <summary>The host that modules use when none is given to them; the shell sets it at start-up.</summary>
    public static IDataHost? DefaultHost { get; set; }

    /// <summary>This module's host: the one given to it, else <see cref="DefaultHost"/>.</summary>
    public IDataHost Host
    {
        get => m_Host ?? DefaultHost ?? throw new InvalidOperationException("Data module '" + Name + "' has no host.");
        set => m_Host = value;
    }

    /// <summary>True when every asset this module asked for has loaded (so also when it asked for none).</summary>
    public bool IsPreloadReady
    {
        get
        {
            foreach (bool loaded in loadedFlag.Values)
            {
                if (!loaded) return false;
            }
            return true;
        }
    }

    public sealed override void Init() => OnInit();

    public sealed override void Preload()
    {
        foreach (var (id, handler) in m_LoadHandlers) Subscribe(id, handler);
        OnPreload();
    }

    public sealed override void Load()
    {
        foreach (var (id, handler) in m_LoadHandlers) UnSubscribe(id, handler);
        OnLoad();
    }

    /// <summary>
    /// Drops the subscriptions, forgets which assets were loaded (so the module can be pre-loaded
    /// again), then runs the module's own unload pass.
    /// </summary>
    public sealed override void Unload()
    {
        if (eventSubscriber != null)
        {
            eventSubscriber.UnSubscribeAll();
            eventSubscriber.Release();
            eventSubscriber = null;
        }
        loadedFlag.Clear();
        OnUnload();
    }

    public sealed override void Shutdown() => OnShutdown();

    protected virtual void OnInit()
    {
    }

    protected virtual void OnPreload()
    {
    }

    protected virtual void OnLoad()
    {
    }

    protected virtual void OnUnload()
    {
    }

    protected virtual void OnShutdown()
    {
    }

    public void Subscribe(DataLoadEventId id, EventHandler<DataLoadEventArgs> handler)
    {
        eventSubscriber ??= Host.CreateEventSubscriber(this);
        eventSubscriber.Subscribe(id, handler);
    }

    public void UnSubscribe(DataLoadEventId id, EventHandler<DataLoadEventArgs> handler)
    {
        eventSubscriber?.UnSubscribe(id, handler);
    }

    /// <summary>Asks for the binary table of that name, with this module as user data.</summary>
    public void LoadDataTable(string dataTableName)
    {
        string dataTableAssetName = AssetUtility.GetDataTableAsset(dataTableName, true);
        loadedFlag[dataTableAssetName] = false;
        Host.DataTable.LoadDataTable(dataTableName, dataTableAssetName, this);
    }

    public void LoadConfig(string configName)
    {
        string configAssetName = AssetUtility.GetConfigAsset(configName, false);
        loadedFlag[configAssetName] = false;
        Host.ReadConfig(configAssetName, Constant.AssetPriority.ConfigAsset, this);
    }

    public void LoadDictionary(string dictionaryName)
    {
        string dictionaryAssetName = AssetUtility.GetDictionaryAsset(dictionaryName, false);
        loadedFlag[dictionaryAssetName] = false;
        Host.ReadDictionary(dictionaryAssetName, Constant.AssetPriority.DictionaryAsset, this);
    }

    /// <summary>The unnamed table of a row type, or null.</summary>
    protected IDataTable<T>? GetDataTable<T>() where T : class, IDataRow, new() => Host.DataTable.GetDataTable<T>();

    protected void DestroyDataTable<T>() where T : class, IDataRow, new() => Host.DataTable.DestroyDataTable<T>();

    /// <summary>Another module of the data component.</summary>
    protected T GetModule<T>() where T : class, IData =>
        Host.GetData<T>() ?? throw new DataException(string.Format("Data Type '{0}' is not exist.", typeof(T).FullName));

    // Handlers react only to loads that this module asked for; a failure leaves the flag false.
    private EventHandler<DataLoadEventArgs> Loaded(string? infoFormat) => (_, e) =>
    {
        if (!ReferenceEquals(e.UserData, this)) return;
        loadedFlag[e.AssetName] = true;
        if (infoFormat != null) Log.Info(infoFormat, e.AssetName);
    };

    private EventHandler<DataLoadEventArgs> Failed(string errorFormat) => (_, e) =>
    {
        if (!ReferenceEquals(e.UserData, this)) return;
        Log.Error(errorFormat, e.AssetName, e.AssetName, e.ErrorMessage);
    };
}
