using GameHall.Framework.DataTable;

namespace Game;

/// <summary>A UI group and its depth. Table "UIGroup".</summary>
[DataRow]
public sealed partial class DRUIGroup : DataRowBase
{
    [DataColumn(3)]
    public string Name { get; private set; } = string.Empty;

    [DataColumn(4)]
    public int Depth { get; private set; }
}
