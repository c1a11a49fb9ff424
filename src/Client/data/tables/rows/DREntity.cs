using GameHall.Framework.DataTable;

namespace Game;

/// <summary>An entity: its asset and its entity group. Table "Entity".</summary>
public sealed class DREntity : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;

    public string Name { get; private set; } = string.Empty;

    public int AssetId { get; private set; }

    public int EntityGroupId { get; private set; }

    // Column 0 is empty in a data line and column 2 holds remarks.
    public override bool ParseDataRow(string dataRowString, object? userData)
    {
        string[] c = DataTableExtension.SplitDataRow(dataRowString);
        m_Id = DataTableExtension.ParseInt32(c[1]);
        Name = c[3];
        AssetId = DataTableExtension.ParseInt32(c[4]);
        EntityGroupId = DataTableExtension.ParseInt32(c[5]);
        return true;
    }

    public override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
    {
        var reader = new DataRowReader(dataRowBytes, startIndex, length);
        m_Id = reader.ReadInt32();
        Name = reader.ReadString();
        AssetId = reader.ReadInt32();
        EntityGroupId = reader.ReadInt32();
        return true;
    }
}
