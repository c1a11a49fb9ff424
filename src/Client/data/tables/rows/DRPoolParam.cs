using GameHall.Framework.DataTable;

namespace Game;

/// <summary>Object-pool parameters of an entity group. Table "PoolParam".</summary>
public sealed class DRPoolParam : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;

    public string GroupName { get; private set; } = string.Empty;

    public float InstanceAutoReleaseInterval { get; private set; }

    public int InstanceCapacity { get; private set; }

    public float InstanceExpireTime { get; private set; }

    public int InstancePriority { get; private set; }

    // Column 0 is empty in a data line and column 2 holds remarks.
    public override bool ParseDataRow(string dataRowString, object? userData)
    {
        string[] c = DataTableExtension.SplitDataRow(dataRowString);
        m_Id = DataTableExtension.ParseInt32(c[1]);
        GroupName = c[3];
        InstanceAutoReleaseInterval = DataTableExtension.ParseSingle(c[4]);
        InstanceCapacity = DataTableExtension.ParseInt32(c[5]);
        InstanceExpireTime = DataTableExtension.ParseSingle(c[6]);
        InstancePriority = DataTableExtension.ParseInt32(c[7]);
        return true;
    }

    public override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
    {
        var reader = new DataRowReader(dataRowBytes, startIndex, length);
        m_Id = reader.ReadInt32();
        GroupName = reader.ReadString();
        InstanceAutoReleaseInterval = reader.ReadSingle();
        InstanceCapacity = reader.ReadInt32();
        InstanceExpireTime = reader.ReadSingle();
        InstancePriority = reader.ReadInt32();
        return true;
    }
}
