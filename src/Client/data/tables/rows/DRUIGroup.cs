using GameHall.Framework.DataTable;

namespace Game;

/// <summary>A UI group and its depth. Table "UIGroup".</summary>
public sealed class DRUIGroup : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;

    public string Name { get; private set; } = string.Empty;

    public int Depth { get; private set; }

    // Column 0 is empty in a data line and column 2 holds remarks.
    public override bool ParseDataRow(string dataRowString, object? userData)
    {
        string[] c = DataTableExtension.SplitDataRow(dataRowString);
        m_Id = DataTableExtension.ParseInt32(c[1]);
        Name = c[3];
        Depth = DataTableExtension.ParseInt32(c[4]);
        return true;
    }

    public override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
    {
        var reader = new DataRowReader(dataRowBytes, startIndex, length);
        m_Id = reader.ReadInt32();
        Name = reader.ReadString();
        Depth = reader.ReadInt32();
        return true;
    }
}
