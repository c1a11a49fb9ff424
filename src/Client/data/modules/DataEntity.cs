using System.Globalization;

namespace Game.Data;

public sealed class EntityGroupData
{
    private readonly DREntityGroup m_DREntityGroup;

    public EntityGroupData(DREntityGroup dREntityGroup, PoolParamData? poolParamData)
    {
        m_DREntityGroup = dREntityGroup;
        PoolParamData = poolParamData;
    }

    public int Id => m_DREntityGroup.Id;

    public string Name => m_DREntityGroup.Name;

    /// <summary>The group's pool parameters; null when the "PoolParam" table lacks the row.</summary>
    public PoolParamData? PoolParamData { get; }
}

/// <summary>The entity entry of the data layer (not the show record of entity loading).</summary>
public sealed class EntityData : AssetPathEntry
{
    private readonly DREntity m_DREntity;

    public EntityData(DREntity dREntity, DRAssetsPath? dRAssetsPath, EntityGroupData entityGroupData) : base(dRAssetsPath)
    {
        m_DREntity = dREntity;
        EntityGroupData = entityGroupData;
    }

    public int Id => m_DREntity.Id;

    public string Name => m_DREntity.Name;

    public EntityGroupData EntityGroupData { get; }
}

/// <summary>
/// Entities by id, joined to asset paths and entity groups; every entity group gets an entry, those
/// that entities name first (in the order first named), then the others in table order.
/// </summary>
public sealed class DataEntity : DataBase
{
    private EntryIndex<int, EntityData>? m_Entities;
    private EntryIndex<int, EntityGroupData>? m_Groups;

    public EntityData? GetEntityData(int id) => m_Entities?.Get(id);

    public EntityGroupData? GetEntityGroupData(int id) => m_Groups?.Get(id);

    public EntityData[] GetAllEntityData() => m_Entities?.ToArray() ?? Array.Empty<EntityData>();

    public EntityGroupData[] GetAllEntityGroupData() => m_Groups?.ToArray() ?? Array.Empty<EntityGroupData>();

    protected override void OnPreload()
    {
        LoadDataTable("Entity");
        LoadDataTable("EntityGroup");
    }

    protected override void OnLoad()
    {
        var entityTable = GetDataTable<DREntity>() ?? throw new DataException("Can not get data table Entity");
        var groupTable = GetDataTable<DREntityGroup>() ?? throw new DataException("Can not get data table EntityGroup");
        m_Entities = new EntryIndex<int, EntityData>();
        m_Groups = new EntryIndex<int, EntityGroupData>();
        var assetsPath = GetModule<DataAssetsPath>();
        var poolParams = GetModule<DataPoolParam>();
        foreach (var row in entityTable)
        {
            var group = m_Groups.GetOrAdd(row.EntityGroupId, id => MakeGroup(
                groupTable.GetDataRow(id) ?? throw new DataException("Can not find EntityGroup id :" + id.ToString(CultureInfo.InvariantCulture))));
            m_Entities.Add(row.Id, new EntityData(row, assetsPath.GetDRAssetsPathByAssetsId(row.AssetId), group));
        }
        foreach (var groupRow in groupTable) m_Groups.GetOrAdd(groupRow.Id, _ => MakeGroup(groupRow));

        EntityGroupData MakeGroup(DREntityGroup groupRow) => new(groupRow, poolParams.GetPoolParamData(groupRow.PoolParamId));
    }

    protected override void OnUnload()
    {
        DestroyDataTable<DREntity>();
        DestroyDataTable<DREntityGroup>();
        m_Entities = null;
        m_Groups = null;
    }
}
