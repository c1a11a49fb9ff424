using GameHall.Framework.DataTable;

namespace Game;

/// <summary>A sound with its play parameters; rows 0 and 1 are the 2D and 3D templates of voice playback. Table "Sound".</summary>
public sealed class DRSound : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;

    public string AssetName { get; private set; } = string.Empty;

    public int Priority { get; private set; }

    public bool Loop { get; private set; }

    public float Volume { get; private set; }

    public float SpatialBlend { get; private set; }

    public float MaxDistance { get; private set; }

    public int AssetId { get; private set; }

    // Column 0 is empty in a data line and column 2 holds remarks.
    public override bool ParseDataRow(string dataRowString, object? userData)
    {
        string[] c = DataTableExtension.SplitDataRow(dataRowString);
        m_Id = DataTableExtension.ParseInt32(c[1]);
        AssetName = c[3];
        Priority = DataTableExtension.ParseInt32(c[4]);
        Loop = DataTableExtension.ParseBoolean(c[5]);
        Volume = DataTableExtension.ParseSingle(c[6]);
        SpatialBlend = DataTableExtension.ParseSingle(c[7]);
        MaxDistance = DataTableExtension.ParseSingle(c[8]);
        AssetId = DataTableExtension.ParseInt32(c[9]);
        return true;
    }

    public override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
    {
        var reader = new DataRowReader(dataRowBytes, startIndex, length);
        m_Id = reader.ReadInt32();
        AssetName = reader.ReadString();
        Priority = reader.ReadInt32();
        Loop = reader.ReadBoolean();
        Volume = reader.ReadSingle();
        SpatialBlend = reader.ReadSingle();
        MaxDistance = reader.ReadSingle();
        AssetId = reader.ReadInt32();
        return true;
    }
}
