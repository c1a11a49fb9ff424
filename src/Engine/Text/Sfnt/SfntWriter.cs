using System.Buffers.Binary;

namespace GameHall.Engine.Text.Sfnt;

/// <summary>
/// Writes one face as a standalone sfnt: a fresh table directory, every table copied and padded to
/// four bytes, checksums recomputed and the head table's whole-font adjustment fixed. This is how a
/// face of a collection is handed to a rasterizer that only understands single-face files.
/// </summary>
internal static class SfntWriter
{
    private const uint ChecksumMagic = 0xB1B0AFBA;
    private const int HeadAdjustmentOffset = 8;

    public static byte[] WriteStandalone(SfntFace face)
    {
        // Records must be sorted by tag: readers binary-search the directory.
        var tables = face.Tables.OrderBy(t => t.Tag).ToArray();
        int count = tables.Length;
        long size = 12 + 16L * count;
        foreach (var t in tables) size += Pad4(t.Length);
        if (size > int.MaxValue) throw new InvalidDataException("font face is too large");

        var output = new byte[size];
        var span = output.AsSpan();
        int entrySelector = 0;
        while ((2 << entrySelector) <= count) entrySelector++;
        int searchRange = (1 << entrySelector) * 16;
        BinaryPrimitives.WriteUInt32BigEndian(span[0..], face.Version);
        BinaryPrimitives.WriteUInt16BigEndian(span[4..], (ushort)count);
        BinaryPrimitives.WriteUInt16BigEndian(span[6..], (ushort)searchRange);
        BinaryPrimitives.WriteUInt16BigEndian(span[8..], (ushort)entrySelector);
        BinaryPrimitives.WriteUInt16BigEndian(span[10..], (ushort)(count * 16 - searchRange));

        long cursor = 12 + 16L * count;
        long headOffset = -1;
        for (int i = 0; i < count; i++)
        {
            var t = tables[i];
            int offset = (int)cursor;
            face.Data.Span(t.Offset, t.Length).CopyTo(span.Slice(offset));
            if (t.Name == "head")
            {
                if (t.Length < HeadAdjustmentOffset + 4) throw new InvalidDataException("font head table is too short");
                headOffset = offset;
                BinaryPrimitives.WriteUInt32BigEndian(span[(offset + HeadAdjustmentOffset)..], 0);
            }
            var record = span.Slice(12 + 16 * i);
            BinaryPrimitives.WriteUInt32BigEndian(record, t.Tag);
            BinaryPrimitives.WriteUInt32BigEndian(record[4..], Checksum(span.Slice(offset, (int)Pad4(t.Length))));
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)offset);
            BinaryPrimitives.WriteUInt32BigEndian(record[12..], t.Length);
            cursor += Pad4(t.Length);
        }
        if (headOffset >= 0)
            BinaryPrimitives.WriteUInt32BigEndian(span[(int)(headOffset + HeadAdjustmentOffset)..], ChecksumMagic - Checksum(span));
        return output;
    }

    /// <summary>The sfnt checksum: the sum of big-endian 32-bit words, the data zero-padded to four bytes.</summary>
    public static uint Checksum(ReadOnlySpan<byte> data)
    {
        uint sum = 0;
        int whole = data.Length & ~3;
        for (int i = 0; i < whole; i += 4) sum += BinaryPrimitives.ReadUInt32BigEndian(data[i..]);
        if (whole < data.Length)
        {
            Span<byte> tail = stackalloc byte[4];
            tail.Clear();
            data[whole..].CopyTo(tail);
            sum += BinaryPrimitives.ReadUInt32BigEndian(tail);
        }
        return sum;
    }

    private static long Pad4(uint length) => (length + 3L) & ~3L;
}
