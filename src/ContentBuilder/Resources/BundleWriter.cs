using System.Buffers.Binary;
using System.Text;

namespace GameHall.ContentBuilder.Resources;

/// <summary>One file inside a bundle: its asset address, whether it is a scene, and its bytes.</summary>
public sealed record BundleEntry(string Name, bool IsScene, byte[] Bytes);

/// <summary>
/// Writes an asset bundle in the client's format (little-endian; a string is a u16 byte count and UTF-8):
/// <code>
/// "GHAB" u16 format(1) i32 entryCount
/// entry × entryCount = string name, u8 kind (0 asset, 1 scene), i64 offset from the bundle's start, i32 length
/// then the entries' bytes
/// </code>
/// Entries are sorted by name so that the same content always gives the same bytes (and so the same hash).
/// </summary>
public static class BundleWriter
{
    public const ushort FormatVersion = 1;

    public static byte[] Write(IEnumerable<BundleEntry> entries)
    {
        var sorted = entries.OrderBy(e => e.Name, StringComparer.Ordinal).ToArray();
        var names = sorted.Select(e => Encoding.UTF8.GetBytes(e.Name)).ToArray();
        long header = 4 + 2 + 4 + names.Sum(n => 2 + n.Length + 1 + 8 + 4);
        long total = header + sorted.Sum(e => (long)e.Bytes.Length);
        if (total > int.MaxValue) throw new InvalidOperationException("a bundle may hold at most 2 GiB");
        var bytes = new byte[total];
        var span = bytes.AsSpan();
        "GHAB"u8.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(span[6..], sorted.Length);
        int at = 10;
        long offset = header;
        for (int i = 0; i < sorted.Length; i++)
        {
            if (names[i].Length > ushort.MaxValue) throw new InvalidOperationException($"asset name too long: {sorted[i].Name}");
            BinaryPrimitives.WriteUInt16LittleEndian(span[at..], (ushort)names[i].Length);
            names[i].CopyTo(span[(at + 2)..]);
            at += 2 + names[i].Length;
            span[at++] = sorted[i].IsScene ? (byte)1 : (byte)0;
            BinaryPrimitives.WriteInt64LittleEndian(span[at..], offset);
            BinaryPrimitives.WriteInt32LittleEndian(span[(at + 8)..], sorted[i].Bytes.Length);
            at += 12;
            sorted[i].Bytes.CopyTo(span[(int)offset..]);
            offset += sorted[i].Bytes.Length;
        }
        return bytes;
    }
}
