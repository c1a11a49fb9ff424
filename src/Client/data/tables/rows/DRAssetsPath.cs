using GameHall.Framework.DataTable;

namespace Game;

/// <summary>An asset address, by asset id (the key other tables name in their AssetId column). Table "AssetsPath".</summary>
[DataRow]
public sealed partial class DRAssetsPath : DataRowBase
{
    [DataColumn(3)]
    public string AssetPath { get; private set; } = string.Empty;
}
