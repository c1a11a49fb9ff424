using GameHall.ContentBuilder.Tables;

namespace GameHall.ContentBuilder.Audio;

/// <summary>
/// Every row of the music, sound and UI sound tables must name a sound the build holds: its AssetId (the last
/// column) picks an AssetsPath row, whose path must be among the built files. AssetId 0 is a playback template with
/// no asset of its own (the voice rows).
/// </summary>
public static class AudioAssetCheck
{
    public static readonly string[] Tables = ["Music", "Sound", "UISound"];

    public static List<ContentError> Check(string resourcesRoot, ICollection<string> addresses)
    {
        var errors = new List<ContentError>();
        string tables = Path.Combine(resourcesRoot, "DataTables");
        var paths = new Dictionary<int, string>();
        foreach (var (line, cols) in Rows(Path.Combine(tables, "AssetsPath.txt")))
            if (cols.Length >= 4 && int.TryParse(cols[1], out int id)) paths[id] = cols[^1].Trim('"');
        foreach (string table in Tables)
        {
            string file = Path.Combine(tables, table + ".txt");
            foreach (var (line, cols) in Rows(file))
            {
                if (cols.Length < 3 || !int.TryParse(cols[^1], out int assetId)) continue; // the table check reports malformed rows
                if (assetId == 0) continue;
                if (!paths.TryGetValue(assetId, out string? path))
                    errors.Add(new ContentError(file, line, $"AssetId {assetId} has no AssetsPath row"));
                else if (!addresses.Contains(path))
                    errors.Add(new ContentError(file, line, $"AssetId {assetId} names '{path}', which the build does not hold"));
            }
        }
        return errors;
    }

    private static IEnumerable<(int Line, string[] Cols)> Rows(string file)
    {
        if (!File.Exists(file)) yield break;
        int line = 0;
        foreach (string text in File.ReadLines(file))
        {
            line++;
            if (text.Length == 0 || text.StartsWith('#')) continue;
            yield return (line, text.Split('\t'));
        }
    }
}
