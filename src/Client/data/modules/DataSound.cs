/*
 * Sound entries, built row by row by the base class during its load pass through CreateEntry; an
 * unknown id gives null, and the full listing keeps table order.
 */
namespace Game.Data;

public sealed class SoundData : AssetPathEntry
{
    private readonly DRSound m_DRSound;

    public SoundData(DRSound dRSound, DRAssetsPath? dRAssetsPath) : base(dRAssetsPath)
    {
        m_DRSound = dRSound;
    }

    public int Id => m_DRSound.Id;
}

/// <summary>The "Sound" table joined to asset paths.</summary>
public sealed class DataSound : SingleTableData<DRSound, SoundData>
{
    public DataSound() : base("Sound")
    {
    }

    public SoundData? GetSoundData(int id) => GetEntry(id);

    public SoundData[] GetAllSoundData() => GetAllEntries();

    protected override SoundData CreateEntry(DRSound row) => new(row, GetAssetsPathRow(row.AssetId));
}
