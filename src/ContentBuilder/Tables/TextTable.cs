/*
 * Turns the bytes of a text table into typed rows. Read decodes the text, Lines numbers and cuts
 * it, ReadRow splits a line at tabs and picks the columns the schema names, and TryParse converts
 * each value. Mistakes are added to the caller's list and the row is dropped, so a returned row
 * holds one value per schema column, in schema order and of the matching type. TableCompiler and
 * BinaryTableWriter cast these values without checking, so that rule must hold.
 */
using System.Globalization;
using System.Text;

namespace GameHall.ContentBuilder.Tables;

/// <summary>A row of a text table, decoded by its schema, with the line it came from.</summary>
public sealed record TableRow(int Line, object[] Values)
{
    /// <summary>
    /// Relies on the schema listing the int id first, as the generated schemas do.
    /// </summary>
    public int Id => (int)Values[0];
}

/// <summary>
/// Reads a text table strictly, the way its author should have written it: every value must parse as
/// its column's type. The client reads the same files (more leniently) with its own reader.
/// </summary>
public static class TextTable
{
    /// <summary>
    /// Throws on invalid bytes instead of putting replacement characters in their place, which is
    /// what lets Read report them.
    /// </summary>
    private static readonly UTF8Encoding s_StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Decodes the rows of a table file; mistakes go to <paramref name="errors"/> and their rows are left out.</summary>
    public static List<TableRow> Read(byte[] fileBytes, string file, TableSchema schema, List<ContentError> errors)
    {
        var rows = new List<TableRow>();
        string text;
        try
        {
            text = s_StrictUtf8.GetString(fileBytes);
        }
        catch (DecoderFallbackException)
        {
            errors.Add(new ContentError(file, 1, "the file is not valid UTF-8"));
            return rows;
        }
        // GetString keeps a byte order mark as a character. Left in, it would stand before a '#'
        // on the first line and turn that comment into a data row.
        if (text.Length > 0 && text[0] == '\uFEFF') text = text.Substring(1);

        foreach (var (lineNumber, line) in Lines(text))
        {
            // Skipped lines have already been counted, so error line numbers match what an editor
            // shows.
            if (line.Length == 0 || line[0] == '#') continue;
            var row = ReadRow(line, lineNumber, file, schema, errors);
            if (row != null) rows.Add(row);
        }
        return rows;
    }

    /// <summary>Every line with its 1-based number; lines end with CR, LF or CR LF.</summary>
    public static IEnumerable<(int Number, string Text)> Lines(string text)
    {
        int number = 1, start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c != '\r' && c != '\n') continue;
            yield return (number++, text.Substring(start, i - start));
            // Steps over the LF of a CR LF pair, which would otherwise count as an empty line of
            // its own. "a\r\nb" gives (1, "a") here and (2, "b") after the loop.
            if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n') i++;
            start = i + 1;
        }
        // Text that ends with a line end yields no extra empty line.
        if (start < text.Length) yield return (number, text.Substring(start));
    }

    private static TableRow? ReadRow(string line, int lineNumber, string file, TableSchema schema, List<ContentError> errors)
    {
        string[] columns = line.Split('\t');
        var values = new object[schema.Columns.Length];
        bool ok = true;
        for (int i = 0; i < schema.Columns.Length; i++)
        {
            ColumnSchema column = schema.Columns[i];
            // A short line ends the row with one error, while a bad value lets the loop go on, so
            // an author sees all bad values of a row at once.
            if (column.TextColumn >= columns.Length)
            {
                errors.Add(new ContentError(file, lineNumber,
                    $"column {column.TextColumn} ({column.Name}) is missing: the row has {columns.Length} columns"));
                return null;
            }
            // Strips quotes at both ends but keeps spaces, so a number with a space beside it is
            // refused below.
            string raw = columns[column.TextColumn].Trim('"');
            string? problem = TryParse(raw, column.Type, out values[i]);
            if (problem != null)
            {
                errors.Add(new ContentError(file, lineNumber, $"column {column.TextColumn} ({column.Name}): {problem}"));
                ok = false;
            }
        }
        return ok ? new TableRow(lineNumber, values) : null;
    }

    /// <summary>
    /// Returns null on success, otherwise the problem as text. On failure the value stays the raw
    /// string, which is harmless because ReadRow then drops the row.
    /// </summary>
    private static string? TryParse(string raw, ColumnType type, out object value)
    {
        value = raw;
        switch (type)
        {
            case ColumnType.String:
                return null;
            case ColumnType.Int32:
                // "-5" and "+5" pass; "5.0", "1,000" and the out-of-range "2147483648" do not.
                if (int.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i))
                {
                    value = i;
                    return null;
                }
                return $"'{raw}' is not an int32";
            case ColumnType.Float:
                if (TryParseFloat(raw, out float f))
                {
                    value = f;
                    return null;
                }
                return $"'{raw}' is not a float";
            case ColumnType.Bool:
                if (raw.Equals("true", StringComparison.OrdinalIgnoreCase) || raw.Equals("false", StringComparison.OrdinalIgnoreCase))
                {
                    value = raw.Equals("true", StringComparison.OrdinalIgnoreCase);
                    return null;
                }
                return $"'{raw}' is not a bool (true or false)";
            case ColumnType.FloatList:
                // Splitting an empty string gives one empty item, so an empty list is refused, as
                // is "1,,2" at item 2. A good list stays the raw string, the form
                // BinaryTableWriter expects.
                string[] items = raw.Split(',');
                for (int n = 0; n < items.Length; n++)
                {
                    if (!TryParseFloat(items[n], out _)) return $"item {n + 1} '{items[n]}' of the list '{raw}' is not a float";
                }
                return null;
            default:
                throw new ArgumentOutOfRangeException(nameof(type), type, null);
        }
    }

    /// <summary>
    /// The finite check is needed because float.TryParse accepts "NaN" and turns a number that is
    /// too large, such as "1e39", into infinity.
    /// </summary>
    private static bool TryParseFloat(string raw, out float value) =>
        float.TryParse(raw, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
            CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
