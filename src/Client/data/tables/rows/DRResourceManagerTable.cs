/*
 * Declares one resource row of the build description: its name and group, how it is loaded and
 * packed, and which assets it takes in.
 */
using GameHall.Framework.DataTable;

namespace Game;

/// <summary>A resource of the resource manager's build description. Table "ResourceManagerTable";
/// text column 3 holds a second remark.</summary>
[DataRow]
public sealed partial class DRResourceManagerTable : DataRowBase
{
    /// <summary>
    /// Numbering starts at 4 because column 3 is taken by the remark; counting from 3 as the
    /// sibling rows do would shift each property onto its neighbour's text.
    /// </summary>
    [DataColumn(4)]
    public string ResourceName { get; private set; } = string.Empty;

    [DataColumn(5)]
    public string ResourceGroup { get; private set; } = string.Empty;

    [DataColumn(6)]
    public int LoadType { get; private set; }

    [DataColumn(7)]
    public bool Packed { get; private set; }

    [DataColumn(8)]
    public bool Updateable { get; private set; }

    [DataColumn(9)]
    public string Variant { get; private set; } = string.Empty;

    [DataColumn(10)]
    public string AssetDir { get; private set; } = string.Empty;

    [DataColumn(11)]
    public bool IsAllAssets { get; private set; }

    [DataColumn(12)]
    public string AssetName { get; private set; } = string.Empty;
}
