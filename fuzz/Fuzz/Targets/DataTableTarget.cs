using System.Text;
using Game;
using GameHall.Framework.DataTable;

namespace GameHall.Fuzz;

/// <summary>
/// Text and binary data table files, read into every row type of the client. The first byte picks the row type
/// (its high bits) and the form (its low bit). Each row's parser may fail only with a format error, and a table
/// read is all or nothing: false leaves the table empty, true holds one row per line or record.
/// </summary>
public sealed class DataTableTarget : IFuzzTarget
{
    private static readonly Type[] s_RowTypes = typeof(DRScene).Assembly.GetTypes()
        .Where(t => t.IsClass && !t.IsAbstract && typeof(IDataRow).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null)
        .OrderBy(t => t.FullName, StringComparer.Ordinal)
        .ToArray();

    public string Name => "data-tables";

    public string Decoders => $"DataTable<T>.ParseData (text and binary) and the generated row parsers of {s_RowTypes.Length} row types";

    public static IReadOnlyList<Type> RowTypes => s_RowTypes;

    public void Run(byte[] data)
    {
        var (mode, rest) = FuzzTargets.Split(data, s_RowTypes.Length * 2);
        bool text = mode % 2 == 0;
        s_Runners[mode / 2](rest, text);
    }

    // One runner per row type, made once: a reflective call per input would wrap every finding in its own exception.
    private static readonly Action<byte[], bool>[] s_Runners = s_RowTypes
        .Select(t => typeof(DataTableTarget).GetMethod(nameof(RunRows), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .MakeGenericMethod(t).CreateDelegate<Action<byte[], bool>>())
        .ToArray();

    private static void RunRows<T>(byte[] bytes, bool text) where T : class, IDataRow, new()
    {
        int rows = 0;
        bool allRowsRead = true;
        if (text)
        {
            string table = Encoding.UTF8.GetString(bytes);
            int position = table.Length > 0 && table[0] == '\uFEFF' ? 1 : 0;
            string? line;
            while ((line = DataTableText.ReadLine(table, ref position)) != null)
            {
                if (DataTableText.IsComment(line)) continue;
                rows++;
                allRowsRead &= ReadsOrFailsWithFormatError(() => new T().ParseDataRow(line, null));
            }
            var whole = new DataTable<T>("fuzz");
            CheckTable(whole, whole.ParseData(table, null), rows, allRowsRead, "text");
        }
        else
        {
            int position = 0;
            while (position < bytes.Length)
            {
                int length;
                try { length = SevenBitEncodedInt.Read(bytes, ref position); }
                catch (Exception e) when (e is FormatException or EndOfStreamException) { allRowsRead = false; break; }
                if (length < 0 || length > bytes.Length - position) { allRowsRead = false; break; }
                rows++;
                int start = position;
                allRowsRead &= ReadsOrFailsWithFormatError(() => new T().ParseDataRow(bytes, start, length, null));
                position += length;
            }
            var whole = new DataTable<T>("fuzz");
            CheckTable(whole, whole.ParseData(bytes, 0, bytes.Length, null), rows, allRowsRead, "binary");
        }

        // A repeated id fails the table though every row reads, so a failed read is only checked for what it left.
        static void CheckTable(DataTable<T> table, bool read, int expected, bool rowsOk, string form)
        {
            if (read && !rowsOk) throw new FuzzFindingException($"{typeof(T).Name}: the {form} table read though a row failed");
            if (read && table.Count != expected) throw new FuzzFindingException($"{typeof(T).Name}: the {form} table holds {table.Count} rows of {expected}");
            if (!read && table.Count != 0) throw new FuzzFindingException($"{typeof(T).Name}: a failed {form} read left {table.Count} rows");
        }
    }

    /// <summary>True when the row was read; false for a documented format error; anything else escapes.</summary>
    private static bool ReadsOrFailsWithFormatError(Func<bool> parse)
    {
        try
        {
            return parse();
        }
        catch (Exception e) when (e is FormatException or OverflowException or EndOfStreamException)
        {
            return false;
        }
    }
}
