/*
 * Picks one Unicode subtable out of the cmap table and answers codepoint lookups by binary search
 * in it. Read ranks the encoding records and keeps only the winner's position and format;
 * GlyphIndex then dispatches on that format. Nothing is unpacked in advance: a lookup reads the
 * font bytes through SfntData, so a damaged offset can still surface as InvalidDataException at
 * lookup time. Glyph 0 means the codepoint is not mapped.
 */
namespace GameHall.Engine.Text.Sfnt;

/// <summary>
/// Codepoint to glyph lookup from a face's cmap table (formats 4 and 12, the two every Unicode font
/// carries). Used to know which characters a font lacks without rasterizing them.
/// </summary>
internal sealed class CharacterMap
{
    private readonly SfntData m_Data;
    private readonly long m_Subtable;
    private readonly int m_Format;

    private CharacterMap(SfntData data, long subtable, int format)
    {
        m_Data = data;
        m_Subtable = subtable;
        m_Format = format;
    }

    public static CharacterMap Read(SfntFace face)
    {
        var table = face.Require("cmap");
        var data = face.Data;
        long start = table.Offset;
        int count = data.U16(start + 2);
        long best = -1;
        int bestFormat = 0, bestRank = int.MaxValue;
        for (int i = 0; i < count; i++)
        {
            long record = start + 4 + 8L * i;
            int platform = data.U16(record), encoding = data.U16(record + 2);
            long subtable = start + data.U32(record + 4);
            int format = data.U16(subtable);
            // Full-repertoire (format 12) maps first, then the BMP maps; symbol and legacy maps are ignored.
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 0,
                (0, _, 12) => 1,
                (3, 1, 4) => 2,
                (0, _, 4) => 3,
                _ => int.MaxValue,
            };
            // Strictly lower, so among records of equal rank the first one wins. An ignored map
            // has rank int.MaxValue and cannot beat the initial value, which leaves best at -1
            // when nothing is usable.
            if (rank < bestRank) { best = subtable; bestFormat = format; bestRank = rank; }
        }
        if (best < 0) throw new InvalidDataException("font has no Unicode character map");
        return new CharacterMap(data, best, bestFormat);
    }

    public int GlyphIndex(int codepoint) => m_Format == 12 ? Format12(codepoint) : Format4(codepoint);

    private int Format12(int codepoint)
    {
        uint groups = m_Data.U32(m_Subtable + 12);
        long lo = 0, hi = (long)groups - 1;
        while (lo <= hi)
        {
            long mid = (lo + hi) / 2;
            // Groups are 12 bytes (first codepoint, last codepoint, glyph of the first) and must
            // be sorted for the search to work. With a group 0x4E00..0x4E10 starting at glyph 100,
            // 0x4E05 gives 105.
            long group = m_Subtable + 16 + 12 * mid;
            uint first = m_Data.U32(group), last = m_Data.U32(group + 4);
            if ((uint)codepoint < first) hi = mid - 1;
            else if ((uint)codepoint > last) lo = mid + 1;
            else return (int)(m_Data.U32(group + 8) + ((uint)codepoint - first));
        }
        return 0;
    }

    private int Format4(int codepoint)
    {
        if (codepoint > 0xFFFF) return 0;
        int segments = m_Data.U16(m_Subtable + 6) / 2;
        long ends = m_Subtable + 14;
        // The extra 2 skips a padding word between the end and start arrays.
        long starts = ends + 2L * segments + 2;
        long deltas = starts + 2L * segments;
        long rangeOffsets = deltas + 2L * segments;
        int lo = 0, hi = segments - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            int end = m_Data.U16(ends + 2L * mid);
            if (codepoint > end) { lo = mid + 1; continue; }
            int start = m_Data.U16(starts + 2L * mid);
            if (codepoint < start)
            {
                hi = mid - 1;
                continue;
            }
            int delta = m_Data.I16(deltas + 2L * mid);
            long rangeAt = rangeOffsets + 2L * mid;
            int range = m_Data.U16(rangeAt);
            // The sum wraps modulo 65536: codepoint 65 with delta -29 gives glyph 36.
            if (range == 0) return (codepoint + delta) & 0xFFFF;
            // The range offset counts from the position of its own entry, not from the subtable
            // start. A stored 0 stays 0, without the delta.
            int glyph = m_Data.U16(rangeAt + range + 2L * (codepoint - start));
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }
}
