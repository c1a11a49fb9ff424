/*
 * Assembles font files byte by byte so that tests know the metrics, names and character map in
 * advance. Build first reserves room for the headers, appends the table bytes, and then fills in
 * the directories, because the table offsets are known only after appending. Head, Hhea, Cmap and
 * Name each return one raw table, and the write helpers store numbers big-endian as the format
 * requires. The checksum fields of the directory records are left at zero.
 */
using System.Buffers.Binary;
using System.Text;

namespace GameHall.Tests.Text;

/// <summary>
/// Builds minimal fonts (head, hhea, cmap, name) in memory: single faces and collections whose
/// faces share their head, hhea and cmap tables, as real collections do. They map 'A'..'Z' only.
/// </summary>
internal static class SyntheticFont
{
    /// <summary>A plain single-face font.</summary>
    public static byte[] Single(string family) => Build(new[] { family });

    /// <summary>A collection with one face per family name.</summary>
    public static byte[] Collection(params string[] families) => Build(families);

    private static byte[] Build(string[] families)
    {
        byte[] head = Head(), hhea = Hhea(), cmap = Cmap();
        var names = families.Select(Name).ToArray();
        // A single family gets no collection header, so Collection called with one name returns
        // the same kind of file as Single.
        bool collection = families.Length > 1;
        int headerSize = collection ? 12 + 4 * families.Length : 0;
        int directorySize = 12 + 16 * 4;
        // With two families the header takes 12 + 8 = 20 bytes and each directory 12 + 64 = 76, so
        // the tables start at 20 + 152 = 172.
        int dataStart = headerSize + directorySize * families.Length;
        // The zero bytes hold the place of the headers, which makes output.Count in Append an
        // offset from the start of the file.
        var output = new List<byte>(new byte[dataStart]);
        int Append(byte[] table)
        {
            // The offset is taken before the padding is added. Padding 54 bytes to 56 keeps the
            // next table on a four-byte boundary, while the directory still records 54.
            int at = output.Count;
            output.AddRange(table);
            while (output.Count % 4 != 0) output.Add(0);
            return at;
        }
        int headAt = Append(head), hheaAt = Append(hhea), cmapAt = Append(cmap);
        // ToArray runs Append exactly once per name, and it must do so before the output is copied
        // into bytes below.
        var nameAt = names.Select(Append).ToArray();
        var bytes = output.ToArray();
        if (collection)
        {
            WriteU32(bytes, 0, 0x74746366); // 'ttcf'
            WriteU32(bytes, 4, 0x00010000);
            WriteU32(bytes, 8, (uint)families.Length);
        }
        for (int f = 0; f < families.Length; f++)
        {
            int dir = headerSize + directorySize * f;
            if (collection) WriteU32(bytes, 12 + 4 * f, (uint)dir);
            WriteU32(bytes, dir, 0x00010000);
            WriteU16(bytes, dir + 4, 4);
            // Faces point at the same cmap, head and hhea bytes and differ only in name. The tags
            // are listed in ascending order, as a font directory requires.
            var tables = new (string Tag, int At, int Length)[]
            {
                ("cmap", cmapAt, cmap.Length), ("head", headAt, head.Length), ("hhea", hheaAt, hhea.Length), ("name", nameAt[f], names[f].Length),
            };
            for (int t = 0; t < tables.Length; t++)
            {
                // A record holds tag, checksum, offset and length, four bytes each; the checksum
                // at record + 4 is not written.
                int record = dir + 12 + 16 * t;
                WriteU32(bytes, record, BinaryPrimitives.ReadUInt32BigEndian(Encoding.ASCII.GetBytes(tables[t].Tag)));
                WriteU32(bytes, record + 8, (uint)tables[t].At);
                WriteU32(bytes, record + 12, (uint)tables[t].Length);
            }
        }
        return bytes;
    }

    private static byte[] Head()
    {
        var t = new byte[54];
        WriteU32(t, 0, 0x00010000);
        WriteU32(t, 8, 0x12345678); // a stale adjustment that extraction must replace
        WriteU32(t, 12, 0x5F0F3CF5);
        WriteU16(t, 18, 1000);
        return t;
    }

    private static byte[] Hhea()
    {
        var t = new byte[36];
        WriteU32(t, 0, 0x00010000);
        WriteU16(t, 4, 800);
        // Stored as two's complement 0xFF38, so a reader has to treat the field as signed to get
        // -200 back.
        WriteU16(t, 6, unchecked((ushort)-200));
        WriteU16(t, 8, 90);
        return t;
    }

    /// <summary>A format 4 map: 'A'..'Z' to glyphs 1..26 through a delta, then the closing segment.</summary>
    private static byte[] Cmap()
    {
        // 12 bytes of table header and encoding record, 16 fixed bytes of the subtable, and four
        // arrays of two 16-bit entries: 44 in all.
        var t = new byte[12 + 16 + 2 * 2 * 4];
        WriteU16(t, 2, 1);
        WriteU16(t, 4, 3);
        WriteU16(t, 6, 1);
        WriteU32(t, 8, 12);
        int s = 12;
        WriteU16(t, s, 4);
        WriteU16(t, s + 2, (ushort)(t.Length - 12));
        WriteU16(t, s + 6, 4); // two segments
        // The arrays follow one another at 26, 32, 36 and 40; the extra 2 skips the reserved word
        // between the end codes and the start codes.
        int ends = s + 14, starts = ends + 4 + 2, deltas = starts + 4, ranges = deltas + 4;
        WriteU16(t, ends, 'Z');
        WriteU16(t, ends + 2, 0xFFFF);
        WriteU16(t, starts, 'A');
        WriteU16(t, starts + 2, 0xFFFF);
        // Glyph numbers are code plus delta modulo 65536. The delta is 65472, so 'A' gives 65 +
        // 65472 = 65537, which wraps to 1, and 'Z' gives 26.
        WriteU16(t, deltas, unchecked((ushort)(1 - 'A')));
        // The closing segment wraps to glyph 0, the missing glyph: 0xFFFF + 1.
        WriteU16(t, deltas + 2, 1);
        WriteU16(t, ranges, 0);
        WriteU16(t, ranges + 2, 0);
        return t;
    }

    private static byte[] Name(string family)
    {
        var text = Encoding.BigEndianUnicode.GetBytes(family);
        var t = new byte[6 + 12 + text.Length];
        WriteU16(t, 2, 1);
        // The text starts after the 6-byte header and one 12-byte record, at offset 18.
        WriteU16(t, 4, 18);
        WriteU16(t, 6, 3);
        WriteU16(t, 8, 1);
        WriteU16(t, 10, 0x409);
        WriteU16(t, 12, 1);
        WriteU16(t, 14, (ushort)text.Length);
        text.CopyTo(t, 18);
        return t;
    }

    private static void WriteU16(byte[] b, int at, int v) => BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(at), (ushort)v);
    private static void WriteU32(byte[] b, int at, uint v) => BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(at), v);
}
