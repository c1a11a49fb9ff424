using Game.Data;
using GameHall.Engine;
using GameHall.Framework;
using GameHall.Lua;

namespace Game;

// Loading scripts and script data tables of resource groups, from resources or (editor resource mode) from the content folder.
public sealed partial class LuaComponent
{
    private const string EditorCommonLuaDir = "Assets/GameResources/LuaTxts/Common";

    private static ResourceComponent? Resource => GameEntry.Resource;

    private static bool EditorResourceMode => GameEntry.Base?.EditorResourceMode ?? false;

    // ------------------------------------------------------------------ names

    /// <summary>The module name of a script: the asset path without its folder prefix, "/" as ".", the last extension dropped.</summary>
    public static string GetLuaName(string assetName, string prefix)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        string path = !string.IsNullOrEmpty(prefix) && assetName.StartsWith(prefix, StringComparison.Ordinal) ? assetName[prefix.Length..] : assetName;
        int dot = path.LastIndexOf('.');
        if (dot > path.LastIndexOf('/')) path = path[..dot];
        return path.Replace('/', '.');
    }

    /// <summary>The asset names of the group's script resource.</summary>
    public static string[] GetLuaAssetNames(string groupName) => GetGroupAssetNames(groupName, "LuaTxts", logResourceName: false);

    /// <summary>The asset names of the group's data-table resource.</summary>
    public static string[] GetDataTableAssetNames(string groupName) => GetGroupAssetNames(groupName, "DataTables", logResourceName: true);

    // A group carries its scripts in one resource and its data tables in another, told apart by name.
    private static string[] GetGroupAssetNames(string groupName, string resourceKind, bool logResourceName)
    {
        var resource = Resource;
        if (resource == null)
        {
            Log.Error("Resource component is invalid.");
            return Array.Empty<string>();
        }
        string resourceName = string.Empty;
        var group = resource.GetResourceGroup(groupName);
        if (group != null)
        {
            foreach (var name in group.GetResourceNames())
            {
                if (!name.Contains(resourceKind, StringComparison.Ordinal)) continue;
                resourceName = name;
                break;
            }
        }
        if (logResourceName) Log.Error("resource_name:{0}", resourceName);
        return resource.GetAssetNames(resourceName);
    }

    private GameTypeConfigData? GetGameTypeConfig(int game_type, int sub_type)
    {
        var config = (GameTypeConfigs ?? DataGameTypeConfigModule())?.GetGameTypeConfigData(game_type, sub_type);
        if (config == null) Log.Error("Can not GameTypeConfigData 'game_type:{0},sub_type:{1}' from data table.", game_type, sub_type);
        return config;
    }

    private string? GetGameGroup(int game_type, int sub_type) => GetGameTypeConfig(game_type, sub_type)?.GameTypeResource.ResourceGroup;

    private static DataGameTypeConfig? DataGameTypeConfigModule()
    {
        try { return GameEntry.Data?.GetData<DataGameTypeConfig>(); }
        catch (DataException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    // ------------------------------------------------------------------ scripts

    /// <summary>Requests every script of the base group "0", unless the base group has delivered a script already.</summary>
    public void LoadBaseLuaAssets()
    {
        if (m_LuaLoaded.ContainsKey(BaseGroupName)) return;
        if (EditorResourceMode)
        {
            LoadEditorLuaAssets(EditorCommonLuaDir, BaseGroupName);
            return;
        }
        RequestLuaAssets(GetLuaAssetNames(BaseGroupName), CommonLuaPrefix, BaseGroupName);
    }

    /// <summary>Requests every script of the game's group.</summary>
    public void LoadGameLuaAssets(int game_type, int sub_type)
    {
        var config = GetGameTypeConfig(game_type, sub_type);
        if (config == null) return;
        var row = config.GameTypeResource;
        string group = row.ResourceGroup;
        if (m_LuaLoaded.ContainsKey(group)) return;
        if (EditorResourceMode)
        {
            LoadEditorLuaAssets(GamesLuaPrefix + row.LuaBaseDir.Replace('.', '/'), group);
            return;
        }
        RequestLuaAssets(GetLuaAssetNames(group), GamesLuaPrefix, group);
    }

    private void RequestLuaAssets(string[] assetNames, string prefix, string group)
    {
        if (assetNames.Length > 0) OpenLoadingList(m_LuaLoading, group);
        foreach (var assetName in assetNames) _LoadLuaFile(new LuaLoadUserData(GetLuaName(assetName, prefix), assetName, group));
    }

    // A group that lists scripts gets its loading list even when other groups loaded all of them already,
    // so that it reports finished instead of never.
    private static void OpenLoadingList(Dictionary<string, List<string>> lists, string group) => GetList(lists, group);

    /// <summary>Requests one script, unless a script of that Lua name is loaded already (by any group).</summary>
    public void _LoadLuaFile(LuaLoadUserData userData)
    {
        ArgumentNullException.ThrowIfNull(userData);
        if (m_LuaTextAssets.ContainsKey(userData.lua_name)) return;
        AddOnce(GetList(m_LuaLoading, userData.group_name), userData.lua_name);
        RequestAsset(userData.asset_name, m_LuaCallbacks, userData);
    }

    private void OnLoadLuaAssetSuccess(string assetName, object asset, float duration, object? userData)
    {
        if (userData is not LuaLoadUserData data) return;
        var text = AsTextAsset(assetName, asset);
        if (text == null)
        {
            OnLoadLuaAssetFailure(assetName, LoadResourceStatus.TypeError, $"Asset is a {asset.GetType().Name}, not a text asset.", userData);
            return;
        }
        Delivered(m_LuaTextAssets, m_LuaLoading, m_LuaLoaded, data.group_name, data.lua_name, text);
    }

    private void OnLoadLuaAssetFailure(string assetName, LoadResourceStatus status, string errorMessage, object? userData)
    {
        string luaName = (userData as LuaLoadUserData)?.lua_name ?? string.Empty;
        // The name stays in the loading list: the group never reports finished.
        Log.Error("OnLoadLuaAssetFailure assetName:" + assetName + " errorMessage：" + string.Format("Load lua file failed. The file is {0}. ", luaName));
        LogLoadFailureReason(assetName, status, errorMessage);
    }

    /// <summary>Whether every script requested for the group has arrived; false with an error for a group never requested.</summary>
    public bool GetLuaLoadFinish(string groupName) => IsFinished(m_LuaLoading, groupName);

    public bool GetLuaLoadFinish(int game_type, int sub_type) => GetGameGroup(game_type, sub_type) is { } group && GetLuaLoadFinish(group);

    // ------------------------------------------------------------------ script data tables

    /// <summary>Asks the data-table loader script for the base table names and requests them in group "0".</summary>
    public void LoadBaseDataTables()
    {
        var results = CallLuaFunctionWithReturn(GetTableLoader(), "get_table_names");
        try
        {
            if (results == null || results.Length == 0 || results[0] is not LuaTable names)
            {
                Log.Error("DataTable.Load.table_loader.get_table_names error!");
                return;
            }
            var assetNames = names.ToList<string>();
            if (assetNames.Count > 0) OpenLoadingList(m_DtLoading, BaseGroupName);
            foreach (var assetName in assetNames) _LoadDataTables(new DatatableLoadUserData(assetName, BaseGroupName));
        }
        finally { ReleaseResults(results); }
    }

    /// <summary>Requests every data table of the game's group.</summary>
    public void LoadGameDataTables(int game_type, int sub_type)
    {
        Log.Error("LoadGameDataTables game_type:{0} sub_type:{1}", game_type, sub_type);
        var config = GetGameTypeConfig(game_type, sub_type);
        if (config == null) return;
        var row = config.GameTypeResource;
        string group = row.ResourceGroup;
        if (m_DtLoaded.ContainsKey(group)) return;
        if (EditorResourceMode)
        {
            string gameDir = "Assets/GameResources/Games/" + row.LuaBaseDir.Replace('.', '/') + "/DataTables";
            Log.Error("LoadGameDataTables gameDir:{0}", gameDir);
            LoadEditorDataTableAssets(gameDir, group);
            return;
        }
        RequestDataTables(GetDataTableAssetNames(group), group);
    }

    private void RequestDataTables(IReadOnlyCollection<string> assetNames, string group)
    {
        if (assetNames.Count > 0) OpenLoadingList(m_DtLoading, group);
        foreach (var assetName in assetNames) _LoadDataTables(new DatatableLoadUserData(assetName, group));
    }

    /// <summary>Requests one data table, unless its text is loaded already.</summary>
    public void _LoadDataTables(DatatableLoadUserData userData)
    {
        ArgumentNullException.ThrowIfNull(userData);
        if (m_DtAssets.ContainsKey(userData.asset_name)) return;
        AddOnce(GetList(m_DtLoading, userData.group_name), userData.asset_name);
        RequestAsset(userData.asset_name, m_DtCallbacks, userData);
    }

    private void OnLoadTextAssetSuccess(string assetName, object asset, float duration, object? userData)
    {
        if (userData is not DatatableLoadUserData data) return;
        string? text = AsTextAsset(assetName, asset)?.Text;
        if (text == null)
        {
            OnLoadTextAssetFailure(assetName, LoadResourceStatus.TypeError, $"Asset is a {asset.GetType().Name}, not a text asset.", userData);
            return;
        }
        Delivered(m_DtAssets, m_DtLoading, m_DtLoaded, data.group_name, data.asset_name, text);
    }

    private void OnLoadTextAssetFailure(string assetName, LoadResourceStatus status, string errorMessage, object? userData)
    {
        string name = (userData as DatatableLoadUserData)?.asset_name ?? assetName;
        Log.Error(string.Format("Load text file failed. The file is {0}. ", name));
        LogLoadFailureReason(assetName, status, errorMessage);
    }

    // The failure line above is the fixed text; what the resource manager said goes on a line of its own.
    private static void LogLoadFailureReason(string assetName, LoadResourceStatus status, string errorMessage) =>
        Log.Warning("Load asset '{0}' failure ({1}): {2}", assetName, status, errorMessage);

    public bool GetDatatableLoadFinish(string groupName) => IsFinished(m_DtLoading, groupName);

    public bool GetDatatableLoadFinish(int game_type, int sub_type) => GetGameGroup(game_type, sub_type) is { } group && GetDatatableLoadFinish(group);

    /// <summary>Has the data-table loader script parse the global tables.</summary>
    public void ParseGlobalDatatable()
    {
        CallLuaFunction(GetTableLoader(), "parse_global_datatables");
    }

    private LuaTable? GetTableLoader() => TableLoaderLua ??= GetClassLuaTable("DataTable.Load.table_loader", "DataTableLoader");

    // ------------------------------------------------------------------ editor resource mode

    /// <summary>Requests every ".lua", ".txt" and ".proto" file below <paramref name="dir"/> of the content folder.</summary>
    public void LoadEditorLuaAssets(string dir, string groupName)
    {
        var assetNames = ListEditorFiles(dir, ".lua", ".txt", ".proto");
        if (assetNames.Count > 0) OpenLoadingList(m_LuaLoading, groupName);
        foreach (var assetName in assetNames)
        {
            string luaName = assetName.StartsWith(CommonLuaPrefix, StringComparison.Ordinal) ? GetLuaName(assetName, CommonLuaPrefix)
                : assetName.StartsWith(GamesLuaPrefix, StringComparison.Ordinal) ? GetLuaName(assetName, GamesLuaPrefix)
                : string.Empty;
            _LoadLuaFile(new LuaLoadUserData(luaName, assetName, groupName));
        }
    }

    /// <summary>Requests every ".txt" file below <paramref name="dir"/> of the content folder as a data table.</summary>
    public void LoadEditorDataTableAssets(string dir, string groupName)
    {
        Log.Error("LoadEditorDataTableAssets dir:{0} group_name:{1}", dir, groupName);
        RequestDataTables(ListEditorFiles(dir, ".txt"), groupName);
    }

    /// <summary>Asset names ("Assets/..." with "/") of the files below a content directory, in ordinal order.</summary>
    private static List<string> ListEditorFiles(string dir, params string[] endings)
    {
        var found = new List<string>();
        if (Resource?.Loader is not EditorAssetLoader loader)
        {
            Log.Error("Editor resource mode has no content folder to read '{0}' from.", dir);
            return found;
        }
        if (!loader.ResolvePath(dir, out var path, out var error))
        {
            Log.Error(error);
            return found;
        }
        if (!Directory.Exists(path)) return found;
        string prefix = loader.AddressPrefix ?? string.Empty;
        foreach (var file in Directory.EnumerateFiles(path, "*", SearchOption.AllDirectories))
        {
            string fileName = Path.GetFileName(file);
            if (!endings.Any(e => fileName.EndsWith(e, StringComparison.Ordinal))) continue;
            found.Add(prefix + Path.GetRelativePath(loader.ContentRoot, file).Replace(Path.DirectorySeparatorChar, '/'));
        }
        found.Sort(StringComparer.Ordinal);
        return found;
    }

    // ------------------------------------------------------------------ shared

    private static void RequestAsset(string assetName, LoadAssetCallbacks callbacks, object userData)
    {
        var resource = Resource;
        if (resource == null)
        {
            Log.Error("Resource component is invalid.");
            return;
        }
        // Names come from scripts too: an empty one fails like a missing asset instead of throwing into the caller.
        if (string.IsNullOrEmpty(assetName))
        {
            callbacks.Failure?.Invoke(string.Empty, LoadResourceStatus.NotExist, "Asset name is invalid.", userData);
            return;
        }
        resource.LoadAsset(assetName, null, 0, callbacks, userData);
    }

    private static TextAsset? AsTextAsset(string assetName, object asset) => asset switch
    {
        TextAsset t => t,
        byte[] bytes => new TextAsset(assetName, bytes),
        _ => null,
    };

    /// <summary>An item arrived: off the group's loading list, into the store (replacing an earlier one), onto the loaded list.</summary>
    private static void Delivered<T>(Dictionary<string, T> store, Dictionary<string, List<string>> loading, Dictionary<string, List<string>> loaded,
        string group, string name, T item)
    {
        if (loading.TryGetValue(group, out var list)) list.Remove(name);
        store[name] = item;
        AddOnce(GetList(loaded, group), name);
    }

    private static bool IsFinished(Dictionary<string, List<string>> loading, string groupName)
    {
        if (groupName != null && loading.TryGetValue(groupName, out var list)) return list.Count == 0;
        Log.Error("group_name not exist group_name:{0}", groupName);
        return false;
    }

    private static List<string> GetList(Dictionary<string, List<string>> lists, string group)
    {
        if (!lists.TryGetValue(group, out var list)) lists.Add(group, list = new List<string>());
        return list;
    }

    private static void AddOnce(List<string> list, string name)
    {
        if (!list.Contains(name)) list.Add(name);
    }
}
