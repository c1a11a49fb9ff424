namespace GameHall.ContentBuilder.Tables;

/// <summary>
/// Every host table the content may hold, in one place: adding a table is adding one entry here.
/// Text column 0 is empty and column 2 is a remark in every table; the id is always column 1.
/// The voice templates (sound rows 0 and 1) play external clips, so a sound's asset id may be 0.
/// </summary>
public static class TableSchemas
{
    private static readonly TableSchema[] s_All =
    [
        Table("AssetsPath", required: true, S(3, "AssetPath")),
        Table("Entity", required: true, S(3, "Name"), Ref(4, "AssetId", "AssetsPath"), Ref(5, "EntityGroupId", "EntityGroup")),
        Table("EntityGroup", required: true, S(3, "Name"), Ref(4, "PoolParamId", "PoolParam")) with { UniqueKeys = [["Name"]] },
        Table("GameTypeConfig", required: true, I(3, "GameType"), I(4, "SubType"), Ref(5, "ResourceId", "GameTypeResource"))
            with { UniqueKeys = [["GameType", "SubType"]] },
        Table("GameTypeResource", required: true, S(3, "GameName"), S(4, "ResourceName"), S(5, "ResourceGroup"),
            OptionalRef(6, "CreateRoomSettingEntityId", "Entity"), Ref(7, "SceneId", "Scene"), S(8, "LuaBaseDir"), S(9, "ServerBaseDir"), S(10, "ProtoName")),
        Table("Music", required: true, S(3, "Name"), Ref(4, "AssetId", "AssetsPath")),
        Table("PoolParam", required: true, S(3, "GroupName"), F(4, "InstanceAutoReleaseInterval"), I(5, "InstanceCapacity"),
            F(6, "InstanceExpireTime"), I(7, "InstancePriority")),
        Table("ResourceManagerTable", required: false, S(4, "ResourceName"), S(5, "ResourceGroup"), I(6, "LoadType"), B(7, "Packed"),
            B(8, "Updateable"), S(9, "Variant"), S(10, "AssetDir"), B(11, "IsAllAssets"), S(12, "AssetName")),
        Table("Scene", required: true, S(3, "SceneName"), Ref(4, "AssetId", "AssetsPath"), OptionalRef(5, "BackMusicId", "Music"),
            B(6, "IsMenuScene")) with { ExactlyOneTrue = "IsMenuScene" },
        Table("Settings", required: false, S(3, "Key"), new ColumnSchema(4, "Value", ColumnType.FloatList)),
        Table("Sound", required: true, S(3, "AssetName"), I(4, "Priority"), B(5, "Loop"), F(6, "Volume"), F(7, "SpatialBlend"),
            F(8, "MaxDistance"), OptionalRef(9, "AssetId", "AssetsPath"))
            with { RequiredIds = [(0, "the 2D voice playback template"), (1, "the 3D voice playback template")] },
        Table("UIForm", required: true, S(3, "UIFormName"), Ref(4, "UIGroupId", "UIGroup"), Ref(5, "AssetId", "AssetsPath"),
            B(6, "AllowMultiInstance"), B(7, "PauseCoveredUIForm")) with { UniqueKeys = [["UIFormName"]] },
        Table("UIGroup", required: true, S(3, "Name"), I(4, "Depth")) with { UniqueKeys = [["Name"]] },
        Table("UISound", required: true, S(3, "AssetName"), I(4, "Priority"), F(5, "Volume"), Ref(6, "AssetId", "AssetsPath")),
    ];

    private static readonly Dictionary<string, TableSchema> s_ByName = s_All.ToDictionary(t => t.Name, StringComparer.Ordinal);

    public static IReadOnlyList<TableSchema> All => s_All;

    public static TableSchema? Find(string tableName) => s_ByName.GetValueOrDefault(tableName);

    private static TableSchema Table(string name, bool required, params ColumnSchema[] fields) =>
        new(name, [new ColumnSchema(1, "Id", ColumnType.Int32), .. fields]) { Required = required };

    private static ColumnSchema S(int column, string name) => new(column, name, ColumnType.String);

    private static ColumnSchema I(int column, string name) => new(column, name, ColumnType.Int32);

    private static ColumnSchema F(int column, string name) => new(column, name, ColumnType.Float);

    private static ColumnSchema B(int column, string name) => new(column, name, ColumnType.Bool);

    private static ColumnSchema Ref(int column, string name, string table) => new(column, name, ColumnType.Int32, table);

    private static ColumnSchema OptionalRef(int column, string name, string table) => new(column, name, ColumnType.Int32, table, ZeroMeansNone: true);
}
