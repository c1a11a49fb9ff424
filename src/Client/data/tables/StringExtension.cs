using GameHall.Framework.DataTable;

namespace Game;

public static class StringExtension
{
    /// <summary>
    /// The next non-empty line from <paramref name="position"/> (lines end with CR, LF or CR LF),
    /// advancing it past the line's end; null at the end or for a position outside the text.
    /// </summary>
    public static string? ReadLine(this string? rawString, ref int position) => DataTableText.ReadLine(rawString, ref position);

    /// <summary>CR LF replaced by LF, then split at LF; empty lines are kept.</summary>
    public static string[] ReadAllLines(this string rawString)
    {
        ArgumentNullException.ThrowIfNull(rawString);
        return rawString.Replace("\r\n", "\n").Split('\n');
    }
}
