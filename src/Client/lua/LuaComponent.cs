using System.Text;
using Game.Data;
using GameHall.Engine;
using GameHall.Framework;
using GameHall.Lua;

namespace Game;

/// <summary>
/// The one owner of the embedded Lua runtime (registry slot <c>Lua</c>). It creates the single environment when
/// the scene starts, loads the script and script-table text assets of resource groups into process-wide maps,
/// serves scripts to <c>require</c> by their Lua names, runs the base scripts, hands class tables to the host and
/// funnels host-to-Lua calls through guarded calls: a Lua error is logged at error level with its traceback and
/// the caller goes on. It forwards focus and quit to the scripts and ticks the runtime once per frame.
/// </summary>
public sealed partial class LuaComponent : FrameworkComponent
{
    public const string BaseGroupName = "0";
    public const string CommonLuaPrefix = "Assets/GameResources/LuaTxts/Common/";
    public const string GamesLuaPrefix = "Assets/GameResources/LuaTxts/Games/";
    public const string GameCSFuncManagerLuaName = "Manager.GameCSFuncManager";
    public const string GameCSFuncManagerClassName = "GameCSFuncManager";

    private const string NotLoadedFormat = "Lua file '{0}' is not load,please execute _LoadLuaFile() first.";

    // Process-wide: scripts and texts stay loaded for the life of the process, whichever component asked.
    private static Dictionary<string, TextAsset> m_LuaTextAssets = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<string>> m_LuaLoading = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<string>> m_LuaLoaded = new(StringComparer.Ordinal);
    private static LuaEnv? m_LuaGlobalEnv;
    private static LuaComponent? s_EnvOwner;
    private static readonly Dictionary<string, string> m_DtAssets = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<string>> m_DtLoading = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<string>> m_DtLoaded = new(StringComparer.Ordinal);

    // Scripts and script tables go through one pipeline; only their keys, stores and failure lines differ.
    // (Declared after the maps they use: static initializers run in order within a file.)
    private static readonly TextLoadPipeline<TextAsset> s_Scripts = new(() => m_LuaTextAssets, m_LuaLoading, m_LuaLoaded,
        r => r is LuaLoadUserData d ? new(d.lua_name, d.asset_name, d.group_name) : null,
        AsTextAsset, OnLoadLuaAssetFailure);

    private static readonly TextLoadPipeline<string> s_DataTables = new(() => m_DtAssets, m_DtLoading, m_DtLoaded,
        r => r is DatatableLoadUserData d ? new(d.asset_name, d.asset_name, d.group_name) : null,
        (name, asset) => AsTextAsset(name, asset)?.Text, OnLoadTextAssetFailure);

    // A world reset is a new run: nothing of the previous one may leak into it.
    static LuaComponent() => World.AddResetHandler(ResetProcessState);

    private LuaTable? m_GameCSFuncManagerTable;

    /// <summary>The single Lua environment; null before the component starts and after it is destroyed.</summary>
    public static LuaEnv? LuaGlobalEnv => m_LuaGlobalEnv;

    /// <summary>The data-table loader's class table, fetched on first use and kept for the component's life.</summary>
    public LuaTable? TableLoaderLua { get; private set; }

    /// <summary>The scripts' call time and memory limits (boot configuration "lua"), applied when the environment is made.</summary>
    public LuaLimits Limits { get; set; } = LuaLimits.Default;

    /// <summary>Where game types are looked up; unset, the data component's module answers.</summary>
    public DataGameTypeConfig? GameTypeConfigs { get; set; }

    // ------------------------------------------------------------------ lifecycle

    protected override void OnStart()
    {
        if (s_EnvOwner != null && !ReferenceEquals(s_EnvOwner, this))
        {
            Log.Error("A second Lua component was started; the first one keeps the Lua environment.");
            return;
        }
        m_LuaTextAssets = new Dictionary<string, TextAsset>(StringComparer.Ordinal);
        // The script lists describe m_LuaTextAssets: with a fresh map nothing is loaded, or a restarted
        // framework would skip the base group and then find none of its scripts.
        s_Scripts.Clear();
        try
        {
            m_LuaGlobalEnv = new LuaEnv(OnLuaError, Limits);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or InvalidOperationException)
        {
            Log.Fatal("The Lua environment can not be created: {0}", e.Message);
            return;
        }
        s_EnvOwner = this;
        m_LuaGlobalEnv.AddSearcher(FindScript);
        m_LuaGlobalEnv.RegisterStaticClass(typeof(LuaCallCS), nameof(LuaCallCS));
        AddExternalDll();
    }

