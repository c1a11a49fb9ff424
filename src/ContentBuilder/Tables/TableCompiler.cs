/*
 * Turns the host tables' text files into binary tables in two phases. Check loads the files,
 * gathers mistakes from all of them in one shared list, and serializes in memory when that list
 * stays empty; Compile then writes the results to disk. Load makes the checks that a file can
 * answer alone: its name, its values and its unique keys. References and required rows wait until
 * all files are loaded, because a row may name an id in a file that sorts later. Content mistakes
 * become ContentError entries, while I/O failures surface as exceptions.
 */
namespace GameHall.ContentBuilder.Tables;

/// <summary>A table's binary form and where it goes, relative to the output folder.</summary>
public sealed record CompiledTable(string Name, string OutputPath, byte[] Bytes);

/// <summary>
/// Compiles the host tables under the content folder into their binary form. Everything is checked
/// before anything is written, so an output folder never holds a half-compiled set.
/// </summary>
public static class TableCompiler
{
    /// <summary>Where host tables live, below the content folder and below the output folder alike.</summary>
    public const string TablesFolder = "Assets/GameResources/DataTables";

    public const string TextExtension = ".txt";
    public const string BinaryExtension = ".bytes";

    /// <summary>Checks and compiles; writes the tables only when the content has no mistakes.</summary>
    public static List<ContentError> Compile(string contentDir, string outDir, out List<CompiledTable> tables)
    {
        var errors = Check(contentDir, out tables);
        // Check leaves the table list empty when it reports errors, so the caller gets either
        // errors or tables to write.
        if (errors.Count > 0) return errors;
        foreach (var table in tables)
        {
            string path = Path.Combine(outDir, table.OutputPath);
            // OutputPath starts with TablesFolder, so there is a directory part and the
            // null-forgiving operator holds. CreateDirectory does nothing when the folder exists.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, table.Bytes);
        }
        return errors;
    }

    /// <summary>Reads and checks every text table; compiles them in memory.</summary>
    public static List<ContentError> Check(string contentDir, out List<CompiledTable> tables)
    {
        var errors = new List<ContentError>();
        tables = new List<CompiledTable>();
        string folder = Path.Combine(contentDir, TablesFolder);
        if (!Directory.Exists(folder))
        {
            errors.Add(new ContentError(folder, 0, "the data table folder is missing"));
            return errors;
        }

        var loaded = new List<LoadedTable>();
        // GetFiles promises no order, so the ordinal sort keeps errors and compiled tables in the
        // same order on each machine. Subfolders are not searched.
        foreach (string path in Directory.GetFiles(folder, "*" + TextExtension).OrderBy(p => p, StringComparer.Ordinal))
        {
            // Null means that no schema could be chosen. A table with bad rows is still loaded
            // with its good ones, so a row dropped for a bad value can also show up as a missing
            // reference target below.
            var table = Load(path, errors);
            if (table != null) loaded.Add(table);
        }

        // References and required tables name the unnamed table of a row type ("Entity", not "Entity_Extra").
        var baseTables = loaded.Where(t => t.Name == t.Schema.Name).ToDictionary(t => t.Name);
        // The lookup is by base name, so a lone "Entity_Extra.txt" does not satisfy a required
        // "Entity".
        foreach (var schema in TableSchemas.All.Where(s => s.Required && !baseTables.ContainsKey(s.Name)))
        {
            errors.Add(new ContentError(Path.Combine(folder, schema.Name + TextExtension), 0,
                $"table {schema.Name} is missing: the client loads it at start"));
        }
        foreach (var table in loaded)
        {
            CheckReferences(table, baseTables, errors);
            CheckRequiredRows(table, errors);
        }

        // The list spans all files: one mistake in one table leaves the whole result empty.
        if (errors.Count == 0)
        {
            foreach (var table in loaded)
            {
                // The file's own name is kept, not the schema's: "Entity_Extra.txt" is written
                // with the Entity schema to "Assets/GameResources/DataTables/Entity_Extra.bytes".
                tables.Add(new CompiledTable(table.Name, TablesFolder + "/" + table.Name + BinaryExtension,
                    BinaryTableWriter.Write(table.Schema, table.Rows)));
            }
        }
        return errors;
    }

    /// <summary>
    /// Picks the schema from the part of the file name before '_', then reads the rows and checks
    /// them for duplicates.
    /// </summary>
    private static LoadedTable? Load(string path, List<ContentError> errors)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        string[] parts = name.Split('_');
        // "Entity_Extra" splits into two parts and passes; "Entity_A_B" gives three, and "_Extra"
        // has an empty first part, so both are refused.
        if (parts.Length > 2 || parts[0].Length == 0)
        {
            errors.Add(new ContentError(path, 0, $"table name '{name}' is invalid: it must be a table name, optionally followed by '_' and a name"));
            return null;
        }
        // The lookup is ordinal, so the letter case of the file name must match the table name.
        var schema = TableSchemas.Find(parts[0]);
        if (schema == null)
        {
            errors.Add(new ContentError(path, 0,
                $"no table is called '{parts[0]}'; the tables are {string.Join(", ", TableSchemas.All.Select(s => s.Name))}"));
            return null;
        }

