/*
 * Parses and checks a table directory, then serves as the lookup that table readers start from.
 * Read validates the version tag, the table count and each table's byte range before it constructs
 * a face, so a face never holds a table that lies outside the data. Find and Require then locate
 * tables by tag: a missing one is null from Find and an InvalidDataException from Require.
 */
namespace GameHall.Engine.Text.Sfnt;

/// <summary>
/// The table directory of one face, either a plain font file or one member of a collection.
/// Tables are located by absolute file offsets, so a collection's faces can share tables.
/// </summary>
internal sealed class SfntFace
{
    private const uint TrueTypeVersion = 0x00010000;
    private static readonly uint s_OpenTypeCff = SfntData.Tag("OTTO");
    private static readonly uint s_AppleTrue = SfntData.Tag("true");
    private const int MaxTables = 512;

    private SfntFace(SfntData data, uint version, SfntTable[] tables)
    {
        Data = data;
        Version = version;
        Tables = tables;
    }

    public SfntData Data { get; }
    public uint Version { get; }
    public IReadOnlyList<SfntTable> Tables { get; }

    public static SfntFace Read(SfntData data, long directoryOffset)
    {
        uint version = data.U32(directoryOffset);
        if (version != TrueTypeVersion && version != s_OpenTypeCff && version != s_AppleTrue)
            throw new InvalidDataException($"not an sfnt font: version tag 0x{version:X8} at offset {directoryOffset}");
        int count = data.U16(directoryOffset + 4);
        if (count == 0 || count > MaxTables)
            throw new InvalidDataException($"font table directory has {count} tables");
        var tables = new SfntTable[count];
        for (int i = 0; i < count; i++)
        {
            // The directory is a 12-byte header followed by 16-byte records, so record 2 starts 44
            // bytes in.
            long record = directoryOffset + 12 + 16L * i;
            var table = new SfntTable(data.U32(record), data.U32(record + 4), data.U32(record + 8), data.U32(record + 12));
            data.Require(table.Offset, table.Length);
            tables[i] = table;
        }
        return new SfntFace(data, version, tables);
    }

    /// <summary>
    /// Scans linearly, so it does not depend on the records being sorted by tag; if a tag occurs
    /// twice, the first record wins.
    /// </summary>
    public SfntTable? Find(string name)
    {
        uint tag = SfntData.Tag(name);
        foreach (var t in Tables)
            if (t.Tag == tag) return t;
        return null;
    }

    public SfntTable Require(string name) => Find(name) ?? throw new InvalidDataException($"font has no '{name}' table");
}
