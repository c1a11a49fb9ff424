using GameHall.Framework.DataTable;

namespace Game;

/// <summary>An entity group and the object-pool parameters it uses. Table "EntityGroup".</summary>
public sealed class DREntityGroup : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;

    public string Name { get; private set; } = string.Empty;

    public int PoolParamId { get; private set; }

    // Column 0 is empty in a data line and column 2 holds remarks.
    public override bool ParseDataRow(string dataRowString, object? userData)
    {
        string[] c = DataTableExtension.SplitDataRow(dataRowString);
        m_Id = DataTableExtension.ParseInt32(c[1]);
        Name = c[3];
        PoolParamId = DataTableExtension.ParseInt32(c[4]);
        return true;
    }

    public override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
    {
        var reader = new DataRowReader(dataRowBytes, startIndex, length);
        m_Id = reader.ReadInt32();
        Name = reader.ReadString();
        PoolParamId = reader.ReadInt32();
        return true;
    }
}
