/*
 * Checks that one column declaration, on DRColumnFixture, drives three readers: the builder's
 * schema, the client's text parser and its binary parser. Each theory line is read by the builder
 * and written to binary, which must equal hand-computed bytes; the client then parses both the
 * line and those bytes, and the rows are compared through Expected. A further test compares the
 * builder's schema of each client row type with the columns that reflection finds on the compiled
 * type.
 */
using System.Reflection;
using System.Text;
using Game;
using GameHall.ContentBuilder.Tables;
using GameHall.Framework.DataTable;
using GameHall.Tests.DataTable;

namespace GameHall.Tests.Data;

/// <summary>
/// <see cref="DRColumnFixture"/> declares its columns once; the builder's schema, the text parser and
/// the binary parser all follow that declaration.
/// </summary>
[Collection(LogCollection.Name)]
public class DeclaredColumnsTests
{
    /// <summary>
    /// DeclaredTables.All() must yield exactly one table; Assert.Single fails the test that reads
    /// this as soon as a second one is declared.
    /// </summary>
    private static TableSchema Schema => Assert.Single(DeclaredTables.All());

    [Fact]
    public void TheBuildersSchemaIsTheDeclarationInDeclarationOrder()
    {
        Assert.Equal("ColumnFixture", Schema.Name);
        // The first number is the tab-separated text position, and it does not rise down the list
        // (1, 6, 3, 9, 7, 8, 5). Binary fields follow the list order, so reordering the
        // declaration changes the bytes even when the text positions stay the same.
        Assert.Equal(
            new ColumnSchema[]
            {
                new(1, "Id", ColumnType.Int32),
                new(6, "Weight", ColumnType.Float),
                new(3, "Label", ColumnType.String),
                new(9, "AssetId", ColumnType.Int32, "AssetsPath", ZeroMeansNone: true),
                new(7, "Enabled", ColumnType.Bool),
                new(8, "Steps", ColumnType.FloatList),
                new(5, "Count", ColumnType.Int32),
            },
            Schema.Columns);
    }

