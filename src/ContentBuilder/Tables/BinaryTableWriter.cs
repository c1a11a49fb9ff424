using System.Buffers.Binary;
using System.Text;

namespace GameHall.ContentBuilder.Tables;

/// <summary>
/// Writes the binary form of a table: per row, its byte length (7-bit encoded int32) and its data,
/// the fields in schema order with no column gaps.
/// </summary>
public static class BinaryTableWriter
{
    public static byte[] Write(TableSchema schema, IEnumerable<TableRow> rows)
    {
        var file = new MemoryStream();
        var row = new MemoryStream();
        foreach (TableRow r in rows)
        {
            row.SetLength(0);
            for (int i = 0; i < schema.Columns.Length; i++) WriteValue(row, schema.Columns[i].Type, r.Values[i]);
            Write7BitEncodedInt32(file, (int)row.Length);
            row.WriteTo(file);
        }
        return file.ToArray();
    }

    /// <summary>Groups of 7 bits, least significant first, high bit set while more follow; negatives take five bytes.</summary>
    public static void Write7BitEncodedInt32(Stream stream, int value)
    {
        uint v = (uint)value;
        while (v >= 0x80)
        {
            stream.WriteByte((byte)(v | 0x80));
            v >>= 7;
        }
        stream.WriteByte((byte)v);
    }

    private static void WriteValue(Stream stream, ColumnType type, object value)
    {
        switch (type)
        {
            case ColumnType.Int32:
                Write7BitEncodedInt32(stream, (int)value);
                break;
            case ColumnType.Float:
                Span<byte> f = stackalloc byte[4];
                BinaryPrimitives.WriteSingleLittleEndian(f, (float)value);
                stream.Write(f);
                break;
            case ColumnType.Bool:
                stream.WriteByte((bool)value ? (byte)1 : (byte)0);
                break;
            case ColumnType.String:
            case ColumnType.FloatList:
                byte[] bytes = Encoding.UTF8.GetBytes((string)value);
                Write7BitEncodedInt32(stream, bytes.Length);
                stream.Write(bytes);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(type), type, null);
        }
    }
}
