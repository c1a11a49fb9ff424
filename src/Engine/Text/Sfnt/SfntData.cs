using System.Buffers.Binary;

namespace GameHall.Engine.Text.Sfnt;

/// <summary>
/// Bounds-checked big-endian reads over font file bytes. Font files come from disk and may be
/// truncated or damaged, so every read checks its range and fails with <see cref="InvalidDataException"/>
/// instead of an index error deep inside a parser.
/// </summary>
internal readonly struct SfntData
{
    private readonly ReadOnlyMemory<byte> m_Bytes;

    public SfntData(byte[] bytes) => m_Bytes = bytes;

    /// <summary>Bytes anywhere: an array, or a mapped file.</summary>
    public SfntData(ReadOnlyMemory<byte> bytes) => m_Bytes = bytes;

    public int Length => m_Bytes.Length;
    public ReadOnlyMemory<byte> Bytes => m_Bytes;

    public ushort U16(long offset) => BinaryPrimitives.ReadUInt16BigEndian(Span(offset, 2));
    public short I16(long offset) => BinaryPrimitives.ReadInt16BigEndian(Span(offset, 2));
    public uint U32(long offset) => BinaryPrimitives.ReadUInt32BigEndian(Span(offset, 4));

    public ReadOnlySpan<byte> Span(long offset, long length)
    {
        Require(offset, length);
        return m_Bytes.Span.Slice((int)offset, (int)length);
    }

    public void Require(long offset, long length)
    {
        if (offset < 0 || length < 0 || offset + length > m_Bytes.Length)
            throw new InvalidDataException($"font data is truncated: needs bytes {offset}..{offset + length} of {m_Bytes.Length}");
    }

    public static string TagName(uint tag) => new(new[] { (char)(tag >> 24), (char)((tag >> 16) & 0xFF), (char)((tag >> 8) & 0xFF), (char)(tag & 0xFF) });

    public static uint Tag(string name) => (uint)(name[0] << 24 | name[1] << 16 | name[2] << 8 | name[3]);
}
