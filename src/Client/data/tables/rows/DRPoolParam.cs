/*
 * Supplies the four pool settings that EntityExtension passes to AddEntityGroup when a group is
 * first needed; an ArgumentException raised there is logged and that show is dropped.
 */
using GameHall.Framework.DataTable;

namespace Game;

/// <summary>Object-pool parameters of an entity group. Table "PoolParam".</summary>
[DataRow]
public sealed partial class DRPoolParam : DataRowBase
{
    [DataColumn(3)]
    public string GroupName { get; private set; } = string.Empty;

    [DataColumn(4)]
    public float InstanceAutoReleaseInterval { get; private set; }

    [DataColumn(5)]
    public int InstanceCapacity { get; private set; }

    [DataColumn(6)]
    public float InstanceExpireTime { get; private set; }

    [DataColumn(7)]
    public int InstancePriority { get; private set; }
}
