using GameHall.Framework.DataTable;

namespace Game;

/// <summary>A UI form: its asset, its UI group and how it opens. Table "UIForm".</summary>
[DataRow]
public sealed partial class DRUIForm : DataRowBase
{
    [DataColumn(3)]
    public string UIFormName { get; private set; } = string.Empty;

    [DataColumn(4, References = "UIGroup")]
    public int UIGroupId { get; private set; }

    [DataColumn(5, References = "AssetsPath")]
    public int AssetId { get; private set; }

    [DataColumn(6)]
    public bool AllowMultiInstance { get; private set; }

    [DataColumn(7)]
    public bool PauseCoveredUIForm { get; private set; }
}
