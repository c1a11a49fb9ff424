using GameHall.Framework.DataTable;

namespace Game;

/// <summary>An asset address, by asset id (the key other tables name in their AssetId column). Table "AssetsPath".</summary>
public sealed class DRAssetsPath : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;

    public string AssetPath { get; private set; } = string.Empty;

    // Column 0 is empty in a data line and column 2 holds remarks.
    public override bool ParseDataRow(string dataRowString, object? userData)
    {
        string[] c = DataTableExtension.SplitDataRow(dataRowString);
        m_Id = DataTableExtension.ParseInt32(c[1]);
        AssetPath = c[3];
        return true;
    }

    public override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
    {
        var reader = new DataRowReader(dataRowBytes, startIndex, length);
        m_Id = reader.ReadInt32();
        AssetPath = reader.ReadString();
        return true;
    }
}
