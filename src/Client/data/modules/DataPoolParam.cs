namespace Game.Data;

public sealed class PoolParamData
{
    private readonly DRPoolParam m_DRPoolParam;

    public PoolParamData(DRPoolParam dRPoolParam)
    {
        m_DRPoolParam = dRPoolParam;
    }

    public int Id => m_DRPoolParam.Id;

    public string GroupName => m_DRPoolParam.GroupName;

    public float InstanceAutoReleaseInterval => m_DRPoolParam.InstanceAutoReleaseInterval;

    public int InstanceCapacity => m_DRPoolParam.InstanceCapacity;

    public float InstanceExpireTime => m_DRPoolParam.InstanceExpireTime;

    public int InstancePriority => m_DRPoolParam.InstancePriority;
}

/// <summary>
/// The "PoolParam" table. Its lookups build the index on demand, so that the entity module can read
/// pool parameters during its own load pass whatever the module order.
/// </summary>
public sealed class DataPoolParam : SingleTableData<DRPoolParam, PoolParamData>
{
    public DataPoolParam() : base("PoolParam")
    {
    }

    public PoolParamData? GetPoolParamData(int id)
    {
        if (IsIndexEmpty) OnLoad();
        return GetEntry(id);
    }

    public PoolParamData[] GetAllPoolParamData()
    {
        if (IsIndexEmpty) OnLoad();
        return GetAllEntries();
    }

    protected override PoolParamData CreateEntry(DRPoolParam row) => new(row);
}
