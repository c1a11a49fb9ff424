using Game.Data;
using GameHall.Framework;

namespace Game;

/// <summary>
/// Per-game content: a (game type, sub type) pair maps to the game's resource group through the game-type
/// configuration, and this component downloads that group (through the scheduler, level High), loads its
/// scripts and script tables (through the Lua component) and answers whether it is downloaded, downloading or
/// loaded. It also holds the game loop that runs while a game scene is on. Its log lines are all at error level.
/// </summary>
public sealed class GamePlayComponent : FrameworkComponent
{
    private const string NoConfigFormat = "Can not GameTypeConfigData 'game_type:{0},sub_type:{1}' from data table.";

    private GameBase? m_CurrentGame;
    private readonly Dictionary<(int game_type, int sub_type), long> downloadingSerialIds = new();

    /// <summary>The game loop running now, or null.</summary>
    public GameBase? GameBase
    {
        get => m_CurrentGame;
        set => m_CurrentGame = value;
    }

    /// <summary>The download scheduler; the run's resource-group scheduler unless another is put in (tests).</summary>
    public IGameDownloadScheduler Scheduler { get; set; } = new RegistryGameDownloadScheduler();

    /// <summary>The configurations to look games up in; the data component's module unless set.</summary>
    public DataGameTypeConfig? GameTypeConfigs { get; set; }

    protected override void OnAwake()
    {
        base.OnAwake();
        m_CurrentGame = null;
    }

    private static bool EditorResourceMode => GameEntry.Base?.EditorResourceMode ?? false;

    private GameTypeConfigData? GetConfig(int game_type, int sub_type)
    {
        DataGameTypeConfig? configs = GameTypeConfigs;
        if (configs == null)
        {
            try { configs = GameEntry.Data?.GetData<DataGameTypeConfig>(); }
            catch (DataException) { configs = null; }
        }
        var config = configs?.GetGameTypeConfigData(game_type, sub_type);
        if (config == null) Log.Error(NoConfigFormat, game_type, sub_type);
        return config;
    }

    public bool IsGameResourceDownloaded(int game_type, int sub_type)
    {
        if (EditorResourceMode) return true;
        var config = GetConfig(game_type, sub_type);
        if (config == null) return false;
        return Scheduler.GetResourceGroupIsReady(config.GameTypeResource.ResourceGroup);
    }

    public bool IsGameResourceDownloading(int game_type, int sub_type) => downloadingSerialIds.ContainsKey((game_type, sub_type));

    public void AddGameDownload(int game_type, int sub_type)
    {
        Log.Error("AddGameDownload:{0},{1}", game_type, sub_type);
        var config = GetConfig(game_type, sub_type);
        if (config == null) return;
        string group = config.GameTypeResource.ResourceGroup;
        Log.Error("resource_group:{0}", group);
        // A game already downloading keeps its one batch; asking twice queues nothing more.
        if (downloadingSerialIds.TryGetValue((game_type, sub_type), out long running))
        {
            Log.Error("serialId:{0}", running);
            return;
        }
        long serialId = Scheduler.AddDownload(DownloadLevel.High, new List<string> { group }, DownloadResourcesFinishedCallback);
        Log.Error("serialId:{0}", serialId);
        if (serialId > 0) downloadingSerialIds[(game_type, sub_type)] = serialId;
    }

    public DownloadInfo? GetDownloadInfo(int game_type, int sub_type)
    {
        Log.Error("GetDownloadInfo:{0},{1}", game_type, sub_type);
        if (!downloadingSerialIds.TryGetValue((game_type, sub_type), out long serialId))
        {
            Log.Error("!downloadingSerialIds.ContainsKey(key)");
            return null;
        }
        Log.Error("downloadingSerialIds.ContainsKey(key)");
        return Scheduler.GetDownloadInfo(serialId);
    }

    public void LoadGameResource(int game_type, int sub_type)
    {
        var lua = GameEntry.Lua;
        if (lua == null) return;
        lua.LoadGameLuaAssets(game_type, sub_type);
        lua.LoadGameDataTables(game_type, sub_type);
    }

    public bool IsGameResourceLoaded(int game_type, int sub_type)
    {
        var config = GetConfig(game_type, sub_type);
        if (config == null) return false;
        var lua = GameEntry.Lua;
        string group = config.GameTypeResource.ResourceGroup;
        return lua != null && lua.GetLuaLoadFinish(group) && lua.GetDatatableLoadFinish(group);
    }

    public void DoGameResource(int game_type, int sub_type) => GetConfig(game_type, sub_type);

    private void DownloadResourcesFinishedCallback(bool isFinish, List<string> names, long ser_id)
    {
        foreach (var (key, id) in downloadingSerialIds)
        {
            if (id != ser_id) continue;
            downloadingSerialIds.Remove(key);
            return;
        }
    }
}
