/*
 * Checks the variable-length integer decoding that binary data tables use for lengths and ids, and
 * the row reader built on the same format. Each byte carries seven bits, lowest group first, and a
 * set high bit means another byte follows. The span and BinaryReader forms must agree on values
 * and on errors.
 */
using GameHall.Framework.DataTable;

namespace GameHall.Tests.DataTable;

public class SevenBitEncodedIntTests
{
    /// <summary>
    /// 0xAC 0x02 is 0x2C + (2 &lt;&lt; 7) = 44 + 256 = 300. A fifth byte supplies bits 28 to 31, so
    /// 0x07 there completes int.MaxValue, 0x0F gives -1 and 0x08 alone gives int.MinValue.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x00 }, 0)]
    [InlineData(new byte[] { 0x7F }, 127)]
    [InlineData(new byte[] { 0x80, 0x01 }, 128)]
    [InlineData(new byte[] { 0xAC, 0x02 }, 300)]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x07 }, int.MaxValue)]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x0F }, -1)]
    [InlineData(new byte[] { 0x80, 0x80, 0x80, 0x80, 0x08 }, int.MinValue)]
    public void DecodesFromSpansAndReaders(byte[] bytes, int expected)
    {
        int position = 0;
        Assert.Equal(expected, SevenBitEncodedInt.Read(bytes, ref position));
        Assert.Equal(bytes.Length, position);
        Assert.Equal(expected, SevenBitEncodedInt.Read(new BinaryReader(new MemoryStream(bytes))));
    }

    [Fact]
    public void ASixthByteIsInvalid()
    {
        byte[] bytes = [0x80, 0x80, 0x80, 0x80, 0x80, 0x01];
        int position = 0;
        Assert.Equal("7 bit encoded int is invalid.", Assert.Throws<FormatException>(() => SevenBitEncodedInt.Read(bytes, ref position)).Message);
        // The position moves only on success, so a caller still knows where the bad value began.
        Assert.Equal(0, position);
        Assert.Equal("7 bit encoded int is invalid.",
            Assert.Throws<FormatException>(() => SevenBitEncodedInt.Read(new BinaryReader(new MemoryStream(bytes)))).Message);
    }

    [Fact]
    public void DataEndingInsideAValueIsAnError()
    {
        int position = 0;
        Assert.Throws<EndOfStreamException>(() => SevenBitEncodedInt.Read(new byte[] { 0xAC }, ref position));
        Assert.Throws<EndOfStreamException>(() => SevenBitEncodedInt.Read(new BinaryReader(new MemoryStream(new byte[] { 0xAC }))));
    }

    [Fact]
    public void RowReaderDecodesEveryFieldKindAndStopsAtItsSlice()
    {
        // The slice covers indexes 1 to 10. The 0x80 that would finish the string is in the array
        // at index 11, so a reader that checked the array's end instead of the slice's would read
        // on.
        byte[] bytes = [0xFF, 0xAC, 0x02, 0x00, 0x00, 0xC0, 0x3F, 0x01, 0x03, 0xE4, 0xB8, 0x80, 0xFF];
        // 300, 1.5f, true, then the 2-byte start of a 3-byte UTF-8 string that the slice cuts off.
        var reader = new DataRowReader(bytes, 1, 10);
        Assert.Equal(300, reader.ReadInt32());
        Assert.Equal(1.5f, reader.ReadSingle());
        Assert.True(reader.ReadBoolean());
        Assert.Equal(3, reader.Remaining);
        try
        {
            reader.ReadString();
            // Assert.Fail throws a different exception type, so the catch below does not swallow
            // it.
            Assert.Fail("read past the slice");
        }
        catch (EndOfStreamException)
        {
        }
    }
}