    /// <summary>
    /// Each binary row starts with its byte length. In the first, 1 (id) + 4 (float) + 5 (length
    /// and Gold) + 1 + 1 + 6 (length and list text) + 5 (count) = 23. Integers take 7 bits per
    /// byte, low bits first: 300 is AC 02, and -3 needs all five bytes. The second row also shows
    /// that text beyond the highest declared column is ignored.
    /// </summary>
    public static TheoryData<string, byte[], Expected> Lines => new()
    {
        {
            "\t42\tremark\t\"Gold\"\tunread\t-3\t2.5\tTRUE\t0.5,1\t0",
            // Id, Weight, Label, AssetId, Enabled, Steps, Count: the declaration order, not the text order.
            [23, 42, 0, 0, 0x20, 0x40, 4, (byte)'G', (byte)'o', (byte)'l', (byte)'d', 0, 1, 5, (byte)'0', (byte)'.', (byte)'5', (byte)',', (byte)'1', 0xFD, 0xFF, 0xFF, 0xFF, 0x0F],
            new Expected(42, 2.5f, "Gold", 0, true, [0.5f, 1f], -3)
        },
        {
            "\t300\t\tx\t\t7\t-0.25\tfalse\t2\t12\textra",
            [13, 0xAC, 0x02, 0, 0, 0x80, 0xBE, 1, (byte)'x', 12, 0, 1, (byte)'2', 7],
            new Expected(300, -0.25f, "x", 12, false, [2f], 7)
        },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void OneLineReadsTheSameAsTextAndThroughTheBuildersBinary(string line, byte[] binary, Expected expected)
    {
        var errors = new List<ContentError>();
        // The builder's text gets a leading '#' line that yields no row, while the client below
        // parses the data line alone.
        var rows = TextTable.Read(Encoding.UTF8.GetBytes("#\tColumnFixture\n" + line), "ColumnFixture.txt", Schema, errors);
        Assert.Empty(errors);
        byte[] written = BinaryTableWriter.Write(Schema, rows);
        Assert.Equal(binary, written);

        var fromText = new DataTable<DRColumnFixture>();
        var fromBinary = new DataTable<DRColumnFixture>();
        // The argument type picks the parser: the string goes through the text path and the byte
        // array through the binary path.
        Assert.True(fromText.ParseData(line, null));
        Assert.True(fromBinary.ParseData(written, null));

        Assert.Equal(expected, Expected.Of(Assert.Single(fromText.GetAllDataRows())));
        Assert.Equal(expected, Expected.Of(Assert.Single(fromBinary.GetAllDataRows())));
    }

    [Fact]
    public void ALineWithoutItsLastDeclaredColumnFailsTheTextRead()
    {
        using var log = new LogRecorder();
        var table = new DataTable<DRColumnFixture>();
        // The line ends at column 8, so AssetId at column 9 is absent, although Count is the last
        // property declared. The read returns false, leaves no row behind and logs one line.
        Assert.False(table.ParseData("\t1\t\tx\t\t7\t0.5\ttrue\t2\n", null));
        Assert.Equal(0, table.Count);
        Assert.StartsWith("Can not parse data table string with exception '", Assert.Single(log.Lines).Message);
    }

    /// <summary>
    /// The builder reads the client's row sources as text; the compiler reads the same attributes into
    /// the client. For every row type of the client the two readings give the same columns.
    /// </summary>
    [Fact]
    public void EveryClientRowTypeHasTheBuildersSchemaOfItsCompiledColumns()
    {
        var rowTypes = typeof(DataTableExtension).Assembly.GetTypes()
            .Where(t => t.GetCustomAttribute<DataRowAttribute>() != null).OrderBy(t => t.Name, StringComparer.Ordinal).ToArray();
        // The sequences are compared in order, so TableSchemas.All must be sorted by ordinal name
        // just as the row types are.
        Assert.Equal(TableSchemas.All.Select(t => "DR" + t.Name), rowTypes.Select(t => t.Name));
        foreach (Type type in rowTypes)
        {
            Assert.Equal(type.FullName, DataTableExtension.GetDataRowType(DataTableExtension.DataRowClassPrefixName + type.Name[2..])?.FullName);
            // Reflection promises no order for properties, so the metadata token restores the
            // declaration order. The id is put in front by hand because it has to be column 1 of
            // each schema without coming from a DataColumn attribute.
            var compiled = type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
                .Select(p => (Property: p, Column: p.GetCustomAttribute<DataColumnAttribute>()))
                .Where(p => p.Column != null)
                .OrderBy(p => p.Property.MetadataToken)
                .Select(p => new ColumnSchema(p.Column!.TextColumn, p.Property.Name, KindOf(p.Property.PropertyType), p.Column.References, p.Column.ZeroMeansNone));
            Assert.Equal([new ColumnSchema(1, "Id", ColumnType.Int32), .. compiled], TableSchemas.Find(type.Name[2..])!.Columns);
        }
    }

    /// <summary>
    /// A property type outside these five throws, so a new column kind needs a branch here before
    /// the schema comparison can pass.
    /// </summary>
    private static ColumnType KindOf(Type type) =>
        type == typeof(int) ? ColumnType.Int32
        : type == typeof(float) ? ColumnType.Float
        : type == typeof(bool) ? ColumnType.Bool
        : type == typeof(string) ? ColumnType.String
        : type == typeof(IReadOnlyList<float>) ? ColumnType.FloatList
        : throw new Xunit.Sdk.XunitException("no column kind for " + type);

    /// <summary>The fields of a fixture row, compared by value (the float list as an array).</summary>
    public sealed record Expected(int Id, float Weight, string Label, int AssetId, bool Enabled, float[] Steps, int Count)
    {
        public static Expected Of(DRColumnFixture row) =>
            new(row.Id, row.Weight, row.Label, row.AssetId, row.Enabled, row.Steps.ToArray(), row.Count);

        /// <summary>
        /// A record's own equality would compare the float arrays by reference, and two equal rows
        /// would then differ; SequenceEqual compares their elements in order.
        /// </summary>
        public bool Equals(Expected? other) =>
            other != null && (Id, Weight, Label, AssetId, Enabled, Count) == (other.Id, other.Weight, other.Label, other.AssetId, other.Enabled, other.Count)
            && Steps.SequenceEqual(other.Steps);

        /// <summary>
        /// Hashing only two of the compared fields keeps the contract: equal rows have equal
        /// hashes, and unequal rows may share one.
        /// </summary>
        public override int GetHashCode() => HashCode.Combine(Id, Label);

        public override string ToString() => $"{Id} {Weight} {Label} {AssetId} {Enabled} [{string.Join(",", Steps)}] {Count}";
    }
}
