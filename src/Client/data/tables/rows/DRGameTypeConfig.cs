using GameHall.Framework.DataTable;

namespace Game;

/// <summary>Maps a game (type and sub type) to its game-type resource row. Table "GameTypeConfig".</summary>
public sealed class DRGameTypeConfig : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;

    public int GameType { get; private set; }

    public int SubType { get; private set; }

    public int ResourceId { get; private set; }

    // Column 0 is empty in a data line and column 2 holds remarks.
    public override bool ParseDataRow(string dataRowString, object? userData)
    {
        string[] c = DataTableExtension.SplitDataRow(dataRowString);
        m_Id = DataTableExtension.ParseInt32(c[1]);
        GameType = DataTableExtension.ParseInt32(c[3]);
        SubType = DataTableExtension.ParseInt32(c[4]);
        ResourceId = DataTableExtension.ParseInt32(c[5]);
        return true;
    }

    public override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
    {
        var reader = new DataRowReader(dataRowBytes, startIndex, length);
        m_Id = reader.ReadInt32();
        GameType = reader.ReadInt32();
        SubType = reader.ReadInt32();
        ResourceId = reader.ReadInt32();
        return true;
    }
}
