using GameHall.Framework.DataTable;

namespace Game;

/// <summary>A sound with its play parameters; rows 0 and 1 are the 2D and 3D templates of voice playback. Table "Sound".</summary>
[DataRow]
public sealed partial class DRSound : DataRowBase
{
    [DataColumn(3)]
    public string AssetName { get; private set; } = string.Empty;

    [DataColumn(4)]
    public int Priority { get; private set; }

    [DataColumn(5)]
    public bool Loop { get; private set; }

    [DataColumn(6)]
    public float Volume { get; private set; }

    [DataColumn(7)]
    public float SpatialBlend { get; private set; }

    [DataColumn(8)]
    public float MaxDistance { get; private set; }

    [DataColumn(9, References = "AssetsPath", ZeroMeansNone = true)]
    public int AssetId { get; private set; }
}
