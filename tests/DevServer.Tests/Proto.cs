/*
 * Encodes and decodes protocol-buffers fields by hand, for tests that build request content and
 * look into answers. Varint, Text and Bytes each return one encoded field, so a message is made by
 * concatenating them. Parse groups values by field number; Long, Str and Message then take a
 * field's sole value, with nested messages parsed on demand.
 */
namespace GameHall.Tests.DevServer;

/// <summary>
/// Just enough protocol-buffers wire format to write requests and read answers by field number,
/// independent of the generated message classes.
/// </summary>
public static class Proto
{
    /// <summary>
    /// The tag's low three bits stay 0, the varint wire type: Varint(1, 300) gives 08 AC 02. A
    /// negative value takes ten bytes.
    /// </summary>
    public static byte[] Varint(int field, long value) => [.. WriteVarint((ulong)(field << 3)), .. WriteVarint((ulong)value)];

    public static byte[] Text(int field, string value) => Bytes(field, System.Text.Encoding.UTF8.GetBytes(value));

    public static byte[] Bytes(int field, byte[] value) => [.. WriteVarint((ulong)(field << 3 | 2)), .. WriteVarint((ulong)value.Length), .. value];

    /// <summary>Fields by number, in wire order: varints as long, length-delimited values as byte arrays.</summary>
    public static Dictionary<int, List<object>> Parse(byte[] bytes)
    {
        var fields = new Dictionary<int, List<object>>();
        int pos = 0;
        while (pos < bytes.Length)
        {
            ulong tag = ReadVarint(bytes, ref pos);
            int field = (int)(tag >> 3);
            // Other wire types throw, since pos could not be moved past a value of unhandled size.
            object value = (tag & 7) switch
            {
                0 => (long)ReadVarint(bytes, ref pos),
                2 => ReadBytes(bytes, ref pos),
                var w => throw new InvalidDataException($"wire type {w} not expected here"),
            };
            if (!fields.TryGetValue(field, out var list)) fields[field] = list = new List<object>();
            list.Add(value);
        }
        return fields;
    }

    /// <summary>
    /// Throws when the field is absent and fails when it is repeated.
    /// </summary>
    public static long Long(this Dictionary<int, List<object>> fields, int field) => (long)Assert.Single(fields[field]);

    public static string Str(this Dictionary<int, List<object>> fields, int field) =>
        System.Text.Encoding.UTF8.GetString((byte[])Assert.Single(fields[field]));

    public static Dictionary<int, List<object>> Message(this Dictionary<int, List<object>> fields, int field) =>
        Parse((byte[])Assert.Single(fields[field]));

    private static byte[] ReadBytes(byte[] bytes, ref int pos)
    {
        int length = (int)ReadVarint(bytes, ref pos);
        var value = bytes[pos..(pos + length)];
        pos += length;
        return value;
    }

    private static ulong ReadVarint(byte[] bytes, ref int pos)
    {
        ulong value = 0;
        // The lowest seven bits come first: AC 02 is 0x2C + (2 << 7) = 300.
        for (int shift = 0; ; shift += 7)
        {
            byte b = bytes[pos++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return value;
        }
    }

    private static byte[] WriteVarint(ulong value)
    {
        var bytes = new List<byte>();
        while (value >= 0x80)
        {
            // The continuation bit covers bit 7, which is not lost because the shift is by seven.
            bytes.Add((byte)(value | 0x80));
            value >>= 7;
        }
        bytes.Add((byte)value);
        return bytes.ToArray();
    }
}
