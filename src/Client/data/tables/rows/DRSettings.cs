using GameHall.Framework.DataTable;

namespace Game;

/// <summary>A named list of numbers. Table "Settings".</summary>
[DataRow]
public sealed partial class DRSettings : DataRowBase
{
    [DataColumn(3)]
    public string Key { get; private set; } = string.Empty;

    [DataColumn(4)]
    public IReadOnlyList<float> Value { get; private set; } = Array.Empty<float>();
}
