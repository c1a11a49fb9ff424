using GameHall.Framework.DataTable;

namespace Game.Data;

/// <summary>
/// A module over one table whose rows each become one entry indexed by the row's id
/// (music, sounds, UI sounds, scenes, pool parameters).
/// </summary>
public abstract class SingleTableData<TRow, TEntry> : DataBase where TRow : class, IDataRow, new() where TEntry : class
{
    private readonly string m_TableName;
    private EntryIndex<int, TEntry>? m_Entries;

    protected SingleTableData(string tableName)
    {
        m_TableName = tableName;
    }

    /// <summary>Whether the index is absent (before the load pass, after unload) or empty.</summary>
    protected bool IsIndexEmpty => m_Entries == null || m_Entries.Count == 0;

    protected abstract TEntry CreateEntry(TRow row);

    /// <summary>Called once per row in table order, before its entry is made.</summary>
    protected virtual void OnRow(TRow row)
    {
    }

    /// <summary>Called at the start of every load pass, once the table is found.</summary>
    protected virtual void OnIndexing()
    {
    }

    protected override void OnPreload() => LoadDataTable(m_TableName);

    protected override void OnLoad()
    {
        IDataTable<TRow> table = GetDataTable<TRow>() ?? throw new DataException("Can not get data table " + m_TableName);
        OnIndexing();
        m_Entries = new EntryIndex<int, TEntry>();
        foreach (TRow row in table)
        {
            OnRow(row);
            m_Entries.Add(row.Id, CreateEntry(row));
        }
    }

    protected override void OnUnload()
    {
        DestroyDataTable<TRow>();
        m_Entries = null;
    }

    protected TEntry? GetEntry(int id) => m_Entries?.Get(id);

    protected TEntry[] GetAllEntries() => m_Entries?.ToArray() ?? Array.Empty<TEntry>();

    /// <summary>The "AssetsPath" row of an asset id through the asset-path module, or null.</summary>
    protected DRAssetsPath? GetAssetsPathRow(int assetId) => GetModule<DataAssetsPath>().GetDRAssetsPathByAssetsId(assetId);
}