    /// <summary>The native modules "rapidjson", "pb" and "lpeg" are built into every environment as preloaded modules.</summary>
    private static void AddExternalDll() => Log.Info("AddExternalDll");

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(s_EnvOwner, this)) return;
        m_LuaTextAssets.Clear();
        ReleaseEnvironment();
    }

    private void ReleaseEnvironment()
    {
        TableLoaderLua?.Dispose();
        TableLoaderLua = null;
        m_GameCSFuncManagerTable?.Dispose();
        m_GameCSFuncManagerTable = null;
        m_LuaGlobalEnv?.Dispose();
        m_LuaGlobalEnv = null;
        s_EnvOwner = null;
    }

    private static void ResetProcessState()
    {
        s_EnvOwner?.ReleaseEnvironment();
        m_LuaGlobalEnv?.Dispose();
        m_LuaGlobalEnv = null;
        m_LuaTextAssets = new Dictionary<string, TextAsset>(StringComparer.Ordinal);
        s_Scripts.Clear();
        m_DtAssets.Clear();
        s_DataTables.Clear();
    }

    /// <summary>Per-frame tick of the runtime: dropped handles go back to Lua, then a small GC step.</summary>
    protected override void OnComponentUpdate(float elapseSeconds, float realElapseSeconds) => m_LuaGlobalEnv?.Tick();

    protected override void OnApplicationFocus(bool hasFocus)
    {
        var table = GetGameCSFuncManagerTable();
        if (table != null) CallLuaFunction(table, "OnApplicationFocus", hasFocus);
    }

    protected override void OnApplicationQuit()
    {
        var table = GetGameCSFuncManagerTable();
        if (table != null) CallLuaFunction(table, "OnApplicationQuit");
    }

    private LuaTable? GetGameCSFuncManagerTable()
    {
        if (IsRegistered && m_GameCSFuncManagerTable == null && m_LuaTextAssets.ContainsKey(GameCSFuncManagerLuaName))
            m_GameCSFuncManagerTable = GetClassLuaTable(GameCSFuncManagerLuaName, GameCSFuncManagerClassName);
        return m_GameCSFuncManagerTable;
    }

    /// <summary>Whether the registry still hands this component out (it does not once the world is torn down).</summary>
    private bool IsRegistered => ReferenceEquals(GameEntry.Lua, this);

    private static void OnLuaError(string message) => Log.Error(message);

    // ------------------------------------------------------------------ scripts

    /// <summary>The custom <c>require</c> loader: the loaded script of exactly that Lua name (no path or case
    /// normalisation), or null so that the runtime's other loaders answer.</summary>
    public static byte[]? CommonLoader(ref string filepath) =>
        m_LuaTextAssets.TryGetValue(filepath, out var asset) ? ChunkBytes(asset) : null;

    private static byte[]? FindScript(string moduleName) => CommonLoader(ref moduleName);

    /// <summary>Runs a loaded script as one chunk named "chunk" in the global environment.</summary>
    public void DoLuaFile(string luaName)
    {
        Log.Warning("DoLuaFile:{0}", luaName);
        if (!m_LuaTextAssets.TryGetValue(luaName, out var asset))
        {
            Log.Error(NotLoadedFormat, luaName);
            return;
        }
        m_LuaGlobalEnv?.DoBytes(ChunkBytes(asset), "chunk");
    }

    public void DoBaseLua() => DoLuaFile("BaseRequire");

    /// <summary>Has the proto manager load the game's protocol definitions.</summary>
    public void DecodeProtobuf()
    {
        var table = GetClassLuaTable("Manager.LuaProtoManager", "LuaProtoManager");
        if (table == null) return;
        CallLuaFunction(table, "LoadBaseProto");
        table.Dispose();
    }

    /// <summary>The text of a loaded script, or the empty string.</summary>
    public string GetLuaString(string luaName) =>
        luaName != null && m_LuaTextAssets.TryGetValue(luaName, out var asset) ? asset.Text : string.Empty;

    /// <summary>The loaded text of a script data table, or the empty string.</summary>
    public string GetDatatableTxt(string assetName) =>
        assetName != null && m_DtAssets.TryGetValue(assetName, out var text) ? text : string.Empty;

    // Lua's own loaders skip a byte-order mark only in files; scripts saved with one must still compile.
    private static byte[] ChunkBytes(TextAsset asset)
    {
        var bytes = asset.Bytes;
        return bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? bytes[3..] : bytes;
    }

    // ------------------------------------------------------------------ class tables and guarded calls

    /// <summary>The global table named <paramref name="className"/>, provided the script is loaded; null when the
    /// global is absent or not a table. The handle belongs to the caller.</summary>
    public LuaTable? GetClassLuaTable(string luaName, string className)
    {
        if (!m_LuaTextAssets.ContainsKey(luaName))
        {
            Log.Warning(NotLoadedFormat, luaName);
            return null;
        }
        return m_LuaGlobalEnv?.GetGlobal<LuaTable>(className);
    }

    /// <summary>The field <paramref name="tableName"/> of the class table, as a table; the handle belongs to the caller.</summary>
    public LuaTable? GetLuaTable(string luaName, string className, string tableName)
    {
        if (!m_LuaTextAssets.ContainsKey(luaName))
        {
            Log.Error(NotLoadedFormat, luaName);
            return null;
        }
        using var classTable = m_LuaGlobalEnv?.GetGlobal<LuaTable>(className);
        return classTable?.Get<LuaTable>(tableName);
    }

    /// <summary>Guarded call of table[funcName](args...) without an implicit self.</summary>
    public void CallLuaFunction(LuaTable? table, string funcName, params object?[] args)
    {
        if (table == null || table.IsDisposed)
        {
            Log.Error("LuaTable is invalid.");
            return;
        }
        table.Env.Call(table, funcName, args);
    }

    /// <summary>Guarded call returning every result, or null after a missing table or an error.</summary>
    public object?[]? CallLuaFunctionWithReturn(LuaTable? table, string funcName, params object?[] args)
    {
        if (table == null || table.IsDisposed)
        {
            Log.Error("LuaTable is invalid.");
            return null;
        }
        return table.Env.CallWithResults(table, funcName, args);
    }

    /// <summary>Looks the class table up and makes a guarded call.</summary>
    public void CallLuaFunction(string luaName, string className, string funcName, params object?[] args)
    {
        if (!m_LuaTextAssets.ContainsKey(luaName))
        {
            Log.Error(NotLoadedFormat, luaName);
            return;
        }
        using var table = m_LuaGlobalEnv?.GetGlobal<LuaTable>(className);
        CallLuaFunction(table, funcName, args);
    }

    /// <summary>Releases the table and function handles among call results.</summary>
    public static void ReleaseResults(object?[]? results)
    {
        if (results == null) return;
        foreach (var r in results) (r as IDisposable)?.Dispose();
    }
}
