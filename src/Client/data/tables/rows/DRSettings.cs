using GameHall.Framework.DataTable;

namespace Game;

/// <summary>A named list of numbers. Table "Settings".</summary>
public sealed class DRSettings : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;

    public string Key { get; private set; } = string.Empty;

    public IReadOnlyList<float> Value { get; private set; } = Array.Empty<float>();

    // Column 0 is empty in a data line and column 2 holds remarks.
    public override bool ParseDataRow(string dataRowString, object? userData)
    {
        string[] c = DataTableExtension.SplitDataRow(dataRowString);
        m_Id = DataTableExtension.ParseInt32(c[1]);
        Key = c[3];
        Value = DataTableExtension.ParseListfloat(c[4]);
        return true;
    }

    public override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
    {
        var reader = new DataRowReader(dataRowBytes, startIndex, length);
        m_Id = reader.ReadInt32();
        Key = reader.ReadString();
        Value = DataTableExtension.ParseListfloat(reader.ReadString());
        return true;
    }
}
