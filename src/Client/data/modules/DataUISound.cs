/*
 * UI sound entries, made by CreateEntry for each row when the base class loads its table; a
 * repeated row id makes that load throw, because the index accepts each id once.
 */
namespace Game.Data;

public sealed class UISoundData : AssetPathEntry
{
    private readonly DRUISound m_DRUISound;

    public UISoundData(DRUISound dRUISound, DRAssetsPath? dRAssetsPath) : base(dRAssetsPath)
    {
        m_DRUISound = dRUISound;
    }

    public int Id => m_DRUISound.Id;
}

/// <summary>The "UISound" table joined to asset paths.</summary>
public sealed class DataUISound : SingleTableData<DRUISound, UISoundData>
{
    public DataUISound() : base("UISound")
    {
    }

    public UISoundData? GetUISoundData(int id) => GetEntry(id);

    public UISoundData[] GetAllUISoundData() => GetAllEntries();

    protected override UISoundData CreateEntry(DRUISound row) => new(row, GetAssetsPathRow(row.AssetId));
}
