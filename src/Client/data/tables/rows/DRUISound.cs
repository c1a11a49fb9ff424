using GameHall.Framework.DataTable;

namespace Game;

/// <summary>A UI sound with its play parameters. Table "UISound".</summary>
public sealed class DRUISound : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;

    public string AssetName { get; private set; } = string.Empty;

    public int Priority { get; private set; }

    public float Volume { get; private set; }

    public int AssetId { get; private set; }

    // Column 0 is empty in a data line and column 2 holds remarks.
    public override bool ParseDataRow(string dataRowString, object? userData)
    {
        string[] c = DataTableExtension.SplitDataRow(dataRowString);
        m_Id = DataTableExtension.ParseInt32(c[1]);
        AssetName = c[3];
        Priority = DataTableExtension.ParseInt32(c[4]);
        Volume = DataTableExtension.ParseSingle(c[5]);
        AssetId = DataTableExtension.ParseInt32(c[6]);
        return true;
    }

    public override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
    {
        var reader = new DataRowReader(dataRowBytes, startIndex, length);
        m_Id = reader.ReadInt32();
        AssetName = reader.ReadString();
        Priority = reader.ReadInt32();
        Volume = reader.ReadSingle();
        AssetId = reader.ReadInt32();
        return true;
    }
}
