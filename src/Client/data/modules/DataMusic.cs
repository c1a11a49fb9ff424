/*
 * Music entries, one per table row, which the base class builds through CreateEntry during the
 * load pass and serves by id; before loading, lookups give null or an empty array.
 */
namespace Game.Data;

public sealed class MusicData : AssetPathEntry
{
    private readonly DRMusic m_DRMusic;

    public MusicData(DRMusic dRMusic, DRAssetsPath? dRAssetsPath) : base(dRAssetsPath)
    {
        m_DRMusic = dRMusic;
    }

    public int Id => m_DRMusic.Id;
}

/// <summary>The "Music" table joined to asset paths.</summary>
public sealed class DataMusic : SingleTableData<DRMusic, MusicData>
{
    public DataMusic() : base("Music")
    {
    }

    public MusicData? GetMusicData(int id) => GetEntry(id);

    public MusicData[] GetAllMusicData() => GetAllEntries();

    protected override MusicData CreateEntry(DRMusic row) => new(row, GetAssetsPathRow(row.AssetId));
}
