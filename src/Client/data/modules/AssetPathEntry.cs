namespace Game.Data;

/// <summary>An entry joined to the "AssetsPath" row of its asset id.</summary>
public abstract class AssetPathEntry
{
    protected AssetPathEntry(DRAssetsPath? assetsPathRow)
    {
        AssetsPathRow = assetsPathRow;
    }

    /// <summary>The joined row; null when the "AssetsPath" table has no row of the asset id.</summary>
    public DRAssetsPath? AssetsPathRow { get; }

    /// <summary>The asset address; null when the asset id has no "AssetsPath" row.</summary>
    public string? AssetPath => AssetsPathRow?.AssetPath;
}
