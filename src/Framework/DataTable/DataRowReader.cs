using System.Buffers.Binary;
using System.Text;

namespace GameHall.Framework.DataTable;

/// <summary>
/// Reads the fields of one binary row from its slice. A struct over a span so that decoding a row
/// allocates nothing but the row and its strings; reading past the slice throws.
/// </summary>
public ref struct DataRowReader
{
    private readonly ReadOnlySpan<byte> m_Data;
    private int m_Position;

    public DataRowReader(ReadOnlySpan<byte> data)
    {
        m_Data = data;
        m_Position = 0;
    }

    public DataRowReader(byte[] bytes, int startIndex, int length) : this(new ReadOnlySpan<byte>(bytes, startIndex, length))
    {
    }

    public readonly int Position => m_Position;

    public readonly int Remaining => m_Data.Length - m_Position;

    /// <summary>An int32 field, 7-bit encoded.</summary>
    public int ReadInt32() => SevenBitEncodedInt.Read(m_Data, ref m_Position);

    /// <summary>A float field: IEEE 754 single, little-endian.</summary>
    public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    /// <summary>A signed 64-bit field, little-endian.</summary>
    public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    /// <summary>A bool field: one byte, non-zero meaning true.</summary>
    public bool ReadBoolean() => Take(1)[0] != 0;

    public byte ReadByte() => Take(1)[0];

    /// <summary>A string field: its UTF-8 byte count (7-bit encoded), then the bytes.</summary>
    public string ReadString()
    {
        int length = ReadInt32();
        if (length < 0) throw new FormatException("String length " + length + " is negative.");
        return length == 0 ? string.Empty : Encoding.UTF8.GetString(Take(length));
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count > m_Data.Length - m_Position)
        {
            throw new EndOfStreamException("Row data ends " + (count - (m_Data.Length - m_Position)) + " bytes short of a field.");
        }
        var slice = m_Data.Slice(m_Position, count);
        m_Position += count;
        return slice;
    }
}
