/*
 * Describes one game's resources as a table row, tying its names, directories and protocol name to
 * the rows of other tables. Setters are private, so consumers read these values but cannot assign
 * them.
 */
using GameHall.Framework.DataTable;

namespace Game;

/// <summary>What one game ships: its resource group, scene, script folder and protocol file. Table "GameTypeResource".</summary>
[DataRow]
public sealed partial class DRGameTypeResource : DataRowBase
{
    [DataColumn(3)]
    public string GameName { get; private set; } = string.Empty;

    [DataColumn(4)]
    public string ResourceName { get; private set; } = string.Empty;

    [DataColumn(5)]
    public string ResourceGroup { get; private set; } = string.Empty;

    /// <summary>
    /// Zero is declared here to mean no entity; SceneId below carries no such exemption, so its
    /// column is declared as a plain reference.
    /// </summary>
    [DataColumn(6, References = "Entity", ZeroMeansNone = true)]
    public int CreateRoomSettingEntityId { get; private set; }

    [DataColumn(7, References = "Scene")]
    public int SceneId { get; private set; }

    [DataColumn(8)]
    public string LuaBaseDir { get; private set; } = string.Empty;

    [DataColumn(9)]
    public string ServerBaseDir { get; private set; } = string.Empty;

    [DataColumn(10)]
    public string ProtoName { get; private set; } = string.Empty;
}
