using GameHall.Framework.DataTable;

namespace Game;

/// <summary>Maps a game (type and sub type) to its game-type resource row. Table "GameTypeConfig".</summary>
[DataRow]
public sealed partial class DRGameTypeConfig : DataRowBase
{
    [DataColumn(3)]
    public int GameType { get; private set; }

    [DataColumn(4)]
    public int SubType { get; private set; }

    [DataColumn(5, References = "GameTypeResource")]
    public int ResourceId { get; private set; }
}
