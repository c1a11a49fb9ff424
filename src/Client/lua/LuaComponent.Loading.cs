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

    private static void RequestLuaAssets(string[] assetNames, string prefix, string group) =>
        s_Scripts.RequestGroup(group, assetNames.Select(a => (object)new LuaLoadUserData(GetLuaName(a, prefix), a, group)).ToArray());

    /// <summary>Requests one script, unless a script of that Lua name is loaded already (by any group).</summary>
    public void _LoadLuaFile(LuaLoadUserData userData)
    {
        ArgumentNullException.ThrowIfNull(userData);
        s_Scripts.RequestOne(userData);
    }

    private static void OnLoadLuaAssetFailure(string assetName, string luaName) =>
        Log.Error("OnLoadLuaAssetFailure assetName:" + assetName + " errorMessage：" + string.Format("Load lua file failed. The file is {0}. ", luaName));

    /// <summary>Whether nothing requested for the group is still on its way (a failed script counts as arrived: see
    /// <see cref="GetLuaLoadFailures(string)"/>); false with an error for a group never requested.</summary>
    public bool GetLuaLoadFinish(string groupName) => s_Scripts.IsFinished(groupName);

    public bool GetLuaLoadFinish(int game_type, int sub_type) => GetGameGroup(game_type, sub_type) is { } group && GetLuaLoadFinish(group);

    /// <summary>The Lua names of the group's scripts that failed to load (empty when none did).</summary>
    public IReadOnlyList<string> GetLuaLoadFailures(string groupName) => s_Scripts.Failures(groupName);

    public IReadOnlyList<string> GetLuaLoadFailures(int game_type, int sub_type) =>
        GetGameGroup(game_type, sub_type) is { } group ? GetLuaLoadFailures(group) : Array.Empty<string>();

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
            RequestDataTables(names.ToList<string>(), BaseGroupName);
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

    private static void RequestDataTables(IReadOnlyCollection<string> assetNames, string group) =>
        s_DataTables.RequestGroup(group, assetNames.Select(a => (object)new DatatableLoadUserData(a, group)).ToArray());

    /// <summary>Requests one data table, unless its text is loaded already.</summary>
    public void _LoadDataTables(DatatableLoadUserData userData)
    {
        ArgumentNullException.ThrowIfNull(userData);
        s_DataTables.RequestOne(userData);
    }

    private static void OnLoadTextAssetFailure(string assetName, string name) =>
        Log.Error(string.Format("Load text file failed. The file is {0}. ", name));

    /// <summary>Whether nothing requested for the group is still on its way (a failed table counts as arrived: see
    /// <see cref="GetDatatableLoadFailures(string)"/>); false with an error for a group never requested.</summary>
    public bool GetDatatableLoadFinish(string groupName) => s_DataTables.IsFinished(groupName);

    public bool GetDatatableLoadFinish(int game_type, int sub_type) => GetGameGroup(game_type, sub_type) is { } group && GetDatatableLoadFinish(group);

    /// <summary>The asset names of the group's data tables that failed to load (empty when none did).</summary>
    public IReadOnlyList<string> GetDatatableLoadFailures(string groupName) => s_DataTables.Failures(groupName);

    public IReadOnlyList<string> GetDatatableLoadFailures(int game_type, int sub_type) =>
        GetGameGroup(game_type, sub_type) is { } group ? GetDatatableLoadFailures(group) : Array.Empty<string>();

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
        var records = ListEditorFiles(dir, ".lua", ".txt", ".proto").Select(assetName =>
        {
            string luaName = assetName.StartsWith(CommonLuaPrefix, StringComparison.Ordinal) ? GetLuaName(assetName, CommonLuaPrefix)
                : assetName.StartsWith(GamesLuaPrefix, StringComparison.Ordinal) ? GetLuaName(assetName, GamesLuaPrefix)
                : string.Empty;
            return (object)new LuaLoadUserData(luaName, assetName, groupName);
        }).ToArray();
        s_Scripts.RequestGroup(groupName, records);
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

    private static TextAsset? AsTextAsset(string assetName, object asset) => asset switch
    {
        TextAsset t => t,
        byte[] bytes => new TextAsset(assetName, bytes),
        _ => null,
    };
}
