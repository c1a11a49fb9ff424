namespace Game.Data;

public sealed class SceneData : AssetPathEntry
{
    private readonly DRScene m_DRScene;

    public SceneData(DRScene dRScene, DRAssetsPath? dRAssetsPath) : base(dRAssetsPath)
    {
        m_DRScene = dRScene;
    }

    public int Id => m_DRScene.Id;

    public int BackMusicId => m_DRScene.BackMusicId;
}

/// <summary>The "Scene" table joined to asset paths, and which scene is the menu (the hall).</summary>
public sealed class DataScene : SingleTableData<DRScene, SceneData>
{
    private int menuId;

    public DataScene() : base("Scene")
    {
    }

    /// <summary>The id of the menu scene: the last row marked as menu scene; 0 until loaded.</summary>
    public int MenuId => menuId;

    public SceneData? GetSceneData(int id) => GetEntry(id);

    public SceneData[] GetAllSceneData() => GetAllEntries();

    protected override void OnIndexing() => menuId = 0;

    protected override void OnRow(DRScene row)
    {
        if (row.IsMenuScene) menuId = row.Id;
    }

    protected override SceneData CreateEntry(DRScene row) => new(row, GetAssetsPathRow(row.AssetId));

    protected override void OnUnload()
    {
        base.OnUnload();
        menuId = 0;
    }
}
