namespace GameHall.Framework.DataTable;

/// <summary>
/// The 7-bit variable-length int32 of binary tables: 7 bits per byte, least significant group first,
/// high bit set while another byte follows, at most five bytes; negatives use their 32-bit pattern.
/// </summary>
public static class SevenBitEncodedInt
{
    public const int MaxBytes = 5;
    public const string InvalidMessage = "7 bit encoded int is invalid.";

    /// <summary>Reads one value from <paramref name="data"/> at <paramref name="position"/>, advancing it.</summary>
    /// <exception cref="FormatException">a continuation bit on the fifth byte</exception>
    /// <exception cref="EndOfStreamException">the data ends inside the value</exception>
    public static int Read(ReadOnlySpan<byte> data, ref int position)
    {
        uint result = 0;
        int p = position;
        for (int shift = 0; shift < 7 * MaxBytes; shift += 7)
        {
            if ((uint)p >= (uint)data.Length) throw new EndOfStreamException("Data ends inside a 7 bit encoded int.");
            byte b = data[p++];
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                position = p;
                return (int)result;
            }
        }
        throw new FormatException(InvalidMessage);
    }

    /// <summary>Reads one value byte by byte from a reader.</summary>
    public static int Read(BinaryReader reader)
    {
        uint result = 0;
        for (int shift = 0; shift < 7 * MaxBytes; shift += 7)
        {
            byte b = reader.ReadByte();
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return (int)result;
        }
        throw new FormatException(InvalidMessage);
    }
}
