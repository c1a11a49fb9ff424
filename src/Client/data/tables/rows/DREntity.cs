using GameHall.Framework.DataTable;

namespace Game;

/// <summary>An entity: its asset and its entity group. Table "Entity".</summary>
[DataRow]
public sealed partial class DREntity : DataRowBase
{
    [DataColumn(3)]
    public string Name { get; private set; } = string.Empty;

    [DataColumn(4, References = "AssetsPath")]
    public int AssetId { get; private set; }

    [DataColumn(5, References = "EntityGroup")]
    public int EntityGroupId { get; private set; }
}
