using GameHall.Framework.DataTable;

namespace Game;

/// <summary>A resource of the resource manager's build description. Table "ResourceManagerTable".</summary>
public sealed class DRResourceManagerTable : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;

    public string ResourceName { get; private set; } = string.Empty;

    public string ResourceGroup { get; private set; } = string.Empty;

    public int LoadType { get; private set; }

    public bool Packed { get; private set; }

    public bool Updateable { get; private set; }

    public string Variant { get; private set; } = string.Empty;

    public string AssetDir { get; private set; } = string.Empty;

    public bool IsAllAssets { get; private set; }

    public string AssetName { get; private set; } = string.Empty;

    // Column 0 is empty in a data line; columns 2 and 3 hold remarks.
    public override bool ParseDataRow(string dataRowString, object? userData)
    {
        string[] c = DataTableExtension.SplitDataRow(dataRowString);
        m_Id = DataTableExtension.ParseInt32(c[1]);
        ResourceName = c[4];
        ResourceGroup = c[5];
        LoadType = DataTableExtension.ParseInt32(c[6]);
        Packed = DataTableExtension.ParseBoolean(c[7]);
        Updateable = DataTableExtension.ParseBoolean(c[8]);
        Variant = c[9];
        AssetDir = c[10];
        IsAllAssets = DataTableExtension.ParseBoolean(c[11]);
        AssetName = c[12];
        return true;
    }

    public override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
    {
        var reader = new DataRowReader(dataRowBytes, startIndex, length);
        m_Id = reader.ReadInt32();
        ResourceName = reader.ReadString();
        ResourceGroup = reader.ReadString();
        LoadType = reader.ReadInt32();
        Packed = reader.ReadBoolean();
        Updateable = reader.ReadBoolean();
        Variant = reader.ReadString();
        AssetDir = reader.ReadString();
        IsAllAssets = reader.ReadBoolean();
        AssetName = reader.ReadString();
        return true;
    }
}
