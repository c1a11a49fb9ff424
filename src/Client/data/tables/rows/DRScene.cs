using GameHall.Framework.DataTable;

namespace Game;

/// <summary>A scene; one of them is the menu scene (the hall). Table "Scene".</summary>
public sealed class DRScene : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;

    public string SceneName { get; private set; } = string.Empty;

    public int AssetId { get; private set; }

    public int BackMusicId { get; private set; }

    public bool IsMenuScene { get; private set; }

    // Column 0 is empty in a data line and column 2 holds remarks.
    public override bool ParseDataRow(string dataRowString, object? userData)
    {
        string[] c = DataTableExtension.SplitDataRow(dataRowString);
        m_Id = DataTableExtension.ParseInt32(c[1]);
        SceneName = c[3];
        AssetId = DataTableExtension.ParseInt32(c[4]);
        BackMusicId = DataTableExtension.ParseInt32(c[5]);
        IsMenuScene = DataTableExtension.ParseBoolean(c[6]);
        return true;
    }

    public override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
    {
        var reader = new DataRowReader(dataRowBytes, startIndex, length);
        m_Id = reader.ReadInt32();
        SceneName = reader.ReadString();
        AssetId = reader.ReadInt32();
        BackMusicId = reader.ReadInt32();
        IsMenuScene = reader.ReadBoolean();
        return true;
    }
}
