using System.IO.Compression;

namespace Game;

/// <summary>Big-endian integer helpers of the packet formats, and the GZip pair of the voice path.</summary>
public static class ByteUtil
{
    /// <summary>Bits 15..8 then 7..0; higher bits are dropped.</summary>
    public static byte[] IntTo2ByteArray(int value) => new[] { (byte)(value >> 8), (byte)value };

    public static byte[] IntTo4ByteArray(int value) =>
        new[] { (byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value };

    public static byte[] LongToByteArray(long value)
    {
        var bytes = new byte[8];
        WriteLong(bytes, value);
        return bytes;
    }

    // The readers index the bytes directly, so a short array fails with an index error.

    /// <summary>Unsigned: FF FF is 65535.</summary>
    public static int ByteArrayToInt2(byte[] bytes) => ReadUShort(bytes);

    /// <summary>Signed: FF FF FF FF is -1.</summary>
    public static int ByteArrayToInt4(byte[] bytes) => ReadInt(bytes);

    public static long ByteArrayToLong(byte[] bytes) => ReadLong(bytes);

    public static byte[] CombineBytes(params byte[][] arrays)
    {
        ArgumentNullException.ThrowIfNull(arrays);
        int total = 0;
        foreach (byte[] array in arrays) total += array.Length;
        var result = new byte[total];
        int offset = 0;
        foreach (byte[] array in arrays)
        {
            Buffer.BlockCopy(array, 0, result, offset, array.Length);
            offset += array.Length;
        }
        return result;
    }

    /// <summary>The whole input as one GZip member.</summary>
    public static byte[] CompressBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            gzip.Write(bytes, 0, bytes.Length);
        }
        return output.ToArray();
    }

    /// <summary>The GZip input inflated to its end; input that is not GZip fails with <see cref="InvalidDataException"/>.</summary>
    public static byte[] Decompress(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using var input = new MemoryStream(bytes, writable: false);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        gzip.CopyTo(output);
        return output.ToArray();
    }

    /// <summary>
    /// <see cref="Decompress(byte[])"/> for input from outside: a member that inflates past
    /// <paramref name="maxLength"/> bytes fails with <see cref="InvalidDataException"/> once it gets there,
    /// so a few compressed bytes can not claim unbounded memory.
    /// </summary>
    public static byte[] Decompress(byte[] bytes, int maxLength)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentOutOfRangeException.ThrowIfNegative(maxLength);
        using var input = new MemoryStream(bytes, writable: false);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int n;
        while ((n = gzip.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (output.Length + n > maxLength) throw new InvalidDataException($"the compressed data inflates past {maxLength} bytes");
            output.Write(buffer, 0, n);
        }
        return output.ToArray();
    }

    internal static void WriteShort(Span<byte> destination, int value)
    {
        destination[0] = (byte)(value >> 8);
        destination[1] = (byte)value;
    }

    internal static void WriteLong(Span<byte> destination, long value)
    {
        for (int i = 7; i >= 0; i--)
        {
            destination[i] = (byte)value;
            value >>= 8;
        }
    }

    internal static int ReadUShort(ReadOnlySpan<byte> source) => (source[0] << 8) | source[1];

    internal static int ReadInt(ReadOnlySpan<byte> source) =>
        (source[0] << 24) | (source[1] << 16) | (source[2] << 8) | source[3];

    internal static long ReadLong(ReadOnlySpan<byte> source)
    {
        long value = 0;
        for (int i = 0; i < 8; i++) value = (value << 8) | source[i];
        return value;
    }
}
