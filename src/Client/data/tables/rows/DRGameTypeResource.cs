using GameHall.Framework.DataTable;

namespace Game;

/// <summary>What one game ships: its resource group, scene, script folder and protocol file. Table "GameTypeResource".</summary>
public sealed class DRGameTypeResource : DataRowBase
{
    private int m_Id;

    public override int Id => m_Id;

    public string GameName { get; private set; } = string.Empty;

    public string ResourceName { get; private set; } = string.Empty;

    public string ResourceGroup { get; private set; } = string.Empty;

    public int CreateRoomSettingEntityId { get; private set; }

    public int SceneId { get; private set; }

    public string LuaBaseDir { get; private set; } = string.Empty;

    public string ServerBaseDir { get; private set; } = string.Empty;

    public string ProtoName { get; private set; } = string.Empty;

    // Column 0 is empty in a data line and column 2 holds remarks.
    public override bool ParseDataRow(string dataRowString, object? userData)
    {
        string[] c = DataTableExtension.SplitDataRow(dataRowString);
        m_Id = DataTableExtension.ParseInt32(c[1]);
        GameName = c[3];
        ResourceName = c[4];
        ResourceGroup = c[5];
        CreateRoomSettingEntityId = DataTableExtension.ParseInt32(c[6]);
        SceneId = DataTableExtension.ParseInt32(c[7]);
        LuaBaseDir = c[8];
        ServerBaseDir = c[9];
        ProtoName = c[10];
        return true;
    }

    public override bool ParseDataRow(byte[] dataRowBytes, int startIndex, int length, object? userData)
    {
        var reader = new DataRowReader(dataRowBytes, startIndex, length);
        m_Id = reader.ReadInt32();
        GameName = reader.ReadString();
        ResourceName = reader.ReadString();
        ResourceGroup = reader.ReadString();
        CreateRoomSettingEntityId = reader.ReadInt32();
        SceneId = reader.ReadInt32();
        LuaBaseDir = reader.ReadString();
        ServerBaseDir = reader.ReadString();
        ProtoName = reader.ReadString();
        return true;
    }
}
