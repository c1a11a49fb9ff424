/*
 * Declares one music row, pairing a name with the AssetsPath id of its track; DRScene.BackMusicId
 * refers to it.
 */
using GameHall.Framework.DataTable;

namespace Game;

/// <summary>A music track. Table "Music".</summary>
[DataRow]
public sealed partial class DRMusic : DataRowBase
{
    [DataColumn(3)]
    public string Name { get; private set; } = string.Empty;

    [DataColumn(4, References = "AssetsPath")]
    public int AssetId { get; private set; }
}
