using GameHall.Framework.DataTable;

namespace Game;

/// <summary>A scene; one of them is the menu scene (the hall). Table "Scene".</summary>
[DataRow]
public sealed partial class DRScene : DataRowBase
{
    [DataColumn(3)]
    public string SceneName { get; private set; } = string.Empty;

    [DataColumn(4, References = "AssetsPath")]
    public int AssetId { get; private set; }

    [DataColumn(5, References = "Music", ZeroMeansNone = true)]
    public int BackMusicId { get; private set; }

    [DataColumn(6)]
    public bool IsMenuScene { get; private set; }
}
