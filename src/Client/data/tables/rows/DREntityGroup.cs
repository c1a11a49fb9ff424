using GameHall.Framework.DataTable;

namespace Game;

/// <summary>An entity group and the object-pool parameters it uses. Table "EntityGroup".</summary>
[DataRow]
public sealed partial class DREntityGroup : DataRowBase
{
    [DataColumn(3)]
    public string Name { get; private set; } = string.Empty;

    [DataColumn(4, References = "PoolParam")]
    public int PoolParamId { get; private set; }
}
