using GameHall.Framework.DataTable;

namespace Game;

/// <summary>A UI form: its asset, its UI group and how it opens. Table "UIForm".</summary>
public sealed class DRUIForm : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;

    public string UIFormName { get; private set; } = string.Empty;

    public int UIGroupId { get; private set; }

    public int AssetId { get; private set; }

    public bool AllowMultiInstance { get; private set; }

    public bool PauseCoveredUIForm { get; private set; }

    // Column 0 is empty in a data line and column 2 holds remarks.
    public override bool ParseDataRow(string dataRowString, object? userData)
    {
        string[] c = DataTableExtension.SplitDataRow(dataRowString);
        m_Id = DataTableExtension.ParseInt32(c[1]);
        UIFormName = c[3];
        UIGroupId = DataTableExtension.ParseInt32(c[4]);
        AssetId = DataTableExtension.ParseInt32(c[5]);
        AllowMultiInstance = DataTableExtension.ParseBoolean(c[6]);
        PauseCoveredUIForm = DataTableExtension.ParseBoolean(c[7]);
        return true;
    }

    public override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
    {
        var reader = new DataRowReader(dataRowBytes, startIndex, length);
        m_Id = reader.ReadInt32();
        UIFormName = reader.ReadString();
        UIGroupId = reader.ReadInt32();
        AssetId = reader.ReadInt32();
        AllowMultiInstance = reader.ReadBoolean();
        PauseCoveredUIForm = reader.ReadBoolean();
        return true;
    }
}
