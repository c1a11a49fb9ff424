using GameHall.Framework.DataTable;

namespace Game.Data;

/// <summary>
/// What the data modules reach of the rest of the client: the framework's data table, configuration,
/// localization and event components, and the data component itself. The shell implements it over
/// the component registry; tests implement it over in-memory assets.
/// </summary>
public interface IDataHost
{
    IDataTableComponent DataTable { get; }

    /// <summary>The modules of the data component (what other modules join against).</summary>
    T? GetData<T>() where T : class, IData;

    /// <summary>Asks the configuration component to read the asset; its outcome arrives as a load event.</summary>
    void ReadConfig(string configAssetName, int priority, object? userData);

    /// <summary>Asks the localization component to read the asset; its outcome arrives as a load event.</summary>
    void ReadDictionary(string dictionaryAssetName, int priority, object? userData);

    /// <summary>A subscriber on the framework's event pool that <paramref name="owner"/> subscribes through.</summary>
    IDataEventSubscriber CreateEventSubscriber(object owner);
}

/// <summary>The six load events that data modules wait for.</summary>
public enum DataLoadEventId
{
    LoadConfigSuccess,
    LoadConfigFailure,
    LoadDataTableSuccess,
    LoadDataTableFailure,
    LoadDictionarySuccess,
    LoadDictionaryFailure,
}

/// <summary>A load event: which asset, why it failed (failures only) and the user data of the request.</summary>
public sealed class DataLoadEventArgs : EventArgs
{
    public DataLoadEventArgs(string assetName, string? errorMessage, object? userData)
    {
        AssetName = assetName;
        ErrorMessage = errorMessage;
        UserData = userData;
    }

    public string AssetName { get; }

    public string? ErrorMessage { get; }

    public object? UserData { get; }
}

/// <summary>A module's subscriptions on the event pool, released together.</summary>
public interface IDataEventSubscriber
{
    void Subscribe(DataLoadEventId id, EventHandler<DataLoadEventArgs> handler);

    void UnSubscribe(DataLoadEventId id, EventHandler<DataLoadEventArgs> handler);

    void UnSubscribeAll();

    /// <summary>Gives the subscriber back to the event pool; it is not used afterwards.</summary>
    void Release();
}
