using GameHall.Framework.DataTable;

namespace Game.Data;

/// <summary>The "AssetsPath" table: asset addresses by asset id, which the other modules join against.</summary>
public sealed class DataAssetsPath : DataBase
{
    private IDataTable<DRAssetsPath>? m_AssetsPathTable;

    /// <summary>The "AssetsPath" table, asked anew of the data table component.</summary>
    public IDataTable<DRAssetsPath>? GetAssetsPathDataTable() => GetDataTable<DRAssetsPath>();

    /// <summary>The row with that id, or null. Before this module's load pass it answers from the loaded table.</summary>
    public DRAssetsPath? GetDRAssetsPathByAssetsId(int assetId) => Table?.GetDataRow(assetId);

    /// <exception cref="DataException">no row has that id</exception>
    public string GetAssetsPathByAssetsId(int assetId) =>
        GetDRAssetsPathByAssetsId(assetId)?.AssetPath
        ?? throw new DataException(string.Format("Can not find assetId {0} from data table AssetsPath", assetId));

    public DRAssetsPath[] GetAllAssetsPathDataRaw() => Table?.GetAllDataRows() ?? Array.Empty<DRAssetsPath>();

    // Modules that join asset paths may load before this one; the table is there once pre-loaded.
    private IDataTable<DRAssetsPath>? Table => m_AssetsPathTable ?? GetAssetsPathDataTable();

    protected override void OnPreload() => LoadDataTable("AssetsPath");

    protected override void OnLoad()
    {
        m_AssetsPathTable = GetDataTable<DRAssetsPath>() ?? throw new DataException("Can not get data table AssetsPath");
    }

    protected override void OnUnload()
    {
        DestroyDataTable<DRAssetsPath>();
        m_AssetsPathTable = null;
    }
}
