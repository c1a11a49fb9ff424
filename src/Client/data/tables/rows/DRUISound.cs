/*
 * Declares one UI sound row; unlike DRSound it has no loop, spatial blend or distance columns, and
 * AssetId does not declare zero as none.
 */
using GameHall.Framework.DataTable;

namespace Game;

/// <summary>A UI sound with its play parameters. Table "UISound".</summary>
[DataRow]
public sealed partial class DRUISound : DataRowBase
{
    [DataColumn(3)]
    public string AssetName { get; private set; } = string.Empty;

    [DataColumn(4)]
    public int Priority { get; private set; }

    [DataColumn(5)]
    public float Volume { get; private set; }

    [DataColumn(6, References = "AssetsPath")]
    public int AssetId { get; private set; }
}
