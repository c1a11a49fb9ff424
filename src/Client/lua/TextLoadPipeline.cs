using GameHall.Framework;

namespace Game;

/// <summary>
/// The load pipeline of one kind of text item of resource groups (scripts, script data tables): requests to the
/// resource manager, per-group loading, loaded and failed lists, the store the items go to. An item is requested
/// once per process while it is stored; a group is finished when nothing it asked for is still on its way, and a
/// failed item is off the loading list and on the group's failed list, so a caller waiting for the group learns
/// of the failure instead of waiting for ever. Requesting a failed item again tries it again.
/// </summary>
internal sealed class TextLoadPipeline<T>
{
    private readonly Func<Dictionary<string, T>> m_Store;
    private readonly Dictionary<string, List<string>> m_Loading;
    private readonly Dictionary<string, List<string>> m_Loaded;
    private readonly Dictionary<string, List<string>> m_Failed = new(StringComparer.Ordinal);
    private readonly Func<object?, Request?> m_Unpack;
    private readonly Func<string, object, T?> m_Convert;
    private readonly Action<string, string> m_LogFailure;
    private readonly LoadAssetCallbacks m_Callbacks;

    /// <param name="store">The current store (the script map is replaced when the Lua component starts).</param>
    /// <param name="unpack">The key, asset and group of a load record (the user data of the asset request), or null for another object.</param>
    /// <param name="convert">The item of a loaded asset, or null when the asset is of another kind.</param>
    /// <param name="logFailure">Logs the fixed failure line of the kind, given the asset name and the item's key.</param>
    public TextLoadPipeline(Func<Dictionary<string, T>> store, Dictionary<string, List<string>> loading, Dictionary<string, List<string>> loaded,
        Func<object?, Request?> unpack, Func<string, object, T?> convert, Action<string, string> logFailure)
    {
        m_Unpack = unpack;
        m_Store = store;
        m_Loading = loading;
        m_Loaded = loaded;
        m_Convert = convert;
        m_LogFailure = logFailure;
        m_Callbacks = new LoadAssetCallbacks(OnSuccess, OnFailure);
    }

    /// <summary>What a load record says: the item's key, its asset and the group that asked.</summary>
    public sealed record Request(string Key, string AssetName, string Group);

    public bool IsStored(string key) => m_Store().ContainsKey(key);

    /// <summary>Requests every asset of a group. A group that lists items gets its loading list even when other
    /// groups loaded all of them already, so that it reports finished instead of never.</summary>
    public void RequestGroup(string group, IReadOnlyCollection<object> records)
    {
        if (records.Count > 0) ListOf(m_Loading, group);
        foreach (var record in records) RequestOne(record);
    }

    /// <summary>Requests one item (its load record is the request's user data) unless it is stored already, by any group.</summary>
    public void RequestOne(object record)
    {
        var r = m_Unpack(record) ?? throw new ArgumentException("not a load record of this pipeline", nameof(record));
        if (m_Store().ContainsKey(r.Key)) return;
        AddOnce(ListOf(m_Loading, r.Group), r.Key);
        if (m_Failed.TryGetValue(r.Group, out var failed)) failed.Remove(r.Key);
        var resource = GameEntry.Resource;
        if (resource == null)
        {
            Log.Error("Resource component is invalid.");
            Failed(r, r.AssetName, LoadResourceStatus.NotReady, "Resource component is invalid.");
            return;
        }
        // Names come from scripts too: an empty one fails like a missing asset instead of throwing into the caller.
        if (string.IsNullOrEmpty(r.AssetName))
        {
            Failed(r, string.Empty, LoadResourceStatus.NotExist, "Asset name is invalid.");
            return;
        }
        resource.LoadAsset(r.AssetName, null, 0, m_Callbacks, record);
    }

    /// <summary>Whether nothing the group asked for is still on its way; false with an error for a group never requested.</summary>
    public bool IsFinished(string group)
    {
        if (group != null && m_Loading.TryGetValue(group, out var list)) return list.Count == 0;
        Log.Error("group_name not exist group_name:{0}", group);
        return false;
    }

    /// <summary>The keys of the group's items whose last load failed (empty when none did).</summary>
    public IReadOnlyList<string> Failures(string group) =>
        group != null && m_Failed.TryGetValue(group, out var list) ? list.ToArray() : Array.Empty<string>();

    public void Clear()
    {
        m_Loading.Clear();
        m_Loaded.Clear();
        m_Failed.Clear();
    }

    private void OnSuccess(string assetName, object asset, float duration, object? userData)
    {
        if (m_Unpack(userData) is not { } r) return;
        T? item = m_Convert(assetName, asset);
        if (item == null)
        {
            OnFailure(assetName, LoadResourceStatus.TypeError, $"Asset is a {asset.GetType().Name}, not a text asset.", userData);
            return;
        }
        if (m_Loading.TryGetValue(r.Group, out var loading)) loading.Remove(r.Key);
        m_Store()[r.Key] = item;
        AddOnce(ListOf(m_Loaded, r.Group), r.Key);
    }

    private void OnFailure(string assetName, LoadResourceStatus status, string errorMessage, object? userData)
    {
        if (m_Unpack(userData) is { } r) Failed(r, assetName, status, errorMessage);
    }

    private void Failed(Request r, string assetName, LoadResourceStatus status, string errorMessage)
    {
        if (m_Loading.TryGetValue(r.Group, out var loading)) loading.Remove(r.Key);
        AddOnce(ListOf(m_Failed, r.Group), r.Key);
        m_LogFailure(assetName, r.Key);
        // The failure line is the kind's fixed text; what the resource manager said goes on a line of its own.
        Log.Warning("Load asset '{0}' failure ({1}): {2}", assetName, status, errorMessage);
    }

    private static List<string> ListOf(Dictionary<string, List<string>> lists, string group)
    {
        if (!lists.TryGetValue(group, out var list)) lists.Add(group, list = new List<string>());
        return list;
    }

    private static void AddOnce(List<string> list, string name)
    {
        if (!list.Contains(name)) list.Add(name);
    }
}
