namespace GameHall.Framework.DataTable;

/// <summary>Line reading of text tables: lines end with CR, LF or CR LF, and empty lines are skipped.</summary>
public static class DataTableText
{
    /// <summary>A line whose first character is this is a comment (headers, column names, remarks).</summary>
    public const char CommentChar = '#';

    /// <summary>
    /// The next non-empty line from <paramref name="position"/>, advancing it past the line's end;
    /// null at the end of the text or for a position outside it.
    /// </summary>
    public static string? ReadLine(string? text, ref int position)
    {
        if (text == null || position < 0 || position >= text.Length) return null;
        while (position < text.Length)
        {
            int start = position;
            int end = text.AsSpan(start).IndexOfAny('\r', '\n');
            if (end < 0)
            {
                position = text.Length;
                return text.Substring(start);
            }
            end += start;
            position = end + 1;
            if (text[end] == '\r' && position < text.Length && text[position] == '\n') position++;
            if (end > start) return text.Substring(start, end - start);
        }
        return null;
    }

    public static bool IsComment(string line) => line.Length > 0 && line[0] == CommentChar;
}
