/*
 * Builds the UI lookups from two tables, forms and groups. OnPreload requests both tables; OnLoad
 * needs them present and joins each form row to its asset path and its group, filling three
 * indexes that the getters read. Until OnLoad has run, and again after OnUnload, the getters
 * return null or empty arrays.
 */
using System.Globalization;

namespace Game.Data;

public sealed class UIGroupData
{
    private readonly DRUIGroup m_DRUIGroup;

    public UIGroupData(DRUIGroup dRUIGroup)
    {
        m_DRUIGroup = dRUIGroup;
    }

    public int Id => m_DRUIGroup.Id;

    public string Name => m_DRUIGroup.Name;

    public int Depth => m_DRUIGroup.Depth;
}

public sealed class UIData : AssetPathEntry
{
    private readonly DRUIForm m_DRUIForm;

    public UIData(DRUIForm dRUIForm, DRAssetsPath? dRAssetsPath, UIGroupData uIGroupData) : base(dRAssetsPath)
    {
        m_DRUIForm = dRUIForm;
        UIGroupData = uIGroupData;
    }

    public int Id => m_DRUIForm.Id;

    public bool AllowMultiInstance => m_DRUIForm.AllowMultiInstance;

    public bool PauseCoveredUIForm => m_DRUIForm.PauseCoveredUIForm;

    public UIGroupData UIGroupData { get; }
}

/// <summary>
/// UI forms by id and by name, joined to their asset paths and their UI groups. Only groups that some
/// form names get an entry, in the order forms first name them.
/// </summary>
public sealed class DataUI : DataBase
{
    private EntryIndex<int, UIData>? m_ById;
    private EntryIndex<string, UIData>? m_ByName;
    private EntryIndex<int, UIGroupData>? m_Groups;

    public UIData? GetUIData(int id) => m_ById?.Get(id);

    /// <summary>
    /// A null name is answered here because a dictionary lookup would throw on a null key.
    /// </summary>
    public UIData? GetUIData(string name) => name == null ? null : m_ByName?.Get(name);

    public UIGroupData? GetUIGroupData(int id) => m_Groups?.Get(id);

    public UIData[] GetAllUIData() => m_ById?.ToArray() ?? Array.Empty<UIData>();

    public UIGroupData[] GetAllUIGroupData() => m_Groups?.ToArray() ?? Array.Empty<UIGroupData>();

    protected override void OnPreload()
    {
        LoadDataTable("UIForm");
        LoadDataTable("UIGroup");
    }

    protected override void OnLoad()
    {
        // Both tables are fetched before any index is replaced, so a missing table throws with the
        // previous indexes untouched.
        var formTable = GetDataTable<DRUIForm>() ?? throw new DataException("Can not get data table UIForm");
        var groupTable = GetDataTable<DRUIGroup>() ?? throw new DataException("Can not get data table UIGroup");
        m_ById = new EntryIndex<int, UIData>();
        m_ByName = new EntryIndex<string, UIData>();
        m_Groups = new EntryIndex<int, UIGroupData>();
        var assetsPath = GetModule<DataAssetsPath>();
        foreach (var row in formTable)
        {
            // The group entry is made only for the first form that names it. Two forms with group
            // id 3 share one UIGroupData, and an id with no group row stops the load.
            var group = m_Groups.GetOrAdd(row.UIGroupId, id => new UIGroupData(
                groupTable.GetDataRow(id) ?? throw new DataException("Can not find UIGroup id :" + id.ToString(CultureInfo.InvariantCulture))));
            var entry = new UIData(row, assetsPath.GetDRAssetsPathByAssetsId(row.AssetId), group);
            m_ById.Add(row.Id, entry);
            // Form names must be unique just like ids, since a repeated key makes Add throw.
            m_ByName.Add(row.UIFormName, entry);
        }
    }

    protected override void OnUnload()
    {
        DestroyDataTable<DRUIForm>();
        DestroyDataTable<DRUIGroup>();
        m_ById = null;
        m_ByName = null;
        m_Groups = null;
    }
}
