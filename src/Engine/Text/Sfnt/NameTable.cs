/*
 * Collects the distinct, non-blank names of a face by walking its name records in file order and
 * decoding the wanted ones by platform. A face without the table gives an empty list, and a record
 * whose string runs past the table is skipped instead of failing the whole read.
 */
using System.Text;

namespace GameHall.Engine.Text.Sfnt;

/// <summary>Reads the family and full names of a face from its name table, in every language it carries.</summary>
internal static class NameTable
{
    private const int FamilyName = 1;
    private const int FullName = 4;
    private const int TypographicFamily = 16;

    public static IReadOnlyList<string> ReadNames(SfntFace face)
    {
        var table = face.Find("name");
        if (table is null) return Array.Empty<string>();
        var data = face.Data;
        long start = table.Value.Offset;
        int count = data.U16(start + 2);
        // String offsets in the records count from this storage area, not from the table start.
        long strings = start + data.U16(start + 4);
        var names = new List<string>();
        for (int i = 0; i < count; i++)
        {
            long record = start + 6 + 12L * i;
            int platform = data.U16(record);
            int encoding = data.U16(record + 2);
            int nameId = data.U16(record + 6);
            if (nameId != FamilyName && nameId != FullName && nameId != TypographicFamily) continue;
            int length = data.U16(record + 8);
            long offset = strings + data.U16(record + 10);
            if (offset + length > start + table.Value.Length) continue;
            var bytes = data.Span(offset, length);
            // Platforms 0 and 3 hold big-endian UTF-16; platform 1 is decoded only for encoding 0.
            // The null for other records makes the check below drop them.
            string? text = platform switch
            {
                0 or 3 => Encoding.BigEndianUnicode.GetString(bytes),
                1 when encoding == 0 => Encoding.Latin1.GetString(bytes),
                _ => null,
            };
            if (!string.IsNullOrWhiteSpace(text) && !names.Contains(text)) names.Add(text);
        }
        return names;
    }
}