        var rows = TextTable.Read(File.ReadAllBytes(path), path, schema, errors);
        // Ids must be unique in each file whatever the schema's UniqueKeys say. Two files of the
        // same row type may repeat an id, since each is checked alone.
        CheckUnique(path, schema, rows, ["Id"], errors);
        foreach (var key in schema.UniqueKeys) CheckUnique(path, schema, rows, key, errors);
        return new LoadedTable(name, path, schema, rows);
    }

    private static void CheckUnique(string path, TableSchema schema, List<TableRow> rows, string[] key, List<ContentError> errors)
    {
        int[] indexes = key.Select(schema.IndexOf).ToArray();
        var firstLine = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var row in rows)
        {
            string value = string.Join(", ", indexes.Select(i => Convert.ToString(row.Values[i], System.Globalization.CultureInfo.InvariantCulture)));
            if (firstLine.TryAdd(value, row.Line)) continue;
            string what = key.Length == 1 ? key[0] : "(" + string.Join(", ", key) + ")";
            string shown = key.Length == 1 ? value : "(" + value + ")";
            errors.Add(new ContentError(path, row.Line, $"duplicate {what} {shown} (first at line {firstLine[value]})"));
        }
    }

    /// <summary>
    /// Looks up each id in the base table of the referenced type; rows that exist only in a "_"
    /// variant of that table do not count.
    /// </summary>
    private static void CheckReferences(LoadedTable table, Dictionary<string, LoadedTable> baseTables, List<ContentError> errors)
    {
        for (int i = 0; i < table.Schema.Columns.Length; i++)
        {
            var column = table.Schema.Columns[i];
            if (column.References == null) continue;
            if (!baseTables.TryGetValue(column.References, out var target))
            {
                // A missing target gives one error per column, at the first row, instead of one
                // per row. An empty table names no rows, so it gives none.
                if (table.Rows.Count > 0)
                {
                    errors.Add(new ContentError(table.Path, table.Rows[0].Line,
                        $"column {column.TextColumn} ({column.Name}) names rows of table {column.References}, which is missing"));
                }
                continue;
            }
            var ids = target.Rows.Select(r => r.Id).ToHashSet();
            foreach (var row in table.Rows)
            {
                // The cast holds because RowDeclaration accepts References on int columns only,
                // and TextTable stores a boxed int for those.
                int id = (int)row.Values[i];
                // Without ZeroMeansNone, 0 is an ordinary id and needs a row in the target.
                if (id == 0 && column.ZeroMeansNone) continue;
                if (!ids.Contains(id))
                {
                    errors.Add(new ContentError(table.Path, row.Line,
                        $"column {column.TextColumn} ({column.Name}): table {column.References} has no row {id}"));
                }
            }
        }
    }

    /// <summary>
    /// Required ids are checked in variant tables too; the exactly-one rule is for the base table,
    /// hence the name test between the two.
    /// </summary>
    private static void CheckRequiredRows(LoadedTable table, List<ContentError> errors)
    {
        var schema = table.Schema;
        foreach (var (id, why) in schema.RequiredIds)
        {
            if (!table.Rows.Any(r => r.Id == id)) errors.Add(new ContentError(table.Path, 0, $"row {id} is missing: it is {why}"));
        }
        if (schema.ExactlyOneTrue == null || table.Name != schema.Name) return;

        // TableSchemas.WithRules has already refused a rule naming an unknown column, so the index
        // is not -1. The cast below needs that column to be a Bool.
        int index = schema.IndexOf(schema.ExactlyOneTrue);
        var marked = table.Rows.Where(r => (bool)r.Values[index]).ToList();
        if (marked.Count == 0)
        {
            errors.Add(new ContentError(table.Path, 0, $"no row has {schema.ExactlyOneTrue} true: exactly one must"));
        }
        foreach (var extra in marked.Skip(1))
        {
            errors.Add(new ContentError(table.Path, extra.Line,
                $"a second row has {schema.ExactlyOneTrue} true (first at line {marked[0].Line}): exactly one must"));
        }
    }

    /// <summary>
    /// Name is the file name without extension and equals Schema.Name only for a base table; Path
    /// is kept for error messages.
    /// </summary>
    private sealed record LoadedTable(string Name, string Path, TableSchema Schema, List<TableRow> Rows);
}
