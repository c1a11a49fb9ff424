namespace GameHall.ContentBuilder.Tables;

/// <summary>
/// Every host table the content may hold. The columns (text column, type, binary order, and the table
/// an id column names) are declared once, on the client's row types, and reach the builder as the
/// generated <see cref="DeclaredTables"/>; what this class adds are the rules a content author must
/// follow beyond the column types. Adding a table is adding its row type (and its rules here, if any).
/// </summary>
public static class TableSchemas
{
    // "ResourceManagerTable" and "Settings" have row types but no module loads them.
    private static readonly HashSet<string> s_Optional = new(StringComparer.Ordinal) { "ResourceManagerTable", "Settings" };

    private static readonly Dictionary<string, Func<TableSchema, TableSchema>> s_Rules = new(StringComparer.Ordinal)
    {
        ["EntityGroup"] = t => t with { UniqueKeys = [["Name"]] },
        ["GameTypeConfig"] = t => t with { UniqueKeys = [["GameType", "SubType"]] },
        ["Scene"] = t => t with { ExactlyOneTrue = "IsMenuScene" },
        // The voice templates play external clips, which is why a sound's asset id may be 0.
        ["Sound"] = t => t with { RequiredIds = [(0, "the 2D voice playback template"), (1, "the 3D voice playback template")] },
        ["UIForm"] = t => t with { UniqueKeys = [["UIFormName"]] },
        ["UIGroup"] = t => t with { UniqueKeys = [["Name"]] },
    };

    private static readonly TableSchema[] s_All = WithRules(DeclaredTables.All(), s_Optional, s_Rules);

    private static readonly Dictionary<string, TableSchema> s_ByName = s_All.ToDictionary(t => t.Name, StringComparer.Ordinal);

    /// <summary>Every table, ordered by name.</summary>
    public static IReadOnlyList<TableSchema> All => s_All;

    public static TableSchema? Find(string tableName) => s_ByName.GetValueOrDefault(tableName);

    /// <summary>
    /// Declared tables with their rules applied; every table is required unless named optional. A rule
    /// that names a table or a column nobody declares is a mistake in the builder, not in the content,
    /// so it throws.
    /// </summary>
    public static TableSchema[] WithRules(IEnumerable<TableSchema> declared, ISet<string> optional,
        IReadOnlyDictionary<string, Func<TableSchema, TableSchema>> rules)
    {
        var tables = declared.Select(t => t with { Required = !optional.Contains(t.Name) }).ToList();
        var names = tables.Select(t => t.Name).ToHashSet(StringComparer.Ordinal);
        foreach (string name in optional.Concat(rules.Keys).Where(n => !names.Contains(n)))
        {
            throw new InvalidOperationException($"a table rule names table '{name}', which no row type declares");
        }
        for (int i = 0; i < tables.Count; i++)
        {
            if (!rules.TryGetValue(tables[i].Name, out var rule)) continue;
            var table = rule(tables[i]);
            var named = table.UniqueKeys.SelectMany(k => k).Concat(table.ExactlyOneTrue is { } one ? [one] : []);
            foreach (string column in named.Where(c => table.IndexOf(c) < 0))
            {
                throw new InvalidOperationException($"a rule of table '{table.Name}' names column '{column}', which its row type does not declare");
            }
            tables[i] = table;
        }
        return tables.ToArray();
    }
}
