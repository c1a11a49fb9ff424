/*
 * Joins each game configuration row to its resource row and serves the result by id or by game
 * type and sub type. The base class drives it: the pre-load pass requests both tables, the load
 * pass builds both indexes, and unloading drops them. Outside that span single lookups give null
 * and the full list is empty.
 */
namespace Game.Data;

public sealed class GameTypeConfigData
{
    private readonly DRGameTypeConfig m_DRGameTypeConfig;

    /// <summary>
    /// Both rows are kept by reference, and several configurations may share one resource row.
    /// </summary>
    public GameTypeConfigData(DRGameTypeConfig dRGameTypeConfig, DRGameTypeResource dRGameTypeResource)
    {
        m_DRGameTypeConfig = dRGameTypeConfig;
        GameTypeResource = dRGameTypeResource;
    }

    public int Id => m_DRGameTypeConfig.Id;

    public int GameType => m_DRGameTypeConfig.GameType;

    public int SubType => m_DRGameTypeConfig.SubType;

    /// <summary>What the game ships: resource group, scene, script folder, protocol file.</summary>
    public DRGameTypeResource GameTypeResource { get; set; }
}

/// <summary>The games of the hall: "GameTypeConfig" joined to "GameTypeResource", by id and by (game type, sub type).</summary>
public sealed class DataGameTypeConfig : DataBase
{
    private EntryIndex<int, GameTypeConfigData>? m_ById;
    private EntryIndex<(int GameType, int SubType), GameTypeConfigData>? m_ByGameType;

    public GameTypeConfigData? GetGameTypeConfigData(int id) => m_ById?.Get(id);

    public GameTypeConfigData? GetGameTypeConfigData(int gameType, int subType) => m_ByGameType?.Get((gameType, subType));

    /// <summary>
    /// Same lookup as by game type and sub type: it returns the whole entry, and the resource row
    /// is read from its GameTypeResource.
    /// </summary>
    public GameTypeConfigData? GetGameTypeResourceData(int gameType, int subType) => GetGameTypeConfigData(gameType, subType);

    public GameTypeConfigData[] GetAllGameTypeConfigData() => m_ById?.ToArray() ?? Array.Empty<GameTypeConfigData>();

    protected override void OnPreload()
    {
        LoadDataTable("GameTypeConfig");
        LoadDataTable("GameTypeResource");
    }

    protected override void OnLoad()
    {
        var resourceTable = GetDataTable<DRGameTypeResource>() ?? throw new DataException("Can not get data table GameTypeResource");
        // Built first so that each configuration can find its resource by id whatever the row
        // order; a repeated resource id makes Add throw.
        var resources = new Dictionary<int, DRGameTypeResource>();
        foreach (var row in resourceTable) resources.Add(row.Id, row);

        var configTable = GetDataTable<DRGameTypeConfig>() ?? throw new DataException("Can not get data table GameTypeConfig");
        m_ById = new EntryIndex<int, GameTypeConfigData>();
        m_ByGameType = new EntryIndex<(int, int), GameTypeConfigData>();
        foreach (var row in configTable)
        {
            // A configuration without its resource ends the load pass with an exception, so
            // entries always start with a resource.
            if (!resources.TryGetValue(row.ResourceId, out var resource))
            {
                throw new DataException(string.Format("dtRow.ResourceId:{0}", row.ResourceId));
            }
            var entry = new GameTypeConfigData(row, resource);
            m_ById.Add(row.Id, entry);
            // The same object goes into both indexes. A row with Id 7, GameType 3 and SubType 1 is
            // found by 7 and by (3, 1), and a GameTypeResource set through one lookup shows
            // through the other.
            m_ByGameType.Add((row.GameType, row.SubType), entry);
        }
    }

    protected override void OnUnload()
    {
        DestroyDataTable<DRGameTypeConfig>();
        DestroyDataTable<DRGameTypeResource>();
        m_ById = null;
        m_ByGameType = null;
    }
}
